/*
 * Checks how MyGameData loads, repairs and saves a player's profile through a preference store.
 * Each test starts from reset statics bound to a recording store and, where it needs a stored
 * profile, seeds that store's inner memory directly. The first read of MyGameData.Instince loads
 * the profile, so seeding has to come before it. The tests then compare the fields, the recorded
 * calls or the log lines. The game data, its store and the log are static, which is why the
 * constructor and Dispose both put them back.
 */
using Letterfall.Engine;
using Letterfall.Game;

namespace Letterfall.Game.Tests;

public sealed class CoreGameDataTests : IDisposable
{
    /// <summary>A memory store that writes down every call in order.</summary>
    sealed class RecordingPreferences : IPreferences
    {
        /// <summary>
        /// Tests seed and inspect through Inner, which bypasses Calls, so the list holds only the
        /// traffic that came through the interface.
        /// </summary>
        public readonly MemoryPreferences Inner = new();
        public readonly List<string> Calls = new();
        public int Saves;

        public int GetInt(string key, int def = 0) { Calls.Add("get " + key); return Inner.GetInt(key, def); }
        public float GetFloat(string key, float def = 0) { Calls.Add("get " + key); return Inner.GetFloat(key, def); }
        public string GetString(string key, string def = "") { Calls.Add("get " + key); return Inner.GetString(key, def); }
        public void SetInt(string key, int value) { Calls.Add($"set {key}={value}"); Inner.SetInt(key, value); }
        public void SetFloat(string key, float value) { Calls.Add($"set {key}={value}"); Inner.SetFloat(key, value); }
        public void SetString(string key, string value) { Calls.Add($"set {key}={value}"); Inner.SetString(key, value); }
        public bool HasKey(string key) { Calls.Add("has " + key); return Inner.HasKey(key); }
        public void DeleteKey(string key) => Inner.DeleteKey(key);
        public void DeleteAll() => Inner.DeleteAll();
        /// <summary>
        /// The values are already in Inner by now, so a save is only listed and counted, not passed
        /// on.
        /// </summary>
        public void Save() { Calls.Add("save"); Saves++; }
    }

    readonly RecordingPreferences prefs = new();
    readonly MemoryLogSink log = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this keeps the setting from before
    /// Quiet is switched on.
    /// </summary>
    readonly bool wasQuiet = Log.Quiet;

    public CoreGameDataTests()
    {
        // The reset also drops the bound store, so the bind has to come after it.
        MyGameData.ResetForTests();
        TestStore.Bind(prefs);
        Log.AddSink(log);
        Log.Quiet = true;
    }

    public void Dispose()
    {
        MyGameData.ResetForTests();
        Log.RemoveSink(log);
        Log.Quiet = wasQuiet;
    }

    [Fact]
    public void A_new_object_holds_the_initial_values()
    {
        // Built directly and not through Instince, so no load runs: level is 0 here, against 1
        // after a first load, and the store sees no call.
        var d = new MyGameData();
        Assert.Equal((0, 0, 0, GameStage.daiji), (d.coin, d.level, d.TJLevel, d.gameStage));
        Assert.Equal(new[] { "0-blue", "1-green", "2-orange", "3-red", "4-pink", "5-yellow", "6-smog", "7-cat", "8-plume", "9-tufty", "10-lanky", "11-grizz" }, d.MonsterNames);
        // Twelve characters, one for each of the twelve names above, with only the first set to 1.
        Assert.Equal("100000000000", d.MonsterLocks);
        Assert.Equal((0, 0, 0, 0), (d.monsterSelectID, d.monsterOpenLockPro, d.monsterStartID, d.FirstInLevel));
        Assert.Null(d.zimus);
        Assert.Equal((false, false, true), (d.isInterstitialADLoad, d.isRewardADLoad, d.hasLoadBanner));
        Assert.Equal((27.3f, 0, 0, 25f), (d.MainCameraFieldOfView, d.InterstitialADError, d.RewardADError, d.ADTime));
        Assert.Null(d.InterstitialADPlacement);
        Assert.Null(d.RewardADPlacement);
        Assert.True(d.isSound);
        Assert.Empty(prefs.Calls);
    }

    [Fact]
    public void First_launch_with_empty_preferences_gives_the_defaults()
    {
        // Level and TJLevel come out of the load as 1, not the 0 of a bare object, and loading by
        // itself triggers no store save.
        var d = MyGameData.Instince;
        Assert.Equal((0, 1, 1), (d.coin, d.level, d.TJLevel));
        Assert.Equal("100000000000", d.MonsterLocks);
        Assert.Equal((0, 0, 0, 0), (d.monsterSelectID, d.monsterOpenLockPro, d.monsterStartID, d.FirstInLevel));
        Assert.True(d.isSound);
        Assert.Same(d, MyGameData.Instince);
        Assert.Equal(0, prefs.Saves);
    }

    [Fact]
    public void The_profile_loads_once_in_order_and_TJLevel_follows_level()
    {
        prefs.Inner.SetInt("level", 37);
        prefs.Inner.SetInt("coin", 950);
        prefs.Inner.SetString("MonsterLocks", "110000000001");
        prefs.Inner.SetInt("monsterSelectID", 11);
        prefs.Inner.SetInt("FirstInLevel", 36);

        var d = MyGameData.Instince;
        // A second read must return the loaded object without asking the store again, or the gets
        // below would be listed twice.
        _ = MyGameData.Instince;

        Assert.Equal(new[]
        {
            "get sound", "get coin", "get level", "get MonsterLocks", "get monsterSelectID",
            "get monsterOpenLockPro", "get monsterStartID", "get FirstInLevel",
        }, prefs.Calls);
        // TJLevel has no key of its own; it takes the loaded level, hence 37 twice.
        Assert.Equal((950, 37, 37, "110000000001", 11, 36), (d.coin, d.level, d.TJLevel, d.MonsterLocks, d.monsterSelectID, d.FirstInLevel));
    }

