using System.Runtime.InteropServices;
using Letterfall.Engine;

namespace Letterfall;

public static class Program
{
    public static int Main(string[] args)
    {
        var parsed = CommandLine.Parse(args, Console.Out, Console.Error);
        if (parsed.Options is not GameOptions options) return parsed.ExitCode;
        // The first Ctrl+C or TERM ends the run cleanly (summary, trace and log complete); a second one kills.
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnStopSignal);
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnStopSignal);
        try
        {
            return options.Headless
                ? HeadlessHost.Run(options, Console.Out)
                : DesktopHost.Run(options, Console.Error);
        }
        catch (Exception ex)
        {
            // Components log their own failures; this is the host itself failing.
            Log.Exception(ex, "letterfall");
            Console.Error.WriteLine($"letterfall: {ex.Message}");
            return 1;
        }
    }

    static void OnStopSignal(PosixSignalContext context)
    {
        if (GameHost.StopRequested) return;
        context.Cancel = true;
        GameHost.RequestStop();
    }
}
