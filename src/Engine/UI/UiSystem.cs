using System.Numerics;

namespace CityBus.Engine;

/// <summary>
/// Canvases, hit testing and pointer events for the UI model, and the immediate-mode labels. One per runtime;
/// everything here runs on the main thread.
/// <para>
/// Conventions: window pixels and UI units are y down; a canvas maps its reference units to pixels. Canvases
/// draw by sort order, and inside a canvas parents draw before children and earlier siblings before later
/// ones; the pointer goes to the last-drawn raycast target under it, then up the hierarchy to the first
/// component that handles the event. Layout is recomputed on every pass, so nothing needs marking dirty.
/// </para>
/// </summary>
public sealed class UiSystem
{
    private readonly Runtime runtime;
    private readonly List<Canvas> canvases = new(16);
    private readonly List<Canvas> sorted = new(16);
    private readonly List<Selectable> selectables = new(64);
    private readonly List<HitEntry> hits = new(256);
    private readonly List<GuiEntry> labels = new(32);
    private readonly PointerEventData eventData = new();
    private int canvasCount;
    private Vector2 lastPointer;
    private bool havePointer;

    private Selectable? hoveredSelectable;
    private Component? enterHandler;
    private bool pressActive;
    private Component? downHandler, upHandler, clickHandler, dragHandler;
    private Selectable? pressedSelectable;

    /// <summary>Window pixels the pointer must travel before a press counts as a drag.</summary>
    public const float DragThreshold = 10f;

    private readonly record struct HitEntry(Graphic Graphic, Rect Rect);
    private record struct GuiEntry(UiDrawCommand Command, int Depth);

    internal UiSystem(Runtime runtime) => this.runtime = runtime;

    /// <summary>True when the pointer was over a graphic that takes it, as of this frame's input pass.</summary>
    public bool IsPointerOverUi { get; private set; }

    /// <summary>The object whose graphic is under the pointer, as of this frame's input pass.</summary>
    public GameObject? PointerTarget { get; private set; }

    /// <summary>Drawing depth of the labels recorded from now on: higher depths are drawn behind lower ones.</summary>
    public int GuiDepth { get; set; }

    /// <summary>Tint multiplied over the labels and boxes recorded from now on.</summary>
    public Color GuiColor { get; set; } = Color.white;

    internal void Register(Canvas c)
    {
        c.registrationIndex = canvasCount++;
        canvases.Add(c);
    }

    internal void Unregister(Canvas c) => canvases.Remove(c);
    internal void Register(Selectable s) => selectables.Add(s);

    internal void Unregister(Selectable s)
    {
        selectables.Remove(s);
        if (hoveredSelectable == s) hoveredSelectable = null;
        if (pressedSelectable == s) pressedSelectable = null;
    }

    // ---------- input ----------

    /// <summary>
    /// Turns this frame's pointer input (<see cref="InputState.MousePosition"/> and the left button) into UI events.
    /// Called by <see cref="Runtime.Tick"/> on the main thread before <see cref="Behaviour.Update"/>, so rectangles
    /// are those the last frame left.
    /// </summary>
    internal void ProcessInput()
    {
        var input = runtime.Input;
        var pos = input.MousePosition;
        BuildHits();
        var hit = RaycastTop(pos);
        var over = hit?.gameObject;
        IsPointerOverUi = hit is not null;
        PointerTarget = over;

        eventData.position = pos;
        eventData.delta = havePointer ? pos - lastPointer : Vector2.Zero;
        eventData.pointerCurrentRaycast = over;
        bool moved = havePointer && pos != lastPointer;
        lastPointer = pos;
        havePointer = true;

        try { Dispatch(input, pos, over, moved); }
        catch (Exception e)
        {
            // A failing handler must not take the frame down; the press it was part of is dropped.
            runtime.Logger.Error($"UI pointer handler failed: {e}");
            ReleasePress();
        }
    }

