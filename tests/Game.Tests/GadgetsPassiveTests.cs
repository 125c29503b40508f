using System.Numerics;
using Letterfall.Engine;

namespace Letterfall.Game.Tests;

/// <summary>The ball, the plank, the see-saw, the breakable board, the ceiling board and the spikes.</summary>
public sealed class GadgetsPassiveTests : IDisposable
{
    readonly GadgetBench b = new();

    public void Dispose() => b.Dispose();

    // Speeds just under and just over each threshold, sideways in the air with nothing to slow them.
    [Theory]
    [InlineData("Ball", 0.45f, 0f, false)]
    [InlineData("Ball", 0.6f, 0f, true)]
    [InlineData("Ball", 0f, 5f, false)]
    [InlineData("Plank", 0.9f, 0f, false)]
    [InlineData("Plank", 1.2f, 0f, true)]
    [InlineData("Plank", 0f, 0.9f, false)]
    [InlineData("Plank", 0f, 1.5f, true)]
    public void A_ball_or_plank_flies_only_past_its_speed_and_stays_dangerous_after_it_stops(string gadget, float speed, float spin, bool flies)
    {
        var root = b.Place(gadget, new Vector3(0, 3, 0));
        var body = root.GetComponent<Rigidbody>()!;
        var fly = root.GetComponent<IFlyingBody>()!;
        body.UseGravity = false;
        body.Drag = 0;
        body.AngularDrag = 0;
        body.Velocity = new Vector3(speed, 0, 0);
        body.AngularVelocity = new Vector3(0, 0, spin);
        b.Frames(10);
        Assert.Equal(flies, fly.isFly);

        // At rest again, and struck by nothing new: the flag holds for the rest of the attempt.
        body.Velocity = Vector3.Zero;
        body.AngularVelocity = Vector3.Zero;
        b.Frames(5);
        Assert.Equal(flies, fly.isFly);

        // The monster side agrees: resting in a character's zone it kills exactly when it flies.
        var con = b.Character(new Vector3(6, 0, 0));
        con.OnZoneStay(root.GetComponent<Collider>()!);
        Assert.Equal(flies, con.isDead);
        Assert.Equal(flies ? 1 : 0, b.Hub.Deaths);
    }

    [Fact]
    public void A_ball_without_gravity_floats_until_touched_and_floats_again_after_a_retry()
    {
        var root = b.Place("Ball", new Vector3(0, 2, 0));
        var ball = root.GetComponent<Ball>()!;
        ball.InitGravity = false;
        var body = root.GetComponent<Rigidbody>()!;
        body.UseGravity = false;
        b.Seconds(0.5f);
        Assert.Equal(2f, root.Transform.Position.Y, 3);

        b.DropBox(new Vector3(0, 3, 0));
        b.Seconds(1f);
        Assert.True(body.UseGravity);
        Assert.True(root.Transform.Position.Y < 1.5f);

        MyDelegate.OnResetGame.Invoke();
        Assert.True(body.IsKinematic);
        b.Frames(1);
        Assert.False(body.IsKinematic);
        Assert.False(body.UseGravity);
        b.Seconds(0.5f);
        Assert.Equal(2f, root.Transform.Position.Y, 3);
    }

    public static TheoryData<string, bool, bool> SeeSawTouches => new()
    {
        // what lands on the left end, InitGravity, released
        { "box", true, false },
        { "letter", true, true },
        { "letter", false, true },
    };

    [Theory]
    [MemberData(nameof(SeeSawTouches))]
    public void Only_a_letter_releases_the_see_saw(string what, bool initGravity, bool released)
    {
        var root = b.Place("SeeSaw", new Vector3(0, 1, 0));
        var saw = b.Get<Qiaoqiaoban>(root);
        saw.InitGravity = initGravity;
        var plank = saw.GetComponent<Rigidbody>()!;
        MyDelegate.OnGameStart.Invoke();
        Assert.Equal((ObjType.ball, saw.GameObject), b.Hub.Added.Single());
        Assert.Equal(initGravity, plank.UseGravity);

        if (what == "letter") b.DropLetter(new Vector3(-1.2f, 2.2f, 0));
        else b.DropBox(new Vector3(-1.2f, 2f, 0));
        b.Seconds(1.5f);

        Assert.Equal(!released, saw.dangban!.ActiveSelf);
        Assert.Equal(released || initGravity, plank.UseGravity);
        // Released, the letter's end goes down.
        float tilt = MathUtil.ToEuler(saw.Transform.Rotation).Z;
        if (tilt > 180) tilt -= 360;
        if (released) Assert.True(tilt > 5, $"tilted {tilt}");
    }

    [Theory]
    [InlineData(GameStage.Zimu, false)]
    [InlineData(GameStage.FailOrSuccess, false)]
    [InlineData(GameStage.Gaming, true)]
    public void A_board_breaks_only_while_the_letters_are_in_play(GameStage stage, bool breaks)
    {
        var root = b.Place("Board", new Vector3(0, 1, 0));
        var board = root.GetComponent<wood>()!;
        b.Stage = stage;
        b.DropBox(new Vector3(-0.5f, 2f, 0));
        b.Seconds(1.5f);

        Assert.Equal(!breaks, board.woodZheng!.ActiveSelf);
        Assert.Equal(breaks, board.woodSan!.ActiveSelf);
        if (breaks)
        {
            // The pieces fall under physics.
            var pieces = board.woodSan.Transform.Children;
            Assert.Equal(4, pieces.Count);
            Assert.All(pieces, p => Assert.True(p.Position.Y < 0.8f, $"{p.GameObject.Name} at {p.Position}"));
        }
    }

