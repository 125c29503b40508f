using System.Numerics;
using Letterfall.Engine;

namespace Letterfall.Game;

/// <summary>
/// A sliding door of two leaves that part along the door's x axis, 2.2 units each, turning four
/// gears as they go. Automatic: opens, waits, closes, waits, for the whole attempt. Manual: a
/// switch opens it once and it stays open.
/// </summary>
public sealed class DoorSlidingProp : Props, IGizmoSource
{
    const float Travel = 2.2f;
    const string DoorSound = "Sound/doorSlide";

    // Template data.
    public bool zidong;
    public GameObject? men1, men2;
    public GameObject? chilun1, chilun2, chilun3, chilun4;
    public float OpenStayTime = 1;
    public float CloseStayTime = 1;
    public float vel = 1;

    // Run-time state.
    public float time;
    // type: automatic phase, 0 opening, 1 open pause, 2 closing, 3 closed pause
    public int type;
    public bool isOpen;
    Vector3 initMenPos1, initMenPos2;
    Transform? leaf1, leaf2;

    public override void Awake()
    {
        Listen(MyDelegate.OnResetGame, OnResetGame);
        leaf1 = men1.IsAlive() ? men1!.Transform : null;
        leaf2 = men2.IsAlive() ? men2!.Transform : null;
        initMenPos1 = leaf1?.LocalPosition ?? Vector3.Zero;
        initMenPos2 = leaf2?.LocalPosition ?? Vector3.Zero;
        if (GetComponent<Animator>() is { } animator) animator.Enabled = false;
    }

    public override void OnEnable() => RenderWorld.Of(Scene).AddGizmos(this);

    public override void OnDisable() => RenderWorld.Of(Scene).RemoveGizmos(this);

    public override void OnOpen()
    {
        if (isOpen) return;
        isOpen = true;
        if (!zidong) GadgetSound.Play(this, DoorSound);
    }

    float Leaf1X => leaf1?.LocalPosition.X ?? initMenPos1.X;

    public override void Update()
    {
        float dt = Time.DeltaTime;
        if (zidong)
        {
            switch (type)
            {
                case 0:
                    Slide(1f, dt);
                    if (Leaf1X >= initMenPos1.X + Travel) { time = 0; type = 1; }
                    break;
                case 1:
                    time += dt;
                    if (time >= OpenStayTime) { type = 2; GadgetSound.Play(this, DoorSound, 0.8f); }
                    break;
                case 2:
                    Slide(-1f, dt);
                    if (Leaf1X <= initMenPos1.X) { time = 0; type = 3; }
                    break;
                case 3:
                    time += dt;
                    if (time >= CloseStayTime) { type = 0; GadgetSound.Play(this, DoorSound, 0.8f); }
                    break;
            }
        }
        else if (isOpen && Leaf1X <= initMenPos1.X + Travel)
        {
            // Tested before the move: the door stops after the move that carries it past the limit.
            Slide(1f, dt);
        }
        TurnGears();
    }

    void Slide(float direction, float dt)
    {
        float step = direction * vel * dt;
        if (leaf1 is not null) leaf1.LocalPosition += new Vector3(step, 0, 0);
        if (leaf2 is not null) leaf2.LocalPosition -= new Vector3(step, 0, 0);
    }

    void TurnGears()
    {
        float a1 = 90f * (Leaf1X - initMenPos1.X) / Travel;
        float a2 = 90f * ((leaf2?.LocalPosition.X ?? initMenPos2.X) - initMenPos2.X) / Travel;
        Turn(chilun1, a1);
        Turn(chilun4, a1);
        Turn(chilun2, a2);
        Turn(chilun3, a2);
    }

    static void Turn(GameObject? gear, float degrees)
    {
        if (gear.IsAlive()) gear!.Transform.LocalRotation = MathUtil.Euler(0, 0, degrees);
    }

    public void OnResetGame()
    {
        if (!zidong) isOpen = false;
        time = 0;
        type = 0;
        if (leaf1 is not null) leaf1.LocalPosition = initMenPos1;
        if (leaf2 is not null) leaf2.LocalPosition = initMenPos2;
    }

    public void DrawGizmos(IGizmoDrawer draw)
    {
        // Where each leaf's centre travels between closed and open.
        var parent = leaf1?.Parent;
        if (parent is null) return;
        draw.Line(parent.TransformPoint(initMenPos1), parent.TransformPoint(initMenPos1 + new Vector3(Travel, 0, 0)), PropKit.PathGizmo);
        draw.Line(parent.TransformPoint(initMenPos2), parent.TransformPoint(initMenPos2 - new Vector3(Travel, 0, 0)), PropKit.PathGizmo);
    }
}
