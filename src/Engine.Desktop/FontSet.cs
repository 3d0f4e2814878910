using System.Diagnostics;
using Raylib_cs;

namespace CityBus.Engine.Desktop;

using Image = Raylib_cs.Image;

/// <summary>
/// The UI's regular and bold fonts: TTF files rasterised once at a large size and scaled down with mipmaps,
/// or raylib's built-in font when no file is found. Main thread only.
/// </summary>
internal sealed class FontSet : IDisposable
{
    public const int BaseSize = 64;

    private static readonly string[] RegularCandidates =
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
    };

    private static readonly string[] BoldCandidates =
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf",
    };

    private readonly bool ownRegular, ownBold;

    public FontSet(Logger log, string? regularPath, string? boldPath)
        : this(log, Prepare(regularPath, boldPath).GetAwaiter().GetResult())
    {
    }

    /// <summary>Turns glyphs rasterised by <see cref="Prepare"/> into fonts; main thread, after the window opened.</summary>
    public FontSet(Logger log, Prepared prepared)
    {
        Regular = Upload(prepared.Regular, log, out ownRegular);
        Bold = prepared.Bold is null ? Regular : Upload(prepared.Bold, log, out ownBold);
        if (!ownRegular) log.Warning("No TTF font found; using raylib's built-in font");
    }

    /// <summary>
    /// Finds the font files and rasterises their glyphs into atlases on worker threads: CPU work with no GL
    /// calls, so it can overlap the window opening.
    /// </summary>
    public static Task<Prepared> Prepare(string? regularPath, string? boldPath)
    {
        var codepoints = Codepoints();
        var regular = Task.Run(() => Raster.Make(regularPath ?? Find(RegularCandidates, "sans"), codepoints));
        var bold = Task.Run(() => Raster.Make(boldPath ?? Find(BoldCandidates, "sans:bold"), codepoints));
        return Task.WhenAll(regular, bold).ContinueWith(_ => new Prepared(regular.Result, bold.Result), TaskScheduler.Default);
    }

    /// <summary>Glyphs and atlas of both fonts, not yet on the GPU.</summary>
    public sealed record Prepared(Raster? Regular, Raster? Bold);

    /// <summary>One font's glyph data and atlas image in raylib's memory; owned by the font made from it.</summary>
    public sealed unsafe class Raster
    {
        private const int Padding = 4;

        private Raster(string path, GlyphInfo* glyphs, Rectangle* recs, Image atlas, int count)
        {
            Path = path;
            Glyphs = glyphs;
            Recs = recs;
            Atlas = atlas;
            Count = count;
        }

        public string Path { get; }
        internal GlyphInfo* Glyphs { get; }
        internal Rectangle* Recs { get; }
        internal Image Atlas { get; }
        internal int Count { get; }

        internal static Raster? Make(string? path, int[] codepoints)
        {
            if (path is null || !File.Exists(path)) return null;
            byte[] data;
            try { data = File.ReadAllBytes(path); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
            fixed (byte* d = data)
            fixed (int* cp = codepoints)
            {
                var glyphs = Raylib.LoadFontData(d, data.Length, BaseSize, cp, codepoints.Length, FontType.Default);
                if (glyphs == null) return null;
                Rectangle* recs = null;
                var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, BaseSize, Padding, 0);
                // Mip levels are made here too, so the main thread only uploads them.
                Raylib.ImageMipmaps(&atlas);
                return new Raster(path, glyphs, recs, atlas, codepoints.Length);
            }
        }

        internal Font ToFont()
        {
            var font = new Font
            {
                BaseSize = BaseSize,
                GlyphCount = Count,
                GlyphPadding = Padding,
                Glyphs = Glyphs,
                Recs = Recs,
                Texture = Raylib.LoadTextureFromImage(Atlas),
            };
            Raylib.UnloadImage(Atlas);
            return font;
        }
    }

    public Font Regular { get; }
    public Font Bold { get; }
    public bool HasTrueType => ownRegular;

    public Font Get(bool bold) => bold ? Bold : Regular;

    private static Font Upload(Raster? raster, Logger log, out bool owned)
    {
        owned = false;
        if (raster is null) return Raylib.GetFontDefault();
        var font = raster.ToFont();
        if (font.Texture.Id == 0 || font.GlyphCount == 0)
        {
            log.Warning($"Font '{raster.Path}' could not be loaded");
            return Raylib.GetFontDefault();
        }
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        owned = true;
        return font;
    }

    private static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 384; c++) list.Add(c); // Latin-1 and Latin Extended-A
        list.AddRange(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2122, 0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2713, 0x00D7 });
        return list.Distinct().ToArray();
    }

    private static string? Find(string[] candidates, string pattern)
    {
        foreach (var c in candidates) if (File.Exists(c)) return c;
        try
        {
            var psi = new ProcessStartInfo("fc-match") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.ArgumentList.Add("-f");
            psi.ArgumentList.Add("%{file}");
            psi.ArgumentList.Add(pattern);
            using var p = Process.Start(psi);
            if (p is null) return null;
            var file = p.StandardOutput.ReadToEnd().Trim();
            p.WaitForExit(2000);
            return file.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) && File.Exists(file) ? file : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            return null;
        }
    }

    public void Dispose()
    {
        if (ownBold) Raylib.UnloadFont(Bold);
        if (ownRegular) Raylib.UnloadFont(Regular);
    }
}
