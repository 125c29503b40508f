using Letterfall.Engine;

namespace Letterfall.Game;

/// <summary>
/// The player's profile and the run-time state several subsystems share. Every component reads
/// and writes the fields directly; the profile part is loaded once, when <see cref="Instince"/>
/// is first touched, and written back by <see cref="OnSaveData"/>.
/// </summary>
public sealed class MyGameData
{
    public const string DefaultMonsterLocks = "100000000000";

    static MyGameData? instince;
    static IPreferences? preferences;
    static bool warnedNoStore;

    public int coin;
    public int level;
    // TJLevel: the level being played, for analytics and ad gates; does not move when a level is won
    public int TJLevel;
    public GameStage gameStage = GameStage.daiji;
    // the skin names, in skin order, from the skin catalogue
    public string[] MonsterNames = SkinCatalogue.Names();
    // one character per skin: '1' unlocked, '0' locked
    public string MonsterLocks = DefaultMonsterLocks;
    public int monsterSelectID;
    public int monsterOpenLockPro;
    public int monsterStartID;
    // the level template's candidate letters (its beixuanZM list itself, not a copy)
    public List<string>? zimus;
    public int FirstInLevel;
    public bool isInterstitialADLoad;
    public bool isRewardADLoad;
    public bool hasLoadBanner = true;
    public float MainCameraFieldOfView = 27.3f;
    public int InterstitialADError;
    public int RewardADError;
    public float ADTime = 25f;
    public string? InterstitialADPlacement;
    public string? RewardADPlacement;
    public bool isSound = true;

    /// <summary>
    /// The store the profile lives in: the scene's preferences, as <see cref="Bind"/> took them
    /// from the host's wiring; a memory store (with a warning) when nothing was bound.
    /// </summary>
    public static IPreferences Preferences
    {
        get
        {
            if (preferences == null)
            {
                if (!warnedNoStore)
                {
                    warnedNoStore = true;
                    Log.Warn("game data: no preference store was set; the profile lives in memory only");
                }
                preferences = new MemoryPreferences();
            }
            return preferences;
        }
    }

    /// <summary>Takes the profile's store from the scene's services; the next <see cref="Instince"/> loads from it.</summary>
    public static void Bind(Scene scene)
    {
        preferences = scene.Require<IPreferences>();
        instince = null;
    }

    public static MyGameData Instince
    {
        get
        {
            if (instince == null)
            {
                // Stored before loading so that anything touched during the load sees this same object.
                instince = new MyGameData();
                instince.OnGetData();
            }
            return instince;
        }
    }

    public int Coin
    {
        get => coin;
        set
        {
            coin = value;
            OnSaveData();
        }
    }

    /// <summary>Adds (or with a negative amount spends) coins and saves; the balance stays within 0 and int.MaxValue.</summary>
    public void AddCoins(int amount) => Coin = (int)Math.Clamp((long)coin + amount, 0, int.MaxValue);

    public int Level
    {
        get => level;
        set
        {
            level = value;
            OnSaveData();
        }
    }

    public void OnGetData()
    {
        var p = Preferences;
        isSound = p.GetInt("sound", 1) == 1;
        coin = p.GetInt("coin", 0);
        level = p.GetInt("level", 1);
        MonsterLocks = p.GetString("MonsterLocks", DefaultMonsterLocks);
        monsterSelectID = p.GetInt("monsterSelectID", 0);
        monsterOpenLockPro = p.GetInt("monsterOpenLockPro", 0);
        monsterStartID = p.GetInt("monsterStartID", 0);
        FirstInLevel = p.GetInt("FirstInLevel", 0);
        Repair();
        TJLevel = level;
    }

    public void OnSaveData()
    {
        var p = Preferences;
        p.SetInt("coin", coin);
        p.SetInt("sound", isSound ? 1 : 0);
        p.SetInt("level", level);
        p.SetString("MonsterLocks", MonsterLocks);
        p.SetInt("monsterSelectID", monsterSelectID);
        p.SetInt("monsterOpenLockPro", monsterOpenLockPro);
        p.SetInt("monsterStartID", monsterStartID);
        p.SetInt("FirstInLevel", FirstInLevel);
        p.Save();
    }

    /// <summary>Drops the singleton and its store, so the next <see cref="Instince"/> loads afresh from what is bound next.</summary>
    public static void ResetForTests()
    {
        instince = null;
        preferences = null;
        warnedNoStore = false;
    }

    // A hand-edited or damaged profile must not index past the skin table or load level 0.
    void Repair()
    {
        int skins = MonsterNames.Length;
        if (MonsterLocks.Length != skins || MonsterLocks.Any(c => c != '0' && c != '1'))
        {
            var fixedLocks = new char[skins];
            for (int i = 0; i < skins; i++)
                fixedLocks[i] = i < MonsterLocks.Length && MonsterLocks[i] == '1' ? '1' : '0';
            fixedLocks[0] = '1';
            Log.Warn($"game data: skin locks \"{MonsterLocks}\" repaired to \"{new string(fixedLocks)}\"");
            MonsterLocks = new string(fixedLocks);
        }
        monsterSelectID = InRange("monsterSelectID", monsterSelectID, 0, skins - 1, 0);
        monsterStartID = InRange("monsterStartID", monsterStartID, 0, skins - 1, 0);
        monsterOpenLockPro = InRange("monsterOpenLockPro", monsterOpenLockPro, 0, 100, Math.Clamp(monsterOpenLockPro, 0, 100));
        level = InRange("level", level, 1, int.MaxValue, 1);
        // A balance that once overflowed was saved negative.
        coin = InRange("coin", coin, 0, int.MaxValue, 0);
    }

    static int InRange(string name, int value, int min, int max, int fallback)
    {
        if (value >= min && value <= max) return value;
        Log.Warn($"game data: stored {name} {value} is out of range; using {fallback}");
        return fallback;
    }
}
