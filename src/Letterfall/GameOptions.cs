namespace Letterfall;

/// <summary>Everything the command line can say about one run.</summary>
public sealed record GameOptions
{
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;

    /// <summary>Virtual seconds a headless run lasts when neither --frames nor --seconds is given.</summary>
    public const double DefaultHeadlessSeconds = 60;

    public bool Headless { get; init; }
    public string? ProfileDir { get; init; }
    public int? Level { get; init; }

    /// <summary>The scripted player's words: one list of turns per level, in order.</summary>
    public IReadOnlyList<IReadOnlyList<string>>? Play { get; init; }

    /// <summary>How fast the scripted player types.</summary>
    public TypingPace Pace { get; init; } = TypingPace.Fast;

    public int? Frames { get; init; }
    public double? Seconds { get; init; }
    public string? TracePath { get; init; }
    public bool Gallery { get; init; }

    /// <summary>The showroom's page (--gallery PAGE); null for the first.</summary>
    public string? GalleryPage { get; init; }

    /// <summary>The pages of the showroom, each a scene template "Scenes/Gallery" + its name after the first.</summary>
    public static readonly string[] GalleryPages = ["characters", "gadgets"];
    public string? ScreenshotPath { get; init; }
    public int Width { get; init; } = DefaultWidth;
    public int Height { get; init; } = DefaultHeight;
    public int Seed { get; init; } = 1;
    public bool Offline { get; init; }
    /// <summary>4× multisampling instead of the post-process edge smoothing (window only).</summary>
    public bool Msaa { get; init; }
    public string? AdsSettings { get; init; }
    public bool Quiet { get; init; }

    /// <summary>--frame-log FILE: one line of phase times, draw calls, triangles and bytes per frame.</summary>
    public string? FrameLogPath { get; init; }

    /// <summary>Developer aid (hidden option): the frame rate the window holds; 0 draws as fast as it can (benchmarks).</summary>
    public int TargetFps { get; init; } = 60;

    /// <summary>Developer aid (hidden option): a screen to open just after start, for screenshots.</summary>
    public string? OpenScreen { get; init; }

    /// <summary>Developer aid (hidden option): the window advances one 60 Hz frame per drawn frame, whatever the real frame time, so a frame count always shows the same moment.</summary>
    public bool FixedStep { get; init; }

    /// <summary>
    /// The frame bound of the run: the smaller of --frames and --seconds at 60 frames per second;
    /// null when neither is given (the desktop then runs until the window closes).
    /// </summary>
    public int? FrameLimit
    {
        get
        {
            int? bySeconds = Seconds is double s ? (int)Math.Ceiling(s * HeadlessHost.FramesPerSecond - 1e-9) : null;
            if (Frames is int f && bySeconds is int b) return Math.Min(f, b);
            return Frames ?? bySeconds;
        }
    }
}

/// <summary>
/// How fast the scripted player types: seconds between two letters of a word, and seconds before
/// the first letter once the word could be typed. Both 0 (<see cref="Fast"/>) types a letter as
/// soon as the game took the last one.
/// </summary>
public readonly record struct TypingPace(double BetweenLetters, double FirstLetter)
{
    public static readonly TypingPace Fast = new(0, 0);

    /// <summary>"fast", "GAP" or "GAP,FIRST" in seconds ("0.3", "1,2"); null when it is not one.</summary>
    public static TypingPace? Parse(string text)
    {
        text = text.Trim();
        if (text.Equals("fast", StringComparison.OrdinalIgnoreCase)) return Fast;
        var parts = text.Split(',');
        if (parts.Length > 2) return null;
        var values = new double[2];
        for (int i = 0; i < parts.Length; i++)
            if (!double.TryParse(parts[i].Trim(), System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out values[i])
                || !(values[i] >= 0 && values[i] <= 60)) return null;
        return new TypingPace(values[0], values[1]);
    }

    /// <summary>The form <see cref="Parse"/> reads back.</summary>
    public override string ToString() => this == Fast ? "fast"
        : FirstLetter == 0 ? BetweenLetters.ToString(System.Globalization.CultureInfo.InvariantCulture)
        : string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{BetweenLetters},{FirstLetter}");
}
