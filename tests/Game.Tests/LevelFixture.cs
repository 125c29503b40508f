using System.Numerics;
using Letterfall.Engine;

namespace Letterfall.Game.Tests;

/// <summary>
/// A level controller on a headless scene with fixture level templates: a main camera as the game
/// scene has it, a content folder of its own holding small levels (slot rows, an optional floor)
/// beside copies of the real letter templates, and a record of the hub raises the level controller
/// makes.
/// </summary>
public sealed class LevelFixture : IDisposable
{
    readonly GameTestScene t;
    readonly string dir = Directory.CreateTempSubdirectory("letterfall-level-").FullName;
    public readonly List<string> Raised = new();
    public readonly NamedEvents Named = new();

    public Scene Scene => t.Scene;
    public MemoryLogSink Log => t.Log;
    public GameCon Con { get; private set; } = null!;
    public Camera Camera { get; }

    public LevelFixture()
    {
        t = new GameTestScene();
        var real = Resources.FindContentRoot();
        foreach (var sub in new[] { "Prefabs/zimu2", "Prefabs/Effects" })
        {
            Directory.CreateDirectory(Path.Combine(dir, sub));
            foreach (var f in Directory.GetFiles(Path.Combine(real, sub), "*.json"))
                File.Copy(f, Path.Combine(dir, sub, Path.GetFileName(f)));
        }
        Directory.CreateDirectory(Path.Combine(dir, "Prefabs/Levels"));
        Scene.Resources = new Resources(dir);
        LevelFile.Install(Scene.Resources);
        Scene.SetService<INamedEventAnalytics>(Named);
        Scene.SetService<IProgressionAnalytics>(new RecordingAnalytics());

        var cam = new GameObject(Scene, "Main Camera") { Tag = "MainCamera" };
        cam.Transform.Position = new Vector3(0, 1.8f, -30);
        Camera = cam.AddComponent<Camera>();
        Camera.FieldOfView = 27.3f;

        MyDelegate.OnChangeKuangStage.Subscribe((i, on) => Raised.Add($"kuang {i} {on}"));
        MyDelegate.OnJianpanShow.Subscribe(show => Raised.Add($"jianpan {show}"));
        MyDelegate.OnGameStart.Subscribe(() => Raised.Add("start"));
        MyDelegate.OnPlaySound.Subscribe((path, _) => Raised.Add($"sound {path}"));
        MyDelegate.OnSuccessGame.Subscribe(() => Raised.Add("success"));
        MyDelegate.OnFailGame.Subscribe(() => Raised.Add("fail"));
        MyDelegate.OnOpenUI.Subscribe(ui => Raised.Add($"open {ui}"));
        MyDelegate.ShowInterstitialAds.Subscribe(() => Raised.Add("interstitial"));
    }

    public void Dispose()
    {
        t.Dispose();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Writes fixture level <paramref name="n"/>: slots (letter x positions along y = 3.4 world),
    /// monsters to kill, candidates, and a floor at y = -1 or none (letters then fall forever).
    /// </summary>
    public void WriteLevel(int n, int slots = 3, int monsters = 1, bool floor = true, string candidates = "\"A\", \"B\", \"W\"")
    {
        const float unit = 0.009108f; // world units per slot-row unit at the default field of view
        var frames = string.Join(",\n", Enumerable.Range(0, slots).Select(i =>
            $$"""
                { "name": "S{{i}}", "components": [
                    { "type": "RectTransform", "fields": { "AnchoredPosition": [{{(i - 1) * 1.4f / unit}}, {{(3.4f + GameCon.LetterDrop - 1.8f) / unit}}], "SizeDelta": [126, 150] } },
                    { "type": "Image" }, { "type": "zimuKuang", "fields": { "xian": "@Slots/S{{i}}/X" } }, { "type": "SlotFrameFit" } ],
                  "children": [ { "name": "X", "components": [ { "type": "RectTransform" }, { "type": "Image" } ] } ] }
            """));
        var poss = string.Join(", ", Enumerable.Range(0, slots).Select(i => $"\"@Slots/S{i}#Image\""));
        var json = $$"""
            { "name": "level_{{n}}",
              "components": [ { "type": "levelData", "fields": { "weizhiData": "@Slots#weizhi", "MonsterNum": {{monsters}},
                  "MainCameraFieldOfView": 27.3, "beixuanZM": [{{candidates}}] } } ],
              "children": [
                { "name": "Floor", "active": {{(floor ? "true" : "false")}}, "position": [0, -1.5, 0],
                  "components": [ { "type": "BoxCollider", "fields": { "Size": [30, 1, 4] } } ] },
                { "name": "Slots", "components": [ { "type": "RectTransform" },
                    { "type": "Canvas", "fields": { "RenderMode": "ScreenSpaceCamera", "PlaneDistance": 30 } },
                    { "type": "weizhi", "fields": { "weizhiNum": {{slots}}, "weizhiPoss": [{{poss}}] } } ],
                  "children": [ {{frames}} ] }
              ] }
            """;
        File.WriteAllText(Path.Combine(dir, "Prefabs/Levels", $"level_{n}.json"), json);
    }

    /// <summary>Sets the profile's level and creates the level controller, which loads it.</summary>
    public GameCon Start(int level)
    {
        MyGameData.Instince.Level = level;
        MyGameData.Instince.TJLevel = level;
        Con = new GameObject(Scene, "GameCon").AddComponent<GameCon>();
        return Con;
    }

    public void Type(string word)
    {
        foreach (char c in word) MyDelegate.OnCreatZimuByName.Invoke(c.ToString());
    }

    public void Frames(int n) => t.Frames(n);

    public void Seconds(float s) => t.Seconds(s);

    public bool RunUntil(Func<bool> done, float maxSeconds) => t.RunUntil(done, maxSeconds);

    public GameStage Stage => MyGameData.Instince.gameStage;

    /// <summary>Every named analytics event, in order.</summary>
    public sealed class NamedEvents : INamedEventAnalytics
    {
        public readonly List<(string Name, Dictionary<string, object> Values)> Sent = new();

        public void EnableBackgroundSessions() { }

        public void Initialize(string appId, string channelId, string custom) { }

        public void SendEvent(string eventId, float value, IReadOnlyDictionary<string, object> parameters) =>
            Sent.Add((eventId, new Dictionary<string, object>(parameters)));
    }
}

/// <summary>Holds the ad clock at a value for the outcome routines' gate (runs after the level controller adds the frame time).</summary>
[ExecutionOrder(1000)]
public sealed class PinAdTime : Behaviour
{
    public float value;

    public override void Update() => MyGameData.Instince.ADTime = value;
}
