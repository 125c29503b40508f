using System.Reflection;

namespace Letterfall.Engine;

/// <summary>
/// Finds component classes by the short names templates use ("MonsterCon", "BoxCollider"), and
/// the colours that content names ("Ink"): the public static Color fields of a class marked
/// <see cref="NamedColorsAttribute"/>. The engine registers itself; the game registers its own
/// assembly at start-up.
/// </summary>
public static class ComponentTypes
{
    static readonly object gate = new();
    static readonly HashSet<Assembly> assemblies = new();
    static readonly Dictionary<string, List<Type>> byName = new(StringComparer.Ordinal);
    static readonly Dictionary<string, Color> colors = new(StringComparer.Ordinal);

    static ComponentTypes() => Register(typeof(Component).Assembly);

    /// <summary>Changes whenever an assembly is added, so templates know to bind their types again.</summary>
    public static int Version { get; private set; }

    /// <summary>Adds every concrete component class of the assembly; registering twice is harmless.</summary>
    public static void Register(Assembly assembly)
    {
        lock (gate)
        {
            if (!assemblies.Add(assembly)) return;
            Type?[] types;
            try { types = assembly.GetTypes(); }
            catch (ReflectionTypeLoadException ex) { types = ex.Types; }
            foreach (var t in types)
            {
                if (t is not null && t.IsDefined(typeof(NamedColorsAttribute), false)) AddColors(t);
                if (t is null || t.IsAbstract || t.IsGenericTypeDefinition || !typeof(Component).IsAssignableFrom(t)) continue;
                if (t == typeof(Transform)) continue;
                Add(t.Name, t);
                if (t.FullName is { } full && full != t.Name) Add(full, t);
            }
            Version++;
        }
    }

    static void AddColors(Type table)
    {
        foreach (var f in table.GetFields(BindingFlags.Public | BindingFlags.Static))
            if (f.FieldType == typeof(Color) && f.GetValue(null) is Color c) colors[f.Name] = c;
    }

    /// <summary>A colour by the name content gives it ("Ink", "Grass"); false when no table names it.</summary>
    public static bool TryColor(string? name, out Color color)
    {
        lock (gate)
        {
            color = default;
            return name is not null && colors.TryGetValue(name, out color);
        }
    }

    static void Add(string name, Type t)
    {
        if (!byName.TryGetValue(name, out var list)) byName[name] = list = new List<Type>(1);
        if (!list.Contains(t)) list.Add(t);
    }

    /// <summary>
    /// The component class with this short (or full) name; null with <paramref name="error"/>
    /// when no registered class has the name or several do.
    /// </summary>
    public static Type? Find(string name, out string? error)
    {
        lock (gate)
        {
            error = null;
            if (byName.TryGetValue(name, out var list))
            {
                if (list.Count == 1) return list[0];
                error = $"component name '{name}' is ambiguous ({string.Join(", ", list.Select(t => t.FullName))}); use the full name";
                return null;
            }
            error = $"unknown component '{name}'";
            return null;
        }
    }

    /// <summary>True when <paramref name="type"/>, a base class or an interface of it has this short or full name.</summary>
    internal static bool IsNamed(Type type, string name)
    {
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
            if (t.Name == name || t.FullName == name) return true;
        foreach (var i in type.GetInterfaces())
            if (i.Name == name || i.FullName == name) return true;
        return false;
    }
}
