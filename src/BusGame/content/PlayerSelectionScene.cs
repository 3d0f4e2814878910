/*
 * Puts together the bus selection screen from code: a lit 3D showroom holding one model per
 * vehicle, and a canvas of cards and buttons over it. The showroom comes first, because the models
 * are built as children of its turning stand. Each widget whose content changes is then stored in
 * a Selection_UI, while the buttons are wired to methods of the FGL_PlayerSelection controller.
 * The controller receives the vehicles, the widgets and the neighbouring scenes last, once they
 * are complete. Portrait or landscape is read once at the start, so a later change of shape needs
 * a new build.
 */
using System.Numerics;
using CityBus.Engine;

namespace CityBus.Content;

/// <summary>
/// The garage: the shown bus turns on a lit stand, its name and attribute bars on the left, coins at the top,
/// browse arrows under the stand, the price button and Play on the right, Back at the bottom left.
/// </summary>
public static class PlayerSelectionScene
{
    public const string Name = nameof(Scenes.PlayerSelection);

    /// <summary>
    /// Each entry makes one row on the card and one bar at the same index in the bar array, so
    /// changing the order here reorders the bars handed to the controller too.
    /// </summary>
    public static readonly string[] AttributeNames = { "SPEED", "ACCELERATION", "HANDLING", "BRAKING" };

    public static void Build() => Build(Vehicles.Load());

