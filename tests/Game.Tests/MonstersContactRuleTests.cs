/*
 * Checks how a character answers the bodies in its zone: which ones kill it, and when the boards
 * under its feet let it drop. The rule tests call OnZoneStay, OnZoneEnter or OnZoneExit directly,
 * mostly with colliders built away from the character so that physics adds no contacts of its own;
 * the others set up floors, planks, letters and neighbours and let the simulation make the
 * contacts. Outcomes are read from the character's state and from the events HubRecorder gathers.
 * The board tests also follow a reset, which has to bring back the first stance.
 */
using System.Numerics;
using Letterfall.Engine;

namespace Letterfall.Game.Tests;

/// <summary>A ball or plank stand-in whose flying flag the test sets.</summary>
public sealed class FlyingStub : Behaviour, IFlyingBody
{
    public bool flying;
    public bool isFly => flying;
}

/// <summary>Which bodies in a character's zone kill it (by tag), and the on-off board under its feet.</summary>
public sealed class MonstersContactRuleTests : IDisposable
{
    const string Monster = "Prefabs/Characters/Monster", Girl = "Prefabs/Characters/Girl";
    readonly GameTestScene t = new();
    readonly HubRecorder hub = new();

    public void Dispose() => t.Dispose();

    MonsterCon Character(string path, Vector3 at = default)
    {
        var con = t.SpawnAt(path, at).GetComponent<MonsterCon>()!;
        t.Frames(2);
        return con;
    }

    /// <summary>A body away from the characters: its own rigid body, a box, a tag.</summary>
    Collider Body(string tag, bool trigger = false, bool? flying = null, bool ownBody = true)
    {
        var go = new GameObject(t.Scene, "Thing") { Tag = tag };
        go.Transform.Position = new Vector3(10, 5, 0);
        Collider shape;
        if (ownBody)
        {
            go.AddComponent<Rigidbody>().IsKinematic = true;
            shape = go.AddComponent<BoxCollider>();
        }
        else
        {
            // A shape on a child without a rigid body of its own.
            var body = new GameObject(t.Scene, "Holder");
            // The holder goes to the shape's place before the shape is parented to it. The tag
            // stays on the shape, and the holder with the rigid body is given none.
            body.Transform.Position = go.Transform.Position;
            body.AddComponent<Rigidbody>().IsKinematic = true;
            go.Transform.SetParent(body.Transform);
            shape = go.AddComponent<BoxCollider>();
        }
        shape.IsTrigger = trigger;
        // null leaves the component off altogether, which is a case of its own: a plank without it
        // has to count as resting, like one that says false.
        if (flying is { } f) go.AddComponent<FlyingStub>().flying = f;
        return shape;
    }

    /// <summary>
    /// Toucher turns the second column into a collider. Rows that share a tag differ in the flying
    /// flag, the trigger flag or whose body the shape belongs to, so together they show that the
    /// tag alone does not decide.
    /// </summary>
    public static TheoryData<string, string, bool> Tags => new()
    {
        // character, what touches it, dies
        { Monster, "zimu", true }, { Monster, "quan", true }, { Monster, "ding", true },
        { Monster, "ban flying", true }, { Monster, "ban resting", false }, { Monster, "ban", false },
        { Monster, "ball flying", true }, { Monster, "ball resting", false },
        { Monster, "other character's part", true }, { Monster, "own part", false },
        { Monster, "monster shape without its own body", false }, { Monster, "zimu trigger", false },
        { Monster, "paodan", false }, { Monster, "wall", false }, { Monster, "Untagged", false },
        { Monster, "kong", false }, { Monster, "onoffban", false }, { Monster, "bombDi", false },
        { Girl, "zimu", true }, { Girl, "other character's part", true }, { Girl, "ball flying", true },
        { Girl, "own part", false }, { Girl, "wall", false },
    };

    /// <summary>
    /// Both part cases take rigis[1], so what differs is whose it is; the other character stands at
    /// x = 6, clear of the tested one. A name without a case of its own is used as the tag.
    /// </summary>
    Collider Toucher(MonsterCon con, string what) => what switch
    {
        "ban flying" => Body("ban", flying: true),
        "ban resting" => Body("ban", flying: false),
        "ball flying" => Body("ball", flying: true),
        "ball resting" => Body("ball", flying: false),
        "other character's part" => Character(Monster, new Vector3(6, 0, 0)).rigis[1]!.GetComponent<Collider>()!,
        "own part" => con.rigis[1]!.GetComponent<Collider>()!,
        "monster shape without its own body" => Body("monster", ownBody: false),
        "zimu trigger" => Body("zimu", trigger: true),
        _ => Body(what),
    };

