/*
 * Turns the raw argument list into checked settings or an exit code. Parse runs the library's
 * parser over the static option fields, and the custom parsers of the numeric options report
 * malformed numbers there. Only if that yields no error does Build check ranges, combinations and
 * the small text formats, and fill a GameOptions. Build and its helpers append to one shared error
 * list instead of throwing, so a single run can report several mistakes. The option fields are
 * both the definitions given to the command and the keys used to read values back.
 */
using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;

namespace Letterfall;

/// <summary>
/// Turns the arguments into <see cref="GameOptions"/>. Bad arguments give a clear message and
/// exit code 2; --help and --version print and exit 0.
/// </summary>
public static class CommandLine
{
    /// <summary>
    /// Returned alike for errors the library finds and for those Build adds.
    /// </summary>
    public const int BadArguments = 2;

    /// <summary>
    /// Options is null whenever the caller has nothing to run: after help or version, with the
    /// library's exit code, and after errors, with BadArguments. A non-null Options comes with code
    /// 0.
    /// </summary>
    public sealed record Result(GameOptions? Options, int ExitCode);

    static readonly Option<bool> headless = new("--headless") { Description = "No window: the virtual clock runs as fast as the machine allows." };
    static readonly Option<string?> profile = new("--profile") { Description = "Keep preferences, log and analytics in DIR.", HelpName = "DIR" };
    static readonly Option<int?> level = Whole("--level", "Set the profile's level to N before the game starts.");
    static readonly Option<string?> play = new("--play") { Description = "A scripted player: turns separated by ',', levels by ';' (\"CAT,DOG;SUN\").", HelpName = "WORDS" };
    static readonly Option<string?> pace = new("--pace") { Description = "How fast --play types: 'fast' (default), or seconds between letters and, after a comma, before the first letter (\"1,2\").", HelpName = "GAP[,FIRST]" };
    static readonly Option<int?> frames = Whole("--frames", "Stop after N frames.");
    /// <summary>
    /// NumberStyles.Float with the invariant culture takes "1.5" and "1e3" whatever the machine's
    /// locale. It also lets negative numbers, NaN and infinity through, so Build has to check the
    /// range.
    /// </summary>
    static readonly Option<double?> seconds = new("--seconds")
    {
        Description = "Stop after S seconds of game time.",
        HelpName = "S",
        CustomParser = r => double.TryParse(Token(r), NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : Fail<double?>(r, "a number of seconds"),
    };
    static readonly Option<string?> trace = new("--trace") { Description = "Write every event hub raise as one JSON line to FILE.", HelpName = "FILE" };
    /// <summary>
    /// The page may be left out, so a bare --gallery reads as a null value, just like no --gallery
    /// at all. Build therefore takes GameOptions.Gallery from the presence of the option's result
    /// and the page from its value.
    /// </summary>
    static readonly Option<string?> gallery = new("--gallery")
    {
        Description = "Open the showroom: letters, characters and skins, or with PAGE 'gadgets' every gadget at work.",
        HelpName = "PAGE",
        Arity = ArgumentArity.ZeroOrOne,
    };
    static readonly Option<string?> screenshot = new("--screenshot") { Description = "Save the last frame as PNG to FILE before exiting (window only).", HelpName = "FILE" };
    static readonly Option<string?> size = new("--size") { Description = $"Window or screen size in pixels (default {GameOptions.DefaultWidth}x{GameOptions.DefaultHeight}).", HelpName = "WxH" };
    static readonly Option<int?> seed = Whole("--seed", "Seed of the game's random source (default 1).");
    static readonly Option<bool> offline = new("--offline") { Description = "Act as if the network were not reachable." };
    static readonly Option<bool> msaa = new("--msaa") { Description = "Smooth edges with 4x multisampling (window only)." };
    static readonly Option<string?> ads = new("--ads") { Description = "Ad network settings for the ad manager.", HelpName = "SETTINGS" };
    static readonly Option<bool> quiet = new("--quiet") { Description = "Keep warnings off stderr (the log file still has them)." };
    static readonly Option<string?> openScreen = new("--open-screen") { Description = "Open a screen just after start, as the game reaches it (game, shop, option, success, getSkin, review, bubbles, ...).", HelpName = "NAME" };
    static readonly Option<string?> frameLog = new("--frame-log") { Description = "Write one line per frame to FILE: phase times, draw calls, triangles, bytes allocated.", HelpName = "FILE" };
    /// <summary>
    /// Hidden keeps it out of the help text; it is still parsed and checked like the others.
    /// </summary>
    static readonly Option<int?> fps = Whole("--fps", "Frame rate the window holds (default 60; 0 draws as fast as it can).", hidden: true);
    static readonly Option<bool> fixedStep = new("--fixed-step") { Description = "In the window, advance one 60 Hz frame per drawn frame instead of the real frame time (repeatable screenshots)." };

    /// <summary>
    /// Makes an option for a whole number, null when not given. Only a leading sign and digits
    /// pass, so "1.5" or a number too large for int is an error here, while "-3" parses and is left
    /// to the range checks in Build.
    /// </summary>
    static Option<int?> Whole(string name, string description, bool hidden = false) => new(name)
    {
        Description = description,
        HelpName = "N",
        Hidden = hidden,
        CustomParser = r => int.TryParse(Token(r), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v) ? v : Fail<int?>(r, "a whole number"),
    };

    static string Token(ArgumentResult r) => r.Tokens.Count > 0 ? r.Tokens[0].Value : "";

    /// <summary>
    /// Records the error on the argument and returns default, which is null for the nullable types
    /// used here. Null also means "not given", so the recorded error is what stops the run from
    /// going on with a default.
    /// </summary>
    static T? Fail<T>(ArgumentResult r, string what)
    {
        // The argument's parent is the option it belongs to, which gives the name to show:
        // "--level abc" becomes "--level needs a whole number (got 'abc')."
        var name = (r.Parent as OptionResult)?.Option.Name ?? "option";
        r.AddError($"{name} needs {what} (got '{Token(r)}').");
        return default;
    }

    /// <summary>
    /// Null comes back when no page was given and also for an unknown page; only the second adds to
    /// errors.
    /// </summary>
    static string? GalleryPageOf(ParseResult parsed, List<string> errors)
    {
        var page = parsed.GetValue(gallery);
        if (page is null || GameOptions.GalleryPages.Contains(page)) return page;
        errors.Add($"--gallery has the pages {string.Join(", ", GameOptions.GalleryPages)} (got '{page}').");
        return null;
    }

    /// <summary>
    /// An option has to be listed here to be recognised on the command line; declaring the field is
    /// not enough.
    /// </summary>
    static RootCommand BuildCommand() => new("Letterfall: spell a word, drop the letters, save the girl.")
    {
        headless, profile, level, play, pace, frames, seconds, trace, gallery, screenshot, size, seed, offline, msaa, ads, quiet, frameLog, openScreen, fixedStep, fps,
    };

    /// <summary>Parses the arguments; help, version and errors are written to the given writers.</summary>
    public static Result Parse(IReadOnlyList<string> args, TextWriter output, TextWriter error)
    {
        var command = BuildCommand();
        var parsed = command.Parse(args);
        var errors = new List<string>();
        foreach (var e in parsed.Errors) errors.Add(e.Message);

        // The command sets no action of its own, so an action on an error-free parse comes from
        // the built-in help or version option. Errors are tested first because the library can
        // also attach an action to a failed parse.
        if (errors.Count == 0 && parsed.Action is not null)
        {
            // --help or --version: let the library print, then leave.
            int code = parsed.Invoke(new InvocationConfiguration { Output = output, Error = error });
            return new Result(null, code);
        }

        GameOptions? options = null;
        if (errors.Count == 0) options = Build(parsed, errors);
        // Counted again because Build adds errors while it fills the options. What it returned may
        // then hold rejected values and is dropped here.
        if (errors.Count > 0)
        {
            foreach (var message in errors) error.WriteLine($"letterfall: {message}");
            error.WriteLine("Try 'letterfall --help' for the options.");
            return new Result(null, BadArguments);
        }
        return new Result(options, 0);
    }

    /// <summary>
    /// Call it only after an error-free parse. The result is usable only if errors is still empty
    /// afterwards.
    /// </summary>
    static GameOptions Build(ParseResult parsed, List<string> errors)
    {
        int width = GameOptions.DefaultWidth, height = GameOptions.DefaultHeight;
        // Without --size the && stops early and the defaults stay. A failed parse overwrites them
        // with zeros or partial values, which is harmless only because the added error discards
        // the options.
        if (parsed.GetValue(size) is string sizeText && !TryParseSize(sizeText, out width, out height))
            errors.Add($"--size '{sizeText}' is not a size like 540x960 (each side {MinSide} to {MaxSide} pixels).");

        var levelValue = parsed.GetValue(level);
        // A null value matches no relational pattern, so an option that was not given passes this
        // check and the similar ones below.
        if (levelValue is < 1) errors.Add($"--level must be 1 or more (got {levelValue}).");
        var framesValue = parsed.GetValue(frames);
        if (framesValue is <= 0) errors.Add($"--frames must be 1 or more (got {framesValue}).");
        var secondsValue = parsed.GetValue(seconds);
        // Written as a negation so that NaN, for which every comparison is false, is rejected too.
        // The chain reports at most one problem, and the later branches can rely on a positive,
        // finite number: the first asks a throwaway GameOptions whether the time gives at least
        // one frame, the next whether the frame count still fits an int.
        if (secondsValue is double s && !(s > 0 && double.IsFinite(s)))
            errors.Add($"--seconds must be a positive number (got {s.ToString(CultureInfo.InvariantCulture)}).");
        else if (secondsValue is double few && (new GameOptions { Seconds = few }).FrameLimit < 1)
            errors.Add($"--seconds {few.ToString(CultureInfo.InvariantCulture)} gives no frame to run.");
        else if (secondsValue is double many && many * HeadlessHost.FramesPerSecond > int.MaxValue)
            errors.Add($"--seconds {many.ToString(CultureInfo.InvariantCulture)} is more frames than a run can count.");
        if (Services.LocalAdOptions.Problem(parsed.GetValue(ads)) is string adsProblem)
            errors.Add($"--ads: {adsProblem}.");

        IReadOnlyList<IReadOnlyList<string>>? script = null;
        if (parsed.GetValue(play) is string playText)
        {
            script = ParsePlay(playText, out var playError);
            if (playError is not null) errors.Add($"--play: {playError}");
        }

        var fpsValue = parsed.GetValue(fps);
        if (fpsValue is < 0) errors.Add($"--fps must be 0 or more (got {fpsValue}).");

        var paceValue = TypingPace.Fast;
        if (parsed.GetValue(pace) is string paceText)
        {
            if (TypingPace.Parse(paceText) is TypingPace p) paceValue = p;
            else errors.Add($"--pace '{paceText}' is not 'fast' or seconds like 0.3 or 1,2 (0 to 60 each).");
        }

        bool headlessValue = parsed.GetValue(headless);
        var screenshotValue = NonEmpty(parsed, screenshot, errors);
        if (headlessValue && screenshotValue is not null)
            errors.Add("--screenshot needs the window; it cannot be used with --headless.");

        // The initializer is also a checking step: NonEmpty and GalleryPageOf can still add errors
        // while the object is being filled.
        return new GameOptions
        {
            Headless = headlessValue,
            ProfileDir = NonEmpty(parsed, profile, errors),
            Level = levelValue,
            Play = script,
            Pace = paceValue,
            Frames = framesValue,
            Seconds = secondsValue,
            TracePath = NonEmpty(parsed, trace, errors),
            Gallery = parsed.GetResult(gallery) is not null,
            GalleryPage = GalleryPageOf(parsed, errors),
            ScreenshotPath = screenshotValue,
            Width = width,
            Height = height,
            Seed = parsed.GetValue(seed) ?? 1,
            Offline = parsed.GetValue(offline),
            Msaa = parsed.GetValue(msaa),
            AdsSettings = parsed.GetValue(ads),
            Quiet = parsed.GetValue(quiet),
            OpenScreen = parsed.GetValue(openScreen),
            FixedStep = parsed.GetValue(fixedStep),
            FrameLogPath = NonEmpty(parsed, frameLog, errors),
            TargetFps = fpsValue ?? 60,
        };
    }

    /// <summary>
    /// Null means not given and passes; an empty or blank path is an error. The value is returned
    /// unchanged in both cases, without trimming.
    /// </summary>
    static string? NonEmpty(ParseResult parsed, Option<string?> option, List<string> errors)
    {
        var value = parsed.GetValue(option);
        if (value is not null && value.Trim().Length == 0) errors.Add($"{option.Name} needs a path.");
        return value;
    }

    /// <summary>The smallest and largest side of --size: past 4096 a frame costs gigabytes and seconds.</summary>
    public const int MinSide = 64, MaxSide = 4096;

    /// <summary>Reads "540x960" (also with 'X'); each side <see cref="MinSide"/> to <see cref="MaxSide"/> pixels.</summary>
    public static bool TryParseSize(string text, out int width, out int height)
    {
        // Both start at zero, but a false result can leave them partly set: "540xabc" gives width
        // 540 and height 0. Use them only when the result is true.
        width = height = 0;
        var parts = text.Trim().Split('x', 'X');
        if (parts.Length != 2) return false;
        // Digits only: no sign, inner space or separator, so "540 x960" and "-540x960" fail,
        // though spaces around the whole text are trimmed.
        const NumberStyles digits = NumberStyles.None;
        if (!int.TryParse(parts[0], digits, CultureInfo.InvariantCulture, out width)) return false;
        if (!int.TryParse(parts[1], digits, CultureInfo.InvariantCulture, out height)) return false;
        return width is >= MinSide and <= MaxSide && height is >= MinSide and <= MaxSide;
    }

    /// <summary>
    /// Reads the scripted player's words: levels separated by ';', turns by ','. Words are
    /// upper-cased letters A to Z, each optionally followed by '+' (take a video at the next chance);
    /// an empty level (";;") stands for a level played with no word.
    /// </summary>
    public static IReadOnlyList<IReadOnlyList<string>> ParsePlay(string text, out string? error)
    {
        // The first error found is kept and reading goes on, so a list is returned even then;
        // callers must look at error first. For example "cat,,dog+;;sun" gives [CAT, DOG+], [] and
        // [SUN].
        error = null;
        var levels = new List<IReadOnlyList<string>>();
        foreach (var levelText in text.Split(';'))
        {
            var turns = new List<string>();
            foreach (var raw in levelText.Split(','))
            {
                var word = raw.Trim().ToUpperInvariant();
                // Empty turns are skipped, so stray commas do no harm, whereas empty levels are
                // kept below because their position counts.
                if (word.Length == 0) continue;
                // A '+' after a word asks for a video at the next chance (ScriptedAds).
                var letters = word.EndsWith(ScriptedAds.VideoMark) ? word[..^1] : word;
                if (letters.Length == 0) error ??= $"'{raw.Trim()}' has no letters before its '+'.";
                foreach (char c in letters)
                {
                    // Only one trailing mark was cut off, so "CAT++" still has a '+' here and is
                    // refused.
                    if (c is < 'A' or > 'Z')
                    {
                        error ??= $"'{raw.Trim()}' is not a word of letters A to Z.";
                        break;
                    }
                }
                // The word is stored with its '+', since the mark is part of what the scripted
                // player is given.
                turns.Add(word);
            }
            levels.Add(turns);
        }
        // Catches text such as "" or ";", which splits into levels that are all empty. One word
        // anywhere is enough to pass.
        if (error is null && levels.TrueForAll(l => l.Count == 0)) error = "no word given.";
        return levels;
    }
}
