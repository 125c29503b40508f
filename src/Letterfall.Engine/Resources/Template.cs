using System.Text.Json;

namespace Letterfall.Engine;

/// <summary>
/// A template loaded by path: an object tree with components and field values, possibly
/// instantiating other templates in place. Read once; every instance is built from the
/// bound form, so instantiating copies values and looks up nothing by name but references.
/// </summary>
public sealed class Template
{
    /// <summary>The largest coordinate, size or angle a template may hold: past it a scene is no scene, and physics breaks.</summary>
    public const float MaxMagnitude = 1e6f;

    readonly JsonElement json;
    readonly Resources resources;
    readonly object gate = new();
    NodeSpec? root;
    int boundVersion = -1;
    List<string> problems = new();

    Template(string path, JsonElement json, Resources resources)
    {
        Path = path;
        this.json = json;
        this.resources = resources;
    }

    public string Path { get; }

    /// <summary>What was wrong when the template was read (unknown components, fields, bad values).</summary>
    public IReadOnlyList<string> Problems
    {
        get
        {
            Bind();
            return problems;
        }
    }

    /// <summary>Reads template JSON; null (logged with the path) when it is not valid JSON.</summary>
    public static Template? Parse(string text, string path, Resources? resources = null)
    {
        try
        {
            using var doc = JsonDocument.Parse(text, Resources.JsonOptions);
            return FromJson(doc.RootElement, path, resources);
        }
        catch (JsonException ex)
        {
            Log.Warn($"Template '{path}': malformed JSON: {ex.Message}");
            return null;
        }
    }

    /// <summary>A template from an already parsed tree (the element is copied).</summary>
    public static Template FromJson(JsonElement root, string path, Resources? resources = null)
    {
        var t = new Template(path, root.Clone(), resources ?? Resources.Empty);
        t.Bind();
        return t;
    }

    /// <summary>Binds names to types and members; again when more component assemblies were registered since.</summary>
    NodeSpec Bind()
    {
        lock (gate)
        {
            if (root is not null && boundVersion == ComponentTypes.Version) return root;
            boundVersion = ComponentTypes.Version;
            var found = new List<string>();
            var name = Path.Length == 0 ? "Template" : Path[(Path.LastIndexOf('/') + 1)..];
            root = new TemplateReader(Path, found).ReadRoot(json, name);
            problems = found;
            foreach (var p in found) Log.Warn(p);
            return root;
        }
    }

    /// <summary>Builds an instance under <paramref name="parent"/> and wakes it; null when it cannot be built.</summary>
    public GameObject? Instantiate(Scene scene, Transform? parent = null)
    {
        var ctx = new BuildContext(scene, resources, null);
        GameObject? instance = null;
        try
        {
            instance = Build(ctx, parent);
            ctx.ApplyAssignments();
        }
        catch (Exception ex)
        {
            Log.Exception(ex, $"Instantiate of '{Path}'");
        }
        // Even a partly built tree is woken: what was built works, and it is not left half-made in the scene.
        if (instance is not null) scene.FinishConstruction(instance);
        return instance;
    }

    /// <summary>Builds the tree without waking it (the content check looks at it and throws it away).</summary>
    internal GameObject? BuildForCheck(Scene scene, List<string> found)
    {
        var ctx = new BuildContext(scene, resources, found);
        var instance = Build(ctx, null);
        ctx.ApplyAssignments();
        return instance;
    }

    internal GameObject Build(BuildContext ctx, Transform? parent)
    {
        var nodeSpec = Bind();
        ctx.Problems?.AddRange(problems);
        ctx.Enter(Path);
        int first = ctx.PendingCount;
        try
        {
            var scope = new Scope { Path = Path };
            var go = ctx.BuildNode(nodeSpec, parent, scope, isTemplateRoot: true);
            go.TemplatePath = Path;
            // References resolve against the tree as this template made it, before an outer
            // template renames or moves its parts with overrides.
            ctx.ProduceValues(first);
            return go;
        }
        finally { ctx.Leave(); }
    }

    public override string ToString() => $"Template '{Path}'";
}

/// <summary>The root of the template file a node was written in: its references start there.</summary>
internal sealed class Scope
{
    public GameObject Root = null!;
    public string Path = "";
}

/// <summary>One instantiation: nested templates being built, field values waiting for the tree to be complete.</summary>
internal sealed class BuildContext
{
    readonly List<Pending> pending = new();

    sealed class Pending(object target, MemberAssign assign, Scope scope)
    {
        public readonly object Target = target;
        public readonly MemberAssign Assign = assign;
        public readonly Scope Scope = scope;
        public bool Produced;
        public bool Ok;
        public object? Value;
    }
    readonly List<string> stack = new();
    string current = "";

    public BuildContext(Scene scene, Resources resources, List<string>? problems)
    {
        Scene = scene;
        Resources = resources;
        Problems = problems;
    }

    public Scene Scene { get; }

    public Resources Resources { get; }

    /// <summary>Collects problems for the content check; null in the game, where they are only logged.</summary>
    public List<string>? Problems { get; }

    static bool SameTemplate(string a, string b) => string.Equals(Canonical(a), Canonical(b), StringComparison.Ordinal);