    [Theory]
    [MemberData(nameof(Tags))]
    public void The_contact_rule_by_tag(string path, string what, bool dies)
    {
        var con = Character(path);
        var other = Toucher(con, what);
        // Three contacts with a frame after each: a death has to be reported once, not once a
        // contact.
        for (int i = 0; i < 3; i++) { con.OnZoneStay(other); t.Frames(1); }
        Assert.Equal(dies, con.isDead);
        Assert.Equal(dies ? 1 : 0, hub.Deaths);
        // In this table paodan is the one case that starts the fire effect, and it does so without
        // killing.
        Assert.Equal(what == "paodan", con.psFire!.IsPlaying);
        Assert.Equal(dies, con.psHit!.IsPlaying);
    }

    [Fact]
    public void A_resting_plank_kills_as_soon_as_it_flies_while_still_in_the_zone()
    {
        var con = Character(Monster);
        var plank = Body("ban", flying: false);
        con.OnZoneStay(plank);
        Assert.False(con.isDead);
        // The collider is the same and no new enter comes, so the flag has to be read at each
        // stay, not remembered from the first contact.
        plank.GetComponent<FlyingStub>()!.flying = true;
        con.OnZoneStay(plank);
        Assert.True(con.isDead);
    }

    [Theory]
    [InlineData(Monster, GameStage.FailOrSuccess, true)]
    [InlineData(Monster, GameStage.daiji, true)]
    [InlineData(Girl, GameStage.FailOrSuccess, false)]
    [InlineData(Girl, GameStage.Gaming, true)]
    public void Only_the_girl_ignores_contacts_once_the_level_is_decided(string path, GameStage stage, bool dies)
    {
        var con = Character(path);
        MyGameData.Instince.gameStage = stage;
        con.OnZoneStay(Body("zimu"));
        Assert.Equal(dies, con.isDead);
        // Gadgets still kill her.
        con.OnBombDead();
        // One death in every row: where the letter has killed already the bomb adds none, and
        // where the girl ignored the letter the bomb makes the one.
        Assert.Equal(1, hub.Deaths);
    }

    [Fact]
    public void A_dead_ragdoll_falling_into_another_character_kills_it()
    {
        t.StaticBox(new Vector3(0, -0.5f, 0), new Vector3(20, 1, 4));
        var girl = Character(Girl, new Vector3(0, 0, 0));
        var monster = Character(Monster, new Vector3(0, 2.2f, 0));
        monster.OnBombDead();
        Assert.True(t.RunUntil(() => girl.isDead, 3f), "the falling monster kills the girl");
        // Sounds and bubbles are filtered out to leave the order of the two deaths: the monster's
        // first, then the girl's.
        Assert.Equal(new[] { "OnMonsterDead", "OnMeiziDead" }, hub.Events.Where(e => e != "OnPlaySound" && e != "OnCreatBiaoqing"));
    }

    // (character, idle seconds before the drop, where the letter is let go) -> killed
    public static TheoryData<string, float, float, float, bool> Landings => new()
    {
        // on top of the head, whatever the idle phase
        { Monster, 0.1f, 0, 2.3f, true }, { Monster, 0.7f, 0, 2.3f, true }, { Monster, 1.3f, 0, 2.3f, true },
        { Monster, 2.1f, 0, 2.3f, true }, { Monster, 1.7f, 0.3f, 2.3f, true },
        { Girl, 0.1f, 0, 2.3f, true }, { Girl, 0.9f, 0, 2.3f, true }, { Girl, 1.6f, 0.1f, 2.3f, true },
        // on the ground beside the figure: touching nothing of it
        { Monster, 0.4f, 1.4f, 0.4f, false }, { Girl, 0.4f, 0.9f, 0.4f, false },
    };

