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

/// <summary>The showroom's loop: sets the bombs off and presses the buttons, then puts them back.</summary>
public sealed class GadgetShowcase : Behaviour
{
    const float Cycle = 4f;

    public Bomb? bomb;
    public BombCon? group;
    public BombOnOff? plunger;
    public SwitchCon? button;

    float time;

    public override void Update()
    {
        float before = time;
        time += Time.DeltaTime;
        if (Crossed(before, 0.9f)) button?.Press();
        if (Crossed(before, 1.6f)) bomb?.OnBomb();
        if (Crossed(before, 2.4f)) plunger?.Press();
        if (time < Cycle) return;
        time -= Cycle;
        bomb?.OnResetGame();
        if (group is not null)
            foreach (var b in group.bombs) b?.GetComponent<Bomb>()?.OnResetGame();
        plunger?.OnResetGame();
        button?.OnResetGame();
    }

    bool Crossed(float before, float at) => before < at && time >= at;
}
