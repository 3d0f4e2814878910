using System.Numerics;

namespace CityBus.Engine;

/// <summary>
/// A choice from a list of texts. A click opens the list over everything else; while it is open a full-window
/// blocker takes every click, so nothing else reacts until an option is chosen or the pointer clicks outside.
/// </summary>
public sealed class Dropdown : Selectable, IPointerClickHandler
{
    public sealed class OptionData
    {
        public OptionData(string text) => this.text = text;
        public string text { get; set; }
    }

    public sealed class DropdownEvent : UiEvent<int> { }

    private int current;
    private GameObject? blocker;

    public List<OptionData> options { get; set; } = new();
    public DropdownEvent onValueChanged { get; set; } = new();

    /// <summary>Shows the chosen option's text.</summary>
    public Text? captionText { get; set; }

    // Look of the open list, in reference units.
    public float itemHeight { get; set; } = 56;
    public int itemFontSize { get; set; } = 28;
    public float listPadding { get; set; } = 6;
    public float listCornerRadius { get; set; } = 10;
    public Color listColor { get; set; } = new(0.12f, 0.14f, 0.18f, 0.97f);
    public Color itemColor { get; set; } = new(0.2f, 0.23f, 0.29f);
    public Color selectedItemColor { get; set; } = new(0.2f, 0.45f, 0.85f);
    public Color itemTextColor { get; set; } = Color.white;

    /// <summary>Index of the chosen option, held within the list; a change fires <see cref="onValueChanged"/> and refreshes the caption.</summary>
    public int value
    {
        get => current;
        set => Set(value, true);
    }

    public bool IsExpanded => blocker is not null && !blocker.IsDestroyed;

    public void SetValueWithoutNotify(int v) => Set(v, false);

    private void Set(int v, bool notify)
    {
        v = options.Count == 0 ? 0 : Math.Clamp(v, 0, options.Count - 1);
        if (v == current) { RefreshShownValue(); return; }
        current = v;
        RefreshShownValue();
        if (notify) onValueChanged.Invoke(v);
    }

    /// <summary>Writes the chosen option's text into <see cref="captionText"/> (after the options were edited).</summary>
    public void RefreshShownValue()
    {
        if (captionText is null) return;
        captionText.text = current >= 0 && current < options.Count ? options[current].text : "";
    }

    public void AddOptions(IEnumerable<string> texts)
    {
        foreach (var t in texts) options.Add(new OptionData(t));
        RefreshShownValue();
    }

    public void ClearOptions()
    {
        options.Clear();
        current = 0;
        RefreshShownValue();
    }

    /// <summary>Opens the list below the control (above it when there is no room below).</summary>
    public void Show()
    {
        if (IsExpanded || !isActiveAndEnabled || options.Count == 0) return;
        var own = UiLayout.ScreenRectOf(transform, out _);
        var rootCanvas = RootCanvas();
        float scale = rootCanvas?.scaleFactor ?? 1f;
        var screen = gameObject.runtime.Screen;

        blocker = new GameObject(gameObject.runtime, "Dropdown Blocker");
        if (gameObject.IsPersistent) DontDestroyOnLoad(blocker);
        var canvas = blocker.AddComponent<Canvas>();
        canvas.sortingOrder = Math.Max(30000, (rootCanvas?.sortingOrder ?? 0) + 1);
        canvas.scaleFactor = scale;
        blocker.AddRect().Stretch();
        blocker.AddComponent<Image>().color = Color.clear;
        blocker.AddComponent<DropdownBlocker>().owner = this;

        float height = options.Count * itemHeight + 2 * listPadding;
        float top = own.yMax / scale;
        if (own.yMax + height * scale > screen.Height && own.y - height * scale >= 0) top = own.y / scale - height;
        var list = UiFactory.Create("Dropdown List", blocker.transform);
        list.AddRect().Place(Vector2.Zero, new Vector2(own.x / scale, top), new Vector2(own.width / scale, height));
        var bg = list.AddComponent<Image>();
        bg.color = listColor;
        bg.cornerRadius = listCornerRadius;

        for (int i = 0; i < options.Count; i++)
        {
            var item = UiFactory.Create("Item " + i, list.transform);
            var rt = item.AddRect();
            rt.SetAnchors(Vector2.Zero, new Vector2(1, 0));
            rt.pivot = new Vector2(0.5f, 0);
            rt.anchoredPosition = new Vector2(0, listPadding + i * itemHeight);
            rt.sizeDelta = new Vector2(-2 * listPadding, itemHeight - 2);
            var img = item.AddComponent<Image>();
            img.cornerRadius = listCornerRadius * 0.6f;
            var choice = item.AddComponent<DropdownItem>();
            choice.owner = this;
            choice.index = i;
            // The image stays white so the state colours are the item's colours, hover lighter, press darker.
            var baseColor = i == current ? selectedItemColor : itemColor;
            choice.colors = new ColorBlock
            {
                normalColor = baseColor,
                highlightedColor = Color.Lerp(baseColor, Color.white, 0.2f),
                pressedColor = Color.Lerp(baseColor, Color.black, 0.2f),
                disabledColor = baseColor.WithAlpha(0.5f),
                colorMultiplier = 1f,
            };

            var label = UiFactory.Create("Label", item.transform);
            label.AddRect().Stretch(left: 16, right: 16);
            var text = label.AddComponent<Text>();
            text.text = options[i].text;
            text.fontSize = itemFontSize;
            text.color = itemTextColor;
            text.alignment = TextAnchor.MiddleLeft;
            text.wrap = false;
            text.raycastTarget = false;
        }
    }

    public void Hide()
    {
        if (blocker is not null) Destroy(blocker);
        blocker = null;
    }

    internal void Choose(int index)
    {
        Hide();
        value = index;
    }

    private Canvas? RootCanvas()
    {
        Canvas? found = null;
        for (var t = transform; t is not null; t = t.parent)
            found = t.gameObject.GetComponent<Canvas>() ?? found;
        return found;
    }

    void IPointerClickHandler.OnPointerClick(PointerEventData data)
    {
        if (!IsInteractable()) return;
        if (IsExpanded) Hide(); else Show();
    }

    protected internal override void OnDisable() => Hide();
    protected internal override void OnDestroy() => Hide();
}

/// <summary>The full-window layer under an open drop-down list: a click on it closes the list.</summary>
internal sealed class DropdownBlocker : Behaviour, IPointerClickHandler
{
    public Dropdown? owner;

    public void OnPointerClick(PointerEventData data) => owner?.Hide();
}

internal sealed class DropdownItem : Selectable, IPointerClickHandler
{
    public Dropdown? owner;
    public int index;

    public void OnPointerClick(PointerEventData data) => owner?.Choose(index);
}
