using System.Globalization;
using System.Numerics;
using Letterfall.Engine;

namespace Letterfall.Game;

/// <summary>
/// A boxing glove on a spring that punches along its own x axis, from local x 2.352 out to 5.5.
/// Automatic: punches, waits, pulls back, waits, from the start. Manual: a switch sends it out
/// once and it stays out until the retry.
/// </summary>
public sealed class QuanProps : Props, IGizmoSource
{
    public const string ResetState = "Anim_Prop_BoxingGloveReset";
    const float RestX = 2.352f;
    const float OutX = 5.5f;
    const float Span = OutX - RestX;
    const float PunchSpeed = 40f, ManualSpeed = 20f, RetractSpeed = 10f;

    // Template data.
    public GameObject? spring;
    // chilun: the gear wheel
    public GameObject? chilun;
    public bool zidong;
    public float GoStayTime = 1;
    public float BackStayTime = 1;

    // Run-time state.
    public bool isOpen;

    // Template data: the glove.
    public Rigidbody? quan;

    // Run-time state.
    public float time;
    // zidongType: automatic phase, 0 punching, 1 pause out, 2 retracting, 3 pause in
    public int zidongType;
    Vector3 quanPos;
    Animator? animator;

    public override void Awake()
    {
        Listen(MyDelegate.OnResetGame, OnResetGame);
        animator = GetComponent<Animator>();
        if (quan is not null)
        {
            quanPos = quan.Transform.Position;
            Log.Info(quanPos.X.ToString(CultureInfo.InvariantCulture));
        }
        isOpen = zidong;
    }

    public override void OnEnable() => RenderWorld.Of(Scene).AddGizmos(this);

    public override void OnDisable() => RenderWorld.Of(Scene).RemoveGizmos(this);

    public override void OnOpen()
    {
        if (isOpen) return;
        isOpen = true;
        time = 0;
    }

    float GloveX => quan?.Transform.LocalPosition.X ?? RestX;

    public override void FixedUpdate()
    {
        if (!isOpen || quan is null) return;
        float x = GloveX;
        float dt = Time.DeltaTime;
        var right = quan.Transform.Right;
        if (zidong)
        {
            switch (zidongType)
            {
                case 0:
                    if (x <= OutX)
                    {
                        if (quan.Velocity == Vector3.Zero) GadgetSound.Play(this, "Sound/glovePunch");
                        quan.Velocity = right * PunchSpeed;
                    }
                    else { quan.Velocity = Vector3.Zero; time = 0; zidongType = 1; }
                    break;
                case 1:
                    time += dt;
                    if (time > GoStayTime) zidongType = 2;
                    break;
                case 2:
                    if (x >= RestX) quan.Velocity = right * -RetractSpeed;
                    else { quan.Velocity = Vector3.Zero; time = 0; zidongType = 3; }
                    break;
                case 3:
                    time += dt;
                    if (time > BackStayTime) zidongType = 0;
                    break;
            }
        }
        else if (x <= OutX)
        {
            if (quan.Velocity == Vector3.Zero) GadgetSound.Play(this, "Sound/glovePunch");
            quan.Velocity = right * ManualSpeed;
        }
        else
        {
            // Out for good: nothing moves it until the retry.
            quan.Velocity = Vector3.Zero;
            quan.Constraints = RigidbodyConstraints.FreezeAll;
        }
        if (chilun.IsAlive()) chilun!.Transform.LocalRotation = MathUtil.Euler(0, 0, 90f * (x - RestX) / Span);
    }

    /// <summary>The spring follows the glove, stretched from 1 at rest to 3 at full reach.</summary>
    public override void Update()
    {
        if (quan is null || !spring.IsAlive()) return;
        var t = spring!.Transform;
        t.Position = quan.Transform.Position;
        t.LocalScale = new Vector3((GloveX - RestX) / Span * 2f + 1f, 1f, 1f);
    }

    public void OnResetGame()
    {
        animator?.Play(ResetState);
        isOpen = zidong;
        if (quan is null) return;
        quan.Position = quanPos;
        quan.Constraints = RigidbodyConstraints.FreezePositionZ | RigidbodyConstraints.FreezeRotation;
        quan.Velocity = Vector3.Zero;
    }

    public void DrawGizmos(IGizmoDrawer draw)
    {
        if (quan is null) return;
        var parent = quan.Transform.Parent;
        if (parent is null) return;
        var y = quan.Transform.LocalPosition.Y;
        draw.Line(parent.TransformPoint(new Vector3(RestX, y, 0)), parent.TransformPoint(new Vector3(OutX, y, 0)), PropKit.PathGizmo);
        draw.WireSphere(parent.TransformPoint(new Vector3(OutX, y, 0)), 0.15f, PropKit.PathGizmo);
    }
}
