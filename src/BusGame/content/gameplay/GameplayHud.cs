/*
 * Builds the gameplay screen in code and hands it back as one record of references, so that
 * whoever runs the level can show, hide and wire its parts. Build makes two canvases: the HUD with
 * the controls, boxes, clock and dashboard, then a second one for the briefing, pause, result,
 * reason and reward panels. Small builders create one box or card apiece and return the objects
 * that change later, which Build stores in the screen record or its Interface. Nothing here reacts
 * to play or attaches click handlers. The order matters in places: the driving component is given
 * parts that must already exist, and the panels are hidden only once they are built.
 */
using System.Numerics;
using CityBus.Engine;

namespace CityBus.Content;

/// <summary>One player's on-screen driving controls, as a group the controller fades and locks as a whole.</summary>
public sealed class DrivingControls
{
    /// <summary>
    /// Sits on the root object that holds this player's controls, so one change to the group
    /// reaches steering, pedals, horn and camera button together.
    /// </summary>
    public CanvasGroup Group = null!;
    /// <summary>
    /// Holds the two steering buttons, as Pedals holds brake and accelerator. The horn and camera
    /// buttons hang directly on the group's root, so moving either of these rectangles leaves them
    /// where they are.
    /// </summary>
    public RectTransform Steering = null!;
    public RectTransform Pedals = null!;
    public Button SteerLeft = null!, SteerRight = null!, Accelerator = null!, Brake = null!, Horn = null!, CameraSwitch = null!;
}

/// <summary>What the gameplay screen's builder hands back: the controller's screen record and the controls it wires.</summary>
public sealed class GameplayScreen
{
    /// <summary>
    /// Created with the record so that Build can fill it piece by piece. Its widget references are
    /// set during Build, so use them only after Build has returned.
    /// </summary>
    public GamePlayUI Interface = new();
    public Canvas Hud = null!;
    public Canvas Panels = null!;
    public Button PauseButton = null!;
    /// <summary>Puts the bus back on the road (as R does), beside the pause button.</summary>
    public Button RescueButton = null!;
    public Button BriefPlay = null!;
    public Button PauseResume = null!, PauseRetry = null!, PauseSettings = null!, PauseControls = null!, PauseMainMenu = null!;
    public Button CompleteNext = null!, CompleteRetry = null!, CompleteMenu = null!;
    public Button FailedRetry = null!, FailedMenu = null!;
    public Button GameCompleteMenu = null!;
    /// <summary>
    /// In player order and counted from zero: Controls[0] belongs to the object named "Player 1
    /// Controls".
    /// </summary>
    public List<DrivingControls> Controls = new();

    /// <summary>Speedometer, fuel gauge and damage counter, kept current by <see cref="Driving"/>.</summary>
    public DashboardParts Dashboard = null!;
    /// <summary>
    /// Lives on the HUD canvas's own object. Build gives it the dashboard parts, the interface
    /// record and the groups it covers.
    /// </summary>
    public DrivingHud Driving = null!;
    /// <summary>The fuel gauge's filled image: the fuel rules set its fill.</summary>
    public Image FuelBar => Dashboard.FuelBar;
    /// <summary>The navigation display (hidden until the bus task shows it).</summary>
    public Minimap Navigation = null!;
    /// <summary>The "WRONG WAY!" banner, hidden until flashed.</summary>
    public GameObject WrongWay = null!;
    /// <summary>The key hint above the steering ("F: step out").</summary>
    public Text KeyHint = null!;
    /// <summary>Survival's box in the objective's place: what to do, and the score with the best run.</summary>
    public GameObject SurvivalBox = null!;
    /// <summary>
    /// Both start empty inside the hidden SurvivalBox, and are set apart from the ordinary
    /// objective text.
    /// </summary>
    public Text SurvivalObjective = null!, SurvivalScore = null!;

    /// <summary>The buttons that leave the level: retry, next, and back to the menu.</summary>
    public Button[] LeavingButtons => new[]
    {
        PauseRetry, PauseMainMenu, CompleteNext, CompleteRetry, CompleteMenu, FailedRetry, FailedMenu, GameCompleteMenu,
    };
}

/// <summary>
/// The gameplay screen: objective box (top left), clock (top centre), pause and camera buttons (top right),
/// steering (bottom left) and pedals and horn (bottom right) for every player, and the briefing, pause, win,
/// loss, reason and reward panels, all hidden until the level shows them.
/// </summary>
public static class GameplayHud
{
    /// <summary>Largest number of reward entries a level pays (coins, then gems).</summary>
    public const int RewardRows = 2;

