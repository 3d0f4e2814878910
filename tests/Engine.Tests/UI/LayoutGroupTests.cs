/*
 * Checks automatic placement of children in columns and grids, and scrolling of a list that such a
 * column sizes. Tests set up a LayoutGroup, call Draw so that layout has run, and then compare
 * screen rectangles. The scrolling tests share ScrollList, which returns a ready list of ten
 * buttons in a masked view together with a click counter for the first one. Scrolling moves the
 * content's anchored position, which is 0 at the top and negative further down.
 */
using System.Numerics;

namespace CityBus.Engine.Tests.UI;

public class LayoutGroupTests
{
    [Fact]
    public void Column_places_children_in_order_and_fits_its_height()
    {
        using var f = new UiFixture();
        var list = UiFactory.Create("List", f.Root);
        // The height starts at 0 on purpose: fitContent has to supply it from the rows.
        list.GetComponent<RectTransform>()!.Place(Vector2.Zero, new(100, 100), new(400, 0));
        var g = list.AddComponent<LayoutGroup>();
        g.SetPadding(5);
        g.spacing = new(0, 10);
        g.fitContent = true;
        g.stretchChildren = true;
        RectTransform Row(float h)
        {
            var rt = UiFactory.Create("Row", list.transform).GetComponent<RectTransform>()!;
            // The width of 20 is overridden by stretchChildren, while the row's height is kept.
            rt.sizeDelta = new(20, h);
            return rt;
        }
        var rows = new List<RectTransform> { Row(50) };
        // An inactive row takes neither height nor a gap. Counting it would push the later rows
        // down by 510.
        Row(500).gameObject.SetActive(false);
        rows.Add(Row(100));
        rows.Add(Row(50));

        f.Draw();
        // Height is 5 + 50 + 10 + 100 + 10 + 50 + 5 = 230, and the row width is 400 − 2 × 5 = 390.
        // Each row starts where the previous one ends plus 10: 105, then 165, then 275.
        UiFixture.Equal(new Rect(100, 100, 400, 230), list.GetComponent<RectTransform>()!.screenRect);
        UiFixture.Equal(new Rect(105, 105, 390, 50), rows[0].screenRect);
        UiFixture.Equal(new Rect(105, 165, 390, 100), rows[1].screenRect);
        UiFixture.Equal(new Rect(105, 275, 390, 50), rows[2].screenRect);
    }

    [Fact]
    public void Grid_wraps_cells_to_the_width_and_centres_the_block()
    {
        using var f = new UiFixture();
        var grid = UiFactory.Create("Grid", f.Root);
        grid.GetComponent<RectTransform>()!.Place(Vector2.Zero, Vector2.Zero, new(340, 400));
        var g = grid.AddComponent<LayoutGroup>();
        // The kind has to be set here; the column test leaves it alone and gets a vertical list.
        g.kind = LayoutGroup.Kind.Grid;
        g.cellSize = new(100, 100);
        g.spacing = new(10, 10);
        g.childAlignment = TextAnchor.UpperCenter;
        var cells = Enumerable.Range(0, 5).Select(i => UiFactory.Create("C" + i, grid.transform).GetComponent<RectTransform>()!).ToList();

        f.Draw();
        // Three columns fit (3 × 100 + 2 × 10 = 320), centred in 340.
        UiFixture.Equal(new Rect(10, 0, 100, 100), cells[0].screenRect);
        // The margin is (340 − 320) / 2 = 10, so the third column starts at 10 + 2 × 110 = 230.
        // The second row holds only two cells but starts at 10 too: the block is centred as a
        // whole, not row by row.
        UiFixture.Equal(new Rect(230, 0, 100, 100), cells[2].screenRect);
        UiFixture.Equal(new Rect(10, 110, 100, 100), cells[3].screenRect);
    }

