/*
 * Measures rendered clips with a sound meter and holds them to limits on loudness, peak, spectrum
 * and pitch direction. Recipes from the content folder are loaded through one bank shared by the
 * tests, so a new sound file is covered without touching this code. Other tests parse small inline
 * recipes to isolate one synthesis feature, such as a filter or a trim. The last ones check music
 * loops: the join, the level, refusal of bad input and the step notation. Measurements are
 * compared with the synthesiser's own targets where it has them, so changing a target moves the
 * test too.
 */
using Letterfall.Engine;

namespace Letterfall.Engine.Tests;

/// <summary>How the sounds measure: even loudness per group, headroom, body on small speakers, no hiss; the loops.</summary>
public sealed class AudioLevelTests
{
    static readonly string contentRoot = Path.Combine(AppContext.BaseDirectory, "content");
    /// <summary>
    /// Static fields initialise in textual order, so this must stay below the content path it uses.
    /// </summary>
    static readonly SoundBank bank = new(contentRoot);

    public static TheoryData<string> Sounds()
    {
        var data = new TheoryData<string>();
        foreach (var path in bank.Paths) data.Add(path);
        return data;
    }

    [Fact]
    public void Each_group_sits_within_two_dB_of_its_loudness_and_no_clip_peaks_above_minus_3_dBFS()
    {
        // Clips are gathered by group first, and loudness is judged only once the whole bank has
        // been read; the peak is checked on the way.
        var groups = new Dictionary<SoundGroup, List<(string Path, float Db)>>();
        foreach (var path in bank.Paths)
        {
            var recipe = bank.Recipe(path)!;
            var clip = bank.Load(path)!;
            Assert.True(SoundMeter.Peak(clip.Samples) <= Synth.PeakCeiling + 1e-6f, $"{path} peaks above -3 dBFS");
            if (!groups.TryGetValue(recipe.Group, out var list)) groups[recipe.Group] = list = new();
            list.Add((path, SoundMeter.Db(SoundMeter.Loudness(clip.Samples, clip.SampleRate))));
        }
        // Guards the loop below, which would pass without checking anything if the bank were
        // empty.
        Assert.Equal(2, groups.Count);
        foreach (var (group, list) in groups)
            foreach (var (path, db) in list)
                Assert.True(Math.Abs(db - Synth.TargetDb(group)) <= 2f, $"{path}: {db:0.0} dB against {Synth.TargetDb(group)} dB for {group}");
    }

    [Theory]
    [MemberData(nameof(Sounds))]
    public void Play_sounds_keep_their_body_on_small_speakers_and_nothing_hisses_above_10_kHz(string path)
    {
        var clip = bank.Load(path)!;
        // Only the play group has to survive small speakers: filtering for them may cost at most 6
        // dB. The hiss limit applies to every sound in the bank.
        if (bank.Recipe(path)!.Group == SoundGroup.Play)
            Assert.InRange(SoundMeter.SpeakerLossDb(clip.Samples, clip.SampleRate), 0f, 6f);
        Assert.True(SoundMeter.EnergyAbove(clip.Samples, clip.SampleRate, 10000) < 0.002, $"{path} hisses");
    }

    public static TheoryData<string, bool> Contours()
    {
        var data = new TheoryData<string, bool> { { "Sound/meiziDead", false } };
        for (int i = 1; i <= 9; i++) data.Add($"Sound/MonsterDead{i}", true);
        return data;
    }

