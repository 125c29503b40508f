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
        camera.FieldOfView = 41f;
        camera.FarClip = 200f;
        camera.Transform.Position = new Vector3(0, 0.3f, -30f);
        RenderWorld.Of(Scene).GroundHeight = -9.85f;
        // The switches only listen while letters fall.
        MyGameData.Instince.gameStage = GameStage.Gaming;
    }
}

/// <summary>
/// The showroom's loop: sets the bombs off and presses the buttons, fires the launchers, drops a
/// letter on the see-saw and the floating balls on the board and the spring, frees the pivot
/// plank, then puts everything back.
/// </summary>
public sealed class GadgetShowcase : Behaviour
{
    const float Cycle = 4f;

    public Bomb? bomb;
    public BombCon? group;
    public BombOnOff? plunger;
    public SwitchCon? button;
    public PaoProps? cannon;
    public JianProps? launcher;
    public QqbProps? pivot;
    public Qiaoqiaoban? seesaw;
    public wood? board;
    /// <summary>A parked letter, dropped on the see-saw.</summary>
    public Rigidbody? letter;
    /// <summary>The balls of the loop; those without gravity are let fall.</summary>
    public List<Ball?> balls = new();

    float time;
    readonly PoseSnapshot letterPose = new();

    public override void Start() => letterPose.Add(letter?.Transform);

    public override void Update()
    {
        float before = time;
        time += Time.DeltaTime;
        if (Crossed(before, 0.9f)) button?.Press();
        if (Crossed(before, 1.6f)) bomb?.OnBomb();
        if (Crossed(before, 2.4f)) plunger?.Press();
        if (Crossed(before, 0.3f)) cannon?.OnOpen();
        if (Crossed(before, 0.4f)) launcher?.OnOpen();
        if (Crossed(before, 0.5f)) Drop();
        if (Crossed(before, 1.6f)) pivot?.OnOpen();
        if (time < Cycle) return;
        time -= Cycle;
        bomb?.OnResetGame();
        if (group is not null)
            foreach (var b in group.bombs) b?.GetComponent<Bomb>()?.OnResetGame();
        plunger?.OnResetGame();
        button?.OnResetGame();
        cannon?.OnResetGame();
        launcher?.OnResetGame();
        launcher?.jian?.OnResetGame();
        pivot?.OnResetGame();
        seesaw?.OnResetGame();
        board?.resetGame();
        foreach (var ball in balls) ball?.OnResetGame();
        letterPose.Restore();
    }

    void Drop()
    {
        if (letter is not null) letter.IsKinematic = false;
        foreach (var ball in balls)
            if (ball is not null && !ball.InitGravity && ball.GetComponent<Rigidbody>() is { } body) body.UseGravity = true;
    }

    bool Crossed(float before, float at) => before < at && time >= at;
}
