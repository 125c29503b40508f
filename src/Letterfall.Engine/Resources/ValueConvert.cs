/*
 * Supplies what a template needs to set members at run time: finding them by name, converting JSON
 * constants and making a value for each instance. MemberBinding.Find resolves a name once and
 * caches the result, and Set later writes through it. ValueConvert.TryConstant does the
 * conversions that depend on JSON alone, at read time. The rest waits in a ValueSpec, whose
 * TryProduce runs per instance because references, assets, collections and nested objects need the
 * build context or a fresh object. Collections and nested objects hold further specs, so
 * production recurses through them.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace Letterfall.Engine;

/// <summary>A public field or settable public property that a template may set, found by its exact name.</summary>
internal sealed class MemberBinding
{
    /// <summary>
    /// Misses are cached as null too, so a name that does not exist is searched for only once. The
    /// cache is static and shared by all readers, hence the concurrent dictionary.
    /// </summary>
    static readonly ConcurrentDictionary<(Type, string), MemberBinding?> cache = new();

    /// <summary>
    /// Exactly one of field and property is set; the constructor, Set and the null-forgiving
    /// operators rely on it.
    /// </summary>
    readonly FieldInfo? field;
    readonly PropertyInfo? property;

    MemberBinding(FieldInfo? field, PropertyInfo? property)
    {
        this.field = field;
        this.property = property;
        Name = field?.Name ?? property!.Name;
        Type = field?.FieldType ?? property!.PropertyType;
    }

    public string Name { get; }

    public Type Type { get; }

    /// <summary>
    /// Two threads may both run Lookup for a new key, but GetOrAdd hands both the one stored
    /// result. The match is case-sensitive.
    /// </summary>
    public static MemberBinding? Find(Type type, string name) => cache.GetOrAdd((type, name), static k => Lookup(k.Item1, k.Item2));

    static MemberBinding? Lookup(Type type, string name)
    {
        const BindingFlags flags = BindingFlags.Public | BindingFlags.Instance;
        // Walk from the most derived class so a member hidden with 'new' resolves to the visible one.
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            // DeclaredOnly limits each step to one class, which is what lets the loop control the
            // order of the search. Readonly fields are not accepted.
            var f = t.GetField(name, flags | BindingFlags.DeclaredOnly);
            if (f is not null && !f.IsInitOnly && !f.IsLiteral) return new MemberBinding(f, null);
            var p = t.GetProperty(name, flags | BindingFlags.DeclaredOnly);
            // A property needs a public setter and no index parameters. An init accessor also
            // counts as a setter in reflection and is recognised only by the IsExternalInit
            // modifier on its return parameter, so it is excluded that way.
            if (p is not null && p.GetIndexParameters().Length == 0 && p.SetMethod is { IsPublic: true } set
                && !set.ReturnParameter.GetRequiredCustomModifiers().Contains(typeof(System.Runtime.CompilerServices.IsExternalInit)))
                return new MemberBinding(null, p);
            // The name is declared here but cannot be set. The search ends instead of going on to
            // the base class, where it could bind a hidden member that code using this type does
            // not see.
            if (f is not null || p is not null) return null;
        }
        return null;
    }

    /// <summary>
    /// The target is passed as object, so for a struct the write goes into the box. Callers must
    /// keep using that same box, as ObjectSpec does, or the change is lost.
    /// </summary>
    public void Set(object target, object? value)
    {
        if (field is not null) field.SetValue(target, value);
        else property!.SetValue(target, value);
    }

    public override string ToString() => Name;
}

/// <summary>How a member's value is made for each instance: a constant, a reference into the tree, an asset, a list or a nested object.</summary>
internal abstract class ValueSpec
{
    /// <summary>Makes the value for one instance; false (with a problem added) when it cannot be made.</summary>
    public abstract bool TryProduce(BuildContext ctx, Scope scope, out object? value);

    public static ValueSpec Const(object? value) => new ConstSpec(value);

    public static ValueSpec Ref(string text, Type target) => new RefSpec(text, target);

    public static ValueSpec Asset(string path, Type target) => new AssetSpec(path, target);

    public static ValueSpec Collection(Type type, Type element, List<ValueSpec?> items) => new CollectionSpec(type, element, items);

    public static ValueSpec Object(Type type, List<MemberAssign> members) => new ObjectSpec(type, members);

    /// <summary>Types a template fills with "@path" references to its own objects.</summary>
    public static bool IsReferenceType(Type t) =>
        t == typeof(GameObject) || typeof(Component).IsAssignableFrom(t) || (t.IsInterface && !typeof(IEnumerable).IsAssignableFrom(t));

    /// <summary>
    /// Hands the same object to every instance. That works because constants are null, strings or
    /// boxed value types; anything mutable needs a spec that builds a new one each time.
    /// </summary>
    sealed class ConstSpec(object? value) : ValueSpec
    {
        public override bool TryProduce(BuildContext ctx, Scope scope, out object? v)
        {
            v = value;
            return true;
        }
    }

    sealed class RefSpec : ValueSpec
    {
        readonly string text;
        readonly string path;
        readonly string? typeName;
        readonly Type target;

        public RefSpec(string text, Type target)
        {
            this.text = text;
            this.target = target;
            // Drops the leading '@', which ReadValue has checked for; an empty text would throw
            // here.
            var body = text[1..];
            int hash = body.IndexOf('#');
            if (hash >= 0)
            {
                typeName = body[(hash + 1)..].Trim();
                body = body[..hash];
            }
            path = body.Trim().Trim('/');
        }

        public override bool TryProduce(BuildContext ctx, Scope scope, out object? value)
        {
            value = null;
            // Paths start at the root of the scope, not at the object that holds the reference.
            var root = scope.Root;
            var obj = path.Length == 0 ? root : root.Transform.Find(path)?.GameObject;
            if (obj is null) return ctx.Fail($"dangling reference \"{text}\": no object '{path}' under '{root.Name}'");
            // A bare trailing '#' leaves an empty type name, which is treated as if none was
            // given.
            if (typeName is { Length: > 0 })
            {
                Component? found = null;
                // The first live component with a matching name wins, so with several of one type
                // the order of Components decides.
                foreach (var c in obj.Components)
                    if (!c.IsDestroyed && ComponentTypes.IsNamed(c.GetType(), typeName)) { found = c; break; }
                if (found is null) return ctx.Fail($"dangling reference \"{text}\": '{obj.Name}' has no {typeName}");
                // The named type may be right for the object yet wrong for the member. A member
                // typed as an interface, for example, accepts only a component that implements it.
                if (!target.IsInstanceOfType(found)) return ctx.Fail($"reference \"{text}\": a {typeName} is not a {target.Name}");
                value = found;
                return true;
            }
            // Without a type name the member's own type decides what is taken from the object.
            if (target == typeof(GameObject)) { value = obj; return true; }
            if (target == typeof(Transform)) { value = obj.Transform; return true; }
            value = obj.GetComponent(target);
            if (value is null) return ctx.Fail($"dangling reference \"{text}\": '{obj.Name}' has no {target.Name}");
            return true;
        }
    }

    sealed class AssetSpec(string path, Type target) : ValueSpec
    {
        public override bool TryProduce(BuildContext ctx, Scope scope, out object? value)
        {
            // Loaded on use, not when read: a template may name itself (a spawner of its own kind).
            value = ctx.Resources.LoadUntyped(target, path);
            // A missing asset shows up here, during instantiation, since reading the template only
            // stored the path.
            if (value is null) return ctx.Fail($"missing {target.Name} '{path}'");
            return true;
        }
    }

    sealed class CollectionSpec(Type type, Type element, List<ValueSpec?> items) : ValueSpec
    {
        public override bool TryProduce(BuildContext ctx, Scope scope, out object? value)
        {
            // A fresh collection per instance: instances must not share a list.
            IList list = type.IsArray ? Array.CreateInstance(element, items.Count) : (IList)Activator.CreateInstance(type, items.Count)!;
            for (int i = 0; i < items.Count; i++)
            {
                // The fallback for this slot: zeroed for an ordinary struct or number, null for
                // classes and nullable types.
                object? item = element.IsValueType ? Activator.CreateInstance(element) : null;
                // The spec is null when reading rejected the element, and producing can fail as
                // well. Either way the slot keeps its fallback, so [1, "x", 3] for an int[]
                // becomes 1, 0, 3.
                if (items[i] is { } itemSpec && itemSpec.TryProduce(ctx, scope, out var v)) item = v;
                // An array already has its full length and is filled by index. A list was created
                // with items.Count as capacity only and is still empty, so it must grow through
                // Add.
                if (type.IsArray) list[i] = item;
                else list.Add(item);
            }
            value = list;
            return true;
        }
    }

    /// <summary>
    /// Builds a new object each time, so instances do not share nested state. Members the template
    /// does not list keep what the type's constructor gave them.
    /// </summary>
    sealed class ObjectSpec(Type type, List<MemberAssign> members) : ValueSpec
    {
        public override bool TryProduce(BuildContext ctx, Scope scope, out object? value)
        {
            var obj = Activator.CreateInstance(type)!;
            // A struct is boxed in obj, and each assignment changes that one box, which is then
            // returned as the value.
            foreach (var m in members) ctx.Assign(obj, m, scope);
            value = obj;
            return true;
        }
    }
}

/// <summary>Turns JSON numbers, strings and arrays into the engine's value types.</summary>
internal static class ValueConvert
{
    /// <summary>
    /// True with the value when <paramref name="type"/> is a plain value type that fits <paramref name="v"/>;
    /// false with an error when it is such a type and does not fit; false without error for other types.
    /// </summary>
    public static bool TryConstant(Type type, JsonElement v, out object? value, out string? error)
    {
        // Both outputs start as null because the plain false at the end, with no error, tells
        // ReadValue that the type is not handled here.
        value = null;
        error = null;
        if (type == typeof(string))
        {
            if (v.ValueKind == JsonValueKind.String) { value = v.GetString(); return true; }
            error = $"expects a string, not {v.ValueKind}";
            return false;
        }
        if (type == typeof(bool))
        {
            if (v.ValueKind is JsonValueKind.True or JsonValueKind.False) { value = v.GetBoolean(); return true; }
            error = "expects true or false";
            return false;
        }
        // The enum test stands apart because enums do not count as primitive types in reflection.
        if (type.IsEnum) return TryEnum(type, v, out value, out error);
        if (type.IsPrimitive || type == typeof(decimal))
        {
            if (v.ValueKind != JsonValueKind.Number) { error = $"expects a number, not {v.ValueKind}"; return false; }
            return TryNumber(type, v, out value, out error);
        }
        if (type == typeof(Vector2) || type == typeof(Vector3) || type == typeof(Vector4) || type == typeof(Quaternion))
        {
            // Allowed lengths are 2 for Vector2, 2 to 3 for Vector3, 4 for Vector4 and 3 to 4 for
            // Quaternion.
            int min = type == typeof(Vector2) ? 2 : type == typeof(Vector4) ? 4 : 3;
            int max = type == typeof(Vector2) ? 2 : type == typeof(Vector3) ? 3 : 4;
            if (!TryFloats(v, min, max, out var f))
            {
                error = type == typeof(Quaternion) ? "expects Euler degrees [x, y, z]" : $"expects an array of {(min == max ? min.ToString(CultureInfo.InvariantCulture) : $"{min} to {max}")} finite numbers within ±{MaxMagnitude.ToString("0", CultureInfo.InvariantCulture)}";
                return false;
            }
            // The length picks the meaning. [1, 2] as a Vector3 gets z 0; a Quaternion with three
            // numbers is taken as Euler angles, and with four as its raw x, y, z, w.
            value = type == typeof(Vector2) ? new Vector2(f[0], f[1])
                : type == typeof(Vector3) ? new Vector3(f[0], f[1], f.Length > 2 ? f[2] : 0)
                : type == typeof(Vector4) ? new Vector4(f[0], f[1], f[2], f[3])
                : f.Length == 3 ? MathUtil.Euler(f[0], f[1], f[2]) : new Quaternion(f[0], f[1], f[2], f[3]);
            return true;
        }
        if (type == typeof(Color))
        {
            // A string is tried as hex first and as a colour name second. If both fail it reaches
            // the shared error below, as does an array of the wrong length.
            if (v.ValueKind == JsonValueKind.String && Color.FromHex(v.GetString()) is { } c) { value = c; return true; }
            if (v.ValueKind == JsonValueKind.String && ComponentTypes.TryColor(v.GetString(), out var named)) { value = named; return true; }
            if (v.ValueKind == JsonValueKind.Array && TryFloats(v, 3, 4, out var f))
            {
                // Three numbers make an opaque colour, since alpha defaults to 1.
                value = new Color(f[0], f[1], f[2], f.Length > 3 ? f[3] : 1f);
                return true;
            }
            error = "expects a colour name, \"#RRGGBB\", \"#RRGGBBAA\" or [r, g, b, a] in 0..1";
            return false;
        }
        return false;
    }

    /// <summary>
    /// Taken from Template so that both use the same limit.
    /// </summary>
    public const float MaxMagnitude = Template.MaxMagnitude;

    /// <summary>Whether a vector component is finite and within <see cref="MaxMagnitude"/>.</summary>
    public static bool IsSane(float x) => float.IsFinite(x) && MathF.Abs(x) <= MaxMagnitude;

    /// <summary>
    /// Succeeds only if every element passes. After a failure f may be empty or partly filled, so
    /// callers read it only on true; its length then tells them which form was given.
    /// </summary>
    static bool TryFloats(JsonElement v, int min, int max, out float[] f)
    {
        f = Array.Empty<float>();
        if (v.ValueKind != JsonValueKind.Array) return false;
        int n = v.GetArrayLength();
        if (n < min || n > max) return false;
        f = new float[n];
        int i = 0;
        foreach (var x in v.EnumerateArray())
        {
            if (x.ValueKind != JsonValueKind.Number) return false;
            f[i] = x.GetSingle();
            if (!IsSane(f[i++])) return false;
        }
        return true;
    }

    static bool TryNumber(Type type, JsonElement v, out object? value, out string? error)
    {
        value = null;
        error = null;
        // 1e300 reads as infinity for a float: a number the game cannot compute with.
        if (type == typeof(float)) { var f = v.GetSingle(); value = f; error = float.IsFinite(f) ? null : $"{v.GetRawText()} is not a finite number"; return error is null; }
        // Only finiteness is checked for float and double members; the MaxMagnitude limit applies
        // to vector and colour components. 1e300 therefore passes for a double but not for a
        // float.
        if (type == typeof(double)) { var d = v.GetDouble(); value = d; error = double.IsFinite(d) ? null : $"{v.GetRawText()} is not a finite number"; return error is null; }
        if (type == typeof(decimal) && v.TryGetDecimal(out var m)) { value = m; return true; }
        // Integer types go through long, which rejects fractions: 1.5 ends in the error at the
        // bottom.
        if (v.TryGetInt64(out var l))
        {
            try
            {
                // ChangeType checks the range instead of wrapping, so 300 for a byte raises
                // OverflowException and becomes a readable error. Primitives it cannot convert to,
                // such as nint, raise InvalidCastException.
                value = Convert.ChangeType(l, type, System.Globalization.CultureInfo.InvariantCulture);
                return true;
            }
            catch (OverflowException) { error = $"{l} is out of range for {type.Name}"; return false; }
            catch (InvalidCastException) { error = $"cannot hold a number in {type.Name}"; return false; }
        }
        error = $"expects a whole number for {type.Name}, not {v.GetRawText()}";
        return false;
    }

    static bool TryEnum(Type type, JsonElement v, out object? value, out string? error)
    {
        value = null;
        error = null;
        // Combined flags usually have no name of their own, so Enum.IsDefined would refuse them;
        // flag enums skip that test.
        bool flags = type.IsDefined(typeof(FlagsAttribute), false);
        if (v.ValueKind == JsonValueKind.String)
        {
            var s = v.GetString()!;
            // Names are case-sensitive. TryParse also accepts digits in a string, so "99" would
            // parse for any int-based enum; IsDefined turns it away unless the enum is a flags
            // type.
            if (Enum.TryParse(type, s, false, out var e) && (flags || Enum.IsDefined(type, e!))) { value = e; return true; }
            error = $"'{s}' is not a {type.Name} ({string.Join(", ", Enum.GetNames(type))})";
            return false;
        }
        // A fraction fails TryGetInt64 and drops to the general error at the end, like a value of
        // any other kind.
        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out var n))
        {
            var e = Enum.ToObject(type, n);
            if (flags || Enum.IsDefined(type, e)) { value = e; return true; }
            error = $"{n} is not a {type.Name}";
            return false;
        }
        error = $"expects a {type.Name} name or number";
        return false;
    }
}
