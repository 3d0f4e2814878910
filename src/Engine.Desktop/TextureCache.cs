using Raylib_cs;
using EngineTexture = CityBus.Engine.Texture;

namespace CityBus.Engine.Desktop;

using Image = Raylib_cs.Image;

/// <summary>
/// Uploads engine textures to the GPU on first use and again when their <see cref="EngineTexture.Version"/> changes.
/// The GPU copy hangs off <see cref="EngineTexture.HostHandle"/>; everything is freed when the cache is disposed.
/// Main thread only (the GL context lives there).
/// </summary>
internal sealed class TextureCache : IDisposable
{
    private sealed class Gpu
    {
        public Texture2D Texture;
        public int Version = -1;
        public bool Failed;
    }

    private readonly Logger log;
    // Weak, so a picture the game lets go of (an ad image, a finished video) frees its GPU copy at the next sweep.
    private readonly List<(WeakReference<EngineTexture> Owner, Gpu Gpu)> loaded = new(256);

    public TextureCache(Logger log) => this.log = log;

    /// <summary>The GPU texture for <paramref name="texture"/>; false when it cannot be loaded (logged once).</summary>
    public bool TryGet(EngineTexture texture, out Texture2D gpu)
    {
        if (texture.HostHandle is not Gpu g)
        {
            g = new Gpu();
            texture.HostHandle = g;
            loaded.Add((new WeakReference<EngineTexture>(texture), g));
        }
        if (g.Failed) { gpu = default; return false; }
        if (g.Version != texture.Version || g.Texture.Id == 0) Upload(texture, g);
        gpu = g.Texture;
        return !g.Failed;
    }

    private unsafe void Upload(EngineTexture texture, Gpu g)
    {
        var pixels = texture.Pixels;
        if (pixels is not null)
        {
            if (g.Texture.Id != 0 && g.Texture.Width == texture.width && g.Texture.Height == texture.height)
            {
                // Same size (video frames): update in place instead of re-creating the texture.
                fixed (byte* p = pixels) Raylib.UpdateTexture(g.Texture, p);
            }
            else
            {
                if (g.Texture.Id != 0) Raylib.UnloadTexture(g.Texture);
                fixed (byte* p = pixels)
                {
                    var img = new Image { Data = p, Width = texture.width, Height = texture.height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                    g.Texture = Raylib.LoadTextureFromImage(img);
                }
                Raylib.SetTextureFilter(g.Texture, TextureFilter.Bilinear);
            }
            Raylib.SetTextureWrap(g.Texture, Wrap(texture));
            g.Version = texture.Version;
            g.Failed = g.Texture.Id == 0;
            return;
        }

        if (texture.FilePath is null || !File.Exists(texture.FilePath))
        {
            log.Warning($"Texture '{texture.name}': file '{texture.FilePath}' not found");
            g.Failed = true;
            return;
        }
        var image = Raylib.LoadImage(texture.FilePath);
        if (image.Data == null)
        {
            log.Warning($"Texture '{texture.name}': '{texture.FilePath}' is not a picture raylib can read");
            g.Failed = true;
            return;
        }
        if (g.Texture.Id != 0) Raylib.UnloadTexture(g.Texture);
        // Shipped pictures are drawn small and tiled on surfaces: mipmaps keep them from shimmering. They are made
        // on the CPU: a software renderer builds its mipmap shaders on first use, which costs far more than this.
        Raylib.ImageMipmaps(ref image);
        g.Texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(g.Texture, TextureFilter.Trilinear);
        Raylib.SetTextureWrap(g.Texture, Wrap(texture));
        g.Version = texture.Version;
        g.Failed = g.Texture.Id == 0;
    }

    private static TextureWrap Wrap(EngineTexture t) => t.wrapMode == TextureWrapMode.Clamp ? TextureWrap.Clamp : TextureWrap.Repeat;

    public int Count => loaded.Count;

    /// <summary>Frees the GPU copies of textures that no longer exist on the engine side.</summary>
    public void Sweep()
    {
        for (int i = loaded.Count - 1; i >= 0; i--)
        {
            if (loaded[i].Owner.TryGetTarget(out _)) continue;
            var g = loaded[i].Gpu;
            if (g.Texture.Id != 0) Raylib.UnloadTexture(g.Texture);
            loaded[i] = loaded[^1];
            loaded.RemoveAt(loaded.Count - 1);
        }
    }

    public void Dispose()
    {
        foreach (var (owner, g) in loaded)
        {
            if (g.Texture.Id != 0) Raylib.UnloadTexture(g.Texture);
            if (owner.TryGetTarget(out var t) && ReferenceEquals(t.HostHandle, g)) t.HostHandle = null;
        }
        loaded.Clear();
    }
}