    /// <summary>
    /// Taken from the dashboard so that boxes, buttons and gauges share one fill and one outline; a
    /// change there recolours this screen too.
    /// </summary>
    private static readonly Color HudFill = Dashboard.HudFill;
    private static readonly Color HudLine = Dashboard.HudLine;
    /// <summary>
    /// Tints for the pedals: the icon takes the colour as it is and the outline takes it at 80%
    /// alpha.
    /// </summary>
    private static readonly Color Gas = Color.FromHex("#3DBE6E");
    private static readonly Color Stop = Color.FromHex("#E5483A");
    private static readonly Color GemBlue = Color.FromHex("#4FC3F7");

    /// <summary>
    /// Creates a new screen on each call and makes one set of controls per player; with a count of
    /// zero the Controls list stays empty and the rest is still built.
    /// </summary>
    public static GameplayScreen Build(int players)
    {
        var s = new GameplayScreen();
        var ui = s.Interface;

        s.Hud = Theme.Canvas("HUD");
        var hud = s.Hud.transform;
        // Every set is laid out at the same places, so with two players the groups lie on top of
        // each other until one of them is faded and locked. The loop counts from zero, the object
        // names from one.
        for (int i = 0; i < players; i++) s.Controls.Add(Controls(hud, i + 1));
        ui.ObjectiveText = ObjectiveBox(hud);
        (s.SurvivalBox, s.SurvivalObjective, s.SurvivalScore) = SurvivalBox(hud);
        (ui.GameTimer, ui.TimerText) = Clock(hud);
        s.PauseButton = RoundButton(hud, "PauseButton", Icons.Pause, new Vector2(1, 0), new Vector2(-40, 36), 110, Theme.Palette.Text);
        // The offset of 170 is the pause button's margin of 40, its width of 110 and a gap of 20.
        // Change one of the two buttons and the other has to follow.
        s.RescueButton = RoundButton(hud, "RescueButton", Icons.Refresh, new Vector2(1, 0), new Vector2(-170, 36), 110, Theme.Palette.Text);
        s.Dashboard = CityBus.Content.Dashboard.Build(hud);
        s.Navigation = Minimap.Build(hud);
        s.WrongWay = CityBus.Content.Dashboard.WrongWayBanner(hud);
        s.KeyHint = CityBus.Content.Dashboard.KeyHint(hud);
        // Added after the dashboard, minimap, banner and key hint, because the next lines pass
        // those objects to it.
        s.Driving = s.Hud.gameObject.AddComponent<DrivingHud>();
        s.Driving.Parts = s.Dashboard;
        s.Driving.Interface = ui;
        // KeyHint is only the text, so its parent is taken in order to cover the box around it as
        // well. ToArray runs the lazy Select once, here, which gives each of the four objects a
        // single group; enumerating the query again would add more.
        s.Driving.Covered = new[] { s.Dashboard.Root, s.Navigation.gameObject, s.WrongWay, s.KeyHint.transform.parent!.gameObject }
            .Select(o => o.AddComponent<CanvasGroup>()).ToArray();

        // A canvas of its own with a higher sorting order, so the cards are drawn and clicked
        // above the HUD. The result cards are created first and the reason and reward panels last,
        // because those two are laid over the cards.
        s.Panels = Theme.Canvas("Gameplay Panels", sortingOrder: 10);
        var panels = s.Panels.transform;
        (ui.LevelBrief, ui.BriefingText, s.BriefPlay) = Briefing(panels);
        // Writes its root and five buttons straight into the record instead of returning them.
        PauseScreen(panels, s);
        // The buttons come back in the order of the actions listed, so the assignment below relies
        // on MENU, RETRY, NEXT being 0, 1, 2. Reordering the list without the assignment would
        // connect the wrong buttons.
        ui.LevelComplete = EndCard(panels, "LevelComplete", "LEVEL COMPLETE!", "Great driving! Your passengers arrived safely.",
            Icons.Trophy, Theme.Palette.Yellow, out var completeButtons, ("MENU", Icons.Home), ("RETRY", Icons.Refresh), ("NEXT", Icons.Forward));
        (s.CompleteMenu, s.CompleteRetry, s.CompleteNext) = (completeButtons[0], completeButtons[1], completeButtons[2]);
        ui.GameComplete = EndCard(panels, "GameComplete", "ALL ROUTES DONE!", "You have driven every route in the city. What a driver!",
            Icons.Star, Theme.Palette.Yellow, out var gameButtons, ("MAIN MENU", Icons.Home));
        s.GameCompleteMenu = gameButtons[0];
        // RETRY is last in the list and so becomes the wide main button.
        ui.LevelFailed = EndCard(panels, "LevelFailed", "LEVEL FAILED", "Don't give up: the passengers are still waiting.",
            Icons.Close, Theme.Palette.Red, out var failedButtons, ("MENU", Icons.Home), ("RETRY", Icons.Refresh));
        (s.FailedMenu, s.FailedRetry) = (failedButtons[0], failedButtons[1]);
        (ui.ReasonPanel, ui.ReasonIcon, ui.ReasonText) = Reason(panels);
        (ui.RewardsPanel, ui.RewardsText) = Rewards(panels);

        // The panels are built active and switched off here together. A new panel has to join this
        // list, or it will be visible when the level starts. The survival box is absent because
        // its builder hides it.
        foreach (var panel in new[] { ui.LevelBrief, ui.PauseScreen, ui.LevelComplete, ui.GameComplete, ui.LevelFailed, ui.ReasonPanel, ui.RewardsPanel })
            panel!.SetActive(false);
        // The cards, and the reason and reward panels laid over them, keep clear of a banner as one group.
        BannerClearance.Keep(s.Panels.gameObject, new[] { ui.LevelBrief, ui.PauseScreen, ui.LevelComplete, ui.GameComplete, ui.LevelFailed }
            .Select(p => p!.transform.Find("Card")?.GetComponent<RectTransform>())
            .Append(ui.ReasonPanel!.GetComponent<RectTransform>()).Append(ui.RewardsPanel!.GetComponent<RectTransform>()).ToArray());
        return s;
    }