    // A monster's death is a reward, so every one of the nine ends higher than it starts; a
    // falling line is the girl's sad sting alone.
    [Theory]
    [MemberData(nameof(Contours))]
    public void Monster_deaths_rise_and_only_the_girls_sting_falls(string path, bool rises)
    {
        var clip = bank.Load(path)!;
        var pitches = PitchTrack(clip.Samples, clip.SampleRate);
        // Six frames of 20 ms make each third at least two frames long, so neither average rests
        // on a single pitch estimate.
        Assert.True(pitches.Count >= 6, $"{path}: {pitches.Count} voiced frames");
        int third = pitches.Count / 3;
        double start = pitches.Take(third).Average(), end = pitches.Skip(pitches.Count - third).Average();
        // The margins keep jitter in the estimates from passing as a contour: a rise must exceed 5
        // percent and a fall 10 percent. From 500 Hz, that means ending above 525 or below 450.
        if (rises) Assert.True(end > start * 1.05, $"{path} goes from {start:0} Hz to {end:0} Hz");
        else Assert.True(end < start * 0.9, $"{path} goes from {start:0} Hz to {end:0} Hz");
    }

    /// <summary>Pitch of each voiced 20 ms frame by autocorrelation, between 300 Hz and 3 kHz.</summary>
    static List<double> PitchTrack(float[] x, int sampleRate)
    {
        // One fiftieth of a second in samples, 882 at a rate of 44100. A shorter remainder at the
        // end is ignored.
        int n = sampleRate / 50;
        var pitches = new List<double>();
        for (int at = 0; at + n <= x.Length; at += n)
        {
            var frame = x.AsSpan(at, n);
            // Near-silent frames have no dependable pitch and would distort the averages.
            if (SoundMeter.Rms(frame) < 0.02) continue;
            double best = 0;
            int lag = 0;
            // A lag is a period in samples, so the highest pitch comes first. At 44100 the lags
            // run from 14 to 146, or 3150 Hz down to about 302 Hz.
            for (int l = sampleRate / 3000; l < sampleRate / 300; l++)
            {
                double c = 0;
                // The sum is not normalised: longer lags add fewer products, which favours the
                // first period over its multiples.
                for (int i = 0; i + l < n; i++) c += frame[i] * frame[i + l];
                if (c > best) { best = c; lag = l; }
            }
            // The lag stays 0 when no correlation was positive; such a frame is left out, which
            // also avoids dividing by zero.
            if (lag > 0) pitches.Add(sampleRate / (double)lag);
        }
        return pitches;
    }

    [Fact]
    public void Noise_layers_are_band_limited_even_through_a_high_pass()
    {
        // A high-pass alone would let noise through right up to the top of the spectrum, so this
        // recipe shows whether the noise itself is limited.
        var recipe = SoundRecipe.Parse("""{ "layers": [ { "wave": "noise", "length": 0.5, "filter": { "type": "highpass", "cutoff": 4000 } } ] }""", "Sound/x")!;
        var clip = Synth.Render(recipe, "Sound/x");

        Assert.True(SoundMeter.EnergyAbove(clip.Samples, clip.SampleRate, 10000) < 0.01);
    }

