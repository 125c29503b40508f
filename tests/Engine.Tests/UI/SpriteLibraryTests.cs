/*
 * Tests how a sprite library reads JSON definitions from a folder, expands them into paths and
 * paints on demand. The constructor writes a good a.json into a temporary folder, and a test then
 * builds its own library over that folder with the painters from Kinds. Some tests install the
 * library in a scene, to reach it through images and Resources, and one overwrites the definitions
 * with broken ones first.
 */
using System.Numerics;
using Letterfall.Engine;

namespace Engine.Tests.UI;

public sealed class SpriteLibraryTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so files written by one test are not seen by
    /// another; Dispose removes the folder with its contents.
    /// </summary>
    readonly DirectoryInfo dir = Directory.CreateTempSubdirectory("sprites");
    static readonly Typeface Face = Typeface.FromContent(Resources.FindContentRoot());

    // A "disc" fills the picture's circle in its "fill" colour; "eachOf" repeats over a registered list.
    static SpriteKinds Kinds(List<string>? painted = null) => new SpriteKinds()
        .Add("disc", (p, def, _) =>
        {
            // The lock keeps the list whole if painters run on several threads. Without a list it
            // locks a throwaway object and records nothing.
            lock (painted ?? new()) painted?.Add(def.Path);
            p.Fill(Shape.Circle(p.Size * 0.5f, p.Width * 0.5f - 1), def.Col("fill", Color.White));
        })
        .AddList("pets", ["cat", "dog"]);

    public SpriteLibraryTests()
    {
        ComponentTypes.Register(typeof(TestColors).Assembly);
        Directory.CreateDirectory(Path.Combine(dir.FullName, "sprites"));
        // Three entries give five paths: "each" takes the letters of "AB" one by one, and "eachOf"
        // takes the items of the registered list "pets".
        Write("a.json", """
            { "sprites": [
              { "path": "UI/dot", "kind": "disc", "size": [20, 20], "fill": "Tomato" },
              { "path": "UI/key/{x}", "kind": "disc", "size": [16, 16], "each": "AB", "fill": "#00FF00" },
              { "path": "UI/pet/{x}", "kind": "disc", "size": [32, 32], "eachOf": "pets" }
            ] }
            """);
    }

    public void Dispose() => dir.Delete(true);

    void Write(string name, string json) => File.WriteAllText(Path.Combine(dir.FullName, "sprites", name), json);

    [Fact]
    public void Families_expand_and_sizes_come_without_painting()
    {
        var painted = new List<string>();
        var lib = new SpriteLibrary(dir.FullName, Face, Kinds(painted));
        Assert.Equal(new[] { "UI/dot", "UI/key/A", "UI/key/B", "UI/pet/cat", "UI/pet/dog" }, lib.Paths.OrderBy(p => p, StringComparer.Ordinal));
        Assert.Equal("dog", lib.GetDefinition("UI/pet/dog")!.Str("item"));
        var dot = lib.Get("UI/dot")!;
        Assert.Equal((20, 20), (dot.Width, dot.Height));
        // Reading the paths, a definition and the size must not call the painter; the first read
        // of Pixels does.
        Assert.Empty(painted);
        Assert.False(dot.HasPixels);

        // The registered kind paints it, in the colour the definition names.
        var px = dot.Pixels;
        Assert.Equal(new[] { "UI/dot" }, painted);
        // Four bytes a pixel, rows of 20: column 10 of row 10 starts at byte 210 * 4 = 840. The
        // expected bytes below differ from the web colour Tomato, which is 255, 99, 71.
        int centre = (10 * 20 + 10) * 4;
        Assert.Equal(((byte)250, (byte)90, (byte)60), (px[centre], px[centre + 1], px[centre + 2]));
        Assert.Equal(0, px[3]); // outside the circle stays clear
    }

    /// <summary>
    /// The unknown path is asked for several times, by the image, by the library and by a drawn
    /// frame, yet only one line may mention it. SetNativeSize has no size to take, so the 50 × 50
    /// stays.
    /// </summary>
    [Fact]
    public void Missing_path_is_logged_once_and_draws_nothing()
    {
        var sink = new MemoryLogSink();
        Log.AddSink(sink);
        try
        {
            var scene = UiFixture.NewScene(540, 960);
            new SpriteLibrary(dir.FullName, Face, Kinds()).Install(scene);
            var canvas = UiFixture.Overlay(scene);
            var image = UiFixture.Panel(canvas.Transform, "Ghost", Vector2.Zero, new Vector2(50, 50));
            image.Sprite = "UI/nothing/here";
            image.SetNativeSize();
            Assert.Null(image.ResolvedSprite);
            Assert.Null(scene.Sprites!.Get("UI/nothing/here"));
            scene.RunFrame(1f / 60);
            Assert.Equal(new Vector2(50, 50), image.RectTransform.SizeDelta);
            Assert.Single(sink.Lines, l => l.Message.Contains("UI/nothing/here"));
        }
        finally { Log.RemoveSink(sink); }
    }

    [Fact]
    public void The_scene_library_serves_images_and_resources()
    {
        var scene = UiFixture.NewScene(540, 960);
        scene.Resources = new Resources(dir.FullName);
        new SpriteLibrary(dir.FullName, Face, Kinds()).Install(scene);
        var s = scene.Resources.Load<Sprite>("UI/pet/cat");
        Assert.NotNull(s);
        Assert.Same(s, scene.Sprites!.Get("UI/pet/cat"));
        // A path that climbs out of the content folder gives null.
        Assert.Null(scene.Resources.Load<Sprite>("../outside"));

        var image = UiFixture.Panel(UiFixture.Overlay(scene).Transform, "Key", Vector2.Zero, new Vector2(1, 1));
        image.Sprite = "UI/key/B";
        image.SetNativeSize();
        Assert.Equal(new Vector2(16, 16), image.RectTransform.Size);
    }

    /// <summary>
    /// One unreadable file must not stop the next one, and one bad entry must not stop its
    /// neighbours. Of the four entries in b.json only "UI/ok" survives: the others have an unknown
    /// kind, a size of 0 × 99999 and an unregistered list. The rejected size is checked only
    /// through its absence from Paths.
    /// </summary>
    [Fact]
    public void Broken_definition_files_and_entries_are_logged_and_skipped()
    {
        Write("a.json", "{ not json");
        Write("b.json",
            """{ "sprites": [ { "path": "UI/ok", "kind": "disc", "size": [10, 10] }, { "path": "UI/bad", "kind": "nope", "size": [1, 1] }, { "path": "UI/huge", "kind": "disc", "size": [0, 99999] }, { "path": "UI/{x}", "kind": "disc", "size": [4, 4], "eachOf": "ghosts" } ] }""");
        var sink = new MemoryLogSink();
        Log.AddSink(sink);
        try
        {
            var lib = new SpriteLibrary(dir.FullName, Face, Kinds());
            Assert.Equal(new[] { "UI/ok" }, lib.Paths.ToArray());
            Assert.True(sink.Contains("a.json"));
            Assert.True(sink.Contains("nope"));
            Assert.True(sink.Contains("ghosts"));
        }
        finally { Log.RemoveSink(sink); }
    }
}
