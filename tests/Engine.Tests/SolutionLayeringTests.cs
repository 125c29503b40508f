/*
 * Guards the layering of the solution by reading its project files from disk while the tests run.
 * RepoRoot finds the checkout, References extracts the direct references of one project file, and
 * the tests compare them with the permitted ones. They need the source tree above the test
 * binaries, not just the built output.
 */
using System.Xml.Linq;

namespace Letterfall.Engine.Tests;

/// <summary>
/// The project graph is the architecture: the engine references no project, the game, the window
/// and the stand-in services only the engine, and only the executable wires them together.
/// </summary>
public class SolutionLayeringTests
{
    /// <summary>
    /// Doubles as the full list of projects under src: one that is added or removed there needs the
    /// same change here, or the key comparison fails.
    /// </summary>
    static readonly Dictionary<string, string[]> Allowed = new()
    {
        ["Letterfall.Engine"] = [],
        ["Letterfall.Game"] = ["Letterfall.Engine"],
        ["Letterfall.Raylib"] = ["Letterfall.Engine"],
        ["Letterfall.Services"] = ["Letterfall.Engine"],
        ["Letterfall"] = ["Letterfall.Engine", "Letterfall.Game", "Letterfall.Raylib", "Letterfall.Services"],
    };

    /// <summary>
    /// Climbs from the directory of the test binaries until a folder holds the solution file, so
    /// the depth of the output path doesn't matter.
    /// </summary>
    static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Letterfall.slnx"))) return dir.FullName;
        throw new InvalidOperationException("no Letterfall.slnx above " + AppContext.BaseDirectory);
    }

    /// <summary>
    /// Sees only what the file itself lists, not references that arrive through other projects.
    /// Both arrays are sorted, so the order in the file has no effect.
    /// </summary>
    static (string[] Projects, string[] Packages) References(string csproj)
    {
        var doc = XDocument.Load(csproj);
        var projects = doc.Descendants("ProjectReference")
            .Select(e => Path.GetFileNameWithoutExtension((string?)e.Attribute("Include") ?? ""))
            .Order().ToArray();
        var packages = doc.Descendants("PackageReference")
            .Select(e => (string?)e.Attribute("Include") ?? "").Order().ToArray();
        return (projects, packages);
    }

    [Fact]
    public void Every_source_project_references_only_what_its_layer_allows()
    {
        var src = Path.Combine(RepoRoot(), "src");
        var found = Directory.GetFiles(src, "*.csproj", SearchOption.AllDirectories)
            .Where(p => !p.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}"))
            .ToDictionary(p => Path.GetFileNameWithoutExtension(p));
        Assert.Equal(Allowed.Keys.Order(), found.Keys.Order());
        foreach (var (name, path) in found)
        {
            // Checks one direction only: an allowed reference may be absent, but a game project
            // that referenced the window project would leave that name in extra and fail.
            var extra = References(path).Projects.Except(Allowed[name]).ToArray();
            Assert.True(extra.Length == 0, $"{name} must not reference {string.Join(", ", extra)}");
        }
    }

    [Fact]
    public void Only_the_window_project_uses_raylib_and_the_engine_has_no_native_dependency()
    {
        var src = Path.Combine(RepoRoot(), "src");
        // An exact match: a further package in the engine fails the test, even a purely managed
        // one. The other two projects are only barred from the window library.
        Assert.Equal(["Jitter2"], References(Path.Combine(src, "Letterfall.Engine", "Letterfall.Engine.csproj")).Packages);
        foreach (var name in new[] { "Letterfall.Game", "Letterfall.Services" })
            Assert.DoesNotContain("Raylib-cs", References(Path.Combine(src, name, name + ".csproj")).Packages);
    }
}
