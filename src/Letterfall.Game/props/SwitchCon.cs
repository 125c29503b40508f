using System.Numerics;
using Letterfall.Engine;

namespace Letterfall.Game;

/// <summary>
/// A push button with a trigger zone over its cap: the first body to enter it while the letters
/// fall presses it and opens every gadget in its list, once per attempt.
/// </summary>
public sealed class SwitchCon : HubBehaviour, IGizmoSource
{
    public const string StateOn = "Anim_Prop_ButtonON";
    public const string StateOff = "Anim_Prop_ButtonOFF";

    // Template data.
    public List<GameObject?> propss = new();

    // Run-time state.
    public bool isOpen;
    Animator? animator;

    public override void Awake()
    {
        Listen(MyDelegate.OnResetGame, OnResetGame);
        animator = GetComponent<Animator>();
    }

    public override void OnEnable() => RenderWorld.Of(Scene).AddGizmos(this);

    public override void OnDisable() => RenderWorld.Of(Scene).RemoveGizmos(this);

    public override void OnTriggerEnter(Collider other)
    {
        if (MyGameData.Instince.gameStage != GameStage.Gaming) return;
        var tag = other.Tag;
        if (tag == Tags.BombDi || tag == Tags.Untagged || tag == Tags.Kong || isOpen) return;
        Press();
    }

    /// <summary>Goes down and opens the gadgets, in list order.</summary>
    public void Press()
    {
        isOpen = true;
        animator?.Play(StateOn);
        GadgetSound.Play(this, "Sound/switchClick");
        for (int i = 0; i < propss.Count; i++)
            propss[i]?.GetComponent<Props>()?.OnOpen();
    }

    public void OnResetGame()
    {
        isOpen = false;
        animator?.Play(StateOff);
    }

    public void DrawGizmos(IGizmoDrawer draw)
    {
        var from = Transform.Position;
        for (int i = 0; i < propss.Count; i++) PropKit.DrawLinks(draw, from, propss[i]);
        var zone = GetComponent<Collider>();
        if (zone is not null && zone.IsTrigger)
        {
            var (min, max) = zone.Bounds;
            draw.WireBox(Matrix4x4.CreateTranslation((min + max) * 0.5f), max - min, PropKit.SwitchGizmo);
        }
    }
}
