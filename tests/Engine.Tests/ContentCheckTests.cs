/*
 * Runs ContentCheck over the JSON template fixtures and compares the problem texts it returns with
 * the faults each fixture holds. The constructor registers the test assembly's components and adds
 * a memory sink to the static Log, and Dispose takes back the log part. The link test builds its
 * own content tree in temporary folders instead, because it needs symbolic links that lead out of
 * the root.
 */
using Letterfall.Engine;

namespace Engine.Tests;

public sealed class ContentCheckTests : IDisposable
{
    readonly MemoryLogSink log = new();

    public ContentCheckTests()
    {
        // Templates name components by type name, so Probe and its neighbours must be registered
        // before a fixture is checked. xUnit builds a new instance for each test case, so this
        // call has to bear repeating.
        ComponentTypes.Register(typeof(Probe).Assembly);
        Log.AddSink(log);
        Log.Quiet = true;
    }

    /// <summary>
    /// Log is static: a sink left in place would go on collecting lines from later tests, and Quiet
    /// would stay on for them.
    /// </summary>
    public void Dispose()
    {
        Log.RemoveSink(log);
        Log.Quiet = false;
    }

    [Theory]
    [InlineData("Prefabs/Test/Refs")]
    [InlineData("Prefabs/Test/Values")]
    [InlineData("Prefabs/Test/Child")]
    public void Sound_fixtures_pass(string path)
    {
        var resources = new Resources(Path.Combine(AppContext.BaseDirectory, "fixtures", "content"));
        Assert.Empty(ContentCheck.CheckTemplate(resources, path));
    }

    /// <summary>
    /// Rows that share a path each look for one message, so Broken must report its four faults in a
    /// single pass rather than stop at the first. Matching is by substring, and further problems in
    /// the list do not fail a row.
    /// </summary>
    [Theory]
    [InlineData("Prefabs/Test/Broken", "unknown component 'NoSuchThing'")]
    [InlineData("Prefabs/Test/Broken", "unknown field 'speeed'")]
    [InlineData("Prefabs/Test/Broken", "dangling reference \"@Nowhere\"")]
    [InlineData("Prefabs/Test/Broken", "nested template 'Prefabs/Test/NotThere' is missing")]
    [InlineData("Prefabs/Test/Nested", "dangling reference \"@Girl/Body/Head\"")]
    [InlineData("Prefabs/Test/CycleA", "would contain itself")]
    [InlineData("Prefabs/Test/Malformed", "cannot be loaded")]
    [InlineData("Prefabs/Test/SelfNest", "would contain itself")]
    [InlineData("Prefabs/Test/Absurd", "'position' holds 1e300")]
    [InlineData("Prefabs/Test/Absurd", "'position' holds 2e6")]
    [InlineData("Prefabs/Test/Absurd", "1e300 is not a finite number")]
    [InlineData("Prefabs/Test/Absurd", "finite numbers within")]
    public void Faulty_fixtures_are_reported(string path, string problem)
    {
        var resources = new Resources(Path.Combine(AppContext.BaseDirectory, "fixtures", "content"));
        var problems = ContentCheck.CheckTemplate(resources, path);
        Assert.Contains(problems, p => p.Contains(problem));
    }

    [Fact]
    public void A_link_that_leads_outside_the_content_folder_is_refused()
    {
        var root = Directory.CreateTempSubdirectory("lf-content-").FullName;
        var outside = Directory.CreateTempSubdirectory("lf-outside-").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(root, "Prefabs"));
            const string template = "{ \"name\": \"Secret\" }";
            // The same valid JSON goes inside and outside the root, so a null below can come only
            // from where the file lies, not from what it holds.
            File.WriteAllText(Path.Combine(root, "Prefabs", "Inside.json"), template);
            File.WriteAllText(Path.Combine(outside, "Secret.json"), template);
            File.CreateSymbolicLink(Path.Combine(root, "Prefabs", "Evil.json"), Path.Combine(outside, "Secret.json"));
            // Here the file itself is no link, only the folder above it is, so checking the last
            // path segment alone would let Prefabs/Away/Secret through.
            Directory.CreateSymbolicLink(Path.Combine(root, "Prefabs", "Away"), outside);
            // A link that stays inside is fine.
            File.CreateSymbolicLink(Path.Combine(root, "Prefabs", "Alias.json"), Path.Combine(root, "Prefabs", "Inside.json"));
            var resources = new Resources(root);

            Assert.Null(resources.LoadTemplate("Prefabs/Evil"));
            Assert.Null(resources.LoadTemplate("Prefabs/Away/Secret"));
            Assert.NotNull(resources.LoadTemplate("Prefabs/Alias"));
            // One line for each refused path; the alias that stays inside must add none.
            Assert.Equal(2, log.Lines.Count(l => l.Message.Contains("a link leads outside the content folder")));
        }
        finally
        {
            // A recursive delete removes the links but not what they point to, so the second
            // folder is still there to be deleted.
            Directory.Delete(root, true);
            Directory.Delete(outside, true);
        }
    }

    [Fact]
    public void The_check_wakes_nothing_and_lists_every_template()
    {
        // Woken is static and keeps the entries of earlier tests, so it must be emptied before the
        // check runs.
        AwakeProbe.Woken.Clear();
        var resources = new Resources(Path.Combine(AppContext.BaseDirectory, "fixtures", "content"));
        var seen = new List<string>();
        ContentCheck.CheckAll(resources, (path, root, problems) => seen.Add(path));
        // The Order fixture holds components that record their Awake, so an empty list together
        // with Order in seen shows it was visited without being woken.
        Assert.Empty(AwakeProbe.Woken);
        Assert.Contains("Prefabs/Test/Order", seen);
        Assert.Contains("Prefabs/Test/Nested", seen);
        Assert.DoesNotContain("Prefabs/Test/Malformed", seen);
    }
}
