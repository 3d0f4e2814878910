using System.Numerics;
using CityBus.Engine;

namespace CityBus.Content;

/// <summary>
/// The store's templates: a rounded modal window on a dimmed backdrop with both balances, a grid of item cards
/// and a close button; and one item card (picture, name, price). The item list is set here.
/// </summary>
public static class StorePanel
{
    /// <summary>
    /// Registering and loading both go by these names, so they have to match exactly.
    /// </summary>
    public const string StoreTemplate = "KelvoInteractive/Forgeline/StoreManager";
    public const string ButtonTemplate = "KelvoInteractive/Forgeline/StoreButton";

    /// <summary>Under the native dialogs (900), so the store's prompts show over it.</summary>
    public const int SortingOrder = 850;

    /// <summary>
    /// What the store sells, in display order: gems for coins, then coins for gems, in growing sizes. Bigger packs
    /// are better value on both sides, but even the best gem pack costs more coins per gem than the best coin pack
    /// pays back, so no run of trades ends with more than it started with.
    /// </summary>
    public static List<VirtualItem> Items() => new()
    {
        Item("5 Gems", "A handful of gems.", StoreArt.Gems(1), CurrencyTypes.Coins, 100, CurrencyTypes.Gems, 5),
        Item("30 Gems", "A pile of gems.", StoreArt.Gems(2), CurrencyTypes.Coins, 500, CurrencyTypes.Gems, 30),
        Item("70 Gems", "A heap of gems.", StoreArt.Gems(3), CurrencyTypes.Coins, 1000, CurrencyTypes.Gems, 70),
        Item("50 Coins", "A stack of coins.", StoreArt.Coins(1), CurrencyTypes.Gems, 5, CurrencyTypes.Coins, 50),
        Item("300 Coins", "Two stacks of coins.", StoreArt.Coins(2), CurrencyTypes.Gems, 25, CurrencyTypes.Coins, 300),
        Item("700 Coins", "A tower of coins.", StoreArt.Coins(3), CurrencyTypes.Gems, 50, CurrencyTypes.Coins, 700),
    };

    /// <summary>
    /// The first currency and number are what the player pays, the second pair what the player
    /// gets: "30 Gems" costs 500 coins and gives 30 gems. The name is typed separately from the
    /// amount, so change both together.
    /// </summary>
    private static VirtualItem Item(string name, string description, Texture icon, CurrencyTypes pay, int price, CurrencyTypes get, int amount) => new()
    {
        Name = name,
        Description = description,
        Icon = icon,
        ItemToUse = new CurrencyData(pay, price),
        ItemToGive = new CurrencyData(get, amount),
    };

    public static void Register(Runtime runtime)
    {
        // Both templates are registered together because BuildStore loads the card template while
        // it runs.
        runtime.Templates.Register(StoreTemplate, BuildStore);
        runtime.Templates.Register(ButtonTemplate, BuildButton);
    }

    /// <summary>Makes the persistent store from its template unless one exists (a scene started on its own needs it too).</summary>
    public static void EnsurePersistentObject()
    {
        if (EngineObject.Alive(FGL_StoreManager.Instance)) return;
        // There is no bare fallback here: without a registered template, no store is made and the
        // call returns quietly.
        if (Resources.LoadTemplate(StoreTemplate) is { } t) EngineObject.Instantiate(t);
    }

    /// <summary>The store window on its own canvas; hidden by its controller on wake.</summary>
    public static GameObject BuildStore()
    {
        bool portrait = Theme.Portrait;
        var canvas = Theme.Canvas("FGL_StoreManager", SortingOrder);
        var root = canvas.gameObject;

        var panel = UiFactory.Create("StorePanel", root.transform);
        panel.AddRect().Stretch();
        Theme.Backdrop(panel.transform);

        // Landscape: three columns of two rows; portrait: two columns of three.
        int columns = portrait ? 2 : 3;
        var cell = portrait ? new Vector2(400, 380) : new Vector2(400, 330);
        var gap = new Vector2(36, 36);
        int rows = 2 * 3 / columns;
        var grid = new Vector2(columns * cell.X + (columns - 1) * gap.X, rows * cell.Y + (rows - 1) * gap.Y);
        const float headerHeight = 150, balancesHeight = 110;
        var size = new Vector2(grid.X + 100, headerHeight + balancesHeight + grid.Y + 100);

        var w = Theme.ModalWindow(panel.transform, size, "STORE", headerHeight, titleMargin: 300).transform;
        BannerClearance.Keep(root, w.GetComponent<RectTransform>());
        var close = Theme.IconButton(w, "CloseButton", Icons.Close, new Vector2(1, 0), new Vector2(-30, 25), 100, Theme.Palette.Red);

        // The two balances side by side under the header.
        float chipWidth = portrait ? 380 : 420;
        var coins = Balance(w, "Coins", Icons.Coin, Theme.Palette.Yellow, new Vector2(-chipWidth / 2 - 20, headerHeight + 26), chipWidth);
        var gems = Balance(w, "Gems", Icons.Gem, GemTint, new Vector2(chipWidth / 2 + 20, headerHeight + 26), chipWidth);

        var container = UiFactory.Create("Items", w);
        container.AddRect().Place(new Vector2(0.5f, 0), new Vector2(0, headerHeight + balancesHeight + 40), grid);
        var layout = container.AddComponent<LayoutGroup>();
        layout.kind = LayoutGroup.Kind.Grid;
        layout.cellSize = cell;
        layout.spacing = gap;
        layout.columns = columns;
        layout.childAlignment = TextAnchor.UpperCenter;

        var store = root.AddComponent<FGL_StoreManager>();
        store.StorePanel = panel;
        store.Coins = coins;
        store.Gems = gems;
        store.VirtualButtonContainer = container.transform;
        store.VirtualButtonTemplate = Resources.LoadTemplate(ButtonTemplate);
        store.VirtualItems = Items();
        close.onClick.AddListener(store.CloseStore);
        return root;
    }

