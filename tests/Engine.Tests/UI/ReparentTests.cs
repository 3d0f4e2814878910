/*
 * Checks what happens to a control's layout when SetParent moves it between a scaled HUD canvas
 * and an unscaled cover canvas. Each test builds a UiFixture and a Hud, moves the red Target away
 * and back, and compares screen rects in pixels and layout values in parent units. With the place
 * kept, the pixels must hold on the way out. The way home must bring back the exact old layout,
 * unless the control was rearranged while away or an earlier move did not keep its place.
 */
using System.Numerics;

namespace CityBus.Engine.Tests.UI;

public class ReparentTests
{
    // A HUD canvas scaled from 1920 × 1080 holds a bar (inset from the window) with three controls; a cover
    // canvas on top keeps one pixel per unit, so moving between them changes the pixels per unit.
    private sealed class Hud
    {
        public readonly Image Bar, First, Target, Last, Cover;
        public readonly Text Label;

        public Hud(UiFixture f, string layout)
        {
            // The controls are added in the order First, Target, Last, so Target has sibling index
            // 1, which the tests look for after the return.
            Bar = UiFactory.Panel(f.Root, "Bar", Color.blue);
            Bar.rectTransform!.Stretch(40, 30, 60, 700);
            First = f.Panel("First", Bar.transform, Vector2.Zero, Vector2.Zero, new(50, 50));
            Target = UiFactory.Panel(Bar.transform, "Target", Color.red);
            Last = f.Panel("Last", Bar.transform, Vector2.One, Vector2.Zero, new(50, 50));
            var rt = Target.rectTransform!;
            switch (layout)
            {
                case "stretched": rt.Stretch(15, 10, 25, 5); break;
                // Anchor and offset are measured from the far corner: the control's far edges end
                // 30 and 20 units inside those of its parent.
                case "corner": rt.Place(Vector2.One, new(-30, -20), new(240, 90)); break;
                case "pivot and scale":
                    rt.Place(new(0.3f, 0.6f), new(12, -8), new(300, 120));
                    rt.pivot = new(0.2f, 0.9f);
                    Target.transform.localScale = new Vector3(1.5f, 0.75f, 1);
                    break;
            }
            // The label is a child that is never moved itself, so its rect and font size show
            // whether a move carries through to what lies inside the control.
            Label = UiFactory.Label(Target.transform, "Label", "Pause", 40);
            Label.rectTransform!.Stretch(8, 4, 8, 4);

            var coverCanvas = UiFactory.CreateCanvas("Cover canvas", sortingOrder: 10);
            coverCanvas.GetComponent<CanvasScaler>()!.uiScaleMode = CanvasScaler.ScaleMode.ConstantPixelSize;
            Cover = UiFactory.Panel(coverCanvas.transform, "Cover", new Color(0, 0, 0, 0.7f));
            Cover.rectTransform!.Stretch();
        }

        public RectTransform Rt => Target.rectTransform!;
    }

    /// <summary>
    /// Tuple equality has no tolerance, so a layout that is recalculated on the way home and only
    /// nearly right fails.
    /// </summary>
    private static (Vector2, Vector2, Vector2, Vector2, Vector2, Vector3) Layout(RectTransform rt)
        => (rt.anchorMin, rt.anchorMax, rt.pivot, rt.anchoredPosition, rt.sizeDelta, rt.transform.localScale);

    /// <summary>
    /// Single throws unless exactly one text command carries the label's text, so that text must be
    /// unique on screen.
    /// </summary>
    private static float FontPixels(UiFixture f, Text label) => f.Draw().Single(c => c.Kind == UiDrawKind.Text && c.Text == label.text).FontSize;

