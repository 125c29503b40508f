using System.Globalization;
using System.Numerics;
using Letterfall.Engine;

namespace Letterfall.Game;

/// <summary>
/// jianpan: the keyboard panel. It offers the level's candidate letters as one centred row of
/// keys and turns presses into letters for the level controller; keys are never used up.
/// </summary>
public sealed class jianpan : Behaviour
{
    public const float KeySpacing = 173.61111f;
    // Six keys at full size fill the panel's width; a longer row shrinks to fit rather than run off screen.
    public const int KeysAtFullSize = 6;

    // zimu: fixed letter keys named by their lower-case letter (may be empty).
    public List<Button?> zimu = new();
    public Button? back;
    // zimu2: the candidate keys of the current level, built at run time.
    List<Button> zimu2 = new();
    // The letter each candidate key sends, beside zimu2 (the physical keyboard looks keys up by it).
    readonly List<char> keyLetters = new();

    public IReadOnlyList<Button> CandidateKeys => zimu2;

    // The keyboard slides in for half a second; letters typed meanwhile wait for their keys.
    const float ArrivalTime = 1f;
    double arrivingSince = double.NaN;

    public override void Awake()
    {
        foreach (var key in zimu)
        {
            if (key is null) continue;
            var name = key.Name;
            key.OnClick += () => zimuClick(name);
        }
        if (back is not null) back.OnClick += OnBackClick;
        MyDelegate.OnNextGame.Subscribe(OnClearZimu);

        var screen = Scene.Screen;
        // The panel hangs from the bottom edge of the window; measured on the play frame, so it
        // rests the same way below every window.
        float shift = PanelShift(PlayFrame.Width(screen.Width, screen.Height), PlayFrame.Height(screen.Width, screen.Height));
        var at = Transform.Position;
        Log.Info(shift.ToString(CultureInfo.InvariantCulture) + "------------" + screen.Width + "-----------" + screen.Height +
                 "-----------" + string.Create(CultureInfo.InvariantCulture, $"({at.X}, {at.Y}, {at.Z})"));
        var p = Transform.LocalPosition;
        Transform.LocalPosition = new Vector3(p.X, p.Y - shift, p.Z);
        zimu2 = new List<Button>();

        var ui = UISystem.Of(Scene);
        ui.KeyRouter = FindKey;
        ui.BackKey = back;
        ui.KeysArriving = Arriving;
        MyDelegate.OnJianpanShow.Subscribe(OnJianpanShow);
    }

    void OnJianpanShow(bool show) => arrivingSince = show ? Time.TimeSinceStart : double.NaN;

    // A player who types the moment the level opens gets the same letters as one who waits.
    bool Arriving() => !double.IsNaN(arrivingSince) && Time.TimeSinceStart - arrivingSince <= ArrivalTime;

    /// <summary>How far the panel moves down for a view of this size (30 for 9:16, more for taller).</summary>
    public static float PanelShift(float width, float height) =>
        width <= 0 ? 30f : (float)((421.875 / width * height - 750.0) * 0.5 + 30.0);

    /// <summary>Local x of candidate key <paramref name="i"/> of <paramref name="n"/>, centring the row.</summary>
    public static float KeyX(int i, int n) =>
        KeyScale(n) * (n % 2 == 1 ? KeySpacing * (i - n / 2) : KeySpacing * (i + 0.5f - n / 2));

    /// <summary>Scale of every key of a row of <paramref name="n"/>: 1 up to six keys, smaller beyond.</summary>
    public static float KeyScale(int n) => n <= KeysAtFullSize ? 1f : (float)KeysAtFullSize / n;

    public void OnGameInit()
    {
        OnClearZimu();
        var zimus = MyGameData.Instince.zimus ?? new List<string>();
        int n = zimus.Count;
        Log.Info(Scene.Screen.Width + "------------" + KeySpacing.ToString(CultureInfo.InvariantCulture));
        if (n <= 0) return;
        var template = Scene.Resources.LoadTemplate("UI/zimu");
        // The screen opens with the keyboard sliding in.
        arrivingSince = Time.TimeSinceStart;
        for (int i = 0; i < n; i++)
        {
            var keyObj = Instantiate(template, Transform);
            var button = keyObj?.GetComponent<Button>();
            if (keyObj is null || button is null)
            {
                Log.Warn("the key template \"UI/zimu\" is missing or has no button");
                if (keyObj is not null) Destroy(keyObj);
                continue;
            }
            char c = string.IsNullOrEmpty(zimus[i]) ? ' ' : zimus[i][0];
            if (c >= 'a' && c <= 'z') c = (char)(c - 32);
            zimu2.Add(button);
            keyLetters.Add(c);
            if (keyObj.Transform.ChildCount > 0)
            {
                var image = keyObj.Transform.GetChild(0).GameObject.GetComponent<Image>();
                if (image is not null)
                {
                    image.Sprite = "UI/zimu/" + c;
                    image.SetNativeSize();
                }
            }
            keyObj.Transform.LocalScale = new Vector3(KeyScale(n), KeyScale(n), 1f);
            keyObj.Transform.LocalPosition = new Vector3(KeyX(i, n), 0, 0);
            char letter = c;
            button.OnClick += () => zimuClick(letter);
        }
    }

    public void setZimuAni(int index)
    {
        Log.Info(index.ToString(CultureInfo.InvariantCulture));
        if (index < 0 || index >= zimu2.Count) return;
        float pulse = 1.05f * KeyScale(zimu2.Count);
        Tweens.Scale(zimu2[index].Transform, new Vector3(pulse, pulse, 1.05f), 0.5f)
            .SetEase(Ease.Linear)
            .SetLoops(10000, LoopType.Yoyo);
    }

    public void zimuClick(string name)
    {
        if (string.IsNullOrEmpty(name)) return;
        MyDelegate.OnCreatZimuByName.Invoke(((char)(name[0] - 32)).ToString());
    }

    public void zimuClick(char c) => MyDelegate.OnCreatZimuByName.Invoke(c.ToString());

    public void OnBackClick() => MyDelegate.OnBackZimu.Invoke();

    public void OnClearZimu()
    {
        foreach (var key in zimu2)
            if (key.IsAlive()) Destroy(key.GameObject);
        zimu2.Clear();
        keyLetters.Clear();
        arrivingSince = double.NaN;
    }

    /// <summary>The candidate key a typed character stands for, or null when the level does not offer it.</summary>
    Button? FindKey(char typed)
    {
        char c = typed >= 'a' && typed <= 'z' ? (char)(typed - 32) : typed;
        for (int i = 0; i < zimu2.Count; i++)
            if (keyLetters[i] == c && zimu2[i].IsAlive() && zimu2[i].GameObject.ActiveInHierarchy) return zimu2[i];
        return null;
    }
}
