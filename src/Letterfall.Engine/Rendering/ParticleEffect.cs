using System.Numerics;

namespace Letterfall.Engine;

public enum ParticleKind { Smoke, Hit, Fire, Explosion, Wind, Ribbons }

/// <summary>
/// How a particle is drawn: soft puffs (smoke), soft glowing blobs (flames, fireballs), bright
/// flashes and streaks that add light (sparks, wind), paper strips (ribbons).
/// </summary>
public enum ParticleStyle : byte { Puff, Glow, Flash, Streak, Strip }

/// <summary>One billboard. Positions are in world space: a particle stays where it was thrown.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Life;
    /// <summary>Size at birth and at death; drawn size goes between them.</summary>
    public float StartSize, EndSize;
    public float Rotation, Spin;
    public Color StartColor, EndColor;
    /// <summary>Flutter phase of paper strips.</summary>
    public float Phase;
    public ParticleStyle Style;

    public readonly float T => Life > 0 ? Math.Clamp(Age / Life, 0f, 1f) : 1f;

    public readonly float Size => StartSize + (EndSize - StartSize) * T;

    public readonly Color Color => Color.Lerp(StartColor, EndColor, T);
}

/// <summary>
/// Bursts and loops of billboards (smoke, hit sparks, fire, explosions, wind streaks, celebration
/// ribbons). The simulation runs here on the scene's clock, so a headless run holds the same
/// particles as a window; the renderer only draws <see cref="Live"/>. Each effect draws from its
/// own generator, never the game's <see cref="Rand"/>: a window steps effects more often than a
/// headless run, and the picture must not change what the game draws next.
/// </summary>
public sealed class ParticleEffect : Behaviour
{
    // ----- template data -----
    public ParticleKind Kind { get; set; } = ParticleKind.Smoke;

    /// <summary>Tint; white keeps each kind's own colours.</summary>
    public Color Color { get; set; } = Color.White;

    public bool Loop { get; set; }

    /// <summary>Seconds of emission for the continuous kinds (fire, wind) when not looping.</summary>
    public float Duration { get; set; } = 1f;

    /// <summary>Scales sizes, speeds and spread.</summary>
    public float Size { get; set; } = 1f;

    /// <summary>Scales the number of particles (per second for continuous kinds, per burst otherwise).</summary>
    public float Rate { get; set; } = 1f;

    public bool PlayOnAwake { get; set; } = true;

    public int MaxParticles { get; set; } = 256;

    // ----- run-time state -----
    Particle[] pool = [];
    int count;
    bool emitting;
    float elapsed;
    float emitDebt;
    float nextBurst;
    RandomSource rng;

    public ReadOnlySpan<Particle> Live => pool.AsSpan(0, count);

    public int Count => count;

    /// <summary>Emitting, or particles still alive.</summary>
    public bool IsPlaying => emitting || count > 0;

    public bool IsEmitting => emitting;

    // ----- lifecycle -----
    public override void Awake()
    {
        pool = new Particle[Math.Max(8, MaxParticles)];
        // The game's seed and the order of creation: the same run gives the same particles.
        rng = new RandomSource(((ulong)(uint)Rand.CurrentSeed << 32) | (uint)RenderWorld.Of(Scene).effectsMade++);
    }

    public override void OnEnable()
    {
        RenderWorld.Of(Scene).particles.Add(this);
        // A pooled effect that is switched on again plays again; the first time waits for Start,
        // so code that adds the component can still set its kind.
        if (PlayOnAwake && started) Play();
    }

    public override void Start()
    {
        if (PlayOnAwake && !emitting && count == 0) Play();
    }

    public override void OnDisable()
    {
        RenderWorld.Of(Scene).particles.Remove(this);
        emitting = false;
        count = 0;
    }

    public override void Update() => Simulate(Time.DeltaTime);

