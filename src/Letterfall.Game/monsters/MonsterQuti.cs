using System.Numerics;
using Letterfall.Engine;

namespace Letterfall.Game;

/// <summary>
/// MonsterQuti: the companion on every body part of a character, leading back to its controller.
/// The character's zone shapes ride on the parts, so the part hears their trigger reports and
/// passes them on.
/// </summary>
public sealed class MonsterQuti : Behaviour
{
    public MonsterCon? mMonster;
    Rigidbody? body;

    public override void Awake() => body = GetComponent<Rigidbody>();

    public override void Update()
    {
        // A standing character is posed by its animation; nothing may push its parts around.
        if (mMonster is null || mMonster.isDead || !mMonster.isXianzhiSpeed) return;
        body ??= GetComponent<Rigidbody>();
        if (body is null) return;
        body.Velocity = Vector3.Zero;
        body.AngularVelocity = Vector3.Zero;
    }

    public override void OnTriggerEnter(Collider other) { if (mMonster.IsAlive()) mMonster!.OnZoneEnter(other); }

    public override void OnTriggerStay(Collider other) { if (mMonster.IsAlive()) mMonster!.OnZoneStay(other); }

    public override void OnTriggerExit(Collider other) { if (mMonster.IsAlive()) mMonster!.OnZoneExit(other); }

    /// <summary>The character a collider belongs to, if it is a body part.</summary>
    public static MonsterQuti? Of(Collider other) =>
        other.GetComponent<MonsterQuti>() ?? other.AttachedRigidbody?.GetComponent<MonsterQuti>();
}
