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

    /// <returns>0, or <see cref="CommandLine.BadArguments"/> when the --play script was refused.</returns>
    public static int Run(GameOptions options, TextWriter output, Action<Scene>? setup = null, TextWriter? error = null)
    {
        using var host = GameHost.Create(options, audio: null, setup);
        int frames = RunFrames(host);
        output.WriteLine(host.Summary(frames));
        output.Flush();
        if (host.PlayRefusal is string refusal)
        {
            error ??= Console.Error;
            error.WriteLine($"letterfall: --play: {refusal}.");
            error.Flush();
            return CommandLine.BadArguments;
        }
        return 0;
    }

    /// <summary>Runs the frames of the options' bound; returns how many ran.</summary>
    public static int RunFrames(GameHost host)
    {
        int limit = host.Options.FrameLimit ?? (int)(GameOptions.DefaultHeadlessSeconds * FramesPerSecond);
        int frames = 0;
        while (frames < limit)
        {
            host.RunFrame(FrameTime);
            host.EndFrame(default);
            frames++;
            if (IsPlayerDone(host.Scene) || GameHost.StopRequested) break;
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
