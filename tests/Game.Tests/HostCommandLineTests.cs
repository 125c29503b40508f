/*
 * Pins down which command lines give which GameOptions and which are refused. The Parse helper
 * catches both output streams and returns them with a result that holds options, or, for help and
 * errors, none. Theories write the arguments as one string and split it at spaces, so a value with
 * a space in it needs the array form. The last test calls DesktopHost.Run itself and changes
 * environment variables around the call.
 */
using Letterfall.Engine;

namespace Letterfall.Game.Tests;

public sealed class HostCommandLineTests
{
    static (CommandLine.Result Result, string Out, string Err) Parse(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var result = CommandLine.Parse(args, output, error);
        return (result, output.ToString(), error.ToString());
    }

    [Fact]
    public void Every_option_reaches_the_options_record()
    {
        // The values also cover spelling: lower-case words with a space after the comma, an
        // upper-case X in the size, a seed that starts with a dash yet is taken as a value, and
        // --gallery followed by another option instead of a page name.
        var (result, _, err) = Parse("--headless", "--profile", "/tmp/p", "--level", "12", "--play", "cat, dog;sun",
            "--frames", "90", "--seconds", "2.5", "--trace", "t.jsonl", "--gallery", "--size", "720X1280",
            "--seed", "-7", "--offline", "--msaa", "--ads", "ads.json", "--quiet", "--fixed-step",
            "--frame-log", "f.tsv", "--fps", "0", "--pace", "1,2");

        Assert.Equal("", err);
        Assert.Equal(0, result.ExitCode);
        var o = result.Options!;
        Assert.True(o.Headless && o.Gallery && o.Offline && o.Msaa && o.Quiet && o.FixedStep);
        Assert.Equal("/tmp/p", o.ProfileDir);
        Assert.Equal(12, o.Level);
        // The semicolon separates levels and the comma the turns within one, so the script is a
        // level of two words and a level of one; words arrive trimmed and in upper case.
        Assert.Equal(new[] { new[] { "CAT", "DOG" }, new[] { "SUN" } }, o.Play!.Select(l => l.ToArray()).ToArray());
        Assert.Equal(90, o.Frames);
        Assert.Equal(2.5, o.Seconds);
        Assert.Equal(90, o.FrameLimit); // 2.5 s is 150 frames; the smaller bound wins
        Assert.Equal("t.jsonl", o.TracePath);
        Assert.Equal((720, 1280), (o.Width, o.Height));
        Assert.Equal(-7, o.Seed);
        Assert.Equal("ads.json", o.AdsSettings);
        Assert.Equal("f.tsv", o.FrameLogPath);
        // Zero is a legal value here, while -1 is among the refused arguments below.
        Assert.Equal(0, o.TargetFps);
        Assert.Equal(new TypingPace(1, 2), o.Pace);
    }

    [Fact]
    public void No_arguments_mean_a_window_with_defaults()
    {
        var o = Parse().Result.Options!;
        Assert.False(o.Headless || o.FixedStep);
        // An absent bound is null, not 0 or a default number of frames.
        Assert.Null(o.FrameLimit);
        Assert.Equal((GameOptions.DefaultWidth, GameOptions.DefaultHeight, 1), (o.Width, o.Height, o.Seed));
        Assert.Null(o.Play);
    }

    [Theory]
    [InlineData("--seconds 1", 60)]
    [InlineData("--seconds 0.01", 1)]
    [InlineData("--seconds 2.5 --frames 400", 150)]
    [InlineData("--frames 7", 7)]
    public void Frame_limit_is_the_nearer_bound(string args, int frames)
    {
        // A second counts as 60 frames: 2.5 s gives 150, which beats 400. For 0.01 s the product
        // is 0.6, and the limit must come out as 1, not 0.
        Assert.Equal(frames, Parse(args.Split(' ')).Result.Options!.FrameLimit);
    }

    [Theory]
    [InlineData("--gallery", "Scenes/Gallery")]
    [InlineData("--gallery characters", "Scenes/Gallery")]
    [InlineData("--gallery gadgets --size 540x960", "Scenes/GalleryGadgets")]
    public void The_gallery_opens_the_page_asked_for(string args, string scene)
    {
        var o = Parse(args.Split(' ')).Result.Options!;
        Assert.True(o.Gallery);
        Assert.Equal(scene, GameHost.GalleryPath(o.GalleryPage));
    }