    private static DrivingControls Controls(Transform hud, int player)
    {
        // The root covers the whole HUD, so that its children can be anchored to the screen's
        // corners while still belonging to one group.
        var go = UiFactory.Create($"Player {player} Controls", hud);
        go.AddRect().Stretch();
        var c = new DrivingControls { Group = go.AddComponent<CanvasGroup>() };
        var t = go.transform;

        var steering = UiFactory.Create("Steering", t);
        // Two 200-wide buttons at the ends of a 430-wide box leave 30 between them.
        c.Steering = steering.AddRect().Place(new Vector2(0, 1), new Vector2(40, -40), new Vector2(430, 210));
        c.SteerLeft = RoundButton(steering.transform, "SteerLeft", Icons.Back, new Vector2(0, 0.5f), Vector2.Zero, 200, Theme.Palette.Text);
        c.SteerRight = RoundButton(steering.transform, "SteerRight", Icons.Forward, new Vector2(1, 0.5f), Vector2.Zero, 200, Theme.Palette.Text);

        var pedals = UiFactory.Create("Pedals", t);
        // The brake's 170 and the accelerator's 200 leave 30 of the 400 free between them. Both
        // stand on the bottom edge, and the accelerator fills the full height of 300.
        c.Pedals = pedals.AddRect().Place(new Vector2(1, 1), new Vector2(-40, -40), new Vector2(400, 300));
        c.Brake = Pedal(pedals.transform, "Brake", "BRAKE", Stop, new Vector2(0, 1), new Vector2(170, 230));
        c.Accelerator = Pedal(pedals.transform, "Accelerator", "GAS", Gas, new Vector2(1, 1), new Vector2(200, 300));

        // The pedals reach 40 + 400 = 440 in from the right edge, so an offset of 470 keeps the
        // horn 30 clear of them.
        c.Horn = RoundButton(t, "Horn", Icons.Horn, new Vector2(1, 1), new Vector2(-470, -50), 130, Theme.Palette.Yellow);
        // Stands under the pause button, which ends at 36 + 110 = 146, leaving a gap of 24.
        c.CameraSwitch = RoundButton(t, "CameraSwitch", Icons.Camera, new Vector2(1, 0), new Vector2(-40, 170), 110, Theme.Palette.Text);
        return c;
    }

