using Letterfall.Engine;

namespace Letterfall.Game;

/// <summary>Plays every sound effect as an overlapping one-shot, and nothing while sound is off.</summary>
public sealed class MySound : Behaviour
{
    AudioSource? audio;

    public override void Awake()
    {
        audio = GetComponent<AudioSource>() ?? GameObject.AddComponent<AudioSource>();
        MyDelegate.OnPlaySound.Subscribe(OnPlaySound);
    }

    public void OnPlaySound(string name, float volumeScale)
    {
        if (!MyGameData.Instince.isSound) return;
        var clip = Scene.Resources.Load<AudioClip>(name);
        if (clip is null) return;
        audio?.PlayOneShot(clip, volumeScale);
    }
}
