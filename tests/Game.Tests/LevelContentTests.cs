using System.Numerics;
using System.Text.Json;
using Letterfall.Engine;

namespace Letterfall.Game.Tests;

/// <summary>
/// The hand-made levels: each template is complete (slots, candidates, characters, hint), and each
/// is won headless by the scripted player with its good words and never with its bad ones.
/// </summary>
public sealed class LevelContentTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("letterfall-levels-").FullName;

    public void Dispose()
    {
        MyDelegate.ResetAll();
        MyGameData.ResetForTests();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    // (level, word, good) from content/levels-proof.json.
    public static TheoryData<int, string, bool> ProofWords()
    {
        var data = new TheoryData<int, string, bool>();
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(Resources.FindContentRoot(), "levels-proof.json")),
            new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip });
        foreach (var level in doc.RootElement.GetProperty("levels").EnumerateArray())
        {
            int n = level.GetProperty("level").GetInt32();
            foreach (var w in level.GetProperty("good").EnumerateArray()) data.Add(n, w.GetString()!, true);
            foreach (var w in level.GetProperty("bad").EnumerateArray()) data.Add(n, w.GetString()!, false);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(ProofWords))]
    public void Each_level_is_won_by_its_good_words_and_not_by_its_bad_ones(int level, string word, bool good)
    {
        using var host = GameHost.Create(new GameOptions
        {
            Headless = true,
            Quiet = true,
            ProfileDir = dir,
            Level = level,
            Seconds = 30,
            Play = new[] { (IReadOnlyList<string>)new[] { word } },
        });
        HeadlessHost.RunFrames(host);
        var run = host.Scene.GetService<IRunSummary>()!;

        Assert.Equal(GameCon.TemplatePathFor(level), run.Template);
        if (good)
        {
            Assert.Equal(RunOutcome.Won, run.Outcome);
            Assert.Equal(level + 1, MyGameData.Preferences.GetInt("level"));
        }
        else Assert.NotEqual(RunOutcome.Won, run.Outcome);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void Each_level_template_is_complete(int level)
    {
        using var t = new GameTestScene();
        var root = t.Spawn(GameCon.TemplatePathFor(level));
        var data = root.GetComponent<levelData>();
        Assert.NotNull(data);
        var row = data!.weizhiData;
        Assert.NotNull(row);
        Assert.InRange(row!.weizhiNum, 2, 4);
        Assert.True(row.weizhiPoss.Count >= row.weizhiNum);
        Assert.All(row.weizhiPoss, frame => Assert.NotNull(frame!.GetComponent<zimuKuang>()!.xian));
        Assert.InRange(data.beixuanZM.Count, 4, 6);
        Assert.All(data.beixuanZM, c => Assert.NotNull(t.Scene.Resources.LoadTemplate("Prefabs/zimu2/" + char.ToUpperInvariant(c[0]))));
        Assert.Equal(level <= 2, data.tishi is not null);

        var characters = root.GetComponentsInChildren<MonsterCon>(includeInactive: true);
        Assert.Equal(data.MonsterNum, characters.Count(c => !c.IsGirl));
        Assert.Equal(1, characters.Count(c => c.IsGirl));
        Assert.Empty(t.Problems);
    }
    public static TheoryData<int> ProvenLevels()
    {
        var data = new TheoryData<int>();
        foreach (var level in ProofWords().Select(row => (int)row[0]).Distinct()) data.Add(level);
        return data;
    }

    [Theory]
    [MemberData(nameof(ProvenLevels))]
    public void Every_slot_and_the_widest_letter_it_can_hold_stay_on_a_portrait_screen(int level)
    {
        using var host = GameHost.Create(new GameOptions
        {
            Headless = true,
            Quiet = true,
            ProfileDir = dir,
            Level = level,
            Seconds = 0.5,
        });
        HeadlessHost.RunFrames(host);
        var cam = Camera.MainOf(host.Scene)!;
        var row = host.Scene.FindFirst<weizhi>()!;
        Span<Vector3> corners = stackalloc Vector3[4];
        const float margin = 4, halfW = 0.67f; // pixels; half the widest letter (W)
        for (int i = 0; i < row.weizhiNum; i++)
        {
            var frame = row.weizhiPoss[i]!.GetComponent<RectTransform>()!;
            frame.GetWorldCorners(corners);
            var letter = frame.Transform.Position - new Vector3(0, 1.2f, 0);
            foreach (var p in new[] { corners[0], corners[2], letter - new Vector3(halfW, 0, 0), letter + new Vector3(halfW, 0, 0) })
            {
                var sp = cam.WorldToScreenPoint(p);
                Assert.True(sp.X >= margin && sp.X <= host.Scene.Screen.Width - margin,
                    $"level {level} slot {i}: x {sp.X:0} of {host.Scene.Screen.Width}");
            }
        }
    }
}
