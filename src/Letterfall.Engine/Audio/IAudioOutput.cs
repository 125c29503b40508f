namespace Letterfall.Engine;

/// <summary>Plays one-shot clips that overlap; a scene service the host provides.</summary>
public interface IAudioOutput
{
    /// <summary>Plays the clip once at <paramref name="volume"/> (1 = as rendered) without stopping what already plays.</summary>
    void Play(AudioClip clip, float volume);
}

/// <summary>The output of a run without a sound device: plays nothing.</summary>
public sealed class SilentAudioOutput : IAudioOutput
{
    public static readonly SilentAudioOutput Instance = new();

    /// <summary>How many clips were asked for; tests read it.</summary>
    public int PlayCount { get; private set; }

    public AudioClip? LastClip { get; private set; }

    public void Play(AudioClip clip, float volume)
    {
        PlayCount++;
        LastClip = clip;
    }
}
