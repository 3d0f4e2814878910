/*
 * Places a made-up banner rectangle over panels and compares their screen rectangles before,
 * during and after it. OpenPanel builds the store or settings panel and returns the object that
 * carries its BannerClearance, whose Banner function the test then replaces. Layout follows on the
 * next frame, so a Host.Step comes between a change of banner and the reading of a rectangle. The
 * last test calls BannerClearance.Keep on two hand-made panels to check that one laid over the
 * other follows its move and its scale.
 */
using CityBus.Content;
using CityBus.Engine;

namespace CityBus.Tests;

/// <summary>Panels shown while a banner is up sit clear of it, whole and readable, and go back when it goes.</summary>
public sealed class BannerClearanceTests : GameTest
{
    // A phone banner (768 × 120 of the 1920 × 1080 layout) or a wide one, at the bottom or the top of the window.
    private static Rect BannerAt(bool bottom, bool wide)
    {
        // Screen y grows downwards, so a bottom banner starts at the height less its own. On a
        // 1920 × 1080 window the narrow one is 768 wide and 120 high, at x 576 and y 960.
        float h = Screen.height * 120f / 1080, w = wide ? Screen.width : Screen.width * 768f / 1920;
        return new Rect((Screen.width - w) / 2, bottom ? Screen.height - h : 0, w, h);
    }

    private GameObject OpenPanel(string which)
    {
        StartGame();
        if (which == "store")
        {
            StorePanel.Register(Host.Runtime);
            StorePanel.EnsurePersistentObject();
            Host.Step();
            FGL_StoreManager.Instance!.OpenStore(false);
            return FGL_StoreManager.Instance.gameObject;
        }
        // The template has to be registered before it can be fetched and instantiated, and a frame
        // runs before Instance is used.
        SettingsPanel.Register(Host.Runtime);
        EngineObject.Instantiate(Host.Runtime.Templates.Get(SettingsPanel.SettingsTemplate)!);
        Host.Step();
        FGL_GameSettings.Instance!.OpenSettings(false);
        return FGL_GameSettings.Instance.gameObject;
    }

    [Theory]
    [InlineData("store", true, false)]
    [InlineData("store", true, true)]
    [InlineData("store", false, true)]
    [InlineData("settings", true, false)]
    [InlineData("settings", false, true)]
    public void A_panel_opened_under_a_banner_moves_clear_of_it_whole_and_comes_back_when_it_goes(string which, bool bottom, bool wide)
    {
        var root = OpenPanel(which);
        var clearance = root.GetComponent<BannerClearance>()!;
        Rect? banner = null;
        // The function reads the local variable at each call, so assigning banner below moves or
        // removes it without touching the component again; null means no banner.
        clearance.Banner = () => banner;
        Host.Step();
        var window = clearance.Content.First(p => p.gameObject.activeInHierarchy);
        var designed = window.screenRect;

        banner = BannerAt(bottom, wide);
        Host.Step();
        var moved = window.screenRect;
        var b = banner.Value;
        Assert.True(bottom ? moved.yMax <= b.y : moved.y >= b.yMax, $"{which} at {moved} under the banner at {b}");
        Assert.True(moved.y >= 0 && moved.yMax <= Screen.height, $"{which} at {moved} leaves the window");
        // Everything to read or press goes with the window and stays inside it.
        foreach (var g in window.GetComponentsInChildren<Graphic>().Where(g => g.gameObject.activeInHierarchy))
        {
            var r = g.rectTransform!.screenRect;
            Assert.True(r.y >= moved.y - 1 && r.yMax <= moved.yMax + 1, $"{g.name} at {r} outside the window at {moved}");
        }

        banner = null;
        Host.Step();
        Assert.Equal(designed, window.screenRect);
    }

    [Fact]
    public void Panels_laid_over_a_card_move_and_shrink_with_it()
    {
        var canvas = UiFactory.CreateCanvas("Panels");
        // Centred on a 1080 layout, the card spans 40 to 1040. A 120 banner leaves only 960 free,
        // so moving alone cannot clear it and the card has to shrink.
        var card = UiFactory.Panel(canvas.transform, "Card", Color.white).rectTransform!.Place(new System.Numerics.Vector2(0.5f, 0.5f), System.Numerics.Vector2.Zero, new System.Numerics.Vector2(900, 1000));
        var over = UiFactory.Panel(canvas.transform, "Over", Color.white).rectTransform!.Place(new System.Numerics.Vector2(0.5f, 0.5f), new System.Numerics.Vector2(0, 100), new System.Numerics.Vector2(400, 200));
        var c = BannerClearance.Keep(canvas.gameObject, card, over);
        var banner = BannerAt(bottom: true, wide: true);
        c.Banner = () => banner;
        Host.Step();

        var (cr, or) = (card.screenRect, over.screenRect);
        Assert.True(cr.yMax <= banner.y && cr.y >= 0, $"card at {cr}");
        Assert.True(cr.height < Screen.height * 1000f / 1080, "the card did not shrink to fit");
        // The laid-over panel keeps its place on the card, at the card's scale.
        float scale = cr.height / (Screen.height * 1000f / 1080);
        // The offset of 100 shrinks with the card: at a scale of 0.9 on a 1080 window the centres
        // lie 90 apart and the panel is 180 high.
        Assert.Equal(cr.y + cr.height / 2 + Screen.height * 100f / 1080 * scale, or.y + or.height / 2, 1f);
        Assert.Equal(Screen.height * 200f / 1080 * scale, or.height, 1f);
    }
}
