namespace CityBus.Engine;

/// <summary>What a texture shows beyond its edges: itself again (tiling) or its edge pixels.</summary>
public enum TextureWrapMode { Repeat = 0, Clamp = 1 }

/// <summary>
/// A picture: either a file of the resources or data folder, or encoded bytes (PNG, JPEG), or raw RGBA pixels,
/// or a render target that the host fills (video frames). The host uploads it to the GPU on first use and
/// re-uploads when <see cref="Version"/> changes.
/// </summary>
public sealed class Texture
{
    private Texture(int width, int height)
    {
        this.width = width;
        this.height = height;
    }

    public int width { get; private set; }
    public int height { get; private set; }
    public string? FilePath { get; private init; }
    /// <summary>RGBA8 pixels, rows from the top; null for a file texture not yet decoded.</summary>
    public byte[]? Pixels { get; private set; }
    public int Version { get; private set; }
    public string name { get; set; } = "";
    /// <summary>
    /// Repeat (the default) tiles the picture; Clamp keeps filtering at one edge from reaching round to the other,
    /// which matters for ramps and pictures drawn once.
    /// </summary>
    public TextureWrapMode wrapMode { get; set; }
    /// <summary>Host-side handle cache; the engine never reads it.</summary>
    public object? HostHandle { get; set; }

    public static Texture FromFile(string path, int width, int height) => new(width, height) { FilePath = path, name = Path.GetFileNameWithoutExtension(path) };

    public static Texture FromPixels(int width, int height, byte[] rgba)
    {
        if (rgba.Length != width * height * 4) throw new ArgumentException("Pixel buffer does not match the size", nameof(rgba));
        return new Texture(width, height) { Pixels = rgba };
    }

    /// <summary>Decodes PNG or JPEG bytes through the platform; null when they are not a picture.</summary>
    public static Texture? FromEncoded(ReadOnlySpan<byte> bytes)
    {
        var img = Runtime.Current.Platform.DecodeImage(bytes);
        return img is null ? null : FromPixels(img.Width, img.Height, img.Rgba);
    }

    /// <summary>Replaces the pixels (same or new size), e.g. with the next video frame.</summary>
    public void SetPixels(int newWidth, int newHeight, byte[] rgba)
    {
        if (rgba.Length != newWidth * newHeight * 4) throw new ArgumentException("Pixel buffer does not match the size", nameof(rgba));
        width = newWidth;
        height = newHeight;
        Pixels = rgba;
        Version++;
    }

    /// <summary>Marks the pixels as changed in place.</summary>
    public void Touch() => Version++;
}
