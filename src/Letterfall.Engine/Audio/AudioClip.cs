namespace Letterfall.Engine;

/// <summary>A mono clip of float samples in [-1, 1], as the synthesizer renders it.</summary>
public sealed class AudioClip
{
    float[]? samples;
    // The length a clip not yet rendered will have: asking how long a sound is renders nothing.
    readonly int sampleCount;
    Func<float[]>? render;
    readonly object gate = new();

    public AudioClip(string name, float[] samples, int sampleRate)
    {
        Name = name;
        this.samples = samples;
        SampleRate = sampleRate > 0 ? sampleRate : Synth.DefaultSampleRate;
    }

    /// <summary>
    /// A clip whose samples are rendered the first time someone reads them: an output that plays
    /// nothing never pays for the synthesis, and a preload on a worker thread pays it off the frame.
    /// </summary>
    public AudioClip(string name, int sampleCount, int sampleRate, Func<float[]> render)
    {
        Name = name;
        this.render = render;
        this.sampleCount = Math.Max(0, sampleCount);
        SampleRate = sampleRate > 0 ? sampleRate : Synth.DefaultSampleRate;
    }

    /// <summary>The resource path the clip was loaded by ("Sound/btn").</summary>
    public string Name { get; }

    public float[] Samples => Volatile.Read(ref samples) ?? Render();

    /// <summary>True once the samples exist (rendering them is no longer ahead).</summary>
    public bool IsRendered => Volatile.Read(ref samples) is not null;

    public int SampleRate { get; }

    public float Length => (Volatile.Read(ref samples)?.Length ?? sampleCount) / (float)SampleRate;

    float[] Render()
    {
        // One render per clip, whichever thread asks first; the others wait for it.
        lock (gate)
        {
            if (samples is not null) return samples;
            float[] made;
            try { made = render!(); }
            catch (Exception ex)
            {
                Log.Exception(ex, $"rendering sound '{Name}'");
                made = [];
            }
            render = null;
            Volatile.Write(ref samples, made);
            return made;
        }
    }

    public override string ToString() => $"{Name} ({Length:0.00} s)";
}
