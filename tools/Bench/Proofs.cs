using System.Text.Json;

namespace Letterfall.Bench;

/// <summary>The proof words of each level, read in one place so their home can move.</summary>
static class Proofs
{
    /// <summary>Level number to its good proof words, in order; empty when the file is missing or unreadable.</summary>
    public static SortedDictionary<int, IReadOnlyList<string>> GoodWords()
    {
        var result = new SortedDictionary<int, IReadOnlyList<string>>();
        var path = Path.Combine(AppContext.BaseDirectory, "content", "levels-proof.json");
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            foreach (var level in doc.RootElement.GetProperty("levels").EnumerateArray())
            {
                var words = new List<string>();
                foreach (var w in level.GetProperty("good").EnumerateArray()) words.Add(w.GetString() ?? "");
                result[level.GetProperty("level").GetInt32()] = words;
            }
        }
        catch (Exception ex) when (ex is IOException or JsonException or KeyNotFoundException or InvalidOperationException)
        {
            Console.Error.WriteLine($"proofs: cannot read '{path}': {ex.Message}");
        }
        return result;
    }

    public static string? FirstWord(int level) => GoodWords().TryGetValue(level, out var w) && w.Count > 0 ? w[0] : null;
}
