namespace Letterfall.Game;

// The shared enumerations; their values are stored and traced as 32-bit integers, so they never move.

public enum GameStage
{
    daiji = 0,          // standby
    Zimu = 1,           // spelling
    Gaming = 2,         // letters released
    FailOrSuccess = 3,  // level decided
}

/// <summary>The kind under which a body registers with the level controller.</summary>
public enum ObjType
{
    monster = 0,
    ban = 1,    // plank
    ball = 2,
    zimu = 3,   // letter
    meizi = 4,  // the girl
    other = 5,
}

/// <summary>The screens the router opens.</summary>
public enum UIType
{
    home = 0,
    game = 1,
    shop = 2,
    success = 3,
    getSkin = 4,
    fail = 5,
    next = 6,
    nextLevel = 7,
    skinToSuccess = 8,
    duanwang = 9,   // offline notice
}

public enum MonsterType
{
    Blue = 0,
    Green = 1,
    Orange = 2,
    Red = 3,
    Pink = 4,
    Yellow = 5,
}

public enum MonsterClockStage
{
    normal = 0,
    select = 1,
    clock = 2,
}
