using System.Text.Json;
using Letterfall.Engine;

namespace Letterfall.Game.Tests;

/// <summary>
/// The real game ("Scenes/Game") run by the headless host on a fresh profile folder, with every
/// hub raise recorded as "Event(arg,arg)" and the log kept, for end-to-end and robustness tests.
/// </summary>
public sealed class PlayedGame : IDisposable
{
    public readonly string Dir = Directory.CreateTempSubdirectory("letterfall-e2e-").FullName;
    public readonly MemoryLogSink Log = new();
    public readonly List<string> Raises = new();

    public PlayedGame() => Engine.Log.AddSink(Log);

    public string ProfileDir => Path.Combine(Dir, "profile");

    public GameOptions Options(string? play = null) => new()
    {
        Headless = true,
        Quiet = true,
        ProfileDir = ProfileDir,
        Seconds = 90,
        Play = play is null ? null : CommandLine.ParsePlay(play, out _),
    };

    /// <summary>Creates the host; <paramref name="setup"/> runs on the fresh scene before the game scene is built.</summary>
    public GameHost Start(GameOptions options, Action<Scene>? setup = null) =>
        GameHost.Create(options, setup: scene =>
        {
            HubTrace.Attach(scene, Record);
            setup?.Invoke(scene);
        });

    void Record(string name, object?[] args) =>
        Raises.Add($"{name}({string.Join(',', args.Select(a => a is GameObject g ? g.Name : Convert.ToString(a, System.Globalization.CultureInfo.InvariantCulture)))})");

    /// <summary>Runs the host until its bound or its scripted player is done; returns the summary line.</summary>
    public JsonElement Run(GameHost host)
    {
        int frames = HeadlessHost.RunFrames(host);
        return JsonDocument.Parse(host.Summary(frames)).RootElement.Clone();
    }

    /// <summary>The raises whose text starts with one of <paramref name="names"/>, in order.</summary>
    public List<string> Only(params string[] names) =>
        Raises.Where(r => names.Any(n => r.StartsWith(n + "(", StringComparison.Ordinal))).ToList();

    /// <summary>Exceptions that reached the log (a stack trace in the line).</summary>
    public List<string> Exceptions =>
        Log.Lines.Where(l => l.Level == LogLevel.Error && l.Message.Contains("   at ", StringComparison.Ordinal)).Select(l => l.Message).ToList();

    /// <summary>The profile as saved on disk, read the way the next start would.</summary>
    public MyGameData SavedProfile()
    {
        MyGameData.ResetForTests();
        TestStore.Bind(JsonFilePreferences.InFolder(ProfileDir));
        return MyGameData.Instince;
    }

    /// <summary>A word that wins <paramref name="level"/> on its own (its level file's first good word, when it has one).</summary>
    public static string WinningWord(int level, string fallback) => WinningWords().GetValueOrDefault(level, fallback);

    /// <summary>The first good word of each level whose level file proves it.</summary>
    public static SortedDictionary<int, string> WinningWords()
    {
        var words = new SortedDictionary<int, string>();
        foreach (var (level, _, file) in LevelFile.InLoop(new Resources(Resources.FindContentRoot())))
            if (file is { Good.Count: > 0 }) words[level] = file.Good[0];
        return words;
    }

    public void Dispose()
    {
        Engine.Log.RemoveSink(Log);
        MyDelegate.ResetAll();
        MyGameData.ResetForTests();
        try { Directory.Delete(Dir, true); } catch (IOException) { }
    }
}
