/*
 * Tests the level gate's parts one by one and then whole headless games. The verdict, the word
 * list, the text form of a job and the range listing are checked by plain calls with known
 * results. The remaining test plays one level twice through GameHost, stopped early and in full,
 * and compares the two reports. The only state the class itself holds is a temporary folder; xUnit
 * makes a new instance per test case, so cases do not see each other's files.
 */
using Letterfall.Engine;
using Letterfall.LevelCheck;

namespace Letterfall.Game.Tests;

/// <summary>The level gate's own judgements: what fails a proof word, which words count, and its worker protocol.</summary>
public sealed class LevelGateTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("letterfall-gate-").FullName;

    public void Dispose()
    {
        // A folder that cannot be deleted because of an IOException is left behind rather than
        // failing a test that has passed.
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    // (outcomes of the runs, the word should win, verdict)
    [Theory]
    [InlineData("won won won", true, "ok")]
    [InlineData("lost undecided lost", false, "ok")]
    [InlineData("won won lost", true, "FAIL (mixed)")]
    [InlineData("undecided won undecided", false, "FAIL (mixed)")]
    [InlineData("lost lost", true, "FAIL")]
    [InlineData("won won", false, "FAIL")]
    [InlineData("lost broken lost", false, "FAIL (broken)")]
    [InlineData("won broken", true, "FAIL (broken)")]
    [InlineData("", true, "FAIL (broken)")]
    public void A_proof_word_passes_only_when_every_run_agrees_with_it(string outcomes, bool win, string verdict)
    {
        // Dropping empty entries turns "" into no runs at all instead of one run with an empty
        // outcome, so the last row asks for the verdict on zero runs.
        var runs = outcomes.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(verdict, Gate.Verdict(runs, win));
    }

    [Fact]
    public void Typeable_words_are_the_lists_lower_case_words_of_the_keys_letters_at_the_slot_count()
    {
        var path = Path.Combine(dir, "words");
        File.WriteAllLines(path, ["cat", "act", "tact", "Cat", "cat's", "taco", "at", "coat", "tot", "été"]);
        var words = WordList.Load(path)!;

        // A key may be pressed again (TOT), names and words with other marks do not count.
        Assert.Equal(["ACT", "CAT", "TOT"], words.Typeable(["C", "a", "T", "O"], 3));
        // TACT needs T twice from a single T key. "cat's" has five characters, so it could not
        // fill four slots anyway.
        Assert.Equal(["COAT", "TACO", "TACT"], words.Typeable(["C", "A", "T", "O"], 4));
        Assert.True(words.Contains("cat") && words.Contains("TACT"));
        // "été" is in the file, so this shows that accented letters are not folded to plain ones
        // when looked up.
        Assert.False(words.Contains("ETE"));
        // A missing file gives null, not an empty list, so a caller has to check before asking for
        // words.
        Assert.Null(WordList.Load(Path.Combine(dir, "missing")));
    }

    /// <summary>
    /// The rows cover several words in one job, a negative seed and a fractional pace; the pace is
    /// compared without tolerance, so 0.3 must survive the text form exactly.
    /// </summary>
    [Theory]
    [InlineData(3, new[] { "SIT" }, 1, 0, 0)]
    [InlineData(12, new[] { "PRISON", "ONIONS" }, -4, 0.3, 0)]
    [InlineData(80, new[] { "A" }, 20, 1, 2)]
    public void A_job_crosses_to_a_worker_and_back_unchanged(int level, string[] words, int seed, double between, double first)
    {
        var job = new RunJob(level, words, seed, new TypingPace(between, first));
        var back = RunJob.FromLine(job.ToLine());
        Assert.NotNull(back);
        Assert.Equal((job.Level, job.Seed, job.Pace), (back!.Value.Level, back.Value.Seed, back.Value.Pace));
        Assert.Equal(job.Words, back.Value.Words);
    }

    // A gate run ends once its outcome has settled; played on, the run must report the same.
    [Theory]
    [InlineData(3, "SIT", true)]
    [InlineData(2, "IT", true)]
    [InlineData(2, "IT,HI", true)]
    [InlineData(3, "TWO", false)]
    public void A_run_stopped_once_its_outcome_settles_reports_what_the_whole_run_does(int level, string words, bool settles)
    {
        (RunOutcome? Outcome, string? Failure, int Frames) Play(bool stopEarly)
        {
            // Each play gets its own profile folder, so progress saved by the first cannot change
            // the second.
            var profile = Directory.CreateTempSubdirectory("letterfall-gate-run-").FullName;
            try
            {
                // Declared inside the try, the host is disposed before the finally block deletes
                // the profile folder it was given.
                using var host = GameHost.Create(new GameOptions
                {
                    Headless = true, Quiet = true, ProfileDir = profile, Level = level, Seed = 3,
                    Pace = new TypingPace(0.3, 0), Seconds = 80, Play = [words.Split(',')],
                });
                // With a null condition nothing stops the run early. A host without a player
                // counts as not settled, because null == true is false.
                int frames = HeadlessHost.RunFrames(host, stopEarly ? h => h.Player?.OutcomeSettled == true : null);
                return (host.Scene.GetService<IRunSummary>()?.Outcome, host.PlayFailure, frames);
            }
            finally
            {
                try { Directory.Delete(profile, true); } catch (IOException) { }
            }
        }

        var early = Play(stopEarly: true);
        var whole = Play(stopEarly: false);
        Assert.Equal((whole.Outcome, whole.Failure), (early.Outcome, early.Failure));
        // Settled runs skip the player's grace of 3 s and the result screens; an open level plays to its end.
        if (settles) Assert.True(early.Frames < whole.Frames - 150, $"stopped at frame {early.Frames} of {whole.Frames}");
        else Assert.Equal(whole.Frames, early.Frames);
    }

    /// <summary>
    /// The second row is out of order on purpose: 5, 1, 3, 2, 9 must be sorted before 1, 2, 3 can
    /// join as 1-3, while 5 and 9 stand alone.
    /// </summary>
    [Theory]
    [InlineData(new[] { 13, 14, 15 }, "13-15")]
    [InlineData(new[] { 5, 1, 3, 2, 9 }, "1-3,5,9")]
    [InlineData(new int[0], "")]
    public void Missing_positions_are_listed_as_ranges(int[] numbers, string ranges) =>
        Assert.Equal(ranges, Gate.Ranges(numbers));
}
