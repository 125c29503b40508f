using System.Numerics;
using Letterfall.Engine;

namespace Letterfall.Game;

/// <summary>BQCon: the expression bubbles over the characters; one per target at most.</summary>
public sealed class BQCon : Behaviour
{
    public List<GameObject> targets = new();
    public List<GameObject?> biaoqings = new();
    public Camera? UIcamera;

    public override void Awake()
    {
        MyDelegate.OnCreatBiaoqing.Subscribe(OnShowBiaoqing);
        MyDelegate.OnClearBiaoqing.Subscribe(OnClearBiaoqing);
    }

    // The girl asks for help every few seconds for as long as a level waits: a help bubble whose
    // time is up is kept hidden for the next one rather than built again, so waiting allocates nothing.
    readonly Stack<GameObject> spareHelp = new(2);

    public void OnShowBiaoqing(bool isku, GameObject tar)
    {
        int i = targets.IndexOf(tar);
        if (i >= 0)
        {
            var old = biaoqings[i];
            targets.RemoveAt(i);
            biaoqings.RemoveAt(i);
            if (old.IsAlive()) PutAway(old!);
        }
        GameObject? bubble;
        if (!isku && spareHelp.TryPop(out var spare) && spare.IsAlive())
        {
            bubble = spare;
            bubble.SetActive(true);
        }
        else bubble = Instantiate(Scene.Resources.LoadTemplate("UI/biaoqing"), Transform);
        if (bubble is null) return;
        bubble.Transform.LocalScale = Vector3.One;
        var look = bubble.GetComponent<biaoqing>();
        if (look is not null) look.owner = this;
        look?.OnShowBiaoqing(isku, tar, UIcamera);
        biaoqings.Add(bubble);
        targets.Add(tar);
        // A squashed monster bursts into stars; the one that wins the level, into more and bigger ones.
        if (isku && look is not null && tar.GetComponentInParent<MonsterCon>() is { IsGirl: false })
            Stars(bubble.Transform.LocalPosition, MyGameData.Instince.gameStage == GameStage.FailOrSuccess);
    }

    public const string StarSprite = "UI/biaoqing/sparkle";
    const float StarTime = 0.7f;

    /// <summary>
    /// Sparkles flying out from a point of this layer and fading. Directions and sizes are fixed,
    /// not drawn: the game's random stream must not depend on what is shown.
    /// </summary>
    void Stars(Vector3 at, bool big)
    {
        int n = big ? 12 : 7;
        float reach = big ? 300f : 190f, size = big ? 1.5f : 1f;
        for (int i = 0; i < n; i++)
        {
            var star = new GameObject(Scene, "Star", Transform);
            var rt = star.AddComponent<RectTransform>();
            rt.SizeDelta = new Vector2(64, 64);
            var image = star.AddComponent<Image>();
            image.Sprite = StarSprite;
            image.RaycastTarget = false;
            float a = MathF.Tau * (i + 0.25f * (i % 2)) / n;
            var dir = new Vector3(MathF.Cos(a), MathF.Sin(a) * 0.8f + 0.25f, 0);
            float k = size * (i % 3 == 0 ? 1.2f : 0.8f);
            star.Transform.LocalPosition = at;
            star.Transform.LocalScale = Vector3.Zero;
            Tweens.Value(star, 0f, 1f, StarTime, t =>
            {
                float out1 = 1f - (1f - t) * (1f - t);
                star.Transform.LocalPosition = at + dir * (reach * out1);
                float s = k * (t < 0.25f ? t / 0.25f : 1f - 0.5f * (t - 0.25f) / 0.75f);
                star.Transform.LocalScale = new Vector3(s, s, 1);
                image.Color = new Color(1, 1, 1, t < 0.6f ? 1f : 1f - (t - 0.6f) / 0.4f);
            }).OnComplete(() => Destroy(star));
        }
    }

    public void OnClearBiaoqing()
    {
        foreach (var b in biaoqings)
            if (b.IsAlive()) PutAway(b!);
        biaoqings.Clear();
        targets.Clear();
    }

    /// <summary>A help bubble whose time is up goes, with its entry.</summary>
    internal void Expired(GameObject bubble)
    {
        int i = biaoqings.IndexOf(bubble);
        if (i >= 0)
        {
            biaoqings.RemoveAt(i);
            targets.RemoveAt(i);
        }
        PutAway(bubble);
    }

    /// <summary>Hides a help bubble for the next request; a death bubble (its face changed) is destroyed.</summary>
    void PutAway(GameObject bubble)
    {
        var look = bubble.GetComponent<biaoqing>();
        if (look is not null) look.isShow = false;
        if (look is null || look.isKu || !bubble.ActiveSelf)
        {
            Destroy(bubble);
            return;
        }
        bubble.SetActive(false);
        spareHelp.Push(bubble);
    }
}