    /// <summary>A translucent HUD button with a picture: round when square, outlined, tinted on hover and press.</summary>
    private static Button RoundButton(Transform parent, string name, Texture icon, Vector2 anchor, Vector2 position, float size, Color iconColor)
    {
        var b = Theme.IconButton(parent, name, icon, anchor, position, size, HudFill);
        var img = b.GetComponent<Image>()!;
        // A radius of half the side turns the square into a circle: a size of 200 gets a radius of
        // 100.
        img.cornerRadius = size / 2;
        img.outlineWidth = 3;
        img.outlineColor = HudLine;
        // Relies on Theme.IconButton naming its picture child "Icon"; with another name the lookup
        // finds nothing and this line throws.
        b.transform.Find("Icon")!.GetComponent<Image>()!.color = iconColor;
        return b;
    }

    private static Button Pedal(Transform parent, string name, string caption, Color tint, Vector2 anchor, Vector2 size)
    {
        var b = Theme.IconButton(parent, name, Icons.Pedal, anchor, Vector2.Zero, size.X, HudFill);
        // IconButton makes a square from the width alone, so the real height is set afterwards:
        // the brake starts as 170 by 170 and becomes 170 by 230.
        b.gameObject.GetComponent<RectTransform>()!.sizeDelta = size;
        var img = b.GetComponent<Image>()!;
        img.cornerRadius = 30;
        img.outlineWidth = 4;
        img.outlineColor = tint.WithAlpha(0.8f);
        var icon = b.transform.Find("Icon")!.GetComponent<Image>()!;
        icon.color = tint;
        // The sides are inset by a fifth of the width, 40 on each side of a 200-wide pedal. The 64
        // at the bottom keeps the picture off the caption, which takes up 16 + 40 = 56 there.
        icon.rectTransform!.Stretch(size.X * 0.2f, 24, size.X * 0.2f, 64);
        Theme.Label(b.transform, "Caption", caption, Theme.SmallSize - 4, new Vector2(0.5f, 1), new Vector2(0, -16), new Vector2(size.X, 40),
            color: Theme.Palette.Text, bold: true);
        return b;
    }

    /// <summary>
    /// Returns only the text, which starts empty; the box, badge and caption stay as they are built
    /// here.
    /// </summary>
    private static Text ObjectiveBox(Transform hud)
    {
        var box = HudBox(hud, "ObjectiveBox", "OBJECTIVE", Icons.Flag, new Vector2(720, 136));
        var text = Theme.Label(box, "ObjectiveText", "", Theme.SmallSize, Vector2.Zero, new Vector2(130, 50), new Vector2(566, 76),
            TextAnchor.UpperLeft, Theme.Palette.Text, bold: true);
        // With the pivot at the top left, the offset (130, 50) is where the text's corner goes:
        // right of the badge, which ends at 24 + 84 = 108, and directly under the caption, which
        // ends at 16 + 34 = 50.
        text.rectTransform!.pivot = Vector2.Zero;
        return text;
    }

    /// <summary>A box at the top left with a yellow badge and a caption, for the objective or the survival score.</summary>
    private static Transform HudBox(Transform hud, string name, string caption, Texture icon, Vector2 size)
    {
        var box = Theme.Panel(hud, name, Vector2.Zero, new Vector2(40, 36), size, HudFill);
        box.outlineWidth = 3;
        box.outlineColor = HudLine;
        // A radius of 42 is half of the badge's 84, so it is drawn as a circle. It takes no
        // raycasts because it is decoration.
        var badge = UiFactory.Panel(box.transform, "Badge", Theme.Palette.Yellow, 42);
        badge.raycastTarget = false;
        badge.rectTransform!.Place(new Vector2(0, 0.5f), new Vector2(24, 0), new Vector2(84, 84));
        Picture(badge.transform, icon, Theme.Palette.TextOnYellow, 16);
        // The caption starts 130 from the left and gives up 160 of the box's width, which leaves a
        // margin of 30 on the right whatever size is passed.
        var label = Theme.Label(box.transform, "Caption", caption, Theme.SmallSize - 6, Vector2.Zero, new Vector2(130, 16), new Vector2(size.X - 160, 34),
            TextAnchor.MiddleLeft, Theme.Palette.Yellow, bold: true);
        label.rectTransform!.pivot = Vector2.Zero;
        return box.transform;
    }

