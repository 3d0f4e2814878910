namespace CityBus.Engine;

/// <summary>
/// Something a UI object shows. Drawn in hierarchy order (parents first, later siblings on top); the topmost
/// <see cref="raycastTarget"/> under the pointer takes it, even when fully transparent. A disabled graphic is
/// neither drawn nor hit.
/// </summary>
public abstract class Graphic : Behaviour
{
    public Color color { get; set; } = Color.white;
    public bool raycastTarget { get; set; } = true;

    /// <summary>
    /// Degrees clockwise about the rectangle's centre (a compass needle). Turns only this graphic's drawing:
    /// children, layout and hit testing keep the upright rectangle.
    /// </summary>
    public float rotation { get; set; }

    /// <summary>Colour multiplied over <see cref="color"/> by a control's state (normal, highlighted, pressed, disabled).</summary>
    public Color tintColor { get; internal set; } = Color.white;

    public RectTransform? rectTransform => gameObject.GetComponent<RectTransform>();

    /// <summary>Appends this graphic's commands for <paramref name="rect"/> (pixels); <paramref name="scale"/> is the canvas's pixels per unit.</summary>
    internal abstract void Emit(List<UiDrawCommand> into, in Rect rect, float alpha, float scale);

    internal Color FinalColor(Color c, float alpha)
    {
        var t = c * tintColor;
        return t with { a = t.a * alpha };
    }

    internal static readonly Rect FullUv = new(0, 0, 1, 1);
}

public enum ImageType { Simple, Filled }

public enum FillMethod
{
    Horizontal,
    Vertical,
    /// <summary>A pie from the top, clockwise.</summary>
    Radial360,
}

/// <summary>A picture or a flat (optionally rounded, optionally outlined) panel, which can be partly filled.</summary>
public sealed class Image : Graphic
{
    private float fill = 1f;

    /// <summary>Null for a flat colour.</summary>
    public Texture? texture { get; set; }

    /// <summary>Only <see cref="ImageType.Filled"/> images use <see cref="fillAmount"/>.</summary>
    public ImageType type { get; set; } = ImageType.Simple;
    public FillMethod fillMethod { get; set; } = FillMethod.Horizontal;

    /// <summary>Horizontal: 0 fills from the left, 1 from the right. Vertical: 0 from the bottom, 1 from the top.</summary>
    public int fillOrigin { get; set; }

    /// <summary>0 to 1; values outside are held at the nearer end.</summary>
    public float fillAmount { get => fill; set => fill = float.IsNaN(value) ? 0f : MathUtil.Clamp01(value); }

    /// <summary>Fits the texture's proportions inside the rectangle, centred, instead of stretching it.</summary>
    public bool preserveAspect { get; set; }

    /// <summary>In reference units.</summary>
    public float cornerRadius { get; set; }

    /// <summary>Width of an outline drawn over the edge, in reference units; 0 for none.</summary>
    public float outlineWidth { get; set; }
    public Color outlineColor { get; set; } = Color.black;

    internal override void Emit(List<UiDrawCommand> into, in Rect rect, float alpha, float scale)
    {
        var bounds = rect;
        if (preserveAspect && texture is { width: > 0, height: > 0 } tex) bounds = FitAspect(rect, tex.width / (float)tex.height);
        var cmd = new UiDrawCommand
        {
            Kind = UiDrawKind.Rect,
            Bounds = bounds,
            Color = FinalColor(color, alpha),
            Texture = texture,
            Uv = FullUv,
            CornerRadius = cornerRadius * scale,
            RadialFill = 360f,
            Rotation = rotation,
        };
        if (type == ImageType.Filled)
        {
            if (fill <= 0f) goto Outline;
            ApplyFill(ref cmd, bounds);
        }
        if (cmd.Color.a > 0f) into.Add(cmd);

        Outline:
        if (outlineWidth > 0f)
        {
            var oc = FinalColor(outlineColor, alpha);
            if (oc.a > 0f)
                into.Add(new UiDrawCommand
                {
                    Kind = UiDrawKind.Rect, Bounds = bounds, Color = oc, Uv = FullUv,
                    CornerRadius = cornerRadius * scale, Outline = outlineWidth * scale, RadialFill = 360f, Rotation = rotation,
                });
        }
    }

