using System.Numerics;

namespace Letterfall.Engine;

/// <summary>What a curve drives on its part, relative to the part's rest pose.</summary>
public enum AnimChannel
{
    /// <summary>Euler degrees (Z, X, Y) turned on top of the rest rotation, about the part's own pivot.</summary>
    Rotation,
    /// <summary>Offset added to the rest local position, in the parent's space.</summary>
    Position,
    /// <summary>Multiplier of the rest local scale.</summary>
    Scale,
}

/// <summary>One key of a curve: a value at a time in seconds.</summary>
public readonly record struct AnimKey(float Time, Vector3 Value);

/// <summary>
/// A periodic term of a curve: offset + amp · sin(2π (t / period + phase)). A bounce uses
/// |sin(π (t / period + phase))| instead, one hop per period, never below the offset.
/// </summary>
public sealed record AnimWave(Vector3 Amp, float Period, float Phase = 0f, Vector3 Offset = default, bool Bounce = false)
{
    public Vector3 Sample(float t)
    {
        float p = Period > 1e-4f ? t / Period + Phase : Phase;
        float s = Bounce ? MathF.Abs(MathF.Sin(MathF.PI * p)) : MathF.Sin(2f * MathF.PI * p);
        return Offset + Amp * s;
    }
}

/// <summary>
/// The motion of one channel of one part, found by its child path under the animator's object:
/// keys (smooth Hermite through them) plus any number of waves, summed.
/// </summary>
public sealed class PartCurve
{
    public PartCurve(string path, AnimChannel channel)
    {
        Path = path;
        Channel = channel;
    }

    public string Path { get; }

    public AnimChannel Channel { get; }

    public List<AnimKey> Keys { get; } = new();

    public List<AnimWave> Waves { get; } = new();

    public PartCurve Key(float time, float x, float y, float z)
    {
        Keys.Add(new AnimKey(time, new Vector3(x, y, z)));
        return this;
    }

    public PartCurve Wave(AnimWave wave)
    {
        Waves.Add(wave);
        return this;
    }

    /// <summary>The curve's value at <paramref name="t"/>; a looping clip wraps its keys around <paramref name="length"/>.</summary>
    public Vector3 Sample(float t, float length, bool loop)
    {
        var v = SampleKeys(t, length, loop);
        foreach (var w in Waves) v += w.Sample(t);
        return v;
    }

    Vector3 SampleKeys(float t, float length, bool loop)
    {
        int n = Keys.Count;
        if (n == 0) return Channel == AnimChannel.Scale ? Vector3.One : Vector3.Zero;
        if (n == 1 || t <= Keys[0].Time) return Keys[0].Value;
        if (t >= Keys[n - 1].Time) return Keys[n - 1].Value;

        int i = 0;
        while (i < n - 2 && t >= Keys[i + 1].Time) i++;
        var k0 = Keys[i];
        var k1 = Keys[i + 1];
        float dt = k1.Time - k0.Time;
        if (dt <= 1e-6f) return k1.Value;
        float u = (t - k0.Time) / dt;

        var m0 = Tangent(i, length, loop) * dt;
        var m1 = Tangent(i + 1, length, loop) * dt;
        float u2 = u * u, u3 = u2 * u;
        return (2 * u3 - 3 * u2 + 1) * k0.Value + (u3 - 2 * u2 + u) * m0
             + (-2 * u3 + 3 * u2) * k1.Value + (u3 - u2) * m1;
    }

    // Interior keys get a Catmull-Rom slope; the ends ease in and out, or meet smoothly when the clip loops.
    Vector3 Tangent(int i, float length, bool loop)
    {
        int n = Keys.Count;
        if (i > 0 && i < n - 1)
        {
            float span = Keys[i + 1].Time - Keys[i - 1].Time;
            return span > 1e-6f ? (Keys[i + 1].Value - Keys[i - 1].Value) / span : Vector3.Zero;
        }
        bool wraps = loop && n >= 3 && MathF.Abs(Keys[n - 1].Time - length) < 1e-3f && MathF.Abs(Keys[0].Time) < 1e-3f;
        if (!wraps) return Vector3.Zero;
        float gap = (Keys[1].Time - Keys[0].Time) + (Keys[n - 1].Time - Keys[n - 2].Time);
        return gap > 1e-6f ? (Keys[1].Value - Keys[n - 2].Value) / gap : Vector3.Zero;
    }
}

/// <summary>A procedural pose over time: curves on named parts of a character.</summary>
public sealed class AnimationClip
{
    public AnimationClip(string name, float length)
    {
        Name = name;
        Length = length > 1e-3f ? length : 1f;
    }

    public string Name { get; }

    /// <summary>Seconds of one play-through.</summary>
    public float Length { get; }

    public List<PartCurve> Curves { get; } = new();

    public PartCurve Curve(string path, AnimChannel channel)
    {
        var c = new PartCurve(path, channel);
        Curves.Add(c);
        return c;
    }
}
