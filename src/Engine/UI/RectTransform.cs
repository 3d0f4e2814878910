using System.Numerics;

namespace CityBus.Engine;

/// <summary>
/// Where a UI object sits inside its parent's rectangle. All UI coordinates are y down, like the screen:
/// anchor (0, 0) is the parent's top-left corner and (1, 1) its bottom-right; a positive
/// <see cref="anchoredPosition"/>.y moves down. Offsets and sizes are in the canvas's reference units,
/// which the canvas scales to window pixels. The hierarchy is the <see cref="Transform"/> tree. The transform's
/// local scale (x and y) scales the rectangle about its pivot, children and text included (pop-in and press
/// effects); its position and rotation are not used by UI objects. A UI object without a rectangle fills its parent's.
/// </summary>
public sealed class RectTransform : Component
{
    private Vector2 anchorMinValue = new(0.5f, 0.5f);
    private Vector2 anchorMaxValue = new(0.5f, 0.5f);
    private Vector2 pivotValue = new(0.5f, 0.5f);
    private Vector2 anchoredPositionValue;
    private Vector2 sizeDeltaValue = new(100, 100);

    public Vector2 anchorMin { get => anchorMinValue; set => anchorMinValue = value; }
    public Vector2 anchorMax { get => anchorMaxValue; set => anchorMaxValue = value; }

    /// <summary>The point of this rectangle that <see cref="anchoredPosition"/> places, as a fraction of its size.</summary>
    public Vector2 pivot { get => pivotValue; set => pivotValue = value; }

    /// <summary>From the anchor reference point (the anchors' box at the pivot fraction) to this rectangle's pivot.</summary>
    public Vector2 anchoredPosition { get => anchoredPositionValue; set => anchoredPositionValue = value; }

    /// <summary>Size beyond the anchors' box; with anchors together it is the size itself.</summary>
    public Vector2 sizeDelta { get => sizeDeltaValue; set => sizeDeltaValue = value; }

    /// <summary>From the anchors' minimum corner to this rectangle's minimum (top-left) corner.</summary>
    public Vector2 offsetMin
    {
        get => anchoredPositionValue - sizeDeltaValue * pivotValue;
        set
        {
            var change = value - offsetMin;
            sizeDeltaValue -= change;
            anchoredPositionValue += change * (Vector2.One - pivotValue);
        }
    }

    /// <summary>From the anchors' maximum corner to this rectangle's maximum (bottom-right) corner.</summary>
    public Vector2 offsetMax
    {
        get => anchoredPositionValue + sizeDeltaValue * (Vector2.One - pivotValue);
        set
        {
            var change = value - offsetMax;
            sizeDeltaValue += change;
            anchoredPositionValue += change * pivotValue;
        }
    }

    /// <summary>Screen rectangle in window pixels, computed now from this object and its parents.</summary>
    public Rect screenRect => UiLayout.ScreenRectOf(transform, out _);

    /// <summary>This rectangle in its own reference units, relative to its pivot (like a local rectangle).</summary>
    public Rect rect
    {
        get
        {
            var r = UiLayout.ScreenRectOf(transform, out var scale);
            float w = r.width / scale.X, h = r.height / scale.Y;
            return new Rect(-pivotValue.X * w, -pivotValue.Y * h, w, h);
        }
    }

    /// <summary>The rectangle the last UI pass (input or drawing) computed; cheap, but one pass old.</summary>
    public Rect lastScreenRect { get; internal set; }

    public void SetAnchors(Vector2 min, Vector2 max)
    {
        anchorMinValue = min;
        anchorMaxValue = max;
    }

    /// <summary>Fills the parent, inset by the given offsets (positive insets shrink it).</summary>
    public RectTransform Stretch(float left = 0, float top = 0, float right = 0, float bottom = 0)
    {
        anchorMinValue = Vector2.Zero;
        anchorMaxValue = Vector2.One;
        pivotValue = new Vector2(0.5f, 0.5f);
        anchoredPositionValue = Vector2.Zero;
        sizeDeltaValue = Vector2.Zero;
        offsetMin = new Vector2(left, top);
        offsetMax = new Vector2(-right, -bottom);
        return this;
    }

