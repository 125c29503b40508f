using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Letterfall.Engine;
using Letterfall.Game;

namespace Letterfall.Soak;

/// <summary>What one child run saw, as the one JSON line it prints at its end.</summary>
public sealed record RunReport
{
    public int Level { get; init; }
    public int Seed { get; init; }
    public int Frames { get; init; }
    public double VirtualSeconds { get; init; }
    public int Exceptions { get; init; }
    public int NanPoses { get; init; }
    public double LongestQuietSeconds { get; init; }
    public int Taps { get; init; }
    public int Keys { get; init; }
    public int Saves { get; init; }
    public int ExitCode { get; init; }
    public string? FirstProblem { get; init; }
}

/// <summary>
/// One game run in this process, headless, driven by the <see cref="Monkey"/>: the unit the soak
/// and the kill suite start as child processes. It watches for exceptions in the log, poses that
/// are not finite, and stretches with no button to tap (a hang, for a player).
/// </summary>
public static class ChildRun
{
    /// <summary>Seconds of game time with nothing to tap that count as a hang.</summary>
    public const double HangSeconds = 10;

    /// <summary>Said when the game holds its profile and is about to run (with --report-saves).</summary>
    public const string ReadyLine = "ready";

    public sealed record Settings(string Profile, int? Level, int Seed, double Seconds, string? Ads, bool Offline, int SaveEvery, bool ReportSaves);

    public static Settings Parse(IReadOnlyList<string> args)
    {
        string profile = "";
        int? level = null;
        int seed = 1, saveEvery = 0;
        double seconds = 60;
        string? ads = null;
        bool offline = false, reportSaves = false;
        for (int i = 0; i < args.Count; i++)
        {
            string Next() => args[++i];
            switch (args[i])
            {
                case "--profile": profile = Next(); break;
                case "--level": level = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--seed": seed = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--seconds": seconds = double.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--ads": ads = Next(); break;
                case "--offline": offline = true; break;
                case "--save-every": saveEvery = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--report-saves": reportSaves = true; break;
                default: throw new ArgumentException($"unknown child argument '{args[i]}'");
            }
        }
        return new Settings(profile, level, seed, seconds, ads, offline, saveEvery, reportSaves);
    }

    public static int Play(Settings s, TextWriter output)
    {
        var log = new ProblemSink();
        Log.AddSink(log);
        var options = new GameOptions
        {
            Headless = true, Quiet = true, ProfileDir = s.Profile, Level = s.Level, Seed = s.Seed,
            Seconds = s.Seconds, AdsSettings = s.Ads, Offline = s.Offline,
        };
        var error = new StringWriter();
        if (GameHost.TryCreate(options, error, out var host, setup: scene =>
            {
                if (s.ReportSaves)
                {
                    // Each save said before and after, so the parent knows what a kill may leave.
                    scene.SetService<IPreferences>(new ReportingPreferences(scene.Require<IPreferences>(), output));
                    MyGameData.Bind(scene);
                }
            }) is int refused)
        {
            output.WriteLine(JsonSerializer.Serialize(new RunReport { Level = s.Level ?? 0, Seed = s.Seed, ExitCode = refused, FirstProblem = error.ToString().Trim() }));
            return refused;
        }
        using (host)
        {
            if (s.ReportSaves)
            {
                output.WriteLine(ReadyLine);
                output.Flush();
            }
            var monkey = new Monkey(s.Seed);
            var ui = UISystem.Of(host.Scene);
            var centres = new List<Vector2>();
            int limit = options.FrameLimit ?? 3600, frames = 0, nan = 0, saves = 0;
            double quietSince = 0, longestQuiet = 0;
            for (; frames < limit && !GameHost.StopRequested; frames++)
            {
                monkey.Feed(host.Scene);
                host.RunFrame(HeadlessHost.FrameTime);
                if (s.SaveEvery > 0 && frames % s.SaveEvery == s.SaveEvery - 1)
                {
                    // Progress that the player keeps: every coin is a save.
                    MyGameData.Instince.Coin += 1;
                    saves++;
                }
                if (frames % 30 != 29) continue;
                double now = Time.TimeSinceStart;
                Monkey.TappableCentres(ui, centres);
                if (centres.Count > 0) quietSince = now;
                longestQuiet = Math.Max(longestQuiet, now - quietSince);
                if (frames % 60 == 59) nan += CountNonFinitePoses(host.Scene, log);
            }
            var report = new RunReport
            {
                Level = s.Level ?? 0, Seed = s.Seed, Frames = frames, VirtualSeconds = Time.TimeSinceStart,
                Exceptions = log.Exceptions, NanPoses = nan, LongestQuietSeconds = Math.Round(longestQuiet, 2),
                Taps = monkey.Taps, Keys = monkey.Keys, Saves = saves,
                FirstProblem = log.First ?? (longestQuiet >= HangSeconds ? $"nothing to tap for {longestQuiet:0.#} s (state {MyGameData.Instince.gameStage})" : null),
            };
            output.WriteLine(JsonSerializer.Serialize(report));
        }
        return 0;
    }

