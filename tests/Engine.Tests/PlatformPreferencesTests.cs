/*
 * Tests the preference store that keeps ints, floats and strings in one JSON file, mostly by
 * saving through one store and reading back through a new one. The test framework makes a new
 * instance of the class for each test, so each gets its own temporary folder, and the constructor
 * and Dispose run around it. Log messages are caught in a sink, since the store reports file
 * trouble there instead of throwing. The tests cover round trips, failed and background saves,
 * damaged or hand-edited files, and paths that hold something other than a regular file.
 */
using System.Text;
using Letterfall.Engine;

namespace Letterfall.Engine.Tests;

public sealed class PlatformPreferencesTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "lf-prefs-" + Guid.NewGuid().ToString("N"));
    readonly MemoryLogSink log = new();
    /// <summary>
    /// Read by a field initialiser, which runs before the constructor body, so it holds the setting
    /// from before the test silenced the log.
    /// </summary>
    readonly bool wasQuiet = Log.Quiet;

    public PlatformPreferencesTests()
    {
        Directory.CreateDirectory(dir);
        Log.AddSink(log);
        Log.Quiet = true;
    }

    /// <summary>
    /// The log is static and outlives the test, so the sink and the quiet flag have to be put back.
    /// Deleting the folder is best effort: a file still held open must not turn a passed test into
    /// a failure.
    /// </summary>
    public void Dispose()
    {
        Log.RemoveSink(log);
        Log.Quiet = wasQuiet;
        try { Directory.Delete(dir, recursive: true); } catch { }
    }

    string PrefsPath => Path.Combine(dir, "prefs.json");

    /// <summary>
    /// Loads from disk on every call. Asserting on a new store shows what was written, not what the
    /// saving store still has in memory.
    /// </summary>
    JsonFilePreferences Open() => JsonFilePreferences.InFolder(dir);

    [Fact]
    public void Values_survive_a_save_and_a_fresh_load()
    {
        var p = Open();
        p.SetInt("coin", 1800);
        p.SetInt("neg", int.MinValue);
        p.SetFloat("vol", 0.1f);
        // JSON has no number for NaN or the infinities, so these two values show that the store
        // has its own way of writing them.
        p.SetFloat("nan", float.NaN);
        p.SetFloat("inf", float.NegativeInfinity);
        // All digits, but too large for an int: it must come back as the same text and not be
        // taken for a number.
        p.SetString("MonsterLocks", "100000000000");
        p.SetString("note", "第一次进入第一关 \"quoted\"\n");
        p.Save();

        var q = Open();
        Assert.Equal((1800, int.MinValue), (q.GetInt("coin"), q.GetInt("neg")));
        Assert.Equal(0.1f, q.GetFloat("vol"));
        Assert.True(float.IsNaN(q.GetFloat("nan")));
        Assert.Equal(float.NegativeInfinity, q.GetFloat("inf"));
        Assert.Equal("100000000000", q.GetString("MonsterLocks"));
        Assert.Equal("第一次进入第一关 \"quoted\"\n", q.GetString("note"));
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void A_key_holds_one_kind_and_asking_for_another_gives_the_default()
    {
        var p = Open();
        p.SetInt("k", 7);
        // Setting a string under the same key drops the int, so after a reload GetInt("k", -1)
        // gives -1 and not 7.
        p.SetString("k", "seven");
        p.Save();
        var q = Open();

        Assert.Equal(("seven", -1, 2.5f), (q.GetString("k", "d"), q.GetInt("k", -1), q.GetFloat("k", 2.5f)));
        Assert.Equal(("d", 3), (q.GetString("missing", "d"), q.GetInt("missing", 3)));
        Assert.Equal(0, q.GetInt("missing"));
        Assert.Equal("", q.GetString("missing"));
    }

    [Fact]
    public void Delete_and_delete_all_reach_the_file_on_save()
    {
        var p = Open();
        p.SetInt("a", 1);
        p.SetInt("b", 2);
        p.SetString("c", "3");
        p.DeleteKey("a");
        // Deleting a key that was never set does nothing.
        p.DeleteKey("never");
        Assert.Equal((false, true), (p.HasKey("a"), p.HasKey("b")));
        p.Save();
        Assert.Equal((false, true, true), (Open().HasKey("a"), Open().HasKey("b"), Open().HasKey("c")));

        // The earlier delete came before the first save, so "a" never reached the disk. This one
        // has to remove keys that are already in the file.
        p.DeleteAll();
        p.Save();
        var q = Open();
        Assert.False(q.HasKey("b") || q.HasKey("c"));
    }

    [Fact]
    public void A_failed_rename_keeps_the_previous_file_and_leaves_no_temporary_file()
    {
        var p = Open();
        p.SetInt("level", 7);
        p.Save();
        var good = File.ReadAllBytes(PrefsPath);

        p.SetInt("level", 8);
        // Replace is the step that moves the finished temporary file over the real one. Throwing
        // here stops the save at its last moment, when the new contents are written but not yet in
        // place.
        p.Replace = (_, _) => throw new IOException("power cut");
        p.Save();

        Assert.Equal(good, File.ReadAllBytes(PrefsPath));
        Assert.False(File.Exists(PrefsPath + ".tmp"));
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("power cut"));
        Assert.Equal(7, Open().GetInt("level"));

        // The store keeps its values and the next save goes through.
        p.Replace = (from, to) => File.Move(from, to, overwrite: true);
        // Nothing is set between the two saves, so a failed save must leave the change still to be
        // written; otherwise 8 would never reach the file.
        p.Save();
        Assert.Equal(8, Open().GetInt("level"));
    }

    [Fact]
    public void In_the_background_saves_never_wait_for_the_disk_and_the_newest_of_a_burst_is_written()
    {
        int caller = Environment.CurrentManagedThreadId;
        var writers = new System.Collections.Concurrent.ConcurrentBag<int>();
        // Declared before the store, so it is disposed after it: the store's writer may still be
        // waiting on this event while the store shuts down.
        using var disk = new ManualResetEventSlim(false);
        using var p = JsonFilePreferences.InFolder(dir, background: true);
        // Written from the event handler and read by the test, which may be on different threads,
        // hence the Interlocked calls.
        long reported = 0;
        p.Written += v => Interlocked.Exchange(ref reported, v);
        // The writer's first rename hangs until the disk is let go: every save meanwhile must return at once.
        p.Replace = (from, to) =>
        {
            writers.Add(Environment.CurrentManagedThreadId);
            // The time limit keeps a broken test from hanging for good.
            Assert.True(disk.Wait(TimeSpan.FromSeconds(20)));
            File.Move(from, to, overwrite: true);
        };
        for (int coin = 1; coin <= 50; coin++)
        {
            p.SetInt("coin", coin);
            p.Save();
        }
        // The rename cannot have happened while the gate is shut, so getting here with no file
        // shows that all 50 saves returned without waiting for it.
        Assert.False(File.Exists(PrefsPath));

        // The gate must open before the flush, because the flush waits for the very write that is
        // held up here.
        disk.Set();
        p.Flush();

        Assert.Equal(50, Open().GetInt("coin"));
        // The number reported belongs to the newest save that a write covers: after 50 saves it
        // ends at 50, however few writes there were.
        Assert.Equal(50, Interlocked.Read(ref reported));
        Assert.DoesNotContain(caller, writers);
        // Saves asked for while one was on its way folded into the next write.
        Assert.InRange(writers.Count, 1, 3);
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void Closing_a_background_store_writes_what_is_pending_and_a_failed_write_holds_nothing_up()
    {
        var p = JsonFilePreferences.InFolder(dir, background: true);
        p.SetInt("level", 4);
        p.Save();
        // Called by hand rather than through a using, because the test goes on to use the store
        // after it is closed. There is no flush before it, so Dispose itself has to write the
        // pending value.
        p.Dispose();
        Assert.Equal(4, Open().GetInt("level"));

        // Closed, it writes at once.
        p.SetInt("level", 5);
        p.Save();
        Assert.Equal(5, Open().GetInt("level"));

        using var q = JsonFilePreferences.InFolder(dir, background: true);
        q.Replace = (_, _) => throw new IOException("disk full");
        q.SetInt("level", 6);
        q.Save();
        // Must return even though the write failed. Waiting until the value had reached the disk
        // would never end here.
        q.Flush();
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("disk full"));
        Assert.Equal(5, Open().GetInt("level"));
    }

    [Fact]
    public void A_half_written_temporary_file_from_a_killed_save_is_ignored()
    {
        var p = Open();
        p.SetInt("coin", 500);
        p.Save();
        // Cut off in the middle of the JSON, with a different coin value, so reading it by mistake
        // would show up as 99 or as a parse error.
        File.WriteAllText(PrefsPath + ".tmp", "{\"ints\":{\"coin\":99");

        var q = Open();

        Assert.Equal(500, q.GetInt("coin"));
        Assert.False(File.Exists(PrefsPath + ".tmp"));
        // The leftover is simply deleted. Only a damaged main file earns a backup.
        Assert.Empty(Directory.GetFiles(dir, "*.corrupt-*"));
    }

    /// <summary>
    /// Three of these, the array, the string and null, are valid JSON but not an object at the
    /// root. The last two hold a readable coin entry, yet nothing is salvaged from a file that does
    /// not parse as a whole.
    /// </summary>
    public static TheoryData<string> CorruptFiles => new()
    {
        "garbage \u0001\u0002",
        "",
        "   ",
        "[1, 2, 3]",
        "\"text\"",
        "null",
        "{\"ints\": {\"coin\": 100}",
        "{\"ints\": {\"coin\": 100}} trailing",
    };

    [Theory]
    [MemberData(nameof(CorruptFiles))]
    public void A_corrupt_file_is_moved_aside_logged_and_the_store_starts_empty(string content)
    {
        File.WriteAllText(PrefsPath, content, new UTF8Encoding(false));

        var p = Open();

        Assert.False(p.HasKey("coin"));
        Assert.False(File.Exists(PrefsPath));
        // The backup must hold the damaged text unchanged, so that a player's data can still be
        // recovered by hand.
        Assert.Equal(content, File.ReadAllText(PrefsPath + ".corrupt-1"));
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("prefs.json.corrupt-1"));

        p.SetInt("coin", 42);
        p.Save();
        Assert.Equal(42, Open().GetInt("coin"));
    }

    /// <summary>
    /// The second backup takes the next number instead of overwriting the first.
    /// </summary>
    [Fact]
    public void Each_corruption_keeps_its_own_backup()
    {
        File.WriteAllText(PrefsPath, "first");
        Open();
        File.WriteAllText(PrefsPath, "second");
        Open();

        Assert.Equal("first", File.ReadAllText(PrefsPath + ".corrupt-1"));
        Assert.Equal("second", File.ReadAllText(PrefsPath + ".corrupt-2"));
    }

    [Fact]
    public void Entries_of_the_wrong_kind_are_skipped_and_the_rest_is_kept()
    {
        File.WriteAllText(PrefsPath,
            "{\"ints\": {\"coin\": 100, \"level\": \"x\", \"big\": 1e20, \"half\": 1.5}, \"floats\": {\"v\": true}, \"strings\": {\"s\": \"ok\", \"n\": 3}, \"other\": {}}");

        var p = Open();

        Assert.Equal((100, "ok"), (p.GetInt("coin"), p.GetString("s")));
        Assert.False(p.HasKey("level") || p.HasKey("big") || p.HasKey("half") || p.HasKey("v") || p.HasKey("n"));
        // One warning for each entry dropped: "x" is no number, 1e20 does not fit an int, 1.5 is
        // not whole, true is no float and 3 is no string. The unknown section "other" adds none.
        Assert.Equal(5, log.Lines.Count(l => l.Level == LogLevel.Warning && l.Message.Contains("ignored")));
        Assert.True(File.Exists(PrefsPath));
    }

    /// <summary>
    /// Each text is a slip an editor or a person could make, and each must still give level 7 and
    /// coin 500. Numbers count by value: 0.7e1 is 7, 5e2 is 500 and the quoted "500" is read as an
    /// int.
    /// </summary>
    public static TheoryData<string, string> HandEditedFiles => new()
    {
        { "byte-order mark", "\uFEFF{\"ints\": {\"level\": 7, \"coin\": 500}}" },
        { "comments", "{\n  // my save\n  \"ints\": {\"level\": 7, /* rich */ \"coin\": 500}\n}" },
        { "trailing commas", "{\"ints\": {\"level\": 7, \"coin\": 500,},}" },
        { "whole numbers as 7.0 and \"500\"", "{\"ints\": {\"level\": 7.0, \"coin\": \"500\"}}" },
        { "exponent", "{\"ints\": {\"level\": 0.7e1, \"coin\": 5e2}}" },
        { "a section that is no object", "{\"ints\": {\"level\": 7, \"coin\": 500}, \"floats\": 3}" },
    };

    [Theory]
    [MemberData(nameof(HandEditedFiles))]
    public void A_hand_edited_file_keeps_the_profile(string edit, string content)
    {
        // This encoding adds no byte-order mark of its own, so the only row that has one is the
        // row that spells it out.
        File.WriteAllText(PrefsPath, content, new UTF8Encoding(false));

        var p = Open();

        // The edit's name is passed as the message, so a failure says which kind of edit broke.
        Assert.True((7, 500) == (p.GetInt("level"), p.GetInt("coin")), edit);
        Assert.True(File.Exists(PrefsPath));
        Assert.Empty(Directory.GetFiles(dir, "*.corrupt-*"));
    }

    [Fact]
    public void Backups_rotate_and_the_newest_damaged_file_is_always_kept()
    {
        // A folder full of backups from long ago must not stop the next one being kept.
        for (int n = 1; n <= 999; n++)
        {
            File.WriteAllText($"{PrefsPath}.corrupt-{n}", $"old {n}");
            // The file times rise with the number and lie far in the past, so by age all of these
            // come before the backups made below.
            File.SetLastWriteTimeUtc($"{PrefsPath}.corrupt-{n}", new DateTime(2020, 1, 1).AddMinutes(n));
        }
        for (int i = 1; i <= 7; i++)
        {
            File.WriteAllText(PrefsPath, $"damaged {i}");
            Open();
            Assert.False(File.Exists(PrefsPath));
        }

        // Directory listings come in no promised order, so the texts are sorted. Plain text order
        // is enough while the numbers have one digit.
        var kept = Directory.GetFiles(dir, "prefs.json.corrupt-*").Select(File.ReadAllText).Order().ToArray();
        // Seven files are damaged and the newest must survive. Starting at 3 and ending at 7 makes
        // five, so the 3 and the loop's 7 have to change together with KeptBackups.
        Assert.Equal(Enumerable.Range(3, JsonFilePreferences.KeptBackups).Select(i => $"damaged {i}"), kept);
    }

    [Fact]
    public async Task A_fifo_in_place_of_the_file_is_refused_without_blocking_and_left_alone()
    {
        // On other systems the test returns early and counts as passed.
        if (!OperatingSystem.IsLinux()) return;
        using (var mk = System.Diagnostics.Process.Start("mkfifo", PrefsPath)) mk.WaitForExit();

        // A hang guard, not a timing: a blocked open never returns.
        var p = await Task.Run(Open).WaitAsync(TimeSpan.FromSeconds(30));

        Assert.False(p.HasKey("level"));
        // Still a special file: the store neither moved it aside as corrupt nor replaced it.
        Assert.Equal(FileKind.Special, PosixFiles.Stat(PrefsPath));
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("not a regular file"));
    }

    [Fact]
    public void A_folder_in_place_of_the_file_is_logged_and_left_alone()
    {
        Directory.CreateDirectory(PrefsPath);
        var p = Open();
        p.SetInt("coin", 3);
        p.Save();
        // The save must fail with a log entry and leave the folder where it is.
        Assert.True(Directory.Exists(PrefsPath));
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("folder"));
    }

    [Fact]
    public void A_symlinked_file_is_written_through_to_its_target()
    {
        var elsewhere = Path.Combine(dir, "synced", "real-prefs.json");
        Directory.CreateDirectory(Path.GetDirectoryName(elsewhere)!);
        File.WriteAllText(elsewhere, "{\"ints\": {\"coin\": 10}}");
        File.CreateSymbolicLink(PrefsPath, elsewhere);

        var p = Open();
        Assert.Equal(10, p.GetInt("coin"));
        p.SetInt("coin", 20);
        p.Save();

        // LinkTarget is null for an ordinary file. A rename onto the link's own path would have
        // replaced the link and left the target at 10.
        Assert.NotNull(new FileInfo(PrefsPath).LinkTarget);
        Assert.Equal(20, new JsonFilePreferences(elsewhere).GetInt("coin"));
        Assert.Equal(20, Open().GetInt("coin"));
    }

    [Fact]
    public void Saving_into_a_missing_folder_makes_it()
    {
        var nested = Path.Combine(dir, "a", "b", "prefs.json");
        // Neither "a" nor "b" exists yet. Opening the store must cope with that, and saving has to
        // create both levels.
        var p = new JsonFilePreferences(nested);
        p.SetString("x", "y");
        p.Save();
        Assert.Equal("y", new JsonFilePreferences(nested).GetString("x"));
    }

    [Fact]
    public void An_unwritable_location_is_logged_and_never_thrown()
    {
        // A file where the folder should be.
        var blocker = Path.Combine(dir, "blocker");
        File.WriteAllText(blocker, "");
        var p = new JsonFilePreferences(Path.Combine(blocker, "prefs.json"));
        p.SetInt("coin", 1);
        p.Save();
        // The store stays usable in memory although nothing could be written.
        Assert.Equal(1, p.GetInt("coin"));
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("could not save"));
    }
}
