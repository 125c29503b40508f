using Letterfall.Engine;

namespace Letterfall.Game.Tests;

/// <summary>Every template under content/ builds with the game's components: no unknown component or field, no dangling reference, no missing nested template.</summary>
public sealed class ContentCheckTests : IDisposable
{
    // Fresh statics, the game's components registered, log lines kept.
    readonly GameTestScene game = new();

    public void Dispose() => game.Dispose();

    [Fact]
    public void Every_template_in_the_content_folder_is_sound()
    {
        var resources = new Resources(Resources.FindContentRoot());
        LevelFile.Install(resources);
        var problems = ContentCheck.CheckAll(resources);
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Fact]
    public void The_game_scene_wired_by_the_host_finds_every_service_it_requires()
    {
        var dir = Directory.CreateTempSubdirectory("letterfall-wiring-").FullName;
        try
        {
            using (var host = GameHost.Create(new GameOptions { Headless = true, Quiet = true, ProfileDir = dir, Level = 6 }))
            {
                for (int i = 0; i < 60; i++) host.RunFrame(HeadlessHost.FrameTime);
                // Screens and routines that ask for their services only when they first come up.
                host.Scene.FindFirst<Review>()!.OpenReview();
                MyDelegate.OnOpenUI.Invoke(UIType.duanwang);
                for (int i = 0; i < 60; i++) host.RunFrame(HeadlessHost.FrameTime);
                Assert.Null(host.WiringFault);
                Assert.NotNull(host.Scene.FindFirst<ReviewDialog>());
            }
        }
        finally
        {
            MyDelegate.ResetAll();
            MyGameData.ResetForTests();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
