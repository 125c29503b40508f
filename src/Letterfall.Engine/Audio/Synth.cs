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

    /// <summary>No clip peaks above this (−3 dBFS): room for a few sounds on top of each other.</summary>
    public static readonly float PeakCeiling = SoundMeter.FromDb(-3f);

    /// <summary>Noise layers stop here: what is above only hisses on small speakers.</summary>
    public const float NoiseCeilingHz = 7000f;

    /// <summary>The loudness (<see cref="SoundMeter.Loudness"/>) each group is rendered to, in dBFS.</summary>
    public static float TargetDb(SoundGroup group) => group == SoundGroup.UI ? -18f : -14f;

    /// <summary>
    /// Scales the clip to the loudness target and holds its peaks under <see cref="PeakCeiling"/>
    /// with a look-ahead limiter; a few rounds, since limiting takes back a little loudness.
    /// </summary>
    static void Level(float[] mix, int sampleRate, float target)
    {
        for (int round = 0; round < 4; round++)
        {
            double loud = SoundMeter.Loudness(mix, sampleRate);
            if (loud < 1e-7) return;
            float scale = (float)(target / loud);
            for (int i = 0; i < mix.Length; i++) mix[i] *= scale;
            if (SoundMeter.Peak(mix) <= PeakCeiling) return;
            Limit(mix, sampleRate, PeakCeiling * 0.97f);
            if (Math.Abs(SoundMeter.Db(SoundMeter.Loudness(mix, sampleRate)) - SoundMeter.Db(target)) < 0.25) break;
        }
        float peak = SoundMeter.Peak(mix);
        if (peak > PeakCeiling)
        {
            float scale = PeakCeiling / peak;
            for (int i = 0; i < mix.Length; i++) mix[i] *= scale;
        }
    }

    /// <summary>
    /// Gain that never lets a sample above <paramref name="ceiling"/>: it ramps down over 2 ms
    /// before a peak (looking ahead, so nothing clicks) and recovers over about 40 ms.
    /// </summary>
    static void Limit(float[] mix, int sampleRate, float ceiling)
    {
        int n = mix.Length;
        var gain = new float[n];
        for (int i = 0; i < n; i++)
        {
            float a = MathF.Abs(mix[i]);
            gain[i] = a > ceiling ? ceiling / a : 1f;
        }
        float attackStep = 1f / Math.Max(1, (int)(0.002f * sampleRate));
        for (int i = n - 2; i >= 0; i--) gain[i] = MathF.Min(gain[i], gain[i + 1] + attackStep);
        float release = 1f - MathF.Exp(-1f / (0.04f * sampleRate));
        for (int i = 1; i < n; i++) gain[i] = MathF.Min(gain[i], gain[i - 1] + (1f - gain[i - 1]) * release);
        for (int i = 0; i < n; i++) mix[i] *= gain[i];
    }

    /// <summary>How many samples <see cref="Render"/> makes of the recipe: known without rendering it.</summary>
    public static int SampleCount(SoundRecipe recipe, int sampleRate = DefaultSampleRate)
    {
        float end = 0;
        foreach (var l in recipe.Layers) end = MathF.Max(end, l.End);
        end = MathF.Min(end + recipe.Tail, MaxSeconds);
        return Math.Max(1, (int)MathF.Ceiling(end * sampleRate));
    }

    public static AudioClip Render(SoundRecipe recipe, string name, int sampleRate = DefaultSampleRate)
    {
        int count = SampleCount(recipe, sampleRate);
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

        Level(mix, sampleRate, SoundMeter.FromDb(TargetDb(recipe.Group) + recipe.TrimDb));
        return new AudioClip(name, mix, sampleRate);
    }

    /// <summary>
    /// Renders a music loop that joins itself without a seam: what rings past the end (tails,
    /// echoes) is folded back onto the start, as it would sound on the second time round.
    /// </summary>
    public static AudioClip RenderLoop(MusicRecipe recipe, string name, int sampleRate = DefaultSampleRate)
    {
        float step = recipe.StepSeconds;
        int loop = Math.Max(1, (int)MathF.Round(recipe.LoopSeconds * sampleRate));
        float longest = 0;
        foreach (var t in recipe.Tracks) longest = MathF.Max(longest, t.Voice.Release);
        var buffer = new float[loop + (int)((longest + 4 * step * 4 + 0.5f) * sampleRate)];
        foreach (var track in recipe.Tracks)
        {
            var v = track.Voice;
            float ratio = float.IsNaN(v.FreqEnd) ? 1f : v.FreqEnd / v.Freq;
            for (int at = 0; at < recipe.LoopSteps; at += track.PatternSteps)
                for (int k = 0; k < track.Notes.Count; k++)
                {
                    var (noteStep, freq, steps) = track.Notes[k];
                    if (at + noteStep >= recipe.LoopSteps) continue;
                    var note = v.Copy();
                    note.Start = (at + noteStep) * step;
                    note.Freq = freq;
                    note.FreqEnd = freq * ratio;
                    note.Length = MathF.Max(0.005f, steps * step * track.Gate);
                    note.NoiseSeed = v.NoiseSeed + 7919 * (at + noteStep) + k;
                    RenderLayer(note, buffer, sampleRate);
                }
        }
        var mix = new float[loop];
        for (int i = 0; i < buffer.Length; i++) mix[i % loop] += buffer[i];
        if (recipe.EchoFeedback > 0)
        {
            int delay = Math.Max(1, (int)(recipe.EchoDelay * sampleRate));
            var dry = (float[])mix.Clone();
            for (int round = 0; round < 2; round++)
                for (int i = 0; i < loop; i++) mix[i] = dry[i] + recipe.EchoFeedback * mix[(i - delay % loop + loop) % loop];
        }
        double rms = SoundMeter.Rms(mix);
        if (rms > 1e-7)
        {
            float scale = (float)(SoundMeter.FromDb(recipe.LevelDb) / rms);
            for (int i = 0; i < loop; i++) mix[i] *= scale;
        }
        float ceiling = SoundMeter.FromDb(-8f);
        if (SoundMeter.Peak(mix) > ceiling) Limit(mix, sampleRate, ceiling);
        return new AudioClip(name, mix, sampleRate);
    }

    internal static void RenderLayer(SoundLayer l, float[] mix, int sr)
    {
        int first = (int)(l.Start * sr);
        int length = (int)((l.Length + l.Release) * sr);
        float dt = 1f / sr;
        float sweepTime = float.IsNaN(l.SweepTime) ? l.Length : l.SweepTime;
        float freqEnd = float.IsNaN(l.FreqEnd) ? l.Freq : l.FreqEnd;
        float total = l.Length + l.Release;
        float releaseFrom = HeldEnvelope(l, l.Length);
        float driveNorm = l.Drive > 1 ? 1f / MathF.Tanh(l.Drive) : 1f;
        uint noise = (uint)l.NoiseSeed * 2654435761u | 1u;
        double phase = 0;
        var filter = new Svf(l.Filter);
        var filter2 = new Svf(l.Filter2);
        // Four sections: a steep ceiling, so hiss above it is gone rather than merely softer.
        Biquad n1 = Biquad.LowPass(NoiseCeilingHz, sr), n2 = n1, n3 = n1, n4 = n1;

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
                    x = n4.Process(n3.Process(n2.Process(n1.Process(x)))) * 1.6f; // keeps about the level of the full band
                    break;
            }
            phase += dp;
            if (phase >= 1) phase -= 1;

            float along = MathF.Min(1f, t / total);
            x = filter.Process(x, along, sr);
            x = filter2.Process(x, along, sr);

            if (l.Drive > 1) x = MathF.Tanh(x * l.Drive) * driveNorm;

            float env = t < l.Length ? HeldEnvelope(l, t) : releaseFrom * Squared(1 - (t - l.Length) / l.Release);
            mix[at] += x * env * l.Volume;
        }
    }

    /// <summary>A state-variable filter (Chamberlin) whose cutoff glides from start to end.</summary>
    struct Svf
    {
        readonly LayerFilter f;
        float low, band;

        public Svf(LayerFilter filter) => f = filter;

        public float Process(float x, float along, int sr)
        {
            if (f.Kind == FilterKind.None) return x;
            float fc = f.Cutoff * MathF.Pow(f.CutoffEnd / f.Cutoff, along);
            float k = 2 * MathF.Sin(MathF.PI * MathF.Min(fc, sr / 6f) / sr);
            float q = 1f / f.Resonance;
            low += k * band;
            float high = x - low - q * band;
            band += k * high;
            return f.Kind switch { FilterKind.LowPass => low, FilterKind.HighPass => high, _ => band };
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
