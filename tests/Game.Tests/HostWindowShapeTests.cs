using System.Collections.Concurrent;
using Letterfall.Engine;

namespace Letterfall.Game.Tests;

/// <summary>
/// A level plays the same in a window of any shape: its 9:16 view is framed whole, and the camera,
/// the slot points and the keyboard come from that frame, so the same word and seed give the same
/// game, event for event, in a portrait, landscape or square window.
/// </summary>
public sealed class HostWindowShapeTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("letterfall-shape-").FullName;

    // The trace of each word in the designed 540 x 960 window, played once for all sizes.
    static readonly ConcurrentDictionary<string, Lazy<byte[]>> Designed = new();

    public void Dispose()
    {
        MyDelegate.ResetAll();
        MyGameData.ResetForTests();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    public static TheoryData<int, string, int, int> Cases()
    {
        var data = new TheoryData<int, string, int, int>();
        // Won, lost and won on the later levels, and a loss that needs the right slots to be a loss.
        (int, string)[] words = [(2, "HI"), (8, "INTO"), (10, "PRICE"), (12, "POISON")];
        (int, int)[] sizes = [(720, 1280), (1080, 1920), (800, 600), (960, 960), (1170, 540), (1280, 1017)];
        foreach (var (level, word) in words)
            foreach (var (w, h) in sizes) data.Add(level, word, w, h);
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_same_word_plays_the_same_game_in_any_window(int level, string word, int width, int height)
    {
        var designed = Designed.GetOrAdd($"{level}-{word}", _ => new Lazy<byte[]>(() => Play(level, word, GameOptions.DefaultWidth, GameOptions.DefaultHeight)));
        var trace = Play(level, word, width, height);
        Assert.Contains("OnCreatZimuByName", System.Text.Encoding.UTF8.GetString(trace));
        Assert.True(designed.Value.AsSpan().SequenceEqual(trace), $"level {level}, {word}: the trace at {width}x{height} differs from the one at 540x960");
    }

    [Theory]
    [InlineData(1170, 540)]
    [InlineData(1080, 2340)]
    public void A_window_that_changes_shape_while_the_word_is_typed_plays_the_same_game(int width, int height)
    {
        // Typed slowly, a letter every 0.3 s; the window goes full screen after the second letter.
        var pace = new TypingPace(0.3, 0);
        var designed = Play(10, "PRICE", GameOptions.DefaultWidth, GameOptions.DefaultHeight, pace);
        var resized = Play(10, "PRICE", GameOptions.DefaultWidth, GameOptions.DefaultHeight, pace,
            scene => new GameObject(scene, "Resizer").AddComponent<Resizer>().Size = (width, height));
        Assert.True(designed.AsSpan().SequenceEqual(resized), $"the trace differs when the window becomes {width}x{height}");
    }

    /// <summary>Changes the window's size once, between the second and the third letter.</summary>
    sealed class Resizer : Behaviour
    {
        public (int Width, int Height) Size;
        bool done;

        public override void Update()
        {
            if (done || Time.TimeSinceStart < 1.2) return;
            done = true;
            Scene.Screen.SetSize(Size.Width, Size.Height);
        }
    }

    byte[] Play(int level, string word, int width, int height) => Play(level, word, width, height, TypingPace.Fast);

    byte[] Play(int level, string word, int width, int height, TypingPace pace, Action<Scene>? setup = null)
    {
        var name = $"{level}-{word}-{width}x{height}-{Guid.NewGuid():N}";
        var path = Path.Combine(dir, name + ".jsonl");
        var options = new GameOptions
        {
            Headless = true, Quiet = true, ProfileDir = Path.Combine(dir, name), Level = level, Seed = 1,
            Seconds = 20, Width = width, Height = height, TracePath = path, Play = [[word]], Pace = pace,
        };
        Assert.Equal(0, HeadlessHost.Run(options, new StringWriter(), setup));
        MyDelegate.ResetAll();
        MyGameData.ResetForTests();
        return File.ReadAllBytes(path);
    }
}
