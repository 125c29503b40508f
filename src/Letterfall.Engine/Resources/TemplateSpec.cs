/*
 * Turns a template's JSON into a tree of specs holding resolved types, member bindings and value
 * recipes, with no JsonElement kept, so the tree does not depend on the parsed document. ReadRoot
 * starts the work, ReadNode recurses through children and override patches, and ReadComponents
 * passes each component to AddComponent, which looks up its type. ReadMembers and ReadValue then
 * call each other for nested objects, and ReadValue calls itself for list elements. Anything that
 * does not fit is appended to the caller's problems list and left out, and reading continues with
 * the next item.
 */
using System.Numerics;
using System.Text.Json;

namespace Letterfall.Engine;

/// <summary>One object of a template, as read from JSON and bound to component types.</summary>
internal sealed class NodeSpec
{
    /// <summary>
    /// Null when the JSON gives no string name; ReadRoot fills it in for the root only.
    /// </summary>
    public string? Name;
    public string? Tag;
    /// <summary>
    /// Nullable so that "not mentioned" differs from an explicit false, which matters when the node
    /// is a patch.
    /// </summary>
    public bool? Active;
    /// <summary>
    /// Null when the key is absent and also when its vector was rejected, so a bad value looks like
    /// an unset one.
    /// </summary>
    public Vector3? Position;
    public Vector3? Rotation;
    public Vector3? Scale;
    /// <summary>Where the node sits in its template, for log lines ("Root/Body/Head").</summary>
    public string Where = "";
    /// <summary>A nested template this node instantiates in place.</summary>
    public string? TemplatePath;
    /// <summary>
    /// Holds only components whose type was found; AddComponent drops the others after reporting
    /// them.
    /// </summary>
    public readonly List<ComponentSpec> Components = new();
    public readonly List<NodeSpec> Children = new();
    /// <summary>Changes to objects inside the nested template, by child path from its root.</summary>
    public readonly List<(string Path, NodeSpec Patch)> Overrides = new();
}

internal sealed class ComponentSpec
{
    /// <summary>
    /// The name as written in the JSON, kept beside the resolved type.
    /// </summary>
    public required string TypeName;
    public Type? Type;
    /// <summary>
    /// Assignments in JSON order. Fields that were unknown or did not fit are absent, so those
    /// members are never touched.
    /// </summary>
    public readonly List<MemberAssign> Fields = new();
}

/// <summary>
/// Pairs a member with the recipe for its value; used for component fields and for the members of
/// nested objects alike.
/// </summary>
internal sealed class MemberAssign
{
    public required MemberBinding Member;
    public required ValueSpec Value;
}

/// <summary>
/// Reads a template's JSON into <see cref="NodeSpec"/>s: component types and members are
/// looked up and constant values converted once, so instantiation only copies.
/// Every problem is collected with where it is, and the rest is still read.
/// </summary>
internal sealed class TemplateReader
{
    readonly string templatePath;
    /// <summary>
    /// Owned by the caller and appended to in place, so it may already hold entries from elsewhere.
    /// </summary>
    readonly List<string> problems;

    public TemplateReader(string templatePath, List<string> problems)
    {
        this.templatePath = templatePath;
        this.problems = problems;
    }

    /// <summary>
    /// An empty where means the template as a whole, and the message then names no object.
    /// </summary>
    void Problem(string where, string what) =>
        problems.Add(where.Length == 0 ? $"Template '{templatePath}': {what}" : $"Template '{templatePath}', object '{where}': {what}");

    public NodeSpec ReadRoot(JsonElement root, string defaultName)
    {
        // Even an unusable document yields a node, so the caller gets an empty object with the
        // default name plus a problem, never null.
        if (root.ValueKind != JsonValueKind.Object)
        {
            Problem("", $"the top level must be an object, not {root.ValueKind}");
            return new NodeSpec { Name = defaultName, Where = defaultName };
        }
        // The empty parent path is what marks this node as the root for Where. A root without a
        // name is logged as "(root)", because Where is built before the default name is filled in.
        var node = ReadNode(root, "", isPatch: false);
        // A variant (a root that instantiates another template) is still named after its own file.
        node.Name ??= defaultName;
        return node;
    }

