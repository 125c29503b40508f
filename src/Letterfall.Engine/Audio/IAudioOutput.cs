namespace Letterfall.Engine;

/// <summary>Plays one-shot clips that overlap, and a music loop under them; a scene service the host provides.</summary>
public interface IAudioOutput
{
    /// <summary>Plays the clip once at <paramref name="volume"/> (1 = as rendered) without stopping what already plays.</summary>
    void Play(AudioClip clip, float volume);

    /// <summary>
    /// True when music would be heard: only then is a loop worth rendering (a run without a
    /// sound device never pays for it).
    /// </summary>
    bool PlaysMusic => false;

    /// <summary>Cross-fades to <paramref name="loop"/>, played round and round; null fades the music out. Any thread.</summary>
    void SetMusic(AudioClip? loop, float fadeSeconds) { }

    /// <summary>The level of the music as a whole, 0 to 1 (sound switch, ducking, pause). Any thread.</summary>
    void SetMusicLevel(float level, float fadeSeconds) { }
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
