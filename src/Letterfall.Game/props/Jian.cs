using System.Numerics;
using Letterfall.Engine;

namespace Letterfall.Game;

/// <summary>
/// Jian: an arrow. Shot, it flies straight along its right direction at a steady speed, kills every
/// character it passes (each hangs from it) and stops at a wall.
/// </summary>
public sealed class Jian : HubBehaviour, IGizmoSource
{
    static readonly Vector3 RestPosition = new(2, 0, 0);
    const string Twang = "Sound/jian";
    // How far the designer view draws an unstopped flight.
    const float PathLength = 12f;

    // Run-time state.
    /// <summary>She: shot, flying.</summary>
    public bool isShe;
    /// <summary>Ting: stopped by a wall.</summary>
    public bool isTing;

    // Template data.
    public float speed = 1;

    public override void Awake()
    {
        Listen(MyDelegate.OnResetGame, OnResetGame);
        // Once: after a retry the level controller no longer watches the arrow.
        MyDelegate.OnAddObj.Invoke(ObjType.other, GameObject);
    }

    public override void OnEnable() => RenderWorld.Of(Scene).AddGizmos(this);

    public override void OnDisable() => RenderWorld.Of(Scene).RemoveGizmos(this);

    public void OnSheChu()
    {
        isShe = true;
        GadgetSound.Play(this, Twang);
    }

    public override void Update()
    {
        if (!isShe || isTing) return;
        Transform.Position += Transform.Right * (speed * Time.DeltaTime);
    }

    public override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag(Tags.Monster) && Transform.ChildCount > 0)
            MonsterQuti.Of(other)?.mMonster?.OnJianDead(Transform.GetChild(0).GameObject);
        if (other.CompareTag(Tags.Wall)) isTing = true;
    }

    public void OnResetGame()
    {
        Transform.LocalPosition = RestPosition;
        isShe = false;
        isTing = false;
    }

    /// <summary>The flight line from the rest point: to where a wall stopped it, or on out of sight.</summary>
    public void DrawGizmos(IGizmoDrawer draw)
    {
        var from = Transform.Parent is { } parent ? parent.TransformPoint(RestPosition) : Transform.Position;
        var to = isTing ? Transform.Position : from + Transform.Right * PathLength;
        draw.Line(from, to, PropKit.PathGizmo);
        draw.WireSphere(Transform.Position, 0.1f, PropKit.PathGizmo);
    }
}
