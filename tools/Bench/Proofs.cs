using Letterfall.Engine;
using Letterfall.Game;

namespace Letterfall.Bench;

/// <summary>The proof words of each level of the loop, read in one place (they live in the level files).</summary>
static class Proofs
{
    /// <summary>Level number to its good proof words, in order; levels without a compact level file are left out.</summary>
    public static SortedDictionary<int, IReadOnlyList<string>> GoodWords()
    {
        var result = new SortedDictionary<int, IReadOnlyList<string>>();
        var resources = new Resources(Path.Combine(AppContext.BaseDirectory, "content"));
        foreach (var (level, _, file) in LevelFile.InLoop(resources))
            if (file is not null && file.Good.Count > 0) result[level] = file.Good;
        return result;
    }

    public static string? FirstWord(int level) => GoodWords().TryGetValue(level, out var w) && w.Count > 0 ? w[0] : null;
}
