using Letterfall.Engine;

namespace Engine.Tests;

public sealed class ContentCheckTests : IDisposable
{
    readonly MemoryLogSink log = new();

    public ContentCheckTests()
    {
        ComponentTypes.Register(typeof(Probe).Assembly);
        Log.AddSink(log);
        Log.Quiet = true;
    }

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

    [Theory]
    [InlineData("Prefabs/Test/Broken", "unknown component 'NoSuchThing'")]
    [InlineData("Prefabs/Test/Broken", "unknown field 'speeed'")]
    [InlineData("Prefabs/Test/Broken", "dangling reference \"@Nowhere\"")]
    [InlineData("Prefabs/Test/Broken", "nested template 'Prefabs/Test/NotThere' is missing")]
    [InlineData("Prefabs/Test/Nested", "dangling reference \"@Girl/Body/Head\"")]
    [InlineData("Prefabs/Test/CycleA", "would contain itself")]
    [InlineData("Prefabs/Test/Malformed", "cannot be loaded")]
    public void Faulty_fixtures_are_reported(string path, string problem)
    {
        var resources = new Resources(Path.Combine(AppContext.BaseDirectory, "fixtures", "content"));
        var problems = ContentCheck.CheckTemplate(resources, path);
        Assert.Contains(problems, p => p.Contains(problem));
    }

    [Fact]
    public void The_check_wakes_nothing_and_lists_every_template()
    {
        AwakeProbe.Woken.Clear();
        var resources = new Resources(Path.Combine(AppContext.BaseDirectory, "fixtures", "content"));
        var seen = new List<string>();
        ContentCheck.CheckAll(resources, (path, root, problems) => seen.Add(path));
        Assert.Empty(AwakeProbe.Woken);
        Assert.Contains("Prefabs/Test/Order", seen);
        Assert.Contains("Prefabs/Test/Nested", seen);
        Assert.DoesNotContain("Prefabs/Test/Malformed", seen);
    }
}
