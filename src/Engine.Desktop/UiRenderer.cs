/*
 * Turns one frame's list of UI commands into raylib calls. Draw walks the list in order and sends
 * each command to the rectangle, text or clip code, wrapping rotated ones in a pushed matrix. Text
 * goes through Layout, which splits it into measured lines, and then glyph by glyph to the font
 * texture. The clip stack, line list and pie points are fields reused between calls, so their
 * contents hold only until the next call that fills them.
 */
using System.Numerics;
using Raylib_cs;
using EngineRect = CityBus.Engine.Rect;

namespace CityBus.Engine.Desktop;
/// <summary>
/// Draws the UI's command list back to front: flat, rounded, outlined and textured rectangles, radial fills,
/// aligned and wrapped text, and nested clip rectangles. Lays text out itself so that no string is built per frame.
/// Main thread only.
/// </summary>
internal sealed unsafe class UiRenderer
{
    private readonly FontSet fonts;
    private readonly TextureCache textures;
    /// <summary>
    /// Each entry is already intersected with the ones below it, so the top alone is the area in
    /// force and a pop only has to reapply the new top.
    /// </summary>
    private readonly Stack<EngineRect> clips = new();
    /// <summary>
    /// Filled by Layout and returned by reference: a second Layout call overwrites the result of
    /// the first.
    /// </summary>
    private readonly List<(int Start, int Length, float Width)> lines = new(32);
    /// <summary>
    /// Codepoint to position in the font's glyph array; 0 is the regular font and 1 the bold,
    /// matching the "which" argument used below.
    /// </summary>
    private readonly Dictionary<int, int>[] glyphIndex = { new(512), new(512) };
    private readonly Vector2[] pie = new Vector2[128];

    public UiRenderer(FontSet fonts, TextureCache textures)
    {
        this.fonts = fonts;
        this.textures = textures;
        // Built once here, so the positions hold only for the glyph arrays the two fonts have at
        // this moment.
        Index(fonts.Regular, glyphIndex[0]);
        Index(fonts.Bold, glyphIndex[1]);
    }

    /// <summary>Line height as a multiple of the font size.</summary>
    public const float LineSpacing = 1.2f;

    /// <summary>Commands in the last list drawn.</summary>
    public int DrawnCount { get; private set; }

    public void Draw(List<UiDrawCommand> commands, int width, int height)
    {
        DrawnCount = commands.Count;
        clips.Clear();
        for (int i = 0; i < commands.Count; i++)
        {
            var c = commands[i];
            // Clip commands are left out because the scissor is an upright screen rectangle that
            // the matrix does not turn.
            bool turned = c.Rotation != 0 && c.Kind is UiDrawKind.Rect or UiDrawKind.Text;
            if (turned) BeginRotation(c.Bounds, c.Rotation);
            switch (c.Kind)
            {
                case UiDrawKind.Rect: DrawRect(c); break;
                case UiDrawKind.Text: DrawText(c); break;
                case UiDrawKind.PushClip: PushClip(c.Bounds, width, height); break;
                case UiDrawKind.PopClip: PopClip(width, height); break;
            }
            // Reached even when DrawRect or DrawText returns early, so each push has its pop.
            if (turned) Rlgl.PopMatrix();
        }
        // A list that ends with clips still pushed would otherwise leave the scissor on for
        // whatever is drawn next.
        if (clips.Count > 0) Raylib.EndScissorMode();
        clips.Clear();
    }

    /// <summary>Turns what follows about the centre of <paramref name="b"/>; clockwise on screen, as y grows downwards.</summary>
    private static void BeginRotation(EngineRect b, float degrees)
    {
        var c = b.center;
        Rlgl.PushMatrix();
        // The call nearest the vertices applies first: the centre moves to the origin, the turn
        // happens there, and this translation moves it back.
        Rlgl.Translatef(c.X, c.Y, 0);
        Rlgl.Rotatef(degrees, 0, 0, 1);
        Rlgl.Translatef(-c.X, -c.Y, 0);
    }

