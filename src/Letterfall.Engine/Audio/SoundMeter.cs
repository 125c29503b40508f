namespace Letterfall.Engine;

/// <summary>
/// Level measures for clips: peak, RMS, the loudness the bank levels by, and a 500 Hz
/// high-pass that stands in for a laptop or phone speaker. Levels are in dB of full scale.
/// </summary>
public static class SoundMeter
{
    /// <summary>The window of <see cref="Loudness"/>: about how long the ear sums a short sound.</summary>
    public const float LoudnessWindow = 0.1f;

    /// <summary>The corner of the small-speaker stand-in.</summary>
    public const float SpeakerCutoff = 500f;

    public static float Db(double linear) => linear > 1e-9 ? (float)(20 * Math.Log10(linear)) : -180f;

    public static float FromDb(float db) => MathF.Pow(10f, db / 20f);

    public static float Peak(ReadOnlySpan<float> samples)
    {
        float peak = 0;
        foreach (var s in samples) peak = MathF.Max(peak, MathF.Abs(s));
        return peak;
    }

    public static double Rms(ReadOnlySpan<float> samples)
    {
        if (samples.Length == 0) return 0;
        double sum = 0;
        foreach (var s in samples) sum += s * (double)s;
        return Math.Sqrt(sum / samples.Length);
    }

    /// <summary>
    /// RMS of the loudest <see cref="LoudnessWindow"/> of the clip (the whole clip when shorter):
    /// a short thud and a long jingle that measure the same here sound about as loud, where the
    /// RMS of the whole clip would also count the quiet of a tail.
    /// </summary>
    public static double Loudness(ReadOnlySpan<float> samples, int sampleRate)
    {
        int window = Math.Max(1, (int)(LoudnessWindow * sampleRate));
        if (samples.Length <= window) return Rms(samples);
        double sum = 0, best = 0;
        for (int i = 0; i < samples.Length; i++)
        {
            sum += samples[i] * (double)samples[i];
            if (i >= window) sum -= samples[i - window] * (double)samples[i - window];
            if (i >= window - 1 && sum > best) best = sum;
        }
        return Math.Sqrt(Math.Max(0, best) / window);
    }

    /// <summary>
    /// The clip through a fourth-order 500 Hz high-pass (two sections): steeper than a small
    /// speaker rolls off, so a sound that passes this keeps its body on one.
    /// </summary>
    public static float[] HighPassed(ReadOnlySpan<float> samples, int sampleRate, float cutoff = SpeakerCutoff)
    {
        var output = new float[samples.Length];
        var a = Biquad.HighPass(cutoff, sampleRate);
        var b = Biquad.HighPass(cutoff, sampleRate);
        for (int i = 0; i < samples.Length; i++) output[i] = b.Process(a.Process(samples[i]));
        return output;
    }

    /// <summary>How many dB of the clip's energy a small speaker loses (whole-clip RMS before and after the high-pass).</summary>
    public static float SpeakerLossDb(ReadOnlySpan<float> samples, int sampleRate)
        => Db(Rms(samples)) - Db(Rms(HighPassed(samples, sampleRate)));

    /// <summary>Share of the clip's energy above <paramref name="hz"/> (a steep high-pass of four sections).</summary>
    public static double EnergyAbove(ReadOnlySpan<float> samples, int sampleRate, float hz)
    {
        var a = Biquad.HighPass(hz, sampleRate);
        var b = Biquad.HighPass(hz, sampleRate);
        var c = Biquad.HighPass(hz, sampleRate);
        var d = Biquad.HighPass(hz, sampleRate);
        double above = 0, all = 0;
        foreach (var s in samples)
        {
            float y = d.Process(c.Process(b.Process(a.Process(s))));
            above += y * (double)y;
            all += s * (double)s;
        }
        return all > 0 ? above / all : 0;
    }
}

/// <summary>A second-order filter section (RBJ cookbook, Butterworth Q), direct form I.</summary>
public struct Biquad
{
    float b0, b1, b2, a1, a2;
    float x1, x2, y1, y2;

    public static Biquad LowPass(float cutoff, int sampleRate) => Make(cutoff, sampleRate, low: true);

    public static Biquad HighPass(float cutoff, int sampleRate) => Make(cutoff, sampleRate, low: false);

    static Biquad Make(float cutoff, int sampleRate, bool low)
    {
        double w = 2 * Math.PI * Math.Clamp(cutoff, 10, sampleRate * 0.45) / sampleRate;
        double alpha = Math.Sin(w) / (2 * Math.Sqrt(0.5));
        double cos = Math.Cos(w);
        double a0 = 1 + alpha;
        double nb0 = low ? (1 - cos) / 2 : (1 + cos) / 2;
        double nb1 = low ? 1 - cos : -(1 + cos);
        return new Biquad
        {
            b0 = (float)(nb0 / a0), b1 = (float)(nb1 / a0), b2 = (float)(nb0 / a0),
            a1 = (float)(-2 * cos / a0), a2 = (float)((1 - alpha) / a0),
        };
    }

    public float Process(float x)
    {
        float y = b0 * x + b1 * x1 + b2 * x2 - a1 * y1 - a2 * y2;
        x2 = x1; x1 = x;
        y2 = y1; y1 = y;
        return y;
    }
}
