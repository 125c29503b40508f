using Letterfall.Engine;
using Letterfall.Raylib;
using Letterfall.Raylib.UI;

namespace Letterfall;

/// <summary>
/// The desktop host's window: the scene renderer of Letterfall.Raylib behind
/// <see cref="IWindowBackend"/>, with the UI drawn as a screen layer over the 3D scene.
/// </summary>
sealed class RaylibWindow : IWindowBackend
{
    readonly Window window = new();
    UiRenderer? ui;

    /// <summary>The window itself, for adding screen layers and the F1/F2 views.</summary>
    public Window Window => window;

    public bool ShouldClose => window.ShouldClose;

    public bool Open(GameOptions options, Scene scene)
    {
        if (!window.Open(new WindowSettings { Width = options.Width, Height = options.Height, Msaa = options.Msaa }, scene)) return false;
        try
        {
            ui = new UiRenderer();
            window.AddLayer(ui);
        }
        catch (Exception ex)
        {
            // The 3D scene still draws; the log says why the UI does not.
            Log.Exception(ex, "window: UI renderer start-up");
            ui = null;
        }
        return true;
    }

    public void PollInput(Scene scene) => window.PollInput(scene);

    public void Render(Scene scene) => window.Render(scene);

    public bool SaveScreenshot(string path) => window.SaveScreenshot(path);

    public void Dispose()
    {
        // GPU resources go before the context that holds them.
        if (ui is not null)
        {
            window.RemoveLayer(ui);
            try { ui.Dispose(); }
            catch (Exception ex) { Log.Exception(ex, "window: freeing the UI renderer"); }
            ui = null;
        }
        window.Dispose();
    }
}
