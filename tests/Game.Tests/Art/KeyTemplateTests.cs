/*
 * Builds one key of the on-screen keyboard from its template under an overlay canvas and follows
 * it from picture to tap. The game's sprite library is installed in the scene first, because the
 * key's picture names its sprite by path. The tap then goes through the scene's UI input, with
 * frames run by hand.
 */
using Letterfall.Engine;

namespace Letterfall.Game.Tests;

/// <summary>The key template of the on-screen keyboard with the game's pictures.</summary>
public class KeyTemplateTests
{
    [Fact]
    public void Key_template_builds_a_tappable_key_that_takes_its_letter_picture()
    {
        using var t = new GameTestScene();
        var scene = t.Scene;
        scene.Screen.SetSize(720, 1300);
        ArtFixture.Library.Install(scene);
        var go = new GameObject(scene, "Canvas");
        go.AddComponent<CanvasScaler>().ReferenceResolution = new System.Numerics.Vector2(720, 1300);
        var canvas = go.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.ScreenSpaceOverlay;
        var key = scene.Instantiate(scene.Resources.LoadTemplate("UI/zimu"), canvas.Transform)!;
        var button = key.GetComponent<Button>()!;
        var picture = key.Transform.GetChild(0).GameObject.GetComponent<Image>()!;
        // The first child carries the picture, and the button must use that very component as its
        // graphic, not merely an equal one.
        Assert.Same(picture, button.Graphic);
        picture.Sprite = "UI/zimu/K";
        picture.SetNativeSize();
        Assert.NotNull(picture.ResolvedSprite);
        Assert.Equal(new System.Numerics.Vector2(picture.ResolvedSprite!.Width, picture.ResolvedSprite.Height), picture.RectTransform.Size);

        int clicks = 0;
        button.OnClick += () => clicks++;
        key.Transform.LocalPosition = new System.Numerics.Vector3(100, -300, 0);
        scene.RunFrame(1f / 60);
        // A tap at the key's centre: the screen centre plus its position in canvas units (as the UI tests count pixels).
        var at = new System.Numerics.Vector2(scene.Screen.Width, scene.Screen.Height) * 0.5f + new System.Numerics.Vector2(100, -300) * canvas.ScaleFactor;
        var input = UISystem.Of(scene).Input;
        input.PointerDown(at);
        // Press and release each get a frame of their own, so the button sees them as two steps;
        // exactly one click must come out.
        scene.RunFrame(1f / 60);
        input.PointerUp(at);
        scene.RunFrame(1f / 60);
        Assert.Equal(1, clicks);
    }
}
