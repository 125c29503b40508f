using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Letterfall.Engine;
using Raylib_cs;

namespace Letterfall.Raylib;

/// <summary>
/// Sound through raylib: one float stream that our <see cref="Mixer"/> fills from the sound
/// device's thread, so one-shots, the music loop and the limiter are all ours. Without a sound
/// device everything is silent and said once in the log. Raylib does not check its handles, so
/// nothing reaches it unless the device is up and the stream is valid.
/// </summary>
public sealed unsafe class RaylibAudioOutput : IAudioOutput, IDisposable
{
    /// <summary>Frames per device buffer: about 23 ms, short enough that a tap and its sound feel as one.</summary>
    public const int BufferFrames = 1024;

    // The device calls back into a plain function with no context pointer, so the open
    // output's mixer is kept here; there is one sound device and one output at a time.
    static volatile Mixer? active;

    readonly Mixer mixer = new();
    AudioStream stream;
    bool ready;
    bool disposed;

    RaylibAudioOutput() { }

    /// <summary>True while a sound device is open.</summary>
    public bool IsReady => ready && !disposed;

    public bool PlaysMusic => IsReady;

    public Mixer Mixer => mixer;

    /// <summary>Opens the default sound device; the output is silent (logged once) when there is none.</summary>
    public static RaylibAudioOutput Open()
    {
        var output = new RaylibAudioOutput();
        if (!MayHaveSoundDevice())
        {
            Log.Warn("audio: no sound device; the game runs silent");
            return output;
        }
        try
        {
            Raylib_cs.Raylib.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
            Raylib_cs.Raylib.InitAudioDevice();
            if (Raylib_cs.Raylib.IsAudioDeviceReady())
            {
                Raylib_cs.Raylib.SetAudioStreamBufferSizeDefault(BufferFrames);
                output.stream = Raylib_cs.Raylib.LoadAudioStream((uint)output.mixer.SampleRate, 32, 1);
                if (Raylib_cs.Raylib.IsAudioStreamValid(output.stream))
                {
                    active = output.mixer;
                    Raylib_cs.Raylib.SetAudioStreamCallback(output.stream, &Fill);
                    Raylib_cs.Raylib.PlayAudioStream(output.stream);
                    output.ready = true;
                }
                else
                {
                    Raylib_cs.Raylib.CloseAudioDevice();
                }
            }
        }
        catch (Exception ex)
        {
            Log.Exception(ex, "audio: opening the sound device");
        }
        if (!output.ready) Log.Warn("audio: no sound device; the game runs silent");
        else Log.Info("audio: sound device ready");
        return output;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void Fill(void* buffer, uint frames)
    {
        var span = new Span<float>(buffer, (int)frames);
        try
        {
            if (active is Mixer m) m.Render(span);
            else span.Clear();
        }
        catch (Exception)
        {
            // Nothing may escape into the device's thread: a bad block plays as silence.
            span.Clear();
        }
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
        if (!IsReady || clip is null) return;
        mixer.Play(clip, volume);
    }

    public void SetMusic(AudioClip? loop, float fadeSeconds)
    {
        if (IsReady) mixer.SetMusic(loop, fadeSeconds);
    }

    public void SetMusicLevel(float level, float fadeSeconds)
    {
        if (IsReady) mixer.SetMusicLevel(level, fadeSeconds);
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        if (!ready) return;
        try
        {
            Raylib_cs.Raylib.StopAudioStream(stream);
            if (active == mixer) active = null;
            Raylib_cs.Raylib.UnloadAudioStream(stream);
            Raylib_cs.Raylib.CloseAudioDevice();
        }
        catch (Exception ex)
        {
            Log.Exception(ex, "audio: closing the sound device");
        }
        ready = false;
    }
}
