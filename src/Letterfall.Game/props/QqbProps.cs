using System.Numerics;
using Letterfall.Engine;

namespace Letterfall.Game;

/// <summary>
/// QqbProps: a pivot plank on its pin (qqb: see-saw). Locked (isGuding) it holds still under any
/// weight until a switch frees it to turn about its z axis.
/// </summary>
public sealed class QqbProps : Props
{
    const RigidbodyConstraints TurnAboutZ = RigidbodyConstraints.FreezeAll & ~RigidbodyConstraints.FreezeRotationZ;

    // Template data.
    /// <summary>Guding: locked until opened.</summary>
    public bool isGuding;

    // Run-time state.
    public bool isOpen;
    Rigidbody? body;

    public override void Awake()
    {
        Listen(MyDelegate.OnResetGame, OnResetGame);
        body = GetComponent<Rigidbody>();
        if (isGuding && body is not null) body.Constraints = RigidbodyConstraints.FreezeAll;
    }

    public override void OnOpen()
    {
        if (isOpen) return;
        isOpen = true;
        if (body is null) return;
        body.Constraints = TurnAboutZ;
        // Locked under a resting letter it has gone to sleep; freed, it must feel the weight now.
        body.WakeUp();
    }

    public void OnResetGame()
    {
        isOpen = false;
        if (body is null) return;
        body.AngularVelocity = Vector3.Zero;
        body.Velocity = Vector3.Zero;
        Transform.LocalRotation = Quaternion.Identity;
        if (isGuding) body.Constraints = RigidbodyConstraints.FreezeAll;
    }
}