    private static readonly Color GemTint = Color.FromHex("#3FC6F0");

    /// <summary>
    /// Makes a rounded chip with an icon and returns only the number's text, which the store
    /// manager needs in order to show the balance.
    /// </summary>
    private static Text Balance(Transform window, string name, Texture icon, Color tint, Vector2 position, float width)
    {
        var chip = UiFactory.Panel(window, name + " Balance", Theme.Palette.Panel, 40);
        chip.outlineWidth = 2;
        chip.outlineColor = Theme.Palette.PanelLine;
        chip.rectTransform!.Place(new Vector2(0.5f, 0), position, new Vector2(width, 80));
        var img = UiFactory.Create("Icon", chip.transform).AddComponent<Image>();
        img.texture = icon;
        img.color = tint;
        img.preserveAspect = true;
        img.raycastTarget = false;
        img.rectTransform!.Place(new Vector2(0, 0.5f), new Vector2(14, 0), new Vector2(60, 60));
        // The text's left edge falls at 82, just past the icon that ends at 14 + 60 = 74. The "0"
        // is only the starting text.
        return Theme.Label(chip.transform, name, "0", Theme.BodySize, new Vector2(1, 0.5f), new Vector2(-28, 0), new Vector2(width - 110, 70),
            TextAnchor.MiddleRight, Theme.Palette.Text, bold: true);
    }

    /// <summary>One item card: the whole card is the button; picture on top, name, then the price on a yellow tag.</summary>
    public static GameObject BuildButton()
    {
        // The card has no parent because it is a template; cards shown in the store belong under
        // the manager's container.
        var card = UiFactory.Create("StoreButton", null);
        var rt = card.AddRect();
        // This is the landscape cell size. The parts are anchored to the card's edges, so a
        // portrait cell 380 high gives its extra height to the picture.
        rt.sizeDelta = new Vector2(400, 330);
        var bg = card.AddComponent<Image>();
        bg.color = Theme.Palette.Panel.WithAlpha(1f);
        bg.cornerRadius = Theme.PanelRadius;
        bg.outlineWidth = 2;
        bg.outlineColor = Theme.Palette.PanelLine;
        var button = card.AddComponent<Button>();
        // The button tints the card's own background, so the whole card shows the press.
        button.targetGraphic = bg;
        button.colors = Theme.ButtonTints;
        var t = card.transform;

        Theme.Glow(t, "Glow", new Vector2(0.5f, 0), new Vector2(0, 30), 220, new Color(1, 1, 1, 0.10f)).rectTransform!.pivot = new Vector2(0.5f, 0);
        var icon = UiFactory.Create("Icon", t).AddComponent<Image>();
        icon.preserveAspect = true;
        icon.raycastTarget = false;
        // The bottom 150 is kept for the price tag, at 22 to 88 from the lower edge, and the name,
        // which starts at 96.
        icon.rectTransform!.Stretch(left: 40, top: 16, right: 40, bottom: 150);

        var name = Theme.Label(t, "Name", "", Theme.BodySize, new Vector2(0.5f, 1), new Vector2(0, -96), new Vector2(360, 56),
            TextAnchor.MiddleCenter, Theme.Palette.Text, bold: true);
        // Like the picture and the tag, the name ignores the pointer, so a press on it lands on
        // the card.
        name.raycastTarget = false;

        var tag = UiFactory.Panel(t, "Price Tag", Theme.Palette.Yellow, 30);
        tag.raycastTarget = false;
        tag.rectTransform!.Place(new Vector2(0.5f, 1), new Vector2(0, -22), new Vector2(240, 66));
        var priceIcon = UiFactory.Create("Currency", tag.transform).AddComponent<Image>();
        priceIcon.color = Theme.Palette.TextOnYellow;
        priceIcon.preserveAspect = true;
        priceIcon.raycastTarget = false;
        priceIcon.rectTransform!.Place(new Vector2(0, 0.5f), new Vector2(18, 0), new Vector2(46, 46));
        var price = Theme.Label(tag.transform, "Price", "", Theme.BodySize, new Vector2(1, 0.5f), new Vector2(-22, 0), new Vector2(150, 56),
            TextAnchor.MiddleRight, Theme.Palette.TextOnYellow, bold: true);
        price.raycastTarget = false;

        var b = card.AddComponent<FGL_StoreButton>();
        // Both currency icons are handed over because the same card serves prices in coins and in
        // gems; the price icon has no texture of its own yet.
        b.UIReferences = new FGL_StoreButton.ButtonUI
        {
            Name = name, Icon = icon, Price = price, PriceIcon = priceIcon, CoinsIcon = Icons.Coin, GemsIcon = Icons.Gem,
        };
        return card;
    }
}