    NodeSpec ReadNode(JsonElement e, string parentWhere, bool isPatch)
    {
        var node = new NodeSpec();
        // The name is fetched ahead of the loop because every problem below reports Where, which
        // needs it, and JSON keys may come in any order. A name of the wrong kind is reported in
        // the loop.
        if (e.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String) node.Name = n.GetString();
        node.Where = parentWhere.Length == 0 ? node.Name ?? "(root)" : $"{parentWhere}/{node.Name ?? "GameObject"}";
        foreach (var p in e.EnumerateObject())
        {
            var v = p.Value;
            switch (p.Name)
            {
                case "name":
                    if (v.ValueKind != JsonValueKind.String) Problem(node.Where, "'name' must be a string");
                    break;
                case "tag":
                    if (v.ValueKind == JsonValueKind.String) node.Tag = v.GetString();
                    else Problem(node.Where, "'tag' must be a string");
                    break;
                case "active":
                    if (v.ValueKind is JsonValueKind.True or JsonValueKind.False) node.Active = v.GetBoolean();
                    else Problem(node.Where, "'active' must be true or false");
                    break;
                case "position": node.Position = ReadVector(v, node.Where, "position"); break;
                case "rotation": node.Rotation = ReadVector(v, node.Where, "rotation"); break;
                case "scale": node.Scale = ReadVector(v, node.Where, "scale"); break;
                case "components": ReadComponents(v, node); break;
                case "children":
                    if (v.ValueKind != JsonValueKind.Array) { Problem(node.Where, "'children' must be an array"); break; }
                    // Children are read with isPatch false even inside a patch, so an object that
                    // a patch adds may itself instantiate a template. A child that is not an
                    // object is skipped and its siblings are still read.
                    foreach (var c in v.EnumerateArray())
                    {
                        if (c.ValueKind != JsonValueKind.Object) { Problem(node.Where, "each child must be an object"); continue; }
                        node.Children.Add(ReadNode(c, node.Where, isPatch: false));
                    }
                    break;
                // Inside a patch the guard fails and the key falls to the default case, where it
                // is reported as unknown. The same holds for "overrides".
                case "template" when !isPatch:
                    if (v.ValueKind == JsonValueKind.String && v.GetString() is { Length: > 0 } t) node.TemplatePath = t;
                    else Problem(node.Where, "'template' must be a template path");
                    break;
                case "overrides" when !isPatch:
                    if (v.ValueKind != JsonValueKind.Object) { Problem(node.Where, "'overrides' must be an object of child paths"); break; }
                    foreach (var o in v.EnumerateObject())
                    {
                        if (o.Value.ValueKind != JsonValueKind.Object) { Problem(node.Where, $"override '{o.Name}' must be an object"); continue; }
                        // The '>' in the path shows in log lines where the outer template ends and
                        // the nested one begins, for instance "Root/Enemy>Body".
                        var patch = ReadNode(o.Value, $"{node.Where}>{o.Name}", isPatch: true);
                        // Outer slashes are dropped, so "/Body/Head/" and "Body/Head" address the
                        // same child. Entries keep their JSON order.
                        node.Overrides.Add((o.Name.Trim('/'), patch));
                    }
                    break;
                default:
                    Problem(node.Where, $"unknown key '{p.Name}'");
                    break;
            }
        }
        // Checked only after the loop, since "overrides" may stand before "template" in the JSON.
        if (node.Overrides.Count > 0 && node.TemplatePath is null)
            Problem(node.Where, "'overrides' only apply to a nested template");
        return node;
    }

