using System.Numerics;
using Letterfall.Engine;

namespace Letterfall.Game;

/// <summary>
/// Jian: an arrow. Shot, it flies straight along its right direction at a steady speed, kills every
/// character it passes (each hangs from it) and stops at a wall.
/// </summary>
public sealed class Jian : HubBehaviour
{
    static readonly Vector3 RestPosition = new(2, 0, 0);
    const string Twang = "Sound/jian";

    // Run-time state.
    /// <summary>She: shot, flying.</summary>
    public bool isShe;
    /// <summary>Ting: stopped by a wall.</summary>
    public bool isTing;

    // Template data.
    public float speed = 1;

    public override void Awake()
    {
        Listen(MyDelegate.OnResetGame, OnResetGame);
        // Once: after a retry the level controller no longer watches the arrow.
        MyDelegate.OnAddObj.Invoke(ObjType.other, GameObject);
    }

    public void OnSheChu()
    {
        isShe = true;
        GadgetSound.Play(this, Twang);
    }

    public override void Update()
    {
        if (!isShe || isTing) return;
        Transform.Position += Transform.Right * (speed * Time.DeltaTime);
    }

    public override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag(Tags.Monster) && Transform.ChildCount > 0)
            MonsterQuti.Of(other)?.mMonster?.OnJianDead(Transform.GetChild(0).GameObject);
        if (other.CompareTag(Tags.Wall)) isTing = true;
    }

    void OnResetGame()
    {
        Transform.LocalPosition = RestPosition;
        isShe = false;
        isTing = false;
    }
}
