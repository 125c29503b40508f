/*
 * Runs ContentCheck on two UI templates by path and then through CheckAll, and fails with the
 * collected problems, one per line. Both tests pass in the callback from SpritesExist, which adds
 * a problem for an image whose sprite name the art library lacks.
 */
using Letterfall.Engine;

namespace Letterfall.Game.Tests;

/// <summary>The UI templates build cleanly and every picture a template names is one the sprite library draws.</summary>
public sealed class UiContentTests : IDisposable
{
    // Fresh statics, the game's components registered, log lines kept.
    readonly GameTestScene game = new();

    public void Dispose() => game.Dispose();

    [Theory]
    [InlineData("UI/zimu")]
    [InlineData("UI/biaoqing")]
    public void Ui_template_is_sound(string path)
    {
        var resources = new Resources(Resources.FindContentRoot());
        var problems = ContentCheck.CheckTemplate(resources, path, SpritesExist(resources));
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Fact]
    public void Every_picture_named_by_a_template_exists()
    {
        var resources = new Resources(Resources.FindContentRoot());
        // This Resources is a new one; the install done by GameTestScene was on its own scene's
        // Resources.
        LevelFile.Install(resources);
        var problems = ContentCheck.CheckAll(resources, SpritesExist(resources));
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    static Action<string, GameObject, List<string>> SpritesExist(Resources resources)
    {
        var library = ArtFixture.Library;
        return (path, root, problems) =>
        {
            // Inactive images are included, so a picture on a hidden panel is checked too. An
            // image with an empty sprite name is skipped.
            foreach (var image in root.GetComponentsInChildren<Image>(includeInactive: true))
                if (!string.IsNullOrEmpty(image.Sprite) && !library.Contains(image.Sprite))
                    problems.Add($"Template '{path}': '{image.GameObject.Name}' names the picture '{image.Sprite}', which no sprite definition draws");
        };
    }
}