    /// <summary>
    /// Keeps the order of the list: vehicle 0 becomes players[0] with the model "Player 1". The
    /// list must not be null; an empty one gives an empty array and the rest of the screen is still
    /// built.
    /// </summary>
    public static void Build(IReadOnlyList<VehicleSpec> vehicles)
    {
        bool portrait = Theme.Portrait;
        var stand = Showroom(portrait);

        // The component is added this early so that the buttons below can bind to its methods; its
        // fields are filled only at the end.
        var controller = new GameObject("PlayerSelection").AddComponent<FGL_PlayerSelection>();
        var players = new PlayerAttributes[vehicles.Count];
        for (int i = 0; i < vehicles.Count; i++)
        {
            var v = vehicles[i];
            // All the models are made up front and share one spot on the stand; this loop does not
            // choose which of them is shown. A livery that cannot be read turns yellow in
            // ParseColor instead of stopping the loop.
            var model = BusModels.Build(BusModels.ParseKind(v.Model), ParseColor(v.Livery), stand, "Player " + (i + 1));
            // The position is local to the stand, so the bus turns with it, centred on its axis.
            model.transform.localPosition = new Vector3(0, 0.3f, 0);
            players[i] = new PlayerAttributes
            {
                PlayerName = v.PlayerName,
                PlayerObject = model,
                PlayerInfo = v.PlayerInfo,
                Attributes = v.Attributes,
                PurchaseType = v.PurchaseType,
                VirtualItemPrice = v.VirtualItemPrice,
                LevelRequired = v.LevelRequired,
            };
        }

        var ui = new Selection_UI();
        var root = Theme.Canvas("Canvas").transform;

        // Landscape: the bus on the right of the screen, its card on the left. Portrait: the bus at the top,
        // browse arrows beside it, the card under it and the buttons along the bottom.
        var header = Theme.Panel(root, "Header", new Vector2(0.5f, 0), new Vector2(0, 36), new Vector2(portrait ? 980 : 1800, 120));
        var title = Theme.Title(header.transform, "CHOOSE YOUR BUS", new Vector2(0, 0.5f), new Vector2(portrait ? 36 : 50, 0), new Vector2(900, 100), TextAnchor.MiddleLeft);
        // With the pivot on the left edge, the x offset is the gap between the header's edge and
        // the text, whatever the label's width.
        title.rectTransform!.pivot = new Vector2(0, 0.5f);
        if (portrait) title.fontSize = Theme.HeadingSize + 8;
        ui.CoinsAmount = LevelSelectionScene.CoinPill(header.transform, new Vector2(1, 0.5f), new Vector2(portrait ? -30 : -40, 0));

        var cardSize = portrait ? new Vector2(980, 580) : new Vector2(620, 600);
        // Leaves a margin of 40 on both sides: 900 of 980 in portrait, 540 of 620 in landscape.
        float barWidth = cardSize.X - 80;
        var card = portrait
            ? Theme.Panel(root, "Card", new Vector2(0.5f, 1), new Vector2(0, -320), cardSize)
            : Theme.Panel(root, "Card", new Vector2(0, 0), new Vector2(60, 200), cardSize);
        ui.PlayerName = Theme.Label(card.transform, "PlayerName", "", Theme.HeadingSize + 4, new Vector2(0, 0), new Vector2(40, 30), new Vector2(barWidth, 80), TextAnchor.MiddleLeft, Theme.Palette.Text, bold: true);
        ui.PlayerName.rectTransform!.pivot = Vector2.Zero;
        var bars = new Image[AttributeNames.Length];
        for (int i = 0; i < AttributeNames.Length; i++)
        {
            // Rows start at 140, 105 apart, measured down from the card's top. The fourth is at
            // 455 and its bar ends at 455 + 46 + 30 = 531, inside both card heights (580 and 600);
            // a fifth would end at 636, outside them.
            float y = 140 + i * 105;
            var name = Theme.Label(card.transform, AttributeNames[i], AttributeNames[i], Theme.SmallSize, Vector2.Zero, new Vector2(40, y), new Vector2(barWidth, 40), TextAnchor.MiddleLeft, Theme.Palette.TextMuted, bold: true);
            name.rectTransform!.pivot = Vector2.Zero;
            var track = UiFactory.Panel(card.transform, AttributeNames[i] + " Bar", Theme.Palette.PanelRaised, 14);
            track.raycastTarget = false;
            track.rectTransform!.Place(Vector2.Zero, new Vector2(40, y + 46), new Vector2(barWidth, 30));
            var fill = UiFactory.Panel(track.transform, "Fill", Theme.Palette.Yellow, 14);
            fill.raycastTarget = false;
            // A filled image is cut off by its fillAmount, so a bar's value changes without
            // touching its rectangle, which stays stretched over the track.
            fill.type = ImageType.Filled;
            fill.fillMethod = FillMethod.Horizontal;
            fill.fillAmount = 0;
            fill.rectTransform!.Stretch();
            bars[i] = fill;
        }
        ui.AtrributeFillBars = bars;

        var infoSize = portrait ? new Vector2(980, 170) : new Vector2(560, 200);
        var info = portrait
            ? Theme.Panel(root, "PlayerInfo", new Vector2(0.5f, 0), new Vector2(0, 180), infoSize, Theme.Palette.PanelRaised)
            : Theme.Panel(root, "PlayerInfo", new Vector2(1, 0), new Vector2(-60, 200), infoSize, Theme.Palette.PanelRaised);
        var lockBadge = UiFactory.Panel(info.transform, "Badge", Theme.Palette.Red, 20);
        lockBadge.raycastTarget = false;
        lockBadge.rectTransform!.Place(Vector2.Zero, new Vector2(30, 26), new Vector2(150, 44));
        Theme.Label(lockBadge.transform, "Text", "LOCKED", Theme.SmallSize - 4, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(150, 44), bold: true);
        // The text starts under the badge, which ends at 70, and stops 12 above the panel's
        // bottom: 84 + (200 - 96) = 188 of 200 in landscape.
        ui.PlayerInfoText = Theme.Label(info.transform, "PlayerInfoText", "", Theme.BodySize - 2, Vector2.Zero, new Vector2(30, 84), new Vector2(infoSize.X - 60, infoSize.Y - 96), TextAnchor.UpperLeft);
        ui.PlayerInfoText.rectTransform!.pivot = Vector2.Zero;
        // The whole panel is handed over, so hiding it takes the badge and the text along.
        ui.PlayerInfoObject = info.gameObject;

        var buy = portrait
            ? Theme.Button(root, "PurchaseButton_Virtual", "", new Vector2(0.5f, 1), new Vector2(0, -186), new Vector2(520, 110), Theme.Palette.Green, Theme.Palette.Text)
            : Theme.Button(root, "PurchaseButton_Virtual", "", new Vector2(1, 1), new Vector2(-60, -190), new Vector2(420, 110), Theme.Palette.Green, Theme.Palette.Text);
        // Fetched while the button's own label is its only text; the price label added below would
        // make this lookup ambiguous.
        var buyLabel = buy.GetComponentInChildren<Text>()!;
        buyLabel.text = "BUY";
        buyLabel.alignment = TextAnchor.MiddleLeft;
        buyLabel.rectTransform!.Stretch(left: 36);
        var coin = UiFactory.Panel(buy.transform, "Coin", Theme.Palette.Yellow, 22);
        coin.outlineWidth = 4;
        coin.outlineColor = Theme.Palette.YellowDark;
        coin.raycastTarget = false;
        coin.rectTransform!.Place(new Vector2(1, 0.5f), new Vector2(-200, 0), new Vector2(44, 44));
        ui.PurchaseAmount_Virtual = Theme.Label(buy.transform, "PurchaseAmount_Virtual", "", Theme.ButtonSize, new Vector2(1, 0.5f), new Vector2(-30, 0), new Vector2(150, 80), TextAnchor.MiddleRight, bold: true);
        // Pinned by its right edge, the amount spans from 30 to 180 in from the button's right
        // side, which leaves the coin its place at 200.
        ui.PurchaseAmount_Virtual.rectTransform!.pivot = new Vector2(1, 0.5f);
        ui.PurchaseButton_Virtual = buy;

        // The offset depends on the height: 45 + 110 / 2 = 100 here, 50 + 100 / 2 for Back and 40
        // + 120 / 2 for the landscape arrows. A new height needs a new offset to stay on the line.
        ui.PlayLevel = Theme.PrimaryButton(root, "PlayLevel", "PLAY", new Vector2(1, 1), new Vector2(-60, -45), new Vector2(420, 110));
        ui.PlayLevel.onClick.AddListener(controller.NextButton);
        ui.PlayLevel.gameObject.AddComponent<KeyDefault>();
        var back = Theme.SecondaryButton(root, "BackButton", "BACK", new Vector2(0, 1), new Vector2(60, -50), new Vector2(300, 100));
        back.onClick.AddListener(controller.BackButton);

        // Along the bottom row everything shares one centre line, 100 units above the bottom edge.
        ui.PreviousPlayer = portrait
            ? BrowseButton(root, "PreviousPlayer", 90, new Vector2(0, 0), new Vector2(40, 620))
            : BrowseButton(root, "PreviousPlayer", 90, new Vector2(0.5f, 1), new Vector2(-240, -40));
        ui.PreviousPlayer.onClick.AddListener(controller.SelectPrevious);
        // The step's sign has to agree with the click handler: -1 goes with SelectPrevious, 1 with
        // SelectNext.
        ui.PreviousPlayer.gameObject.AddComponent<KeyBrowse>().Step = -1;
        ui.NextPlayer = portrait
            ? BrowseButton(root, "NextPlayer", -90, new Vector2(1, 0), new Vector2(-40, 620))
            : BrowseButton(root, "NextPlayer", -90, new Vector2(0.5f, 1), new Vector2(240, -40));
        ui.NextPlayer.onClick.AddListener(controller.SelectNext);
        ui.NextPlayer.gameObject.AddComponent<KeyBrowse>().Step = 1;

        // Code that runs while the component is being added cannot see these values yet; they are
        // there once Build returns.
        controller.Players = players;
        controller.SelectionUI = ui;
        controller.PreviousScene = Scenes.LevelSelection;
        controller.NextScene = Scenes.GamePlay;
        controller.EnableLoadingScreen = true;
        controller.EnablePlayerInfo = false;
    }

