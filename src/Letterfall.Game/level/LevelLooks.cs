using System.Numerics;
using System.Text.Json;
using Letterfall.Engine;

namespace Letterfall.Game;

/// <summary>What an island's drawn mesh is made of: equal shapes build equal meshes.</summary>
internal readonly record struct IslandShape(WorldLook World, float Width, float Depth, float Thickness, int Seed, int Flowers, bool Pebbles)
{
    public Mesh Build() => IslandGround.Build(this);
}

/// <summary>What a level block's mesh is made of: equal shapes build equal meshes.</summary>
internal readonly record struct BlockShape(WorldLook World, BlockLook Look, Vector3 Size, float Radius)
{
    public Mesh Build() => BlockMeshes.Build(World.Block(Look), Size, Radius, World.Snowy);
}

/// <summary>
/// The next level's island and block meshes, built on a worker thread from its level file while
/// the success screen and the curtain are up: the level's load, one frame under the curtain,
/// then takes them instead of building them itself. A mesh depends on its shape alone, so a
/// taken mesh is the one the piece would have built; a piece nobody foresaw builds its own, as
/// does one whose mesh is not ready. Only the drawn meshes come from here: colliders and the
/// physics scene are built by the pieces at load, as ever.
/// </summary>
public sealed class LevelLooks
{
    readonly object gate = new();
    readonly Dictionary<object, Queue<Mesh>> ready = new();
    string? preparedFor;
    int generation;
    Task? work;

    /// <summary>Meshes taken from the prepared set and built in place since the scene started (for tests and logs).</summary>
    internal int Taken { get; private set; }
    internal int BuiltInPlace { get; private set; }

    public static LevelLooks Of(Scene scene)
    {
        var looks = scene.GetService<LevelLooks>();
        if (looks is null) scene.SetService(looks = new LevelLooks());
        return looks;
    }

    /// <summary>Starts building the looks of the level a player at that level number plays next; once per template.</summary>
    public static void PrepareLevel(Scene scene, int level)
    {
        var path = GameCon.PlayedTemplatePathFor(level, scene.Resources.HasTemplate);
        if (path is not null) Of(scene).Prepare(scene.Resources, path);
    }

    /// <summary>Starts building the looks of a level template on a worker thread; what an earlier call prepared is let go.</summary>
    public void Prepare(Resources resources, string templatePath)
    {
        if (preparedFor == templatePath) return;
        preparedFor = templatePath;
        var file = resources.ResolvePath(templatePath, ".json");
        int mine;
        lock (gate)
        {
            ready.Clear();
            mine = ++generation;
        }
        if (file is null) return;
        work = Task.Run(() => Build(file, templatePath, mine));
    }

    /// <summary>The whole prepared set, for tests: waits for the worker.</summary>
    internal void Wait() => work?.Wait();

    void Build(string file, string templatePath, int mine)
    {
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(file), new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            // The level's own load reports what is wrong with the file.
            var level = LevelFile.Read(doc.RootElement, templatePath, new List<string>());
            if (level is null) return;
            var world = Worlds.Find(level.World) ?? Worlds.Meadow;
            foreach (var item in level.Items)
            {
                object? shape = item.Kind switch
                {
                    "island" => IslandOf(item.Source, world),
                    "block" => BlockOf(item.Source, world),
                    _ => null,
                };
                if (shape is null) continue;
                var mesh = shape is IslandShape i ? i.Build() : ((BlockShape)shape).Build();
                lock (gate)
                {
                    if (mine != generation) return;
                    if (!ready.TryGetValue(shape, out var queue)) ready[shape] = queue = new Queue<Mesh>();
                    queue.Enqueue(mesh);
                }
            }
        }
        catch (Exception ex)
        {
            // The pieces build their own meshes then.
            Log.Exception(ex, $"preparing the looks of '{templatePath}'");
        }
    }

    /// <summary>A prepared mesh of that shape, or one built now.</summary>
    internal Mesh Take(IslandShape shape) => Take(shape, static s => ((IslandShape)s).Build());

    /// <summary>A prepared mesh of that shape, or one built now.</summary>
    internal Mesh Take(BlockShape shape) => Take(shape, static s => ((BlockShape)s).Build());

    Mesh Take(object shape, Func<object, Mesh> build)
    {
        for (int attempt = 0; attempt < 2; attempt++)
        {
            lock (gate)
            {
                if (ready.TryGetValue(shape, out var queue) && queue.Count > 0)
                {
                    Taken++;
                    return queue.Dequeue();
                }
            }
            // Still building: it started long before this frame, so waiting costs less than building again.
            if (attempt == 0 && work is { IsCompleted: false } running) running.Wait(TimeSpan.FromMilliseconds(100));
            else break;
        }
        BuiltInPlace++;
        return build(shape);
    }

    static IslandShape? IslandOf(JsonElement src, WorldLook world)
    {
        var d = IslandGround.Defaults;
        return IslandGround.ShapeOf(world, Float(src, "width", d.width), Float(src, "depth", d.depth), Float(src, "thickness", d.thickness),
            Int(src, "seed", d.seed), Int(src, "flowers", d.flowers), Bool(src, "pebbles", d.pebbles));
    }

    static BlockShape? BlockOf(JsonElement src, WorldLook world)
    {
        var d = LevelBlock.Defaults;
        var size = d.size;
        if (src.TryGetProperty("size", out var s))
        {
            if (s.ValueKind != JsonValueKind.Array || s.GetArrayLength() != 3) return null;
            var v = new float[3];
            int k = 0;
            foreach (var e in s.EnumerateArray())
            {
                if (e.ValueKind != JsonValueKind.Number) return null;
                v[k++] = e.GetSingle();
            }
            size = new Vector3(v[0], v[1], v[2]);
        }
        var look = d.look;
        if (src.TryGetProperty("look", out var l) && (l.ValueKind != JsonValueKind.String || !Enum.TryParse(l.GetString(), out look))) return null;
        return LevelBlock.ShapeOf(world, look, size, Float(src, "radius", d.radius));
    }

    static float Float(JsonElement src, string key, float fallback) =>
        src.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.Number ? v.GetSingle() : fallback;

    static int Int(JsonElement src, string key, int fallback) =>
        src.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i) ? i : fallback;

    static bool Bool(JsonElement src, string key, bool fallback) =>
        src.TryGetProperty(key, out var v) && v.ValueKind is JsonValueKind.True or JsonValueKind.False ? v.GetBoolean() : fallback;
}