    [Theory]
    [InlineData("Prefabs/Characters/Monster", "OnMonsterDead")]
    [InlineData("Prefabs/Characters/Girl", "OnMeiziDead")]
    public void A_ceiling_board_kills_and_pins_a_character_once_and_carries_it(string path, string death)
    {
        var con = b.Character(Vector3.Zero, path);
        var board = b.Place("CeilingBoard", new Vector3(0, 1.3f, 0));
        b.Frames(5);

        Assert.True(con.isDead);
        Assert.True(con.isGudingDingBan);
        Assert.True(con.startMoveWithDingban);
        // Head and arms entered the zone; one anchor, where the torso was.
        var anchors = board.Transform.Children.Where(c => c.GameObject.Name == "DingBanDian").ToList();
        Assert.Single(anchors);
        Assert.Same(anchors[0].GameObject, con.dingBanDian);
        // The nails kill like any other death: its event once, so the level counts it.
        Assert.Equal(new[] { death }, b.Hub.Events.Where(e => e.EndsWith("Dead")));
        Assert.False(con.GetComponent<Animator>()!.Enabled);

        board.Transform.Position += new Vector3(1, 1, 0);
        b.Frames(3);
        Assert.True(Vector3.Distance(anchors[0].Position, con.shenti!.Transform.Position) < 1e-4f);
        Assert.True(con.shenti.Transform.Position.X > 0.9f);
        Assert.Equal(1, b.Hub.Deaths);
    }

    [Theory]
    [InlineData("Prefabs/Characters/Monster")]
    [InlineData("Prefabs/Characters/Girl")]
    public void A_pinned_torso_holds_at_the_nails_and_the_limbs_hang_from_it_at_their_joints(string path)
    {
        var con = b.Character(Vector3.Zero, path);
        // Where each part's joint sits on the part it hangs from, as built.
        var joints = con.rigis.Select(p => p!.GetComponent<CharacterJoint>()).Where(j => j?.ConnectedBody is not null)
            .Select(j => (Joint: j!, OnOther: Vector3.Transform(Vector3.Transform(j!.Anchor, j.Transform.LocalToWorldMatrix),
                Matrix4x4.Invert(j.ConnectedBody!.Transform.LocalToWorldMatrix, out var inv) ? inv : Matrix4x4.Identity)))
            .ToList();
        Assert.NotEmpty(joints);
        b.Place("CeilingBoard", new Vector3(0, 1.3f, 0));
        b.Frames(5);
        Assert.True(con.startMoveWithDingban);
        var pinned = con.shenti!.Transform.Position;
        float worst = 0, drift = 0;
        for (int i = 0; i < 90; i++)
        {
            b.Frames(1);
            drift = MathF.Max(drift, Vector3.Distance(pinned, con.shenti.Transform.Position));
            foreach (var (j, onOther) in joints)
            {
                // The joint's point seen from both parts: a held joint keeps them together.
                var own = Vector3.Transform(j.Anchor, j.Transform.LocalToWorldMatrix);
                var other = Vector3.Transform(onOther, j.ConnectedBody!.Transform.LocalToWorldMatrix);
                worst = MathF.Max(worst, Vector3.Distance(own, other));
            }
        }
        Assert.True(drift < 1e-3f, $"the torso moved {drift} from the nails");
        // Loose by the solver's give (the girl's arms brush her head); a torso dragged to the nails stretched them by metres.
        Assert.True(worst < 0.1f, $"a joint stretched {worst}");
        Assert.True(con.shenti.IsKinematic, "a pinned torso is held, not pulled");
        Assert.All(con.rigis.Where(p => p != con.shenti), p => Assert.False(p!.IsKinematic));
    }

    [Fact]
    public void Spikes_kill_on_a_solid_landing_but_not_a_zone_brushing_them()
    {
        // Standing on the spikes: only trigger feet reach into them.
        var standing = b.Character(new Vector3(-3, 0.2f, 0), name: "Standing");
        b.Place("Spikes", new Vector3(-3, 0, 0));
        b.Seconds(0.5f);
        Assert.False(standing.isDead);
        Assert.Contains(b.T.Log.Lines, l => l.Message == "Leg_L");

        // Dropped from above as a living ragdoll: its solid parts land on the spikes.
        var falling = b.Character(new Vector3(3, 1.5f, 0), name: "Falling");
        b.Place("Spikes", new Vector3(3, 0, 0));
        falling.isXianzhiSpeed = false;
        falling.OnSetRigisKin(false);
        b.Seconds(1.5f);
        Assert.True(falling.isDead);
        Assert.False(standing.isDead);
        Assert.Equal(1, b.Hub.Deaths);
        // The hit effect plays at the point of contact, on the spikes.
        Assert.InRange(falling.psHit!.Transform.Position.Y, -0.3f, 0.5f);
        Assert.InRange(falling.psHit.Transform.Position.X, 2f, 4f);
    }
}
