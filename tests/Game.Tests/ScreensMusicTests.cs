/*
 * Tests MySound and MyMusic against an audio output that records shots, music loops and music
 * levels. Player installs that output, puts both components on one object and runs a frame before
 * the events begin. Shots and levels are checked on the virtual clock, while loops arrive from a
 * worker thread in real time and therefore need a lock and real waiting. The last test drives
 * SoundBoard through typed keys instead.
 */
using Letterfall.Engine;

namespace Letterfall.Game.Tests;

/// <summary>The sound player's shared death level and the music that follows the screens, the jingle, the switch and pause.</summary>
public sealed class ScreensMusicTests : IDisposable
{
    /// <summary>An output that records shots with their volume, and the music it was asked for.</summary>
    sealed class MusicAudio : IAudioOutput, IDisposable
    {
        public readonly List<(string Name, float Volume)> Shots = new();
        public readonly List<float> Levels = new();
        public readonly List<string?> Loops = new();
        /// <summary>
        /// Stays set once the first loop has arrived, so a later Wait returns at once.
        /// </summary>
        public readonly ManualResetEventSlim LoopSet = new();
        /// <summary>
        /// With false, no loop is rendered or handed over, which spares tests that only look at
        /// shots or levels the wait. Wanted and the level are still kept up to date.
        /// </summary>
        public bool PlaysMusic { get; init; } = true;

        public void Play(AudioClip clip, float volume) => Shots.Add((clip.Name, volume));

        public void SetMusic(AudioClip? loop, float fadeSeconds)
        {
            // This can run on the worker thread while a test reads the list, so each access that
            // may overlap takes the same lock. The signal comes after the add, so whoever it wakes
            // finds an entry.
            lock (Loops) Loops.Add(loop?.Name);
            LoopSet.Set();
        }

        public void SetMusicLevel(float level, float fadeSeconds) => Levels.Add(level);

        public void Dispose() => LoopSet.Dispose();
    }

    readonly ScreensFixture fx = new();

    public void Dispose() => fx.Dispose();

    (MySound Sound, MyMusic Music) Player(MusicAudio audio)
    {
        fx.Scene.SetService<IAudioOutput>(audio);
        var go = new GameObject(fx.Scene, "MySound");
        go.AddComponent<AudioSource>();
        var sound = go.AddComponent<MySound>();
        var music = go.AddComponent<MyMusic>();
        fx.Frame();
        return (sound, music);
    }

    [Fact]
    public void Deaths_of_one_frame_share_one_deaths_level_and_other_sounds_play_at_once()
    {
        using var audio = new MusicAudio { PlaysMusic = false };
        Player(audio);

        MyDelegate.OnPlaySound.Invoke("Sound/MonsterDead1", 1f);
        MyDelegate.OnPlaySound.Invoke("Sound/bomb", 1f);
        MyDelegate.OnPlaySound.Invoke("Sound/MonsterDead4", 1f);
        MyDelegate.OnPlaySound.Invoke("Sound/MonsterDead9", 1f);
        // The three deaths are held back until the next frame, when their number is known; the
        // bomb goes out inside the call.
        Assert.Equal([("Sound/bomb", 1f)], audio.Shots);

        fx.Frame();
        Assert.Equal(["Sound/bomb", "Sound/MonsterDead1", "Sound/MonsterDead4", "Sound/MonsterDead9"], audio.Shots.Select(s => s.Name));
        // Each of n deaths plays at 1 / sqrt(n), here about 0.577, which keeps the sum of the
        // squared volumes at 1. A lone death in a later frame is back at full volume.
        Assert.All(audio.Shots.Skip(1), s => Assert.Equal(1f / MathF.Sqrt(3), s.Volume, 1e-5f));

        MyDelegate.OnPlaySound.Invoke("Sound/MonsterDead2", 1f);
        fx.Frame();
        Assert.Equal(("Sound/MonsterDead2", 1f), audio.Shots[^1]);
    }

