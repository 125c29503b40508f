using System.Globalization;
using System.Numerics;
using Letterfall.Engine;

namespace Letterfall.Game;

/// <summary>
/// SpringProp: a spring board. The plate (tanhuan) is pushed back towards its rest height in
/// proportion to how far it is pressed in, and weighs more while it shoots up, so it throws what
/// lands on it. A retry puts the plate back where it started, at rest.
/// </summary>
public sealed class SpringProp : HubBehaviour
{
    const float Stiffness = 1000f;
    const float FastRise = 1f;
    // The drawn coil's height at scale 1.
    const float CoilHeight = 1.15f;
    // Deeper than gravity alone sinks the empty plate (g / 1000), so a plate at rest is not a press.
    const float Pressed = 0.03f;
    const string Boing = "Sound/spring";

    // Template data.
    /// <summary>tanhuan: the plate; its local y is the spring's length.</summary>
    public GameObject? tanhuan;
    /// <summary>The drawn spring.</summary>
    public GameObject? spring;
    public Rigidbody? thRigi;
    /// <summary>Rest length: the plate's local y at which the spring pushes nothing.</summary>
    public float initDis;
    /// <summary>Plate mass while it is not rising fast (tanlixishu: spring factor).</summary>
    public float tanlixishuMin = 1;
    /// <summary>Plate mass while it rises faster than 1 unit per second.</summary>
    public float tanlixishu = 1;

    // Run-time state: pressed in beyond a hair, so a press is logged and heard once.
    bool pressed;
    Vector3 plateStart;

    public override void Awake()
    {
        Listen(MyDelegate.OnResetGame, OnResetGame);
        if (tanhuan is not null) plateStart = tanhuan.Transform.LocalPosition;
    }

    public void OnResetGame()
    {
        pressed = false;
        if (tanhuan is null) return;
        tanhuan.Transform.LocalPosition = plateStart;
        if (spring is not null) spring.Transform.LocalScale = new Vector3(1, plateStart.Y / CoilHeight, 1);
        if (thRigi is null) return;
        thRigi.Velocity = Vector3.Zero;
        thRigi.AngularVelocity = Vector3.Zero;
        if (thRigi.Mass != tanlixishuMin) thRigi.Mass = tanlixishuMin;
    }

    public override void FixedUpdate()
    {
        if (thRigi is null || tanhuan is null) return;
        float mass = thRigi.Velocity.Y <= FastRise ? tanlixishuMin : tanlixishu;
        // Setting a mass rebuilds the body's inertia: only when it changes.
        if (thRigi.Mass != mass) thRigi.Mass = mass;
        float d = initDis - tanhuan.Transform.LocalPosition.Y;
        var push = Transform.Up * (Stiffness * d);
        bool now = d > Pressed;
        if (now && !pressed)
        {
            Log.Info(string.Create(CultureInfo.InvariantCulture, $"({push.X:F2}, {push.Y:F2}, {push.Z:F2})"));
            GadgetSound.Play(this, Boing);
        }
        pressed = now;
        thRigi.AddForce(push, ForceMode.Acceleration);
    }

    public override void LateUpdate()
    {
        if (tanhuan is null) return;
        var t = tanhuan.Transform;
        float y = t.LocalPosition.Y;
        t.LocalPosition = new Vector3(0, y, 0);
        if (spring is not null) spring.Transform.LocalScale = new Vector3(1, y / CoilHeight, 1);
    }
}
