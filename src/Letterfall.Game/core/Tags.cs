using Letterfall.Engine;

namespace Letterfall.Game;

/// <summary>
/// The tag strings the game's rules test and set. Templates carry the same strings as text; this is
/// the one place the code spells them.
/// </summary>
public static class Tags
{
    /// <summary>Letter bodies (the first child of a letter, and its stroke shapes).</summary>
    public const string Zimu = "zimu";
    /// <summary>Every body part of every character, monsters and the girl.</summary>
    public const string Monster = "monster";
    /// <summary>Planks (muban): deadly only while flying.</summary>
    public const string Ban = "ban";
    /// <summary>Balls: deadly only while flying.</summary>
    public const string Ball = "ball";
    /// <summary>Walls and floors: stop arrows, puff smoke under a letter.</summary>
    public const string Wall = "wall";
    /// <summary>Bodies that never press a button; a fan blows them like a character's part.</summary>
    public const string Kong = "kong";
    /// <summary>The ground a bomb stands on: never presses a button.</summary>
    public const string BombDi = "bombDi";
    /// <summary>The default tag of every object nobody tagged.</summary>
    public const string Untagged = GameObject.UntaggedTag;
    /// <summary>Cannon shells: fire where they touch a character, no kill by contact.</summary>
    public const string Paodan = "paodan";
    /// <summary>The boxing glove (quan).</summary>
    public const string Quan = "quan";
    /// <summary>Hazard bodies that kill a character they touch.</summary>
    public const string Ding = "ding";
    /// <summary>The two planks of an on-off board, which hold a standing character up.</summary>
    public const string Onoffban = "onoffban";
    /// <summary>The camera the game is drawn with.</summary>
    public const string MainCamera = Camera.MainCameraTag;
}