    [Fact]
    public void Music_follows_the_screens_and_the_last_wish_wins()
    {
        using var audio = new MusicAudio();
        var (_, music) = Player(audio);
        Assert.Equal(MyMusic.MenuLoop, music.Wanted);

        MyDelegate.OnOpenUI.Invoke(UIType.game);
        Assert.Equal(MyMusic.PlayLoop, music.Wanted);
        // The success screen leaves the playing loop as it is.
        MyDelegate.OnOpenUI.Invoke(UIType.success);
        Assert.Equal(MyMusic.PlayLoop, music.Wanted);

        // The loops render on a worker thread; whatever order they finish in, the one asked for
        // last is the one that plays.
        Assert.True(audio.LoopSet.Wait(TimeSpan.FromSeconds(60)));
        // The first loop to arrive may be the menu's, so the test polls for the playing loop
        // itself, for up to 600 * 100 ms = 60 s.
        for (int i = 0; i < 600 && !Loaded(audio, MyMusic.PlayLoop); i++) Thread.Sleep(100);
        lock (audio.Loops) Assert.Equal(MyMusic.PlayLoop, audio.Loops[^1]);
    }

    static bool Loaded(MusicAudio audio, string path)
    {
        lock (audio.Loops) return audio.Loops.Contains(path);
    }

    [Fact]
    public void Without_a_sound_device_no_loop_is_rendered()
    {
        using var audio = new MusicAudio { PlaysMusic = false };
        var (_, music) = Player(audio);
        MyDelegate.OnOpenUI.Invoke(UIType.game);

        Assert.Equal(MyMusic.PlayLoop, music.Wanted);
        // Wait returns false when the time runs out, so this passes only if no loop came within
        // 200 ms.
        Assert.False(audio.LoopSet.Wait(TimeSpan.FromMilliseconds(200)));
        Assert.Empty(audio.Loops);
    }

    [Fact]
    public void Music_ducks_under_the_jingle_goes_with_the_sound_switch_and_rests_in_pause()
    {
        using var audio = new MusicAudio { PlaysMusic = false };
        var (_, music) = Player(audio);
        Assert.Equal(1f, music.Level);

        MyDelegate.OnPlaySound.Invoke("Sound/success", 1f);
        fx.Frame();
        Assert.InRange(music.Level, 0.1f, 0.5f);
        // Runs past the jingle's own length, with 0.1 s to spare for the level to return.
        fx.Run(fx.Scene.Resources.Load<AudioClip>("Sound/success")!.Length + 0.1);
        Assert.Equal(1f, music.Level);

        MyGameData.Instince.isSound = false;
        fx.Frame();
        Assert.Equal(0f, music.Level);
        MyGameData.Instince.isSound = true;
        fx.Frame();

        fx.Scene.SetPaused(true);
        // Pausing acts inside the call, while the sound switch above needs a frame to be noticed.
        Assert.Equal(0f, music.Level);
        fx.Scene.SetPaused(false);
        Assert.Equal(1f, music.Level);

        // One entry per change, not per frame: start, jingle, jingle over, switch off, switch on,
        // pause, resume.
        Assert.Equal([1f, 0.25f, 1f, 0f, 1f, 0f, 1f], audio.Levels);
    }

    [Fact]
    public void The_sound_board_plays_every_sound_from_a_key()
    {
        using var audio = new MusicAudio { PlaysMusic = false };
        fx.Scene.SetService<IAudioOutput>(audio);
        new GameObject(fx.Scene, "Board").AddComponent<SoundBoard>();
        var sounds = new SoundBank(fx.Scene.Resources.ContentRoot).Paths;

        var ui = UISystem.Of(fx.Scene);
        // Keys follow the bank's order, a for the first path, b for the second. All are typed
        // before a single frame, which has to play every one of them in that order.
        for (int i = 0; i < sounds.Count; i++) ui.Input.Type((char)('a' + i));
        fx.Frame();

        Assert.Equal(sounds, audio.Shots.Select(s => s.Name));
        Assert.True(fx.Log.Contains("A=Sound/MonsterDead1"));
    }
}