    Vector3? ReadVector(JsonElement v, string where, string key)
    {
        // Two numbers pass as well as three; with [4, 5] the third slot is not written and z stays
        // 0.
        if (v.ValueKind == JsonValueKind.Array && v.GetArrayLength() is 2 or 3)
        {
            Span<float> f = stackalloc float[3];
            int i = 0;
            foreach (var x in v.EnumerateArray())
            {
                if (x.ValueKind != JsonValueKind.Number) { Problem(where, $"'{key}' must hold numbers"); return null; }
                f[i] = x.GetSingle();
                // The index advances inside this call, after the slot was written and checked. A
                // literal too large for a float, such as 1e300, reads as infinity and is turned
                // down here. One bad number rejects the whole vector.
                if (!ValueConvert.IsSane(f[i++])) { Problem(where, $"'{key}' holds {x.GetRawText()}, not a finite number within ±{ValueConvert.MaxMagnitude:0}"); return null; }
            }
            return new Vector3(f[0], f[1], f[2]);
        }
        Problem(where, $"'{key}' must be [x, y, z]");
        return null;
    }

    void ReadComponents(JsonElement v, NodeSpec node)
    {
        // Either a list of { "type", "fields" } or, handy in overrides, { "TypeName": { fields } }.
        if (v.ValueKind == JsonValueKind.Array)
        {
            foreach (var c in v.EnumerateArray())
            {
                if (c.ValueKind != JsonValueKind.Object || !c.TryGetProperty("type", out var t) || t.ValueKind != JsonValueKind.String)
                {
                    Problem(node.Where, "each component needs a \"type\"");
                    continue;
                }
                // The default element has kind Undefined, which AddComponent accepts as "no fields
                // given".
                JsonElement fields = default;
                foreach (var p in c.EnumerateObject())
                {
                    // Keys are scanned instead of looked up so that a field written beside "type"
                    // rather than inside "fields" gets reported.
                    if (p.Name == "fields") fields = p.Value;
                    else if (p.Name != "type") Problem(node.Where, $"component {t.GetString()}: unknown key '{p.Name}' (values go in \"fields\")");
                }
                AddComponent(node, t.GetString()!, fields);
            }
        }
        else if (v.ValueKind == JsonValueKind.Object)
        {
            // In this form the property name is the type and its value the fields, so { "Mover":
            // null } adds a Mover with nothing set.
            foreach (var p in v.EnumerateObject()) AddComponent(node, p.Name, p.Value);
        }
        else Problem(node.Where, "'components' must be an array");
    }

    void AddComponent(NodeSpec node, string typeName, JsonElement fields)
    {
        var componentSpec = new ComponentSpec { TypeName = typeName };
        componentSpec.Type = ComponentTypes.Find(typeName, out var error);
        // Without a type no member can be looked up, so the component's fields are not examined
        // and only this one problem appears.
        if (componentSpec.Type is null)
        {
            Problem(node.Where, error!);
            return;
        }
        // Missing or null fields are fine. Any other kind is reported, yet the component is still
        // added with its defaults.
        if (fields.ValueKind == JsonValueKind.Object)
            ReadMembers(componentSpec.Type, fields, node.Where, componentSpec.Fields);
        else if (fields.ValueKind is not (JsonValueKind.Undefined or JsonValueKind.Null))
            Problem(node.Where, $"{typeName}: \"fields\" must be an object");
        node.Components.Add(componentSpec);
    }

    void ReadMembers(Type type, JsonElement fields, string where, List<MemberAssign> into)
    {
        foreach (var f in fields.EnumerateObject())
        {
            var member = MemberBinding.Find(type, f.Name);
            if (member is null)
            {
                Problem(where, $"unknown field '{f.Name}' on {type.Name}");
                continue;
            }
            var value = ReadValue(member.Type, f.Value, where, $"{type.Name}.{f.Name}");
            // A null spec means ReadValue already reported the problem. A JSON null that is
            // allowed arrives as a constant spec instead, so it is assigned.
            if (value is not null) into.Add(new MemberAssign { Member = member, Value = value });
        }
    }

