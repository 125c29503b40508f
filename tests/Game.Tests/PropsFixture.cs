using System.Numerics;
using Letterfall.Engine;

namespace Letterfall.Game.Tests;

/// <summary>A gadget a test can count the openings of.</summary>
public sealed class CountingProp : Props
{
    public int opened;
    public override void OnOpen() => opened++;
}

/// <summary>
/// A headless scene for the gadget tests: the gadget templates placed on a floor, probe bodies
/// with a tag and any number of shapes, and the hub's gadget-side events recorded.
/// </summary>
public sealed class PropsFixture : IDisposable
{
    public const string Bomb = "Prefabs/Props/Bomb", BombGroup = "Prefabs/Props/BombGroup",
        ContactSwitch = "Prefabs/Props/ContactSwitch", PushButton = "Prefabs/Props/PushButton",
        SlidingDoor = "Prefabs/Props/SlidingDoor", Fan = "Prefabs/Props/Fan", BoxingGlove = "Prefabs/Props/BoxingGlove";

    public static readonly string[] AllGadgets = [Bomb, BombGroup, ContactSwitch, PushButton, SlidingDoor, Fan, BoxingGlove];

    public readonly GameTestScene T = new();
    public readonly HubRecorder Hub = new();

    public PropsFixture(GameStage stage = GameStage.Zimu)
    {
        MyGameData.Instince.gameStage = stage;
    }

    public Scene Scene => T.Scene;

    public void Dispose() => T.Dispose();

    /// <summary>A static floor whose top is at y 0.</summary>
    public GameObject Floor(float width = 30) => T.StaticBox(new Vector3(0, -0.5f, 0), new Vector3(width, 1, 4), "wall");

    /// <summary>
    /// A gadget template placed at <paramref name="at"/> as a level places it: by reference, with
    /// only <paramref name="fields"/> of its root's <paramref name="component"/> overridden, all
    /// set before it wakes.
    /// </summary>
    public GameObject Gadget(string path, Vector3 at = default, string? component = null, string fields = "")
    {
        var p = FormattableString.Invariant($"[{at.X}, {at.Y}, {at.Z}]");
        var over = component is null ? "" : $", \"components\": [ {{ \"type\": \"{component}\", \"fields\": {{ {fields} }} }} ]";
        var text = $"{{ \"name\": \"Level\", \"children\": [ {{ \"template\": \"{path}\", \"position\": {p}{over} }} ] }}";
        var level = Template.Parse(text, "test level", Scene.Resources);
        Assert.True(level is not null && level.Problems.Count == 0, string.Join("; ", level?.Problems ?? ["no template"]));
        var root = Scene.Instantiate(level)!;
        return root.Transform.GetChild(0).GameObject;
    }

    /// <summary>A dynamic body in the play plane with a tag and <paramref name="shapes"/> boxes on its own object.</summary>
    public Rigidbody Probe(string tag, Vector3 at, int shapes = 1, bool gravity = true, float mass = 1, string name = "Probe", bool? flying = null)
    {
        var go = new GameObject(Scene, name) { Tag = tag };
        go.Transform.Position = at;
        var rb = go.AddComponent<Rigidbody>();
        rb.Mass = mass;
        rb.UseGravity = gravity;
        rb.Constraints = RigidbodyConstraints.FreezePositionZ | RigidbodyConstraints.FreezeRotation;
        for (int i = 0; i < shapes; i++)
        {
            var box = go.AddComponent<BoxCollider>();
            box.Size = new Vector3(0.3f, 0.3f, 0.3f);
            // Side by side along x, so a zone can hold some and not others.
            box.Center = new Vector3(i * 0.6f, 0, 0);
        }
        if (flying is { } f) go.AddComponent<FlyingStub>().flying = f;
        return rb;
    }

    /// <summary>A letter body from its template, released (dynamic) at <paramref name="at"/>.</summary>
    public Rigidbody Letter(char letter, Vector3 at)
    {
        var root = T.Spawn("Prefabs/zimu2/" + letter, at);
        var rb = root.GetComponent<Rigidbody>()!;
        rb.IsKinematic = false;
        return rb;
    }

    public int Handlers => MyDelegate.OnResetGame.HandlerCount + MyDelegate.OnGameStart.HandlerCount;

    public int BombSounds => Hub.Sounds.Count(s => s == "Sound/bomb");
}
