/*
 * Tests the path from a recipe file to a clip and on to the audio output: parsing, rendering,
 * caching and playback. Each test runs with a memory sink attached to the process-wide log,
 * because refusals are reported there and come back as null, not as exceptions. Tests of real
 * sounds read the content folder; the caching test writes its own recipes into a temporary folder.
 * Playback is observed through a recording output that never touches samples, which also shows
 * when rendering is deferred.
 */
using Letterfall.Engine;

namespace Letterfall.Engine.Tests;

public sealed class AudioSynthTests : IDisposable
{
    static readonly string contentRoot = Path.Combine(AppContext.BaseDirectory, "content");
    readonly MemoryLogSink log = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the setting as it was
    /// before the test changes it.
    /// </summary>
    readonly bool wasQuiet = Log.Quiet;

    public AudioSynthTests()
    {
        Log.AddSink(log);
        Log.Quiet = true;
    }

    /// <summary>
    /// The test framework creates and disposes an instance per test, so the global log is restored
    /// after each one.
    /// </summary>
    public void Dispose()
    {
        Log.RemoveSink(log);
        Log.Quiet = wasQuiet;
    }

    // Every sound the game asks for by path.
    public static TheoryData<string> GameSounds()
    {
        var data = new TheoryData<string> { "Sound/btn", "Sound/success", "Sound/skin", "Sound/zimu", "Sound/bomb", "Sound/pao", "Sound/meiziDead" };
        for (int i = 1; i <= 9; i++) data.Add($"Sound/MonsterDead{i}");
        return data;
    }

    [Theory]
    [MemberData(nameof(GameSounds))]
    public void Every_game_sound_is_short_audible_and_unclipped(string path)
    {
        var clip = new SoundBank(contentRoot).Load(path);

        Assert.NotNull(clip);
        Assert.Equal(path, clip.Name);
        Assert.InRange(clip.Length, 0.03f, 2f);
        float peak = 0;
        double sum = 0, squares = 0;
        foreach (var s in clip.Samples)
        {
            Assert.True(float.IsFinite(s));
            peak = MathF.Max(peak, MathF.Abs(s));
            sum += s;
            squares += s * s;
        }
        // The lower bound catches a sound that is nearly silent, the upper one a peak close to
        // clipping.
        Assert.InRange(peak, 0.3f, 0.95f);
        Assert.True(Math.Sqrt(squares / clip.Samples.Length) > 0.05, "too quiet");
        // The mean of a centred wave is near zero; an offset would waste headroom and click at the
        // start and end.
        Assert.True(Math.Abs(sum / clip.Samples.Length) < 0.01, "DC offset");
        // Any line above or below Info counts as a failure, so a shipped recipe may not rely on
        // fallback values.
        Assert.DoesNotContain(log.Lines, l => l.Level != LogLevel.Info);
    }

    [Fact]
    public void Sounds_are_distinct_and_render_the_same_every_time()
    {
        var bank = new SoundBank(contentRoot);
        // A clip's length paired with the sample a third of the way in serves as a cheap
        // fingerprint; Add returns false when the pair was already seen.
        var fingerprints = new HashSet<(int, float)>();
        foreach (var path in bank.Paths)
        {
            var a = bank.Load(path)!;
            // Renders straight from the file, bypassing the bank. The slice drops the six
            // characters of "Sound/" to get the file name.
            var b = Synth.Render(SoundRecipe.Parse(File.ReadAllText(Path.Combine(bank.SoundsDir, path[6..] + ".json")), path)!, path);
            Assert.Equal(a.Samples, b.Samples);
            Assert.True(fingerprints.Add((a.Samples.Length, a.Samples[a.Samples.Length / 3])), $"{path} sounds like another");
        }
        // Sixteen is the number of sounds listed above: seven named ones and nine monster deaths.
        Assert.True(bank.Paths.Count >= 16);
    }

    /// <summary>
    /// The same seed must give the same first number with and without rendering in between. If
    /// synthesis drew from the shared source, loading sounds would change the course of a seeded
    /// game.
    /// </summary>
    [Fact]
    public void Rendering_does_not_draw_from_the_game_random_source()
    {
        Rand.Seed(5);
        var expected = Rand.NextUInt();
        Rand.Seed(5);
        new SoundBank(contentRoot).Preload();
        Assert.Equal(expected, Rand.NextUInt());
    }

    /// <summary>
    /// The cases are a well-formed name without a file, a name that tries to leave the folder, an
    /// empty name and a wrong prefix. Each must give null and its own reason.
    /// </summary>
    [Theory]
    [InlineData("Sound/nothing", "no recipe")]
    [InlineData("Sound/../prefs", "not a sound name")]
    [InlineData("Sound/", "not a sound name")]
    [InlineData("UI/btn", "start with")]
    public void Unknown_paths_play_nothing_and_say_why(string path, string logged)
    {
        Assert.Null(new SoundBank(contentRoot).Load(path));
        Assert.True(log.Contains(logged));
    }

    /// <summary>
    /// These faults leave nothing to render. A layer that is not an object, like the 3, is dropped,
    /// so the list counts as empty.
    /// </summary>
    [Theory]
    [InlineData("{ nope", "not valid JSON")]
    [InlineData("[1, 2]", "JSON object")]
    [InlineData("""{ "layers": [] }""", "no layers")]
    [InlineData("""{ "layers": [ 3 ] }""", "no layers")]
    public void Broken_recipes_are_refused(string json, string logged)
    {
        Assert.Null(SoundRecipe.Parse(json, "Sound/x"));
        Assert.True(log.Contains(logged));
    }

