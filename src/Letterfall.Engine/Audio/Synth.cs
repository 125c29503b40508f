namespace Letterfall.Engine;

/// <summary>
/// Renders sound recipes to mono PCM. Everything is computed from the recipe alone (noise has
/// its own seed), so a recipe gives the same samples on every run and never touches the game's
/// random source.
/// </summary>
public static class Synth
{
    public const int DefaultSampleRate = 44100;

    /// <summary>Longest clip we render; recipes asking for more are cut.</summary>
    public const float MaxSeconds = 5f;

    public static AudioClip Render(SoundRecipe recipe, string name, int sampleRate = DefaultSampleRate)
    {
        float end = 0;
        foreach (var l in recipe.Layers) end = MathF.Max(end, l.End);
        end = MathF.Min(end + recipe.Tail, MaxSeconds);
        int count = Math.Max(1, (int)MathF.Ceiling(end * sampleRate));
        var mix = new float[count];

        foreach (var layer in recipe.Layers) RenderLayer(layer, mix, sampleRate);

        if (recipe.EchoFeedback > 0)
        {
            int delay = Math.Max(1, (int)(recipe.EchoDelay * sampleRate));
            for (int i = delay; i < count; i++) mix[i] += recipe.EchoFeedback * mix[i - delay];
        }

        // DC blocker (a pole near 7 Hz): drive and filters can leave an offset that clicks at the ends.
        float prevIn = 0, prevOut = 0;
        for (int i = 0; i < count; i++)
        {
            float y = mix[i] - prevIn + 0.999f * prevOut;
            prevIn = mix[i];
            prevOut = y;
            mix[i] = y;
        }

        // Short fade at the very end so a cut tail never clicks.
        int fade = Math.Min(count, sampleRate / 500);
        for (int i = 0; i < fade; i++) mix[count - 1 - i] *= i / (float)fade;

        float peak = 0;
        for (int i = 0; i < count; i++) peak = MathF.Max(peak, MathF.Abs(mix[i]));
        if (peak > 1e-6f)
        {
            float scale = recipe.Gain / peak;
            for (int i = 0; i < count; i++) mix[i] *= scale;
        }
        return new AudioClip(name, mix, sampleRate);
    }

    static void RenderLayer(SoundLayer l, float[] mix, int sr)
    {
        int first = (int)(l.Start * sr);
        int length = (int)((l.Length + l.Release) * sr);
        float dt = 1f / sr;
        float sweepTime = float.IsNaN(l.SweepTime) ? l.Length : l.SweepTime;
        float freqEnd = float.IsNaN(l.FreqEnd) ? l.Freq : l.FreqEnd;
        float cutoffEnd = float.IsNaN(l.CutoffEnd) ? l.Cutoff : l.CutoffEnd;
        float releaseFrom = HeldEnvelope(l, l.Length);
        float driveNorm = l.Drive > 1 ? 1f / MathF.Tanh(l.Drive) : 1f;
        uint noise = (uint)l.NoiseSeed * 2654435761u | 1u;
        double phase = 0;
        float low = 0, band = 0;

        for (int i = 0; i < length; i++)
        {
            int at = first + i;
            if (at >= mix.Length) break;
            float t = i * dt;

            float p = MathF.Min(1f, t / sweepTime);
            float f = l.Sweep == SweepCurve.Linear
                ? l.Freq + (freqEnd - l.Freq) * p
                : l.Freq * MathF.Pow(freqEnd / l.Freq, p);
            if (l.VibratoDepth > 0 && l.VibratoRate > 0)
                f *= MathF.Pow(2f, l.VibratoDepth / 12f * MathF.Sin(2 * MathF.PI * l.VibratoRate * t));
            float dp = MathF.Min(f * dt, 0.45f);

            float x;
            float ph = (float)phase;
            switch (l.Wave)
            {
                case Waveform.Sine: x = MathF.Sin(2 * MathF.PI * ph); break;
                case Waveform.Triangle: x = 4 * MathF.Abs(ph - 0.5f) - 1; break;
                case Waveform.Square:
                    x = ph < l.Duty ? 1 : -1;
                    x += PolyBlep(ph, dp);
                    x -= PolyBlep(Frac(ph - l.Duty + 1), dp);
                    x -= 2 * l.Duty - 1; // an uneven duty would leave a DC offset
                    break;
                case Waveform.Saw: x = 2 * ph - 1 - PolyBlep(ph, dp); break;
                default:
                    noise ^= noise << 13; noise ^= noise >> 17; noise ^= noise << 5;
                    x = (noise >> 8) * (2f / 16777216f) - 1f;
                    break;
            }
            phase += dp;
            if (phase >= 1) phase -= 1;

            if (l.Filter != FilterKind.None)
            {
                float total = l.Length + l.Release;
                float fc = l.Cutoff * MathF.Pow(cutoffEnd / l.Cutoff, MathF.Min(1f, t / total));
                float k = 2 * MathF.Sin(MathF.PI * MathF.Min(fc, sr / 6f) / sr);
                float q = 1f / l.Resonance;
                low += k * band;
                float high = x - low - q * band;
                band += k * high;
                x = l.Filter switch { FilterKind.LowPass => low, FilterKind.HighPass => high, _ => band };
            }

            if (l.Drive > 1) x = MathF.Tanh(x * l.Drive) * driveNorm;

            float env = t < l.Length ? HeldEnvelope(l, t) : releaseFrom * Squared(1 - (t - l.Length) / l.Release);
            mix[at] += x * env * l.Volume;
        }
    }

    /// <summary>Attack, decay and sustain while the note is held.</summary>
    static float HeldEnvelope(SoundLayer l, float t)
    {
        if (t < l.Attack) return t / l.Attack;
        t -= l.Attack;
        if (t < l.Decay) return 1 - (1 - l.Sustain) * (t / l.Decay);
        return l.Sustain;
    }

    static float Squared(float x) => x <= 0 ? 0 : x * x;

    static float Frac(float x) => x - MathF.Floor(x);

    // Band-limited step correction: removes most of the buzz of naive square and saw waves.
    static float PolyBlep(float t, float dt)
    {
        if (t < dt) { t /= dt; return t + t - t * t - 1; }
        if (t > 1 - dt) { t = (t - 1) / dt; return t * t + t + t + 1; }
        return 0;
    }
}
