/*
 * Checks two things on one stage of a perspective scene camera and an orthographic UI camera: the
 * bubbles BQCon shows over characters, and the angle CameraCon gives the scene camera. Bubble
 * tests raise MyDelegate events, or let a girl raise them, then read BQCon's lists targets and
 * biaoqings, where an index pairs a target with its bubble. Field of view tests set the level's
 * angle and the screen size, run a frame and compare the camera with the expected angle.
 */
using System.Numerics;
using Letterfall.Engine;

namespace Letterfall.Game.Tests;

/// <summary>Expression bubbles over the characters, and the scene camera's field of view across screens.</summary>
public sealed class MonstersBubbleCameraTests : IDisposable
{
    readonly GameTestScene t = new();
    readonly Camera main, ui;
    readonly BQCon bq;

    public MonstersBubbleCameraTests()
    {
        var cam = new GameObject(t.Scene, "Main Camera") { Tag = "MainCamera" };
        cam.Transform.Position = new Vector3(0, 2, -12);
        main = cam.AddComponent<Camera>();
        main.FieldOfView = 40;
        var uiCam = new GameObject(t.Scene, "UI Camera");
        // Far from the scene camera, so a bubble cannot match its target by sharing its world
        // position; the point has to be converted from one view to the other.
        uiCam.Transform.Position = new Vector3(100, 0, -10);
        ui = uiCam.AddComponent<Camera>();
        ui.Depth = 1;
        // Orthographic, one UI unit a canvas unit of the 720-wide phone screen, as in the game: the bubbles fit in the view.
        ui.Orthographic = true;
        // This is half the view's height: 1280 units from bottom to top, which at 9:16 makes 720
        // across.
        ui.OrthographicSize = 640;
        var layer = new GameObject(t.Scene, "BQ");
        bq = layer.AddComponent<BQCon>();
        bq.UIcamera = ui;
    }

    public void Dispose() => t.Dispose();

    GameObject Target(Vector3 at)
    {
        var go = new GameObject(t.Scene, "Anchor");
        go.Transform.Position = at;
        return go;
    }

    void AssertOver(GameObject bubble, GameObject target)
    {
        // The two cameras look at different places, so the points are compared as fractions of
        // each view, to a thousandth of its width and height.
        var want = main.WorldToViewportPoint(target.Transform.Position);
        var got = ui.WorldToViewportPoint(bubble.Transform.Position);
        Assert.True(MathF.Abs(want.X - got.X) < 1e-3f && MathF.Abs(want.Y - got.Y) < 1e-3f, $"bubble at {got}, target seen at {want}");
    }

    /// <summary>
    /// Active flags of the bubble's children, in child order: a help bubble shows the first and
    /// third, a death bubble the second alone.
    /// </summary>
    static bool[] Shown(GameObject bubble) => bubble.Transform.Children.Select(c => c.GameObject.ActiveSelf).ToArray();

    [Fact]
    public void A_second_request_for_a_target_replaces_its_bubble()
    {
        var target = Target(new Vector3(1, 2, 0));
        MyDelegate.OnCreatBiaoqing.Invoke(false, target);
        var help = bq.biaoqings.Single()!;
        Assert.Equal(new[] { true, false, true }, Shown(help));
        Assert.Equal(Vector3.One, help.Transform.LocalScale);
        Assert.Same(bq.Transform, help.Transform.Parent);
        AssertOver(help, target);

        MyDelegate.OnCreatBiaoqing.Invoke(true, target);
        t.Frames(1);
        // The help bubble is put away hidden, while the lists already hold the death bubble in its
        // place.
        Assert.False(help.ActiveSelf);
        var dead = bq.biaoqings.Single()!;
        Assert.Equal(new[] { false, true, false }, Shown(dead));
        Assert.Equal(new[] { target }, bq.targets);
        Assert.Empty(t.Problems);
    }

