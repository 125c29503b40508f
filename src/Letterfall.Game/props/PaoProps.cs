using System.Numerics;
using Letterfall.Engine;

namespace Letterfall.Game;

/// <summary>
/// PaoProps: a cannon. A switch fires it once per attempt: a bang, the muzzle flash, and the
/// cannonball (paoDan) leaves along its own right direction.
/// </summary>
public sealed class PaoProps : Props, IGizmoSource
{
    const string Bang = "Sound/pao";
    // Seconds of flight the designer view draws.
    const float AimSeconds = 3f;

    // Template data.
    public GameObject? paoDan;
    /// <summary>lizi: the muzzle effect.</summary>
    public ParticleEffect? lizi;
    public float paoDanSpeed = 3;
    /// <summary>The push the ball gives where it strikes.</summary>
    public float paoDanFouce = 100;

    // Run-time state.
    public bool isOpen;
    Vector3 paoPos;
    Quaternion paoRot;

    public override void Awake()
    {
        Listen(MyDelegate.OnResetGame, OnResetGame);
        if (paoDan is null) return;
        paoPos = paoDan.Transform.Position;
        paoRot = paoDan.Transform.Rotation;
        paoDan.SetActive(false);
    }

    public override void OnEnable() => RenderWorld.Of(Scene).AddGizmos(this);

    public override void OnDisable() => RenderWorld.Of(Scene).RemoveGizmos(this);

    public override void OnOpen()
    {
        if (isOpen) return;
        MyDelegate.OnPlaySound.Invoke(Bang, 1f);
        isOpen = true;
        paoDan?.SetActive(true);
        paoDan?.GetComponent<PaoDan>()?.OnFashe(paoDanSpeed, paoDanFouce);
        lizi?.Play();
    }

    public void OnResetGame()
    {
        isOpen = false;
        if (paoDan is null) return;
        paoDan.Transform.SetPositionAndRotation(paoPos, paoRot);
        var body = paoDan.GetComponent<Rigidbody>();
        if (body is not null)
        {
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
        }
        paoDan.SetActive(false);
    }

    /// <summary>The aim: where the ball leaves and the line it flies for a few seconds.</summary>
    public void DrawGizmos(IGizmoDrawer draw)
    {
        var dir = Vector3.Transform(Vector3.UnitX, paoRot);
        draw.Line(paoPos, paoPos + dir * (paoDanSpeed * AimSeconds), PropKit.PathGizmo);
        draw.WireSphere(paoPos, 0.15f, PropKit.PathGizmo);
    }
}
