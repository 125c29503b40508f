using System.Diagnostics;
using System.Globalization;

namespace Letterfall.Soak;

/// <summary>
/// The soak and kill suite. <c>--minutes N</c> plays seeded random input over every level of the
/// loop (and edge level numbers) headless for N virtual minutes, in parallel child processes;
/// <c>--kills N</c> kills child runs with SIGKILL around their saves and checks every profile;
/// <c>--long [N]</c> changes level N times in one process and checks the hub's handlers and the
/// memory. Modes combine; the exit code is 1 when any of them found a problem, 2 on bad arguments.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "--child") return ChildRun.Play(ChildRun.Parse(args[1..]), Console.Out);

        double minutes = 0;
        int kills = 0, longChanges = 0, parallel = Math.Max(1, Environment.ProcessorCount - 1), seed = 1;
        double runMinutes = 5;
        for (int i = 0; i < args.Length; i++)
        {
            bool hasValue = i + 1 < args.Length && !args[i + 1].StartsWith("--", StringComparison.Ordinal);
            bool valid = args[i] switch
            {
                "--minutes" => hasValue && double.TryParse(args[++i], NumberStyles.Float, CultureInfo.InvariantCulture, out minutes) && minutes > 0,
                "--kills" => hasValue && int.TryParse(args[++i], out kills) && kills > 0,
                "--long" => !hasValue ? (longChanges = LongRun.DefaultChanges) > 0 : int.TryParse(args[++i], out longChanges) && longChanges > 0,
                "--parallel" => hasValue && int.TryParse(args[++i], out parallel) && parallel > 0,
                "--seed" => hasValue && int.TryParse(args[++i], out seed),
                "--run-minutes" => hasValue && double.TryParse(args[++i], NumberStyles.Float, CultureInfo.InvariantCulture, out runMinutes) && runMinutes > 0,
                _ => false,
            };
            if (!valid)
            {
                Console.Error.WriteLine("usage: Soak [--minutes N] [--kills N] [--long [N]] [--parallel P] [--seed S] [--run-minutes M]");
                return 2;
            }
        }
        if (minutes == 0 && kills == 0 && longChanges == 0)
        {
            Console.Error.WriteLine("Soak: say what to run: --minutes N, --kills N and/or --long [N]");
            return 2;
        }

        bool ok = true;
        var clock = Stopwatch.StartNew();
        if (minutes > 0) ok &= SoakRuns.Run(minutes, runMinutes, parallel, seed, Console.Out);
        if (kills > 0) ok &= KillSuite.Run(kills, parallel, seed, Console.Out);
        if (longChanges > 0) ok &= LongRun.Run(longChanges, seed, Console.Out);
        Console.WriteLine($"soak: {(ok ? "no problem found" : "PROBLEMS FOUND")} in {clock.Elapsed.TotalSeconds:0} s");
        return ok ? 0 : 1;
    }

    /// <summary>A child process of this tool, in its --child mode.</summary>
    public static ProcessStartInfo Child(IEnumerable<string> args)
    {
        var self = Environment.ProcessPath ?? "dotnet";
        var info = new ProcessStartInfo(self)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // Run as 'dotnet Soak.dll', the child needs the assembly named.
        if (Path.GetFileNameWithoutExtension(self) == "dotnet") info.ArgumentList.Add(typeof(Program).Assembly.Location);
        info.ArgumentList.Add("--child");
        foreach (var a in args) info.ArgumentList.Add(a);
        return info;
    }

    /// <summary>A seed for run <paramref name="index"/> of the suite's seed; unlike HashCode, the same in every process, so a run can be repeated.</summary>
    public static int Mix(int seed, int index) => unchecked(seed * 1_000_003 + index * 7_919);

    public static string TempProfile(string what) => Directory.CreateTempSubdirectory($"letterfall-soak-{what}-").FullName;

    public static void TryDelete(string dir)
    {
        try { Directory.Delete(dir, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
