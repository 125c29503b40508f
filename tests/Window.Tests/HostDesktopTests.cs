namespace Letterfall.Window.Tests;

/// <summary>The built game in a real window on a virtual display: it runs its frames, saves the last one and exits cleanly.</summary>
public sealed class HostDesktopTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("letterfall-desktop-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    [WindowTheory]
    [InlineData("540x960", 540, 960)]
    [InlineData("720x1280", 720, 1280)]
    public void Window_runs_its_frames_and_saves_the_last_one(string size, int width, int height)
    {
        var shot = Path.Combine(dir, "shots", "last.png");
        var run = WindowRunner.Game($"--frames 20 --size {size} --screenshot {shot} --quiet --profile {Path.Combine(dir, "profile")}");

        Assert.True(run.ExitCode == 0, run.ToString());
        var png = File.ReadAllBytes(shot);
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, png[..4]);
        // IHDR: width and height, big-endian, right after the signature and chunk header.
        Assert.Equal(width, System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)));
        Assert.Equal(height, System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20)));
        Assert.True(File.Exists(Path.Combine(dir, "profile", "player.log")));
    }

    [WindowFact]
    public void Without_a_display_the_game_names_the_ways_out()
    {
        var run = WindowRunner.Game($"--frames 2 --quiet --profile {Path.Combine(dir, "profile")}", virtualDisplay: false);
        Assert.Equal(1, run.ExitCode);
        Assert.Contains("--headless", run.Stderr);
        Assert.Contains("xvfb-run", run.Stderr);
    }
}