    /// <summary>The girl asks again and again while a level waits: the same bubble comes back, with its full 2 s.</summary>
    [Fact]
    public void A_help_bubble_lasts_2_s_where_it_appeared_then_waits_hidden_for_the_next_request()
    {
        var target = Target(new Vector3(-1, 1, 0));
        MyDelegate.OnCreatBiaoqing.Invoke(false, target);
        var help = bq.biaoqings.Single()!;
        var at = help.Transform.Position;
        target.Transform.Position = new Vector3(2, 3, 0);
        // 1.9 s and then 0.2 s more bracket the 2 s life: still up at 1.9, gone at 2.1.
        t.Seconds(1.9f);
        Assert.True(help.ActiveSelf);
        Assert.Equal(at, help.Transform.Position);
        t.Seconds(0.2f);
        Assert.False(help.ActiveSelf);
        Assert.Empty(bq.targets);
        Assert.Empty(bq.biaoqings);

        MyDelegate.OnCreatBiaoqing.Invoke(false, target);
        // The hidden object is used again, over the target's new position, and its time starts
        // from zero; otherwise it would be gone before the next 1.9 s are over.
        Assert.Same(help, bq.biaoqings.Single());
        Assert.True(help.ActiveInHierarchy);
        Assert.Equal(new[] { true, false, true }, Shown(help));
        AssertOver(help, target);
        t.Seconds(1.9f);
        Assert.True(help.ActiveSelf);
        t.Seconds(0.2f);
        Assert.False(help.ActiveSelf);
        Assert.Empty(t.Problems);
    }

    [Fact]
    public void A_death_bubble_is_never_handed_out_again_as_a_help_bubble()
    {
        var target = Target(new Vector3(0, 1, 0));
        MyDelegate.OnCreatBiaoqing.Invoke(true, target);
        var dead = bq.biaoqings.Single()!;
        MyDelegate.OnClearBiaoqing.Invoke();
        // The request follows the clear with no frame between, so the death bubble must be out of
        // reuse at once, not just when its destruction has gone through.
        MyDelegate.OnCreatBiaoqing.Invoke(false, target);
        t.Frames(1);
        Assert.True(dead.IsDestroyed);
        var help = bq.biaoqings.Single()!;
        Assert.NotSame(dead, help);
        Assert.Equal(new[] { true, false, true }, Shown(help));
    }

    [Fact]
    public void A_death_bubble_follows_its_target_and_stays_when_the_target_is_gone()
    {
        var target = Target(new Vector3(0, 1, 0));
        MyDelegate.OnCreatBiaoqing.Invoke(true, target);
        var dead = bq.biaoqings.Single()!;
        target.Transform.Position = new Vector3(2.5f, 0.5f, 0);
        // Longer than a help bubble's 2 s, so this also shows that a death bubble does not time
        // out with it.
        t.Seconds(3f);
        Assert.False(dead.IsDestroyed);
        AssertOver(dead, target);

        var last = dead.Transform.Position;
        t.Scene.Destroy(target);
        t.Seconds(0.5f);
        Assert.Equal(last, dead.Transform.Position);
        Assert.Empty(t.Problems);
    }

    [Fact]
    public void Clearing_removes_every_bubble_and_empties_the_lists()
    {
        var a = Target(new Vector3(0, 1, 0));
        var b = Target(new Vector3(1, 1, 0));
        MyDelegate.OnCreatBiaoqing.Invoke(true, a);
        MyDelegate.OnCreatBiaoqing.Invoke(false, b);
        var bubbles = bq.biaoqings.ToList();
        // Fetched now because isShow is read after the bubble has been destroyed.
        var first = bubbles[0]!.GetComponent<biaoqing>()!;
        t.Scene.Destroy(bubbles[1]!); // one already gone is skipped
        t.Frames(1);
        MyDelegate.OnClearBiaoqing.Invoke();
        t.Frames(1);
        Assert.Empty(bq.targets);
        Assert.Empty(bq.biaoqings);
        Assert.All(bubbles, x => Assert.True(x!.IsDestroyed));
        Assert.False(first.isShow);
    }