    private static (ScrollRect scroll, RectTransform content, Button first, int[] clicks) ScrollList(UiFixture f)
    {
        var view = UiFactory.Create("View", f.Root);
        view.GetComponent<RectTransform>()!.Place(Vector2.Zero, new(100, 100), new(400, 300));
        view.AddComponent<Image>().color = Color.gray;
        view.AddComponent<RectMask>();
        var scroll = view.AddComponent<ScrollRect>();
        var content = UiFactory.Create("Content", view.transform).GetComponent<RectTransform>()!;
        // Anchored to the top edge across the full width with its pivot at the top-left, so the
        // content grows downwards and its Y offset reads directly as the scroll position.
        content.SetAnchors(Vector2.Zero, new(1, 0));
        content.pivot = Vector2.Zero;
        content.sizeDelta = Vector2.Zero;
        var layout = content.gameObject.AddComponent<LayoutGroup>();
        layout.fitContent = true;
        layout.stretchChildren = true;
        scroll.content = content;
        var clicks = new int[1];
        Button? first = null;
        for (int i = 0; i < 10; i++)
        {
            var b = UiFactory.Button(content.transform, "Item" + i, "Item " + i, Color.white);
            // Ten rows of 100 without gaps give a content height of 1000. With a view 300 high,
            // that leaves 700 to scroll.
            b.rectTransform!.sizeDelta = new(0, 100);
            if (i == 0) { first = b; b.onClick.AddListener(() => clicks[0]++); }
        }
        // Lets the group fit the content's height before the caller scrolls; the range depends on
        // it.
        f.Draw();
        return (scroll, content, first!, clicks);
    }

    [Fact]
    public void Scroll_area_drags_within_its_range_and_a_drag_does_not_click()
    {
        using var f = new UiFixture();
        var (scroll, content, first, clicks) = ScrollList(f);
        Assert.Equal(1000, content.screenRect.height, 2);

        var start = UiFixture.Center(first);
        f.Press(start);
        // The content follows the pointer one to one: 150 pixels up gives −150. The two far moves
        // after it are held to the ends of the range, −700 and 0, and a normalized position of 1
        // means the bottom.
        f.MoveTo(start - new Vector2(0, 150));
        Assert.Equal(-150, content.anchoredPosition.Y, 2);
        f.MoveTo(start - new Vector2(0, 5000));
        Assert.Equal(-700, content.anchoredPosition.Y, 2);
        Assert.Equal(1, scroll.verticalNormalizedPosition, 3);
        f.MoveTo(start + new Vector2(0, 5000));
        Assert.Equal(0, content.anchoredPosition.Y, 2);
        // The release lands on the button where the press began, which would be a click had the
        // pointer not dragged in between.
        f.Release(start);
        Assert.Equal(0, clicks[0]);

        // The suppression ends with the drag, so a plain click counts again.
        f.Click(UiFixture.Center(first));
        Assert.Equal(1, clicks[0]);
    }

    [Fact]
    public void Wheel_scrolls_and_items_scrolled_out_of_view_take_no_clicks()
    {
        using var f = new UiFixture();
        var (scroll, content, first, clicks) = ScrollList(f);
        var firstCentre = UiFixture.Center(first);
        f.Rt.Input.MousePosition = firstCentre;
        // A negative wheel value scrolls down, 60 units for each step: −2 moves the content to
        // −120.
        f.Rt.Input.MouseWheel = -2;
        f.Host.Step();
        Assert.Equal(-120, content.anchoredPosition.Y, 2);
        // Item 0 now sits above the viewport, where the mask keeps the pointer from it.
        f.Draw();
        UiFixture.Equal(new Rect(100, -20, 400, 100), first.rectTransform!.screenRect);
        // The point lies inside item 0, which spans y from −20 to 80, but above the view's top
        // edge at 100.
        Assert.Null(f.Rt.Ui.Raycast(new Vector2(300, 50)));
        scroll.verticalNormalizedPosition = 1;
        Assert.Equal(-700, content.anchoredPosition.Y, 2);
        // At the bottom of the list item 0 has moved up by 700, so its old place shows another
        // item and its counter stays at 0.
        f.Click(firstCentre);
        Assert.Equal(0, clicks[0]);
    }
}
