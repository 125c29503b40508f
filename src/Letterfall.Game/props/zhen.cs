using Letterfall.Engine;

namespace Letterfall.Game;

/// <summary>
/// zhen: metal spikes. A character that lands on them with a solid body part dies where it
/// touched; a trigger shape brushing them only leaves a line in the log.
/// </summary>
public sealed class zhen : Behaviour
{
    public override void OnTriggerEnter(Collider other) => Log.Info(other.Name);

    public override void OnCollisionEnter(Collision collision)
    {
        if (!collision.Collider.CompareTag(Tags.Monster)) return;
        var monster = MonsterQuti.Of(collision.Collider)?.mMonster;
        if (!monster.IsAlive() || collision.ContactCount == 0) return;
        monster!.OnDead(collision.GetContact(0).Point);
    }
}
