using System.Globalization;
using System.Numerics;
using Letterfall.Engine;

namespace Letterfall.Game;

/// <summary>
/// A fan: while it blows, every body in its wind zone (a box along the fan's up axis) is lifted.
/// Manual fans blow all the time; automatic ones wait, then blow and pause in turn.
/// </summary>
public sealed class Fengshan : HubBehaviour, IGizmoSource
{
    // Template data.
    // lizi: the wind streaks
    public ParticleEffect? lizi;
    public bool isZidong;
    public float height = 10;
    public float force = 9.8f;
    // qianzhiTime: the delay before the first gust
    public float qianzhiTime = 1;
    public float OpenTime = 1;
    public float CloseTime = 1;

    // Run-time state.
    public bool isOpen = true;
    public float time;
    // type: automatic phase, 0 first delay, 1 blowing, 2 pause
    public int type;
    Animator? animator;

    public override void Awake()
    {
        Listen(MyDelegate.OnResetGame, OnResetGame);
        animator = GetComponent<Animator>();
        FitZone();
        lizi?.Play();
        if (!isZidong) return;
        isOpen = false;
        lizi?.Stop();
        SetAnimator(false);
    }

    // What the level editor does: the wind box spans height along the fan's up axis from its base.
    void FitZone()
    {
        var zone = GetComponent<BoxCollider>();
        if (zone is null || !zone.IsTrigger) return;
        zone.Center = new Vector3(zone.Center.X, height * 0.5f, zone.Center.Z);
        zone.Size = new Vector3(zone.Size.X, height, zone.Size.Z);
    }

    public override void OnEnable() => RenderWorld.Of(Scene).AddGizmos(this);

    public override void OnDisable() => RenderWorld.Of(Scene).RemoveGizmos(this);

    public override void Update()
    {
        if (!isZidong) return;
        float dt = Time.DeltaTime;
        switch (type)
        {
            case 0:
                // Tested before the addition.
                if (time >= qianzhiTime) SwitchOn();
                else time += dt;
                break;
            case 1:
                time += dt;
                if (time >= OpenTime)
                {
                    time = 0;
                    type = 2;
                    isOpen = false;
                    SetAnimator(false);
                    lizi?.Stop();
                }
                break;
            case 2:
                time += dt;
                if (time >= CloseTime) SwitchOn();
                break;
        }
    }

    void SwitchOn()
    {
        time = 0;
        type = 1;
        isOpen = true;
        lizi?.Play();
        SetAnimator(true);
        GadgetSound.Play(this, "Sound/fanWhirr", 0.8f);
    }

    void SetAnimator(bool on)
    {
        if (animator is not null) animator.Enabled = on;
    }

    /// <summary>The push, on every physics step for each shape that stays in the wind zone.</summary>
    public override void OnTriggerStay(Collider other)
    {
        // A trigger (a letter's fear zone, a character's zone) is not a body the wind can catch.
        if (!isOpen || !other.IsAlive() || other.IsTrigger) return;
        var up = Transform.Up;
        var tag = other.Tag;
        if (tag != Tags.Monster && tag != Tags.Kong)
        {
            int n = PropKit.ShapeCount(other.GameObject);
            var own = other.GetComponent<Rigidbody>();
            if (own is not null)
            {
                own.AddForce(up * own.Mass * force / n);
                return;
            }
            // Our letters hang their stroke shapes one level deeper than the parent: fall back to the body they ride on.
            var body = other.Transform.Parent?.GameObject.GetComponent<Rigidbody>() ?? other.AttachedRigidbody;
            body?.AddForceAtPosition(up * body.Mass * force / n, other.ClosestPoint(Transform.Position));
            return;
        }
        if (!other.Name.Contains("Spine", StringComparison.Ordinal)) return;
        MonsterQuti.Of(other)?.mMonster?.OnAddAllFouce(up * force);
    }

    public void OnResetGame()
    {
        if (!isZidong)
        {
            isOpen = true;
            return;
        }
        time = 0;
        type = 0;
        isOpen = false;
        SetAnimator(false);
        lizi?.Stop();
    }

    public void DrawGizmos(IGizmoDrawer draw)
    {
        var zone = GetComponent<BoxCollider>();
        if (zone is null) return;
        var world = Matrix4x4.CreateTranslation(zone.Center) * Transform.LocalToWorldMatrix;
        var size = zone.Size;
        var color = isOpen ? PropKit.WindGizmo : PropKit.WindGizmo with { A = 0.35f };
        draw.WireBox(world, size, color);
        // Arrows up the zone, so the wind's direction reads at a glance.
        var up = Transform.Up;
        var right = Transform.Right * 0.25f;
        for (int i = -1; i <= 1; i++)
        {
            var foot = Vector3.Transform(new Vector3(i * size.X * 0.3f, 0, 0), world) - up * (size.Y * 0.4f);
            var tip = foot + up * (size.Y * 0.8f);
            draw.Line(foot, tip, color);
            draw.Line(tip, tip - up * 0.3f + right, color);
            draw.Line(tip, tip - up * 0.3f - right, color);
        }
    }

    public override string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"Fengshan on {Name} ({(isZidong ? "automatic" : "manual")}, height {height}, force {force})");
}
