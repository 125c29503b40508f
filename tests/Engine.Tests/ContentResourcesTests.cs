/*
 * Tests how Resources turns content paths into templates and other assets: which paths it refuses,
 * what it caches, how often it logs and how registered formats and loaders plug in. Failures are
 * expected to come back as null with a log line, so most tests pair a null result with a search in
 * the memory sink. The fixtures are only read; the format test writes its own files to a temporary
 * folder.
 */
using Letterfall.Engine;

namespace Engine.Tests;

public sealed class ContentResourcesTests : IDisposable
{
    readonly MemoryLogSink log = new();
    readonly Resources resources = new(Path.Combine(AppContext.BaseDirectory, "fixtures", "content"));

    public ContentResourcesTests()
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

    /// <summary>
    /// Each path goes through three entry points, yet Assert.Single allows one line with the
    /// reason, so a repeated refusal must not be logged again. The last row is well formed but has
    /// no file, and ResolvePath must give null for that too.
    /// </summary>
    [Theory]
    [InlineData("../x", "'..' is not allowed")]
    [InlineData("Prefabs/../../Engine.Tests", "'..' is not allowed")]
    [InlineData("/etc/passwd", "absolute")]
    [InlineData("C:/Windows/win", "absolute")]
    [InlineData("", "empty")]
    [InlineData("Prefabs/Test/Nope", "missing 'Prefabs/Test/Nope'")]
    public void Bad_paths_give_null_and_a_log_line(string path, string why)
    {
        Assert.Null(resources.LoadTemplate(path));
        Assert.Null(resources.Load<Template>(path));
        Assert.Null(resources.ResolvePath(path, ".json"));
        Assert.Single(log.Lines, l => l.Message.Contains(why));
    }

    [Fact]
    public void Templates_are_cached_and_resolve_to_files_inside_the_folder()
    {
        var a = resources.LoadTemplate("Prefabs/Test/Child");
        Assert.NotNull(a);
        // Both entry points must share one cache, since the very same object is expected.
        Assert.Same(a, resources.Load<Template>("Prefabs/Test/Child"));
        var file = resources.ResolvePath("Prefabs/Test/Child", ".json");
        // File.Exists returns false for null, so an unresolved path fails here as a plain
        // assertion.
        Assert.True(File.Exists(file));
        Assert.StartsWith(Path.GetFullPath(resources.ContentRoot), file);
    }

    [Fact]
    public void A_registered_template_format_is_expanded_and_its_failures_are_contained()
    {
        var dir = Directory.CreateTempSubdirectory("letterfall-formats-").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(dir, "Prefabs"));
            void Write(string name, string json) => File.WriteAllText(Path.Combine(dir, "Prefabs", name + ".json"), json);
            Write("Row", """{ "format": "row", "count": 3 }""");
            Write("Empty", """{ "format": "row", "count": 0 }""");
            Write("Boom", """{ "format": "boom" }""");
            Write("Odd", """{ "format": "odd" }""");
            Write("Plain", """{ "name": "Plain", "children": [ { "name": "Kid" } ] }""");
            var own = new Resources(dir);
            // Loaded before a reader exists on purpose: the failed result is now cached, and
            // registering the format must drop it or the load further down would still give null.
            Assert.Null(own.LoadTemplate("Prefabs/Row"));
            Assert.True(log.Contains("no reader for the format 'row'"));

