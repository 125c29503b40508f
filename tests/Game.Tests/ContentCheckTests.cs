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
}