    [Theory]
    [InlineData("--bogus", "--bogus")]
    [InlineData("--frames 0", "--frames")]
    [InlineData("--fps -1", "--fps")]
    [InlineData("--frame-log", "--frame-log")]
    [InlineData("--frames -3", "--frames")]
    [InlineData("--frames ten", "--frames")]
    [InlineData("--frames", "--frames")]
    [InlineData("--seconds 0", "--seconds")]
    [InlineData("--seconds NaN", "--seconds")]
    [InlineData("--seconds soon", "--seconds")]
    [InlineData("--level 0", "--level")]
    [InlineData("--level 2.5", "--level")]
    [InlineData("--seed x", "--seed")]
    [InlineData("--size 540", "--size")]
    [InlineData("--size 540x", "--size")]
    [InlineData("--size 0x960", "--size")]
    [InlineData("--size 540x960x2", "--size")]
    [InlineData("--size -540x960", "--size")]
    [InlineData("--size 99999x960", "--size")]
    [InlineData("--size 8192x8192", "--size")]
    [InlineData("--size 540x4097", "--size")]
    [InlineData("--seconds 1e-300", "--seconds")]
    [InlineData("--seconds 1e300", "--seconds")]
    [InlineData("--ads init=1e300", "--ads")]
    [InlineData("--ads load=3601", "--ads")]
    [InlineData("--ads fill=2", "--ads")]
    [InlineData("--ads reward=0", "--ads")]
    [InlineData("--play C4T", "--play")]
    [InlineData("--play ,;", "--play")]
    [InlineData("--pace slow", "--pace")]
    [InlineData("--headless --screenshot a.png", "--screenshot")]
    [InlineData("--profile", "--profile")]
    [InlineData("stray", "stray")]
    [InlineData("--gallery toys", "--gallery")]
    public void Bad_arguments_exit_2_with_a_message_naming_them(string args, string named)
    {
        // The cases differ in kind: a missing value, text that is no number, NaN, numbers out of
        // range at both ends (1e-300 is above zero and still refused), sizes with one part or
        // three, and two options that cannot go together, --headless with --screenshot.
        var (result, _, err) = Parse(args.Split(' '));
        Assert.Equal(CommandLine.BadArguments, result.ExitCode);
        // Options must be null on an error, so a caller cannot start a game from a half-read line.
        Assert.Null(result.Options);
        Assert.Contains(named, err);
        Assert.Contains("--help", err);
    }

    [Fact]
    public void Help_lists_every_option_and_exits_0()
    {
        var (result, output, _) = Parse("--help");
        Assert.Equal(0, result.ExitCode);
        Assert.Null(result.Options);
        foreach (var option in new[] { "--headless", "--profile", "--level", "--play", "--frames", "--seconds", "--trace",
                     "--gallery", "--screenshot", "--size", "--seed", "--offline", "--msaa", "--ads", "--quiet", "--frame-log", "--pace" })
            Assert.Contains(option, output);
    }

    [Theory]
    [InlineData("CAT", "CAT")]
    [InlineData(" cat , Dog ", "CAT,DOG")]
    [InlineData("CAT;;DOG", "CAT;;DOG")]
    [InlineData("A,B;C", "A,B;C")]
    public void Play_script_splits_levels_and_turns(string text, string expected)
    {
        // Joining the lists again shows their structure: CAT;;DOG must come back with its empty
        // middle level, so DOG stays in third place.
        var levels = CommandLine.ParsePlay(text, out var error);
        Assert.Null(error);
        Assert.Equal(expected, string.Join(';', levels.Select(l => string.Join(',', l))));
    }

    [Fact]
    public void No_display_without_headless_names_the_ways_out()
    {
        // The variables belong to the whole process, so their values are kept here and put back in
        // the finally block even when an assertion throws.
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        var wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        try
        {
            // A null value deletes the variable, so the host finds neither display named.
            Environment.SetEnvironmentVariable("DISPLAY", null);
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", null);
            var error = new StringWriter();
            int code = DesktopHost.Run(new GameOptions { Quiet = true }, error);
            Assert.Equal(DesktopHost.NoDisplay, code);
            Assert.Contains("--headless", error.ToString());
            Assert.Contains("xvfb-run", error.ToString());
        }
        finally
        {
            Environment.SetEnvironmentVariable("DISPLAY", display);
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", wayland);
        }
    }
}