    /// <summary>
    /// HudBox puts this box in the same corner as the objective box, so the two overlap if both are
    /// active. It therefore starts hidden, and whoever shows it has to hide the other.
    /// </summary>
    private static (GameObject, Text, Text) SurvivalBox(Transform hud)
    {
        var box = HudBox(hud, "SurvivalBox", "SURVIVAL", Icons.Trophy, new Vector2(820, 176));
        var objective = Theme.Label(box, "SurvivalObjective", "", Theme.SmallSize, Vector2.Zero, new Vector2(130, 50), new Vector2(670, 60),
            TextAnchor.UpperLeft, Theme.Palette.Text, bold: true);
        objective.rectTransform!.pivot = Vector2.Zero;
        // The objective line above takes 50 to 110, so the score at 116 to 160 clears it and
        // leaves 16 below inside the box's height of 176.
        var score = Theme.Label(box, "SurvivalScore", "", Theme.SmallSize - 2, Vector2.Zero, new Vector2(130, 116), new Vector2(670, 44),
            TextAnchor.MiddleLeft, Theme.Palette.Yellow, bold: true);
        score.rectTransform!.pivot = Vector2.Zero;
        box.gameObject.SetActive(false);
        return (box.gameObject, objective, score);
    }

    /// <summary>
    /// Returns the box and its text separately, so that the whole clock can be hidden on its own
    /// while the text is updated.
    /// </summary>
    private static (GameObject, Text) Clock(Transform hud)
    {
        var panel = Theme.Panel(hud, "GameTimer", new Vector2(0.5f, 0), new Vector2(0, 36), new Vector2(300, 110), HudFill);
        panel.outlineWidth = 3;
        panel.outlineColor = HudLine;
        var icon = UiFactory.Create("Icon", panel.transform).AddComponent<Image>();
        icon.texture = Icons.Clock;
        icon.color = Theme.Palette.Yellow;
        icon.raycastTarget = false;
        icon.rectTransform!.Place(new Vector2(0, 0.5f), new Vector2(28, 0), new Vector2(62, 62));
        var text = Theme.Label(panel.transform, "TimerText", "00:00", Theme.HeadingSize + 8, new Vector2(1, 0.5f), new Vector2(-26, 0), new Vector2(190, 90),
            TextAnchor.MiddleRight, Theme.Palette.Text, bold: true);
        return (panel.gameObject, text);
    }

    private static (GameObject, Text, Button) Briefing(Transform panels)
    {
        // The card sits high so the bus waiting below stays in view; the clear layer keeps the HUD from taking clicks.
        var root = UiFactory.Create("LevelBrief", panels);
        // Stretched over the screen so that the clear blocker inside it covers the whole HUD.
        // Hiding this root removes card and blocker together.
        root.AddRect().Stretch();
        UiFactory.Panel(root.transform, "Blocker", Color.clear).rectTransform!.Stretch();
        // Build looks for a child named "Card" under each full-screen panel. Under another name
        // the lookup gives null without an error, and the banner clearance is then handed no
        // rectangle for this panel.
        var card = Card(root.transform, "Card", new Vector2(0.5f, 0), new Vector2(0, 200), new Vector2(1040, 480));
        Badge(card, "MISSION BRIEF", new Vector2(40, 36), 320, Theme.Palette.Yellow, Theme.Palette.TextOnYellow);
        var title = Theme.Label(card, "Title", "READY TO ROLL?", Theme.HeadingSize, Vector2.Zero, new Vector2(40, 104), new Vector2(960, 64),
            TextAnchor.MiddleLeft, Theme.Palette.Text, bold: true);
        title.rectTransform!.pivot = Vector2.Zero;
        var text = Theme.Label(card, "BriefingText", "", Theme.BodySize - 2, Vector2.Zero, new Vector2(40, 180), new Vector2(960, 150),
            TextAnchor.UpperLeft, Theme.Palette.TextMuted);
        text.rectTransform!.pivot = Vector2.Zero;
        // The briefing text ends at 180 + 150 = 330 and the button begins at 480 - 36 - 110 = 334,
        // so neither can grow without a taller card.
        var play = Theme.PrimaryButton(card, "PlayButton", "PLAY", new Vector2(1, 1), new Vector2(-36, -36), new Vector2(400, 110));
        return (root, text, play);
    }

