using System.Text.Json;
using Letterfall.Engine;
using Letterfall.Game;

namespace Letterfall.LevelCheck;

/// <summary>
/// Plays every level template that exists, headless, once for each of its proof words
/// (content/levels-proof.json), and prints a table. Exit code 1 when a good word does not win,
/// a bad word wins, or a level has no proof words; 2 on bad arguments or an unreadable proof file.
/// </summary>
public static class Program
{
    /// <summary>Virtual seconds one word may take: the release, the fall and the result screen.</summary>
    const double SecondsPerWord = 30;

    public static int Main(string[] args)
    {
        int? only = null;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--level" && i + 1 < args.Length && int.TryParse(args[i + 1], out int n) && n > 0) { only = n; i++; }
            else
            {
                Console.Error.WriteLine("usage: LevelCheck [--level N]");
                return 2;
            }
        }

        var root = Resources.FindContentRoot();
        var proof = ReadProof(Path.Combine(root, "levels-proof.json"));
        if (proof is null) return 2;

        var rows = new List<string[]> { new[] { "level", "template", "word", "expect", "outcome", "turns", "ok" } };
        bool allOk = true;
        for (int level = 1; level <= 80; level++)
        {
            if (only is int o && level != o) continue;
            var template = GameCon.TemplatePathFor(level);
            if (!File.Exists(Path.Combine(root, template + ".json"))) continue;
            if (!proof.TryGetValue(level, out var words) || words.Good.Count == 0)
            {
                rows.Add(new[] { level.ToString(), template, "-", "win", "no proof words", "-", "FAIL" });
                allOk = false;
                continue;
            }
            foreach (var (word, good) in words.Good.Select(w => (w, true)).Concat(words.Bad.Select(w => (w, false))))
            {
                var (outcome, turns) = Play(level, word);
                bool ok = good ? outcome == "won" : outcome != "won";
                allOk &= ok;
                rows.Add(new[] { level.ToString(), template, word, good ? "win" : "no win", outcome, turns.ToString(), ok ? "ok" : "FAIL" });
            }
        }
        PrintTable(rows);
        Console.WriteLine(allOk ? "every level proved" : "some levels failed their proof");
        return allOk ? 0 : 1;
    }

    /// <summary>One headless run of a level with one word: the outcome and the words released.</summary>
    public static (string Outcome, int Turns) Play(int level, string word)
    {
        var dir = Directory.CreateTempSubdirectory("letterfall-levelcheck-").FullName;
        try
        {
            var options = new GameOptions
            {
                Headless = true,
                Quiet = true,
                ProfileDir = dir,
                Level = level,
                Seconds = SecondsPerWord,
                Play = new[] { (IReadOnlyList<string>)new[] { word } },
            };
            using var host = GameHost.Create(options);
            HeadlessHost.RunFrames(host);
            var run = host.Scene.GetService<IRunSummary>();
            string outcome = run?.Outcome switch
            {
                RunOutcome.Won => "won",
                RunOutcome.Lost => "lost",
                null => "no level",
                _ => "undecided",
            };
            return (outcome, run?.Turns ?? 0);
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    public sealed record Words(List<string> Good, List<string> Bad);

    /// <summary>The proof words by level number; null (and a message) when the file is unreadable.</summary>
    public static Dictionary<int, Words>? ReadProof(string path)
    {
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path),
                new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            var result = new Dictionary<int, Words>();
            foreach (var entry in doc.RootElement.GetProperty("levels").EnumerateArray())
            {
                int level = entry.GetProperty("level").GetInt32();
                result[level] = new Words(Strings(entry, "good"), Strings(entry, "bad"));
            }
            return result;
        }
        catch (Exception ex) when (ex is IOException or JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            Console.Error.WriteLine($"LevelCheck: cannot read '{path}': {ex.Message}");
            return null;
        }
    }

    static List<string> Strings(JsonElement entry, string name) =>
        entry.TryGetProperty(name, out var list) && list.ValueKind == JsonValueKind.Array
            ? list.EnumerateArray().Where(e => e.ValueKind == JsonValueKind.String).Select(e => e.GetString()!.ToUpperInvariant()).ToList()
            : new List<string>();

    static void PrintTable(List<string[]> rows)
    {
        var widths = Enumerable.Range(0, rows[0].Length).Select(c => rows.Max(r => r[c].Length)).ToArray();
        foreach (var r in rows)
            Console.WriteLine(string.Join("  ", r.Select((cell, c) => cell.PadRight(widths[c]))).TrimEnd());
    }
}
