using Letterfall.Engine;
using Raylib_cs;

namespace Letterfall.Raylib;

/// <summary>
/// One-shot sounds through raylib. Each clip becomes one sound plus aliases that share its
/// samples, so the same clip can overlap itself (a burst of letters, a chain of bombs). Without
/// a sound device everything is silent and said once in the log. Raylib does not check its
/// handles, so nothing reaches it unless the device is up and the sound is valid.
/// </summary>
public sealed unsafe class RaylibAudioOutput : IAudioOutput, IDisposable
{
    /// <summary>How many copies of one clip may sound at once.</summary>
    public const int VoicesPerClip = 4;

    sealed class Voices
    {
        public Sound Source;
        public readonly List<Sound> Aliases = new();
        public int Next;
    }

    readonly Dictionary<AudioClip, Voices?> voices = new(ReferenceEqualityComparer.Instance);
    bool ready;
    bool disposed;

    RaylibAudioOutput(bool ready) => this.ready = ready;

    /// <summary>True while a sound device is open.</summary>
    public bool IsReady => ready && !disposed;

    /// <summary>Opens the default sound device; the output is silent (logged once) when there is none.</summary>
    public static RaylibAudioOutput Open()
    {
        if (!MayHaveSoundDevice())
        {
            Log.Warn("audio: no sound device; the game runs silent");
            return new RaylibAudioOutput(false);
        }
        bool ok = false;
        try
        {
            Raylib_cs.Raylib.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
            Raylib_cs.Raylib.InitAudioDevice();
            ok = Raylib_cs.Raylib.IsAudioDeviceReady();
        }
        catch (Exception ex)
        {
            Log.Exception(ex, "audio: opening the sound device");
        }
        if (!ok) Log.Warn("audio: no sound device; the game runs silent");
        else Log.Info("audio: sound device ready");
        return new RaylibAudioOutput(ok);
    }

    /// <summary>
    /// On Linux, a machine with no sound card and no sound server would only get a screenful of
    /// ALSA complaints from trying; elsewhere we simply try.
    /// </summary>
    static bool MayHaveSoundDevice()
    {
        if (!OperatingSystem.IsLinux()) return true;
        try
        {
            if (Directory.Exists("/dev/snd") && Directory.EnumerateFileSystemEntries("/dev/snd", "pcm*").Any()) return true;
            var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
            if (!string.IsNullOrEmpty(runtime) &&
                (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0"))))
                return true;
            return !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"));
        }
        catch (Exception)
        {
            return true;
        }
    }

    public void Play(AudioClip clip, float volume)
    {
        if (!IsReady || clip is null || clip.Samples.Length == 0) return;
        try
        {
            var v = VoicesOf(clip);
            if (v is null) return;
            var sound = PickVoice(v);
            Raylib_cs.Raylib.SetSoundVolume(sound, Math.Clamp(volume, 0f, 1f));
            Raylib_cs.Raylib.PlaySound(sound);
        }
        catch (Exception ex)
        {
            Log.Exception(ex, $"audio: playing '{clip.Name}'");
        }
    }

    /// <summary>A voice that is not sounding, else the one started longest ago (it restarts).</summary>
    static Sound PickVoice(Voices v)
    {
        int count = v.Aliases.Count + 1;
        for (int i = 0; i < count; i++)
        {
            int k = (v.Next + i) % count;
            var s = k == 0 ? v.Source : v.Aliases[k - 1];
            if (!Raylib_cs.Raylib.IsSoundPlaying(s))
            {
                v.Next = (k + 1) % count;
                return s;
            }
        }
        var oldest = v.Next == 0 ? v.Source : v.Aliases[v.Next - 1];
        v.Next = (v.Next + 1) % count;
        Raylib_cs.Raylib.StopSound(oldest);
        return oldest;
    }

    Voices? VoicesOf(AudioClip clip)
    {
        if (voices.TryGetValue(clip, out var v)) return v;
        v = Upload(clip);
        voices[clip] = v;
        return v;
    }

    static Voices? Upload(AudioClip clip)
    {
        var pcm = new short[clip.Samples.Length];
        for (int i = 0; i < pcm.Length; i++) pcm[i] = (short)Math.Round(Math.Clamp(clip.Samples[i], -1f, 1f) * 32767f);
        Sound source;
        fixed (short* data = pcm)
        {
            var wave = new Wave
            {
                SampleCount = (uint)pcm.Length, // frames; the same as samples for mono
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 16,
                Channels = 1,
                Data = data,
            };
            // The sound keeps its own copy of the samples.
            source = Raylib_cs.Raylib.LoadSoundFromWave(wave);
        }
        if (!Raylib_cs.Raylib.IsSoundValid(source))
        {
            Log.Warn($"audio: raylib refused the clip '{clip.Name}'");
            return null;
        }
        var v = new Voices { Source = source };
        for (int i = 1; i < VoicesPerClip; i++)
        {
            var alias = Raylib_cs.Raylib.LoadSoundAlias(source);
            if (Raylib_cs.Raylib.IsSoundValid(alias)) v.Aliases.Add(alias);
        }
        return v;
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        if (!ready) return;
        try
        {
            foreach (var v in voices.Values)
            {
                if (v is null) continue;
                foreach (var alias in v.Aliases) Raylib_cs.Raylib.UnloadSoundAlias(alias);
                Raylib_cs.Raylib.UnloadSound(v.Source);
            }
            voices.Clear();
            Raylib_cs.Raylib.CloseAudioDevice();
        }
        catch (Exception ex)
        {
            Log.Exception(ex, "audio: closing the sound device");
        }
        ready = false;
    }
}
