using System.Collections;
using System.Globalization;
using System.Numerics;
using Letterfall.Engine;

namespace Letterfall.Game;

/// <summary>
/// The level controller: loads the level template of the current level number, turns key
/// presses into letter bodies at the slots, releases them when the word is complete, ends
/// turns when everything has come to rest (or after 5 s) and decides the level.
/// </summary>
public sealed class GameCon : Behaviour, IRunSummary
{
    /// <summary>Seconds after the release at which a turn ends even if bodies still move.</summary>
    public const float TurnTimeout = 5f;

    /// <summary>The number of level templates the level numbers loop over.</summary>
    public const int LoopLength = 80;

    /// <summary>World units a letter hangs below the point at which its slot frame is seen.</summary>
    public const float LetterDrop = 1.2f;

    /// <summary>A placed letter's x and y are cut towards zero to steps of 1 / CutPerUnit.</summary>
    public const float CutPerUnit = 10000f;

    /// <summary>
    /// Fixed steps in a row for which everything must be at rest before a turn ends: contact
    /// resolution can zero a falling letter's velocity for a single step at impact.
    /// </summary>
    public const int RestSteps = 5;

    const float FallLimit = -10f;
    const float LetterRest = 0.05f, PlankRest = 0.1f, BallRest = 0.1f, OtherRest = 0.01f;

    levelData? leveldata;
    GameObject? levelInstance;
    int weizhiNum;
    int weizhiUseID;
    List<GameObject> zimuObjs = new();
    List<GameObject> MonsterObjs = new();
    List<GameObject> BanObjs = new();
    List<GameObject> BallObjs = new();
    List<GameObject> OtherObjs = new();
    int MonsterNumNow;
    float nextTime;
    bool startNextTime;
    bool canPanduanObjDong;
    int restSteps;
    // Counts attempts, so an outcome routine of a level already left (reset, skipped) does nothing.
    int attempt;

    // For the run summary and tools; not part of play.
    /// <summary>The template played: the level's own, or the one standing in for it.</summary>
    public string? TemplatePath { get; private set; }
    /// <summary>The template of the level's position of the loop, whether it exists or not.</summary>
    public string? RequestedTemplatePath { get; private set; }
    public RunOutcome Outcome { get; private set; }
    public int Turns { get; private set; }
    public int MonstersLeft => MonsterNumNow;
    public int Slots => weizhiNum;
    public int LettersPlaced => weizhiUseID;
    public levelData? Level => leveldata;
    public IReadOnlyList<GameObject> Letters => zimuObjs;
    string? IRunSummary.Template => TemplatePath;
    string? IRunSummary.StandsInFor => TemplatePath == RequestedTemplatePath ? null : RequestedTemplatePath;
    IReadOnlyList<string> IRunSummary.Candidates => leveldata?.beixuanZM ?? (IReadOnlyList<string>)Array.Empty<string>();

    public override void Awake()
    {
        Scene.SetService<IRunSummary>(this);
        MyDelegate.OnCreatZimuByName.Subscribe(OnCreatZimuByName);
        MyDelegate.OnMonsterDead.Subscribe(OnMonsterDead);
        MyDelegate.OnMeiziDead.Subscribe(OnMeiziDead);
        MyDelegate.OnAddObj.Subscribe(onAddObjs);
        MyDelegate.OnResetGame.Subscribe(OnResetGame);
        MyDelegate.OnNextGame.Subscribe(OnNextGame);
        MyDelegate.OnBackZimu.Subscribe(OnBackZimu);
        OnInitGame();
    }