    /// <summary>Converts a JSON value for a member of <paramref name="type"/>; null (and a problem) when it does not fit.</summary>
    ValueSpec? ReadValue(Type type, JsonElement v, string where, string what)
    {
        // Nullable members are treated as their inner type: an int? is read as an int, and only
        // the null check below tells them apart.
        var target = Nullable.GetUnderlyingType(type) ?? type;
        bool nullable = !type.IsValueType || Nullable.GetUnderlyingType(type) is not null;
        if (v.ValueKind == JsonValueKind.Null)
        {
            if (nullable) return ValueSpec.Const(null);
            return Bad(where, what, "null is not allowed here");
        }

        // The kinds are tried in a fixed order: references, assets, lists, plain constants, then
        // nested objects. References come first because component types are classes too, and the
        // asset test below would take their string for a content path.
        if (ValueSpec.IsReferenceType(target))
        {
            // Only the form is checked here. Whether the object exists can be known only once the
            // tree is built, so RefSpec looks it up then.
            if (v.ValueKind == JsonValueKind.String && v.GetString() is { } s && s.StartsWith('@'))
                return ValueSpec.Ref(s, target);
            return Bad(where, what, $"expects a reference like \"@Child/Path\" or \"@Child#{(target == typeof(GameObject) || target == typeof(Transform) ? "Type" : target.Name)}\"");
        }

        // A Template always comes from a path. Another class is an asset only if the JSON holds a
        // string; given an object, the same class falls through to the nested-object case below.
        if (target == typeof(Template) || target.IsClass && target != typeof(string) && v.ValueKind == JsonValueKind.String && !target.IsArray && !IsList(target))
        {
            // An asset by path: a template or anything a loader is registered for (sprites, clips).
            if (v.ValueKind != JsonValueKind.String) return Bad(where, what, "expects a content path");
            return ValueSpec.Asset(v.GetString()!, target);
        }

        if (target.IsArray || IsList(target))
        {
            if (v.ValueKind != JsonValueKind.Array) return Bad(where, what, "expects a list [ ... ]");
            // The element type drives the recursion, so lists of references, assets or nested
            // objects follow the same rules as single members.
            var elem = target.IsArray ? target.GetElementType()! : target.GetGenericArguments()[0];
            var items = new List<ValueSpec?>();
            int i = 0;
            // The index only labels problems, as in "Spawner.Points[2]".
            foreach (var x in v.EnumerateArray())
            {
                // A bad element stays as the element type's default, so positions in the list hold.
                var item = ReadValue(elem, x, where, $"{what}[{i++}]");
                items.Add(item);
            }
            return ValueSpec.Collection(target, elem, items);
        }

        if (ValueConvert.TryConstant(target, v, out var constant, out var error)) return ValueSpec.Const(constant);
        // An error means the type is a plain one and the value is wrong, so reading stops here. No
        // error means TryConstant does not handle the type, and it may still be a nested object.
        if (error is not null) return Bad(where, what, error);

        // ObjectSpec creates the instance through Activator, which needs a concrete type with a
        // public parameterless constructor; structs can be created without declaring one.
        if (v.ValueKind == JsonValueKind.Object && (target.IsValueType || target.GetConstructor(Type.EmptyTypes) is not null) && !target.IsAbstract)
        {
            var members = new List<MemberAssign>();
            ReadMembers(target, v, where, members);
            return ValueSpec.Object(target, members);
        }
        return Bad(where, what, $"cannot set a {target.Name} from {v.ValueKind}");
    }

    /// <summary>
    /// Matches List&lt;T&gt; itself, not classes derived from it or interfaces such as
    /// IList&lt;T&gt;.
    /// </summary>
    static bool IsList(Type t) => t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>);

    /// <summary>
    /// Returns null so that callers can report and give up in a single return statement.
    /// </summary>
    ValueSpec? Bad(string where, string what, string why)
    {
        Problem(where, $"{what}: {why}; it keeps its default");
        return null;
    }
}
