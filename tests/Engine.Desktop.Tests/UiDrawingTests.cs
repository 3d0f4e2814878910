/*
 * Renders lists of UI draw commands through a desktop host 400 pixels wide and 300 high and judges
 * the result by the pixels of a captured frame. Tests build commands with Box and Label, then
 * usually hand them to Draw, which opens a host, steps it, captures the frame and closes the host.
 * Two tests keep a host of their own, one to change a texture between frames and one to pass other
 * font paths. The camera clears to black, so a pixel that no command covers reads as black, and
 * text is measured by counting near-white pixels. Coordinates start at the top left, with y
 * growing downwards.
 */
namespace CityBus.Engine.Desktop.Tests;

/// <summary>
/// Classes in one xunit collection do not run in parallel with each other, so these tests do not
/// open windows alongside others of the same collection.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class UiDrawingTests
{
    /// <summary>
    /// The whole texture in uv units. Box falls back to it when no uv is given, because a Rect
    /// value cannot be written as a default argument.
    /// </summary>
    private static readonly Rect Full = new(0, 0, 1, 1);

    /// <summary>
    /// A radial value of 360 is the full turn, so a box is drawn whole unless a test asks for a
    /// pie. Kind and bounds aside, the defaults give a plain filled rectangle.
    /// </summary>
    private static UiDrawCommand Box(Rect bounds, Color color, float radius = 0, float outline = 0, float radial = 360, Texture? texture = null, Rect? uv = null)
        => new() { Kind = UiDrawKind.Rect, Bounds = bounds, Color = color, CornerRadius = radius, Outline = outline, RadialFill = radial, Texture = texture, Uv = uv ?? Full };

    /// <summary>
    /// Text is white so that the White filter can find its ink against the black background.
    /// Rotation and Ellipsis are not offered here; tests set them on the returned command before
    /// drawing.
    /// </summary>
    private static UiDrawCommand Label(Rect bounds, string text, float size, TextAnchor align = TextAnchor.UpperLeft, bool wrap = false, bool bold = false)
        => new() { Kind = UiDrawKind.Text, Bounds = bounds, Color = Color.white, Text = text, FontSize = size, Alignment = align, Wrap = wrap, Bold = bold, Uv = Full, RadialFill = 360 };

    /// <summary>
    /// Builds a name from the first command's kind and the number of commands, such as "Rect-6" for
    /// six commands that start with a box. At least one command is needed, since the first is read
    /// without a check. Two draws of one label each get the same name, "Text-1", so use the other
    /// overload where the names must differ.
    /// </summary>
    private static Frame Draw(params UiDrawCommand[] commands) => Draw(commands[0].Kind + "-" + commands.Length, commands);

    /// <summary>
    /// Every call opens a new host and disposes it on return, so nothing carries over between
    /// draws. The frame is captured before the host goes and the returned Frame is used afterwards.
    /// </summary>
    private static Frame Draw(string name, UiDrawCommand[] commands)
    {
        using var host = Display.Open(400, 300);
        var cam = Scene.Camera(new(0, 0, -5), default, Color.black);
        cam.clearFlags = CameraClearFlags.SolidColor;
        // The callback appends the same commands each time it is asked, and it has to be set
        // before the steps so that the captured frame contains them.
        host.UiOverlay = list => list.AddRange(commands);
        host.Step(2);
        Display.Keep(host, name);
        return new Frame(host.CaptureFrame());
    }

    /// <summary>
    /// All three channels must pass 140, so saturated red, green or blue is not counted, nor is the
    /// faint edge of a smoothed glyph. Counts made with this are therefore a little below the full
    /// area of the ink.
    /// </summary>
    private static bool White((int R, int G, int B) p) => p.R > 140 && p.G > 140 && p.B > 140;

    [Fact]
    public void Rectangles_draw_flat_rounded_outlined_and_cut_to_a_clip()
    {
        var green = new Color(0, 0.8f, 0);
        // Order matters here: the clip applies to the commands between push and pop, so blue is
        // cut to it and yellow, drawn after the pop, is not.
        var f = Draw(
            Box(new Rect(10, 10, 100, 60), green, radius: 20),
            Box(new Rect(130, 10, 100, 60), Color.red, outline: 4),
            new UiDrawCommand { Kind = UiDrawKind.PushClip, Bounds = new Rect(250, 10, 40, 40) },
            Box(new Rect(240, 0, 150, 150), Color.blue),
            new UiDrawCommand { Kind = UiDrawKind.PopClip },
            Box(new Rect(300, 200, 20, 20), Color.yellow));

        Assert.True(Frame.Near(f.At(60, 40), green, 4));
        // The corner circle has its centre at (30, 30) and a radius of 20. Point (11, 11) lies
        // about 27 pixels from that centre, so it is inside the bounds but outside the rounded
        // shape.
        Assert.False(Frame.Near(f.At(11, 11), green, 60), "a rounded corner is cut away");
        // The outline is 4 pixels wide and the box starts at x = 130, so x = 131 falls on the
        // edge, while (180, 40) is the middle of the box.
        Assert.True(Frame.Near(f.At(131, 40), Color.red, 4), "outline edge");
        Assert.True(Frame.Near(f.At(180, 40), Color.black, 4), "outline leaves the middle empty");
        Assert.True(Frame.Near(f.At(270, 30), Color.blue, 4), "inside the clip");
        // The blue box reaches down to y = 150 but the clip ends at y = 50, so only the clip can
        // keep (270, 80) black.
        Assert.True(Frame.Near(f.At(270, 80), Color.black, 4), "outside the clip");
        Assert.True(Frame.Near(f.At(310, 210), Color.yellow, 4), "drawing after the clip is popped is not clipped");
    }

    [Fact]
    public void A_clamped_ramp_stays_clear_at_its_clear_end_while_a_repeating_one_wraps_round()
    {
        // White and opaque on top, clear below, stretched tall: the last rows show whether filtering wrapped round.
        static Texture Ramp(TextureWrapMode wrap)
        {
            // Four bytes per pixel, red, green, blue, alpha, with the top row first. Both rows are
            // white and differ only in alpha, so any light at the lower end must come from the top
            // row's opacity.
            var t = Texture.FromPixels(1, 2, new byte[] { 255, 255, 255, 255, 255, 255, 255, 0 });
            t.wrapMode = wrap;
            return t;
        }
        var f = Draw("ui-wrap", new[]
        {
            Box(new Rect(20, 20, 100, 200), Color.white, texture: Ramp(TextureWrapMode.Clamp)),
            Box(new Rect(200, 20, 100, 200), Color.white, texture: Ramp(TextureWrapMode.Repeat)),
        });
        // Row 218 is at about 0.99 of the height, well past the lower texel's centre at 0.75.
        // Clamped, there is nothing further to blend with and the end stays clear; repeating, the
        // filter mixes in nearly half of the opaque top row.
        Assert.True(f.Brightness(70, 218) < 30, $"clamped end {f.At(70, 218)}");
        Assert.True(f.Brightness(250, 218) > 200, $"repeating end {f.At(250, 218)}");
        // The repeating ramp is sampled at its middle, not its top, because its top edge is also
        // blended with the opposite, clear end.
        Assert.True(f.Brightness(70, 22) > 600 && f.Brightness(250, 120) > 200, "the ramps themselves are drawn");
    }

    [Fact]
    public void Rotation_turns_rects_and_text_clockwise_about_their_centre()
    {
        // The centre is (200, 150), so after a quarter turn the bar covers x 190 to 210 and y 50
        // to 250. That is why (200, 70) becomes red and (120, 150), once inside the bar, becomes
        // empty.
        var bar = Box(new Rect(100, 140, 200, 20), Color.red);
        bar.Rotation = 90;
        // A pointer: an upward stripe on the left half of the square, turned a quarter clockwise points right.
        var pointer = Box(new Rect(20, 20, 40, 40), Color.blue, texture: Texture.FromPixels(2, 1, new byte[] { 255, 255, 255, 255, 0, 0, 0, 0 }));
        // The square's centre is (40, 40), and the two points compared below lie 12 pixels above
        // and below it. Brightness is compared between them, not with a fixed colour, because
        // filtering blends the two texels across the square.
        pointer.Rotation = 90;
        // A half turn about the centre maps the bounds onto themselves, and the centred text stays
        // centred, so its ink can be looked for in the same rectangle.
        var label = Label(new Rect(250, 20, 120, 40), "Stop", 30, TextAnchor.MiddleCenter);
        label.Rotation = 180;
        var f = Draw("ui-rotation", new[] { bar, pointer, label });

        Assert.True(Frame.Near(f.At(200, 70), Color.red, 4), "the bar now stands upright");
        Assert.True(Frame.Near(f.At(120, 150), Color.black, 4), "its old ends are empty");
        // Left half of the picture (opaque) ends up as the top half after a clockwise quarter turn.
        Assert.True(f.Brightness(40, 28) > f.Brightness(40, 52) + 100, $"top {f.At(40, 28)} bottom {f.At(40, 52)}");
        // Upside-down text keeps its ink inside the same bounds.
        Assert.True(f.Count(new Rect(250, 20, 120, 40), White) > 40);
    }

    [Fact]
    public void Textures_show_their_uv_part_and_radial_fill_grows_clockwise_from_the_top()
    {
        // Draw is not used because the host has to stay open: the texture is changed further down
        // and a second frame is taken from the same window.
        using var host = Display.Open(400, 300);
        Scene.Camera(new(0, 0, -5), default, Color.black).clearFlags = CameraClearFlags.SolidColor;
        // Left pixel red, right pixel blue.
        var tex = Texture.FromPixels(2, 1, new byte[] { 255, 0, 0, 255, 0, 0, 255, 255 });
        // A uv rect is x, y, width, height, so (0.5, 0, 0.5, 1) picks the right half of the
        // texture. The pies are centred on (170, 60) and (290, 60), and the points tested below
        // lie 25 pixels from the centre in both directions, one in each quadrant.
        var commands = new[]
        {
            Box(new Rect(10, 10, 80, 40), Color.white, texture: tex, uv: new Rect(0.5f, 0, 0.5f, 1)),
            Box(new Rect(10, 60, 80, 40), Color.white, texture: tex, uv: new Rect(0, 0, 0.5f, 1)),
            Box(new Rect(120, 10, 100, 100), Color.white, radial: 90),
            Box(new Rect(240, 10, 100, 100), Color.white, radial: 270, texture: tex),
        };
        host.UiOverlay = list => list.AddRange(commands);
        host.Step(2);
        Display.Keep(host, "ui-textures");
        var f = new Frame(host.CaptureFrame());

        // The middle of the box samples u = 0.75, the centre of the blue texel, where filtering
        // mixes in least of the red one.
        Assert.True(Frame.Near(f.At(50, 30), Color.blue, 30), $"right half of the picture: {f.At(50, 30)}");
        Assert.True(Frame.Near(f.At(50, 80), Color.red, 30), $"left half of the picture: {f.At(50, 80)}");
        // A quarter pie: top-right quadrant filled, the others empty.
        Assert.True(White(f.At(195, 35)));
        Assert.False(White(f.At(145, 35)));
        Assert.False(White(f.At(195, 85)));
        Assert.False(White(f.At(145, 85)));
        // Three quarters of a textured pie: only the top-left quadrant is missing, and the picture shows through.
        Assert.True(Frame.Near(f.At(265, 85), Color.red, 40));
        Assert.True(Frame.Near(f.At(315, 35), Color.blue, 40));
        Assert.True(Frame.Near(f.At(265, 35), Color.black, 4));

        // A new version of the pixels is uploaded again.
        tex.SetPixels(2, 1, new byte[] { 0, 255, 0, 255, 0, 255, 0, 255 });
        host.Step(1);
        // The first Frame holds the earlier capture, so a new one has to be taken after the step.
        f = new Frame(host.CaptureFrame());
        Assert.True(Frame.Near(f.At(50, 30), Color.green, 30), $"after the update: {f.At(50, 30)}");
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft)]
    [InlineData(TextAnchor.MiddleCenter)]
    [InlineData(TextAnchor.LowerRight)]
    public void Text_lands_inside_its_bounds_where_the_alignment_puts_it(TextAnchor align)
    {
        var bounds = new Rect(40, 40, 300, 120);
        var f = Draw(Label(bounds, "Hello", 30, align));
        // Ink in the whole frame minus ink in the bounds is the ink that spilled outside, which
        // must be zero.
        Assert.Equal(0, f.Count(new Rect(0, 0, 400, 300), White) - f.Count(bounds, White));

        // Where the ink sits inside the bounds: thirds across and down.
        int col = (int)align % 3, row = (int)align / 3;
        // This relies on the anchors being numbered row by row, three to a row. MiddleCenter is 4,
        // which gives column 1 and row 1, so its cell is 100 by 40 pixels at (140, 80).
        var cell = new Rect(bounds.x + col * bounds.width / 3, bounds.y + row * bounds.height / 3, bounds.width / 3, bounds.height / 3);
        int ink = f.Count(bounds, White);
        Assert.True(ink > 60, $"only {ink} text pixels");
        // A fifth of the ink may fall outside the cell, which leaves room for glyphs that reach
        // slightly over its edge.
        Assert.True(f.Count(cell, White) > ink * 0.8, $"{align}: text is not in its cell");
    }

    [Fact]
    public void Wrapped_text_breaks_into_lines_inside_the_width_and_unwrapped_runs_on()
    {
        const string text = "The next bus leaves from the stop on the corner";
        var bounds = new Rect(20, 20, 150, 200);
        var wrapped = Draw(Label(bounds, text, 20, wrap: true));
        // The strip right of the label, from x = 171 to the edge of the frame. The extra pixel
        // keeps ink that touches the boundary at 170 from counting as overflow.
        var beyond = new Rect(bounds.xMax + 1, 0, 400 - bounds.xMax - 1, 300);
        Assert.Equal(0, wrapped.Count(beyond, White));
        // At least three lines of ink (20 px text, 24 px lines).
        Assert.True(wrapped.Count(new Rect(20, 20 + 48, 150, 24), White) > 20);

        var single = Draw(Label(bounds, text, 20, wrap: false));
        // Without wrapping the line goes on past the right edge, which also shows that a label's
        // bounds do not clip its text.
        Assert.True(single.Count(beyond, White) > 20);
        // One 24 pixel line starting at y = 20 ends at 44, so any ink from y = 50 down would mean
        // a second line.
        Assert.Equal(0, single.Count(new Rect(20, 20 + 30, 400, 200), White));
    }

    [Theory]
    [InlineData(TextAnchor.MiddleLeft)]
    [InlineData(TextAnchor.MiddleCenter)]
    [InlineData(TextAnchor.MiddleRight)]
    public void A_line_too_long_for_a_label_with_dots_stops_inside_its_bounds_and_a_short_one_is_untouched(TextAnchor align)
    {
        var bounds = new Rect(40, 40, 160, 40);
        // Despite its name this is the whole frame. Subtracting the ink in the bounds from the ink
        // in here leaves what lies outside.
        var outside = new Rect(0, 0, 400, 300);
        var cut = Label(bounds, "Temple of the Lost Sun Adventures", 20, align);
        cut.Ellipsis = true;
        var f = Draw("dots-" + align, new[] { cut });
        Assert.Equal(0, f.Count(outside, White) - f.Count(bounds, White));
        // The dots sit at the right edge; the text starts at the left one.
        Assert.True(f.Count(new Rect(bounds.xMax - 16, 40, 16, 40), White) > 3);
        // Both edges are checked for all three alignments, because a shortened line fills the
        // width and leaves alignment no room to shift it.
        Assert.True(f.Count(new Rect(bounds.x, 40, 16, 40), White) > 10);

        var fits = Label(bounds, "Short", 20, align);
        fits.Ellipsis = true;
        // The same label without Ellipsis is the yardstick: equal ink means that the flag added no
        // dots and dropped no letters when the text fits.
        var plain = Draw("plain-" + align, new[] { Label(bounds, "Short", 20, align) });
        Assert.Equal(plain.Count(outside, White), Draw("fits-" + align, new[] { fits }).Count(outside, White));
    }

    [Fact]
    public void A_wrapped_address_breaks_after_a_slash_rather_than_mid_word()
    {
        // A short piece and a run too long for the line: with a slash between them the first line holds only
        // the short piece; without one the line is filled to the edge.
        var bounds = new Rect(20, 20, 300, 200);
        // Fifty letters at size 20 are wider than the 300 pixel label, so the run cannot fit on
        // one line wherever it starts.
        string run = new('b', 50);
        // The first line from x = 120 onwards, beyond the end of the short piece. Ink here means
        // that the long run began on the first line.
        var firstLineRest = new Rect(bounds.x + 100, bounds.y, 200, 24);
        var address = Draw("address", new[] { Label(bounds, "aaaa/" + run, 20, wrap: true) });
        // An x replaces the slash, so both texts have the same number of characters and differ
        // only in whether there is a place to break.
        var word = Draw("word", new[] { Label(bounds, "aaaax" + run, 20, wrap: true) });
        Assert.Equal(0, address.Count(firstLineRest, White));
        Assert.True(word.Count(firstLineRest, White) > 20);
        // Nothing is lost: the run carries on below, inside the width.
        Assert.True(address.Count(new Rect(bounds.x, bounds.y + 24, 300, 24), White) > 20);
        Assert.Equal(0, address.Count(new Rect(bounds.xMax + 1, 0, 400 - bounds.xMax - 1, 300), White));
    }

    [Fact]
    public void Without_a_font_file_text_still_draws_with_the_built_in_font()
    {
        // This test makes its own DesktopHost, so it asks for a display itself before creating
        // one.
        Display.Require();
        // Neither font path exists, which forces the fallback for both weights. The data folder
        // gets a fresh GUID, so runs do not share files.
        using var host = new DesktopHost(
            new DesktopHostOptions { Width = 400, Height = 300, Audio = false, Msaa = false, VSync = false, FontPath = "/nonexistent/regular.ttf", BoldFontPath = "/nonexistent/bold.ttf" },
            new RuntimeOptions { DataPath = Path.Combine(Path.GetTempPath(), "citybus-desktop-tests", Guid.NewGuid().ToString("N")) });
        Scene.Camera(new(0, 0, -5), default, Color.black).clearFlags = CameraClearFlags.SolidColor;
        var bounds = new Rect(20, 20, 360, 60);
        host.UiOverlay = list => list.Add(Label(bounds, "Fallback 123", 30));
        host.Step(2);
        var f = new Frame(host.CaptureFrame());
        Assert.True(f.Count(bounds, White) > 60);
        Assert.Equal(0, f.Count(new Rect(0, 0, 400, 300), White) - f.Count(bounds, White));
    }

    [Fact]
    public void Bold_text_carries_more_ink_than_regular()
    {
        var regular = Draw(Label(new Rect(20, 20, 360, 60), "Ticket 250", 32));
        var bold = Draw(Label(new Rect(20, 20, 360, 60), "Ticket 250", 32, bold: true));
        var area = new Rect(0, 0, 400, 300);
        // Text, size and bounds are the same in both draws, so only the weight can change the
        // count. The whole frame is counted, so bold letters that run wider are not missed, and
        // the 15 percent margin rules out a chance difference.
        Assert.True(bold.Count(area, White) > regular.Count(area, White) * 1.15);
    }
}