    /// <summary>The template of a level number: <see cref="LoopLength"/> templates in a loop, the second folder numbered from 31.</summary>
    public static string TemplatePathFor(int level)
    {
        int i = (level - 1) % LoopLength;
        return i <= 31
            ? "Prefabs/Levels/level_" + (i + 1).ToString(CultureInfo.InvariantCulture)
            : "Prefabs/Levels_P2/New_level_" + (i - 1).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The template of a position of the loop (0 is the first level).</summary>
    static string TemplatePathAt(int position) => TemplatePathFor(position + 1);

    /// <summary>
    /// The template a level number plays: its own, or while its position of the loop has none, the
    /// nearest lower position's that exists, so a player is never left without keys; null when
    /// no position from there down has one.
    /// </summary>
    public static string? PlayedTemplatePathFor(int level, Func<string, bool> exists)
    {
        for (int position = (level - 1) % LoopLength; position >= 0; position--)
            if (exists(TemplatePathAt(position))) return TemplatePathAt(position);
        return null;
    }

    /// <summary>The most slots a word can have: more would not fit the screen's width.</summary>
    public const int MaxSlots = 12;

    /// <summary>Why a level cannot be played as its template says, or null: counts the game could never reach.</summary>
    public static string? LevelFault(levelData level)
    {
        if (level.MonsterNum < 1) return $"MonsterNum is {level.MonsterNum}; a level needs a monster to win";
        if (level.weizhiData is not { } row) return "it has no slot row (weizhiData)";
        if (row.weizhiNum < 1 || row.weizhiNum > Math.Min(MaxSlots, row.weizhiPoss.Count))
            return $"weizhiNum is {row.weizhiNum} with {row.weizhiPoss.Count} slot frames";
        if (level.beixuanZM is not { Count: > 0 }) return "it offers no keys (beixuanZM)";
        return null;
    }

    public void OnInitGame()
    {
        var data = MyGameData.Instince;
        int i = (data.level - 1) % LoopLength;
        RequestedTemplatePath = TemplatePathFor(data.level);
        TemplatePath = PlayedTemplatePathFor(data.level, Scene.Resources.HasTemplate) ?? RequestedTemplatePath;
        if (TemplatePath != RequestedTemplatePath)
            Log.Warn($"no level template '{RequestedTemplatePath}' for level {data.level} yet: playing '{TemplatePath}' in its place");
        var template = Scene.Resources.LoadTemplate(TemplatePath);
        levelInstance = template is null ? null : Instantiate(template);
        Log.Info((i + 1).ToString(CultureInfo.InvariantCulture));
        leveldata = levelInstance?.GetComponentInChildren<levelData>(includeInactive: true);
        // A missing or broken level leaves an empty level: no keys, no slots, nothing to win.
        if (levelInstance is null) Log.Error($"no level template '{TemplatePath}' for level {data.level}");
        else if (leveldata is null) Log.Error($"level template '{TemplatePath}' has no levelData");
        else if (LevelFault(leveldata) is string fault)
        {
            // Refused as a whole: half a level would be won at the first death or never take a letter.
            Log.Error($"level template '{TemplatePath}' cannot be played: {fault}");
            Destroy(levelInstance);
            levelInstance = null;
            leveldata = null;
        }

        data.zimus = leveldata?.beixuanZM ?? new List<string>();
        PrepareLetters(data.zimus);
        data.MainCameraFieldOfView = leveldata?.MainCameraFieldOfView ?? levelData.DefaultFieldOfView;
        weizhiNum = leveldata?.weizhiData?.weizhiNum ?? 0;
        weizhiUseID = 0;
        MonsterNumNow = leveldata?.MonsterNum ?? 0;

        zimuObjs = new List<GameObject>();
        MonsterObjs = new List<GameObject>();
        BanObjs = new List<GameObject>();
        BallObjs = new List<GameObject>();
        OtherObjs = new List<GameObject>();

        data.gameStage = GameStage.Zimu;
        nextTime = 0;
        startNextTime = false;
        Outcome = RunOutcome.Undecided;
        Turns = 0;
    }

    /// <summary>
    /// Reads the offered letters' templates and builds their meshes now, behind the home screen or
    /// the curtain: a letter's first key press would otherwise build its mesh in the middle of a frame.
    /// </summary>
    void PrepareLetters(List<string> letters)
    {
        foreach (var letter in letters)
        {
            var path = "Prefabs/zimu2/" + letter;
            if (string.IsNullOrEmpty(letter) || !Scene.Resources.HasTemplate(path) || Scene.Resources.LoadTemplate(path) is null) continue;
            char c = char.ToUpperInvariant(letter[0]);
            LetterMesh.Get(Scene, c);
            LetterMesh.Light(Scene, c);
        }
        if (letters.Count > 0) Scene.Resources.LoadTemplate("Prefabs/Effects/FX_SmokeCollision");
    }

    public void onAddObjs(ObjType kind, GameObject body)
    {
        switch (kind)
        {
            case ObjType.monster: MonsterObjs.Add(body); break;
            case ObjType.ban: BanObjs.Add(body); break;
            case ObjType.ball: BallObjs.Add(body); break;
            case ObjType.other: OtherObjs.Add(body); break;
        }
    }

    public void OnCreatZimuByName(string letter)
    {
        var data = MyGameData.Instince;
        if (weizhiUseID == weizhiNum || data.gameStage == GameStage.FailOrSuccess) return;

        // A letter without a template fills no slot: the slot count and the letter list stay in step.
        var template = Scene.Resources.LoadTemplate("Prefabs/zimu2/" + letter);
        if (template is null)
        {
            Log.Warn($"no letter template for '{letter}': the key is ignored");
            return;
        }

        if (weizhiUseID == 0)
        {
            foreach (var z in zimuObjs) Destroy(z);
            zimuObjs.Clear();
        }

        MyDelegate.OnPlaySound.Invoke("Sound/zimu", 1f);

        var zimu = Instantiate(template, Transform);
        if (zimu is null) return;
        zimuObjs.Add(zimu);
        PlaceAtSlot(zimu);

        MyDelegate.OnChangeKuangStage.Invoke(weizhiUseID, false);
        weizhiUseID++;
        MyDelegate.OnChangeKuangStage.Invoke(weizhiUseID, true);

        if (weizhiUseID == weizhiNum)
        {
            MyDelegate.OnJianpanShow.Invoke(false);
            MyDelegate.OnGameSkinBtnShow.Invoke(true);
            MyDelegate.OnChangeKuangStage.Invoke(weizhiUseID, false);
            foreach (var z in zimuObjs)
            {
                var body = z.GetComponent<Rigidbody>();
                if (body is not null) body.IsKinematic = false;
            }
            Turns++;
            if (data.gameStage == GameStage.Zimu)
            {
                StartCoroutine(startGame());
                MyDelegate.OnGameStart.Invoke();
            }
            StartCoroutine(shuruNextZimu());
        }
    }

    /// <summary>Puts a letter where its slot frame is seen on screen, in the plane z = 0, a little lower.</summary>
    void PlaceAtSlot(GameObject zimu)
    {
        var slots = leveldata?.weizhiData?.weizhiPoss;
        var cam = Camera.MainOf(Scene);
        if (slots is null || weizhiUseID >= slots.Count || slots[weizhiUseID] is null || cam is null)
        {
            Log.Warn($"no slot frame {weizhiUseID} or no main camera for the letter '{zimu.Name}'");
            return;
        }
        var p = slots[weizhiUseID]!.Transform.Position;
        var s = cam.WorldToScreenPoint(p);
        var w = cam.ScreenToWorldPoint(new Vector3(s.X, s.Y, s.Z - p.Z));
        w.Y -= LetterDrop;
        zimu.Transform.Position = new Vector3(Cut(w.X), Cut(w.Y), 0f);
    }

    public static float Cut(float v) => MathF.Truncate(v * CutPerUnit) / CutPerUnit;

    public void OnBackZimu()
    {
        // Once the word is complete its letters are falling: the back key has nothing to take back.
        if (weizhiUseID == 0 || weizhiUseID == weizhiNum || MyGameData.Instince.gameStage == GameStage.FailOrSuccess) return;
        if (zimuObjs.Count > 0)
        {
            Destroy(zimuObjs[^1]);
            zimuObjs.RemoveAt(zimuObjs.Count - 1);
        }
        weizhiUseID--;
    }

    static IEnumerator startGame()
    {
        yield return new WaitForSeconds(0.1f);
        // A girl struck within this moment has lost the level already: a later monster death must not win it.
        var data = MyGameData.Instince;
        if (data.gameStage != GameStage.FailOrSuccess) data.gameStage = GameStage.Gaming;
    }

    IEnumerator shuruNextZimu()
    {
        yield return null;
        startNextTime = true;
        canPanduanObjDong = true;
        restSteps = 0;
        nextTime = 0;
        foreach (var m in MonsterObjs)
        {
            var con = m.IsAlive() ? m.GetComponent<MonsterCon>() : null;
            if (con is not null) con.hasScare = false;
        }
    }

    public override void FixedUpdate()
    {
        // Runs before each physics step, so it judges the state the previous step left.
        if (!canPanduanObjDong) return;
        restSteps = IsAllAtRest() ? restSteps + 1 : 0;
    }

    public override void Update()
    {
        var data = MyGameData.Instince;
        data.ADTime += Time.DeltaTime;
        if (data.gameStage == GameStage.FailOrSuccess) return;

        if (startNextTime)
        {
            nextTime += Time.DeltaTime;
            if (nextTime >= TurnTimeout)
            {
                EndTurn();
                return;
            }
        }
        if (canPanduanObjDong && OnJudgeAllZimuObjStage() && restSteps >= RestSteps) EndTurn();
    }

    void EndTurn()
    {
        nextTime = 0;
        startNextTime = false;
        canPanduanObjDong = false;
        restSteps = 0;
        foreach (var m in MonsterObjs)
        {
            var con = m.IsAlive() ? m.GetComponent<MonsterCon>() : null;
            con?.OnMonsterPlayChaoFengAni();
        }
        OnNextZimu();
    }

    public void OnNextZimu()
    {
        if (MyGameData.Instince.gameStage == GameStage.FailOrSuccess) return;
        weizhiUseID = 0;
        MyDelegate.OnJianpanShow.Invoke(true);
        MyDelegate.OnChangeKuangStage.Invoke(0, true);
    }

    /// <summary>True when every letter and registered body has come to rest.</summary>
    public bool OnJudgeAllZimuObjStage()
    {
        if (MyGameData.Instince.gameStage != GameStage.Gaming) return false;
        bool result = true;
        result &= AllAtRest(zimuObjs, LetterRest, logPlanks: false);
        result &= AllAtRest(BanObjs, PlankRest, logPlanks: true);
        result &= AllAtRest(BallObjs, BallRest, logPlanks: false);
        result &= AllAtRest(OtherObjs, OtherRest, logPlanks: false);
        return result;
    }

    bool IsAllAtRest()
    {
        if (MyGameData.Instince.gameStage != GameStage.Gaming) return false;
        return AllAtRest(zimuObjs, LetterRest, logPlanks: false) & AllAtRest(BanObjs, PlankRest, logPlanks: false)
            & AllAtRest(BallObjs, BallRest, logPlanks: false) & AllAtRest(OtherObjs, OtherRest, logPlanks: false);
    }

    static bool AllAtRest(List<GameObject> bodies, float threshold, bool logPlanks)
    {
        bool result = true;
        for (int i = 0; i < bodies.Count; i++)
        {
            var obj = bodies[i];
            var body = obj.IsAlive() ? obj.GetComponent<Rigidbody>() : null;
            if (body is null) continue;
            float speed = body.Velocity.Length();
            float spin = body.AngularVelocity.Length();
            float y = body.Position.Y;
            if (speed >= threshold || spin >= threshold || y <= FallLimit)
            {
                result = false;
                if (logPlanks)
                    Log.Info(obj.Name + "-----" + speed.ToString(CultureInfo.InvariantCulture) + "----------" +
                             spin.ToString(CultureInfo.InvariantCulture) + "-----------" + y.ToString(CultureInfo.InvariantCulture));
            }
        }
        return result;
    }

    public void OnMonsterDead()
    {
        var data = MyGameData.Instince;
        if (data.gameStage != GameStage.Gaming) return;
        MonsterNumNow--;
        if (MonsterNumNow > 0) return;

        data.gameStage = GameStage.FailOrSuccess;
        Outcome = RunOutcome.Won;
        Log.Info("成功成功成功成功成功成功成功成功成功成功");
        Analytics.Named(Scene, "Level_complete", Analytics.LevelMap(data.TJLevel));
        Analytics.Progression(Scene, ProgressionStatus.Complete, "lv-" + data.TJLevel.ToString(CultureInfo.InvariantCulture));
        MyDelegate.OnSuccessGame.Invoke();
        MyDelegate.OnJianpanShow.Invoke(false);
        MyDelegate.OnGameSkinBtnShow.Invoke(false);
        data.Level = data.level + 1;
        // The next level's looks get built while the success screen is up.
        LevelLooks.PrepareLevel(Scene, data.level);
        StartCoroutine(OnGameSuccess());
    }

    public void OnMeiziDead()
    {
        var data = MyGameData.Instince;
        if (data.gameStage == GameStage.FailOrSuccess) return;
        MyDelegate.OnJianpanShow.Invoke(false);
        data.gameStage = GameStage.FailOrSuccess;
        Outcome = RunOutcome.Lost;
        MyDelegate.OnGameSkinBtnShow.Invoke(true);
        MyDelegate.OnFailGame.Invoke();
        Log.Info("大妹子嗝屁 游戏失败~~~~~~~~");
        Analytics.Named(Scene, "Level_Fail", Analytics.LevelMap(data.TJLevel));
        Analytics.Progression(Scene, ProgressionStatus.Fail, "lv-" + data.TJLevel.ToString(CultureInfo.InvariantCulture));
        StartCoroutine(OnGameFail());
    }

    IEnumerator OnGameSuccess()
    {
        int mine = attempt;
        yield return new WaitForSeconds(2.5f);
        // The player skipped the level meanwhile: its success screen would open over the next one.
        if (mine != attempt) yield break;
        var data = MyGameData.Instince;
        AdRequests.RequestInterstitial(Scene, Placements.LevelComplete, data.TJLevel, UIType.success,
            beforeTry: () => Log.Info("MYDEBUG----" + (MyGameData.Instince.isInterstitialADLoad ? "True" : "False")));
    }

    IEnumerator OnGameFail()
    {
        int mine = attempt;
        yield return new WaitForSeconds(2.5f);
        if (mine != attempt) yield break;
        AdRequests.RequestInterstitial(Scene, Placements.Replay, MyGameData.Instince.level, UIType.fail);
    }

    public void OnNextGame()
    {
        attempt++;
        if (levelInstance.IsAlive()) Destroy(levelInstance);
        else if (leveldata.IsAlive()) Destroy(leveldata!.GameObject);
        foreach (var z in zimuObjs)
        {
            Log.Info("aaaa");
            Destroy(z);
        }
        MonsterObjs.Clear();
        BanObjs.Clear();
        BallObjs.Clear();
        OtherObjs.Clear();
        zimuObjs.Clear();
        MyGameData.Instince.gameStage = GameStage.daiji;
        weizhiUseID = 0;
        MyDelegate.OnClearBiaoqing.Invoke();
        OnInitGame();
    }

    public void OnResetGame()
    {
        attempt++;
        restSteps = 0;
        MonsterObjs.Clear();
        BanObjs.Clear();
        BallObjs.Clear();
        OtherObjs.Clear();
        startNextTime = false;
        nextTime = 0;
        MyGameData.Instince.gameStage = GameStage.Zimu;
        MyDelegate.OnChangeKuangStage.Invoke(weizhiUseID, false);
        weizhiUseID = 0;
        MonsterNumNow = leveldata?.MonsterNum ?? 0;
        foreach (var z in zimuObjs) Destroy(z);
        zimuObjs.Clear();
        // A retry keeps the run's outcome: a loss stays reported until the level is won.
        Turns = 0;
        MyDelegate.OnClearBiaoqing.Invoke();
        MyDelegate.OnChangeKuangStage.Invoke(0, true);
        MyDelegate.OnJianpanShow.Invoke(true);
    }
}
