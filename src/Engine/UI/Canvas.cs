using System.Numerics;

namespace CityBus.Engine;

public enum RenderMode
{
    /// <summary>Drawn over the 3D view, filling the window.</summary>
    ScreenSpaceOverlay,
}

/// <summary>
/// The root of a UI tree: its object fills the window and everything below it with a <see cref="RectTransform"/>
/// is laid out inside. Canvases draw in <see cref="sortingOrder"/> (higher on top; equal orders in the order
/// they were created). A canvas below another canvas is part of that one's tree. Disabled canvases neither
/// draw nor take the pointer.
/// </summary>
public sealed class Canvas : Behaviour, IRuntimeComponent
{
    private float manualScale = 1f;
    internal int registrationIndex;

    public RenderMode renderMode { get; set; } = RenderMode.ScreenSpaceOverlay;
    public int sortingOrder { get; set; }

    /// <summary>Window pixels per reference unit: from a <see cref="CanvasScaler"/> on the same object, else the set value (1).</summary>
    public float scaleFactor
    {
        get
        {
            var scaler = gameObject.GetComponent<CanvasScaler>();
            if (scaler is null || scaler.uiScaleMode == CanvasScaler.ScaleMode.ConstantPixelSize) return manualScale;
            var screen = gameObject.runtime.Screen;
            return scaler.ScaleFor(screen.Width, screen.Height);
        }
        set => manualScale = value > 0 ? value : 1f;
    }

    /// <summary>True when no canvas sits above this one.</summary>
    public bool isRootCanvas => IsRootCanvas(this);

    internal static bool IsRootCanvas(Canvas c)
    {
        for (var p = c.transform.parent; p is not null; p = p.parent)
            if (p.gameObject.GetComponent<Canvas>() is not null) return false;
        return true;
    }

    void IRuntimeComponent.OnAttached(Runtime runtime) => runtime.Ui.Register(this);
    void IRuntimeComponent.OnDetached(Runtime runtime) => runtime.Ui.Unregister(this);
}

/// <summary>
/// Scales a canvas from its reference resolution to the window. With <see cref="ScreenMatchMode.MatchWidthOrHeight"/>
/// the scale is a logarithmic blend of width ratio and height ratio: 0 follows the width, 1 the height, and 0.5
/// the geometric mean, so a 1920 × 1080 layout on a 1280 × 720 window scales by 2/3 whatever the blend.
/// </summary>
public sealed class CanvasScaler : Component
{
    public static readonly Vector2 LandscapeReference = new(1920, 1080);
    public static readonly Vector2 PortraitReference = new(1080, 1920);

    public enum ScaleMode { ConstantPixelSize, ScaleWithScreenSize }

    public enum ScreenMatchMode
    {
        MatchWidthOrHeight,
        /// <summary>The whole reference area stays visible (smaller of the two ratios).</summary>
        Expand,
        /// <summary>The reference area fills the window, cropping one way (larger of the two ratios).</summary>
        Shrink,
    }

    public ScaleMode uiScaleMode { get; set; } = ScaleMode.ScaleWithScreenSize;
    public Vector2 referenceResolution { get; set; } = LandscapeReference;
    public ScreenMatchMode screenMatchMode { get; set; } = ScreenMatchMode.MatchWidthOrHeight;

    /// <summary>0 = match width, 1 = match height.</summary>
    public float matchWidthOrHeight { get; set; } = 0.5f;

    public void UseOrientation(bool portrait) => referenceResolution = portrait ? PortraitReference : LandscapeReference;

    public float ScaleFor(int width, int height)
    {
        if (width <= 0 || height <= 0 || referenceResolution.X <= 0 || referenceResolution.Y <= 0) return 1f;
        float rw = width / referenceResolution.X, rh = height / referenceResolution.Y;
        switch (screenMatchMode)
        {
            case ScreenMatchMode.Expand: return MathF.Min(rw, rh);
            case ScreenMatchMode.Shrink: return MathF.Max(rw, rh);
            default:
                float t = MathUtil.Clamp01(matchWidthOrHeight);
                return MathF.Pow(2f, MathF.Log2(rw) * (1 - t) + MathF.Log2(rh) * t);
        }
    }
}

/// <summary>
/// Fades and gates everything below its object: alpha multiplies the colours of all graphics below;
/// not interactable stops the controls below from reacting (their graphics still block the pointer);
/// not blocking raycasts lets the pointer pass through the graphics below.
/// </summary>
public sealed class CanvasGroup : Behaviour
{
    private float alphaValue = 1f;

    public float alpha { get => alphaValue; set => alphaValue = MathUtil.Clamp01(value); }
    public bool interactable { get; set; } = true;
    public bool blocksRaycasts { get; set; } = true;

    /// <summary>Ignore the groups above this one.</summary>
    public bool ignoreParentGroups { get; set; }
}

/// <summary>Clips the drawing and the pointer of everything below its object to its rectangle (lists, scroll areas).</summary>
public sealed class RectMask : Behaviour
{
}
