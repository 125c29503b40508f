namespace Letterfall.Game;

/// <summary>
/// The ad placements: the names a screen asks an ad for, which the ad manager pays or routes by
/// and the analytics events report.
/// </summary>
public static class Placements
{
    // Interstitials, by the screen they lead to.
    public const string LevelComplete = "Level_Complete";
    public const string Replay = "Replay";
    public const string Claim = "Claim";
    public const string SkinLost = "skin_lost";

    // Rewarded videos, by what they pay.
    public const string SkipLevel = "Skip_Level";
    public const string MultiplyClaim = "Multiply_CLAIM";
    public const string UnlockSkin = "Unlock_skin";
    public const string SkinGetMoney = "skin_GetMoney";
}
