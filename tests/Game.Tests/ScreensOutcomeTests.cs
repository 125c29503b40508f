using System.Numerics;
using Letterfall.Engine;

namespace Letterfall.Game.Tests;

/// <summary>
/// How a level's outcome looks in the whole game scene: a loss (the girl's reaction, the red dim
/// and its card, the retry curtain's words, a monster squashed by the same letter that stays no
/// victory) and a win (the squash, the stars, the pops, a success screen that hides the level's
/// own texts and buttons).
/// </summary>
public sealed class ScreensOutcomeTests : IDisposable
{
    ScreensFixture f = new();

    public void Dispose() => f.Dispose();

    /// <summary>Starts level <paramref name="level"/> from the home screen and types <paramref name="word"/>.</summary>
    void Play(int level, string word, Action<MyGameData>? more = null)
    {
        f.Dispose();
        f = new ScreensFixture(profile: d => { d.level = d.TJLevel = level; more?.Invoke(d); });
        f.Game();
        f.Find<homeUI>().OnStart();
        f.Run(0.6);
        foreach (char c in word) MyDelegate.OnCreatZimuByName.Invoke(c.ToString());
    }

    bool Until(Func<bool> done, double maxSeconds)
    {
        double end = Time.TimeSinceStart + maxSeconds;
        while (!done() && Time.TimeSinceStart < end) f.Frame();
        return done();
    }

    static IEnumerable<Transform> Children(Transform t)
    {
        for (int i = 0; i < t.ChildCount; i++) yield return t.GetChild(i);
    }

    static MonsterCon Girl(ScreensFixture f) => f.Scene.FindAll<MonsterCon>().Single(m => m.IsGirl);

    static MonsterCon Monster(ScreensFixture f) => f.Scene.FindAll<MonsterCon>().First(m => !m.IsGirl);

    [Fact]
    public void A_loss_shows_the_girls_sad_bubble_a_red_dim_and_oh_no_then_the_curtain_says_try_again()
    {
        // Level 2's "IT" strikes the girl, and the monster a frame later.
        Play(2, "IT");
        Assert.True(Until(() => Girl(f).isDead, 4));
        double hit = Time.TimeSinceStart;
        f.Run(0.8);

        var ohNo = f.Find<OhNoUI>();
        Assert.True(ohNo.Showing);
        Assert.Equal(OhNoUI.Title, ohNo.title!.text);
        Assert.Equal(OhNoUI.Line, ohNo.line!.text);
        var dim = ohNo.GetComponent<Image>()!.Color;
        Assert.Equal(OhNoUI.DimAlpha, dim.A, 2);
        Assert.True(dim.R > dim.G * 3, $"the dim is red: {dim}");
        Assert.Equal(Vector3.One, ohNo.card!.LocalScale);

        var bubbles = f.Find<BQCon>();
        var sad = bubbles.biaoqings.Single(b => b.IsAlive())!.Transform.GetChild(1).GameObject.GetComponent<Image>()!;
        Assert.Equal(biaoqing.SadSprite, sad.Sprite);
        Assert.Contains("Sound/meiziDead", f.Audio.Played);

        // The monster the same letter squashed is no victory: no pop, no stars, no cross-eyed bubble.
        Assert.True(Monster(f).isDead);
        Assert.DoesNotContain(f.Audio.Played, p => p.StartsWith("Sound/MonsterDead", StringComparison.Ordinal) || p == MonsterCon.BigPopSound);
        Assert.DoesNotContain(f.Raised, r => r == "OnSuccessGame");
        Assert.Equal(0, StarCount());
        Assert.False(f.Find<levelData>().tishi!.GameObject.ActiveSelf);

        // The outcome keeps its 2.5 s; the curtain is black at 0.5 s and says "Try again".
        var curtain = f.Find<failUI>();
        f.Run(hit + 2.5 + 0.5 - Time.TimeSinceStart);
        Assert.True(curtain.GameObject.ActiveSelf);
        Assert.True(curtain.retryText!.GameObject.ActiveSelf);
        Assert.Equal(failUI.RetryText, curtain.retryText.text);
        Assert.True(curtain.retryText.Color.A > 0.8f, "the words fade in with the black");

        // The retry puts it all away and brings the hint and the slot frames back.
        f.Run(1.2);
        Assert.False(ohNo.Showing);
        Assert.False(curtain.GameObject.ActiveSelf);
        Assert.True(f.Find<levelData>().tishi!.GameObject.ActiveSelf);
        Assert.True(f.Find<weizhi>().GetComponent<Canvas>()!.Enabled);
    }

    int StarCount() => Children(f.Find<BQCon>().Transform).Count(c => c.Name == "Star");

    [Fact]
    public void A_winning_squash_squashes_crosses_the_eyes_bursts_into_stars_and_pops()
    {
        Play(1, "CAT");
        var monster = Monster(f);
        Assert.True(Until(() => monster.isDead, 4));
        f.Frame();

        var looks = new List<Transform>();
        void Collect(Transform t) { foreach (var c in Children(t)) { if (c.Name == "Look") looks.Add(c); Collect(c); } }
        Collect(monster.Transform);
        Assert.NotEmpty(looks);
        Assert.All(looks, l => Assert.True(l.LocalScale.Y < 0.9f && l.LocalScale.X > 1.1f, $"squashed: {l.LocalScale}"));
        Assert.True(StarCount() >= 10, "the death that wins bursts into the bigger star burst");
        Assert.Contains(MonsterCon.BigPopSound, f.Audio.Played);
        Assert.Contains(f.Audio.Played, p => p.StartsWith("Sound/MonsterDead", StringComparison.Ordinal));
        var dead = monster.GameObject.GetComponentsInChildren<MeshRenderer>().Where(r => r.Name == "Dead" && r.Mesh is not null).ToList();
        Assert.NotEmpty(dead);

        // Then it springs back; the stars fade away.
        f.Run(1);
        Assert.All(looks, l => Assert.Equal(1f, l.LocalScale.Y, 2));
        Assert.Equal(0, StarCount());
    }

    [Fact]
    public void The_success_screen_hides_the_in_game_buttons_the_hint_and_the_slot_frames()
    {
        Play(1, "CAT");
        f.Run(4.5);
        var router = f.Find<UICon>();
        Assert.True(router.success!.GameObject.ActiveSelf);
        Assert.False(router.game!.GameObject.ActiveSelf);
        Assert.False(f.Find<levelData>().tishi!.GameObject.ActiveSelf);
        Assert.False(f.Find<weizhi>().GetComponent<Canvas>()!.Enabled);
    }

    [Fact]
    public void After_a_skin_reward_the_meter_shows_the_next_skin_at_its_progress()
    {
        Play(1, "CAT", d => { d.monsterOpenLockPro = 80; d.MonsterLocks = "100000000000"; });
        var getSkin = f.Find<GetSkin>();
        Assert.True(Until(() => getSkin.GameObject.ActiveSelf, 9));
        f.Run(3);   // the refusal shows after a while
        f.Tap(getSkin.PassButton!);
        f.Run(1.5);

        var success = f.Find<SuccessUI>();
        Assert.True(success.GameObject.ActiveSelf);
        var meter = success.monsterFilled!;
        var names = MyGameData.Instince.MonsterNames;
        Assert.Equal("UI/success/" + names[2], meter.monster!.Sprite);
        Assert.Equal(0f, meter.monster.FillAmount);
        Assert.True(meter.shuzi!.GameObject.ActiveSelf);
        Assert.Equal("0%", meter.shuzi.text);
    }
}
