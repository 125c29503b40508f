using System.Numerics;
using Letterfall.Engine;

namespace Letterfall.Game;

/// <summary>
/// biaoqing: one expression bubble. A help bubble lasts 2 s where it appeared; a death bubble
/// follows its character. Either keeps inside the window: beside a speaker near the right edge
/// it turns to the left side, so its tail still meets the speaker.
/// </summary>
public sealed class biaoqing : Behaviour
{
    const float HelpLife = 2f;
    public const string HelpSprite = "UI/biaoqing/help";
    public const string DeadSprite = "UI/biaoqing/dead";
    public const string SadSprite = "UI/biaoqing/sad";
    // Mirror images of the three, their tails to the lower right.
    public const string HelpLeftSprite = "UI/biaoqing/help-left";
    public const string DeadLeftSprite = "UI/biaoqing/dead-left";
    public const string SadLeftSprite = "UI/biaoqing/sad-left";

    public bool isKu;
    public GameObject? target;
    public bool isShow;
    public float showTime;
    public Camera? uiCamera;
    // The layer that keeps a used help bubble for the next one.
    internal BQCon? owner;
    // Drawn to the left of the speaker (the template draws it to the right).
    bool facingLeft;

    /// <summary>Whether the bubble is now drawn to the left of its speaker.</summary>
    public bool FacingLeft => facingLeft;

    public void OnShowBiaoqing(bool isku, GameObject tar, Camera? uicamera)
    {
        isKu = isku;
        target = tar;
        uiCamera = uicamera;
        isShow = true;
        showTime = 0;
        int n = Transform.ChildCount;
        if (n > 0) Transform.GetChild(0).GameObject.SetActive(!isku);
        if (n > 1)
        {
            var dead = Transform.GetChild(1).GameObject;
            dead.SetActive(isku);
            // The girl is not squashed, she is hurt: her bubble is sad, not cross-eyed.
            var image = dead.GetComponent<Image>();
            if (isku && image is not null && tar.GetComponentInParent<MonsterCon>() is { IsGirl: true }) image.Sprite = Facing(SadSprite, facingLeft);
        }
        if (n > 2) Transform.GetChild(2).GameObject.SetActive(!isku);
        Place();
    }

    public override void Update()
    {
        if (!isShow) return;
        if (!isKu)
        {
            showTime += Time.DeltaTime;
            if (showTime < HelpLife) return;
            if (owner.IsAlive()) owner!.Expired(GameObject);
            else Destroy(GameObject);
        }
        else if (target.IsAlive()) Place();
    }

    /// <summary>
    /// Puts the bubble on the interface layer where the target is seen by the scene camera, on
    /// the side of it where the bubble fits in the window.
    /// </summary>
    void Place()
    {
        var main = Camera.MainOf(Scene);
        if (main is null || uiCamera is null || !target.IsAlive()) return;
        var p = target!.Transform.Position;
        var v = main.WorldToViewportPoint(p);
        float depth = v.Z - p.Z;
        Transform.Position = uiCamera.ViewportToWorldPoint(new Vector3(v.X, v.Y, depth));

        var (min, max) = Extent(new Vector2(v.X, v.Y));
        if (min.X > max.X) return;
        var (shift, left) = Fit(new Vector2(v.X, v.Y), min, max, new UIRect(0, 0, 1, 1), facingLeft);
        if (left != facingLeft) Face(left);
        if (shift != Vector2.Zero) Transform.Position = uiCamera.ViewportToWorldPoint(new Vector3(v.X + shift.X, v.Y + shift.Y, depth));
    }

    /// <summary>
    /// The box of the shown parts as drawn to the right of the speaker, in the UI camera's
    /// viewport relative to the speaker's point there; empty (min above max) without parts.
    /// </summary>
    (Vector2 Min, Vector2 Max) Extent(Vector2 at)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        var m = Transform.LocalToWorldMatrix;
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            var child = Transform.GetChild(i);
            if (!child.GameObject.ActiveSelf || child.GameObject.GetComponent<RectTransform>() is not { } rt) continue;
            var r = rt.Rect;
            var lp = child.LocalPosition;
            float x = facingLeft ? -lp.X : lp.X;
            for (int k = 0; k < 2; k++)
            {
                var corner = new Vector3(x + r.X + k * r.Width, lp.Y + r.Y + k * r.Height, lp.Z);
                var seen = uiCamera!.WorldToViewportPoint(Vector3.Transform(corner, m));
                var d = new Vector2(seen.X, seen.Y) - at;
                min = Vector2.Min(min, d);
                max = Vector2.Max(max, d);
            }
        }
        return (min, max);
    }

    /// <summary>
    /// Where a bubble beside a speaker goes so that it stays inside the view. <paramref name="min"/>
    /// and <paramref name="max"/> are the bubble's corners relative to the speaker when it is drawn
    /// to the right (tail to the lower left); drawn to the left it is their mirror image. The side
    /// it is on is kept while it fits; otherwise it changes sides, which keeps the tail on the
    /// speaker. Only what still sticks out (the top of the view, a view narrower than the bubble)
    /// is slid in. A speaker outside the view takes its bubble along with it.
    /// </summary>
    public static (Vector2 Shift, bool Left) Fit(Vector2 speaker, Vector2 min, Vector2 max, UIRect view, bool left)
    {
        if (!view.Contains(speaker)) return (Vector2.Zero, left);
        float Over(bool l)
        {
            float lo = speaker.X + (l ? -max.X : min.X), hi = speaker.X + (l ? -min.X : max.X);
            return MathF.Max(0, view.X - lo) + MathF.Max(0, hi - view.Max.X);
        }
        if (Over(left) > 0 && Over(!left) < Over(left)) left = !left;
        float x0 = speaker.X + (left ? -max.X : min.X), x1 = speaker.X + (left ? -min.X : max.X);
        return (new Vector2(Slide(x0, x1, view.X, view.Max.X), Slide(speaker.Y + min.Y, speaker.Y + max.Y, view.Y, view.Max.Y)), left);
    }

    // How far to move a span so it lies inside [lo, hi]; one wider than that is centred.
    static float Slide(float a, float b, float lo, float hi) =>
        b - a > hi - lo ? (lo + hi - a - b) * 0.5f : a < lo ? lo - a : b > hi ? hi - b : 0f;

    /// <summary>Turns the bubble to one side: its parts mirrored about the speaker, its pictures for that side.</summary>
    void Face(bool left)
    {
        facingLeft = left;
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            var child = Transform.GetChild(i);
            var lp = child.LocalPosition;
            child.LocalPosition = new Vector3(-lp.X, lp.Y, lp.Z);
            if (child.GameObject.GetComponent<Image>() is { } image && image.Sprite is { } sprite) image.Sprite = Facing(sprite, left);
        }
    }

    /// <summary>The bubble picture for a side; other pictures (the sparkle) look the same from both.</summary>
    public static string Facing(string sprite, bool left) => sprite switch
    {
        HelpSprite or HelpLeftSprite => left ? HelpLeftSprite : HelpSprite,
        DeadSprite or DeadLeftSprite => left ? DeadLeftSprite : DeadSprite,
        SadSprite or SadLeftSprite => left ? SadLeftSprite : SadSprite,
        _ => sprite,
    };
}
