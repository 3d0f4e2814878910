namespace CityBus.Engine;

/// <summary>Look of an immediate-mode label or box.</summary>
public sealed class GuiStyle
{
    /// <summary>Pixels; 0 uses the default size (14).</summary>
    public int fontSize { get; set; }
    public Color textColor { get; set; } = Color.white;
    public TextAnchor alignment { get; set; } = TextAnchor.UpperLeft;
    public bool bold { get; set; }
    public bool wordWrap { get; set; }

    /// <summary>Fill behind the text; boxes only.</summary>
    public Color background { get; set; } = new(0, 0, 0, 0.6f);
    public float cornerRadius { get; set; }

    internal float Size => fontSize > 0 ? fontSize : 14;
}

/// <summary>
/// Immediate-mode drawing in window pixels (origin top left). Call from <see cref="Behaviour.OnGUI"/>: what is
/// recorded during a frame's <see cref="Runtime.RunGui"/> is drawn over the canvases that frame, then forgotten.
/// </summary>
public static class GUI
{
    private static readonly GuiStyle PlainLabel = new();
    private static readonly GuiStyle PlainBox = new() { alignment = TextAnchor.UpperCenter };

    /// <summary>Labels recorded after this is set are drawn behind those with a lower depth.</summary>
    public static int depth
    {
        get => Runtime.Current.Ui.GuiDepth;
        set => Runtime.Current.Ui.GuiDepth = value;
    }

    public static Color color
    {
        get => Runtime.Current.Ui.GuiColor;
        set => Runtime.Current.Ui.GuiColor = value;
    }

    public static void Label(Rect position, string? text, GuiStyle? style = null)
    {
        if (string.IsNullOrEmpty(text)) return;
        var ui = Runtime.Current.Ui;
        ui.RecordLabel(TextCommand(position, text, style ?? PlainLabel, ui.GuiColor));
    }

    /// <summary>A filled panel with an optional title.</summary>
    public static void Box(Rect position, string? text = null, GuiStyle? style = null)
    {
        var ui = Runtime.Current.Ui;
        var s = style ?? PlainBox;
        var bg = s.background * ui.GuiColor;
        if (bg.a > 0)
            ui.RecordLabel(new UiDrawCommand
            {
                Kind = UiDrawKind.Rect, Bounds = position, Color = bg, Uv = new Rect(0, 0, 1, 1),
                CornerRadius = s.cornerRadius, RadialFill = 360f,
            });
        if (!string.IsNullOrEmpty(text)) ui.RecordLabel(TextCommand(position, text, s, ui.GuiColor));
    }

    private static UiDrawCommand TextCommand(in Rect position, string text, GuiStyle s, Color tint) => new()
    {
        Kind = UiDrawKind.Text, Bounds = position, Color = s.textColor * tint, Text = text, FontSize = s.Size,
        Alignment = s.alignment, Bold = s.bold, Wrap = s.wordWrap, Uv = new Rect(0, 0, 1, 1), RadialFill = 360f,
    };
}
