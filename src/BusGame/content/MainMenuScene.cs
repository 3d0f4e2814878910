using System.Numerics;
using CityBus.Engine;

namespace CityBus.Content;

/// <summary>
/// The main menu: the title, three big game-mode buttons and a row of round buttons (settings, store, rating,
/// sharing, more games, privacy, exit) over the evening city, with social links, a progress reset (in testing) and
/// the confirmations of both.
/// </summary>
public static class MainMenuScene
{
    public const string Name = nameof(Scenes.MainMenu);

    private static readonly Vector2 TopLeft = new(0, 0);
    private static readonly Vector2 TopRight = new(1, 0);
    private static readonly Vector2 Bottom = new(0.5f, 1);
    private static readonly Vector2 BottomLeft = new(0, 1);
    private static readonly Vector2 BottomRight = new(1, 1);
    private static readonly Vector2 Middle = new(0.5f, 0.5f);

    public static void Build()
    {
        MenuCity.Build();
        // The store is opened from here; a menu started on its own makes it as the splash would.
        StorePanel.EnsurePersistentObject();

        var controllerObject = new GameObject("MainMenuController");
        var menu = controllerObject.AddComponent<FGL_MainMenu>();
        menu.EnableLoadingScreen = true;
        menu.EnableLevelsMode = true;
        menu.EnableSurvivalMode = true;
        menu.EnableSandboxMode = true;
        menu.LevelsModeScene = Scenes.LevelSelection;
        menu.SurvivalModeScene = Scenes.PlayerSelection;
        menu.SandboxModeScene = Scenes.PlayerSelection;

        var canvas = Theme.Canvas("Menu Canvas");
        var ct = canvas.transform;
        var ui = menu.MainMenuUI;

        // A soft shade at the top and bottom keeps the texts readable over the city.
        Theme.Shade(ct, "Top shade", bottom: false, 340);
        Theme.Shade(ct, "Bottom shade", bottom: true, 520);

        // Landscape: title at the top left, round buttons along the top right, the modes side by side at the
        // bottom. Portrait: title centred, the round buttons in a row under it, the modes stacked at the bottom.
        bool portrait = Theme.Portrait;
        var titleAnchor = portrait ? new Vector2(0.5f, 0) : TopLeft;
        var titleAlign = portrait ? TextAnchor.MiddleCenter : TextAnchor.MiddleLeft;
        float textX = portrait ? 0 : 76;
        Theme.Label(ct, "Title", SplashScene.GameTitle, 120, titleAnchor, new Vector2(portrait ? 0 : 70, 40), new Vector2(900, 150),
            titleAlign, Theme.Palette.Yellow, bold: true).shadowOffset = new Vector2(0, 6);
        var stripe = UiFactory.Panel(ct, "Stripe", Theme.Palette.Yellow, 4);
        stripe.rectTransform!.Place(titleAnchor, new Vector2(textX, 190), new Vector2(200, 8));
        Theme.Label(ct, "Subtitle", "Pick a mode and hit the road.", Theme.BodySize, titleAnchor, new Vector2(textX, 210), new Vector2(900, 56),
            titleAlign, Theme.Palette.Text).shadowOffset = new Vector2(0, 2);

        // Round buttons, each with its caption below.
        var row = new (string Name, string Label, Texture Icon, Color Fill, Action Click)[]
        {
            ("Settings", "SETTINGS", Icons.Settings, Theme.Palette.PanelRaised, menu.OpenSettingsScreen),
            ("Store", "STORE", Icons.Cart, Theme.Palette.Green, menu.OpenGameStore),
            ("RateUs", "RATE US", Icons.Star, Theme.Palette.Blue, menu.RateGame),
            ("Share", "SHARE", Icons.Share, Theme.Palette.Blue, menu.ShareGame),
            ("MoreGames", "MORE GAMES", Icons.Grid, Theme.Palette.Blue, menu.OpenMoreGames),
            ("Privacy", "PRIVACY", Icons.Shield, Theme.Palette.PanelRaised, menu.PrivacyDialogue),
            ("Exit", "EXIT", Icons.Power, Theme.Palette.Red, menu.OpenExitScreen),
        };
        // Portrait has room for four a row, in two rows under the title.
        const float round = 120, pitch = 156, portraitPitch = 210;
        for (int i = 0; i < row.Length; i++)
        {
            int inRow = i < 4 ? 4 : row.Length - 4, col = i < 4 ? i : i - 4;
            var (anchor, position) = portrait
                ? (new Vector2(0.5f, 0), new Vector2((col - (inRow - 1) / 2f) * portraitPitch, i < 4 ? 310 : 500))
                : (TopRight, new Vector2(-60 - (row.Length - 1 - i) * pitch, 60));
            var b = RoundButton(ct, row[i].Name, row[i].Label, row[i].Icon, anchor, position, round, row[i].Fill);
            b.onClick.AddListener(row[i].Click);
            switch (row[i].Name)
            {
                case "RateUs": ui.RateUs = b.gameObject; break;
                case "Share": ui.Share = b.gameObject; break;
                case "MoreGames": ui.MoreGames = b.gameObject; break;
            }
        }

        // The three game modes.
        ui.LevelsButton = ModeButton(ct, "LevelsButton", "LEVELS", "Routes through the city, one by one", 0, portrait, Theme.Palette.Yellow, Theme.Palette.TextOnYellow, menu.PlayLevelsMode);
        ui.SurvivalButton = ModeButton(ct, "SurvivalButton", "SURVIVAL", "Keep going as long as you can", 1, portrait, Theme.Palette.Blue, Theme.Palette.Text, menu.PlaySurvivalMode);
        ui.SandboxButton = ModeButton(ct, "SandboxButton", "SANDBOX", "Free driving, a new task each day", 2, portrait, Theme.Palette.Green, Theme.Palette.Text, menu.PlaySandboxMode);

        // Social pages at the bottom left, the progress reset at the bottom right.
        ui.Facebook = RoundButton(ct, "Facebook", null, Icons.Facebook, BottomLeft, new Vector2(70, -40), 84, Color.FromHex("#1877F2")).gameObject;
        ui.Youtube = RoundButton(ct, "Youtube", null, Icons.YouTube, BottomLeft, new Vector2(174, -40), 84, Color.FromHex("#E62117")).gameObject;
        ui.Instagram = RoundButton(ct, "Instagram", null, Icons.Instagram, BottomLeft, new Vector2(278, -40), 84, Color.FromHex("#C13584")).gameObject;
        ui.Facebook.GetComponent<Button>()!.onClick.AddListener(menu.Facebook);
        ui.Youtube.GetComponent<Button>()!.onClick.AddListener(menu.Youtube);
        ui.Instagram.GetComponent<Button>()!.onClick.AddListener(menu.Instagram);

        var reset = Theme.Button(ct, "Reset", "RESET PROGRESS", BottomRight, new Vector2(-60, -44), new Vector2(300, 70), Theme.Palette.PanelRaised, Theme.Palette.TextMuted);
        reset.GetComponentInChildren<Text>()!.fontSize = Theme.SmallSize - 4;
        reset.GetComponent<Image>()!.cornerRadius = 35;
        reset.onClick.AddListener(menu.OpenResetScreen);
        ui.Reset = reset.gameObject;

        ui.ExitScreen = ExitScreen(ct, menu);
        ui.ResetScreen = ResetScreen(ct, menu);
    }