    [Fact]
    public void A_second_filter_narrows_a_layer_to_a_band()
    {
        var wide = Synth.Render(SoundRecipe.Parse("""{ "layers": [ { "wave": "noise", "length": 0.5, "filter": { "type": "highpass", "cutoff": 2000 } } ] }""", "w")!, "w");
        var band = Synth.Render(SoundRecipe.Parse("""{ "layers": [ { "wave": "noise", "length": 0.5, "filter": { "type": "highpass", "cutoff": 2000 }, "filter2": { "type": "lowpass", "cutoff": 2500 } } ] }""", "b")!, "b");

        // Both layers differ only in the second filter, so the drop above 4 kHz, to under a third,
        // is due to it.
        Assert.True(SoundMeter.EnergyAbove(band.Samples, band.SampleRate, 4000) < SoundMeter.EnergyAbove(wide.Samples, wide.SampleRate, 4000) / 3);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-4f)]
    public void Trim_moves_a_sound_by_its_dB(float trim)
    {
        // The doubled dollar sign makes single braces literal JSON, and only the trim between
        // double braces is filled in.
        var json = $$"""{ "group": "ui", "trim": {{trim}}, "layers": [ { "wave": "sine", "freq": 800, "length": 0.3 } ] }""";
        var clip = Synth.Render(SoundRecipe.Parse(json, "Sound/x")!, "Sound/x");

        Assert.Equal(Synth.TargetDb(SoundGroup.UI) + trim, SoundMeter.Db(SoundMeter.Loudness(clip.Samples, clip.SampleRate)), 0.3f);
    }

    [Theory]
    [InlineData("Music/menu")]
    [InlineData("Music/play")]
    public void Music_loops_join_without_a_seam_and_sit_under_the_effects(string path)
    {
        var clip = bank.Load(path)!;
        var s = clip.Samples;

        Assert.InRange(clip.Length, 30f, 60f);
        // Round the seam the wave moves no more than it does between neighbours inside the loop.
        float largest = 0;
        // The largest step between neighbours is the yardstick for the seam: a jump from the last
        // sample to the first that stays within it is no sharper than the music itself.
        for (int i = 1; i < s.Length; i++) largest = MathF.Max(largest, MathF.Abs(s[i] - s[i - 1]));
        Assert.True(MathF.Abs(s[0] - s[^1]) <= largest, "the loop clicks at its seam");
        Assert.True(SoundMeter.Db(SoundMeter.Rms(s)) < Synth.TargetDb(SoundGroup.UI) - 6, "music as loud as the effects");
        Assert.True(SoundMeter.Peak(s) < Synth.PeakCeiling);
    }

    [Fact]
    public void Music_renders_the_same_every_time()
    {
        Assert.Equal(new SoundBank(contentRoot).Load("Music/menu")!.Samples, new SoundBank(contentRoot).Load("Music/menu")!.Samples);
    }

    [Theory]
    [InlineData("""{ "tracks": [] }""", "no track")]
    [InlineData("""{ "tracks": [ { "notes": "X9 . ." } ] }""", "not a note")]
    [InlineData("nope", "not valid JSON")]
    public void Broken_loops_are_refused_and_say_why(string json, string logged)
    {
        var log = new MemoryLogSink();
        // Quiet is process-wide, so its value is saved here and put back in the finally block even
        // when an assertion throws.
        bool quiet = Log.Quiet;
        Log.AddSink(log);
        Log.Quiet = true;
        try
        {
            Assert.Null(MusicRecipe.Parse(json, "Music/x"));
            Assert.True(log.Contains(logged), logged);
        }
        finally
        {
            Log.RemoveSink(log);
            Log.Quiet = quiet;
        }
    }

    [Fact]
    public void Step_patterns_hold_rest_and_repeat_over_the_loop()
    {
        var recipe = MusicRecipe.Parse("""{ "bpm": 120, "bars": 2, "tracks": [ { "notes": "C5 - - . | E5+G5 . . ." } ] }""", "Music/x")!;

        // Two bars give 16 steps lasting 4 seconds, so a step is a quarter of a second, an eighth
        // note at 120 beats per minute.
        Assert.Equal(16, recipe.LoopSteps);
        Assert.Equal(4f, recipe.LoopSeconds, 0.001f);
        var track = Assert.Single(recipe.Tracks);
        Assert.Equal(8, track.PatternSteps);
        // Pairs are start step and length. A dash extends the note, so C5 lasts 3 steps; a dot
        // rests, the bar line takes no step, and the chord gives two notes at step 4.
        Assert.Equal([(0, 3), (4, 1), (4, 1)], track.Notes.Select(n => (n.Step, n.Steps)));
        var clip = Synth.RenderLoop(recipe, "Music/x");
        Assert.Equal(4 * clip.SampleRate, clip.Samples.Length);
        // The second half repeats the first.
        int half = clip.Samples.Length / 2;
        // The pattern covers 8 of the 16 steps. If it played only once, the second half would be
        // almost silent and fall below half the level of the first.
        Assert.True(SoundMeter.Rms(clip.Samples.AsSpan(half)) > 0.5 * SoundMeter.Rms(clip.Samples.AsSpan(0, half)));
    }
}
