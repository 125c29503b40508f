using System.Diagnostics;
using System.Globalization;
using Letterfall.Engine;
using Letterfall.Game;

namespace Letterfall.LevelCheck;

/// <summary>One headless run: a level, its words in turn, a seed and a typing pace.</summary>
public readonly record struct RunJob(int Level, IReadOnlyList<string> Words, int Seed, TypingPace Pace)
{
    /// <summary>One line of the worker protocol: "level seed pace WORD,WORD".</summary>
    public string ToLine() => string.Create(CultureInfo.InvariantCulture, $"{Level} {Seed} {Pace} {string.Join(",", Words)}");

    public static RunJob? FromLine(string line)
    {
        var parts = line.Split(' ');
        if (parts.Length != 4
            || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int level)
            || !int.TryParse(parts[1], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int seed)
            || TypingPace.Parse(parts[2]) is not TypingPace pace) return null;
        return new RunJob(level, parts[3].Split(','), seed, pace);
    }
}

/// <summary>Plays runs in this process, one after another: each builds a fresh host, as a new process would.</summary>
public static class Runs
{
    /// <summary>Virtual seconds one word may take: the typing at the slowest pace, the fall and the result screen.</summary>
    const double SecondsPerWord = 40;

    /// <summary>The outcome of a run whose scripted player could not carry out its words.</summary>
    public const string Broken = "broken";

    /// <summary>One headless run of a level with its words in turn: "won", "lost", "undecided", "no level" or <see cref="Broken"/>.</summary>
    public static string Play(RunJob job, string? tracePath = null)
    {
        var dir = Directory.CreateTempSubdirectory("letterfall-levelcheck-").FullName;
        try
        {
            var options = new GameOptions
            {
                Headless = true,
                Quiet = true,
                ProfileDir = dir,
                Level = job.Level,
                Seed = job.Seed,
                Pace = job.Pace,
                Seconds = SecondsPerWord * job.Words.Count,
                Play = new[] { job.Words },
                TracePath = tracePath,
            };
            using var host = GameHost.Create(options);
            // The gate wants the outcome alone: once it cannot change, the player's grace and the
            // success screen would only cost time.
            HeadlessHost.RunFrames(host, static h => h.Player?.OutcomeSettled == true);
            var run = host.Scene.GetService<IRunSummary>();
            if (host.PlayFailure is string failure)
            {
                Console.Error.WriteLine($"LevelCheck: level {job.Level}, {string.Join(",", job.Words)}, seed {job.Seed}, pace {job.Pace}: {failure}");
                return Broken;
            }
            if (host.PlayRefusal is string refusal)
            {
                Console.Error.WriteLine($"LevelCheck: level {job.Level}: {refusal}");
                return Broken;
            }
            return run?.Outcome switch
            {
                RunOutcome.Won => "won",
                RunOutcome.Lost => "lost",
                null => "no level",
                _ => "undecided",
            };
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>The worker's loop: a job per line on stdin, its outcome per line on stdout, until stdin closes.</summary>
    public static int Serve(TextReader input, TextWriter output)
    {
        while (input.ReadLine() is string line)
        {
            string outcome;
            try { outcome = RunJob.FromLine(line) is RunJob job ? Play(job) : "bad job"; }
            catch (Exception ex)
            {
                Console.Error.WriteLine($"LevelCheck worker: {line}: {ex}");
                outcome = "crashed";
            }
            output.WriteLine(WorkerPool.ResultMark + outcome);
            output.Flush();
        }
        return 0;
    }
}

/// <summary>
/// Runs jobs on one worker process per core. A worker plays its jobs one after another in the same
/// process: each run builds a fresh host, which resets every process-wide state it touches (clock,
/// seeded random source, hub, game data), so a run gives what it gives in a fresh process
/// (tested). The longest jobs go first so that no core is left with a long tail.
/// </summary>
public sealed class WorkerPool
{
    /// <summary>Starts a worker's answer line, so that nothing else the game prints is taken for one.</summary>
    public const string ResultMark = "@levelcheck ";

    readonly int workers;

    public WorkerPool(int workers) => this.workers = Math.Max(1, workers);

    /// <summary>The outcome of every job, in job order.</summary>
    public string[] Run(IReadOnlyList<RunJob> jobs, Action<int, int>? progress = null)
    {
        var results = new string[jobs.Count];
        var order = Enumerable.Range(0, jobs.Count)
            .OrderByDescending(i => jobs[i].Words.Count * (2 + jobs[i].Pace.FirstLetter + jobs[i].Pace.BetweenLetters * jobs[i].Words[0].Length))
            .ToArray();
        int next = -1, done = 0;
        var threads = new List<Thread>();
        int count = Math.Min(workers, Math.Max(1, jobs.Count));
        for (int w = 0; w < count; w++)
        {
            var thread = new Thread(() =>
            {
                using var worker = StartWorker();
                while (true)
                {
                    int k = Interlocked.Increment(ref next);
                    if (k >= order.Length) break;
                    int i = order[k];
                    results[i] = Ask(worker, jobs[i]);
                    int d = Interlocked.Increment(ref done);
                    progress?.Invoke(d, jobs.Count);
                }
                worker.StandardInput.Close();
                worker.WaitForExit();
            }) { IsBackground = true };
            thread.Start();
            threads.Add(thread);
        }
        foreach (var t in threads) t.Join();
        return results;
    }

    static string Ask(Process worker, RunJob job)
    {
        worker.StandardInput.WriteLine(job.ToLine());
        worker.StandardInput.Flush();
        while (worker.StandardOutput.ReadLine() is string line)
            if (line.StartsWith(ResultMark, StringComparison.Ordinal)) return line[ResultMark.Length..];
        return "worker died";
    }

    static Process StartWorker()
    {
        var self = Environment.ProcessPath ?? "dotnet";
        var start = new ProcessStartInfo(self)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = false,
            UseShellExecute = false,
        };
        // Run as "dotnet LevelCheck.dll": the worker is the same assembly again.
        if (Path.GetFileNameWithoutExtension(self) == "dotnet") start.ArgumentList.Add(typeof(WorkerPool).Assembly.Location);
        start.ArgumentList.Add("--worker");
        return Process.Start(start) ?? throw new InvalidOperationException("cannot start a LevelCheck worker");
    }
}