    // ---------- rectangles ----------

    private void DrawRect(in UiDrawCommand c)
    {
        var b = c.Bounds;
        if (b.width <= 0 || b.height <= 0 || c.Color.a <= 0) return;
        var color = SceneRenderer.ToRl(c.Color);
        var rec = new Rectangle(b.x, b.y, b.width, b.height);
        // A source area of zero width and height stands for the whole texture.
        var uv = c.Uv.width == 0 && c.Uv.height == 0 ? new EngineRect(0, 0, 1, 1) : c.Uv;

        Texture2D tex = default;
        bool textured = c.Texture is not null && textures.TryGet(c.Texture, out tex);
        if (c.Texture is not null && !textured) return; // a picture that failed to load shows nothing, not a white box

        // Only 360 or more reaches the ordinary drawing below. A smaller fill is drawn as a pie,
        // ignoring corner radius and outline, and zero or less draws nothing.
        if (c.RadialFill < 360f)
        {
            if (c.RadialFill > 0) DrawPie(b, uv, c.RadialFill, textured ? tex : default, color);
            return;
        }
        if (textured)
        {
            // Uv is in fractions of the texture, the source in texels: (0.5, 0, 0.5, 1) on a 64 by
            // 32 texture gives (32, 0, 32, 32).
            var src = new Rectangle(uv.x * tex.Width, uv.y * tex.Height, uv.width * tex.Width, uv.height * tex.Height);
            Raylib.DrawTexturePro(tex, src, rec, Vector2.Zero, 0, color);
            return;
        }
        // Raylib takes roundness as a fraction of half the shorter side, not as pixels. For 100 by
        // 40, a radius of 10 gives 10 / 20 = 0.5, and a radius of 30 is first held to 20, giving
        // 1.
        float radius = Math.Min(c.CornerRadius, Math.Min(b.width, b.height) * 0.5f);
        if (radius > 0.5f)
        {
            float roundness = radius / (Math.Min(b.width, b.height) * 0.5f);
            int segments = Math.Clamp((int)(radius / 2), 4, 16);
            if (c.Outline > 0) Raylib.DrawRectangleRoundedLinesEx(Inset(rec, c.Outline * 0.5f), roundness, segments, c.Outline, color);
            else Raylib.DrawRectangleRounded(rec, roundness, segments, color);
        }
        else if (c.Outline > 0) Raylib.DrawRectangleLinesEx(rec, c.Outline, color);
        else Raylib.DrawRectangleRec(rec, color);
    }

    /// <summary>
    /// Moves all four sides in by d; a rectangle thinner than 2 * d ends with size zero instead of
    /// a negative one.
    /// </summary>
    private static Rectangle Inset(Rectangle r, float d) => new(r.X + d, r.Y + d, Math.Max(0, r.Width - 2 * d), Math.Max(0, r.Height - 2 * d));

