using System.Diagnostics;

namespace Letterfall.Window.Tests;

/// <summary>The built game in a real window on a virtual display: it runs its frames, saves the last one and exits cleanly.</summary>
public sealed class HostDesktopTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("letterfall-desktop-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    static (int Code, string Err) RunGame(params string[] args)
    {
        var psi = new ProcessStartInfo("xvfb-run", ["-a", "-s", "-screen 0 1280x1024x24 -noreset",
            "dotnet", Path.Combine(AppContext.BaseDirectory, "Letterfall.dll"), .. args])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("xvfb-run did not start (.ci/run installs xvfb)");
        var err = p.StandardError.ReadToEndAsync();
        p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return (p.ExitCode, err.Result);
    }

    [Theory]
    [InlineData("540x960", 540, 960)]
    [InlineData("720x1280", 720, 1280)]
    public void Window_runs_its_frames_and_saves_the_last_one(string size, int width, int height)
    {
        var shot = Path.Combine(dir, "shots", "last.png");
        var (code, err) = RunGame("--frames", "20", "--size", size, "--screenshot", shot, "--quiet", "--profile", Path.Combine(dir, "profile"));

        Assert.True(code == 0, $"exit {code}: {err}");
        var png = File.ReadAllBytes(shot);
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, png[..4]);
        // IHDR: width and height, big-endian, right after the signature and chunk header.
        Assert.Equal(width, System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)));
        Assert.Equal(height, System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20)));
        Assert.True(File.Exists(Path.Combine(dir, "profile", "player.log")));
    }
}