    [Theory]
    [MemberData(nameof(Landings))]
    public void A_letter_landing_on_a_standing_character_kills_it_whatever_the_idle_phase(string path, float idle, float x, float y, bool dies)
    {
        t.StaticBox(new Vector3(0, -0.5f, 0), new Vector3(20, 1, 4), "wall");
        var con = Character(path);
        t.Seconds(idle);
        var letter = new GameObject(t.Scene, "Letter") { Tag = "zimu" };
        letter.Transform.Position = new Vector3(x, y, 0);
        letter.AddComponent<Rigidbody>().Mass = 3;
        letter.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 0.25f, 0.5f);
        t.Seconds(2.5f);
        Assert.Equal(dies, con.isDead);
    }

    [Fact]
    public void Neighbours_two_apart_stand_alive_side_by_side()
    {
        t.StaticBox(new Vector3(0, -0.5f, 0), new Vector3(20, 1, 4), "wall");
        // The three stand 1.8 and 1.7 apart. Another character's part kills on contact, so a zone
        // that reached an idling neighbour within the 4 s would show up as a death.
        var a = Character(Monster, new Vector3(-0.9f, 0, 0));
        var b = Character(Monster, new Vector3(0.9f, 0, 0));
        var girl = Character(Girl, new Vector3(2.6f, 0, 0));
        t.Seconds(4);
        Assert.False(a.isDead || b.isDead || girl.isDead);
    }

    // ----- the on-off board -----

    Collider Plank(string name)
    {
        var c = Body("onoffban");
        c.GameObject.Name = name;
        return c;
    }

    /// <summary>
    /// An exit drops the character when no counted plank is left, even if the plank it leaves was
    /// not counted, as in -x. Entering one plank twice counts it once, but it takes both exits to
    /// lose it: +2 +2 -2 -2 gives 1 1 1 0.
    /// </summary>
    [Theory]
    // steps: +N enters plank N, -N leaves it; "x" a plank with another name; expected count and dropped after each
    [InlineData("+2 +1 -2 -1", "1 2 1 0", "- - - drop")]
    [InlineData("+1 +2 -1 +1 -1 -2", "1 2 1 2 1 0", "- - - - - drop")]
    [InlineData("+2 +2 -2 -2", "1 1 1 0", "- - - drop")] // one plank under two zone shapes (both feet)
    [InlineData("-x", "0", "drop")]
    [InlineData("+x -x", "0 0", "- drop")]
    [InlineData("+1 -2", "1 1", "- -")]
    public void The_on_off_board_counts_its_planks_and_drops_the_character_alive(string steps, string counts, string drops)
    {
        var con = Character(Monster);
        var planks = new Dictionary<string, Collider> { ["1"] = Plank("Plank_1"), ["2"] = Plank("Plank_2"), ["x"] = Plank("Plank_3") };
        var want = counts.Split(' ');
        var dropped = drops.Split(' ');
        var s = steps.Split(' ');
        for (int i = 0; i < s.Length; i++)
        {
            var plank = planks[s[i][1..]];
            if (s[i][0] == '+') con.OnZoneEnter(plank); else con.OnZoneExit(plank);
            Assert.Equal(float.Parse(want[i], System.Globalization.CultureInfo.InvariantCulture), con.OnOffBanNum);
            bool isDropped = dropped[i] == "drop";
            // A drop is two changes together: isXianzhiSpeed clears and the first body stops being
            // kinematic, so gravity can take it.
            Assert.Equal(!isDropped, con.isXianzhiSpeed);
            Assert.Equal(isDropped, !con.rigis[0]!.IsKinematic);
            if (isDropped) break;
        }
        Assert.False(con.isDead);
        Assert.True(con.leftFoot!.IsTrigger);
        Assert.Equal(0, hub.Deaths);
    }

    [Fact]
    public void A_character_on_two_planks_stands_on_one_and_falls_alive_when_both_are_gone()
    {
        var con = t.SpawnAt(Monster, Vector3.Zero).GetComponent<MonsterCon>()!;
        // Both planks have their top at y = 0 and meet at x = 0, one for each foot. They must be
        // there before the first frame, hence SpawnAt above and not Character, which runs two.
        var left = t.StaticBox(new Vector3(-0.4f, -0.1f, 0), new Vector3(0.8f, 0.2f, 2), "onoffban", "Plank_2");
        var right = t.StaticBox(new Vector3(0.4f, -0.1f, 0), new Vector3(0.8f, 0.2f, 2), "onoffban", "Plank_1");
        t.Seconds(0.3f);
        Assert.Equal(2, con.OnOffBanNum);
        Assert.True(con.isONOFFBanLeft && con.isONOFFBanRigth);

        left.Transform.Position = new Vector3(-5, -3, 0);
        t.Seconds(0.3f);
        Assert.Equal(1, con.OnOffBanNum);
        Assert.True(con.rigis[0]!.IsKinematic, "one plank holds it up");

        right.Transform.Position = new Vector3(5, -3, 0);
        t.Seconds(0.3f);
        Assert.Equal(0, con.OnOffBanNum);
        Assert.False(con.isDead);
        float y = con.shenti!.Transform.Position.Y;
        t.Seconds(0.5f);
        Assert.True(con.shenti.Transform.Position.Y < y - 0.3f, "it falls");
        Assert.Equal(0, hub.Deaths);

        // The reset has to undo everything the drop left: the count, both foot flags and the
        // released body.
        MyDelegate.OnResetGame.Invoke();
        Assert.Equal(0, con.OnOffBanNum);
        Assert.False(con.isONOFFBanLeft || con.isONOFFBanRigth);
        Assert.True(con.isXianzhiSpeed && con.rigis[0]!.IsKinematic);
    }

    [Theory]
    // on planks (a trapdoor's leaves) or on the ground; then one plank goes
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void After_a_lost_attempt_a_retry_stands_the_character_as_it_first_stood(bool onPlanks, bool thenOpenOne)
    {
        var con = t.SpawnAt(Monster, Vector3.Zero).GetComponent<MonsterCon>()!;
        var animator = con.GetComponent<Animator>()!;
        // Taken before a frame has run, so these are the built positions, not ones the idle
        // animation has moved.
        var start = con.rigis.Select(p => p!.Transform.Position).ToArray();
        // The feet sunk a little into the leaves: a cheering jump takes them off.
        var left = onPlanks ? t.StaticBox(new Vector3(-0.4f, 0, 0), new Vector3(0.8f, 0.1f, 2), "onoffban", "Plank_2") : null;
        if (onPlanks) t.StaticBox(new Vector3(0.4f, 0, 0), new Vector3(0.8f, 0.1f, 2), "onoffban", "Plank_1");
        t.Seconds(1f);
        Assert.Equal(onPlanks ? 2 : 0, con.OnOffBanNum);

        // The girl was hit: the monsters cheer with a jump, then the retry comes.
        MyGameData.Instince.gameStage = GameStage.FailOrSuccess;
        MyDelegate.OnFailGame.Invoke();
        // Long enough for the cheer to be under way, so the reset catches the character out of its
        // first pose.
        t.Seconds(0.9f);
        Assert.StartsWith("fail", animator.CurrentState, StringComparison.Ordinal);
        MyDelegate.OnResetGame.Invoke();
        MyGameData.Instince.gameStage = GameStage.Zimu;

        // The animation starts over from its first frame, the parts where they were built, still.
        Assert.Equal((animator.RuntimeController!.DefaultState, 0f), (animator.CurrentState, animator.StateTime));
        for (int i = 0; i < start.Length; i++)
        {
            Assert.True(Vector3.Distance(start[i], con.rigis[i]!.Transform.Position) < 1e-4f, $"part {i} is back");
            Assert.Equal(Vector3.Zero, con.rigis[i]!.Velocity);
        }
        // Checked after each frame, because a drop or a lifted foot that came right again would be
        // missed at the end. rigis[4] is a foot and may rise by less than 0.03.
        for (int i = 0; i < 90; i++)
        {
            t.Frames(1);
            Assert.True(con.isXianzhiSpeed && con.rigis[0]!.IsKinematic, $"the character dropped {i + 1} frames into the retry");
            Assert.True(con.rigis[4]!.Transform.Position.Y < start[4].Y + 0.03f, $"a foot lifted {i + 1} frames into the retry");
        }
        if (!onPlanks) return;
        // A reset sets the count to 0, so 2 here means that both planks were counted anew after
        // it.
        Assert.Equal(2, con.OnOffBanNum);
        Assert.True(con.isONOFFBanLeft && con.isONOFFBanRigth);
        if (!thenOpenOne) return;
        // As on the first attempt, one plank still holds it.
        left!.Transform.Position = new Vector3(-5, -3, 0);
        // If the retry had counted one plank too few, this single exit would reach 0 and drop the
        // character.
        t.Seconds(0.3f);
        Assert.Equal(1, con.OnOffBanNum);
        Assert.True(con.isXianzhiSpeed && con.rigis[0]!.IsKinematic, "one plank holds it up");
    }
}
