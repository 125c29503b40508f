using System.Numerics;
using Letterfall.Engine;

namespace Letterfall.Game.Tests;

/// <summary>
/// A headless scene for gadget tests: the gadget templates placed as a level places them, letters
/// and loose boxes to drop on them, and the stage set by hand.
/// </summary>
public sealed class GadgetBench : IDisposable
{
    /// <summary>The paths of the passive bodies, hazards, launchers, spring board and pivot plank.</summary>
    public static readonly string[] AllGadgets =
        [.. new[] { "Ball", "Plank", "SeeSaw", "Board", "CeilingBoard", "Spikes", "Cannon", "ArrowLauncher", "SpringBoard", "PivotPlank" }
            .Select(n => "Prefabs/Props/" + n)];

    public readonly GameTestScene T = new();
    public readonly HubRecorder Hub = new();

    public Scene Scene => T.Scene;

    public void Dispose() => T.Dispose();

    public GameObject Place(string name, Vector3 at = default, float turnZ = 0)
    {
        var holder = new GameObject(Scene, "At " + name);
        holder.Transform.Position = at;
        holder.Transform.Rotation = MathUtil.Euler(0, 0, turnZ);
        var root = Scene.Instantiate(Scene.Resources.LoadTemplate("Prefabs/Props/" + name), holder.Transform);
        Assert.True(root is not null, $"gadget '{name}' loads");
        return root!;
    }

    public T Get<T>(GameObject root) where T : class =>
        root.GetComponentsInChildren<T>(includeInactive: true).Single();

    /// <summary>A released letter falling from <paramref name="at"/>.</summary>
    public Rigidbody DropLetter(Vector3 at, char letter = 'I')
    {
        var root = T.Spawn("Prefabs/zimu2/" + letter, at);
        var body = root.GetComponent<Rigidbody>()!;
        body.IsKinematic = false;
        return body;
    }

    /// <summary>A loose box with a rigid body.</summary>
    public Rigidbody DropBox(Vector3 at, float size = 0.4f, string tag = "Untagged", string name = "Box")
    {
        var go = new GameObject(Scene, name) { Tag = tag };
        go.Transform.Position = at;
        go.AddComponent<BoxCollider>().Size = new Vector3(size);
        var body = go.AddComponent<Rigidbody>();
        body.Constraints = RigidbodyConstraints.FreezePositionZ | RigidbodyConstraints.FreezeRotationX | RigidbodyConstraints.FreezeRotationY;
        return body;
    }

    /// <summary>A standing character (kinematic, posed) with its root at <paramref name="at"/>.</summary>
    public MonsterCon Character(Vector3 at, string path = "Prefabs/Characters/Monster", string? name = null)
    {
        var con = T.SpawnAt(path, at, name).GetComponent<MonsterCon>()!;
        T.Frames(2);
        return con;
    }

    public GameStage Stage
    {
        get => MyGameData.Instince.gameStage;
        set => MyGameData.Instince.gameStage = value;
    }

    public void Frames(int n) => T.Frames(n);

    public void Seconds(float s) => T.Seconds(s);

    /// <summary>Exactly one physics step.</summary>
    public void Step() => Scene.RunFrame(0.02f);
}