    /// <summary>A pie from 12 o'clock clockwise over <paramref name="degrees"/>, cut to the rectangle, texture mapped by position.</summary>
    private void DrawPie(EngineRect b, EngineRect uv, float degrees, Texture2D tex, Raylib_cs.Color color)
    {
        var centre = b.center;
        // One triangle per 4 degrees or part of them: 90 degrees gives 23. The rim needs steps + 1
        // points, hence the limit of one less than the array.
        int steps = Math.Clamp((int)MathF.Ceiling(degrees / 4f), 1, pie.Length - 1);
        for (int i = 0; i <= steps; i++)
        {
            // Angle 0 gives (0, -1), which is up on screen, and 90 degrees gives (1, 0), to the
            // right.
            float a = degrees * i / steps * MathUtil.Deg2Rad;
            var dir = new Vector2(MathF.Sin(a), -MathF.Cos(a));
            // Walk out from the centre to the rectangle's edge along this direction.
            float tx = dir.X == 0 ? float.MaxValue : b.width * 0.5f / MathF.Abs(dir.X);
            float ty = dir.Y == 0 ? float.MaxValue : b.height * 0.5f / MathF.Abs(dir.Y);
            // The nearer of the two sides is the one the ray meets first. In a 100 by 40 rectangle
            // at 45 degrees, tx is about 70.7 and ty 28.3, so the point lies 20 right of and 20
            // above the centre.
            pie[i] = centre + dir * Math.Min(tx, ty);
        }
        // Makes room for the whole fan before the first vertex is written, flushing the batch if
        // needed.
        Rlgl.CheckRenderBatchLimit(steps * 3);
        Rlgl.Begin(DrawMode.Triangles);
        // After Begin: starting a new kind of primitive resets the batch's texture.
        Rlgl.SetTexture(tex.Id != 0 ? tex.Id : Rlgl.GetTextureIdDefault());
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        for (int i = 0; i < steps; i++)
        {
            // Screen order centre, next, previous keeps the triangles counter-clockwise for raylib's 2D view.
            Vertex(centre, b, uv);
            Vertex(pie[i + 1], b, uv);
            Vertex(pie[i], b, uv);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static void Vertex(Vector2 p, EngineRect b, EngineRect uv)
    {
        // The texture coordinate is set first because a vertex takes the one current when it is
        // added. The divisions rely on DrawRect having rejected empty rectangles.
        Rlgl.TexCoord2f(uv.x + (p.X - b.x) / b.width * uv.width, uv.y + (p.Y - b.y) / b.height * uv.height);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    // ---------- clipping ----------

    private void PushClip(EngineRect r, int width, int height)
    {
        if (clips.Count > 0)
        {
            var p = clips.Peek();
            // A child reaching from 80 to 150 inside a parent ending at 100 keeps 80 to 100.
            // Rectangles that do not meet give size zero, which hides everything until the pop.
            float x0 = Math.Max(p.x, r.x), y0 = Math.Max(p.y, r.y);
            float x1 = Math.Min(p.xMax, r.xMax), y1 = Math.Min(p.yMax, r.yMax);
            r = new EngineRect(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
        }
        clips.Push(r);
        ApplyClip(r);
    }

    private void PopClip(int width, int height)
    {
        // A pop without a matching push is ignored.
        if (clips.Count == 0) return;
        clips.Pop();
        if (clips.Count > 0) ApplyClip(clips.Peek());
        else Raylib.EndScissorMode();
    }

    private static void ApplyClip(EngineRect r)
    {
        // Rounds outwards so partly covered pixels stay visible: 10.6 to 20.2 becomes 10 to 21, a
        // width of 11. Rounding up the width of 9.6 alone would stop at 20.
        int x = (int)MathF.Floor(r.x), y = (int)MathF.Floor(r.y);
        Raylib.BeginScissorMode(x, y, Math.Max(0, (int)MathF.Ceiling(r.xMax) - x), Math.Max(0, (int)MathF.Ceiling(r.yMax) - y));
    }

    // ---------- text ----------

    private static void Index(Font font, Dictionary<int, int> into)
    {
        // If a codepoint occurs twice, the first glyph wins.
        for (int i = 0; i < font.GlyphCount; i++) into.TryAdd(font.Glyphs[i].Value, i);
    }

    private int GlyphOf(Font font, int which, int codepoint)
    {
        // A character the font lacks shows as '?', or as the first glyph if that is missing too.
        if (glyphIndex[which].TryGetValue(codepoint, out int i)) return i;
        return glyphIndex[which].TryGetValue('?', out i) ? i : 0;
    }

    // As raylib places a glyph, with the index already known: its own lookup walks the whole glyph list.
    private static void DrawGlyph(Font font, int i, float x, float y, float scale, Raylib_cs.Color color)
    {
        var rec = font.Recs[i];
        var info = font.Glyphs[i];
        float pad = font.GlyphPadding;
        // The source grows by the padding on each side, and the target shifts back by the same
        // amount scaled, so the glyph itself stays in place.
        var src = new Rectangle(rec.X - pad, rec.Y - pad, rec.Width + 2 * pad, rec.Height + 2 * pad);
        var dst = new Rectangle(x + (info.OffsetX - pad) * scale, y + (info.OffsetY - pad) * scale, src.Width * scale, src.Height * scale);
        Raylib.DrawTexturePro(font.Texture, src, dst, Vector2.Zero, 0, color);
    }

    private float Advance(Font font, int which, int codepoint, float scale)
    {
        int i = GlyphOf(font, which, codepoint);
        int adv = font.Glyphs[i].AdvanceX;
        // A glyph without an advance uses its picture's width. DrawText repeats this rule, and the
        // two must agree or lines will not end where Layout measured.
        return (adv != 0 ? adv : font.Recs[i].Width) * scale;
    }

    private static int CodepointAt(string s, int i, out int length)
    {
        // A surrogate without its partner is returned as it is with length 1, so callers still
        // move forward.
        if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
        {
            length = 2;
            return char.ConvertToUtf32(s[i], s[i + 1]);
        }
        length = 1;
        return s[i];
    }

    /// <summary>Width in pixels of a run of text at a font size.</summary>
    public float Measure(string text, int start, int length, float fontSize, bool bold)
    {
        var font = fonts.Get(bold);
        int which = bold ? 1 : 0;
        float scale = fontSize / font.BaseSize;
        float w = 0;
        for (int i = start; i < start + length;)
        {
            int cp = CodepointAt(text, i, out int n);
            i += n;
            if (cp == '\n' || cp == '\r') continue;
            w += Advance(font, which, cp, scale);
        }
        return w;
    }

    /// <summary>
    /// Breaks text into lines: at newlines, and when wrapping at spaces; a word too long for a line (an address)
    /// breaks after its last '/', '.', '?', '&amp;', '=' or '-' that fits, or else mid-word.
    /// </summary>
    internal List<(int Start, int Length, float Width)> Layout(string text, float fontSize, bool bold, bool wrap, float maxWidth)
    {
        lines.Clear();
        var font = fonts.Get(bold);
        int which = bold ? 1 : 0;
        float scale = fontSize / font.BaseSize;
        // lastSpace is the index of the space itself, lastJoint the index just after the joint
        // character; -1 means none yet on this line.
        int lineStart = 0, lastSpace = -1, lastJoint = -1;
        float width = 0, widthAtSpace = 0, widthAtJoint = 0;
        for (int i = 0; i < text.Length;)
        {
            int cp = CodepointAt(text, i, out int n);
            if (cp == '\n')
            {
                // The newline belongs to neither line, and a text ending in one gets an empty last
                // line.
                lines.Add((lineStart, i - lineStart, width));
                i += n;
                lineStart = i; lastSpace = -1; lastJoint = -1; width = 0;
                continue;
            }
            if (cp == '\r') { i += n; continue; }
            float adv = Advance(font, which, cp, scale);
            // The test on i keeps at least one character on each line, however narrow the box. A
            // space never starts a wrap; it may hang past the edge.
            if (wrap && width + adv > maxWidth && i > lineStart && cp != ' ')
            {
                if (lastSpace > lineStart)
                {
                    // The space is dropped and the part after it carried over. With 10 pixels per
                    // character and room for 45, "ab cd" overflows at 'd': the line is (0, 2, 20),
                    // and the next starts at 3 with 'c' already measured as 10.
                    lines.Add((lineStart, lastSpace - lineStart, widthAtSpace));
                    lineStart = lastSpace + 1;
                    width = Measure(text, lineStart, i - lineStart, fontSize, bold);
                }
                else if (lastJoint > lineStart)
                {
                    lines.Add((lineStart, lastJoint - lineStart, widthAtJoint));
                    lineStart = lastJoint;
                    width = Measure(text, lineStart, i - lineStart, fontSize, bold);
                }
                else
                {
                    lines.Add((lineStart, i - lineStart, width));
                    lineStart = i;
                    width = 0;
                }
                lastSpace = -1;
                lastJoint = -1;
            }
            if (cp == ' ') { lastSpace = i; widthAtSpace = width; }
            width += adv;
            i += n;
            // Recorded after the character is added, so it stays on the line it ends: "a/bc" at 10
            // pixels each with room for 35 breaks into "a/" and "bc".
            if (cp is '/' or '.' or '?' or '&' or '=' or '-') { lastJoint = i; widthAtJoint = width; }
        }
        // Added unconditionally, so even an empty text yields one line.
        lines.Add((lineStart, text.Length - lineStart, width));
        return lines;
    }

    private const string Dots = "...";

    private void DrawText(in UiDrawCommand c)
    {
        if (string.IsNullOrEmpty(c.Text) || c.FontSize <= 0 || c.Color.a <= 0) return;
        var text = c.Text;
        var b = c.Bounds;
        var layout = Layout(text, c.FontSize, c.Bold, c.Wrap, b.width);
        float lineHeight = c.FontSize * LineSpacing;
        float total = layout.Count * lineHeight;
        // Alignment counts along rows of three: 5 gives column 2 and row 1, which is right-aligned
        // at middle height.
        int col = (int)c.Alignment % 3, row = (int)c.Alignment / 3;
        float y = row switch { 0 => b.y, 1 => b.y + (b.height - total) * 0.5f, _ => b.yMax - total };
        // Raylib places glyphs in a box of the font size; centre that box in the taller line.
        y += (lineHeight - c.FontSize) * 0.5f;
        var font = fonts.Get(c.Bold);
        int which = c.Bold ? 1 : 0;
        float scale = c.FontSize / font.BaseSize;
        var color = SceneRenderer.ToRl(c.Color);
        foreach (var (start, length, w) in layout)
        {
            // A line that does not fit, where the label asks for it, stops short of the edge and ends in dots.
            bool cut = c.Ellipsis && w > b.width + 0.5f;
            // A cut line counts as exactly as wide as the box, so it starts at the left edge under
            // all three alignments.
            float lineWidth = cut ? b.width : w;
            float x = col switch { 0 => b.x, 1 => b.x + (b.width - lineWidth) * 0.5f, _ => b.xMax - lineWidth };
            x = MathF.Round(x);
            // Leaves room for the dots: in a box 100 wide with dots 12 wide, glyphs must end by
            // 88.
            float stopAt = cut ? x + b.width - Measure(Dots, 0, Dots.Length, c.FontSize, c.Bold) : float.MaxValue;
            // Only the copy is rounded, so errors do not add up: at size 18 the lines at 1.8, 23.4
            // and 45 are drawn at 2, 23 and 45.
            float ly = MathF.Round(y);
            for (int i = start; i < start + length;)
            {
                int cp = CodepointAt(text, i, out int n);
                i += n;
                if (cp == '\r') continue;
                int glyph = GlyphOf(font, which, cp);
                int adv = font.Glyphs[glyph].AdvanceX;
                float step = (adv != 0 ? adv : font.Recs[glyph].Width) * scale;
                if (x + step > stopAt) break;
                if (cp != ' ') DrawGlyph(font, glyph, x, ly, scale, color);
                x += step;
            }
            if (cut)
            {
                int dot = GlyphOf(font, which, '.');
                float dotStep = font.Glyphs[dot].AdvanceX * scale;
                // The dots follow the last glyph that fitted, so a small gap can remain before the
                // right edge.
                for (int d = 0; d < Dots.Length; d++, x += dotStep) DrawGlyph(font, dot, x, ly, scale, color);
            }
            y += lineHeight;
        }
    }
}
