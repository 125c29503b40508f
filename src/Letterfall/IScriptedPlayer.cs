namespace Letterfall;

/// <summary>A player that drives the game by itself (--play); the headless host stops when it is done. A scene service.</summary>
public interface IScriptedPlayer
{
    bool IsDone { get; }
}