    /// <summary>Anchors and pivot at one point of the parent (e.g. (0.5, 0) for top centre), then a position and size.</summary>
    public RectTransform Place(Vector2 anchorAndPivot, Vector2 position, Vector2 size)
    {
        anchorMinValue = anchorMaxValue = pivotValue = anchorAndPivot;
        anchoredPositionValue = position;
        sizeDeltaValue = size;
        return this;
    }

    // ---------- re-parenting with the place kept ----------

    internal readonly record struct Layout(Vector2 AnchorMin, Vector2 AnchorMax, Vector2 Pivot, Vector2 Position, Vector2 Size, Vector3 Scale);

    /// <summary>Where the rectangle came from when a move kept its place on screen, so the way back restores it.</summary>
    private sealed class Away
    {
        public Transform? Home;
        public int HomeIndex;
        public Layout Original;
        public Layout Applied;
    }

    /// <summary>What a move with the place kept needs from before the move.</summary>
    internal readonly record struct Placement(Rect Screen, Vector2 ContentScale, Transform? Parent, int SiblingIndex, Layout Layout);

    private Away? away;

    private Layout Current => new(anchorMinValue, anchorMaxValue, pivotValue, anchoredPositionValue, sizeDeltaValue, transform.localScale);

    private void Apply(in Layout l)
    {
        anchorMinValue = l.AnchorMin;
        anchorMaxValue = l.AnchorMax;
        pivotValue = l.Pivot;
        anchoredPositionValue = l.Position;
        sizeDeltaValue = l.Size;
        if (transform.localScale != l.Scale) transform.localScale = l.Scale;
    }

    /// <summary>Called by <see cref="Transform.SetParent"/> before it changes the parent.</summary>
    internal Placement CapturePlacement()
    {
        var screen = UiLayout.ScreenRectOf(transform, out var contentScale);
        return new Placement(screen, contentScale, transform.parent, transform.GetSiblingIndex(), Current);
    }

    /// <summary>A move that does not keep the place: whatever the rectangle came from is forgotten.</summary>
    internal void ForgetOrigin() => away = null;

    /// <summary>
    /// Called by <see cref="Transform.SetParent"/> after a move with the place kept. The anchors and pivot stay;
    /// position and size (and, when the new parent scales its children differently, the local scale) are solved
    /// so that the rectangle covers the same pixels, and its children with it. Going back to the parent it came
    /// from with the layout still as the move left it puts the original layout and sibling place back exactly,
    /// whatever happened to the window meanwhile.
    /// </summary>
    internal void KeepPlacement(in Placement before, Transform? newParent)
    {
        var t = transform;
        if (away is { } a && newParent == a.Home && Current == a.Applied)
        {
            Apply(a.Original);
            if (newParent is not null)
            {
                var siblings = newParent.children;
                siblings.Remove(t);
                siblings.Insert(Math.Clamp(a.HomeIndex, 0, siblings.Count), t);
            }
            away = null;
            return;
        }

        var home = away?.Home ?? before.Parent;
        int homeIndex = away?.HomeIndex ?? before.SiblingIndex;
        var original = away?.Original ?? before.Layout;
        var canvas = gameObject.GetComponent<Canvas>();
        // A root canvas fills the window wherever it hangs.
        if (canvas is null || !Canvas.IsRootCanvas(canvas)) Solve(before, newParent);
        away = newParent == home ? null : new Away { Home = home, HomeIndex = homeIndex, Original = original, Applied = Current };
    }

    private void Solve(in Placement before, Transform? newParent)
    {
        Rect parentRect;
        Vector2 scale;
        if (newParent is null)
        {
            var screen = gameObject.runtime.Screen;
            parentRect = new Rect(0, 0, screen.Width, screen.Height);
            scale = Vector2.One;
        }
        else parentRect = UiLayout.ScreenRectOf(newParent, out scale);
        // A parent scaled to nothing shows nothing; there is no place to keep.
        if (scale.X == 0 || scale.Y == 0) return;

        // Keep the pixels per unit of everything below this rectangle: the local scale makes up the difference.
        var own = UiLayout.LocalScale(transform);
        var wanted = before.ContentScale / scale;
        if (!Near(wanted.X, own.X) || !Near(wanted.Y, own.Y))
        {
            own = wanted;
            var s = transform.localScale;
            transform.localScale = new Vector3(own.X, own.Y, s.Z);
        }

        var r = before.Screen;
        float spanX = (anchorMaxValue.X - anchorMinValue.X) * parentRect.width;
        float spanY = (anchorMaxValue.Y - anchorMinValue.Y) * parentRect.height;
        float ax0 = parentRect.x + anchorMinValue.X * parentRect.width;
        float ay0 = parentRect.y + anchorMinValue.Y * parentRect.height;
        var size = sizeDeltaValue;
        // With no scale of its own the rectangle has no size whatever its size delta says.
        if (own.X != 0) size.X = (r.width / own.X - spanX) / scale.X;
        if (own.Y != 0) size.Y = (r.height / own.Y - spanY) / scale.Y;
        sizeDeltaValue = size;
        anchoredPositionValue = new Vector2(
            (r.x + pivotValue.X * r.width - ax0 - spanX * pivotValue.X) / scale.X,
            (r.y + pivotValue.Y * r.height - ay0 - spanY * pivotValue.Y) / scale.Y);
    }

