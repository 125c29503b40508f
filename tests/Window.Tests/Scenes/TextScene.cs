/*
 * Registers itself as the scene's screen layer and paints a page of sample text whenever that
 * layer is drawn. Build only sets the service and returns no points. Items and the colours are
 * public, so a test can compare the picture with the same values that Draw uses.
 */
using System.Numerics;
using Letterfall.Engine;
using Letterfall.Raylib;
using Letterfall.Raylib.Text;

namespace Letterfall.WindowScenes;

/// <summary>
/// Text drawn from the distance-field atlas over a flat cream page: a plain capital, a HUD-styled
/// one with outline and shadow, and small lines. The tests know where each stroke lands.
/// </summary>
sealed class TextScene : IScreenLayer
{
    /// <summary>
    /// Draw picks entries by index and gives each its own style, so their order matters, and an
    /// added entry is not drawn until Draw names it.
    /// </summary>
    public static readonly (string Text, float X, float Y, float Size)[] Items =
    [
        ("L", 20, 20, 96),
        ("H", 200, 20, 96),
        ("Level 12 coins 0123456789 ABCMOSW", 20, 200, 16),
        ("Level 12 coins 0123456789", 20, 230, 32),
    ];

    public static readonly Color Paper = Color.FromBytes(250, 246, 238);
    public static readonly Color Red = Color.FromBytes(230, 40, 60);
    public static readonly Color Ink = Color.FromBytes(60, 36, 110);
    public static readonly Color HudOutline = Color.FromBytes(70, 36, 140);

    TextRenderer? text;

    public static List<(string, Vector3)> Build(Scene scene)
    {
        scene.SetService<IScreenLayer>(new TextScene());
        return new();
    }

    public void Draw(Scene scene, int width, int height)
    {
        // Made on the first Draw, when a scene and its typeface are at hand, then kept for later
        // frames.
        text ??= new TextRenderer(scene.Typeface);
        // Fills the whole area before the text, with the same numbers as Paper. Change both
        // together.
        Raylib_cs.Raylib.DrawRectangle(0, 0, width, height, new Raylib_cs.Color(250, 246, 238, 255));
        text.Draw(Items[0].Text, new Vector2(Items[0].X, Items[0].Y), Items[0].Size, Red, TextStyle.Plain);
        text.Draw(Items[1].Text, new Vector2(Items[1].X, Items[1].Y), Items[1].Size, Color.FromBytes(255, 255, 255), TextStyle.Hud.WithOutline(TextStyle.Hud.Outline, HudOutline));
        text.Draw(Items[2].Text, new Vector2(Items[2].X, Items[2].Y), Items[2].Size, Ink, TextStyle.Small);
        text.Draw(Items[3].Text, new Vector2(Items[3].X, Items[3].Y), Items[3].Size, Ink, TextStyle.Plain);
    }
}
