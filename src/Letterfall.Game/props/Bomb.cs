using System.Globalization;
using System.Numerics;
using Letterfall.Engine;

namespace Letterfall.Game;

/// <summary>
/// A bomb: goes off when a letter, ball, character or moving plank strikes it, or when a switch or
/// its group's button opens it. The blast kills every character with a part in the trigger zone,
/// throws every listed body away, and the bomb disappears half a second later.
/// </summary>
public sealed class Bomb : Props, IGizmoSource
{
    const float HideDelay = 0.5f;

    // Template data.
    public float BombDis = 10;
    public float fouce = 600;
    public ParticleEffect? ps;

    // Run-time state.
    // pos, rot: the world pose on creation (with the body's velocities zeroed when put back)
    readonly PoseSnapshot pose = new();
    public bool isBomb;
    // rigis: bodies in the zone; never emptied, a destroyed one is skipped at the blast.
    // Both sized for a busy zone (letters and every part of a few ragdolls) so that filling them
    // while the letters fall does not grow them.
    public readonly List<Rigidbody> rigis = new(64);
    // The bomb has two shapes (solid and zone) that both report a visitor: count its overlaps so a
    // shape leaves the zone only when it touches neither.
    readonly Dictionary<Collider, int> overlaps = new(64);

    public override void Awake()
    {
        Listen(MyDelegate.OnResetGame, OnResetGame);
        pose.Add(Transform);
        FitZone();
    }

    // What the level editor does: the zone's world radius is BombDis, whatever the bomb's scale.
    void FitZone()
    {
        float scale = MathF.Abs(Transform.LossyScale.X);
        if (scale < 1e-5f) return;
        var list = GameObject.Components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is SphereCollider { IsTrigger: true } zone) zone.Radius = BombDis / scale;
    }

    public override void OnEnable() => RenderWorld.Of(Scene).AddGizmos(this);

    public override void OnDisable() => RenderWorld.Of(Scene).RemoveGizmos(this);

    public override void OnTriggerEnter(Collider other)
    {
        overlaps.TryGetValue(other, out int n);
        overlaps[other] = n + 1;
        if (n > 0) return;
        // Only shapes on a body's own object are listed; a shape on a child is not.
        var rb = other.GetComponent<Rigidbody>();
        if (rb is not null && !rigis.Contains(rb)) rigis.Add(rb);
    }

    public override void OnTriggerExit(Collider other)
    {
        if (other is null) return;
        if (overlaps.TryGetValue(other, out int n))
        {
            if (n > 1) { overlaps[other] = n - 1; return; }
            overlaps.Remove(other);
        }
        if (!other.IsAlive()) return;
        var rb = other.GetComponent<Rigidbody>();
        if (rb is not null) rigis.Remove(rb);
    }

    /// <summary>The contact rule: what sets the bomb off by striking it, in any stage.</summary>
    public override void OnCollisionEnter(Collision collision)
    {
        var other = collision.Collider;
        switch (other.Tag)
        {
            case Tags.Ban:
                if (!FlyingBody.IsFlying(other)) return;
                break;
            case Tags.Ball:
            case Tags.Zimu:
            case Tags.Monster:
                break;
            default:
                return;
        }
        Log.Info(collision.GameObject.Name);
        OnBomb();
    }

    public override void OnOpen() => OnBomb();

    /// <summary>Explodes now (once per attempt).</summary>
    public void OnBomb()
    {
        if (isBomb) return;
        isBomb = true;
        ps?.Play();
        MyDelegate.OnPlaySound.Invoke("Sound/bomb", 1f);
        var center = Transform.Position;
        for (int i = 0; i < rigis.Count; i++)
        {
            var rb = rigis[i];
            if (!rb.IsAlive()) continue;
            var quti = rb.GetComponent<MonsterQuti>();
            if (quti is not null && rb.GameObject.ActiveInHierarchy)
            {
                quti.mMonster?.OnBombDead();
                rb.AddExplosionForce(fouce, center, BombDis, 0f);
            }
            else rb.AddExplosionForce(fouce / PropKit.ShapeCount(rb.GameObject), center, BombDis, 0f);
        }
        Delay(HideDelay, Hide);
    }

    void Hide() => GameObject.SetActive(false);

    public void OnResetGame()
    {
        GameObject.SetActive(true);
        isBomb = false;
        pose.Restore();
    }

    public void DrawGizmos(IGizmoDrawer draw) => draw.WireSphere(Transform.Position, BombDis, PropKit.BlastGizmo);

    public override string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"Bomb on {Name} (radius {BombDis}, force {fouce})");
}