    private static bool Near(float a, float b) => MathF.Abs(a - b) <= 1e-6f * MathF.Max(1f, MathF.Abs(b));

    /// <summary>
    /// The rectangle inside <paramref name="parent"/> (pixels), with this object's offsets scaled by <paramref name="scale"/>
    /// (pixels per unit) and its size then by its own <paramref name="localScale"/> about the pivot.
    /// </summary>
    internal Rect Compute(in Rect parent, Vector2 scale, Vector2 localScale)
    {
        float ax0 = parent.x + anchorMinValue.X * parent.width;
        float ay0 = parent.y + anchorMinValue.Y * parent.height;
        float ax1 = parent.x + anchorMaxValue.X * parent.width;
        float ay1 = parent.y + anchorMaxValue.Y * parent.height;
        float w = (ax1 - ax0 + sizeDeltaValue.X * scale.X) * localScale.X;
        float h = (ay1 - ay0 + sizeDeltaValue.Y * scale.Y) * localScale.Y;
        float px = ax0 + (ax1 - ax0) * pivotValue.X + anchoredPositionValue.X * scale.X;
        float py = ay0 + (ay1 - ay0) * pivotValue.Y + anchoredPositionValue.Y * scale.Y;
        return new Rect(px - pivotValue.X * w, py - pivotValue.Y * h, w, h);
    }
}

internal static class UiLayout
{
    /// <summary>
    /// The object's rectangle in pixels, and in <paramref name="childScale"/> the pixels per unit of its children's
    /// offsets. Walks up to the root canvas (or the top of the tree) and back down; O(depth), no allocation.
    /// </summary>
    public static Rect ScreenRectOf(Transform t, out Vector2 childScale)
    {
        var go = t.gameObject;
        var screen = go.runtime.Screen;
        var canvas = go.GetComponent<Canvas>();
        var parent = t.parent;
        if (canvas is not null && Canvas.IsRootCanvas(canvas))
        {
            childScale = new Vector2(canvas.scaleFactor);
            return new Rect(0, 0, screen.Width, screen.Height);
        }
        if (parent is null)
        {
            childScale = Vector2.One;
            return new Rect(0, 0, screen.Width, screen.Height);
        }
        var parentRect = ScreenRectOf(parent, out var scale);
        var rt = go.GetComponent<RectTransform>();
        if (rt is null) { childScale = scale; return parentRect; }
        var own = LocalScale(t);
        childScale = scale * own;
        return rt.Compute(parentRect, scale, own);
    }

    public static Vector2 LocalScale(Transform t)
    {
        var s = t.localScale;
        return new Vector2(s.X, s.Y);
    }
}

public static class RectTransformExtensions
{
    /// <summary>The object's rectangle, added with the defaults (centred, 100 × 100) if it has none yet.</summary>
    public static RectTransform AddRect(this GameObject go) => go.GetComponent<RectTransform>() ?? go.AddComponent<RectTransform>();

    /// <summary>Adds (or reuses) the rectangle and sets anchors, pivot, position and size in one go.</summary>
    public static RectTransform AddRect(this GameObject go, Vector2 anchorMin, Vector2 anchorMax, Vector2 anchoredPosition, Vector2 sizeDelta, Vector2? pivot = null)
    {
        var rt = go.AddRect();
        rt.anchorMin = anchorMin;
        rt.anchorMax = anchorMax;
        rt.pivot = pivot ?? new Vector2(0.5f, 0.5f);
        rt.anchoredPosition = anchoredPosition;
        rt.sizeDelta = sizeDelta;
        return rt;
    }
}
