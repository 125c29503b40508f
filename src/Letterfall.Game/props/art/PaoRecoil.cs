using System.Numerics;
using Letterfall.Engine;

namespace Letterfall.Game;

/// <summary>
/// The cannon barrel's kick: when its cannon fires, the barrel jumps back along its axis and eases
/// forward again. It only watches the cannon; the shot itself is the cannon's business.
/// </summary>
public sealed class PaoRecoil : Behaviour
{
    // Template data.
    public PaoProps? pao;
    public float kick = 0.18f;
    public float time = 0.45f;

    // Run-time state.
    Vector3 rest;
    bool wasOpen;
    float age = float.MaxValue;

    public override void Awake() => rest = Transform.LocalPosition;

    public override void LateUpdate()
    {
        bool open = pao.IsAlive() && pao!.isOpen;
        if (open && !wasOpen) age = 0;
        wasOpen = open;
        if (age > time) { Transform.LocalPosition = rest; return; }
        age += Time.DeltaTime;
        float t = MathUtil.Clamp01(age / time);
        // Snaps back at once, creeps forward again.
        float back = t < 0.12f ? t / 0.12f : MathF.Pow(1 - (t - 0.12f) / 0.88f, 2);
        Transform.LocalPosition = rest - Vector3.UnitX * (kick * back);
    }
}
