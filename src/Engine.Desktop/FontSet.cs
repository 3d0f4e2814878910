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
    {
        var codepoints = Codepoints();
        Regular = Load(regularPath ?? Find(RegularCandidates, "sans"), codepoints, log, out ownRegular);
        var boldFile = boldPath ?? Find(BoldCandidates, "sans:bold");
        Bold = boldFile is null ? Regular : Load(boldFile, codepoints, log, out ownBold);
        if (!ownRegular) log.Warning("No TTF font found; using raylib's built-in font");
    }

    public Font Regular { get; }
    public Font Bold { get; }
    public bool HasTrueType => ownRegular;

    public Font Get(bool bold) => bold ? Bold : Regular;

    private static Font Load(string? path, int[] codepoints, Logger log, out bool owned)
    {
        owned = false;
        if (path is null || !File.Exists(path)) return Raylib.GetFontDefault();
        var font = Raylib.LoadFontEx(path, BaseSize, codepoints, codepoints.Length);
        if (font.Texture.Id == 0 || font.GlyphCount == 0)
        {
            log.Warning($"Font '{path}' could not be loaded");
            return Raylib.GetFontDefault();
        }
        var tex = font.Texture;
        Raylib.GenTextureMipmaps(ref tex);
        Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
        font.Texture = tex;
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
