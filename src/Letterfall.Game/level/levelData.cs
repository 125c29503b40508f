using System.Numerics;
using Letterfall.Engine;

namespace Letterfall.Game;

/// <summary>What the level controller reads from a level template: slots, monsters to kill, candidate letters, camera, hint.</summary>
public sealed class levelData : HubBehaviour
{
    /// <summary>The camera setting of a level that sets none (degrees, for a 9:16 screen).</summary>
    public const float DefaultFieldOfView = 27.3f;
    /// <summary>The world of a level that names none.</summary>
    public const string DefaultWorld = "meadow";

    // weizhiData: the level's slot row.
    public weizhi? weizhiData;
    public int MonsterNum;
    // tishi: the hint text: the first two levels and each gadget's teaching level have one.
    public Text? tishi;
    public float MainCameraFieldOfView = DefaultFieldOfView;
    // beixuanZM: the candidate letters, in key order.
    public List<string> beixuanZM = new();
    // The world the level belongs to: its sky, light, island and block materials (Worlds).
    public string world = DefaultWorld;

    public override void Awake()
    {
        Worlds.Named(world).ApplyTo(Scene);
        Listen(MyDelegate.OnShowTishi, ShowTishi);
        // Decided: the hint steps aside for the result, and comes back with a retry.
        Listen(MyDelegate.OnSuccessGame, HideTishi);
        Listen(MyDelegate.OnFailGame, HideTishi);
        Listen(MyDelegate.OnResetGame, ShowTishi);
    }

    void HideTishi()
    {
        if (!tishi.IsAlive()) return;
        Tweens.Kill(tishi!.GameObject);
        tishi.GameObject.SetActive(false);
    }

    public override void Update()
    {
        MyGameData.Instince.MainCameraFieldOfView = MainCameraFieldOfView;
    }

    public void ShowTishi()
    {
        // A level without a hint has none to show; the first two and the teaching levels carry theirs.
        if (!tishi.IsAlive()) return;
        tishi!.GameObject.SetActive(true);
        Tweens.Kill(tishi.GameObject);
        tishi.Transform.LocalScale = Vector3.One;
        Tweens.Scale(tishi.Transform, new Vector3(1.1f, 1.1f, 1.1f), 0.5f)
            .SetEase(Ease.InOutCirc)
            .SetLoops(-1, LoopType.Yoyo);
    }
}
