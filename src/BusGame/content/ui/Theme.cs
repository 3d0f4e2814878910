using System.Numerics;
using CityBus.Engine;

namespace CityBus.Content;

/// <summary>
/// The one visual design of every screen: palette, type sizes, rounded panels and buttons with hover and press
/// states. Screens build their UI through these helpers so they look alike; sizes are in reference units of
/// the 1920 × 1080 (landscape) or 1080 × 1920 (portrait) canvas.
/// </summary>
public static class Theme
{
    public static class Palette
    {
        public static readonly Color Yellow = Color.FromHex("#F2B705");
        public static readonly Color YellowDark = Color.FromHex("#C99400");
        public static readonly Color Blue = Color.FromHex("#1F6FB2");
        public static readonly Color BlueDark = Color.FromHex("#164F80");
        public static readonly Color Red = Color.FromHex("#D93425");
        public static readonly Color Green = Color.FromHex("#2E9E5B");
        public static readonly Color Panel = new(0.07f, 0.09f, 0.13f, 0.9f);
        public static readonly Color PanelRaised = Color.FromHex("#222B38");
        public static readonly Color PanelLine = Color.FromHex("#394555");
        public static readonly Color Text = Color.FromHex("#F2F4F7");
        public static readonly Color TextMuted = Color.FromHex("#9AA6B2");
        public static readonly Color TextOnYellow = Color.FromHex("#1B1F27");
        public static readonly Color Backdrop = new(0.02f, 0.03f, 0.05f, 0.72f);
    }

    public const int TitleSize = 72;
    public const int HeadingSize = 48;
    public const int BodySize = 34;
    public const int SmallSize = 28;
    public const int ButtonSize = 38;
    public const float PanelRadius = 32;
    public const float ButtonRadius = 24;

    /// <summary>Tints for a button coloured by its image: brighter on hover, darker when pressed.</summary>
    public static readonly ColorBlock ButtonTints = new()
    {
        normalColor = Color.white,
        highlightedColor = new Color(1.2f, 1.2f, 1.2f),
        pressedColor = new Color(0.78f, 0.78f, 0.78f),
        disabledColor = new Color(0.55f, 0.55f, 0.55f, 0.6f),
        colorMultiplier = 1f,
    };

    /// <summary>Whether screens are laid out on the portrait (1080 × 1920) canvas.</summary>
    public static bool Portrait => SharedUtils.GameOrientation == Orientation.Portrait;

    /// <summary>
    /// A root canvas in the game's orientation. The whole reference area stays on screen whatever the window's
    /// shape, so controls anchored to opposite edges never run off it or into each other.
    /// </summary>
    public static Canvas Canvas(string name, int sortingOrder = 0)
    {
        var canvas = UiFactory.CreateCanvas(name, sortingOrder, portrait: Portrait);
        canvas.GetComponent<CanvasScaler>()!.screenMatchMode = CanvasScaler.ScreenMatchMode.Expand;
        return canvas;
    }

    /// <summary>A rounded panel placed by anchor (0..1 of the parent), offset and size.</summary>
    public static Image Panel(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Color? color = null)
    {
        var p = UiFactory.Panel(parent, name, color ?? Palette.Panel, PanelRadius);
        p.rectTransform!.Place(anchor, position, size);
        return p;
    }

    /// <summary>A full-screen dimmer that takes every click below it (modal panels sit on one).</summary>
    public static Image Backdrop(Transform parent, string name = "Backdrop")
    {
        var b = UiFactory.Panel(parent, name, Palette.Backdrop);
        b.rectTransform!.Stretch();
        return b;
    }

    /// <summary>A soft round glow of light, centred on <paramref name="anchor"/>.</summary>
    public static Image Glow(Transform parent, string name, Vector2 anchor, Vector2 position, float size, Color color)
    {
        var g = UiFactory.Panel(parent, name, color);
        g.texture = Gradients.Glow;
        g.raycastTarget = false;
        g.rectTransform!.Place(anchor, position, new Vector2(size, size));
        g.rectTransform!.pivot = new Vector2(0.5f, 0.5f);
        return g;
    }

    /// <summary>A full-width shade that darkens the top (or bottom) edge and fades out towards the middle.</summary>
    public static Image Shade(Transform parent, string name, bool bottom, float height, float strength = 0.6f)
    {
        var s = UiFactory.Panel(parent, name, new Color(0.02f, 0.03f, 0.06f, strength));
        s.texture = Gradients.Fade;
        s.raycastTarget = false;
        if (bottom) s.rotation = 180;
        float edge = bottom ? 1 : 0;
        var rt = s.rectTransform!;
        rt.anchorMin = new Vector2(0, edge);
        rt.anchorMax = new Vector2(1, edge);
        rt.pivot = new Vector2(0.5f, edge);
        rt.anchoredPosition = Vector2.Zero;
        rt.sizeDelta = new Vector2(0, height);
        return s;
    }

