using System.Diagnostics;

namespace Letterfall.Bench;

/// <summary>
/// Wall time from starting the built game with --headless --frames 1 until it exits: the
/// start-up cost a player or a test pays before the first frame.
/// </summary>
static class StartupTime
{
    public static int Run(int runs)
    {
        var exe = FindGame();
        if (exe is null)
        {
            Console.Error.WriteLine("startup: build src/Letterfall first (dotnet build -c Release src/Letterfall)");
            return 1;
        }
        var profile = Directory.CreateTempSubdirectory("letterfall-bench-").FullName;
        var times = new List<double>();
        for (int i = 0; i <= runs; i++)
        {
            var psi = new ProcessStartInfo(exe, ["--headless", "--frames", "1", "--quiet", "--profile", profile])
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            };
            var sw = Stopwatch.StartNew();
            using var p = Process.Start(psi)!;
            p.StandardOutput.ReadToEnd();
            p.StandardError.ReadToEnd();
            p.WaitForExit();
            sw.Stop();
            if (p.ExitCode != 0) { Console.Error.WriteLine($"startup: exit code {p.ExitCode}"); return 1; }
            if (i > 0) times.Add(sw.Elapsed.TotalMilliseconds); // the first run warms the disk cache
        }
        times.Sort();
        Console.WriteLine($"startup of {exe}: {runs} runs, median {times[times.Count / 2]:0} ms, min {times[0]:0} ms, max {times[^1]:0} ms");
        Directory.Delete(profile, true);
        return 0;
    }

    static string? FindGame()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            foreach (var config in new[] { "Release", "Debug" })
            {
                var exe = Path.Combine(dir.FullName, "src", "Letterfall", "bin", config, "net10.0", "Letterfall");
                if (File.Exists(exe)) return exe;
            }
        }
        return null;
    }
}
