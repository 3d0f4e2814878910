/*
 * Checks how anchors, pivots, offsets and scales turn reference units into screen pixels. Tests
 * create a fixture with a given window size, set up rectangles under its canvas and compare the
 * computed screen rectangle, often with the bounds of the draw command too, so layout and drawing
 * cannot drift apart. The expected numbers assume a 1920 × 1080 reference, which makes the scale
 * 2/3 in a 1280 × 720 window. Y grows downwards.
 */
using System.Numerics;

namespace CityBus.Engine.Tests.UI;

public class LayoutTests
{
    // anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta (reference units); expected pixels at 1920×1080 and 1280×720 (scale 2/3).
    public static TheoryData<string, float[], float[], float[]> Cases => new()
    {
        { "centred", new float[] { .5f, .5f, .5f, .5f, .5f, .5f, 0, 0, 200, 100 }, new float[] { 860, 490, 200, 100 }, new float[] { 573.333f, 326.667f, 133.333f, 66.667f } },
        { "top-left corner", new float[] { 0, 0, 0, 0, 0, 0, 50, 60, 300, 200 }, new float[] { 50, 60, 300, 200 }, new float[] { 33.333f, 40, 200, 133.333f } },
        { "bottom-right corner", new float[] { 1, 1, 1, 1, 1, 1, -20, -20, 100, 50 }, new float[] { 1800, 1010, 100, 50 }, new float[] { 1200, 673.333f, 66.667f, 33.333f } },
        { "stretched with insets", new float[] { 0, 0, 1, 1, .5f, .5f, -10, -10, -40, -60 }, new float[] { 10, 20, 1880, 1020 }, new float[] { 6.667f, 13.333f, 1253.333f, 680 } },
        { "top bar", new float[] { 0, 0, 1, 0, .5f, 0, 0, 10, -40, 80 }, new float[] { 20, 10, 1880, 80 }, new float[] { 13.333f, 6.667f, 1253.333f, 53.333f } },
        { "off-centre pivot", new float[] { .5f, .5f, .5f, .5f, .25f, .75f, 100, 0, 400, 200 }, new float[] { 960, 390, 400, 200 }, new float[] { 640, 260, 266.667f, 133.333f } },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Rectangles_map_to_screen_pixels_under_two_window_sizes(string name, float[] r, float[] at1080, float[] at720)
    {
        // The name only labels the case in the test output.
        _ = name;
        foreach (var (w, h, expected) in new[] { (1920, 1080, at1080), (1280, 720, at720) })
        {
            // Disposed at the end of each pass, so the second window size starts from a fresh
            // fixture.
            using var f = new UiFixture(w, h);
            var img = UiFactory.Panel(f.Root, "P", Color.red);
            var rt = img.rectTransform!;
            // Size is the anchor span plus sizeDelta, and the pivot is placed relative to the same
            // fraction of that span. For the stretched case the width is 1920 − 40 = 1880, the
            // pivot lies at 960 − 10 = 950, and the left edge is 950 − 940 = 10. For the
            // off-centre pivot, the left edge is 960 + 100 − 0.25 × 400 = 960 and the top is 540 −
            // 0.75 × 200 = 390.
            rt.anchorMin = new(r[0], r[1]);
            rt.anchorMax = new(r[2], r[3]);
            rt.pivot = new(r[4], r[5]);
            rt.anchoredPosition = new(r[6], r[7]);
            rt.sizeDelta = new(r[8], r[9]);
            var want = new Rect(expected[0], expected[1], expected[2], expected[3]);
            UiFixture.Equal(want, rt.screenRect);
            UiFixture.Equal(want, f.Only(Color.red).Bounds);
            // Read last because it reports the rectangle of the latest draw, which the line above
            // has just made.
            UiFixture.Equal(want, rt.lastScreenRect);
        }
    }

    [Theory]
    [InlineData(1920, 1080, 610, 290, 700, 500)]
    [InlineData(1280, 720, 406.667f, 193.333f, 466.667f, 333.333f)]
    public void Children_lay_out_inside_their_parent(int w, int h, float x, float y, float cw, float ch)
    {
        using var f = new UiFixture(w, h);
        // Centred, the parent's corner is at (960 − 400, 540 − 300) = (560, 240). The child's
        // insets of 50 move that to (610, 290) and leave 700 × 500. The smaller window multiplies
        // all four numbers by 2/3.
        var parent = f.Panel("Parent", f.Root, new(.5f, .5f), Vector2.Zero, new(800, 600), Color.blue);
        var child = UiFactory.Panel(parent.transform, "Child", Color.red);
        child.rectTransform!.Stretch(50, 50, 50, 50);
        UiFixture.Equal(new Rect(x, y, cw, ch), child.rectTransform.screenRect);
        UiFixture.Equal(new Rect(x, y, cw, ch), f.Only(Color.red).Bounds);
    }

    [Fact]
    public void Offsets_move_the_edges_and_keep_position_and_size_consistent()
    {
        using var f = new UiFixture();
        var rt = UiFactory.Create("R", f.Root).GetComponent<RectTransform>()!;
        rt.SetAnchors(new(0.25f, 0.5f), new(0.75f, 0.5f));
        // A lopsided pivot would show up in the edges if the offset setters failed to correct the
        // position for it.
        rt.pivot = new(0.2f, 0.9f);
        // Each offset moves its own edges and leaves the opposite ones alone, so the two can be
        // set one after the other. Their difference is sizeDelta: −30 − 10 = −40 and 60 − (−40) =
        // 100.
        rt.offsetMin = new(10, -40);
        rt.offsetMax = new(-30, 60);

        Assert.Equal(new Vector2(10, -40), rt.offsetMin);
        Assert.Equal(new Vector2(-30, 60), rt.offsetMax);
        Assert.Equal(new Vector2(-40, 100), rt.sizeDelta);
        // Edges: 480 + 10 .. 1440 - 30 across, 540 - 40 .. 540 + 60 down.
        UiFixture.Equal(new Rect(490, 500, 920, 100), rt.screenRect);
        // The local rectangle is measured from the pivot, so its corner is minus the pivot
        // fraction times the size: −184 and −90.
        UiFixture.Equal(new Rect(-0.2f * 920, -0.9f * 100, 920, 100), rt.rect);
    }

    [Theory]
    [InlineData(1920, 1080, 0.5f, CanvasScaler.ScreenMatchMode.MatchWidthOrHeight, false, 1f)]
    [InlineData(1280, 720, 0.5f, CanvasScaler.ScreenMatchMode.MatchWidthOrHeight, false, 0.666667f)]
    [InlineData(3840, 2160, 0.5f, CanvasScaler.ScreenMatchMode.MatchWidthOrHeight, false, 2f)]
    [InlineData(1920, 540, 0.5f, CanvasScaler.ScreenMatchMode.MatchWidthOrHeight, false, 0.707107f)]
    [InlineData(1920, 540, 0f, CanvasScaler.ScreenMatchMode.MatchWidthOrHeight, false, 1f)]
    [InlineData(1920, 540, 1f, CanvasScaler.ScreenMatchMode.MatchWidthOrHeight, false, 0.5f)]
    [InlineData(1920, 540, 0.5f, CanvasScaler.ScreenMatchMode.Expand, false, 0.5f)]
    [InlineData(1920, 540, 0.5f, CanvasScaler.ScreenMatchMode.Shrink, false, 1f)]
    [InlineData(540, 960, 0.5f, CanvasScaler.ScreenMatchMode.MatchWidthOrHeight, true, 0.5f)]
    [InlineData(1280, 720, 0.5f, CanvasScaler.ScreenMatchMode.MatchWidthOrHeight, true, 0.666667f)]
    public void Canvas_scales_its_reference_resolution_to_the_window(int w, int h, float match, CanvasScaler.ScreenMatchMode mode, bool portrait, float expected)
    {
        // A 1920 × 540 window has ratios of 1 across and 0.5 down. A match of 0 takes the width
        // ratio, 1 the height ratio, and 0.5 their geometric mean, √0.5 = 0.7071. Expand takes the
        // smaller ratio and Shrink the larger. Portrait swaps the reference to 1080 × 1920, so 540
        // × 960 gives 0.5 both ways, while 1280 × 720 gives 1.1852 and 0.375, whose geometric mean
        // is again 0.6667.
        using var f = new UiFixture(w, h);
        var scaler = f.Canvas.GetComponent<CanvasScaler>()!;
        scaler.UseOrientation(portrait);
        // Match and mode are assigned after the orientation, so the values of the case are the
        // ones in force.
        scaler.matchWidthOrHeight = match;
        scaler.screenMatchMode = mode;
        Assert.Equal(expected, f.Canvas.scaleFactor, 4);

        // Sizes, radii and fonts in reference units all follow the scale.
        var img = f.Panel("P", f.Root, Vector2.Zero, Vector2.Zero, new(100, 100), Color.red);
        img.cornerRadius = 10;
        var text = UiFactory.Label(f.Root, "T", "hello", fontSize: 40);
        var cmds = f.Draw();
        // Single also fails the test if the panel or the label gives more than one command of its
        // kind.
        var rect = cmds.Single(c => c.Kind == UiDrawKind.Rect);
        Assert.Equal(100 * expected, rect.Bounds.width, 3);
        Assert.Equal(10 * expected, rect.CornerRadius, 3);
        Assert.Equal(40 * expected, cmds.Single(c => c.Kind == UiDrawKind.Text).FontSize, 3);
        _ = text;
    }

    [Fact]
    public void Canvas_without_a_scaler_uses_its_set_scale()
    {
        using var f = new UiFixture(1280, 720);
        var go = new GameObject("Plain");
        var canvas = go.AddComponent<Canvas>();
        // The window would give a scaled canvas 2/3; without a scaler the factor stays at 1 until
        // it is set.
        Assert.Equal(1f, canvas.scaleFactor);
        canvas.scaleFactor = 2f;
        var img = f.Panel("P", go.transform, Vector2.Zero, new(10, 10), new(50, 50));
        // Position and size both double: 10 becomes 20 and 50 becomes 100.
        UiFixture.Equal(new Rect(20, 20, 100, 100), img.rectTransform!.screenRect);
    }

    [Fact]
    public void Local_scale_shrinks_the_rectangle_about_its_pivot_with_its_children()
    {
        using var f = new UiFixture(1280, 720);
        var panel = f.Panel("Panel", f.Root, new(.5f, .5f), Vector2.Zero, new(600, 300), Color.blue);
        // The panel's pivot is its centre, so shrinking leaves the middle in place and pulls all
        // four edges inwards.
        panel.transform.localScale = new Vector3(0.5f, 0.5f, 1);
        var label = UiFactory.Label(panel.transform, "T", "hi", fontSize: 60);
        label.rectTransform!.Place(Vector2.Zero, new(30, 30), new(200, 100));

        // 600 × 300 units at 2/3 px per unit, halved about the centre (640, 360).
        UiFixture.Equal(new Rect(540, 310, 200, 100), panel.rectTransform!.screenRect);
        // The child's total scale is 2/3 × 0.5 = 1/3. Its offset of 30 becomes 10 pixels from the
        // panel's corner at (540, 310), and its 200 × 100 becomes 66.667 × 33.333.
        UiFixture.Equal(new Rect(550, 320, 66.667f, 33.333f), label.rectTransform.screenRect);
        // The local rectangle ignores both scales and stays in the panel's own units.
        UiFixture.Equal(new Rect(-300, -150, 600, 300), panel.rectTransform.rect);
        var cmds = f.Draw();
        UiFixture.Equal(new Rect(550, 320, 66.667f, 33.333f), cmds[1].Bounds);
        // Fonts shrink by the same third: 60 becomes 20. Without this, text would outgrow its
        // scaled box.
        Assert.Equal(20, cmds[1].FontSize, 3);
    }
}
