using System.Numerics;

namespace Corvane.Engine;

/// <summary>
/// Places the active children of its object in a row or a column, in sibling order, inside the
/// rectangle less its padding, <see cref="Spacing"/> pixels apart.
/// </summary>
/// <remarks>
/// Each child starts from its preferred size: a <see cref="LayoutElement"/>'s preferred size when
/// set; otherwise 0 along an axis the group controls (<see cref="ChildControlWidth"/>,
/// <see cref="ChildControlHeight"/>) and its current size along one it does not. Along the row (or
/// column), force-expand shares the free space out equally between the children's slots: a
/// controlled child fills its slot, an uncontrolled one sits in it by the alignment; without
/// expansion the whole run sits in the free space by <see cref="ChildAlignment"/>. Across, a
/// controlled child with force-expand fills the inner size; otherwise it keeps its size and sits
/// by the alignment. Children are anchored to the group's top-left corner. The layout runs in the
/// late-frame callback and only when the group, its rectangle or a child's size, preferred size or
/// active state changed since the last run.
/// </remarks>
public abstract class LayoutGroup : Behaviour
{
    private readonly List<UiRect> _children = [];
    private int _signature;

    /// <summary>Pixels kept free inside the left edge (and the others below); plain properties so files and copies carry them.</summary>
    public int PaddingLeft { get; set; }

    public int PaddingRight { get; set; }

    public int PaddingTop { get; set; }

    public int PaddingBottom { get; set; }

    public float Spacing { get; set; }

    public TextAlignment ChildAlignment { get; set; } = TextAlignment.UpperLeft;

    public bool ChildControlWidth { get; set; }

    public bool ChildControlHeight { get; set; }

    public bool ChildForceExpandWidth { get; set; } = true;

    public bool ChildForceExpandHeight { get; set; } = true;

    /// <summary>How many times the children were placed.</summary>
    public int RebuildCount { get; private set; }

    /// <summary>0 for a row, 1 for a column.</summary>
    private protected abstract int MainAxis { get; }

    /// <summary>Places the children now if anything changed since the last time.</summary>
    public void Refresh()
    {
        if (SceneObject.UiRect is not { } rect)
            return;
        var signature = Signature(rect);
        if (signature == _signature && RebuildCount > 0)
            return;
        Rebuild(rect);
        _signature = Signature(rect);
    }

    protected internal override void OnLateFrame() => Refresh();

    private void Rebuild(UiRect rect)
    {
        RebuildCount++;
        CollectChildren(rect);
        var size = rect.Size;
        var inner = new Vector2(size.X - PaddingLeft - PaddingRight, size.Y - PaddingTop - PaddingBottom);
        var main = MainAxis;
        var cross = 1 - main;
        var controlMain = main == 0 ? ChildControlWidth : ChildControlHeight;
        var controlCross = main == 0 ? ChildControlHeight : ChildControlWidth;
        var expandMain = main == 0 ? ChildForceExpandWidth : ChildForceExpandHeight;
        var expandCross = main == 0 ? ChildForceExpandHeight : ChildForceExpandWidth;
        // Fractions of the free space before a child: 0 at the top or left, 1 at the bottom or right.
        var alignX = (int)ChildAlignment % 3 / 2f;
        var alignY = (int)ChildAlignment / 3 / 2f;
        var alignMain = main == 0 ? alignX : alignY;
        var alignCross = main == 0 ? alignY : alignX;

        var total = Spacing * Math.Max(0, _children.Count - 1);
        foreach (var child in _children)
            total += Preferred(child, main, controlMain);
        var free = Get(inner, main) - total;
        var share = expandMain && free > 0 && _children.Count > 0 ? free / _children.Count : 0;
        var pos = share > 0 ? 0 : Math.Max(0, free) * alignMain;
        if (free < 0 && !expandMain)
            pos = free * alignMain;

        foreach (var child in _children)
        {
            var preferred = Preferred(child, main, controlMain);
            var slot = preferred + share;
            var mainSize = controlMain ? slot : Get(child.Size, main);
            var mainAt = pos + (slot - mainSize) * alignMain;
            var innerCross = Get(inner, cross);
            var crossSize = controlCross
                ? (expandCross ? innerCross : Preferred(child, cross, true))
                : Get(child.Size, cross);
            var crossAt = (innerCross - crossSize) * alignCross;
            var childSize = main == 0 ? new Vector2(mainSize, crossSize) : new Vector2(crossSize, mainSize);
            var offset = main == 0 ? new Vector2(mainAt, crossAt) : new Vector2(crossAt, mainAt);
            Place(child, childSize, new Vector2(PaddingLeft + offset.X, PaddingTop + offset.Y));
            pos += slot + Spacing;
        }
    }

    // Puts the child's top-left corner at (x, y) pixels right of and below the group's top-left corner.
    private static void Place(UiRect child, Vector2 size, Vector2 topLeft)
    {
        child.AnchorMin = new Vector2(0, 1);
        child.AnchorMax = new Vector2(0, 1);
        child.SizeDelta = size;
        child.AnchoredPosition = new Vector2(topLeft.X + child.Pivot.X * size.X, -(topLeft.Y + (1 - child.Pivot.Y) * size.Y));
    }

    private static float Preferred(UiRect child, int axis, bool controlled)
    {
        if (child.SceneObject.GetComponent<LayoutElement>() is { } element)
        {
            var preferred = axis == 0 ? element.PreferredWidth : element.PreferredHeight;
            if (preferred >= 0)
                return preferred;
        }
        return controlled ? 0 : Get(child.Size, axis);
    }

    private void CollectChildren(UiRect rect)
    {
        _children.Clear();
        var children = rect.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            if (children[i] is UiRect child && child.SceneObject.ActiveSelf
                && child.SceneObject.GetComponent<LayoutElement>() is not { IgnoreLayout: true })
            {
                _children.Add(child);
            }
        }
    }

    private int Signature(UiRect rect)
    {
        var hash = new HashCode();
        hash.Add(rect.Size);
        hash.Add(PaddingLeft);
        hash.Add(PaddingRight);
        hash.Add(PaddingTop);
        hash.Add(PaddingBottom);
        hash.Add(Spacing);
        hash.Add(ChildAlignment);
        hash.Add(ChildControlWidth);
        hash.Add(ChildControlHeight);
        hash.Add(ChildForceExpandWidth);
        hash.Add(ChildForceExpandHeight);
        var children = rect.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            if (children[i] is not UiRect child)
                continue;
            hash.Add(child.SceneObject.ActiveSelf);
            hash.Add(child.SizeDelta);
            hash.Add(child.AnchoredPosition);
            hash.Add(child.Pivot);
            if (child.SceneObject.GetComponent<LayoutElement>() is { } element)
            {
                hash.Add(element.PreferredWidth);
                hash.Add(element.PreferredHeight);
                hash.Add(element.IgnoreLayout);
            }
        }
        return hash.ToHashCode();
    }

    private static float Get(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;
}
