using System.Diagnostics;

namespace Letterfall.Bench;

/// <summary>
/// Frames per second of the busiest level we expect (six letters, three characters, thirty
/// gadgets on an island) in a real 540×960 window under Mesa's software renderer: runs the
/// window-scenes program's bench mode (under xvfb-run when there is no display) and prints its
/// JSON line: median and 99th-percentile frame times, draw calls, triangles, bytes allocated
/// per drawn frame in steady state.
/// </summary>
static class RenderBench
{
    public static int Run(int frames)
    {
        var root = new DirectoryInfo(AppContext.BaseDirectory);
        while (root is not null && !File.Exists(Path.Combine(root.FullName, "Letterfall.slnx"))) root = root.Parent;
        if (root is null) { Console.Error.WriteLine("render: run from inside the repository"); return 2; }
        var project = Path.Combine(root.FullName, "tests", "Window.Tests", "Scenes");
        if (Exec("dotnet", ["build", "-c", "Release", "--nologo", "-v", "q", project], quiet: true) != 0) return 1;
        var dll = Path.Combine(project, "bin", "Release", "net10.0", "WindowScenes.dll");
        string[] args = ["dotnet", dll, "--scene", "busy", "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--bench"];
        bool display = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        return display ? Exec(args[0], args[1..]) : Exec("xvfb-run", ["-a", "-s", "-screen 0 1280x1024x24 -noreset", .. args]);
    }

    static int Exec(string file, string[] args, bool quiet = false)
    {
        var psi = new ProcessStartInfo(file) { UseShellExecute = false, RedirectStandardOutput = quiet };
        foreach (var a in args) psi.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(psi)!;
            if (quiet) p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            return p.ExitCode;
        }
        catch (Exception ex)
        {
            Console.Error.WriteLine($"render: could not run {file}: {ex.Message}");
            return 1;
        }
    }
}
