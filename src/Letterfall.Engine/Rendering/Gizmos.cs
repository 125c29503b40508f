using System.Numerics;

namespace Letterfall.Engine;

/// <summary>
/// Something that shows its invisible workings in the designer view (F1): radii, zones, links.
/// A component registers itself with <see cref="RenderWorld.AddGizmos"/> while enabled; the view
/// asks each source to draw when it is on, and nothing is asked while it is off.
/// </summary>
public interface IGizmoSource
{
    void DrawGizmos(IGizmoDrawer draw);
}

/// <summary>Wire shapes in world space, drawn over the scene by the designer view.</summary>
public interface IGizmoDrawer
{
    void Line(Vector3 from, Vector3 to, Color color);

    /// <summary>Three great circles of a sphere.</summary>
    void WireSphere(Vector3 center, float radius, Color color);

    /// <summary>The edges of a box of <paramref name="size"/> centred on the origin of <paramref name="world"/>.</summary>
    void WireBox(in Matrix4x4 world, Vector3 size, Color color);
}