    private void Dispatch(InputState input, Vector2 pos, GameObject? over, bool moved)
    {
        var sel = FindHandler<Selectable>(over) as Selectable;
        if (sel != hoveredSelectable)
        {
            if (hoveredSelectable is not null) hoveredSelectable.hovered = false;
            hoveredSelectable = sel;
            if (sel is not null) sel.hovered = true;
        }

        var enter = FindHandler<IPointerEnterHandler>(over);
        if (enter != enterHandler)
        {
            if (Usable(enterHandler)) (enterHandler as IPointerExitHandler)?.OnPointerExit(eventData);
            enterHandler = enter;
            if (enter is not null) ((IPointerEnterHandler)enter).OnPointerEnter(eventData);
        }

        eventData.scrollDelta = input.MouseWheel;
        if (input.MouseWheel != 0 && FindHandler<IScrollHandler>(over) is IScrollHandler scroll) scroll.OnScroll(eventData);

        bool down = input.GetKeyDown(KeyCode.Mouse0);
        bool up = input.GetKeyUp(KeyCode.Mouse0);
        if (down)
        {
            ReleasePress();
            pressActive = true;
            eventData.pressPosition = pos;
            eventData.dragging = false;
            downHandler = FindHandler<IPointerDownHandler>(over);
            upHandler = FindHandler<IPointerUpHandler>(over);
            clickHandler = FindHandler<IPointerClickHandler>(over);
            dragHandler = FindHandler<IDragHandler>(over);
            pressedSelectable = sel;
            if (sel is not null) sel.pressed = true;
            if (downHandler is not null) ((IPointerDownHandler)downHandler).OnPointerDown(eventData);
        }
        else if (pressActive && moved && input.GetKey(KeyCode.Mouse0) && Usable(dragHandler))
        {
            if (!eventData.dragging && Vector2.Distance(pos, eventData.pressPosition) >= DragThreshold)
            {
                eventData.dragging = true;
                // Dragging something else (a list under a button) cancels the button's click.
                if (clickHandler != dragHandler)
                {
                    clickHandler = null;
                    if (pressedSelectable is not null && pressedSelectable != dragHandler) { pressedSelectable.pressed = false; pressedSelectable = null; }
                }
            }
            ((IDragHandler)dragHandler!).OnDrag(eventData);
        }

        if (pressActive && up)
        {
            if (Usable(upHandler)) ((IPointerUpHandler)upHandler!).OnPointerUp(eventData);
            // A click needs the release over the same handler the press began on.
            if (clickHandler is not null && Usable(clickHandler) && FindHandler<IPointerClickHandler>(over) == clickHandler)
                ((IPointerClickHandler)clickHandler).OnPointerClick(eventData);
            ReleasePress();
        }
        else if (pressActive && !down && !input.GetKey(KeyCode.Mouse0))
            ReleasePress();
    }

    private void ReleasePress()
    {
        pressActive = false;
        downHandler = upHandler = clickHandler = dragHandler = null;
        if (pressedSelectable is not null) pressedSelectable.pressed = false;
        pressedSelectable = null;
    }

    /// <summary>
    /// Clicks <paramref name="target"/> the way the pointer would at the centre of its rectangle: nothing happens
    /// (and false comes back) when another graphic covers that point, or the control is not interactable.
    /// For the autopilot and tools; tests of the pointer itself go through <see cref="Runtime.Input"/>.
    /// </summary>
    public bool Click(Selectable target)
    {
        if (!target.IsInteractable()) return false;
        var p = UiLayout.ScreenRectOf(target.transform, out _).center;
        BuildHits();
        var over = RaycastTop(p)?.gameObject;
        if (FindHandler<IPointerClickHandler>(over) != target) return false;
        eventData.position = eventData.pressPosition = p;
        eventData.delta = Vector2.Zero;
        eventData.pointerCurrentRaycast = over;
        (FindHandler<IPointerDownHandler>(over) as IPointerDownHandler)?.OnPointerDown(eventData);
        (FindHandler<IPointerUpHandler>(over) as IPointerUpHandler)?.OnPointerUp(eventData);
        ((IPointerClickHandler)target).OnPointerClick(eventData);
        return true;
    }

    /// <summary>
    /// Appends to <paramref name="into"/> every control a click at its centre would reach now: interactable and
    /// not covered by anything drawn over it (a modal's backdrop hides what lies under it). For keyboard navigation.
    /// </summary>
    public void ReachableControls(List<Selectable> into)
    {
        BuildHits();
        for (int i = 0; i < selectables.Count; i++)
        {
            var s = selectables[i];
            if (s.IsDestroyed || !s.IsInteractable()) continue;
            var p = UiLayout.ScreenRectOf(s.transform, out _).center;
            if (FindHandler<IPointerClickHandler>(RaycastTop(p)?.gameObject) == s) into.Add(s);
        }
    }

    /// <summary>The topmost graphic that takes the pointer at <paramref name="position"/> (window pixels), laid out now.</summary>
    public Graphic? Raycast(Vector2 position)
    {
        BuildHits();
        return RaycastTop(position);
    }

