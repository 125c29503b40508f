using System.Diagnostics;

namespace Letterfall.Game.Tests;

/// <summary>
/// The level gate plays thousands of runs in a few worker processes, each run after others in the
/// same process: a run there must be the run a fresh process gives, event for event.
/// </summary>
public sealed class HostReuseTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("letterfall-reuse-").FullName;

    public void Dispose()
    {
        MyDelegate.ResetAll();
        MyGameData.ResetForTests();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    GameOptions Run(int level, string word, int seed, TypingPace pace, string trace) => new()
    {
        Headless = true,
        Quiet = true,
        ProfileDir = Path.Combine(dir, "profile-" + Path.GetFileName(trace)),
        Level = level,
        Seed = seed,
        Pace = pace,
        Seconds = 40,
        Play = new[] { (IReadOnlyList<string>)new[] { word } },
        TracePath = trace,
    };

    [Theory]
    [InlineData(3, "SIT", 2, "0.3")]
    [InlineData(9, "BOLT", 5, "1,2")]
    public void A_run_after_other_runs_in_one_process_is_the_run_of_a_fresh_process(int level, string word, int seed, string pace)
    {
        var p = TypingPace.Parse(pace)!.Value;
        // In this process, after other runs that leave a won level, a lost one and a broken letter behind.
        foreach (var (l, w) in new[] { (12, "PRISON"), (1, "CAT"), (3, "WIT") })
        {
            using var other = GameHost.Create(Run(l, w, 7, TypingPace.Fast, Path.Combine(dir, $"other-{l}.jsonl")));
            HeadlessHost.RunFrames(other);
        }
        var reused = Path.Combine(dir, "reused.jsonl");
        using (var host = GameHost.Create(Run(level, word, seed, p, reused))) HeadlessHost.RunFrames(host);

        var fresh = Path.Combine(dir, "fresh.jsonl");
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[]
                 {
                     Path.Combine(AppContext.BaseDirectory, "Letterfall.dll"), "--headless", "--quiet", "--level", level.ToString(),
                     "--seed", seed.ToString(), "--pace", pace, "--seconds", "40", "--play", word, "--trace", fresh,
                     "--profile", Path.Combine(dir, "profile-fresh"),
                 })
            start.ArgumentList.Add(a);
        using (var process = Process.Start(start)!)
        {
            process.StandardOutput.ReadToEnd();
            process.StandardError.ReadToEnd();
            process.WaitForExit();
            Assert.Equal(0, process.ExitCode);
        }

        Assert.True(File.ReadAllBytes(fresh).AsSpan().SequenceEqual(File.ReadAllBytes(reused)), "the traces differ");
        Assert.Contains("OnCreatZimuByName", File.ReadAllText(fresh));
    }
}