    // ----- control -----
    public void Play()
    {
        if (pool.Length < MaxParticles) Array.Resize(ref pool, Math.Max(8, MaxParticles));
        emitting = true;
        elapsed = 0;
        emitDebt = 0;
        nextBurst = 0;
        if (IsBurst) Burst();
    }

    /// <summary>Stops emitting; live particles finish their lives unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        emitting = false;
        if (clear) count = 0;
    }

    bool IsBurst => Kind is ParticleKind.Smoke or ParticleKind.Hit or ParticleKind.Explosion or ParticleKind.Ribbons;

    /// <summary>Advances the particles by <paramref name="dt"/> seconds (the scene calls it from Update).</summary>
    public void Simulate(float dt)
    {
        if (dt <= 0) return;
        if (emitting)
        {
            elapsed += dt;
            if (IsBurst)
            {
                if (Loop)
                {
                    nextBurst += dt;
                    float period = MathF.Max(0.2f, Duration);
                    if (nextBurst >= period) { nextBurst -= period; Burst(); }
                }
                else emitting = false;
            }
            else
            {
                float perSecond = (Kind == ParticleKind.Fire ? 36f : 14f) * MathF.Max(0, Rate);
                emitDebt += perSecond * dt;
                while (emitDebt >= 1f) { emitDebt -= 1f; EmitContinuous(); }
                if (!Loop && elapsed >= Duration) emitting = false;
            }
        }

        var gravity = new Vector3(0, -9.81f, 0);
        for (int i = 0; i < count; i++)
        {
            ref var p = ref pool[i];
            p.Age += dt;
            if (p.Age >= p.Life)
            {
                pool[i] = pool[--count];
                i--;
                continue;
            }
            switch (p.Style)
            {
                case ParticleStyle.Puff:
                    p.Velocity *= MathF.Max(0, 1f - 3.2f * dt);
                    p.Velocity.Y += 0.6f * Size * dt; // smoke rises as it slows
                    break;
                case ParticleStyle.Glow:
                case ParticleStyle.Flash:
                    p.Velocity *= MathF.Max(0, 1f - 2.4f * dt);
                    if (Kind == ParticleKind.Fire) p.Velocity.Y += 1.2f * Size * dt;
                    break;
                case ParticleStyle.Streak:
                    if (Kind != ParticleKind.Wind) p.Velocity += gravity * 0.6f * dt;
                    p.Velocity *= MathF.Max(0, 1f - 1.5f * dt);
                    break;
                case ParticleStyle.Strip:
                    // Paper falls slowly and sways; the drag is strong so strips drift.
                    p.Velocity += gravity * 0.35f * dt;
                    p.Velocity *= MathF.Max(0, 1f - 2.2f * dt);
                    p.Phase += dt * (7f + 3f * MathF.Sin(p.Spin));
                    p.Velocity.X += MathF.Sin(p.Phase * 0.5f) * 1.4f * Size * dt;
                    break;
            }
            p.Position += p.Velocity * dt;
            p.Rotation += p.Spin * dt;
        }
    }

    // ----- emission -----
    void Burst()
    {
        float n = MathF.Max(0, Rate);
        switch (Kind)
        {
            case ParticleKind.Smoke:
                for (int i = 0; i < (int)(14 * n); i++) Smoke(1f);
                break;
            case ParticleKind.Hit:
                for (int i = 0; i < (int)(14 * n); i++) Spark(1f);
                for (int i = 0; i < (int)(3 * n); i++) Flash(0.6f);
                break;
            case ParticleKind.Explosion:
                for (int i = 0; i < (int)(4 * n); i++) Flash(1.6f);
                for (int i = 0; i < (int)(18 * n); i++) Fireball();
                for (int i = 0; i < (int)(14 * n); i++) Smoke(1.7f);
                for (int i = 0; i < (int)(22 * n); i++) Spark(1.8f);
                break;
            case ParticleKind.Ribbons:
                for (int i = 0; i < (int)(70 * n); i++) Strip();
                break;
        }
    }

    void EmitContinuous()
    {
        if (Kind == ParticleKind.Fire) Flame();
        else WindStreak();
    }

    ref Particle Spawn()
    {
        if (count >= pool.Length)
        {
            // Full: replace the oldest rather than grow during play.
            int oldest = 0;
            for (int i = 1; i < count; i++) if (pool[i].T > pool[oldest].T) oldest = i;
            pool[oldest] = default;
            return ref pool[oldest];
        }
        pool[count] = default;
        return ref pool[count++];
    }

    Color Tint(Color c) => new(c.R * Color.R, c.G * Color.G, c.B * Color.B, c.A * Color.A);

    Vector3 RandomDirection()
    {
        float z = rng.Range(-1f, 1f), a = rng.Range(0f, MathF.Tau);
        float r = MathF.Sqrt(MathF.Max(0, 1 - z * z));
        return new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), z);
    }

    Vector3 Origin => Transform.Position;

    void Smoke(float scale)
    {
        ref var p = ref Spawn();
        var d = RandomDirection();
        d.Y = MathF.Abs(d.Y) * 0.8f + 0.1f;
        p.Position = Origin + d * 0.15f * Size * scale;
        p.Velocity = d * rng.Range(1.2f, 2.6f) * Size * scale;
        p.Life = rng.Range(0.55f, 0.95f) * MathF.Sqrt(scale);
        p.StartSize = rng.Range(0.25f, 0.42f) * Size * scale;
        p.EndSize = p.StartSize * rng.Range(2.2f, 3f);
        float g = rng.Range(0.84f, 0.97f);
        p.StartColor = Tint(new Color(g, g * 0.98f, g * 1.02f, 0.95f));
        p.EndColor = Tint(new Color(g * 0.9f, g * 0.88f, g * 0.95f, 0.95f));
        p.Style = ParticleStyle.Puff;
    }

    void Spark(float scale)
    {
        ref var p = ref Spawn();
        var d = RandomDirection();
        d.Y = MathF.Abs(d.Y) * 0.9f + 0.15f;
        p.Position = Origin;
        p.Velocity = Vector3.Normalize(d) * rng.Range(4f, 8.5f) * Size * MathF.Sqrt(scale);
        p.Life = rng.Range(0.22f, 0.42f) * MathF.Sqrt(scale);
        p.StartSize = rng.Range(0.07f, 0.11f) * Size * scale;
        p.EndSize = p.StartSize * 0.3f;
        p.StartColor = Tint(new Color(1f, 0.95f, 0.7f, 1f));
        p.EndColor = Tint(new Color(1f, 0.55f, 0.15f, 0f));
        p.Style = ParticleStyle.Streak;
    }

    void Flash(float scale)
    {
        ref var p = ref Spawn();
        p.Position = Origin;
        p.Life = rng.Range(0.12f, 0.2f);
        p.StartSize = rng.Range(0.8f, 1.1f) * Size * scale;
        p.EndSize = p.StartSize * 1.6f;
        p.StartColor = Tint(new Color(1f, 0.95f, 0.8f, 0.9f));
        p.EndColor = Tint(new Color(1f, 0.7f, 0.3f, 0f));
        p.Style = ParticleStyle.Flash;
    }

    void Fireball()
    {
        ref var p = ref Spawn();
        var d = RandomDirection();
        p.Position = Origin + d * 0.2f * Size;
        p.Velocity = d * rng.Range(2.5f, 5.5f) * Size;
        p.Life = rng.Range(0.35f, 0.6f);
        p.StartSize = rng.Range(0.45f, 0.75f) * Size;
        p.EndSize = p.StartSize * 1.8f;
        p.Rotation = rng.Range(0f, MathF.Tau);
        p.Spin = rng.Range(-2f, 2f);
        p.StartColor = Tint(new Color(1f, 0.86f, 0.3f, 1f));
        p.EndColor = Tint(new Color(0.85f, 0.22f, 0.06f, 0.9f));
        p.Style = ParticleStyle.Glow;
    }

    int flameCount;

    void Flame()
    {
        ref var p = ref Spawn();
        var jitter = new Vector3(rng.Range(-0.15f, 0.15f), 0, rng.Range(-0.15f, 0.15f)) * Size;
        p.Position = Origin + jitter;
        p.Velocity = new Vector3(-jitter.X * 1.5f, rng.Range(1.4f, 2.2f), -jitter.Z * 1.5f) * Size;
        p.Life = rng.Range(0.5f, 0.8f);
        p.StartSize = rng.Range(0.45f, 0.62f) * Size;
        p.EndSize = p.StartSize * 0.2f;
        p.Rotation = rng.Range(0f, MathF.Tau);
        p.Spin = rng.Range(-2.5f, 2.5f);
        p.StartColor = Tint(new Color(1f, 0.82f, 0.25f, 1f));
        p.EndColor = Tint(new Color(0.92f, 0.18f, 0.04f, 0.9f));
        p.Style = ParticleStyle.Glow;
        // Every other flame lights a hot core at the base, so the fire glows rather than just sits there.
        if ((flameCount++ & 1) == 0)
        {
            ref var core = ref Spawn();
            core.Position = Origin + jitter * 0.5f + new Vector3(0, 0.1f, 0) * Size;
            core.Velocity = new Vector3(0, 0.8f, 0) * Size;
            core.Life = rng.Range(0.2f, 0.3f);
            core.StartSize = rng.Range(0.5f, 0.7f) * Size;
            core.EndSize = core.StartSize * 0.6f;
            core.StartColor = Tint(new Color(1f, 0.78f, 0.35f, 0.45f));
            core.EndColor = Tint(new Color(1f, 0.45f, 0.1f, 0f));
            core.Style = ParticleStyle.Flash;
        }
    }

    void WindStreak()
    {
        ref var p = ref Spawn();
        var f = Transform.Forward;
        var side = Vector3.Cross(f, Vector3.UnitY);
        if (side.LengthSquared() < 1e-6f) side = Vector3.UnitX;
        side = Vector3.Normalize(side);
        var up = Vector3.Cross(side, f);
        p.Position = Origin + (side * rng.Range(-0.9f, 0.9f) + up * rng.Range(-0.9f, 0.9f)) * Size;
        p.Velocity = f * rng.Range(5f, 8f) * Size;
        p.Life = rng.Range(0.35f, 0.6f);
        p.StartSize = rng.Range(0.05f, 0.08f) * Size;
        p.EndSize = p.StartSize;
        p.StartColor = Tint(new Color(1f, 1f, 1f, 0.55f));
        p.EndColor = Tint(new Color(1f, 1f, 1f, 0f));
        p.Style = ParticleStyle.Streak;
    }

    static readonly Color[] confetti =
    [
        Color.FromBytes(255, 84, 112), Color.FromBytes(255, 196, 40), Color.FromBytes(70, 200, 120),
        Color.FromBytes(70, 150, 255), Color.FromBytes(180, 100, 255), Color.FromBytes(255, 140, 50),
    ];

    void Strip()
    {
        ref var p = ref Spawn();
        p.Position = Origin + new Vector3(rng.Range(-0.3f, 0.3f), 0, rng.Range(-0.3f, 0.3f)) * Size;
        p.Velocity = new Vector3(rng.Range(-4.5f, 4.5f), rng.Range(5f, 11f), rng.Range(-1.5f, 1.5f)) * Size;
        p.Life = rng.Range(2.4f, 3.6f);
        p.StartSize = rng.Range(0.12f, 0.18f) * Size;
        p.EndSize = p.StartSize;
        p.Rotation = rng.Range(0f, MathF.Tau);
        p.Spin = rng.Range(-4f, 4f);
        p.Phase = rng.Range(0f, MathF.Tau);
        var c = Tint(confetti[rng.Range(0, confetti.Length)]);
        p.StartColor = c;
        p.EndColor = c.WithAlpha(0f);
        p.Style = ParticleStyle.Strip;
    }
}