    [Fact]
    public void The_girls_help_bubble_gives_way_to_her_death_bubble()
    {
        var girl = t.SpawnAt("Prefabs/Characters/Girl", Vector3.Zero).GetComponent<MonsterCon>()!;
        t.Seconds(2.5f);
        var help = bq.biaoqings.Single()!;
        Assert.False(help.GetComponent<biaoqing>()!.isKu);
        girl.OnBombDead();
        t.Frames(1);
        Assert.False(help.ActiveSelf);
        Assert.True(bq.biaoqings.Single()!.GetComponent<biaoqing>()!.isKu);
        // The bubble hangs on her biaoqing object, not on her root, so that is the target the list
        // holds.
        Assert.Same(girl.biaoqing, bq.targets.Single());
    }

    // ----- field of view -----

    public static TheoryData<int, int, float> Screens => new()
    {
        { 1080, 1920, 27.3f }, { 540, 960, 27.3f }, { 1080, 2340, 27.3f }, { 1536, 2048, 27.3f }, { 1080, 1920, 60f }, { 1170, 2532, 40f },
        { 800, 600, 27.3f }, { 960, 960, 27.3f }, { 1170, 540, 40f },
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void The_field_of_view_keeps_the_levels_whole_9_by_16_view(int width, int height, float levelFov)
    {
        MyGameData.Instince.MainCameraFieldOfView = levelFov;
        t.Scene.Screen.SetSize(width, height);
        var con = main.GameObject.AddComponent<CameraCon>();
        t.Frames(1);

        // The level's vertical angle spans the play frame, the largest 9:16 rectangle in the window.
        double tanLevel = Math.Tan(levelFov * Math.PI / 360);
        double frameHeight = Math.Min(height, width * 16.0 / 9.0);
        // On 1080 x 2340 the play frame is 1920 high, so for 27.3 degrees the tangent 0.243 grows
        // by 2340 / 1920 to 0.296, a full angle of about 33 degrees.
        double half = Math.Atan(tanLevel * height / frameHeight);
        Assert.Equal(half * 360 / Math.PI, main.FieldOfView, 2);
        Assert.Equal(half, con.ang, 4);
        // The designed view fits: at least the level's 9:16 angle across, and its angle up and down.
        double horizontal = Math.Atan(Math.Tan(half) * width / height);
        Assert.True(horizontal >= Math.Atan(tanLevel * 9 / 16) - 1e-4, $"horizontal {horizontal}");
        Assert.True(main.FieldOfView >= levelFov - 1e-3, $"vertical {main.FieldOfView}");
        // Only one of the two is wider than designed: the window adds sky and ground on one axis.
        Assert.True(Math.Abs(horizontal - Math.Atan(tanLevel * 9 / 16)) < 1e-4 || Math.Abs(main.FieldOfView - levelFov) < 1e-3);
    }

    [Fact]
    public void The_field_of_view_follows_the_level_and_the_screen_every_frame()
    {
        t.Scene.Screen.SetSize(900, 1600);
        MyGameData.Instince.MainCameraFieldOfView = 30;
        main.GameObject.AddComponent<CameraCon>();
        t.Frames(1);
        // 900 x 1600 is exactly 9:16, so the level's angle goes through unchanged.
        Assert.Equal(30f, main.FieldOfView, 3);
        MyGameData.Instince.MainCameraFieldOfView = 35;
        t.Scene.Screen.SetSize(900, 2000);
        t.Frames(1);
        // The window is 400 taller than its play frame: tan(17.5 degrees) x 2000 / 1600 gives
        // about 43 degrees.
        Assert.True(main.FieldOfView > 35f);
        t.Scene.Screen.SetSize(900, 1200);
        t.Frames(1);
        // In a window wider than 9:16 the play frame takes the full height, so the angle falls
        // back to the level's own.
        Assert.Equal(35f, main.FieldOfView, 3);
    }
}
