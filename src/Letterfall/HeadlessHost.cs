using Letterfall.Engine;

namespace Letterfall;

/// <summary>
/// Runs the game with no window: 60 frames per virtual second, as fast as the machine allows,
/// until --frames/--seconds (60 s by default) or until the scripted player is done; then one
/// JSON summary line on stdout.
/// </summary>
public static class HeadlessHost
{
    public const int FramesPerSecond = 60;
    public const float FrameTime = 1f / FramesPerSecond;

    /// <returns>
    /// <see cref="GameHost.WiringFailed"/> when the scene missed a service it requires (the run
    /// stops at once: a headless run is a developer's, a test's or a tool's, and a game wired
    /// wrong proves nothing); else 0, or what the --play script left (<see cref="GameHost.PlayExitCode"/>).
    /// </returns>
    public static int Run(GameOptions options, TextWriter output, Action<Scene>? setup = null, TextWriter? error = null)
    {
        error ??= Console.Error;
        if (GameHost.TryCreate(options, error, out var created, setup: setup) is int refused) return refused;
        using var host = created;
        int frames = RunFrames(host);
        output.WriteLine(host.Summary(frames));
        output.Flush();
        if (host.WiringFault is string fault)
        {
            error.WriteLine($"letterfall: {fault}.");
            error.Flush();
            return GameHost.WiringFailed;
        }
        int code = host.PlayExitCode(error);
        error.Flush();
        return code;
    }

    /// <summary>
    /// Runs the frames of the options' bound, or until a required service turns out missing, the
    /// player is done or <paramref name="stopWhen"/> says so after a frame; returns how many ran.
    /// </summary>
    public static int RunFrames(GameHost host, Func<GameHost, bool>? stopWhen = null)
    {
        int limit = host.Options.FrameLimit ?? (int)(GameOptions.DefaultHeadlessSeconds * FramesPerSecond);
        int frames = 0;
        while (frames < limit && host.Scene.MissingServices.Count == 0)
        {
            host.RunFrame(FrameTime);
            host.EndFrame(default);
            frames++;
            if (IsPlayerDone(host.Scene) || GameHost.StopRequested || stopWhen?.Invoke(host) == true) break;
        }
        return frames;
    }

    static bool IsPlayerDone(Scene scene)
    {
        var player = scene.GetService<IScriptedPlayer>();
        if (player is null) return false;
        try { return player.IsDone; }
        catch (Exception ex)
        {
            Log.Exception(ex, "scripted player");
            return true;
        }
    }
}
