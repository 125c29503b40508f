using System.Diagnostics;
using System.Globalization;
using System.Text;
using Letterfall.Game;

namespace Letterfall.LevelCheck;

/// <summary>
/// docs/levels.md, regenerated from the level files and the report, and a thumbnail of each level
/// (docs/levels/N.png: the window at 270 x 480) when a display is there to draw it.
/// </summary>
public static class Catalogue
{
    const string ThumbnailSize = "270x480";
    const int ThumbnailFrames = 200;

    public static string? FindRepoRoot()
    {
        for (var d = new DirectoryInfo(Directory.GetCurrentDirectory()); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Letterfall.slnx"))) return d.FullName;
        return null;
    }

    public static int Write(List<(int Level, string Path, LevelFile? File)> present, List<Report.Level> report, string root)
    {
        var docs = Path.Combine(root, "docs");
        var pictures = Path.Combine(docs, "levels");
        Directory.CreateDirectory(pictures);
        bool display = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        if (!display) Console.WriteLine("LevelCheck: no display, so no pictures (run under xvfb-run -a for docs/levels/N.png)");

        var md = new StringBuilder();
        md.AppendLine("# Levels");
        md.AppendLine();
        md.AppendLine("Written by `dotnet run --project tools/LevelCheck -- --catalogue` (under `xvfb-run -a` for the pictures); do not edit by hand.");
        md.AppendLine("Density: the share of the typeable dictionary words (Debian's wamerican list) that win on every one of 5 seeds;");
        md.AppendLine("seed-stable: the share of them whose outcome is the same on every seed.");
        md.AppendLine();
        md.AppendLine("| level | picture | template | idea | gadgets | slots | keys | proof words (good / bad) | density | seed-stable |");
        md.AppendLine("|---|---|---|---|---|---|---|---|---|---|");
        int failed = 0;
        foreach (var l in report)
        {
            var f = l.File;
            var gadgets = f.Items.Where(i => i.Kind == "template").Select(i => i.Source.GetProperty("template").GetString()!.Split('/')[^1]).Distinct().ToList();
            string picture = $"levels/{l.Number}.png";
            if (display && !Thumbnail(l.Number, Path.Combine(docs, picture))) failed++;
            md.AppendLine(string.Join(" | ", new[]
            {
                "", l.Number.ToString(CultureInfo.InvariantCulture),
                File.Exists(Path.Combine(docs, picture)) ? $"![level {l.Number}]({picture})" : "",
                $"`{l.Template}`", f.Idea.Replace("|", "\\|"), gadgets.Count == 0 ? "none" : string.Join(", ", gadgets),
                f.Slots.Count.ToString(CultureInfo.InvariantCulture), string.Join(" ", f.Keys),
                $"{string.Join(" ", f.Good)} / {string.Join(" ", f.Bad)}",
                $"{Report.Percent(l.Density)} ({l.Winning.Count} of {l.Typeable.Count})", Report.Percent(l.StableShare), "",
            }).Trim());
        }
        File.WriteAllText(Path.Combine(docs, "levels.md"), md.ToString());
        Console.WriteLine($"LevelCheck: wrote {Path.Combine(docs, "levels.md")}{(display ? $" and {report.Count - failed} pictures" : "")}");
        return failed == 0 ? 0 : 1;
    }

    /// <summary>The game in a window at the thumbnail size, the in-game screen over the level after <see cref="ThumbnailFrames"/> fixed frames.</summary>
    static bool Thumbnail(int level, string png)
    {
        var game = Path.Combine(AppContext.BaseDirectory, "Letterfall.dll");
        var profile = Directory.CreateTempSubdirectory("letterfall-catalogue-").FullName;
        try
        {
            var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { game, "--level", level.ToString(CultureInfo.InvariantCulture), "--fixed-step", "--frames", ThumbnailFrames.ToString(CultureInfo.InvariantCulture),
                         "--size", ThumbnailSize, "--screenshot", png, "--profile", profile, "--quiet", "--open-screen", "game" })
                start.ArgumentList.Add(a);
            using var p = Process.Start(start)!;
            var err = p.StandardError.ReadToEndAsync();
            p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            if (p.ExitCode == 0 && File.Exists(png)) return true;
            Console.Error.WriteLine($"LevelCheck: no picture of level {level} (exit code {p.ExitCode}): {err.Result.Trim()}");
            return false;
        }
        finally
        {
            try { Directory.Delete(profile, true); } catch (IOException) { }
        }
    }
}
