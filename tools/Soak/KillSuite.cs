using System.Diagnostics;
using System.Globalization;

namespace Letterfall.Soak;

/// <summary>
/// Kills child runs with SIGKILL at random moments around their saves: on a save's start, a few
/// milliseconds after one ended, or at any moment of start-up. Each worker keeps one profile
/// across its kills, so every start after a kill loads what the last one left. After each kill
/// the profile must load, and hold the last completed save or one begun after it, never older.
/// A save is begun when the game asks for it and completed when its writer reports it on the disk.
/// Now and then a second copy is started on the profile while the first runs: it must be
/// refused with the profile-in-use code and change nothing.
/// </summary>
public static class KillSuite
{
    public static bool Run(int kills, int parallel, int seed, TextWriter output)
    {
        var clock = Stopwatch.StartNew();
        int done = 0, loaded = 0, older = 0, intruders = 0, intrudersRefused = 0, noSave = 0;
        var problems = new List<string>();
        var gate = new object();
        Parallel.For(0, parallel, new ParallelOptions { MaxDegreeOfParallelism = parallel }, worker =>
        {
            var random = new Random(Program.Mix(seed, worker + 0x4b11));
            var dir = Program.TempProfile("kill");
            try
            {
                SoakRuns.ProfileLoads(dir, out var known);
                while (Interlocked.Increment(ref done) <= kills)
                {
                    var result = KillOnce(dir, known, random, worker);
                    lock (gate)
                    {
                        if (result.Loads) loaded++;
                        if (result.Older) older++;
                        if (!result.SawSave) noSave++;
                        if (result.Intruder is bool refused) { intruders++; if (refused) intrudersRefused++; }
                        if (result.Problem is not null && problems.Count < 20) problems.Add(result.Problem);
                    }
                    known = result.State;
                }
            }
            finally { Program.TryDelete(dir); }
        });
        foreach (var p in problems) output.WriteLine("kills: " + p);
        int total = Math.Min(done, kills);
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"kills: {total} kills in {clock.Elapsed.TotalSeconds:0} s; {loaded}/{total} profiles load, {older} older than the last completed save, {total - noSave} killed after a save began; second copies refused {intrudersRefused}/{intruders}"));
        return loaded == total && older == 0 && intrudersRefused == intruders && problems.Count == 0;
    }

    sealed record Result(bool Loads, bool Older, bool SawSave, bool? Intruder, string State, string? Problem);

    static Result KillOnce(string dir, string known, Random random, int worker)
    {
        var args = new List<string>
        {
            "--profile", dir, "--seed", random.Next(1, 1_000_000).ToString(CultureInfo.InvariantCulture),
            "--seconds", "600", "--save-every", random.Next(2, 12).ToString(CultureInfo.InvariantCulture), "--report-saves",
        };
        using var child = Process.Start(Program.Child(args))!;
        child.StandardError.ReadToEndAsync();
        // What a kill may leave: the last completed save, or any save begun after it.
        string lastDone = known;
        var begun = new List<string>();
        bool sawSave = false;
        bool? intruder = null;
        int plan = random.Next(4);
        int savesBeforeKill = random.Next(1, 40);
        var clock = Stopwatch.StartNew();
        double killAt = plan == 3 ? random.NextDouble() * 1.5 : double.PositiveInfinity;
        int saves = 0;
        string? problem = null;
        bool sendIntruder = random.NextDouble() < 0.1;
        Task<string?>? lineTask = null;
        while (!child.HasExited)
        {
            lineTask ??= child.StandardOutput.ReadLineAsync();
            double wait = Math.Max(0, killAt - clock.Elapsed.TotalSeconds);
            if (!lineTask.Wait(TimeSpan.FromSeconds(Math.Min(wait, 30))))
            {
                if (clock.Elapsed.TotalSeconds >= killAt || clock.Elapsed.TotalSeconds > 60) break;
                continue;
            }
            var line = lineTask.Result;
            lineTask = null;
            if (line is null) break;
            if (line == ChildRun.ReadyLine && sendIntruder) intruder = TrySecondCopy(dir, child, out problem);
            else if (line.StartsWith("begin ", StringComparison.Ordinal))
            {
                sawSave = true;
                begun.Add(line[6..]);
                // Kill as the save starts: the temporary file is being written or renamed.
                if (plan == 0 && ++saves >= savesBeforeKill) break;
            }
            else if (line.StartsWith("done ", StringComparison.Ordinal))
            {
                lastDone = line[5..];
                Completed(begun, lastDone);
                if (plan is 1 or 2 && ++saves >= savesBeforeKill)
                {
                    if (plan == 2) Thread.Sleep(random.Next(0, 5));
                    break;
                }
            }
        }
        try { child.Kill(); } catch (InvalidOperationException) { }
        child.WaitForExit();
        // The child ran on while the kill was on its way: what it said since still counts.
        var rest = new List<string>();
        if (lineTask is not null && lineTask.Wait(TimeSpan.FromSeconds(10)) && lineTask.Result is string pending) rest.Add(pending);
        rest.AddRange(child.StandardOutput.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        foreach (var line in rest)
        {
            if (line.StartsWith("begin ", StringComparison.Ordinal)) { sawSave = true; begun.Add(line[6..]); }
            else if (line.StartsWith("done ", StringComparison.Ordinal)) { lastDone = line[5..]; Completed(begun, lastDone); }
        }

        bool loads = SoakRuns.ProfileLoads(dir, out var state);
        bool older = state != lastDone && !begun.Contains(state);
        if (!loads) problem ??= $"worker {worker}: the profile did not load after a kill (plan {plan})";
        else if (older) problem ??= $"worker {worker}: the profile holds {state}, the last completed save was {lastDone} (plan {plan})";
        return new Result(loads, older, sawSave, intruder, loads ? state : lastDone, problem);
    }

    /// <summary>
    /// A save is on the disk: it and the saves begun before it can no longer be what a kill leaves,
    /// but saves begun after it still can (the game writes in the background, so several can be on their way).
    /// </summary>
    static void Completed(List<string> begun, string done)
    {
        int at = begun.IndexOf(done);
        if (at < 0) begun.Clear();
        else begun.RemoveRange(0, at + 1);
    }

    /// <summary>Starts a second copy on the profile the child holds; true when it was refused as it should be.</summary>
    static bool TrySecondCopy(string dir, Process first, out string? problem)
    {
        problem = null;
        var (report, _) = SoakRuns.RunChild(["--profile", dir, "--seconds", "5", "--seed", "7"], 120);
        if (first.HasExited) return true;
        if (report?.ExitCode == GameHost.ProfileInUse) return true;
        problem = $"a second copy on {dir} was not refused (exit {report?.ExitCode})";
        return false;
    }
}
