using System.Numerics;
using Letterfall.Engine;

namespace Letterfall.Game;

/// <summary>
/// muban: a loose plank. Once it has slid or spun fast it kills a character it strikes and sets
/// off a bomb; the level controller waits for it to come to rest.
/// </summary>
public sealed class muban : HubBehaviour, IFlyingBody
{
    const float FlySpeed = 1f;
    const float FlySpin = 1f;

    // Run-time state.
    Vector3 pos;
    Quaternion rot;
    /// <summary>The plank has moved or spun fast once in this attempt.</summary>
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
        if (body.AngularVelocity.Length() > FlySpin) isFly = true;
    }

    void OnGameStart() => MyDelegate.OnAddObj.Invoke(ObjType.ban, GameObject);

    public void OnResetGame()
    {
        isFly = false;
        Transform.SetPositionAndRotation(pos, rot);
        if (body is null) return;
        body.Velocity = Vector3.Zero;
        body.AngularVelocity = Vector3.Zero;
    }
}
