using Letterfall.Engine;

namespace Letterfall;

public static class Program
{
    public static int Main(string[] args)
    {
        var parsed = CommandLine.Parse(args, Console.Out, Console.Error);
        if (parsed.Options is not GameOptions options) return parsed.ExitCode;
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
}
