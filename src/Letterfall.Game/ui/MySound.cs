using Letterfall.Engine;

namespace Letterfall.Game;

/// <summary>
/// Plays every sound effect as an overlapping one-shot, and nothing while sound is off. Monster
/// deaths that come in the same frame (one bomb, three monsters) share one death's loudness:
/// they wait for the end of the frame and play together, each a little quieter.
/// </summary>
public sealed class MySound : Behaviour
{
    const string DeathPrefix = "Sound/MonsterDead";

    AudioSource? audio;
    readonly List<(AudioClip Clip, float Volume)> deaths = new();

    public override void Awake()
    {
        audio = GetComponent<AudioSource>() ?? GameObject.AddComponent<AudioSource>();
        MyDelegate.OnPlaySound.Subscribe(OnPlaySound);
    }

    public override void LateUpdate() => PlayDeaths();

    public void OnPlaySound(string name, float volumeScale)
    {
        if (!MyGameData.Instince.isSound) return;
        var clip = Scene.Resources.Load<AudioClip>(name);
        if (clip is null) return;
        if (name.StartsWith(DeathPrefix, StringComparison.Ordinal)) deaths.Add((clip, volumeScale));
        else audio?.PlayOneShot(clip, volumeScale);
    }

    /// <summary>Plays the frame's deaths; n of them at 1/√n each sum to about the energy of one.</summary>
    public void PlayDeaths()
    {
        if (deaths.Count == 0) return;
        float share = 1f / MathF.Sqrt(deaths.Count);
        foreach (var (clip, volume) in deaths) audio?.PlayOneShot(clip, volume * share);
        deaths.Clear();
    }
}