    /// <summary>
    /// Here at least one layer is usable, so bad values are replaced or limited and the recipe
    /// survives. The last case names no log text and checks only the length and sample range.
    /// </summary>
    [Theory]
    [InlineData("""{ "layers": [ { "wave": "kazoo", "freq": 440 } ] }""", "unknown wave")]
    [InlineData("""{ "layers": [ { "freq": "H9" } ] }""", "'freq' should be a number")]
    [InlineData("""{ "layers": [ { "freq": 1e30, "length": -5, "release": 99, "volume": "x" } ] }""", "'volume'")]
    [InlineData("""{ "trim": 70, "group": "ui", "echo": { "feedback": 5 }, "layers": [ { "wave": "noise", "drive": 1e9 } ] }""", null)]
    public void Bad_values_fall_back_and_still_render_within_range(string json, string? logged)
    {
        var recipe = SoundRecipe.Parse(json, "Sound/x");
        Assert.NotNull(recipe);
        var clip = Synth.Render(recipe, "Sound/x");
        Assert.InRange(clip.Length, 0.001f, Synth.MaxSeconds);
        Assert.All(clip.Samples, s => Assert.InRange(s, -1f, 1f));
        // Silence would satisfy the range check, so at least one sample must differ from zero.
        Assert.Contains(clip.Samples, s => s != 0);
        if (logged is not null) Assert.True(log.Contains(logged), logged);
    }

    /// <summary>
    /// Equal temperament multiplies by the twelfth root of 2 per semitone: C4 lies nine below A4,
    /// and 440 / 2^(9/12) is 261.63. An octave doubles, as A5 shows.
    /// </summary>
    [Theory]
    [InlineData("A4", 440f)]
    [InlineData("A5", 880f)]
    [InlineData("C4", 261.63f)]
    [InlineData("F#4", 369.99f)]
    [InlineData("Bb3", 233.08f)]
    public void Note_names_give_equal_tempered_pitches(string note, float hz)
    {
        Assert.Equal(hz, SoundRecipe.NoteFrequency(note)!.Value, 0.01f);
    }

    [Fact]
    public void PlayOneShot_reaches_the_output_with_the_volume_and_ignores_missing_sounds()
    {
        var scene = new Scene { Resources = new Resources(contentRoot) };
        // The bank must be registered with the scene's resources before the sound paths can be
        // resolved.
        SoundBank.Register(scene.Resources);
        var output = new RecordingOutput();
        scene.SetService<IAudioOutput>(output);

        Audio.PlayOneShot(scene, "Sound/btn", 0.5f);
        Audio.PlayOneShot(scene, "Sound/missing", 1f);
        Audio.PlayOneShot(scene, "Sound/zimu", float.NaN);

        // The missing sound leaves no entry, and a volume that is not a number is played at 1.
        Assert.Equal(["Sound/btn@0.5", "Sound/zimu@1"], output.Played);
    }

    [Fact]
    public void A_sound_renders_once_when_first_heard_and_is_read_again_only_when_its_recipe_changes()
    {
        var root = Directory.CreateTempSubdirectory("letterfall-sounds-").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(root, "sounds"));
            var file = Path.Combine(root, "sounds", "ping.json");
            File.WriteAllText(file, """{ "layers": [ { "freq": 440, "length": 0.05 } ] }""");

            // Played on an output that never reads samples: nothing is synthesised.
            var scene = new Scene { Resources = new Resources(root) };
            SoundBank.Register(scene.Resources);
            var output = new RecordingOutput();
            scene.SetService<IAudioOutput>(output);
            Audio.PlayOneShot(scene, "Sound/ping", 1f);
            Assert.Equal(["Sound/ping@1"], output.Played);
            var first = new SoundBank(root).Load("Sound/ping")!;
            // Read before any rendering, to compare later with the real sample count: the length
            // must be known from the recipe alone.
            float length = first.Length;
            // Neither playing on the recording output nor reading the length may trigger
            // synthesis.
            Assert.False(first.IsRendered);

            // Preloading renders it, and every later bank of the process shares that clip.
            Assert.Equal(1, new SoundBank(root).Preload());
            // The clip obtained earlier from another bank is now rendered, so the banks hand out
            // one shared object and not copies.
            Assert.True(first.IsRendered);
            var expected = Synth.Render(SoundRecipe.Parse(File.ReadAllText(file), "Sound/ping")!, "Sound/ping").Samples;
            Assert.Equal(expected, first.Samples);
            Assert.Equal(expected.Length / (float)first.SampleRate, length);
            Assert.Same(first, new SoundBank(root).Load("Sound/ping"));

            // An edited recipe is a new sound; a broken one plays nothing and says so.
            File.WriteAllText(file, """{ "layers": [ { "freq": 880, "length": 0.08 } ] }""");
            // Pushes the write time forward, since two writes in quick succession could carry the
            // same timestamp and hide the edit.
            File.SetLastWriteTimeUtc(file, DateTime.UtcNow.AddMinutes(1));
            var edited = new SoundBank(root).Load("Sound/ping")!;
            Assert.NotSame(first, edited);
            Assert.NotEqual(first.Samples.Length, edited.Samples.Length);
            File.WriteAllText(file, "{ nope");
            // A further minute ahead, so this version differs from the edited one as well.
            File.SetLastWriteTimeUtc(file, DateTime.UtcNow.AddMinutes(2));
            Assert.Null(new SoundBank(root).Load("Sound/ping"));
            Assert.True(log.Contains("not valid JSON"));
        }
        finally { Directory.Delete(root, true); }
    }

    /// <summary>
    /// Notes the name and volume only. Reading the samples here would force rendering and defeat
    /// the check that it is deferred.
    /// </summary>
    sealed class RecordingOutput : IAudioOutput
    {
        public readonly List<string> Played = new();
        public void Play(AudioClip clip, float volume) => Played.Add($"{clip.Name}@{volume}");
    }
}
