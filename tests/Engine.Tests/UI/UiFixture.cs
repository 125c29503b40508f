using System.Numerics;
using Letterfall.Engine;

namespace Engine.Tests.UI;

/// <summary>Small UI scenes for the tests: a canvas on a screen, elements with images and buttons.</summary>
static class UiFixture
{
    public static Scene NewScene(int width, int height)
    {
        Time.Reset();
        var scene = new Scene();
        scene.Screen.SetSize(width, height);
        return scene;
    }

    /// <summary>An overlay canvas whose scaler matches the width of a 720 × 1300 reference.</summary>
    public static Canvas Overlay(Scene scene, string name = "Canvas", int sortingOrder = 0)
    {
        var go = new GameObject(scene, name);
        var scaler = go.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = new Vector2(720, 1300);
        var canvas = go.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.ScreenSpaceOverlay;
        canvas.SortingOrder = sortingOrder;
        return canvas;
    }

    /// <summary>An element with an image, anchored at the parent's centre, at <paramref name="pos"/> with <paramref name="size"/>.</summary>
    public static Image Panel(Transform parent, string name, Vector2 pos, Vector2 size)
    {
        var go = new GameObject(parent.GameObject.Scene, name, parent);
        var rt = go.AddComponent<RectTransform>();
        rt.SizeDelta = size;
        rt.AnchoredPosition = pos;
        return go.AddComponent<Image>();
    }

    public static Button Button(Transform parent, string name, Vector2 pos, Vector2 size, List<string>? clicks = null)
    {
        var image = Panel(parent, name, pos, size);
        var b = image.GameObject.AddComponent<Button>();
        if (clicks is not null) b.OnClick += () => clicks.Add(name);
        return b;
    }

    /// <summary>A press and a release at a pixel, each in its own frame.</summary>
    public static void Tap(Scene scene, Vector2 pixel) => TapAcross(scene, pixel, pixel);

    public static void TapAcross(Scene scene, Vector2 down, Vector2 up)
    {
        var input = UISystem.Of(scene).Input;
        input.PointerDown(down);
        scene.RunFrame(1f / 60);
        input.PointerUp(up);
        scene.RunFrame(1f / 60);
    }

    /// <summary>Pixel of a canvas point given in canvas units from the screen centre (overlay canvas).</summary>
    public static Vector2 Pixel(Scene scene, Canvas canvas, Vector2 units) =>
        new Vector2(scene.Screen.Width, scene.Screen.Height) * 0.5f + units * canvas.ScaleFactor;
}
