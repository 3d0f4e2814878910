using System.Numerics;

namespace CityBus.Engine;

/// <summary>Tints a control's target graphic takes in each state; multiplied over the graphic's own colour.</summary>
public struct ColorBlock
{
    public Color normalColor;
    public Color highlightedColor;
    public Color pressedColor;
    public Color disabledColor;
    public float colorMultiplier;

    public static ColorBlock defaultColorBlock => new()
    {
        normalColor = Color.white,
        highlightedColor = new Color(0.96f, 0.96f, 0.96f),
        pressedColor = new Color(0.78f, 0.78f, 0.78f),
        disabledColor = new Color(0.78f, 0.78f, 0.78f, 0.5f),
        colorMultiplier = 1f,
    };
}

public enum SelectionState { Normal, Highlighted, Pressed, Disabled }

/// <summary>
/// Base of the controls: an interactable flag (combined with the canvas groups above), a target graphic and
/// its state tints. A control that is not interactable still blocks the pointer but does not react.
/// </summary>
public abstract class Selectable : Behaviour, IRuntimeComponent
{
    private Graphic? target;
    private bool targetResolved;

    public bool interactable { get; set; } = true;
    public ColorBlock colors { get; set; } = ColorBlock.defaultColorBlock;

    /// <summary>The graphic that shows the state; defaults to the graphic on the same object.</summary>
    public Graphic? targetGraphic
    {
        get
        {
            if (!targetResolved && IsAttached) { target ??= gameObject.GetComponent<Graphic>(); targetResolved = target is not null; }
            return target;
        }
        set { target = value; targetResolved = true; }
    }

    /// <summary>Set by the UI system while the pointer is over this control.</summary>
    internal bool hovered;
    /// <summary>Set by the UI system while a press that began on this control is held.</summary>
    internal bool pressed;

    /// <summary>
    /// The control keyboard navigation is on: it shows as highlighted, as under the pointer, so that a player
    /// using the keys sees which button Enter will press.
    /// </summary>
    public bool keyboardFocus { get; set; }

    public RectTransform? rectTransform => gameObject.GetComponent<RectTransform>();

    /// <summary>Interactable, active and enabled, and every canvas group above allows interaction.</summary>
    public bool IsInteractable() => interactable && isActiveAndEnabled && UiSystem.GroupsAllowInteraction(transform);

    public SelectionState currentState
    {
        get
        {
            if (!IsInteractable()) return SelectionState.Disabled;
            if (pressed && hovered) return SelectionState.Pressed;
            return hovered || keyboardFocus ? SelectionState.Highlighted : SelectionState.Normal;
        }
    }

    internal void ApplyTint()
    {
        var g = targetGraphic;
        if (g is null || g.IsDestroyed) return;
        var cb = colors;
        var c = currentState switch
        {
            SelectionState.Pressed => cb.pressedColor,
            SelectionState.Highlighted => cb.highlightedColor,
            SelectionState.Disabled => cb.disabledColor,
            _ => cb.normalColor,
        };
        float m = cb.colorMultiplier;
        // Channels may go above 1 so that a hover tint can brighten; the drawn colour is clamped, the tint is not.
        g.tintColor = new Color(Math.Max(0f, c.r * m), Math.Max(0f, c.g * m), Math.Max(0f, c.b * m), MathUtil.Clamp01(c.a * m));
    }

    void IRuntimeComponent.OnAttached(Runtime runtime) => runtime.Ui.Register(this);
    void IRuntimeComponent.OnDetached(Runtime runtime) => runtime.Ui.Unregister(this);
}

/// <summary>A push button: <see cref="onClick"/> fires on press and release over it while it is interactable.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    public sealed class ButtonClickedEvent : UiEvent { }

    public ButtonClickedEvent onClick { get; set; } = new();

    void IPointerClickHandler.OnPointerClick(PointerEventData data)
    {
        if (IsInteractable()) onClick.Invoke();
    }
}

