using Letterfall.Engine;

namespace Letterfall.Game;

/// <summary>A group of bombs that go off together when its button is pressed.</summary>
public sealed class BombCon : Behaviour, IGizmoSource
{
    // Template data.
    public List<GameObject?> bombs = new();

    public override void OnEnable() => RenderWorld.Of(Scene).AddGizmos(this);

    public override void OnDisable() => RenderWorld.Of(Scene).RemoveGizmos(this);

    /// <summary>Sets off every bomb of the group, in list order, within this one call.</summary>
    public void OnBombBombBomb()
    {
        for (int i = 0; i < bombs.Count; i++)
            bombs[i]?.GetComponent<Bomb>()?.OnBomb();
    }

    public void DrawGizmos(IGizmoDrawer draw)
    {
        for (int i = 0; i < bombs.Count; i++) PropKit.DrawLinks(draw, Transform.Position, bombs[i]);
    }
}