    /// <summary>A round button with a white icon; with a caption, its "Text" child sits just below the circle.</summary>
    private static Button RoundButton(Transform parent, string name, string? caption, Texture icon, Vector2 anchor, Vector2 position, float size, Color fill)
    {
        var b = Theme.Button(parent, name, caption ?? "", anchor, position, new Vector2(size, size), fill, Theme.Palette.Text);
        var img = b.GetComponent<Image>()!;
        img.cornerRadius = size / 2;
        img.outlineWidth = 3;
        img.outlineColor = new Color(1, 1, 1, 0.25f);

        var picture = UiFactory.Create("Icon", b.transform).AddComponent<Image>();
        picture.texture = icon;
        picture.preserveAspect = true;
        picture.raycastTarget = false;
        picture.rectTransform!.Stretch(size * 0.24f, size * 0.24f, size * 0.24f, size * 0.24f);

        var label = b.GetComponentInChildren<Text>()!;
        if (caption is null)
        {
            label.gameObject.SetActive(false);
            return b;
        }
        label.fontSize = 24;
        label.wrap = false;
        label.shadowOffset = new Vector2(0, 2);
        label.rectTransform!.Place(new Vector2(0.5f, 1), new Vector2(0, 44), new Vector2(size + 40, 34));
        return b;
    }