    private static void PauseScreen(Transform panels, GameplayScreen s)
    {
        var root = UiFactory.Create("PauseScreen", panels);
        root.AddRect().Stretch();
        Theme.Backdrop(root.transform);
        var card = Card(root.transform, "Card", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(720, 880));
        Theme.Title(card, "PAUSED", new Vector2(0.5f, 0), new Vector2(0, 40), new Vector2(640, 100));
        var size = new Vector2(520, 110);
        // The buttons follow at steps of 130, a height of 110 and a gap of 20. The last ends at
        // 690 + 110 = 800 in a card of 880, so one more at the same step would not fit.
        s.PauseResume = Theme.PrimaryButton(card, "ResumeButton", "RESUME", new Vector2(0.5f, 0), new Vector2(0, 170), size);
        s.PauseRetry = Theme.SecondaryButton(card, "RetryButton", "RETRY", new Vector2(0.5f, 0), new Vector2(0, 300), size);
        s.PauseSettings = Theme.SecondaryButton(card, "SettingsButton", "SETTINGS", new Vector2(0.5f, 0), new Vector2(0, 430), size);
        s.PauseControls = Theme.SecondaryButton(card, "ControlsButton", "CONTROLS", new Vector2(0.5f, 0), new Vector2(0, 560), size);
        s.PauseMainMenu = Theme.DangerButton(card, "MainMenuButton", "MAIN MENU", new Vector2(0.5f, 0), new Vector2(0, 690), size);
        s.Interface.PauseScreen = root;
    }

    /// <summary>
    /// A result card over a dimmed screen: a picture in a coloured badge, a title, a line of text, room in the
    /// middle for the reward or reason panel, and a row of buttons (the last one is the main action).
    /// </summary>
    private static GameObject EndCard(Transform panels, string name, string title, string line, Texture icon, Color accent,
        out Button[] buttons, params (string Label, Texture Icon)[] actions)
    {
        // The returned root contains both the backdrop and the card, so switching it on or off
        // handles the dimming as well.
        var root = UiFactory.Create(name, panels);
        root.AddRect().Stretch();
        Theme.Backdrop(root.transform);
        // The line of text ends at 276 + 50 = 326 and the buttons begin at 780 - 40 - 110 = 630.
        // The free band between them is where the reason or reward panel lies, though those panels
        // are not children of the card.
        var card = Card(root.transform, "Card", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(920, 780));
        var badge = UiFactory.Panel(card, "Badge", accent, 70);
        badge.raycastTarget = false;
        badge.outlineWidth = 6;
        badge.outlineColor = Color.Lerp(accent, Color.black, 0.25f);
        badge.rectTransform!.Place(new Vector2(0.5f, 0), new Vector2(0, 36), new Vector2(140, 140));
        // Yellow needs its own ink to be readable, so the colour is chosen by comparing the accent
        // with the palette's yellow; a different yellow would get the ordinary text colour.
        Picture(badge.transform, icon, accent == Theme.Palette.Yellow ? Theme.Palette.TextOnYellow : Theme.Palette.Text, 28);
        Theme.Label(card, "Title", title, Theme.TitleSize - 8, new Vector2(0.5f, 0), new Vector2(0, 190), new Vector2(860, 84), color: accent, bold: true)
            .shadowOffset = new Vector2(0, 4);
        Theme.Label(card, "Line", line, Theme.BodySize - 4, new Vector2(0.5f, 0), new Vector2(0, 276), new Vector2(820, 50), color: Theme.Palette.TextMuted);

        // Filled in the order of the actions, which callers depend on when they pick buttons by
        // index.
        buttons = new Button[actions.Length];
        const float gap = 24, mainWidth = 340, otherWidth = 220;
        // Width of the whole row, used to centre it. Three actions give 340 + 2 * 244 = 828, which
        // fits the 920-wide card; four would give 1072 and run over its edges.
        float total = mainWidth + (actions.Length - 1) * (otherWidth + gap);
        float x = -total / 2;
        for (int i = 0; i < actions.Length; i++)
        {
            bool main = i == actions.Length - 1;
            float w = main ? mainWidth : otherWidth;
            // x is the button's left edge measured from the card's centre line, and half the width
            // turns it into the button's centre. With three actions x starts at -414, so the
            // centres fall at -304, -60 and 244.
            var pos = new Vector2(x + w / 2, -40);
            var b = main
                ? Theme.PrimaryButton(card, actions[i].Label + " Button", actions[i].Label, new Vector2(0.5f, 1), pos, new Vector2(w, 110))
                : Theme.SecondaryButton(card, actions[i].Label + " Button", actions[i].Label, new Vector2(0.5f, 1), pos, new Vector2(w, 110));
            // Has to come after the button has its size and caption, because WithIcon computes the
            // layout from both.
            WithIcon(b, actions[i].Icon, main ? Theme.Palette.TextOnYellow : Theme.Palette.Text);
            buttons[i] = b;
            x += w + gap;
        }
        return root;
    }

