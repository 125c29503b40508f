using System.Numerics;
using Letterfall.Engine;

namespace Letterfall.Game;

/// <summary>
/// Draws a slot frame around the letter it will hold. The level controller hangs a letter
/// <see cref="GameCon.LetterDrop"/> world units below the point of its slot, in the plane z = 0; how far that is
/// on the slot layer depends on the camera's field of view (the level's, widened on tall screens),
/// so the frame's pivot is moved until the frame's middle is seen where the letter hangs.
/// </summary>
public sealed class SlotFrameFit : Behaviour
{
    RectTransform? rect;
    Camera? cam;

    public override void Awake() => rect = GetComponent<RectTransform>();

    public override void Start() => Fit();

    public override void LateUpdate() => Fit();

    /// <summary>Moves the pivot so the frame's middle is seen where this slot's letter hangs.</summary>
    public void Fit()
    {
        if (rect is null) return;
        if (cam is null || !cam.IsActiveAndEnabled) cam = Camera.MainOf(Scene);
        if (cam is null) return;

        var p = Transform.Position;
        var s = cam.WorldToScreenPoint(p);
        var letter = cam.ScreenToWorldPoint(new Vector3(s.X, s.Y, s.Z - p.Z));
        letter.Y -= GameCon.LetterDrop;
        var seen = cam.WorldToScreenPoint(letter);
        // The point of the frame's own plane seen where the letter hangs, in the frame's local units.
        var local = Transform.InverseTransformPoint(cam.ScreenToWorldPoint(new Vector3(seen.X, seen.Y, s.Z)));
        var size = rect.Size;
        if (size.X <= 0 || size.Y <= 0 || !float.IsFinite(local.X) || !float.IsFinite(local.Y)) return;
        var pivot = new Vector2(0.5f - local.X / size.X, 0.5f - local.Y / size.Y);
        if (Vector2.DistanceSquared(pivot, rect.Pivot) > 1e-8f) rect.Pivot = pivot;
    }
}