            // A format registered later replaces what was cached without it.
            own.RegisterTemplateFormat("row", (root, path) =>
            {
                // A count of 3 yields children Cell0 to Cell2. A count of 0 returns null, which
                // counts as a failed load, and the expander logs its own reason.
                int n = root.GetProperty("count").GetInt32();
                if (n == 0)
                {
                    Log.Warn($"{path}: an empty row");
                    return null;
                }
                var children = new System.Text.Json.Nodes.JsonArray();
                for (int i = 0; i < n; i++) children.Add(new System.Text.Json.Nodes.JsonObject { ["name"] = "Cell" + i });
                return new System.Text.Json.Nodes.JsonObject { ["name"] = "Row", ["children"] = children };
            });
            // LoadTemplate must catch this, return null and put the exception's message in the
            // log.
            own.RegisterTemplateFormat("boom", (_, _) => throw new InvalidOperationException("expander broke"));
            var scene = new Scene { Resources = own };
            var row = scene.Instantiate(own.LoadTemplate("Prefabs/Row"));
            Assert.Equal(new[] { "Cell0", "Cell1", "Cell2" }, row!.Transform.Children.Select(c => c.GameObject.Name));
            Assert.Null(own.LoadTemplate("Prefabs/Empty"));
            Assert.True(log.Contains("Prefabs/Empty: an empty row"));
            Assert.Null(own.LoadTemplate("Prefabs/Boom"));
            Assert.True(log.Contains("expander broke"));
            Assert.Null(own.LoadTemplate("Prefabs/Odd"));
            Assert.True(log.Contains("no reader for the format 'odd'"));
            // A file without a "format" key needs no reader and must load as before, even after
            // the failures above.
            Assert.NotNull(own.LoadTemplate("Prefabs/Plain"));
        }
        finally
        {
            // A folder that cannot be removed must not fail the test or hide an assertion that
            // did.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void Registered_loaders_load_by_path_once_and_failures_are_contained()
    {
        // Counts runs of the loader, not calls to Load: two loads of Sound/btn must leave it at 1.
        // It is checked before other paths raise it.
        int calls = 0;
        resources.RegisterLoader<string>(path =>
        {
            calls++;
            if (path == "Sound/boom") throw new InvalidOperationException("broken recipe");
            // Together with the throw above, this covers the three outcomes of a loader: a value,
            // null for not found, and an exception.
            return path == "Sound/btn" ? "clip:btn" : null;
        });
        Assert.Equal("clip:btn", resources.Load<string>("Sound/btn"));
        Assert.Equal("clip:btn", resources.Load<string>("Sound/btn"));
        Assert.Equal(1, calls);
        Assert.Null(resources.Load<string>("Sound/none"));
        Assert.Null(resources.Load<string>("Sound/boom"));
        Assert.Null(resources.Load<string>("../Sound/btn"));
        // The message uses the runtime's type name, hence String and not string, and List`1 for
        // the generic list below.
        Assert.True(log.Contains("String 'Sound/none' not found"));
        Assert.True(log.Contains("broken recipe"));
        Assert.Null(resources.Load<List<int>>("Any/path"));
        Assert.True(log.Contains("no loader for List`1"));
    }

    [Fact]
    public void A_missing_resource_is_logged_once()
    {
        // Three loads but one line in the whole log: a miss must be remembered, or a lookup made
        // every frame would flood it.
        for (int i = 0; i < 3; i++) Assert.Null(resources.LoadTemplate("Prefabs/Test/Absent"));
        Assert.Single(log.Lines);
    }

    [Fact]
    public void The_empty_resources_find_nothing_and_do_not_throw()
    {
        // Resources.Empty must answer with null through both entry points, so callers can use it
        // without a content folder.
        Assert.Null(Resources.Empty.LoadTemplate("Prefabs/zimu2/A"));
        Assert.Null(Resources.Empty.Load<Template>("Scenes/Game"));
    }

    [Fact]
    public void The_content_folder_is_found_beside_the_tests()
    {
        var root = Resources.FindContentRoot();
        Assert.True(Directory.Exists(root));
        // A known file inside shows that the search found the real content folder and not just
        // some existing directory.
        Assert.True(File.Exists(Path.Combine(root, "README.md")));
    }

    [Fact]
    public void Component_names_resolve_and_unknown_ones_explain()
    {
        // One type is found by its short name and one by its full name with namespace; both
        // spellings must work.
        Assert.Equal(typeof(MeshRenderer), ComponentTypes.Find("MeshRenderer", out _));
        Assert.Equal(typeof(Probe), ComponentTypes.Find("Engine.Tests.Probe", out _));
        // Transform is a real engine type, yet a template may not list it as a component, so it
        // gets the same answer as a name that does not exist.
        Assert.Null(ComponentTypes.Find("Transform", out var e1));
        Assert.Contains("unknown component", e1);
        Assert.Null(ComponentTypes.Find("Nothing", out var e2));
        Assert.Contains("unknown component 'Nothing'", e2);
    }
}
