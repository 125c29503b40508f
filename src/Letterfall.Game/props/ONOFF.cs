using System.Numerics;
using Letterfall.Engine;

namespace Letterfall.Game;

/// <summary>
/// A contact switch: anything that strikes it opens its gadget, in any stage, however the plate is
/// turned. It keeps no state; the gadget's own flag makes repeated strikes harmless.
/// </summary>
public sealed class ONOFF : Behaviour, IGizmoSource
{
    // How far over the plate's face a strike is still one, in the plate's own units: its strike
    // zone is a skin 0.03 thick (content/Prefabs/Props/ContactSwitch.json).
    const float FaceSkin = 0.04f;

    // Template data.
    public Props? props;

    // Run-time state: the solid plate, found at the first strike.
    BoxCollider? plate;

    public override void OnEnable() => RenderWorld.Of(Scene).AddGizmos(this);

    public override void OnDisable() => RenderWorld.Of(Scene).RemoveGizmos(this);

    public override void OnCollisionEnter(Collision collision)
    {
        props?.OnOpen();
    }

    /// <summary>
    /// A moving body reaching the thin zone over the plate's face: the solver stops a fast strike
    /// just short of the plate, and one from below falls away at once, so the plate alone would
    /// not always hear it. A body passing the plate's edge is not a strike on its face.
    /// </summary>
    public override void OnTriggerEnter(Collider other)
    {
        if (other.IsTrigger || other.AttachedRigidbody is not { IsKinematic: false }) return;
        plate ??= Plate();
        if (plate is null) return;
        float top = plate.Center.Y + plate.Size.Y * 0.5f;
        var face = Transform.TransformPoint(new Vector3(plate.Center.X, top, plate.Center.Z));
        var at = Transform.InverseTransformPoint(other.ClosestPoint(face));
        if (at.Y < top - FaceSkin || MathF.Abs(at.X - plate.Center.X) > plate.Size.X * 0.5f + FaceSkin) return;
        props?.OnOpen();
    }

    BoxCollider? Plate()
    {
        foreach (var c in GameObject.Components)
            if (c is BoxCollider { IsTrigger: false } box) return box;
        return null;
    }

    public void DrawGizmos(IGizmoDrawer draw) => PropKit.DrawLinks(draw, Transform.Position, props.IsAlive() ? props!.GameObject : null);
}
