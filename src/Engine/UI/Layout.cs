using System.Numerics;

namespace CityBus.Engine;

/// <summary>
/// Arranges the active child rectangles of its object in a column, a row or a grid, in hierarchy order.
/// It owns the children's anchors and positions (they are anchored at the top-left corner); their sizes are
/// their <see cref="RectTransform.sizeDelta"/>, or the cell size in a grid. Applied during each UI pass, so
/// children added this frame are placed by the next pass.
/// </summary>
public sealed class LayoutGroup : Behaviour
{
    public enum Kind { Vertical, Horizontal, Grid }

    public Kind kind { get; set; } = Kind.Vertical;

    /// <summary>Gap between columns (x) and between rows (y), in reference units.</summary>
    public Vector2 spacing { get; set; }

    public float paddingLeft { get; set; }
    public float paddingTop { get; set; }
    public float paddingRight { get; set; }
    public float paddingBottom { get; set; }

    /// <summary>Grid only: size of every cell.</summary>
    public Vector2 cellSize { get; set; } = new(100, 100);

    /// <summary>Grid only: cells per row; 0 fits as many as the width allows.</summary>
    public int columns { get; set; }

    /// <summary>Where the block of children sits when it is smaller than the area (and, in a column or row, each child across it).</summary>
    public TextAnchor childAlignment { get; set; } = TextAnchor.UpperLeft;

    /// <summary>Column: children take the full width. Row: the full height.</summary>
    public bool stretchChildren { get; set; }

    /// <summary>Grows or shrinks this object along the layout's direction to hold its children (content of a scroll area).</summary>
    public bool fitContent { get; set; }

    public void SetPadding(float all) => paddingLeft = paddingTop = paddingRight = paddingBottom = all;

    private static bool Counts(Transform t, out RectTransform rt)
    {
        rt = null!;
        var go = t.gameObject;
        if (go.IsDestroyed || !go.selfActive) return false;
        var r = go.GetComponent<RectTransform>();
        if (r is null) return false;
        rt = r;
        return true;
    }

    /// <summary>Sets this object's own size from its children, before its rectangle is computed.</summary>
    internal void Fit(RectTransform own, float availableWidth)
    {
        if (!fitContent) return;
        var size = own.sizeDelta;
        var content = ContentSize(availableWidth);
        // Only a rectangle whose anchors meet along that axis has a free size there.
        if (kind == Kind.Horizontal) { if (own.anchorMin.X == own.anchorMax.X) size.X = content.X; }
        else if (own.anchorMin.Y == own.anchorMax.Y) size.Y = content.Y;
        own.sizeDelta = size;
    }

    private int Columns(float width)
    {
        if (columns > 0) return columns;
        float inner = width - paddingLeft - paddingRight;
        return Math.Max(1, (int)MathF.Floor((inner + spacing.X) / (cellSize.X + spacing.X)));
    }

    private Vector2 ContentSize(float width)
    {
        var children = transform.children;
        float main = 0, cross = 0;
        int n = 0;
        for (int i = 0; i < children.Count; i++)
        {
            if (!Counts(children[i], out var rt)) continue;
            var s = rt.sizeDelta;
            if (kind == Kind.Vertical) { main += s.Y; cross = MathF.Max(cross, s.X); }
            else if (kind == Kind.Horizontal) { main += s.X; cross = MathF.Max(cross, s.Y); }
            n++;
        }
        if (kind == Kind.Grid)
        {
            int cols = Columns(width);
            int rows = (n + cols - 1) / cols;
            return new Vector2(
                paddingLeft + paddingRight + Math.Min(n, cols) * cellSize.X + Math.Max(0, Math.Min(n, cols) - 1) * spacing.X,
                paddingTop + paddingBottom + rows * cellSize.Y + Math.Max(0, rows - 1) * spacing.Y);
        }
        float gaps = Math.Max(0, n - 1) * (kind == Kind.Vertical ? spacing.Y : spacing.X);
        return kind == Kind.Vertical
            ? new Vector2(cross + paddingLeft + paddingRight, main + gaps + paddingTop + paddingBottom)
            : new Vector2(main + gaps + paddingLeft + paddingRight, cross + paddingTop + paddingBottom);
    }

    /// <summary>Places the children inside <paramref name="own"/> (pixels).</summary>
    internal void Arrange(in Rect own, Vector2 scale)
    {
        float w = own.width / scale.X, h = own.height / scale.Y;
        var content = ContentSize(w);
        float ax = AlignX(childAlignment), ay = AlignY(childAlignment);
        float innerW = w - paddingLeft - paddingRight, innerH = h - paddingTop - paddingBottom;
        float x0 = paddingLeft + (w - content.X) * ax, y0 = paddingTop + (h - content.Y) * ay;
        var children = transform.children;
        int index = 0;
        float cursor = 0;
        int cols = kind == Kind.Grid ? Columns(w) : 1;
        for (int i = 0; i < children.Count; i++)
        {
            if (!Counts(children[i], out var rt)) continue;
            var size = rt.sizeDelta;
            float x, y;
            switch (kind)
            {
                case Kind.Vertical:
                    if (stretchChildren) size.X = innerW;
                    x = paddingLeft + (innerW - size.X) * ax;
                    y = y0 + cursor;
                    cursor += size.Y + spacing.Y;
                    break;
                case Kind.Horizontal:
                    if (stretchChildren) size.Y = innerH;
                    x = x0 + cursor;
                    y = paddingTop + (innerH - size.Y) * ay;
                    cursor += size.X + spacing.X;
                    break;
                default:
                    size = cellSize;
                    x = x0 + index % cols * (cellSize.X + spacing.X);
                    y = y0 + index / cols * (cellSize.Y + spacing.Y);
                    break;
            }
            rt.anchorMin = rt.anchorMax = Vector2.Zero;
            rt.sizeDelta = size;
            rt.anchoredPosition = new Vector2(x + rt.pivot.X * size.X, y + rt.pivot.Y * size.Y);
            index++;
        }
    }