    [Fact]
    public void A_save_writes_every_stored_field_in_order_then_one_store_save()
    {
        var d = MyGameData.Instince;
        // Drops the gets made by the load, leaving only what the save does.
        prefs.Calls.Clear();
        d.coin = 300;
        d.level = 5;
        d.MonsterLocks = "100100000000";
        (d.monsterSelectID, d.monsterOpenLockPro, d.monsterStartID, d.FirstInLevel) = (3, 40, 4, 5);
        d.isSound = false;

        d.OnSaveData();

        // The sound flag is stored as an int, so false shows up as 0. TJLevel is not written, and
        // the store's save comes last, after the values are set.
        Assert.Equal(new[]
        {
            "set coin=300", "set sound=0", "set level=5", "set MonsterLocks=100100000000", "set monsterSelectID=3",
            "set monsterOpenLockPro=40", "set monsterStartID=4", "set FirstInLevel=5", "save",
        }, prefs.Calls);
    }

    [Theory]
    [InlineData(1, true, 1)]
    [InlineData(0, false, 0)]
    [InlineData(2, false, 0)]
    [InlineData(-1, false, 0)]
    public void Sound_is_on_only_for_a_stored_1_and_saves_back_as_1_or_0(int stored, bool on, int saved)
    {
        // The stored 2 and -1 load as off and go back as 0, so one load and save brings the key
        // down to 1 or 0.
        prefs.Inner.SetInt("sound", stored);

        var d = MyGameData.Instince;
        Assert.Equal(on, d.isSound);
        d.OnSaveData();
        Assert.Equal(saved, prefs.Inner.GetInt("sound", 99));
    }

    [Fact]
    public void Writing_Coin_or_Level_saves_fields_changed_only_in_memory()
    {
        var d = MyGameData.Instince;
        // A bare field write stays in memory until something saves. The Coin setter then saves the
        // whole profile, so this 1 arrives along with the 100; the Level setter does the same
        // below and brings Saves to 2.
        d.FirstInLevel = 1;
        d.Coin = 100;
        Assert.Equal((1, 100, 1), (prefs.Inner.GetInt("FirstInLevel"), prefs.Inner.GetInt("coin"), prefs.Saves));

        d.FirstInLevel = 2;
        d.Level = 2;
        Assert.Equal((2, 2, 2), (prefs.Inner.GetInt("FirstInLevel"), prefs.Inner.GetInt("level"), prefs.Saves));
        Assert.Equal((100, 2), (d.Coin, d.Level));
    }

    [Fact]
    public void Winning_level_80_stores_81_while_TJLevel_still_names_the_level_played()
    {
        prefs.Inner.SetInt("level", 80);
        var d = MyGameData.Instince;

        // Reads 80 and writes 81 through the property, which saves. TJLevel keeps the 80 it was
        // given at load.
        d.Level += 1;

        Assert.Equal(81, prefs.Inner.GetInt("level"));
        Assert.Equal((81, 80), (d.level, d.TJLevel));
        // Throws away the loaded object and reads the same store afresh, as a restart of the game
        // would.
        MyGameData.ResetForTests();
        TestStore.Bind(prefs);
        Assert.Equal(81, MyGameData.Instince.level);
    }

    /// <summary>
    /// The lock string is brought to twelve characters: "1001" is filled up with zeros and the
    /// longer one loses its tail. In the second row the x becomes 0 and the first character becomes
    /// 1. Skins 12 and -3 fall back to 0, and levels 0 and -5 become 1.
    /// </summary>
    [Theory]
    // a damaged profile must not break the skin table or the level loop
    [InlineData("1001", 0, 1, "100100000000", 0, 1)]
    [InlineData("01x0000000001111", 12, 0, "110000000000", 0, 1)]
    [InlineData("100000000000", -3, -5, "100000000000", 0, 1)]
    [InlineData("100000000001", 11, 7, "100000000001", 11, 7)]
    public void A_damaged_profile_is_repaired_and_logged(string locks, int select, int level, string fixedLocks, int fixedSelect, int fixedLevel)
    {
        prefs.Inner.SetString("MonsterLocks", locks);
        prefs.Inner.SetInt("monsterSelectID", select);
        prefs.Inner.SetInt("level", level);

        var d = MyGameData.Instince;

        Assert.Equal((fixedLocks, fixedSelect, fixedLevel), (d.MonsterLocks, d.monsterSelectID, d.level));
        // The last row is already valid, so it must log nothing; a line is expected only where a
        // value changed.
        bool repaired = locks != fixedLocks || select != fixedSelect || level != fixedLevel;
        Assert.Equal(repaired, log.Lines.Any(l => l.Message.StartsWith("game data:")));
    }

    [Fact]
    public void Without_a_store_the_profile_lives_in_memory_and_says_so_once()
    {
        // Undoes the binding made in the constructor, so the load finds no store.
        MyGameData.ResetForTests();
        var d = MyGameData.Instince;
        d.Coin = 5;
        d.Level = 3;
        // The load and two saving setters have run by now, yet the notice may appear only once.
        Assert.Single(log.Lines, l => l.Message.Contains("no preference store"));
        Assert.Equal(5, MyGameData.Preferences.GetInt("coin"));
    }
}
