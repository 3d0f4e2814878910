using System.Runtime.CompilerServices;
using CityBus.Engine;

/// <summary>
/// The decoded pictures of cross-promotion ads, shared between <see cref="KelvoAds"/> (one hold per image field)
/// and the views that show them (one hold per view). A picture's pixels are freed when its last holder lets
/// go, so a view still on screen keeps showing what it was filled with after a later show replaced the field.
/// </summary>
public static class AdImages
{
    private sealed class Holds
    {
        public int Count;
        public bool Released;
    }

    private static readonly ConditionalWeakTable<Texture, Holds> table = new();
    private static readonly byte[] Clear = new byte[4];

    // Far above any real creative (a 1920x1080 still is a few megabytes); more is not a picture worth decoding.
    private const long MaxImageBytes = 64L * 1024 * 1024;

    /// <summary>
    /// Reads and decodes an image file (PNG or JPEG) into a picture of the file's own size, held once by the
    /// caller; null (logged) when the file cannot be read or is not an image.
    /// </summary>
    public static Texture? Decode(string path)
    {
        byte[] bytes;
        try { bytes = DataFile.ReadAllBytes(path, MaxImageBytes); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Cross-promotion: cannot read the ad image '{path}': {e.Message}");
            return null;
        }
        var tex = Texture.FromEncoded(bytes);
        if (tex is null)
        {
            Log.Warning($"Cross-promotion: the ad image '{path}' is not a picture that can be decoded ({bytes.Length} bytes)");
            return null;
        }
        tex.wrapMode = TextureWrapMode.Clamp;
        tex.name = Path.GetFileNameWithoutExtension(path);
        table.GetOrCreateValue(tex).Count = 1;
        return tex;
    }

    public static void Retain(Texture? tex)
    {
        if (tex is not null && table.TryGetValue(tex, out var h) && !h.Released) h.Count++;
    }

    /// <summary>Lets go of one hold; the last one frees the pixels. Pictures not made here are left alone.</summary>
    public static void Release(Texture? tex)
    {
        if (tex is null || !table.TryGetValue(tex, out var h) || h.Released) return;
        if (--h.Count > 0) return;
        h.Released = true;
        tex.SetPixels(1, 1, Clear);
    }

    /// <summary>Whether the picture's last holder has let go (a view must never show such a picture).</summary>
    public static bool IsReleased(Texture? tex) => tex is not null && table.TryGetValue(tex, out var h) && h.Released;

    public static int HoldCount(Texture? tex) => tex is not null && table.TryGetValue(tex, out var h) ? h.Count : 0;
}

/// <summary>
/// Put on a view's object by <see cref="KelvoAds"/>: holds the pictures the view was last filled with and lets go
/// of them when it is refilled or destroyed.
/// </summary>
public sealed class AdImageHolder : Behaviour
{
    private readonly List<Texture> held = new(2);

    public IReadOnlyList<Texture> Held => held;

    public void Hold(Texture? a, Texture? b = null)
    {
        // Take the new holds first: a refill may show the same picture again.
        AdImages.Retain(a);
        AdImages.Retain(b);
        foreach (var t in held) AdImages.Release(t);
        held.Clear();
        if (a is not null) held.Add(a);
        if (b is not null) held.Add(b);
    }

    protected override void OnDestroy()
    {
        foreach (var t in held) AdImages.Release(t);
        held.Clear();
    }
}
