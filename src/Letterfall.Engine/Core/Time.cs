namespace Letterfall.Engine;

/// <summary>
/// The virtual clock. The host advances it; nothing in the simulation reads the wall clock,
/// so equal inputs give equal runs.
/// </summary>
public static class Time
{
    public const float FixedStep = 0.02f;

    /// <summary>Seconds of the current frame (the fixed step while fixed steps run).</summary>
    public static float DeltaTime { get; internal set; }

    /// <summary>Seconds of the current frame, even inside a fixed step.</summary>
    public static float FrameDeltaTime { get; internal set; }

    public static float FixedDeltaTime => FixedStep;

    /// <summary>Seconds since the start of the run, on the virtual clock.</summary>
    public static double TimeSinceStart { get; internal set; }

    /// <summary>Seconds since start as a float, for gameplay arithmetic.</summary>
    public static float Now => (float)TimeSinceStart;

    /// <summary>Time at the start of the current fixed step.</summary>
    public static double FixedTime { get; internal set; }

    public static int FrameCount { get; internal set; }

    public static bool InFixedStep { get; internal set; }

    public static void Reset()
    {
        DeltaTime = 0;
        FrameDeltaTime = 0;
        TimeSinceStart = 0;
        FixedTime = 0;
        FrameCount = 0;
        InFixedStep = false;
    }
}
