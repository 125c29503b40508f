using Letterfall.Engine;

namespace Letterfall.Game;

/// <summary>
/// ZimuKongju: a letter's fear zone. A monster is frightened when its first part comes near the
/// letter and calms down when its last part has left; the girl is never frightened.
/// </summary>
public sealed class ZimuKongju : Behaviour
{
    public float radius = 1;
    Dictionary<string, int> monsterDic = new();
    SphereCollider? zone;

    public override void Awake()
    {
        zone = GetComponent<SphereCollider>();
        if (zone is null) Log.Warn($"ZimuKongju on '{Name}': no sphere trigger beside it; nothing will be frightened");
        // The editor's drawing radius; the sphere keeps the size its template gave it.
        radius = 5;
        // Room for a level's characters now: the first fright must not allocate while the letter falls.
        monsterDic = new Dictionary<string, int>(8);
    }

    static MonsterCon? MonsterOf(Collider other)
    {
        if (!other.CompareTag(Tags.Monster)) return null;
        var con = MonsterQuti.Of(other)?.mMonster;
        return con is null || con.IsGirl ? null : con;
    }

    public override void OnTriggerEnter(Collider other)
    {
        var con = MonsterOf(other);
        if (con is null) return;
        var key = con.Name;
        monsterDic.TryGetValue(key, out int n);
        monsterDic[key] = n + 1;
        con.OnMonsterPlayScareAni(other.Transform.Position.X > Transform.Position.X ? 1 : 2);
    }

    public override void OnTriggerExit(Collider other)
    {
        var con = MonsterOf(other);
        if (con is null) return;
        var key = con.Name;
        if (!monsterDic.TryGetValue(key, out int n)) return;
        monsterDic[key] = n - 1;
        if (n - 1 == 0) con.OnMonsterHuifuScareAni();
    }
}
