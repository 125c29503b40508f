using System.Numerics;
using Letterfall.Engine;

namespace Engine.Tests.UI;

public class SpriteLibraryTests
{
    static readonly string[] SkinNames =
        { "0-blue", "1-green", "2-orange", "3-red", "4-pink", "5-yellow", "6-smog", "7-cat", "8-plume", "9-tufty", "10-lanky", "11-grizz" };

    /// <summary>Every picture path the game and its screens name.</summary>
    public static IEnumerable<object[]> GamePaths()
    {
        yield return new object[] { "UI/zimu" };
        for (char c = 'A'; c <= 'Z'; c++) yield return new object[] { "UI/zimu/" + c };
        foreach (var p in new[] { "UI/shopUI/noClock", "UI/shopUI/select", "UI/shopUI/onClock" }) yield return new object[] { p };
        foreach (var n in SkinNames)
        {
            yield return new object[] { "UI/success/" + n };
            yield return new object[] { "UI/success/" + n + "-0" };
        }
        foreach (var p in new[]
                 {
                     "UI/button/start", "UI/button/shop", "UI/button/options", "UI/button/reset", "UI/button/reward",
                     "UI/button/back", "UI/button/claim", "UI/button/next", "UI/button/close", "UI/zimu/back",
                     "UI/panel/window", "UI/panel/keyboard", "UI/icon/coin", "UI/icon/level", "UI/icon/offline",
                     "UI/icon/hand", "UI/icon/arrow", "UI/biaoqing/help", "UI/biaoqing/dead",
                 })
            yield return new object[] { p };
    }

    [Theory]
    [MemberData(nameof(GamePaths))]
    public void Every_game_path_has_a_sprite_of_sane_size(string path)
    {
        var s = SpriteLibrary.Shared.Get(path);
        Assert.NotNull(s);
        Assert.Equal(path, s!.Path);
        Assert.InRange(s.Width, 16, 1024);
        Assert.InRange(s.Height, 16, 1024);
    }

    [Fact]
    public void Sizes_come_without_painting_and_pixels_on_demand()
    {
        var lib = new SpriteLibrary(SpriteLibrary.FindContentRoot());
        var key = lib.Get("UI/zimu/A")!;
        Assert.False(key.HasPixels);
        Assert.Equal(key.Width * key.Height * 4, key.Pixels.Length);
        Assert.True(key.HasPixels);
    }

    [Fact]
    public void Missing_path_is_logged_once_and_draws_nothing()
    {
        var sink = new MemoryLogSink();
        Log.AddSink(sink);
        try
        {
            var scene = UiFixture.NewScene(540, 960);
            new SpriteLibrary(SpriteLibrary.FindContentRoot()).Install(scene);
            var canvas = UiFixture.Overlay(scene);
            var image = UiFixture.Panel(canvas.Transform, "Ghost", Vector2.Zero, new Vector2(50, 50));
            image.Sprite = "UI/nothing/here";
            image.SetNativeSize();
            Assert.Null(image.ResolvedSprite);
            Assert.Null(SpriteLibrary.For(scene).Get("UI/nothing/here"));
            scene.RunFrame(1f / 60);
            Assert.Equal(new Vector2(50, 50), image.RectTransform.SizeDelta);
            Assert.Single(sink.Lines, l => l.Message.Contains("UI/nothing/here"));
        }
        finally { Log.RemoveSink(sink); }
    }

    [Fact]
    public void Resources_load_sprites_once_the_library_is_installed()
    {
        var scene = UiFixture.NewScene(540, 960);
        scene.Resources = new Resources(Resources.FindContentRoot());
        new SpriteLibrary(scene.Resources.ContentRoot).Install(scene);
        var s = scene.Resources.Load<Sprite>("UI/shopUI/select");
        Assert.NotNull(s);
        Assert.Same(s, SpriteLibrary.For(scene).Get("UI/shopUI/select"));
        Assert.Null(scene.Resources.Load<Sprite>("../outside"));
    }

    [Fact]
    public void Native_size_comes_from_the_picture()
    {
        var scene = UiFixture.NewScene(540, 960);
        var image = UiFixture.Panel(UiFixture.Overlay(scene).Transform, "Key", Vector2.Zero, new Vector2(1, 1));
        image.Sprite = "UI/zimu/B";
        image.SetNativeSize();
        var s = SpriteLibrary.Shared.Get("UI/zimu/B")!;
        Assert.Equal(new Vector2(s.Width, s.Height), image.RectTransform.Size);
    }

    [Fact]
    public void Broken_definition_files_are_logged_and_skipped()
    {
        var dir = Directory.CreateTempSubdirectory("sprites");
        try
        {
            Directory.CreateDirectory(Path.Combine(dir.FullName, "sprites"));
            File.WriteAllText(Path.Combine(dir.FullName, "sprites", "a.json"), "{ not json");
            File.WriteAllText(Path.Combine(dir.FullName, "sprites", "b.json"),
                """{ "sprites": [ { "path": "UI/ok", "kind": "panel", "size": [10, 10] }, { "path": "UI/bad", "kind": "nope", "size": [1, 1] }, { "path": "UI/huge", "kind": "panel", "size": [0, 99999] } ] }""");
            var sink = new MemoryLogSink();
            Log.AddSink(sink);
            try
            {
                var lib = new SpriteLibrary(dir.FullName);
                Assert.Equal(new[] { "UI/ok" }, lib.Paths.ToArray());
                Assert.True(sink.Contains("a.json"));
                Assert.True(sink.Contains("nope"));
            }
            finally { Log.RemoveSink(sink); }
        }
        finally { dir.Delete(true); }
    }
}
