/*
 * Renders mixes into memory and compares the samples with values worked out by hand. A helper
 * pulls the output in blocks, so state such as play positions and fades must carry over from one
 * call to the next. The limiter tests use real sounds from the content folder, while the music
 * tests use synthetic clips at 1000 samples per second, where a millisecond is one sample and
 * fades are easy to index.
 */
using Letterfall.Engine;

namespace Letterfall.Engine.Tests;

/// <summary>The mix the device hears: pile-ups limited, quiet sounds untouched, music looped, faded and levelled.</summary>
public sealed class AudioMixerTests
{
    static readonly SoundBank bank = new(Path.Combine(AppContext.BaseDirectory, "content"));

    static float[] Render(Mixer mixer, float seconds)
    {
        // The last block is cut to what remains, so the output length need not be a multiple of
        // 1024.
        var output = new float[(int)(seconds * mixer.SampleRate)];
        // In device-sized blocks, as the sound thread asks.
        for (int at = 0; at < output.Length; at += 1024) mixer.Render(output.AsSpan(at, Math.Min(1024, output.Length - at)));
        return output;
    }

    public static TheoryData<string[]> PileUps() => new()
    {
        new[] { "Sound/bomb", "Sound/MonsterDead1", "Sound/MonsterDead5", "Sound/MonsterDead9" },
        new[] { "Sound/bomb", "Sound/bomb", "Sound/MonsterDead2", "Sound/MonsterDead3" },
        new[] { "Sound/pao", "Sound/zimu" },
    };

    [Theory]
    [MemberData(nameof(PileUps))]
    public void Sounds_that_pile_up_never_go_above_the_ceiling(string[] paths)
    {
        var mixer = new Mixer();
        mixer.SetMusic(bank.Load("Music/play"), 0.01f);
        foreach (var p in paths) mixer.Play(bank.Load(p)!, 1f);

        var output = Render(mixer, 1.5f);

        Assert.True(SoundMeter.Peak(output) <= Mixer.Ceiling + 1e-6f);
        // A silent output would also respect the ceiling, so the mix must keep a real level as
        // well.
        Assert.True(SoundMeter.Rms(output) > 0.05, "the limiter swallowed the mix");
    }

    [Fact]
    public void A_sound_alone_under_the_ceiling_passes_untouched()
    {
        var clip = bank.Load("Sound/btn")!;
        var mixer = new Mixer();
        mixer.Play(clip, 0.5f);

        var output = Render(mixer, clip.Length + 0.1f);

        // At half volume the limiter has nothing to do, so each sample must be the clip's times
        // 0.5, with no delay.
        for (int i = 0; i < clip.Samples.Length; i++) Assert.Equal(clip.Samples[i] * 0.5f, output[i], 1e-6f);
        Assert.All(output[clip.Samples.Length..], s => Assert.Equal(0f, s));
    }

    [Fact]
    public void Music_loops_round_and_cross_fades_to_the_next_loop()
    {
        // The sine repeats every 100 samples, so the 1000-sample loop holds ten whole cycles and
        // joins smoothly.
        var a = new AudioClip("a", Enumerable.Range(0, 1000).Select(i => 0.1f * MathF.Sin(i * 2 * MathF.PI / 100)).ToArray(), 1000);
        var b = new AudioClip("b", Enumerable.Repeat(0.05f, 300).ToArray(), 1000);
        var mixer = new Mixer(sampleRate: 1000);

        mixer.SetMusic(a, 0);
        // 2500 samples play the loop two and a half times, crossing its end twice.
        var first = Render(mixer, 2.5f);
        for (int i = 0; i < first.Length; i++) Assert.Equal(a.Samples[i % 1000], first[i], 1e-6f);

        mixer.SetMusic(b, 0.5f);
        mixer.SetMusic(b, 0.5f); // the same loop again goes on where it is
        // Uses up the 500 samples of the cross-fade, so that what follows contains the second loop
        // alone.
        Render(mixer, 0.5f);
        var after = Render(mixer, 1f);
        Assert.All(after, s => Assert.Equal(0.05f, s, 1e-6f));
        Assert.Same(b, mixer.Music);
    }

    [Fact]
    public void Music_level_fades_to_silence_and_back()
    {
        var loop = new AudioClip("a", Enumerable.Repeat(0.1f, 500).ToArray(), 1000);
        var mixer = new Mixer(sampleRate: 1000);
        mixer.SetMusic(loop, 0);

        mixer.SetMusicLevel(0, 0.2f);
        var fade = Render(mixer, 0.5f);
        // Sample 50 is a quarter of the way into a 200-sample fade.
        Assert.True(fade[50] is > 0f and < 0.1f, "the fade is a ramp, not a cut");
        // Starts ten samples after the fade's nominal end, leaving room for rounding in the ramp.
        Assert.All(fade[210..], s => Assert.Equal(0f, s));

        mixer.SetMusicLevel(0.5f, 0.1f);
        // Half the level of a constant 0.1 gives 0.05 once the 100-sample ramp is over.
        Assert.All(Render(mixer, 0.5f)[110..], s => Assert.Equal(0.05f, s, 1e-6f));
    }

    [Fact]
    public void Muted_music_holds_its_place_and_goes_on_from_there()
    {
        // Each sample has its own value, so an output sample tells the position within the loop:
        // index 300 holds 0.03.
        var loop = new AudioClip("a", Enumerable.Range(0, 1000).Select(i => i / 10000f).ToArray(), 1000);
        var mixer = new Mixer(sampleRate: 1000);
        mixer.SetMusic(loop, 0);
        Render(mixer, 0.3f);

        mixer.SetMusicLevel(0, 0);
        Assert.All(Render(mixer, 5f), s => Assert.Equal(0f, s));
        mixer.SetMusicLevel(1, 0);

        Assert.Equal(loop.Samples[300], Render(mixer, 0.01f)[0], 1e-6f);
    }
}