    /// <summary>A square browse button with the chevron turned to point left (90°) or right (-90°).</summary>
    private static Button BrowseButton(Transform root, string name, float turn, Vector2 anchor, Vector2 position)
    {
        var b = Theme.IconButton(root, name, Icons.Chevron, anchor, position, 120, Theme.Palette.Blue);
        // Only the icon child is turned, so the button's own rectangle stays as placed. The lookup
        // relies on that child being named "Icon".
        b.transform.Find("Icon")!.gameObject.GetComponent<Image>()!.rotation = turn;
        return b;
    }

    internal static Color ParseColor(string hex)
    {
        // Only the listed exceptions count as a bad colour and end in a warning and yellow; any
        // other goes on to the caller.
        try { return Color.FromHex(hex); }
        catch (Exception e) when (e is FormatException or ArgumentException or IndexOutOfRangeException or ArgumentOutOfRangeException)
        {
            Log.Warning($"Vehicle livery '{hex}' is not a colour; using yellow");
            return Theme.Palette.Yellow;
        }
    }

    /// <summary>Floor, back wall, spotlights and the turning stand; returns the stand the buses sit on.</summary>
    private static Transform Showroom(bool portrait)
    {
        RenderSettings.skyTopColor = Color.FromHex("#11161F");
        RenderSettings.skyHorizonColor = Color.FromHex("#2B3442");
        RenderSettings.fog = false;
        RenderSettings.ambientLight = new Color(0.46f, 0.48f, 0.55f);

        var cam = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
        var camera = cam.AddComponent<Camera>();
        if (portrait)
        {
            // A narrow screen: a wider view from further back, the bus in the upper half above its card.
            camera.fieldOfView = 62;
            cam.transform.position = new Vector3(0, 8, -27);
            // The aim is below the floor, which tilts the view down and lifts the bus into the
            // upper half.
            cam.transform.LookAt(new Vector3(0, -2.5f, 0));
        }
        else
        {
            camera.fieldOfView = 40;
            cam.transform.position = new Vector3(-2.5f, 6.2f, -24);
            // Aiming left of the stand, which is at x = 0, moves the bus to the right and frees
            // the left side for the card.
            cam.transform.LookAt(new Vector3(-2.3f, 1.6f, 0));
        }

        var sun = new GameObject("Key light");
        sun.AddComponent<Light>().intensity = 1.15f;
        sun.transform.eulerAngles = new Vector3(45, 30, 0);

        var room = new GameObject("Showroom").transform;
        Depot.Shape(room, "Floor", ShapeKind.Plane, Vector3.Zero, new Vector3(120, 1, 120), Color.FromHex("#2A2F38"));
        Depot.Shape(room, "Back wall", ShapeKind.Box, new Vector3(0, 10, 16), new Vector3(80, 20, 0.5f), Color.FromHex("#1E2430"));
        for (int i = -3; i <= 3; i++)
        {
            // Seven strips from x = -27 to 27. The wall's front face is at 16 - 0.25 = 15.75 and a
            // strip's back at 15.725, so the strips stand just clear of it and are not buried.
            var strip = Depot.Shape(room, "Light strip", ShapeKind.Box, new Vector3(i * 9, 9, 15.7f), new Vector3(0.3f, 12, 0.05f), Color.white);
            // Even i (-2, 0, 2) glows yellow and odd i blue; a negative odd i leaves -1, which
            // also counts as not 0.
            strip.GetComponent<MeshRenderer>()!.emissiveColor = i % 2 == 0 ? Color.FromHex("#F2B705") : Color.FromHex("#3A6FA8");
        }
        // Slightly wider and lower than the stand, so it shows as a glowing rim around its foot.
        var ring = Depot.Shape(room, "Stand ring", ShapeKind.Cylinder, new Vector3(0, 0.08f, 0), new Vector3(15.6f, 0.16f, 15.6f), Color.FromHex("#F2B705"));
        ring.GetComponent<MeshRenderer>()!.emissiveColor = new Color(0.3f, 0.22f, 0);
        var stand = Depot.Shape(room, "Stand", ShapeKind.Cylinder, new Vector3(0, 0.15f, 0), new Vector3(15, 0.3f, 15), Color.FromHex("#8C919B"));
        // At 14 degrees a second a full turn takes about 26 seconds; the 210 below is only the
        // starting angle.
        stand.AddComponent<Turntable>().DegreesPerSecond = 14;
        stand.transform.localEulerAngles = new Vector3(0, 210, 0);
        // The bus sits on the stand's top, unscaled by the stand's own shape size.
        return stand.transform;
    }
}
