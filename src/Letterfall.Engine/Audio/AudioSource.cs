namespace Letterfall.Engine;

/// <summary>A component that plays one-shot clips on the scene's audio output; shots overlap.</summary>
public sealed class AudioSource : Behaviour
{
    /// <summary>Scales every shot of this source.</summary>
    public float Volume { get; set; } = 1f;

    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        var output = Scene.GetService<IAudioOutput>();
        if (output is null || clip is null) return;
        float v = Volume * (float.IsFinite(volumeScale) ? volumeScale : 1f);
        try { output.Play(clip, Math.Clamp(v, 0f, 4f)); }
        catch (Exception ex) { Log.Exception(ex, $"playing '{clip.Name}'"); }
    }
}
