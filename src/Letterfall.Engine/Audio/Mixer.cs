namespace Letterfall.Engine;

/// <summary>
/// Our own mix of the one-shots and the music loop into one mono stream, with a limiter on the
/// output so sounds that pile up (a bomb and three deaths) get quieter instead of clipping.
/// Play and the music calls come from the game thread, Render from the sound device's thread;
/// one lock keeps them apart and Render allocates nothing.
/// </summary>
public sealed class Mixer
{
    /// <summary>The output never goes above this (−3 dBFS); the limiter pulls the mix under it.</summary>
    public static readonly float Ceiling = SoundMeter.FromDb(-3f);

    struct Voice
    {
        public float[]? Samples;
        public int Position;
        public float Volume;
        public long Started;
    }

    struct Deck
    {
        public float[]? Samples;
        public int Position;
        public Ramp Gain;
    }

    /// <summary>A gain that moves linearly to its target, one sample at a time.</summary>
    struct Ramp
    {
        public float Value, Target, Step;

        public void To(float target, float seconds, int sampleRate)
        {
            Target = target;
            int n = Math.Max(1, (int)(seconds * sampleRate));
            Step = MathF.Abs(target - Value) / n;
        }

        public float Next()
        {
            if (Value < Target) Value = MathF.Min(Target, Value + Step);
            else if (Value > Target) Value = MathF.Max(Target, Value - Step);
            return Value;
        }
    }

    readonly object gate = new();
    readonly Voice[] voices;
    Deck music, fading;
    Ramp musicLevel = new() { Value = 1, Target = 1 };
    float envelope;
    readonly float release;
    long started;

    public Mixer(int sampleRate = Synth.DefaultSampleRate, int maxVoices = 24)
    {
        SampleRate = sampleRate;
        voices = new Voice[Math.Max(1, maxVoices)];
        release = MathF.Exp(-1f / (0.12f * sampleRate));
    }

    public int SampleRate { get; }

    /// <summary>Gain of the music bus against the effects (the loops are rendered quieter already).</summary>
    public float MusicGain { get; set; } = 1f;

    /// <summary>The clip that loops now, or null.</summary>
    public AudioClip? Music { get; private set; }

    /// <summary>Starts a one-shot; when every voice is busy, the oldest one gives way.</summary>
    public void Play(AudioClip clip, float volume)
    {
        if (clip is null || clip.Samples.Length == 0 || !float.IsFinite(volume) || volume <= 0) return;
        lock (gate)
        {
            int slot = 0;
            for (int i = 0; i < voices.Length; i++)
            {
                if (voices[i].Samples is null) { slot = i; break; }
                if (voices[i].Started < voices[slot].Started) slot = i;
            }
            voices[slot] = new Voice { Samples = clip.Samples, Volume = MathF.Min(volume, 1f), Started = ++started };
        }
    }

    /// <summary>Cross-fades to another loop (null fades the music out); the same loop goes on where it is.</summary>
    public void SetMusic(AudioClip? loop, float fadeSeconds)
    {
        lock (gate)
        {
            if (ReferenceEquals(loop, Music)) return;
            fading = music;
            fading.Gain.To(0, fadeSeconds, SampleRate);
            music = default;
            Music = loop;
            if (loop is null || loop.Samples.Length == 0) return;
            music.Samples = loop.Samples;
            music.Gain.To(1, fadeSeconds, SampleRate);
        }
    }

    /// <summary>The level of the music as a whole (the sound switch, ducking, pause), reached over <paramref name="seconds"/>.</summary>
    public void SetMusicLevel(float level, float seconds)
    {
        lock (gate) musicLevel.To(Math.Clamp(level, 0f, 1f), seconds, SampleRate);
    }

    /// <summary>Mixes the next <paramref name="output"/>.Length samples.</summary>
    public void Render(Span<float> output)
    {
        lock (gate)
        {
            for (int i = 0; i < output.Length; i++)
            {
                float level = musicLevel.Next();
                // Muted music holds its place, so after a pause or the switch it goes on where it was.
                output[i] = level <= 0 && musicLevel.Target <= 0 ? 0f : level * MusicGain * (Loop(ref music) + Loop(ref fading));
            }
            for (int v = 0; v < voices.Length; v++)
            {
                ref var voice = ref voices[v];
                if (voice.Samples is null) continue;
                int n = Math.Min(output.Length, voice.Samples.Length - voice.Position);
                for (int i = 0; i < n; i++) output[i] += voice.Samples[voice.Position + i] * voice.Volume;
                voice.Position += n;
                if (voice.Position >= voice.Samples.Length) voice = default;
            }
            // Peak limiter: the gain drops at once to hold a peak at the ceiling and recovers
            // over about a tenth of a second, so a pile-up ducks rather than distorts.
            for (int i = 0; i < output.Length; i++)
            {
                float a = MathF.Abs(output[i]);
                envelope = MathF.Max(a, envelope * release);
                if (envelope > Ceiling) output[i] *= Ceiling / envelope;
            }
        }
    }

    static float Loop(ref Deck deck)
    {
        var s = deck.Samples;
        if (s is null) return 0;
        float g = deck.Gain.Next();
        float x = s[deck.Position] * g;
        if (++deck.Position >= s.Length) deck.Position = 0;
        if (g <= 0 && deck.Gain.Target <= 0) deck.Samples = null;
        return x;
    }
}
