namespace Letterfall.Engine;

/// <summary>A mono clip of float samples in [-1, 1], as the synthesizer renders it.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, float[] samples, int sampleRate)
    {
        Name = name;
        Samples = samples;
        SampleRate = sampleRate > 0 ? sampleRate : Synth.DefaultSampleRate;
    }

    /// <summary>The resource path the clip was loaded by ("Sound/btn").</summary>
    public string Name { get; }

    public float[] Samples { get; }

    public int SampleRate { get; }

    public float Length => Samples.Length / (float)SampleRate;

    public override string ToString() => $"{Name} ({Length:0.00} s)";
}
