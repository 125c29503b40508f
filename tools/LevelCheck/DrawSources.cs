/*
 * Finds, for each level given, the single frame with the most triangles and breaks that frame
 * down. The entry point picks a word and hands it to a headless game run, whose per-frame callback
 * walks the scene's renderers and builds a fresh tally. Only the largest tally is kept, and it is
 * printed once the run ends. Levels are played one after another, each in its own host with its
 * own temporary profile directory.
 */
using Letterfall.Engine;
using Letterfall.Game;

namespace Letterfall.LevelCheck;

/// <summary>
/// --draw-sources: where a level's triangles come from. Plays each level headless the way --budget
/// does (its longest good proof word, the same frames) and prints, at the frame with the most
/// triangles, their sum per source (characters, letters, islands, blocks, gadgets, effects) and the
/// heaviest meshes. Headless there is no view to cull by, so the sums are what the main camera could
/// draw: at or a little above the window's count.
/// </summary>
public static class DrawSources
{
    const int Frames = 420;
    const int Heaviest = 6;

    public static int Run(List<(int Level, string Path, LevelFile? File)> present, TextWriter output)
    {
        int code = 0;
        foreach (var (level, _, file) in present)
        {
            // The sort is stable, so among equally long words the one listed first is played. A
            // missing file and an empty list both give null, which sets the exit code to 1 but
            // lets the remaining levels run.
            var word = file?.Good.OrderByDescending(w => w.Length).FirstOrDefault();
            if (word is null)
            {
                output.WriteLine($"level {level,3}: no level file or no good proof word");
                code = 1;
                continue;
            }
            var peak = Peak(level, word);
            output.WriteLine($"level {level,3} {word,-7} {peak.Total:N0} triangles at frame {peak.Frame}: " +
                string.Join(", ", peak.BySource.OrderByDescending(s => s.Value).Select(s => $"{s.Key} {s.Value:N0}")));
            // Ranked by the summed triangles of a group, so many copies of a light mesh can
            // outrank one heavy mesh.
            foreach (var (name, count, tris) in peak.Meshes.OrderByDescending(m => m.Triangles).Take(Heaviest))
                output.WriteLine($"      {tris,7:N0}  {name}{(count > 1 ? $" ×{count}" : "")}");
        }
        return code;
    }

    sealed record PeakFrame(int Frame, int Total, Dictionary<string, int> BySource, List<(string Name, int Count, int Triangles)> Meshes);

    static PeakFrame Peak(int level, string word)
    {
        var dir = Directory.CreateTempSubdirectory("letterfall-draw-sources-").FullName;
        try
        {
            var options = new GameOptions
            {
                Headless = true,
                Quiet = true,
                ProfileDir = dir,
                Level = level,
                Seed = 1,
                Frames = Frames,
                Play = new[] { new[] { word } },
            };
            using var host = GameHost.Create(options);
            // A total of -1 lets even a frame without triangles replace this; the strict
            // comparison below then keeps the earliest of equal peaks.
            var best = new PeakFrame(0, -1, new(), new());
            int frame = 0;
            HeadlessHost.RunFrames(host, h =>
            {
                frame++;
                var now = Count(h.Scene, frame);
                if (now.Total > best.Total) best = now;
                return false;
            });
            return best;
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    static PeakFrame Count(Scene scene, int frame)
    {
        // Without a main camera, every layer bit is set and no renderer is dropped by layer.
        int mask = Camera.MainOf(scene)?.CullingMask ?? ~0;
        var bySource = new Dictionary<string, int>();
        var meshes = new Dictionary<string, (int Count, int Triangles)>();
        int total = 0;
        foreach (var r in RenderWorld.Of(scene).Renderers)
        {
            var mesh = r.DrawnMesh ?? r.Mesh;
            if (mesh is null || !r.IsActiveAndEnabled || (mask & (1 << (r.Layer & 31))) == 0) continue;
            int tris = mesh.TriangleCount;
            total += tris;
            var source = SourceOf(r, mesh);
            bySource[source] = bySource.GetValueOrDefault(source) + tris;
            // Renderers with the same parent name, object name and mesh name share a row: two of
            // 300 triangles each become count 2 and 600 triangles.
            var key = $"{r.Transform.Parent?.GameObject.Name ?? ""}/{r.GameObject.Name} ({mesh.Name})";
            var m = meshes.GetValueOrDefault(key);
            meshes[key] = (m.Count + 1, m.Triangles + tris);
        }
        return new PeakFrame(frame, total, bySource, meshes.Select(kv => (kv.Key, kv.Value.Count, kv.Value.Triangles)).ToList());
    }

    /// <summary>
    /// The first match wins, so a letter mesh counts as letters even beneath a character. The walk
    /// starts at the renderer's own object and climbs to the root; whatever matches nothing falls
    /// to gadgets.
    /// </summary>
    static string SourceOf(MeshRenderer r, Mesh mesh)
    {
        if (mesh.Name.StartsWith("letter ", StringComparison.Ordinal)) return "letters";
        if (r.GetComponent<IslandGround>() is not null) return "islands";
        if (mesh.Name == "block") return "blocks";
        for (var t = r.Transform; t is not null; t = t.Parent)
        {
            if (t.GameObject.GetComponent<CharacterLook>() is not null) return "characters";
            if (t.GameObject.GetComponent<BombFx>() is not null) return "effects";
        }
        return "gadgets";
    }
}