    private Graphic? RaycastTop(Vector2 p)
    {
        for (int i = hits.Count - 1; i >= 0; i--)
            if (hits[i].Rect.Contains(p)) return hits[i].Graphic;
        return null;
    }

    private void BuildHits()
    {
        hits.Clear();
        SortCanvases();
        for (int i = 0; i < sorted.Count; i++) WalkCanvas(sorted[i], null);
    }

    private static bool Usable(Component? c) => c is not null && !c.IsDestroyed && (c is not Behaviour b || b.isActiveAndEnabled);

    /// <summary>First live component implementing <typeparamref name="T"/> on the object or above it.</summary>
    private static Component? FindHandler<T>(GameObject? go) where T : class
    {
        for (var t = go?.transform; t is not null; t = t.parent)
        {
            var comps = t.gameObject.components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is T && Usable(comps[i])) return comps[i];
        }
        return null;
    }

    /// <summary>False when an enabled canvas group at or above <paramref name="t"/> forbids interaction.</summary>
    internal static bool GroupsAllowInteraction(Transform t)
    {
        for (var p = t; p is not null; p = p.parent)
        {
            var comps = p.gameObject.components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not CanvasGroup g || g.IsDestroyed || !g.enabled) continue;
                if (!g.interactable) return false;
                if (g.ignoreParentGroups) return true;
            }
        }
        return true;
    }

    // ---------- drawing ----------

    /// <summary>
    /// Appends, back to front, what the canvases show this frame, then the immediate-mode labels of the last
    /// <see cref="Runtime.RunGui"/>. Called by the drawing host on the main thread after <see cref="Runtime.RunGui"/>.
    /// Allocates nothing once the lists have grown to the frame's size.
    /// </summary>
    public void BuildDrawList(List<UiDrawCommand> into)
    {
        for (int i = selectables.Count - 1; i >= 0; i--)
        {
            var s = selectables[i];
            if (s.IsDestroyed) { selectables.RemoveAt(i); continue; }
            if (s.isActiveAndEnabled) s.ApplyTint();
        }
        SortCanvases();
        for (int i = 0; i < sorted.Count; i++) WalkCanvas(sorted[i], into);

        // Higher depth behind; equal depths keep their recording order (insertion sort is stable).
        for (int i = 1; i < labels.Count; i++)
        {
            var e = labels[i];
            int j = i - 1;
            while (j >= 0 && labels[j].Depth < e.Depth) { labels[j + 1] = labels[j]; j--; }
            labels[j + 1] = e;
        }
        for (int i = 0; i < labels.Count; i++) into.Add(labels[i].Command);
    }

    private void SortCanvases()
    {
        sorted.Clear();
        for (int i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            if (!c.IsDestroyed && c.isActiveAndEnabled && Canvas.IsRootCanvas(c)) sorted.Add(c);
        }
        for (int i = 1; i < sorted.Count; i++)
        {
            var c = sorted[i];
            int j = i - 1;
            while (j >= 0 && Later(sorted[j], c)) { sorted[j + 1] = sorted[j]; j--; }
            sorted[j + 1] = c;
        }
    }

    private static bool Later(Canvas a, Canvas b)
        => a.sortingOrder != b.sortingOrder ? a.sortingOrder > b.sortingOrder : a.registrationIndex > b.registrationIndex;

    private void WalkCanvas(Canvas canvas, List<UiDrawCommand>? into)
    {
        var screen = runtime.Screen;
        var full = new Rect(0, 0, screen.Width, screen.Height);
        Walk(canvas.transform, full, new Vector2(canvas.scaleFactor), 1f, true, full, true, into);
    }

    /// <summary>One pre-order pass: with <paramref name="into"/> it draws, without it it collects hit targets.</summary>
    private void Walk(Transform t, Rect parentRect, Vector2 scale, float alpha, bool blocks, Rect clip, bool root, List<UiDrawCommand>? into)
    {
        var go = t.gameObject;
        if (go.IsDestroyed || !go.activeInHierarchy) return;
        RectTransform? rt = null;
        Graphic? graphic = null;
        CanvasGroup? group = null;
        bool mask = false;
        LayoutGroup? layout = null;
        Selectable? focused = null;
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsDestroyed) continue;
            switch (c)
            {
                case RectTransform r: rt ??= r; break;
                case Graphic g when g.enabled: graphic ??= g; break;
                case CanvasGroup cg when cg.enabled: group = cg; break;
                case RectMask m when m.enabled: mask = true; break;
                case LayoutGroup lg when lg.enabled: layout ??= lg; break;
                case Selectable sel when sel.keyboardFocus: focused ??= sel; break;
                case Canvas nested when !root && !nested.enabled: return;
            }
        }

        bool placed = !root && rt is not null;
        var own = placed ? UiLayout.LocalScale(t) : Vector2.One;
        var rect = placed ? rt!.Compute(parentRect, scale, own) : parentRect;
        var childScale = scale * own;
        if (layout is not null)
        {
            if (placed)
            {
                layout.Fit(rt!, rect.width / childScale.X);
                rect = rt!.Compute(parentRect, scale, own);
            }
            layout.Arrange(rect, childScale);
        }
        if (rt is not null) rt.lastScreenRect = rect;
        if (group is not null)
        {
            alpha = group.ignoreParentGroups ? group.alpha : alpha * group.alpha;
            blocks = group.ignoreParentGroups ? group.blocksRaycasts : blocks && group.blocksRaycasts;
        }

        if (graphic is not null)
        {
            if (into is not null)
            {
                if (alpha > 0f) graphic.Emit(into, rect, alpha, MathF.Min(childScale.X, childScale.Y));
            }
            else if (blocks && graphic.raycastTarget)
            {
                var r = Intersect(rect, clip);
                if (r.width > 0 && r.height > 0) hits.Add(new HitEntry(graphic, r));
            }
        }

        var childClip = mask ? Intersect(clip, rect) : clip;
        if (mask && into is not null) into.Add(new UiDrawCommand { Kind = UiDrawKind.PushClip, Bounds = childClip, Uv = Graphic.FullUv, Color = Color.white, RadialFill = 360f });
        var children = t.children;
        for (int i = 0; i < children.Count; i++) Walk(children[i], rect, childScale, alpha, blocks, childClip, false, into);
        if (mask && into is not null) into.Add(new UiDrawCommand { Kind = UiDrawKind.PopClip });
        if (focused is not null && into is not null && alpha > 0f && focused.IsInteractable())
            FocusRing(into, rect, MathF.Min(childScale.X, childScale.Y), (graphic as Image)?.cornerRadius ?? 0f, alpha);
    }

    /// <summary>Gap between a control's edge and its focus ring, and the ring's width, in reference units.</summary>
    public const float FocusRingGap = 4f, FocusRingWidth = 4f;

    /// <summary>
    /// The ring round the control keyboard navigation is on: a light ring a little outside its edge, edged in dark
    /// on both sides, so that it reads on light and dark buttons and backgrounds alike.
    /// </summary>
    private static void FocusRing(List<UiDrawCommand> into, Rect rect, float scale, float cornerRadius, float alpha)
    {
        float gap = FocusRingGap * scale, width = FocusRingWidth * scale, edge = MathF.Max(1f, 1.5f * scale);
        void Ring(float outset, float w, Color c)
        {
            var b = new Rect(rect.x - outset, rect.y - outset, rect.width + 2 * outset, rect.height + 2 * outset);
            float radius = cornerRadius > 0 ? cornerRadius * scale + outset : 0f;
            into.Add(new UiDrawCommand
            {
                Kind = UiDrawKind.Rect, Bounds = b, Color = new Color(c.r, c.g, c.b, c.a * alpha), Uv = Graphic.FullUv,
                CornerRadius = radius, Outline = w, RadialFill = 360f,
            });
        }
        var dark = new Color(0.06f, 0.07f, 0.09f, 0.85f);
        Ring(gap - edge, width + 2 * edge, dark);
        Ring(gap, width, new Color(1f, 1f, 1f));
    }

    private static Rect Intersect(in Rect a, in Rect b)
    {
        float x0 = MathF.Max(a.x, b.x), y0 = MathF.Max(a.y, b.y);
        float x1 = MathF.Min(a.xMax, b.xMax), y1 = MathF.Min(a.yMax, b.yMax);
        return new Rect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }

    // ---------- immediate-mode labels ----------

    /// <summary>Forgets the last frame's labels; called by <see cref="Runtime.RunGui"/> before the GUI hooks run.</summary>
    internal void BeginGui() => labels.Clear();

    internal void RecordLabel(in UiDrawCommand cmd) => labels.Add(new GuiEntry(cmd, GuiDepth));
}

/// <summary>Pointer queries for game code, on the current runtime.</summary>
public static class EventSystem
{
    /// <summary>True when the pointer is over UI that takes it (so clicks should not reach the 3D world).</summary>
    public static bool IsPointerOverGameObject() => Runtime.Current.Ui.IsPointerOverUi;

    public static GameObject? currentHovered => Runtime.Current.Ui.PointerTarget;
}
