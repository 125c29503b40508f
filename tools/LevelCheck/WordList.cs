namespace Letterfall.LevelCheck;

/// <summary>
/// The word list the gate and the report judge words by: the system's American English list
/// (Debian's wamerican package), read where it is installed; only words of lower-case letters a
/// to z count (no names, no apostrophes), upper-cased as the game types them.
/// </summary>
public sealed class WordList
{
    public const string DefaultPath = "/usr/share/dict/american-english";

    readonly HashSet<string> words;

    WordList(HashSet<string> words, string path)
    {
        this.words = words;
        Path = path;
    }

    public string Path { get; }

    public int Count => words.Count;

    public bool Contains(string word) => words.Contains(word.ToUpperInvariant());

    /// <summary>The list at <paramref name="path"/>; null, with the reason on stderr, when it cannot be read.</summary>
    public static WordList? Load(string path = DefaultPath)
    {
        if (!File.Exists(path))
        {
            Console.Error.WriteLine($"LevelCheck: no word list at {path} (install it with: apt-get install -y wamerican)");
            return null;
        }
        var set = new HashSet<string>(StringComparer.Ordinal);
        foreach (var line in File.ReadLines(path))
        {
            var w = line.Trim();
            if (w.Length > 0 && w.All(c => c is >= 'a' and <= 'z')) set.Add(w.ToUpperInvariant());
        }
        return new WordList(set, path);
    }

    /// <summary>Every word of <paramref name="length"/> letters that the keys can type (a key may be pressed again), in order.</summary>
    public List<string> Typeable(IEnumerable<string> keys, int length)
    {
        var offered = keys.Where(k => k.Length > 0).Select(k => char.ToUpperInvariant(k[0])).ToHashSet();
        return words.Where(w => w.Length == length && w.All(offered.Contains)).OrderBy(w => w, StringComparer.Ordinal).ToList();
    }
}