    private static float AlignX(TextAnchor a) => (int)a % 3 * 0.5f;
    private static float AlignY(TextAnchor a) => (int)a / 3 * 0.5f;
}

/// <summary>Mouse wheel over a handler; <see cref="PointerEventData.scrollDelta"/> holds the notches.</summary>
public interface IScrollHandler { void OnScroll(PointerEventData data); }

/// <summary>
/// Moves its <see cref="content"/> inside the <see cref="viewport"/> (its own rectangle by default) by dragging
/// or with the mouse wheel, held so the content never leaves a gap at either end. Pair it with a
/// <see cref="RectMask"/> on the viewport, and a <see cref="LayoutGroup"/> with fitContent on the content.
/// A drag that starts on a button inside scrolls instead of clicking it.
/// </summary>
public sealed class ScrollRect : Behaviour, IPointerDownHandler, IDragHandler, IScrollHandler
{
    private Vector2 dragStart;

    public RectTransform? content { get; set; }
    public RectTransform? viewport { get; set; }
    public bool horizontal { get; set; }
    public bool vertical { get; set; } = true;

    /// <summary>Reference units per wheel notch.</summary>
    public float scrollSensitivity { get; set; } = 60;

    /// <summary>0 with the content's top at the viewport's top, 1 with its bottom at the viewport's bottom.</summary>
    public float verticalNormalizedPosition
    {
        get
        {
            if (!Measure(out var c, out var v, out _)) return 0;
            float range = c.height - v.height;
            return range <= 0 ? 0 : MathUtil.Clamp01((v.y - c.y) / range);
        }
        set
        {
            if (content is null || !Measure(out var c, out var v, out var scale)) return;
            float range = MathF.Max(0, c.height - v.height);
            float targetY = v.y - MathUtil.Clamp01(value) * range;
            content.anchoredPosition += new Vector2(0, (targetY - c.y) / scale.Y);
        }
    }

    /// <summary>Content and viewport in pixels, and the pixels per unit of the content's position.</summary>
    private bool Measure(out Rect c, out Rect v, out Vector2 scale)
    {
        c = v = default;
        scale = Vector2.One;
        if (content is null || content.IsDestroyed) return false;
        c = UiLayout.ScreenRectOf(content.transform, out _);
        UiLayout.ScreenRectOf(content.transform.parent ?? content.transform, out scale);
        v = UiLayout.ScreenRectOf((viewport ?? (Component)this).transform, out _);
        return scale.X > 0 && scale.Y > 0;
    }

    /// <summary>Moves the content by <paramref name="delta"/> reference units, then holds it inside its range.</summary>
    public void ScrollBy(Vector2 delta)
    {
        if (content is null) return;
        if (!horizontal) delta.X = 0;
        if (!vertical) delta.Y = 0;
        content.anchoredPosition += delta;
        Clamp();
    }

    private void Clamp()
    {
        if (content is null || !Measure(out var c, out var v, out var scale)) return;
        float dx = 0, dy = 0;
        if (horizontal) dx = Shift(c.x, c.width, v.x, v.width);
        if (vertical) dy = Shift(c.y, c.height, v.y, v.height);
        if (dx != 0 || dy != 0) content.anchoredPosition += new Vector2(dx, dy) / scale;
    }

    private static float Shift(float c0, float cSize, float v0, float vSize)
    {
        if (cSize <= vSize || c0 > v0) return v0 - c0;
        float end = c0 + cSize, vEnd = v0 + vSize;
        return end < vEnd ? vEnd - end : 0;
    }

    void IPointerDownHandler.OnPointerDown(PointerEventData data) => dragStart = content?.anchoredPosition ?? Vector2.Zero;

    void IDragHandler.OnDrag(PointerEventData data)
    {
        if (content is null) return;
        UiLayout.ScreenRectOf(content.transform.parent ?? content.transform, out var scale);
        var moved = (data.position - data.pressPosition) / scale;
        if (!horizontal) moved.X = 0;
        if (!vertical) moved.Y = 0;
        content.anchoredPosition = dragStart + moved;
        Clamp();
    }

    void IScrollHandler.OnScroll(PointerEventData data) => ScrollBy(new Vector2(0, data.scrollDelta * scrollSensitivity)); // wheel up shows what is above
}
