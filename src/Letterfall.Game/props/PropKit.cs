using System.Numerics;
using Letterfall.Engine;

namespace Letterfall.Game;

/// <summary>Small things several gadgets share: counting shapes, gizmo colours and links.</summary>
public static class PropKit
{
    // Designer-view colours of the gadgets' workings.
    public static readonly Color BlastGizmo = Color.FromBytes(255, 60, 60);
    public static readonly Color WindGizmo = Color.FromBytes(120, 210, 255);
    public static readonly Color SwitchGizmo = Color.FromBytes(255, 230, 60);
    public static readonly Color PathGizmo = Color.FromBytes(230, 120, 255);

    /// <summary>The collision shapes on the object itself (triggers too), at least 1.</summary>
    public static int ShapeCount(GameObject go)
    {
        int n = 0;
        var list = go.Components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is Collider) n++;
        return Math.Max(1, n);
    }

    /// <summary>Draws the link from a switch to each gadget it sets off.</summary>
    public static void DrawLinks(IGizmoDrawer draw, Vector3 from, GameObject? target)
    {
        if (!target.IsAlive()) return;
        var to = target!.Transform.Position;
        draw.Line(from, to, SwitchGizmo);
        draw.WireSphere(to, 0.12f, SwitchGizmo);
    }
}
