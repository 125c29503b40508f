using System.Numerics;
using Letterfall.Engine;

namespace Letterfall.Game.Tests;

/// <summary>
/// A headless game scene for component tests: fresh statics (hub, game data on memory
/// preferences, clock, random source), the real content folder and the game's components.
/// </summary>
public sealed class GameTestScene : IDisposable
{
    public const float Dt = 1f / 60;

    public readonly MemoryLogSink Log = new();
    public readonly Scene Scene;

    public GameTestScene(int seed = 1)
    {
        Engine.Log.AddSink(Log);
        Engine.Log.Quiet = true;
        MyDelegate.ResetAll();
        MyGameData.ResetForTests();
        Time.Reset();
        Rand.Seed(seed);
        ComponentTypes.Register(typeof(MyGameData).Assembly);
        ComponentTypes.Register(typeof(LocalAdNetwork).Assembly);
        Scene = new Scene { Resources = new Resources(Resources.FindContentRoot()) };
        LevelFile.Install(Scene.Resources);
        Scene.SetService<IPreferences>(new MemoryPreferences());
        MyGameData.Bind(Scene);
    }

    public void Dispose()
    {
        Engine.Log.RemoveSink(Log);
        Engine.Log.Quiet = false;
        MyDelegate.ResetAll();
        MyGameData.ResetForTests();
        Scene.Physics.Dispose();
        Assert.True(Scene.MissingServices.Count == 0, "missing services: " + string.Join(", ", Scene.MissingServices));
    }

    /// <summary>Instantiates a template at a world position; fails the test when it does not load.</summary>
    public GameObject Spawn(string path, Vector3 at = default)
    {
        var root = Scene.Instantiate(Scene.Resources.LoadTemplate(path));
        Assert.True(root is not null, $"template '{path}' loads");
        root!.Transform.Position = at;
        return root;
    }

    /// <summary>
    /// Instantiates a template under a holder placed at <paramref name="at"/>, so the instance is
    /// already there when it wakes (as a level places its characters).
    /// </summary>
    public GameObject SpawnAt(string path, Vector3 at, string? name = null)
    {
        var holder = new GameObject(Scene, "At " + path);
        holder.Transform.Position = at;
        var root = Scene.Instantiate(Scene.Resources.LoadTemplate(path), holder.Transform);
        Assert.True(root is not null, $"template '{path}' loads");
        if (name is not null) root!.Name = name;
        return root!;
    }

    /// <summary>A static box (no rigid body) with a tag, centred at <paramref name="at"/>.</summary>
    public GameObject StaticBox(Vector3 at, Vector3 size, string tag = "Untagged", string name = "Floor")
    {
        var go = new GameObject(Scene, name) { Tag = tag };
        go.Transform.Position = at;
        go.AddComponent<BoxCollider>().Size = size;
        return go;
    }

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) Scene.RunFrame(Dt);
    }

    public void Seconds(float s) => Frames((int)MathF.Round(s / Dt));

    /// <summary>Runs frames until the condition holds or the time is up; returns whether it held.</summary>
    public bool RunUntil(Func<bool> done, float maxSeconds)
    {
        for (int i = 0, n = (int)MathF.Round(maxSeconds / Dt); i < n; i++)
        {
            if (done()) return true;
            Scene.RunFrame(Dt);
        }
        return done();
    }

    /// <summary>Log lines above Info, for asserting a clean run.</summary>
    public IEnumerable<string> Problems => Log.Lines.Where(l => l.Level != LogLevel.Info).Select(l => l.Message);
}
