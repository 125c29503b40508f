using Letterfall.Engine;

namespace Letterfall.Game;

/// <summary>
/// DingBan: a ceiling board studded with nails. A character whose body part reaches its zone is
/// pinned (and killed, if it was still alive): its torso sticks to an anchor on the board and
/// moves with it from then on.
/// </summary>
public sealed class DingBan : Behaviour
{
    public override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag(Tags.Monster)) return;
        var monster = MonsterQuti.Of(other)?.mMonster;
        if (!monster.IsAlive()) return;
        if (!monster!.OnZhuangDingBan(Transform)) return;
        // dian: the anchor point on the board.
        var anchor = new GameObject(Scene, "DingBanDian", Transform);
        var torso = monster.getShentiTran() ?? monster.Transform;
        anchor.Transform.SetPositionAndRotation(torso.Position, torso.Rotation);
        monster.OnBDDingBanDian(anchor);
    }
}
