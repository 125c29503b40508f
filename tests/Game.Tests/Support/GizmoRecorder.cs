using System.Numerics;
using Letterfall.Engine;

namespace Letterfall.Game.Tests;

/// <summary>Records what the gizmo sources of one gadget draw for the designer view.</summary>
public sealed class GizmoRecorder : IGizmoDrawer
{
    public readonly List<(Vector3 A, Vector3 B)> Lines = new();
    public readonly List<(Vector3 Center, float Radius)> Spheres = new();
    public readonly List<Vector3> Boxes = new();

    public void Line(Vector3 from, Vector3 to, Color color) => Lines.Add((from, to));
    public void WireSphere(Vector3 center, float radius, Color color) => Spheres.Add((center, radius));
    public void WireBox(in Matrix4x4 world, Vector3 size, Color color) => Boxes.Add(size);

    /// <summary>What the enabled sources on <paramref name="gadget"/> and below it draw now.</summary>
    public static GizmoRecorder Of(Scene scene, GameObject gadget)
    {
        var r = new GizmoRecorder();
        foreach (var source in RenderWorld.Of(scene).Gizmos)
            if (source is Component c && c.GameObject.Transform.IsChildOf(gadget.Transform)) source.DrawGizmos(r);
        return r;
    }
}
