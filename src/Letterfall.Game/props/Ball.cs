using System.Numerics;
using Letterfall.Engine;

namespace Letterfall.Game;

/// <summary>
/// A loose ball: the level controller waits for it to come to rest, and once it has rolled faster
/// than a walk it kills a character it lands on (and any contact sets off a bomb). A ball placed
/// without gravity floats until something touches it.
/// </summary>
public sealed class Ball : HubBehaviour, IFlyingBody
{
    const float FlySpeed = 0.5f;

    // Template data.
    /// <summary>Whether gravity acts on the ball at the start of a retried attempt.</summary>
    public bool InitGravity = true;

    // Run-time state.
    Vector3 pos;
    Quaternion rot;
    /// <summary>The ball has moved fast once in this attempt.</summary>
    public bool isFly { get; set; }
    Rigidbody? body;

    public override void Awake()
    {
        Listen(MyDelegate.OnResetGame, OnResetGame);
        Listen(MyDelegate.OnGameStart, OnGameStart);
        pos = Transform.Position;
        rot = Transform.Rotation;
        body = GetComponent<Rigidbody>();
    }

    public override void Update()
    {
        if (isFly || body is null) return;
        if (body.Velocity.Length() > FlySpeed) isFly = true;
    }

    public override void OnCollisionEnter(Collision collision)
    {
        if (body is not null) body.UseGravity = true;
    }

    void OnGameStart() => MyDelegate.OnAddObj.Invoke(ObjType.ball, GameObject);

    public void OnResetGame()
    {
        isFly = false;
        Transform.SetPositionAndRotation(pos, rot);
        if (body is null) return;
        body.Velocity = Vector3.Zero;
        body.AngularVelocity = Vector3.Zero;
        body.UseGravity = InitGravity;
        // A frame as a kinematic body drops whatever speed the solver still carries for it.
        body.IsKinematic = true;
        NextFrame(BecomeDynamic);
    }

    void BecomeDynamic()
    {
        if (body.IsAlive()) body!.IsKinematic = false;
    }
}