    static string Canonical(string path)
    {
        var parts = path.Replace('\\', '/').Trim().Split('/', StringSplitOptions.RemoveEmptyEntries).Where(p => p != ".");
        var joined = string.Join('/', parts);
        return joined.EndsWith(".json", StringComparison.OrdinalIgnoreCase) ? joined[..^5] : joined;
    }

    public void Enter(string path)
    {
        stack.Add(path);
        current = path;
    }

    public void Leave()
    {
        stack.RemoveAt(stack.Count - 1);
        current = stack.Count > 0 ? stack[^1] : "";
    }

    /// <summary>Logs a problem of the template being built; returns false for the caller's convenience.</summary>
    public bool Fail(string what)
    {
        var line = $"Template '{current}': {what}";
        Log.Warn(line);
        Problems?.Add(line);
        return false;
    }

    public GameObject BuildNode(NodeSpec nodeSpec, Transform? parent, Scope scope, bool isTemplateRoot)
    {
        GameObject? go = null;
        if (nodeSpec.TemplatePath is { } nestedPath)
        {
            nestedPath = nestedPath.Replace('\\', '/').Trim();
            // Compared as the files they name, so "level_1.json" or "Levels//level_1" nested in level_1 is caught at once.
            if (stack.Exists(p => SameTemplate(p, nestedPath)))
                Fail($"object '{nodeSpec.Where}': nested template '{nestedPath}' would contain itself ({string.Join(" > ", stack)} > {nestedPath}); left out");
            else if (Resources.LoadTemplate(nestedPath) is { } nested)
                go = nested.Build(this, parent);
            else
                Fail($"object '{nodeSpec.Where}': nested template '{nestedPath}' is missing");
        }
        bool isInstance = go is not null;
        go ??= Scene.CreateForConstruction(nodeSpec.Name ?? "GameObject", parent);
        if (isTemplateRoot) scope.Root = go;
        Apply(nodeSpec, go, scope, merge: isInstance);

        foreach (var (path, patch) in nodeSpec.Overrides)
        {
            var target = path.Length == 0 ? go : go.Transform.Find(path)?.GameObject;
            if (target is null)
            {
                Fail($"object '{nodeSpec.Where}': override '{path}' names no object in '{nodeSpec.TemplatePath}'");
                continue;
            }
            Apply(patch, target, scope, merge: true);
        }
        return go;
    }

    /// <summary>
    /// Sets a node's name, tag, activity, pose, components and children on an object. On an
    /// instance of a nested template (<paramref name="merge"/>), a component type it already
    /// has gets the new field values instead of a second component.
    /// </summary>
    void Apply(NodeSpec nodeSpec, GameObject go, Scope scope, bool merge)
    {
        if (nodeSpec.Name is not null) go.Name = nodeSpec.Name;
        if (nodeSpec.Tag is not null) go.Tag = nodeSpec.Tag;
        if (nodeSpec.Active is { } active) go.SetActive(active);
        var t = go.Transform;
        if (nodeSpec.Position is { } p) t.LocalPosition = p;
        if (nodeSpec.Rotation is { } r) t.LocalRotation = MathUtil.Euler(r);
        if (nodeSpec.Scale is { } s) t.LocalScale = s;

        foreach (var c in nodeSpec.Components)
        {
            if (c.Type is null) continue;
            Component? component = null;
            if (merge)
            {
                foreach (var existing in go.Components)
                    if (existing.GetType() == c.Type && !existing.IsDestroyed) { component = existing; break; }
            }
            if (component is null)
            {
                try { component = go.AddComponent(c.Type); }
                catch (Exception ex)
                {
                    Fail($"object '{nodeSpec.Where}': cannot add {c.TypeName}: {ex.Message}");
                    continue;
                }
            }
            foreach (var f in c.Fields) pending.Add(new Pending(component, f, scope));
        }

        foreach (var child in nodeSpec.Children) BuildNode(child, t, scope, isTemplateRoot: false);
    }

    public int PendingCount => pending.Count;

    /// <summary>Makes the values (resolving references) of the fields recorded since <paramref name="first"/>.</summary>
    public void ProduceValues(int first)
    {
        var outer = current;
        for (int i = first; i < pending.Count; i++)
        {
            var p = pending[i];
            if (p.Produced) continue;
            p.Produced = true;
            current = p.Scope.Path;
            p.Ok = p.Assign.Value.TryProduce(this, p.Scope, out p.Value);
        }
        current = outer;
    }

    /// <summary>Sets every field value in the order written, once the whole tree exists: later overrides win.</summary>
    public void ApplyAssignments()
    {
        ProduceValues(0);
        for (int i = 0; i < pending.Count; i++)
        {
            var p = pending[i];
            if (!p.Ok) continue;
            current = p.Scope.Path;
            Set(p.Target, p.Assign.Member, p.Value);
        }
        pending.Clear();
        current = "";
    }

    /// <summary>Makes and sets one value at once (members of a nested plain object).</summary>
    public void Assign(object target, MemberAssign assign, Scope scope)
    {
        if (assign.Value.TryProduce(this, scope, out var value)) Set(target, assign.Member, value);
    }

    void Set(object target, MemberBinding member, object? value)
    {
        try { member.Set(target, value); }
        catch (Exception ex)
        {
            var inner = ex is System.Reflection.TargetInvocationException { InnerException: { } e } ? e : ex;
            Fail($"setting {target.GetType().Name}.{member.Name}: {inner.Message}");
        }
    }
}