    /// <summary>
    /// A modal window centred on <paramref name="parent"/>: raised, outlined, with a dark header carrying the title
    /// and a yellow line under it. Returns the window; content goes below <paramref name="headerHeight"/>.
    /// </summary>
    public static Image ModalWindow(Transform parent, Vector2 size, string title, float headerHeight = 150, float titleMargin = 80)
    {
        var window = Panel(parent, "Window", new Vector2(0.5f, 0.5f), Vector2.Zero, size, Palette.PanelRaised);
        window.outlineWidth = 3;
        window.outlineColor = Palette.PanelLine;
        var w = window.transform;

        // Rounded at the top like the window, square where it meets the yellow line.
        var headerColor = Palette.Panel.WithAlpha(1f);
        UiFactory.Panel(w, "Header", headerColor, PanelRadius).rectTransform!.Place(new Vector2(0.5f, 0), Vector2.Zero, new Vector2(size.X, headerHeight));
        UiFactory.Panel(w, "Header Base", headerColor).rectTransform!
            .Place(new Vector2(0.5f, 0), new Vector2(0, headerHeight / 2), new Vector2(size.X - 6, headerHeight / 2));
        UiFactory.Panel(w, "Header Line", Palette.Yellow).rectTransform!
            .Place(new Vector2(0.5f, 0), new Vector2(0, headerHeight), new Vector2(size.X - 2 * PanelRadius, 6));
        Title(w, title, new Vector2(0.5f, 0), new Vector2(0, 20), new Vector2(size.X - titleMargin, headerHeight - 40));
        return window;
    }

    public static Text Label(Transform parent, string name, string text, int size, Vector2 anchor, Vector2 position, Vector2 boxSize,
        TextAnchor alignment = TextAnchor.MiddleCenter, Color? color = null, bool bold = false)
    {
        var t = UiFactory.Label(parent, name, text, size, alignment);
        t.color = color ?? Palette.Text;
        t.bold = bold;
        t.rectTransform!.Place(anchor, position, boxSize);
        return t;
    }

    public static Text Title(Transform parent, string text, Vector2 anchor, Vector2 position, Vector2 size, TextAnchor alignment = TextAnchor.MiddleCenter)
        => Label(parent, "Title", text, TitleSize, anchor, position, size, alignment, Palette.Yellow, bold: true);

    /// <summary>The main call to action: yellow with dark text.</summary>
    public static Button PrimaryButton(Transform parent, string name, string label, Vector2 anchor, Vector2 position, Vector2 size)
        => Button(parent, name, label, anchor, position, size, Palette.Yellow, Palette.TextOnYellow);

    /// <summary>Other actions: blue with light text.</summary>
    public static Button SecondaryButton(Transform parent, string name, string label, Vector2 anchor, Vector2 position, Vector2 size)
        => Button(parent, name, label, anchor, position, size, Palette.Blue, Palette.Text);

    /// <summary>Destructive or leaving actions: red with light text.</summary>
    public static Button DangerButton(Transform parent, string name, string label, Vector2 anchor, Vector2 position, Vector2 size)
        => Button(parent, name, label, anchor, position, size, Palette.Red, Palette.Text);

    public static Button Button(Transform parent, string name, string label, Vector2 anchor, Vector2 position, Vector2 size, Color fill, Color textColor)
    {
        var b = UiFactory.Button(parent, name, label, fill, ButtonSize, ButtonRadius);
        b.colors = ButtonTints;
        b.rectTransform().Place(anchor, position, size);
        var text = b.GetComponentInChildren<Text>()!;
        text.color = textColor;
        text.bold = true;
        return b;
    }

    /// <summary>A square rounded button showing a picture (icons are drawn by our code).</summary>
    public static Button IconButton(Transform parent, string name, Texture? icon, Vector2 anchor, Vector2 position, float size, Color? fill = null)
    {
        var b = UiFactory.Button(parent, name, "", fill ?? Palette.PanelRaised, ButtonSize, ButtonRadius);
        b.colors = ButtonTints;
        b.rectTransform().Place(anchor, position, new Vector2(size, size));
        var img = UiFactory.Create("Icon", b.transform).AddComponent<Image>();
        img.texture = icon;
        img.preserveAspect = true;
        img.raycastTarget = false;
        img.rectTransform!.Stretch(size * 0.18f, size * 0.18f, size * 0.18f, size * 0.18f);
        return b;
    }

    private static RectTransform rectTransform(this Component c) => c.gameObject.AddRect();
}
