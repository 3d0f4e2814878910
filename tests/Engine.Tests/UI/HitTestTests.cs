/*
 * Checks which graphic the pointer hits when several overlap, and that drawing agrees with it.
 * Most of the tests share Scene, a fixed stack of three overlapping panels on two canvases, alter
 * one aspect of it and ask the UI system for the target at a known point. Sorting order between
 * canvases decides first, then sibling order within a canvas. The last test builds its own masked
 * panel, where clipping limits both drawing and hits.
 */
using System.Numerics;

namespace CityBus.Engine.Tests.UI;

public class HitTestTests
{
    // Canvas "Low" (order 0, created second): Back fills the left half, Front (a later sibling) overlaps its centre.
    // Canvas "High" (order 5, created first): Cover, inside a group, overlaps Front's right part.
    private sealed class Scene
    {
        public readonly UiFixture F;
        public readonly Image Back, Front, Cover;
        public readonly CanvasGroup CoverGroup;

        /// <summary>
        /// The panels' sizes fix what lies under the test points. Back covers x from 0 to 960 over
        /// the full height, Front covers 200 to 600 both ways, and Cover covers x from 500 to 800
        /// and y from 300 to 600. Moving one of them may empty the overlap that the tests rely on.
        /// </summary>
        public Scene(UiFixture f)
        {
            F = f;
            var high = UiFactory.CreateCanvas("High", sortingOrder: 5);
            f.Canvas.sortingOrder = 0;
            var group = UiFactory.Create("Group", high.transform);
            // Stretched over the canvas so that Cover's position is measured from the screen
            // corner, like those of the other two panels.
            group.GetComponent<RectTransform>()!.Stretch();
            CoverGroup = group.AddComponent<CanvasGroup>();
            Cover = f.Panel("Cover", group.transform, Vector2.Zero, new(500, 300), new(300, 300));
            Back = f.Panel("Back", f.Root, Vector2.Zero, Vector2.Zero, new(960, 1080));
            Front = f.Panel("Front", f.Root, Vector2.Zero, new(200, 200), new(400, 400));
        }
    }

    public static readonly Vector2 InAll = new(550, 350);      // Back, Front and Cover
    /// <summary>
    /// Below Front, which ends at y = 600, and left of Cover, so only Back contains it.
    /// </summary>
    public static readonly Vector2 InBackOnly = new(100, 900);

    [Theory]
    [InlineData("none", "Cover")]
    [InlineData("cover inactive", "Front")]
    [InlineData("cover graphic disabled", "Front")]
    [InlineData("cover not a raycast target", "Front")]
    [InlineData("cover group blocks nothing", "Front")]
    [InlineData("cover group transparent and blocks nothing", "Front")]
    [InlineData("cover group transparent but blocking", "Cover")]
    [InlineData("cover canvas disabled", "Front")]
    [InlineData("low canvas above high", "Front")]
    [InlineData("cover inactive, front moved behind back", "Back")]
    [InlineData("cover and front inactive", "Back")]
    public void Topmost_target_under_the_pointer_wins(string change, string expected)
    {
        using var f = new UiFixture();
        var s = new Scene(f);
        // Transparency and blocking are separate. A group with alpha 0 still catches the pointer,
        // and only blocksRaycasts = false lets it through to Front.
        switch (change)
        {
            case "cover inactive": s.Cover.gameObject.SetActive(false); break;
            case "cover graphic disabled": s.Cover.enabled = false; break;
            case "cover not a raycast target": s.Cover.raycastTarget = false; break;
            case "cover group blocks nothing": s.CoverGroup.blocksRaycasts = false; break;
            case "cover group transparent and blocks nothing": s.CoverGroup.alpha = 0; s.CoverGroup.blocksRaycasts = false; break;
            case "cover group transparent but blocking": s.CoverGroup.alpha = 0; break;
            // Cover's root is the High canvas, so this disables the whole canvas, not only the
            // panel.
            case "cover canvas disabled": s.Cover.transform.root.gameObject.GetComponent<Canvas>()!.enabled = false; break;
            // 10 outranks High's 5, so Front wins although Cover itself is unchanged.
            case "low canvas above high": f.Canvas.sortingOrder = 10; break;
            // Cover has to go first, or it would hide the swap. As first sibling, Front lies under
            // Back and loses.
            case "cover inactive, front moved behind back": s.Cover.gameObject.SetActive(false); s.Front.transform.SetAsFirstSibling(); break;
            case "cover and front inactive": s.Cover.gameObject.SetActive(false); s.Front.gameObject.SetActive(false); break;
        }
        Assert.Equal(expected, f.Rt.Ui.Raycast(InAll)?.name);
        // A control point: none of the changes may affect a spot that only Back covers.
        Assert.Equal("Back", f.Rt.Ui.Raycast(InBackOnly)?.name);
        // Right of Back's edge at 960 and of Cover's at 800, so there is nothing to hit.
        Assert.Null(f.Rt.Ui.Raycast(new Vector2(1500, 500)));
    }

    [Fact]
    public void Draw_order_matches_hit_order()
    {
        using var f = new UiFixture();
        var s = new Scene(f);
        // Distinct colours identify the panels in the command list. Drawing runs from back to
        // front, so the last colour, blue, belongs to the panel that a hit test at the shared
        // point returns.
        s.Back.color = Color.red;
        s.Front.color = Color.green;
        s.Cover.color = Color.blue;
        var order = f.Draw().Select(c => c.Color).ToList();
        Assert.Equal(new[] { Color.red, Color.green, Color.blue }, order);
    }

    [Fact]
    public void Pointer_over_ui_follows_the_topmost_target()
    {
        using var f = new UiFixture();
        var s = new Scene(f);
        f.MoveTo(InAll);
        Assert.True(f.Rt.Ui.IsPointerOverUi);
        // PointerTarget is the game object, not the graphic on it, hence the comparison with
        // s.Cover.gameObject.
        Assert.Same(s.Cover.gameObject, f.Rt.Ui.PointerTarget);
        f.MoveTo(new Vector2(1500, 500));
        Assert.False(f.Rt.Ui.IsPointerOverUi);
        // The static query has to agree with the instance property read just before.
        Assert.False(EventSystem.IsPointerOverGameObject());
    }

    [Fact]
    public void Mask_clips_drawing_and_pointer_of_its_children()
    {
        using var f = new UiFixture();
        var mask = f.Panel("Mask", f.Root, Vector2.Zero, Vector2.Zero, new(200, 200), Color.gray);
        // Takes the mask's own image out of hit testing, so only Big can answer. The mask still
        // clips, because clipping does not depend on this flag.
        mask.raycastTarget = false;
        mask.gameObject.AddComponent<RectMask>();
        var big = f.Panel("Big", mask.transform, Vector2.Zero, Vector2.Zero, new(600, 600), Color.red);

        Assert.Same(big, f.Rt.Ui.Raycast(new Vector2(150, 150)));
        // Inside Big, which reaches 600, but outside the 200 × 200 mask, so the clipped part takes
        // no pointer.
        Assert.Null(f.Rt.Ui.Raycast(new Vector2(300, 300)));
        var kinds = f.Draw().Select(c => c.Kind).ToList();
        // The mask's own rectangle is drawn before the clip begins; only its children fall between
        // push and pop. An unbalanced pair would clip whatever is drawn afterwards.
        Assert.Equal(new[] { UiDrawKind.Rect, UiDrawKind.PushClip, UiDrawKind.Rect, UiDrawKind.PopClip }, kinds);
        UiFixture.Equal(new Rect(0, 0, 200, 200), f.Commands[1].Bounds);
        _ = big;
    }
}
