namespace Letterfall.Engine;

/// <summary>What the command line asked of this run, for the components that care. A scene service.</summary>
public sealed class LaunchSettings
{
    public bool Headless { get; init; }

    /// <summary>The user data folder: preferences, log, analytics.</summary>
    public string ProfileDir { get; init; } = "";

    /// <summary>The scripted player's words (--play): one list of turns per level; null without a script.</summary>
    public IReadOnlyList<IReadOnlyList<string>>? Play { get; init; }

    /// <summary>The --ads value for the ad manager; null when not given.</summary>
    public string? AdsSettings { get; init; }

    public bool Offline { get; init; }

    public bool Gallery { get; init; }

    public int Seed { get; init; } = 1;
}

/// <summary>A player that drives the game by itself (--play); the headless host stops when it is done. A scene service.</summary>
public interface IScriptedPlayer
{
    bool IsDone { get; }
}