    static int CountNonFinitePoses(Scene scene, ProblemSink log)
    {
        int bad = 0;
        foreach (var t in scene.FindAll<Transform>(includeInactive: false))
        {
            var p = t.Position;
            var q = t.Rotation;
            if (float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z) &&
                float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W)) continue;
            bad++;
            log.Note($"pose of '{t.GameObject.Name}' is not finite: {p} {q}");
        }
        return bad;
    }

    /// <summary>Counts log lines with a stack trace and keeps the first problem's text.</summary>
    sealed class ProblemSink : ILogSink
    {
        public int Exceptions;
        public string? First;

        public void Write(LogLevel level, string message)
        {
            if (level != LogLevel.Error || !message.Contains("   at ", StringComparison.Ordinal)) return;
            Interlocked.Increment(ref Exceptions);
            Note(message);
        }

        public void Note(string message)
        {
            if (First is null) First = message.Length > 600 ? message[..600] : message;
        }
    }
}

/// <summary>
/// The game's store, with every save announced on the child's output as it is asked for and once
/// it is on the disk: a store that writes in the background says so when its writer has written it.
/// </summary>
sealed class ReportingPreferences : IPreferences
{
    readonly IPreferences inner;
    readonly TextWriter output;
    // The state each save asked for, by its number, until a write covers it.
    readonly SortedDictionary<long, string> asked = new();

    public ReportingPreferences(IPreferences inner, TextWriter output)
    {
        this.inner = inner;
        this.output = output;
        if (inner is JsonFilePreferences file) file.Written += OnWritten;
    }

    public int GetInt(string key, int def = 0) => inner.GetInt(key, def);
    public float GetFloat(string key, float def = 0f) => inner.GetFloat(key, def);
    public string GetString(string key, string def = "") => inner.GetString(key, def);
    public void SetInt(string key, int value) => inner.SetInt(key, value);
    public void SetFloat(string key, float value) => inner.SetFloat(key, value);
    public void SetString(string key, string value) => inner.SetString(key, value);
    public bool HasKey(string key) => inner.HasKey(key);
    public void DeleteKey(string key) => inner.DeleteKey(key);
    public void DeleteAll() => inner.DeleteAll();

    public void Save()
    {
        string state = SaveState.Of(inner);
        lock (asked)
        {
            output.WriteLine("begin " + state);
            output.Flush();
        }
        if (inner is not JsonFilePreferences file)
        {
            inner.Save();
            Done(state);
            return;
        }
        // Numbered before the save is handed over, so a write that follows at once finds it.
        lock (asked) asked[file.SaveRequests + 1] = state;
        inner.Save();
    }

    void OnWritten(long version)
    {
        string? state = null;
        lock (asked)
        {
            while (asked.Count > 0 && asked.First() is var (n, s) && n <= version)
            {
                state = s;
                asked.Remove(n);
            }
        }
        if (state is not null) Done(state);
    }

    void Done(string state)
    {
        lock (asked)
        {
            output.WriteLine("done " + state);
            output.Flush();
        }
    }
}

/// <summary>The part of a profile the kill suite compares: level, coins and skins.</summary>
public static class SaveState
{
    public static string Of(IPreferences p) =>
        string.Create(CultureInfo.InvariantCulture, $"{p.GetInt("level", 1)}/{p.GetInt("coin")}/{p.GetString("MonsterLocks", MyGameData.DefaultMonsterLocks)}");
}
