using System.Numerics;
using Letterfall.Engine;

namespace Letterfall.Game;

/// <summary>
/// The gadget page of the showroom (--gallery gadgets): the scene template places every gadget
/// template, as a level would, in its automatic mode where it has one; this adds the camera, and
/// <see cref="GadgetShowcase"/> works the rest in a loop, so one screenshot shows them all.
/// </summary>
public sealed class GadgetGalleryScene : Behaviour
{
    public override void Awake()
    {
        var camera = new GameObject(Scene, "Main Camera", Transform) { Tag = Tags.MainCamera }.AddComponent<Camera>();
        camera.FieldOfView = 29f;
        camera.FarClip = 200f;
        camera.Transform.Position = new Vector3(0, 0.3f, -30f);
        RenderWorld.Of(Scene).GroundHeight = -6f;
        // The switches only listen while letters fall.
        MyGameData.Instince.gameStage = GameStage.Gaming;
    }
}

/// <summary>
/// The showroom's loop: letters held over the gadgets are let fall one by one (they press the
/// buttons and strike the bombs as in play), gadgets a level would wire to a switch are opened,
/// and at the end of each cycle a retry (<see cref="MyDelegate.OnResetGame"/>) puts every gadget
/// back and the letters go up again.
/// </summary>
public sealed class GadgetShowcase : Behaviour
{
    // Template data.
    public float cycle = 4f;
    public List<Rigidbody?> drops = new();
    public List<float> dropAt = new();
    public List<Props?> opens = new();
    public List<float> openAt = new();

    // Run-time state.
    float time;
    readonly List<(Vector3 Position, Quaternion Rotation)> starts = new();

    public override void Awake()
    {
        foreach (var d in drops) starts.Add(d is null ? default : (d.Transform.Position, d.Transform.Rotation));
    }

    public override void Update()
    {
        float before = time;
        time += Time.DeltaTime;
        for (int i = 0; i < drops.Count && i < dropAt.Count; i++)
            if (Crossed(before, dropAt[i]) && drops[i] is { } d) d.IsKinematic = false;
        for (int i = 0; i < opens.Count && i < openAt.Count; i++)
            if (Crossed(before, openAt[i])) opens[i]?.OnOpen();
        if (time < cycle) return;
        time -= cycle;
        MyDelegate.OnResetGame.Invoke();
        for (int i = 0; i < drops.Count; i++)
        {
            if (drops[i] is not { } d) continue;
            d.IsKinematic = true;
            d.Transform.SetPositionAndRotation(starts[i].Position, starts[i].Rotation);
        }
    }

    bool Crossed(float before, float at) => before < at && time >= at;
}
