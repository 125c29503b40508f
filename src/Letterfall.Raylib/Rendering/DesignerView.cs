using Letterfall.Engine;
using static Raylib_cs.Raylib;

namespace Letterfall.Raylib.Rendering;

/// <summary>The designer view (F1): the physics world's shapes over the scene.</summary>
sealed class DesignerView : IDesignerOverlay
{
    public bool Enabled { get; set; }

    public void Draw3D(Scene scene)
    {
    }

    public void Draw2D(Scene scene, int width, int height)
    {
        DrawText("designer view (F1)", 8, height - 22, 16, new Raylib_cs.Color(255, 255, 255, 220));
    }
}
