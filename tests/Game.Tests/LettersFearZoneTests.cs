/*
 * Checks how a letter's zone, ZimuKongju, frightens a MonsterCon and lets it calm down again. Most
 * tests call the zone's trigger handlers by hand with single body-part colliders, which fixes the
 * order of entries and exits exactly; the last one leaves that to the physics. The zone counts the
 * parts inside per monster name, starts the scare on an entry and returns the monster to idle when
 * the count is back at zero. Which scare plays depends on the x positions of part and zone.
 */
using System.Numerics;
using Letterfall.Engine;

namespace Letterfall.Game.Tests;

/// <summary>A letter's fear zone: per-monster counting of the parts inside, sides, the girl ignored.</summary>
public sealed class LettersFearZoneTests : IDisposable
{
    const string Monster = "Prefabs/Characters/Monster", Girl = "Prefabs/Characters/Girl";
    readonly GameTestScene t = new();

    public void Dispose() => t.Dispose();

    ZimuKongju Zone(float x)
    {
        var go = new GameObject(t.Scene, "Kongju");
        go.Transform.Position = new Vector3(x, 3, 0);
        var sphere = go.AddComponent<SphereCollider>();
        sphere.IsTrigger = true;
        return go.AddComponent<ZimuKongju>();
    }

    /// <summary>
    /// Spawns a character and runs 0.6 seconds before handing it over, so the tests start from a
    /// settled one. The name matters because the zone counts by it.
    /// </summary>
    MonsterCon Character(string path, float x, string? name = null)
    {
        var con = t.SpawnAt(path, new Vector3(x, 0, 0), name).GetComponent<MonsterCon>()!;
        t.Seconds(0.6f);
        return con;
    }

    static Collider Part(MonsterCon con, int i) => con.rigis[i]!.GetComponent<Collider>()!;

    static string State(MonsterCon con) => con.GetComponent<Animator>()!.CurrentState;

    [Fact]
    public void A_monster_with_three_parts_inside_calms_down_only_when_the_third_has_left()
    {
        var con = Character(Monster, 0);
        var zone = Zone(-2);
        zone.OnTriggerEnter(Part(con, 0));
        // Lets the scare run for a while, so that a restart by the second or third part would show
        // as a StateTime below the one noted here.
        t.Seconds(0.3f);
        var anim = con.GetComponent<Animator>()!;
        float played = anim.StateTime;
        zone.OnTriggerEnter(Part(con, 1));
        zone.OnTriggerEnter(Part(con, 2));
        t.Frames(1);
        Assert.Equal("scare1", State(con)); // parts right of the zone: side 1
        Assert.True(anim.StateTime > played, "the scare played once, not restarted");

        // The count goes 3, 2, 1 and the monster stays scared; only the exit that brings it to 0
        // makes it idle.
        zone.OnTriggerExit(Part(con, 0));
        zone.OnTriggerExit(Part(con, 1));
        Assert.Equal(MonsterCon.AniType.scare, con.monsterNowAniType);
        zone.OnTriggerExit(Part(con, 2));
        Assert.Equal(MonsterCon.AniType.idle, con.monsterNowAniType);

        // The entry stays at 0 and counts up again.
        con.resetScareStage();
        zone.OnTriggerEnter(Part(con, 1));
        Assert.Equal(MonsterCon.AniType.scare, con.monsterNowAniType);
    }

    [Theory]
    [InlineData(5f, "scare2")]   // zone right of the part
    [InlineData(-5f, "scare1")]  // zone left of the part
    [InlineData(0f, "scare2")]   // level: side 2
    public void The_side_follows_the_part_against_the_zone(float zoneOffset, string state)
    {
        var con = Character(Monster, 0);
        var part = Part(con, 0);
        // The zone is placed from the part's own x, not the character's, because the part is what
        // gets compared; an offset of 0 therefore gives an exact tie.
        var zone = Zone(part.Transform.Position.X + zoneOffset);
        zone.OnTriggerEnter(part);
        t.Frames(1);
        Assert.Equal(state, State(con));
    }

    [Fact]
    public void Monsters_with_the_same_name_share_one_count_and_the_girl_is_ignored()
    {
        var a = Character(Monster, -3, "Monster");
        var b = Character(Monster, 3, "Monster");
        var girl = Character(Girl, 0);
        var zone = Zone(0);

        // Both monsters feed one count: 1, 2, then 1 when a's part leaves, so neither calms down
        // until b's part has left as well.
        zone.OnTriggerEnter(Part(a, 0));
        zone.OnTriggerEnter(Part(b, 0));
        zone.OnTriggerExit(Part(a, 0));
        Assert.Equal(MonsterCon.AniType.scare, b.monsterNowAniType);
        Assert.Equal(MonsterCon.AniType.scare, a.monsterNowAniType); // still counted by b's part
        zone.OnTriggerExit(Part(b, 0));
        Assert.Equal(MonsterCon.AniType.idle, b.monsterNowAniType);

        // The girl's part goes in and out like a monster's, yet neither the scare flag nor the
        // animation type may change.
        zone.OnTriggerEnter(Part(girl, 0));
        zone.OnTriggerExit(Part(girl, 0));
        Assert.False(girl.hasScare);
        Assert.Equal(MonsterCon.AniType.idle, girl.monsterNowAniType);
    }

    [Fact]
    public void Leaving_without_an_entry_or_with_another_tag_changes_nothing()
    {
        var con = Character(Monster, 0);
        var zone = Zone(0);
        // The scare is started directly, so the zone has counted nothing for this monster. An exit
        // without an entry must not be taken for the last part leaving, which would turn the scare
        // to idle.
        con.OnMonsterPlayScareAni(1);
        zone.OnTriggerExit(Part(con, 0));
        Assert.Equal(MonsterCon.AniType.scare, con.monsterNowAniType);

        // A body with another tag and no MonsterCon: its entry has to pass without a logged
        // problem.
        var stranger = new GameObject(t.Scene, "Crate") { Tag = "ban" };
        stranger.AddComponent<Rigidbody>();
        zone.OnTriggerEnter(stranger.AddComponent<BoxCollider>());
        Assert.Empty(t.Problems);
    }

    [Fact]
    public void A_letter_parked_near_a_monster_frightens_it_through_the_physics()
    {
        var con = Character(Monster, 0);
        // The letter hangs to the left of the monster, so the parts it reaches lie right of its
        // zone and scare1 plays. Being near only frightens; the monster must still be alive.
        t.Spawn("Prefabs/zimu2/O", new Vector3(-2.2f, 1.5f, 0));
        t.Seconds(0.2f);
        Assert.True(con.hasScare);
        Assert.Equal("scare1", State(con));
        Assert.False(con.isDead);
    }
}