    [Theory]
    [InlineData("stretched", 1920, 1080)]
    [InlineData("stretched", 1280, 720)]
    [InlineData("corner", 1280, 720)]
    [InlineData("corner", 2560, 1080)]
    [InlineData("pivot and scale", 1920, 1080)]
    [InlineData("pivot and scale", 1280, 720)]
    public void A_control_moved_with_its_place_kept_covers_the_same_pixels_and_comes_home_unchanged(string layout, int w, int h)
    {
        // At 1280 × 720 the HUD scale is 2/3, so the 240 × 90 corner control covers 160 × 60
        // pixels and needs different numbers on the cover. At 1920 × 1080 both canvases have one
        // pixel per unit.
        using var f = new UiFixture(w, h);
        var hud = new Hud(f, layout);
        var rectBefore = hud.Rt.screenRect;
        var labelBefore = hud.Label.rectTransform!.screenRect;
        float fontBefore = FontPixels(f, hud.Label);
        var layoutBefore = Layout(hud.Rt);

        hud.Target.transform.SetParent(hud.Cover.transform, worldPositionStays: true);

        Assert.Same(hud.Cover.transform, hud.Target.transform.parent);
        UiFixture.Equal(rectBefore, hud.Rt.screenRect);
        UiFixture.Equal(labelBefore, hud.Label.rectTransform.screenRect);
        Assert.Equal(fontBefore, FontPixels(f, hud.Label), 3);
        // This compares the rectangle really drawn, not only the one the layout reports.
        UiFixture.Equal(rectBefore, f.Only(Color.red).Bounds);

        hud.Target.transform.SetParent(hud.Bar.transform, worldPositionStays: true);

        Assert.Equal(layoutBefore, Layout(hud.Rt));
        // A control merely appended to its old parent would come last, giving First, Last, Target.
        Assert.Equal(new[] { "First", "Target", "Last" }, hud.Bar.transform.Children.Select(c => c.gameObject.name));
        UiFixture.Equal(rectBefore, hud.Rt.screenRect);
    }

    [Fact]
    public void The_way_home_restores_the_layout_even_after_a_detour_and_a_window_resize()
    {
        using var f = new UiFixture(1920, 1080);
        var hud = new Hud(f, "corner");
        var layoutBefore = Layout(hud.Rt);
        var detour = UiFactory.Panel(hud.Cover.transform, "Detour", Color.green);
        detour.rectTransform!.Place(new(0.5f, 0.5f), new(100, 50), new(900, 500));

        hud.Target.transform.SetParent(hud.Cover.transform, true);
        var onCover = hud.Rt.screenRect;
        // The second move starts from the cover, not from home, so it must not replace the
        // remembered home layout with the one the control had there.
        hud.Target.transform.SetParent(detour.transform, true);
        UiFixture.Equal(onCover, hud.Rt.screenRect);

        // After the resize the old pixels and the old layout no longer agree. The layout must win,
        // so no screen rect is compared after the return.
        f.Rt.Screen.Width = 1280;
        f.Rt.Screen.Height = 720;
        hud.Target.transform.SetParent(hud.Bar.transform, true);

        Assert.Equal(layoutBefore, Layout(hud.Rt));
        Assert.Equal(1, hud.Target.transform.GetSiblingIndex());
    }

    [Fact]
    public void A_control_rearranged_while_away_keeps_its_new_place_on_the_way_home()
    {
        using var f = new UiFixture(1280, 720);
        var hud = new Hud(f, "stretched");
        hud.Target.transform.SetParent(hud.Cover.transform, true);
        // One unit on the cover is one pixel, so this shifts the control by 200 and 100 pixels and
        // makes the remembered layout out of date.
        hud.Rt.anchoredPosition += new Vector2(200, 100);
        var moved = hud.Rt.screenRect;

        hud.Target.transform.SetParent(hud.Bar.transform, true);

        UiFixture.Equal(moved, hud.Rt.screenRect);
        // The anchors are still those of the stretched layout, so the new place has to be held by
        // position and size alone.
        Assert.Equal((Vector2.Zero, Vector2.One), (hud.Rt.anchorMin, hud.Rt.anchorMax));
    }

    [Fact]
    public void A_move_without_the_place_kept_keeps_the_local_layout_and_forgets_the_way_home()
    {
        using var f = new UiFixture(1280, 720);
        var hud = new Hud(f, "corner");
        var layoutBefore = Layout(hud.Rt);

        hud.Target.transform.SetParent(hud.Cover.transform, worldPositionStays: false);
        Assert.Equal(layoutBefore, Layout(hud.Rt));
        // Bottom-right of the unscaled full-window cover: 1280 - 30 - 240, 720 - 20 - 90.
        UiFixture.Equal(new Rect(1010, 610, 240, 90), hud.Rt.screenRect);

        // The earlier move gave up the way home, so this one has no old layout to restore and
        // keeps the pixels. A remembered home would pull the control back into the bar's corner.
        hud.Target.transform.SetParent(hud.Bar.transform, worldPositionStays: true);
        UiFixture.Equal(new Rect(1010, 610, 240, 90), hud.Rt.screenRect);
    }
}
