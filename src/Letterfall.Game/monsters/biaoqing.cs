using System.Numerics;
using Letterfall.Engine;

namespace Letterfall.Game;

/// <summary>biaoqing: one expression bubble. A help bubble lasts 2 s where it appeared; a death bubble follows its character.</summary>
public sealed class biaoqing : Behaviour
{
    const float HelpLife = 2f;
    public const string SadSprite = "UI/biaoqing/sad";

    public bool isKu;
    public GameObject? target;
    public bool isShow;
    public float showTime;
    public Camera? uiCamera;
    // The layer that keeps a used help bubble for the next one.
    internal BQCon? owner;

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
            if (isku && image is not null && tar.GetComponentInParent<MonsterCon>() is { IsGirl: true }) image.Sprite = SadSprite;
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

    /// <summary>Puts the bubble on the interface layer where the target is seen by the scene camera.</summary>
    void Place()
    {
        var main = Camera.MainOf(Scene);
        if (main is null || uiCamera is null || !target.IsAlive()) return;
        var p = target!.Transform.Position;
        var v = main.WorldToViewportPoint(p);
        Transform.Position = uiCamera.ViewportToWorldPoint(new Vector3(v.X, v.Y, v.Z - p.Z));
    }
}