    private void ApplyFill(ref UiDrawCommand cmd, in Rect b)
    {
        switch (fillMethod)
        {
            case FillMethod.Horizontal:
                float w = b.width * fill;
                if (fillOrigin == 1) { cmd.Bounds = new Rect(b.xMax - w, b.y, w, b.height); cmd.Uv = new Rect(1 - fill, 0, fill, 1); }
                else { cmd.Bounds = new Rect(b.x, b.y, w, b.height); cmd.Uv = new Rect(0, 0, fill, 1); }
                break;
            case FillMethod.Vertical:
                float h = b.height * fill;
                // Texture rows run from the top, so the bottom part of the picture is the end of its v range.
                if (fillOrigin == 1) { cmd.Bounds = new Rect(b.x, b.y, b.width, h); cmd.Uv = new Rect(0, 0, 1, fill); }
                else { cmd.Bounds = new Rect(b.x, b.yMax - h, b.width, h); cmd.Uv = new Rect(0, 1 - fill, 1, fill); }
                break;
            case FillMethod.Radial360:
                cmd.RadialFill = 360f * fill;
                break;
        }
    }

    internal static Rect FitAspect(in Rect r, float aspect)
    {
        if (r.width <= 0 || r.height <= 0) return r;
        if (r.width / r.height > aspect)
        {
            float w = r.height * aspect;
            return new Rect(r.x + (r.width - w) / 2, r.y, w, r.height);
        }
        float h = r.width / aspect;
        return new Rect(r.x, r.y + (r.height - h) / 2, r.width, h);
    }
}

/// <summary>A texture shown as is, or a part of it (<see cref="uvRect"/>); video frames and downloaded pictures.</summary>
public sealed class RawImage : Graphic
{
    /// <summary>Null draws a flat colour.</summary>
    public Texture? texture { get; set; }

    /// <summary>Part of the texture to show, in 0..1 texture coordinates (v from the top).</summary>
    public Rect uvRect { get; set; } = FullUv;

    internal override void Emit(List<UiDrawCommand> into, in Rect rect, float alpha, float scale)
    {
        var c = FinalColor(color, alpha);
        if (c.a <= 0f) return;
        into.Add(new UiDrawCommand { Kind = UiDrawKind.Rect, Bounds = rect, Color = c, Texture = texture, Uv = uvRect, RadialFill = 360f, Rotation = rotation });
    }
}

/// <summary>A text label in its rectangle. Font size is in reference units, so it scales with the canvas.</summary>
public sealed class Text : Graphic
{
    public Text() => color = new Color(0.196f, 0.196f, 0.196f);

    public string text { get; set; } = "";
    public int fontSize { get; set; } = 14;
    public TextAnchor alignment { get; set; } = TextAnchor.UpperLeft;
    public bool bold { get; set; }

    /// <summary>Wrap at the rectangle's width instead of running past it.</summary>
    public bool wrap { get; set; } = true;

    /// <summary>A line wider than the rectangle ends in "..." at its edge instead of running past it (for labels that do not wrap).</summary>
    public bool ellipsis { get; set; }

    /// <summary>A drop shadow drawn first, moved by this many reference units (right and down); zero for none.</summary>
    public System.Numerics.Vector2 shadowOffset { get; set; }
    public Color shadowColor { get; set; } = new(0, 0, 0, 0.5f);

    internal override void Emit(List<UiDrawCommand> into, in Rect rect, float alpha, float scale)
    {
        if (string.IsNullOrEmpty(text)) return;
        var c = FinalColor(color, alpha);
        var cmd = new UiDrawCommand
        {
            Kind = UiDrawKind.Text, Bounds = rect, Color = c, Text = text, FontSize = fontSize * scale,
            Alignment = alignment, Bold = bold, Wrap = wrap, Ellipsis = ellipsis, Uv = FullUv, RadialFill = 360f, Rotation = rotation,
        };
        if (shadowOffset != System.Numerics.Vector2.Zero)
        {
            var shadow = cmd;
            shadow.Color = FinalColor(shadowColor, alpha);
            shadow.Bounds = new Rect(rect.x + shadowOffset.X * scale, rect.y + shadowOffset.Y * scale, rect.width, rect.height);
            if (shadow.Color.a > 0f) into.Add(shadow);
        }
        if (c.a > 0f) into.Add(cmd);
    }
}
