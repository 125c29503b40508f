using System.Numerics;

namespace Letterfall.Engine;

/// <summary>A rectangle x, y (its lower-left corner), width and height.</summary>
public readonly record struct UIRect(float X, float Y, float Width, float Height)
{
    public Vector2 Min => new(X, Y);

    public Vector2 Max => new(X + Width, Y + Height);

    public Vector2 Size => new(Width, Height);

    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);

    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;
}

/// <summary>
/// The rectangle of a UI element inside its parent's rectangle: anchors (fractions of the parent
/// rectangle), a pivot (fraction of its own), an anchored position and a size delta.
/// <para>
/// Position mapping: the Transform's local position is the one truth, so local-position tweens
/// slide panels. local position (x, y) = anchor reference point + anchored position, where the
/// anchor reference point is the point of the parent's rectangle at lerp(AnchorMin, AnchorMax,
/// Pivot), measured from the parent's pivot (the parent's local origin). Local z is left alone.
/// When the parent's rectangle changes (a new screen size), the local position moves with the
/// reference point so the anchored position is kept, as the UI layer of an engine does.
/// </para>
/// An object without a RectTransform parent has an empty parent rectangle at its origin: the
/// anchored position is then the local position.
/// </summary>
public sealed class RectTransform : Behaviour
{
    Vector2 anchorMin = new(0.5f, 0.5f);
    Vector2 anchorMax = new(0.5f, 0.5f);
    Vector2 pivot = new(0.5f, 0.5f);
    Vector2 sizeDelta = new(100, 100);

    // The reference point the local position was last measured from, and the parent it belongs to.
    Vector2 lastReference;
    Transform? lastParent;
    bool measured;

    public Vector2 AnchorMin
    {
        get => anchorMin;
        set { Sync(); anchorMin = value; Sync(); }
    }

    public Vector2 AnchorMax
    {
        get => anchorMax;
        set { Sync(); anchorMax = value; Sync(); }
    }

    public Vector2 Pivot
    {
        get => pivot;
        set { Sync(); pivot = value; Sync(); }
    }

    /// <summary>Size minus the anchors' span of the parent rectangle (the size itself when the anchors meet).</summary>
    public Vector2 SizeDelta
    {
        get => sizeDelta;
        set => sizeDelta = value;
    }

    /// <summary>The pivot's position relative to the anchor reference point.</summary>
    public Vector2 AnchoredPosition
    {
        get
        {
            Sync();
            var lp = Transform.LocalPosition;
            return new Vector2(lp.X, lp.Y) - lastReference;
        }
        set
        {
            Sync();
            var lp = Transform.LocalPosition;
            Transform.LocalPosition = new Vector3(lastReference + value, lp.Z);
        }
    }

    /// <summary>Width and height in canvas units.</summary>
    public Vector2 Size => ComputeSize(ParentRect());

    /// <summary>The rectangle in this element's own local space (origin at the pivot), in canvas units.</summary>
    public UIRect Rect
    {
        get
        {
            var size = Size;
            return new UIRect(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);
        }
    }

    /// <summary>Sets the size along both axes, keeping the anchors (size delta follows).</summary>
    public void SetSize(Vector2 size)
    {
        var parentSize = ParentRect().Size;
        sizeDelta = size - parentSize * (anchorMax - anchorMin);
    }

    /// <summary>Anchors, pivot, position and size in one call; handy for building screens in code.</summary>
    public void Set(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 anchoredPosition, Vector2 sizeDelta)
    {
        Sync();
        this.anchorMin = anchorMin;
        this.anchorMax = anchorMax;
        this.pivot = pivot;
        this.sizeDelta = sizeDelta;
        AnchoredPosition = anchoredPosition;
    }

    /// <summary>Makes the element fill its parent's rectangle.</summary>
    public void Stretch()
    {
        Set(Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
    }

    /// <summary>The element's four corners in world space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Span<Vector3> corners) => GetWorldCorners(corners, Rect);

    internal void GetWorldCorners(Span<Vector3> corners, UIRect r)
    {
        var m = Transform.LocalToWorldMatrix;
        corners[0] = Vector3.Transform(new Vector3(r.X, r.Y, 0), m);
        corners[1] = Vector3.Transform(new Vector3(r.X, r.Y + r.Height, 0), m);
        corners[2] = Vector3.Transform(new Vector3(r.X + r.Width, r.Y + r.Height, 0), m);
        corners[3] = Vector3.Transform(new Vector3(r.X + r.Width, r.Y, 0), m);
    }

    /// <summary>
    /// Brings the local position in line with a parent rectangle that may have changed since it was
    /// last measured. Called by the layout pass and by every property that reads the position.
    /// </summary>
    internal void Sync() => Sync(ParentRect());

    /// <summary><see cref="Sync()"/> with the parent's rectangle already known (the layout walk brings it down).</summary>
    internal void Sync(in UIRect parentRect)
    {
        var parent = Transform.Parent;
        var reference = AnchorReference(parentRect);
        if (!measured || parent != lastParent)
        {
            // First look, or a new parent: the local position as it stands defines the anchored position.
            measured = true;
            lastParent = parent;
            lastReference = reference;
            return;
        }
        if (reference == lastReference) return;
        var lp = Transform.LocalPosition;
        Transform.LocalPosition = new Vector3(new Vector2(lp.X, lp.Y) + reference - lastReference, lp.Z);
        lastReference = reference;
    }

    Vector2 AnchorReference(UIRect parentRect)
    {
        var a = anchorMin + (anchorMax - anchorMin) * pivot;
        return parentRect.Min + parentRect.Size * a;
    }

    Vector2 ComputeSize(UIRect parentRect) => parentRect.Size * (anchorMax - anchorMin) + sizeDelta;

    /// <summary><see cref="Rect"/> inside a parent rectangle already known.</summary>
    internal UIRect RectIn(in UIRect parentRect)
    {
        var size = ComputeSize(parentRect);
        return new UIRect(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);
    }

    internal UIRect ParentRectForLayout() => ParentRect();

    /// <summary>Where the layout last put this element on the screen, and what that depended on.</summary>
    internal struct Placement
    {
        public bool Valid, InFront;
        public int Version;
        public UIRect Rect;
        public UISystem.CameraKey View;
        public Vector2 BottomLeft, TopLeft, TopRight, BottomRight;
        public float PixelsPerUnit;
    }

    internal Placement placement;

    UIRect ParentRect()
    {
        var p = Transform.Parent;
        var prt = p?.GameObject.GetComponent<RectTransform>();
        return prt is null ? default : prt.Rect;
    }
}
