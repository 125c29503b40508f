using Letterfall.Engine;

namespace Letterfall.Game;

/// <summary>
/// A contact switch: anything that strikes it opens its gadget, in any stage. It keeps no state;
/// the gadget's own flag makes repeated strikes harmless.
/// </summary>
public sealed class ONOFF : Behaviour, IGizmoSource
{
    // Template data.
    public Props? props;

    public override void OnEnable() => RenderWorld.Of(Scene).AddGizmos(this);

    public override void OnDisable() => RenderWorld.Of(Scene).RemoveGizmos(this);

    public override void OnCollisionEnter(Collision collision)
    {
        props?.OnOpen();
    }

    public void DrawGizmos(IGizmoDrawer draw) => PropKit.DrawLinks(draw, Transform.Position, props.IsAlive() ? props!.GameObject : null);
}
