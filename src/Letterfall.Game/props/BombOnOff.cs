using System.Numerics;
using Letterfall.Engine;

namespace Letterfall.Game;

/// <summary>
/// The plunger of a bomb group: a body that strikes it while the letters are falling pushes it
/// down and sets the whole group off at once.
/// </summary>
public sealed class BombOnOff : HubBehaviour
{
    static readonly Vector3 RestLocal = new(0, 2.8f, 0);
    const float PressedY = 1.79f;
    const float PressTime = 0.5f;

    // Template data.
    public BombCon? bombcon;

    // Run-time state.
    public bool isOpen;

    public override void Awake()
    {
        Listen(MyDelegate.OnResetGame, OnResetGame);
    }

    public override void OnCollisionEnter(Collision collision)
    {
        if (MyGameData.Instince.gameStage != GameStage.Gaming) return;
        var tag = collision.Collider.Tag;
        if (tag == Tags.BombDi || tag == Tags.Untagged || isOpen) return;
        Press();
    }

    /// <summary>Pushes the plunger down and sets the group off (the group does not wait for the plunger).</summary>
    public void Press()
    {
        isOpen = true;
        Tweens.LocalMoveY(Transform, PressedY, PressTime).SetEase(Ease.Linear);
        GadgetSound.Play(this, "Sound/switchClick");
        bombcon?.OnBombBombBomb();
    }

    public void OnResetGame()
    {
        isOpen = false;
        Tweens.Kill(GameObject);
        Transform.LocalPosition = RestLocal;
    }
}