    /// <summary>
    /// Belongs to the panels canvas and not to the failed card, so it can be shown without it.
    /// Centred 30 below the middle with a height of 150, it covers 345 to 495 of the card's 780,
    /// inside the free band.
    /// </summary>
    private static (GameObject, Image, Text) Reason(Transform panels)
    {
        // Sits in the middle of the failed card; shown on its own first, as the loss happens.
        var panel = Theme.Panel(panels, "ReasonPanel", new Vector2(0.5f, 0.5f), new Vector2(0, 30), new Vector2(740, 150), Theme.Palette.PanelRaised);
        panel.outlineWidth = 4;
        panel.outlineColor = Theme.Palette.Red;
        var badge = UiFactory.Panel(panel.transform, "Badge", Theme.Palette.Red, 48);
        badge.raycastTarget = false;
        badge.rectTransform!.Place(new Vector2(0, 0.5f), new Vector2(26, 0), new Vector2(100, 100));
        var icon = Picture(badge.transform, null, Theme.Palette.Text, 18);
        // Picture names its object "Icon", so this one is renamed to tell it apart. Its texture is
        // null until a reason is shown.
        icon.name = "ReasonIcon";
        var text = Theme.Label(panel.transform, "ReasonText", "", Theme.HeadingSize - 6, new Vector2(0, 0.5f), new Vector2(150, 0), new Vector2(560, 120),
            TextAnchor.MiddleLeft, Theme.Palette.Text, bold: true);
        text.rectTransform!.pivot = new Vector2(0, 0.5f);
        return (panel.gameObject, icon.GetComponent<Image>()!, text);
    }

    /// <summary>
    /// Returns the texts in reward order, coins at 0 and gems at 1. Centred 40 below the middle
    /// with a height of 200, the panel covers 330 to 530 of a result card, between its text and its
    /// buttons.
    /// </summary>
    private static (GameObject, Text[]) Rewards(Transform panels)
    {
        var panel = Theme.Panel(panels, "RewardsPanel", new Vector2(0.5f, 0.5f), new Vector2(0, 40), new Vector2(620, 200), Theme.Palette.PanelRaised);
        panel.outlineWidth = 4;
        panel.outlineColor = Theme.Palette.Yellow;
        Theme.Label(panel.transform, "Caption", "REWARDS", Theme.SmallSize - 4, new Vector2(0.5f, 0), new Vector2(0, 14), new Vector2(560, 34),
            color: Theme.Palette.Yellow, bold: true);
        var texts = new Text[RewardRows];
        var rows = new GameObject[RewardRows];
        for (int i = 0; i < RewardRows; i++)
        {
            // Any index other than 0 is treated as gems, so raising the RewardRows constant alone
            // would put a second gems row exactly over the first.
            bool coins = i == 0;
            var row = UiFactory.Create(coins ? "Coins Row" : "Gems Row", panel.transform);
            // Rows of 260 centred at -140 and 140 leave 20 between them and 40 to each side of the
            // 620-wide panel.
            row.AddRect().Place(new Vector2(0.5f, 0), new Vector2(coins ? -140 : 140, 64), new Vector2(260, 110));
            var chip = UiFactory.Panel(row.transform, "Chip", coins ? Theme.Palette.Yellow : GemBlue, 40);
            chip.raycastTarget = false;
            chip.outlineWidth = 5;
            chip.outlineColor = coins ? Theme.Palette.YellowDark : Color.FromHex("#1E88C7");
            chip.rectTransform!.Place(new Vector2(0, 0.5f), Vector2.Zero, new Vector2(80, 80));
            Picture(chip.transform, coins ? Icons.Coin : Icons.Gem, coins ? Theme.Palette.TextOnYellow : Theme.Palette.Text, 14);
            texts[i] = Theme.Label(row.transform, coins ? "CoinsReward" : "GemsReward", "", Theme.HeadingSize + 4, new Vector2(0, 0.5f), new Vector2(96, 0),
                new Vector2(164, 90), TextAnchor.MiddleLeft, Theme.Palette.Text, bold: true);
            texts[i].rectTransform!.pivot = new Vector2(0, 0.5f);
            rows[i] = row;
        }
        // As a type argument, RewardRows means the component class, not the constant of the same
        // name. Zip pairs each row object with its text by index, so both arrays must be filled in
        // the same order.
        panel.gameObject.AddComponent<RewardRows>().Rows = rows.Zip(texts).ToArray();
        return (panel.gameObject, texts);
    }

