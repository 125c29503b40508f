namespace Letterfall.Game;

public enum RunOutcome { Undecided, Won, Lost }

/// <summary>
/// What the level controller tells the host about the level in play; the headless host prints
/// it in its summary line. A scene service.
/// </summary>
public interface IRunSummary
{
    /// <summary>Path of the level template in play ("Prefabs/Levels/level_3").</summary>
    string? Template { get; }

    /// <summary>The template of the level's own position when it has none yet and <see cref="Template"/> plays in its place; else null.</summary>
    string? StandsInFor => null;

    RunOutcome Outcome { get; }

    /// <summary>Words released in the current attempt.</summary>
    int Turns { get; }

    int MonstersLeft { get; }

    /// <summary>Letter slots of the level.</summary>
    int Slots { get; }

    /// <summary>The letters the keyboard offers, in key order.</summary>
    IReadOnlyList<string> Candidates { get; }
}