    /// <summary>Mode <paramref name="slot"/> of three: left to right in landscape, top to bottom in portrait.</summary>
    private static GameObject ModeButton(Transform ct, string name, string title, string caption, int slot, bool portrait, Color fill, Color text, Action click)
    {
        var position = portrait ? new Vector2(0, -250 - (2 - slot) * 236) : new Vector2((slot - 1) * 560, -150);
        var b = Theme.Button(ct, name, title, Bottom, position, portrait ? new Vector2(900, 200) : new Vector2(500, 210), fill, text);
        b.GetComponent<Image>()!.cornerRadius = Theme.PanelRadius;
        var label = b.GetComponentInChildren<Text>()!;
        label.fontSize = 64;
        label.rectTransform!.Stretch(top: 30, bottom: 80);
        var sub = UiFactory.Label(b.transform, "Caption", caption, Theme.SmallSize - 2);
        sub.color = text with { a = 0.8f };
        sub.rectTransform!.Stretch(left: 20, top: 130, right: 20, bottom: 26);
        b.onClick.AddListener(click);
        return b.gameObject;
    }

    private static GameObject ExitScreen(Transform ct, FGL_MainMenu menu)
        => Confirmation(ct, "ExitScreen", "Leave City Bus?", "Your progress is saved. The buses will wait for you.",
            ("Stay", "STAY", menu.CloseExitScreen), ("Quit", "QUIT", menu.ExitGame));

    private static GameObject ResetScreen(Transform ct, FGL_MainMenu menu)
        => Confirmation(ct, "ResetScreen", "Reset all progress?", "Unlocked levels, vehicles, coins, gems and stars are wiped. This cannot be undone.",
            ("Keep", "KEEP", menu.CloseResetScreen), ("Confirm", "RESET", menu.ResetGame));

    /// <summary>A modal question over the menu: a heading, a message, a safe choice on the left and the drastic one on the right.</summary>
    private static GameObject Confirmation(Transform ct, string name, string heading, string message,
        (string Name, string Label, Action Click) safe, (string Name, string Label, Action Click) drastic)
    {
        var backdrop = Theme.Backdrop(ct, name);
        var panel = Theme.Panel(backdrop.transform, "Panel", Middle, Vector2.Zero, new Vector2(820, 440), Theme.Palette.PanelRaised);
        panel.outlineWidth = 3;
        panel.outlineColor = Theme.Palette.PanelLine;
        BannerClearance.Keep(ct.gameObject, panel.rectTransform);
        Theme.Label(panel.transform, "Heading", heading, Theme.HeadingSize, new Vector2(0.5f, 0), new Vector2(0, 60), new Vector2(740, 80),
            color: Theme.Palette.Yellow, bold: true);
        Theme.Label(panel.transform, "Message", message, Theme.BodySize - 4,
            new Vector2(0.5f, 0), new Vector2(0, 160), new Vector2(700, 100), color: Theme.Palette.TextMuted);
        Theme.SecondaryButton(panel.transform, safe.Name, safe.Label, new Vector2(0.5f, 1), new Vector2(-170, -50), new Vector2(300, 96))
            .onClick.AddListener(safe.Click);
        Theme.DangerButton(panel.transform, drastic.Name, drastic.Label, new Vector2(0.5f, 1), new Vector2(170, -50), new Vector2(300, 96))
            .onClick.AddListener(drastic.Click);
        return backdrop.gameObject;
    }
}