    /// <summary>
    /// Returns the card's transform as the parent for its contents. The shadow is a sibling of the
    /// card and not a child, so hide the common parent; hiding the card alone would leave the
    /// shadow on screen.
    /// </summary>
    private static Transform Card(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        // Created before the card so that it is drawn behind it.
        var shadow = UiFactory.Panel(parent, name + " Shadow", new Color(0, 0, 0, 0.35f), Theme.PanelRadius + 4);
        shadow.raycastTarget = false;
        shadow.rectTransform!.Place(anchor, position + new Vector2(0, 12), size + new Vector2(12, 12));
        var card = Theme.Panel(parent, name, anchor, position, size, Theme.Palette.PanelRaised);
        card.outlineWidth = 3;
        card.outlineColor = Theme.Palette.PanelLine;
        var stripe = UiFactory.Panel(card.transform, "Top Line", Theme.Palette.Yellow, 3);
        stripe.raycastTarget = false;
        // Shortened by one corner radius at each end, so the stripe covers only the straight part
        // of the top edge.
        stripe.rectTransform!.Place(new Vector2(0.5f, 0), new Vector2(0, 0), new Vector2(size.X - 2 * Theme.PanelRadius, 6));
        return card.transform;
    }

    /// <summary>
    /// The caller has to choose a width that fits the text, since nothing here measures it; pill
    /// and label both get that width.
    /// </summary>
    private static void Badge(Transform parent, string text, Vector2 position, float width, Color fill, Color ink)
    {
        var pill = UiFactory.Panel(parent, "Badge", fill, 24);
        pill.raycastTarget = false;
        pill.rectTransform!.Place(Vector2.Zero, position, new Vector2(width, 50));
        Theme.Label(pill.transform, "Text", text, Theme.SmallSize - 6, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(width, 50), color: ink, bold: true);
    }

    /// <summary>A picture filling its parent, inset by <paramref name="inset"/>; a null texture is set later.</summary>
    internal static GameObject Picture(Transform parent, Texture? icon, Color color, float inset)
    {
        // The parent needs a size of its own, because the picture is only what the inset leaves:
        // 16 in an 84-wide badge gives 52. The aspect is preserved, so an icon that isn't square
        // is not distorted.
        var img = UiFactory.Create("Icon", parent).AddComponent<Image>();
        img.texture = icon;
        img.color = color;
        img.preserveAspect = true;
        img.raycastTarget = false;
        img.rectTransform!.Stretch(inset, inset, inset, inset);
        return img.gameObject;
    }

    /// <summary>Moves a button's caption right and puts a small picture before it.</summary>
    private static void WithIcon(Button b, Texture icon, Color color)
    {
        const float iconSize = 48, gap = 12;
        var label = b.GetComponentInChildren<Text>()!;
        label.fontSize = Theme.ButtonSize - 4;
        // Icon and word sit together in the middle of the button. Bold capitals run about 0.7 em wide.
        float wordWidth = label.text.Length * label.fontSize * 0.7f;
        // sizeDelta equals the width only for a button anchored to a point, as those in EndCard
        // are; for a stretched button it would not be the width.
        float buttonWidth = b.rectTransform!.sizeDelta.X;
        // Half of the space left over by icon, gap and word goes before the icon. With a font size
        // of 40, for example, "NEXT" is taken as 4 * 40 * 0.7 = 112 wide, so a 340-wide button
        // gives (340 - 48 - 12 - 112) / 2 = 84. A long caption would push this towards zero or
        // below, so it stops at 16.
        float left = MathF.Max(16, (buttonWidth - iconSize - gap - wordWidth) / 2);
        // The word begins after the icon and gap, and its right inset is 8 less than the left
        // margin, which gives the estimated width a little slack: in the same example it gets 340
        // - 144 - 76 = 120 for 112.
        label.rectTransform!.Stretch(left: left + iconSize + gap, right: MathF.Max(8, left - 8));
        var img = UiFactory.Create("Icon", b.transform).AddComponent<Image>();
        img.texture = icon;
        img.color = color;
        img.preserveAspect = true;
        img.raycastTarget = false;
        img.rectTransform!.Place(new Vector2(0, 0.5f), new Vector2(left, 0), new Vector2(iconSize, iconSize));
    }
}
