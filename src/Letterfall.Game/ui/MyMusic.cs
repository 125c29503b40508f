using Letterfall.Engine;

namespace Letterfall.Game;

/// <summary>
/// The music under the game: a light loop on the menus and another in play, cross-faded when
/// the screen changes, ducked under the success jingle, silent with the sound switch off and
/// while the game is paused. It only listens to the hub; loops are rendered on a worker thread
/// the first time they are wanted, and never without a sound device.
/// </summary>
public sealed class MyMusic : Behaviour
{
    public const string MenuLoop = "Music/menu";
    public const string PlayLoop = "Music/play";
    const string Jingle = "Sound/success";
    const float CrossFade = 1.2f;
    const float DuckLevel = 0.25f;

    // The loop the screens ask for; read on the worker thread when its render is done. The check
    // and the hand-over to the output happen under the gate, so a loop that finished rendering
    // just before the screens asked for the other one cannot reach the output after it.
    volatile string? wanted;
    readonly object gate = new();
    float duckUntil = float.NegativeInfinity;
    bool paused;
    float level = -1;

    public override void Awake()
    {
        MyDelegate.OnOpenUI.Subscribe(OnOpenUI);
        MyDelegate.OnPlaySound.Subscribe(OnSound);
    }

    public override void Start()
    {
        if (wanted is null) Want(MenuLoop);
    }

    public override void Update() => ApplyLevel();

    public override void OnApplicationPause(bool paused)
    {
        this.paused = paused;
        ApplyLevel();
    }

    public void OnOpenUI(UIType type)
    {
        switch (type)
        {
            case UIType.home:
            case UIType.shop:
                Want(MenuLoop);
                break;
            case UIType.game:
                Want(PlayLoop);
                break;
        }
    }

    void OnSound(string name, float volumeScale)
    {
        if (name != Jingle) return;
        var jingle = Scene.Resources.Load<AudioClip>(Jingle);
        duckUntil = Time.Now + (jingle?.Length ?? 1f);
        ApplyLevel();
    }

    /// <summary>The loop wanted now: null before the first screen.</summary>
    public string? Wanted => wanted;

    /// <summary>The music level now asked of the output: 0 off or paused, low under the jingle, else 1.</summary>
    public float Level => !MyGameData.Instince.isSound || paused ? 0f : Time.Now < duckUntil ? DuckLevel : 1f;

    void Want(string path)
    {
        lock (gate)
        {
            if (wanted == path) return;
            wanted = path;
        }
        Audio.LoadMusic(Scene, path, (output, clip) =>
        {
            // A later screen may have asked for the other loop while this one rendered.
            lock (gate)
                if (wanted == path) output.SetMusic(clip, CrossFade);
        });
    }

    void ApplyLevel()
    {
        float target = Level;
        if (target == level) return;
        // Quick down (a switch, a pause, the jingle), slow back up.
        float seconds = target < level ? 0.15f : 0.6f;
        level = target;
        Scene.GetService<IAudioOutput>()?.SetMusicLevel(target, seconds);
    }
}