/// <summary>An on/off switch; <see cref="graphic"/> (the check mark) is shown while on.</summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    public sealed class ToggleEvent : UiEvent<bool> { }

    private bool on;
    private Graphic? check;

    public ToggleEvent onValueChanged { get; set; } = new();

    public Graphic? graphic
    {
        get => check;
        set { check = value; ShowCheck(); }
    }

    public bool isOn
    {
        get => on;
        set
        {
            if (on == value) return;
            on = value;
            ShowCheck();
            onValueChanged.Invoke(on);
        }
    }

    public void SetIsOnWithoutNotify(bool value)
    {
        on = value;
        ShowCheck();
    }

    private void ShowCheck()
    {
        if (check is not null && !check.IsDestroyed) check.enabled = on;
    }

    void IPointerClickHandler.OnPointerClick(PointerEventData data)
    {
        if (IsInteractable()) isOn = !isOn;
    }
}

/// <summary>
/// A value between <see cref="minValue"/> and <see cref="maxValue"/>, set by pressing or dragging on its track.
/// The track is the parent of the handle (or of the fill, or the slider itself); the fill rectangle's anchors
/// and the handle's anchors follow the value.
/// </summary>
public sealed class Slider : Selectable, IPointerDownHandler, IDragHandler
{
    public sealed class SliderEvent : UiEvent<float> { }

    public enum Direction { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

    private float min;
    private float max = 1f;
    private float current;
    private bool whole;
    private Direction dir;
    private RectTransform? fill;
    private RectTransform? handle;

    public SliderEvent onValueChanged { get; set; } = new();

    public float minValue { get => min; set { min = value; Set(current, true); UpdateVisuals(); } }
    public float maxValue { get => max; set { max = value; Set(current, true); UpdateVisuals(); } }
    public bool wholeNumbers { get => whole; set { whole = value; Set(current, true); UpdateVisuals(); } }
    public Direction direction { get => dir; set { dir = value; UpdateVisuals(); } }
    public RectTransform? fillRect { get => fill; set { fill = value; UpdateVisuals(); } }
    public RectTransform? handleRect { get => handle; set { handle = value; UpdateVisuals(); } }

    /// <summary>Held within the range (and rounded with <see cref="wholeNumbers"/>); a change fires <see cref="onValueChanged"/>.</summary>
    public float value { get => current; set => Set(value, true); }

    public float normalizedValue
    {
        get => MathF.Abs(max - min) < 1e-9f ? 0f : MathUtil.Clamp01((current - min) / (max - min));
        set => this.value = min + (max - min) * MathUtil.Clamp01(value);
    }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    private void Set(float v, bool notify)
    {
        float lo = MathF.Min(min, max), hi = MathF.Max(min, max);
        if (float.IsNaN(v)) v = lo;
        v = Math.Clamp(v, lo, hi);
        if (whole) v = MathF.Round(v);
        if (v == current) return;
        current = v;
        UpdateVisuals();
        if (notify) onValueChanged.Invoke(v);
    }

    private void UpdateVisuals()
    {
        float n = normalizedValue;
        bool horizontal = dir is Direction.LeftToRight or Direction.RightToLeft;
        // Screen y runs down, so "bottom to top" grows from anchor y 1.
        bool fromFar = dir is Direction.RightToLeft or Direction.BottomToTop;
        if (fill is not null)
        {
            float a = fromFar ? 1 - n : 0, b = fromFar ? 1 : n;
            fill.SetAnchors(horizontal ? new Vector2(a, 0) : new Vector2(0, a), horizontal ? new Vector2(b, 1) : new Vector2(1, b));
        }
        if (handle is not null)
        {
            float p = fromFar ? 1 - n : n;
            handle.SetAnchors(horizontal ? new Vector2(p, 0) : new Vector2(0, p), horizontal ? new Vector2(p, 1) : new Vector2(1, p));
        }
    }

    private void SetFromPointer(Vector2 position)
    {
        var area = handle?.transform.parent ?? fill?.transform.parent ?? transform;
        var r = UiLayout.ScreenRectOf(area, out _);
        float n = dir switch
        {
            Direction.LeftToRight => (position.X - r.x) / r.width,
            Direction.RightToLeft => (r.xMax - position.X) / r.width,
            Direction.BottomToTop => (r.yMax - position.Y) / r.height,
            _ => (position.Y - r.y) / r.height,
        };
        if (float.IsFinite(n)) normalizedValue = n;
    }

    void IPointerDownHandler.OnPointerDown(PointerEventData data)
    {
        if (IsInteractable()) SetFromPointer(data.position);
    }

    void IDragHandler.OnDrag(PointerEventData data)
    {
        if (IsInteractable()) SetFromPointer(data.position);
    }
}
