using System.Numerics;
using Letterfall.Engine;

namespace Letterfall.Game;

/// <summary>
/// What a bomb's blast looks like beyond its particle effect: shell pieces flying off and a short
/// shake of the picture. It rides beside the bomb (not under it), so the smoke and the pieces live
/// on after the bomb is hidden; until the blast it follows the bomb so the effect starts there.
/// </summary>
public sealed class BombFx : Behaviour
{
    const float DebrisLife = 1.1f;
    const float ShakeTime = 0.35f;

    // Template data.
    public Bomb? bomb;
    // smoke: a darker, slower cloud over the explosion's own, so the blast reads on a bright sky
    public ParticleEffect? smoke;
    public int debris = 12;
    public float shake = 0.16f;

    // Run-time state.
    Transform[] chunks = [];
    Vector3[] velocity = [];
    Vector3[] spin = [];
    float age = -1;
    bool wasBomb;
    Camera? shaken;

    public override void Awake()
    {
        if (bomb is null) return;
        // Beside the bomb: hiding the bomb must not hide the blast.
        if (Transform.IsChildOf(bomb.Transform)) Transform.SetParent(bomb.Transform.Parent);
        Transform.Position = bomb.Transform.Position;
        BuildChunks();
    }

    void BuildChunks()
    {
        int n = Math.Clamp(debris, 0, 32);
        chunks = new Transform[n];
        velocity = new Vector3[n];
        spin = new Vector3[n];
        // Small, fast and spinning for a second: the fewest segments that still read as round.
        var shell = Primitives.Tint(Primitives.Ellipsoid(new Vector3(0.16f, 0.09f, 0.12f), 6), PropArt.BombShell);
        var brass = Primitives.Tint(Primitives.Box(new Vector3(0.13f, 0.13f, 0.13f)), PropArt.Brass);
        var ember = Primitives.Tint(Primitives.Sphere(0.07f, 6), PropArt.Tangerine);
        for (int i = 0; i < n; i++)
        {
            var go = new GameObject(Scene, "Debris" + i, Transform);
            chunks[i] = go.Transform;
            var r = go.AddComponent<MeshRenderer>();
            r.Mesh = (i % 4) switch { 0 => brass, 1 => ember, _ => shell };
            r.Material = new Material { Specular = 0.6f, Emission = i % 4 == 1 ? Color.FromBytes(200, 90, 20) : Color.Black };
            // Fixed directions on a half sphere (golden angle): the same blast every time, no draw on the game's random source.
            float t = (i + 0.5f) / n;
            float a = i * 2.39996f;
            float up = 0.25f + 0.75f * t;
            float side = MathF.Sqrt(1 - up * up);
            velocity[i] = new Vector3(MathF.Cos(a) * side, up, MathF.Sin(a) * side * 0.35f) * (3.8f + 1.6f * ((i * 7) % 5) / 4f);
            spin[i] = new Vector3(7 + i % 3 * 4, 5 - i % 4 * 3, 9 - i % 5 * 2) * 60f;
            go.SetActive(false);
        }
    }

    public override void LateUpdate()
    {
        if (bomb is null) return;
        if (!bomb.isBomb)
        {
            if (wasBomb) End();
            wasBomb = false;
            if (bomb.GameObject.ActiveInHierarchy) Transform.Position = bomb.Transform.Position;
            return;
        }
        if (!wasBomb)
        {
            wasBomb = true;
            Blast();
        }
        if (age < 0) return;
        float dt = Time.DeltaTime;
        age += dt;
        var origin = Transform.Position;
        for (int i = 0; i < chunks.Length; i++)
        {
            var v = velocity[i];
            float t = age;
            // Thrown and falling, with a little drag; shrinks away at the end.
            chunks[i].Position = origin + v * t + new Vector3(0, -4.9f * t * t, 0);
            chunks[i].LocalRotation = MathUtil.Euler(spin[i] * t);
            float s = MathUtil.Clamp01((DebrisLife - age) / 0.3f);
            chunks[i].LocalScale = new Vector3(s);
        }
        Shake();
        if (age >= DebrisLife) End();
    }

    void Blast()
    {
        age = 0;
        smoke?.Play();
        for (int i = 0; i < chunks.Length; i++)
        {
            chunks[i].GameObject.SetActive(true);
            chunks[i].Position = Transform.Position;
        }
        shaken = Camera.MainOf(Scene);
    }

    void Shake()
    {
        if (shaken is null) return;
        if (age >= ShakeTime)
        {
            shaken.ViewOffset = Vector3.Zero;
            shaken = null;
            return;
        }
        float k = shake * (1 - age / ShakeTime);
        shaken.ViewOffset = new Vector3(MathF.Sin(age * 73f) * k, MathF.Sin(age * 91f + 1.3f) * k, 0);
    }

    void End()
    {
        age = -1;
        for (int i = 0; i < chunks.Length; i++) chunks[i].GameObject.SetActive(false);
        if (shaken is not null) shaken.ViewOffset = Vector3.Zero;
        shaken = null;
    }

    public override void OnDisable()
    {
        if (shaken is not null) shaken.ViewOffset = Vector3.Zero;
        shaken = null;
    }
}
