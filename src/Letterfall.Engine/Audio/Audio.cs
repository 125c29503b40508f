namespace Letterfall.Engine;

/// <summary>One-shot sounds and music loops by resource path.</summary>
public static class Audio
{
    /// <summary>
    /// Plays the clip at <paramref name="path"/> ("Sound/btn") once on the scene's audio output.
    /// A missing clip or output plays nothing; Resources logs the missing path once.
    /// </summary>
    public static void PlayOneShot(Scene scene, string path, float volumeScale = 1f)
    {
        if (scene is null || string.IsNullOrEmpty(path)) return;
        var output = scene.GetService<IAudioOutput>();
        if (output is null) return;
        AudioClip? clip;
        try { clip = scene.Resources.Load<AudioClip>(path); }
        catch (Exception ex)
        {
            Log.Exception(ex, $"loading sound '{path}'");
            return;
        }
        if (clip is null) return;
        if (!float.IsFinite(volumeScale)) volumeScale = 1f;
        try { output.Play(clip, Math.Clamp(volumeScale, 0f, 4f)); }
        catch (Exception ex) { Log.Exception(ex, $"playing sound '{path}'"); }
    }

    /// <summary>
    /// Renders the loop at <paramref name="path"/> ("Music/menu") on a worker thread and hands
    /// it to <paramref name="ready"/> there; does nothing (and renders nothing) when the scene's
    /// output plays no music, so a headless run never pays for a loop.
    /// </summary>
    public static void LoadMusic(Scene scene, string path, Action<IAudioOutput, AudioClip> ready)
    {
        var output = scene?.GetService<IAudioOutput>();
        if (scene is null || output is null || !output.PlaysMusic || string.IsNullOrEmpty(path)) return;
        var resources = scene.Resources;
        _ = Task.Run(() =>
        {
            try
            {
                if (resources.Load<AudioClip>(path) is AudioClip clip) ready(output, clip);
            }
            catch (Exception ex) { Log.Exception(ex, $"loading music '{path}'"); }
        });
    }
}
