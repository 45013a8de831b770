using System.Numerics;

namespace Corvane.Engine;

/// <summary>
/// A transform for UI: a rectangle placed against its parent's rectangle. The anchors are fractions
/// of the parent's rectangle (min and max corner); <see cref="SizeDelta"/> is what the size adds to
/// the anchored span; <see cref="Pivot"/> is the point of the own rectangle, as a fraction of its
/// size, that sits at <see cref="AnchoredPosition"/> from the pivot-weighted anchor point.
/// Units are pixels of the canvas, y up. Under a parent that is not a UI rectangle, the anchored
/// span is empty, so the size is the size delta and the anchored position is the local position.
/// </summary>
public sealed class UiRect : Transform
{
    internal UiRect() { }

    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _sizeDelta = new(100, 100);
    private Vector2 _anchoredPosition;

    // The placement of everything below depends on this rectangle, so every change marks it stale.
    public Vector2 AnchorMin { get => _anchorMin; set { _anchorMin = value; MarkStale(); } }

    public Vector2 AnchorMax { get => _anchorMax; set { _anchorMax = value; MarkStale(); } }

    public Vector2 Pivot { get => _pivot; set { _pivot = value; MarkStale(); } }

    public Vector2 SizeDelta { get => _sizeDelta; set { _sizeDelta = value; MarkStale(); } }

    public Vector2 AnchoredPosition { get => _anchoredPosition; set { _anchoredPosition = value; MarkStale(); } }

    /// <summary>The parent's rectangle, or an empty one at the origin.</summary>
    private Rect ParentRect => Parent is UiRect parent ? parent.Rect : default;

    public Vector2 Size
    {
        // Anchors at one point span nothing: the parent need not be asked (the usual case, and a hot one).
        get => _anchorMin == _anchorMax ? _sizeDelta : ParentRect.Size * (_anchorMax - _anchorMin) + _sizeDelta;
        set => SizeDelta = value - ParentRect.Size * (AnchorMax - AnchorMin);
    }

    /// <summary>The rectangle in local coordinates: the pivot is the origin.</summary>
    public Rect Rect
    {
        get
        {
            var size = Size;
            return new Rect(-Pivot * size, size);
        }
    }

    public override Vector3 LocalPosition
    {
        get
        {
            var at = AnchorPoint() + AnchoredPosition;
            return new Vector3(at, _localPosition.Z);
        }
        set
        {
            _localPosition = value;
            AnchoredPosition = new Vector2(value.X, value.Y) - AnchorPoint();
        }
    }

    /// <summary>Sets the size along one axis (0 = x, 1 = y) whatever the anchors.</summary>
    public void SetSize(int axis, float size)
    {
        var current = Size;
        Size = axis == 0 ? current with { X = size } : current with { Y = size };
    }

    /// <summary>Writes the four corners in world space: bottom left, top left, top right, bottom right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        if (corners.Length < 4) throw new ArgumentException("Four corners are written.", nameof(corners));
        var r = Rect;
        var m = LocalToWorldMatrix;
        corners[0] = Vector3.Transform(new Vector3(r.X, r.Y, 0), m);
        corners[1] = Vector3.Transform(new Vector3(r.X, r.YMax, 0), m);
        corners[2] = Vector3.Transform(new Vector3(r.XMax, r.YMax, 0), m);
        corners[3] = Vector3.Transform(new Vector3(r.XMax, r.Y, 0), m);
    }

    private Vector2 AnchorPoint()
    {
        var parent = ParentRect;
        var min = parent.Min + parent.Size * AnchorMin;
        var max = parent.Min + parent.Size * AnchorMax;
        return min + (max - min) * Pivot;
    }
}
