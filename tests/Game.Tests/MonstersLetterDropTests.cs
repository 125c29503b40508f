/*
 * Lets simulated physics decide who lives: characters stand on a floor between two posts, and
 * deaths come from contacts in the scene, not from direct calls. The constructor subscribes two
 * counters to the death events and builds the surroundings before a test spawns anyone. The tests
 * then run time forward and compare the counters with `isDead`.
 */
using System.Numerics;
using Letterfall.Engine;

namespace Letterfall.Game.Tests;

/// <summary>Characters standing on the ground among walls, and letters dropped on them.</summary>
public sealed class MonstersLetterDropTests : IDisposable
{
    const string Monster = "Prefabs/Characters/Monster", Girl = "Prefabs/Characters/Girl";
    readonly GameTestScene t = new();
    int monsterDead, meiziDead;

    public MonstersLetterDropTests()
    {
        MyDelegate.OnMonsterDead.Subscribe(() => monsterDead++);
        MyDelegate.OnMeiziDead.Subscribe(() => meiziDead++);
        // The floor's top lies at y = 0, where the characters are spawned. The posts' inner faces
        // are at x = 1.0 and -1.0 (1.2 less half of 0.4), and they carry different tags, so
        // neither tag may make a standing character die.
        t.StaticBox(new Vector3(0, -0.5f, 0), new Vector3(20, 1, 4));
        t.StaticBox(new Vector3(1.2f, 1, 0), new Vector3(0.4f, 2, 2), "wall", "Wall");
        t.StaticBox(new Vector3(-1.2f, 1, 0), new Vector3(0.4f, 2, 2), "Untagged", "Post");
    }

    public void Dispose() => t.Dispose();

    [Theory]
    [InlineData(Monster)]
    [InlineData(Girl)]
    public void A_character_standing_on_the_floor_between_walls_lives_on(string path)
    {
        var con = t.Spawn(path).GetComponent<MonsterCon>()!;
        t.Seconds(3f);
        Assert.False(con.isDead);
        Assert.Equal(0, monsterDead + meiziDead);
        Assert.Empty(t.Problems);
    }

    [Theory]
    [InlineData(Monster, "W")]
    [InlineData(Monster, "I")]
    [InlineData(Girl, "O")]
    public void A_letter_dropped_on_a_character_kills_it_once(string path, string letter)
    {
        var con = t.Spawn(path).GetComponent<MonsterCon>()!;
        var root = t.Spawn("Prefabs/zimu2/" + letter, new Vector3(0, 3.5f, 0));
        // The letter hangs still for half a second, which shows that the fall kills and not its
        // mere presence above.
        t.Seconds(0.5f);
        Assert.Equal(0, monsterDead + meiziDead);

        root.GetComponent<Rigidbody>()!.IsKinematic = false;
        Assert.True(t.RunUntil(() => con.isDead, 2f), "the letter kills the character");
        // The letter has two more seconds to lie on or roll over the body, so a repeated contact
        // that counted again would show in the totals.
        t.Seconds(2f);
        // The pair holds monster deaths, then girl deaths, so a death reported under the wrong
        // kind fails too.
        Assert.Equal(path == Monster ? (1, 0) : (0, 1), (monsterDead, meiziDead));
        Assert.All(con.rigis, r => Assert.False(r!.IsKinematic));
        Assert.False(con.leftFoot!.IsTrigger);
        Assert.Empty(t.Problems);
    }

    [Theory]
    [InlineData(Monster, Monster)]
    [InlineData(Monster, Girl)]
    [InlineData(Girl, Monster)]
    public void Neighbours_standing_2_apart_live_on(string left, string right)
    {
        var a = t.SpawnAt(left, new Vector3(-1.0f, 0, 0)).GetComponent<MonsterCon>()!;
        var b = t.SpawnAt(right, new Vector3(1.0f, 0, 0)).GetComponent<MonsterCon>()!;
        MyDelegate.OnFailGame.Invoke(); // the liveliest moves
        t.Seconds(3f);
        Assert.False(a.isDead || b.isDead);
        Assert.Equal(0, monsterDead + meiziDead);
    }
}
