using System.Numerics;
using CityBus.Engine;

namespace CityBus.Content;

/// <summary>
/// The main menu: the title, three big game-mode buttons and a row of round buttons (settings, store, rating,
/// sharing, more games, privacy, exit) over the evening city, with social links, a progress reset and the exit
/// confirmation.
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
        Shade(ct, "Top shade", TopLeft, 300);
        Shade(ct, "Bottom shade", BottomLeft, 480);

        Theme.Label(ct, "Title", SplashScene.GameTitle, 120, TopLeft, new Vector2(70, 40), new Vector2(900, 150),
            TextAnchor.MiddleLeft, Theme.Palette.Yellow, bold: true).shadowOffset = new Vector2(0, 6);
        var stripe = UiFactory.Panel(ct, "Stripe", Theme.Palette.Yellow, 4);
        stripe.rectTransform!.Place(TopLeft, new Vector2(76, 190), new Vector2(200, 8));
        Theme.Label(ct, "Subtitle", "Pick a mode and hit the road.", Theme.BodySize, TopLeft, new Vector2(76, 210), new Vector2(900, 56),
            TextAnchor.MiddleLeft, Theme.Palette.Text).shadowOffset = new Vector2(0, 2);

        // Round buttons along the top right, each with its caption below.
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
        const float round = 120, gap = 24;
        for (int i = 0; i < row.Length; i++)
        {
            float x = -60 - (row.Length - 1 - i) * (round + gap);
            var b = RoundButton(ct, row[i].Name, row[i].Label, row[i].Icon, TopRight, new Vector2(x, 60), round, row[i].Fill);
            b.onClick.AddListener(row[i].Click);
            switch (row[i].Name)
            {
                case "RateUs": ui.RateUs = b.gameObject; break;
                case "Share": ui.Share = b.gameObject; break;
                case "MoreGames": ui.MoreGames = b.gameObject; break;
            }
        }

        // The three game modes.
        ui.LevelsButton = ModeButton(ct, "LevelsButton", "LEVELS", "Routes through the city, one by one", -560, Theme.Palette.Yellow, Theme.Palette.TextOnYellow, menu.PlayLevelsMode);
        ui.SurvivalButton = ModeButton(ct, "SurvivalButton", "SURVIVAL", "Keep going as long as you can", 0, Theme.Palette.Blue, Theme.Palette.Text, menu.PlaySurvivalMode);
        ui.SandboxButton = ModeButton(ct, "SandboxButton", "SANDBOX", "Free driving, a new task each day", 560, Theme.Palette.Green, Theme.Palette.Text, menu.PlaySandboxMode);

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
        reset.onClick.AddListener(menu.ResetGame);
        ui.Reset = reset.gameObject;

        ui.ExitScreen = ExitScreen(ct, menu);
    }

    private static void Shade(Transform ct, string name, Vector2 anchor, float height)
    {
        // One picture of a shade that fades towards the middle of the screen (stacked see-through panels cost a
        // software renderer a full blend each).
        var s = UiFactory.Create(name, ct).AddComponent<RawImage>();
        s.raycastTarget = false;
        s.texture = anchor.Y > 0.5f ? ShadeFromBottom.Value : ShadeFromTop.Value;
        // Half a texel in from either end, so filtering never wraps the dense end onto the clear one.
        s.uvRect = new Rect(0, 0.5f / ShadeTexels, 1, 1 - 1f / ShadeTexels);
        var rt = s.rectTransform!;
        rt.anchorMin = new Vector2(0, anchor.Y);
        rt.anchorMax = new Vector2(1, anchor.Y);
        rt.pivot = new Vector2(0.5f, anchor.Y);
        rt.anchoredPosition = Vector2.Zero;
        rt.sizeDelta = new Vector2(0, height);
    }

    private static readonly Lazy<Texture> ShadeFromTop = new(() => ShadeTexture(fromTop: true));
    private static readonly Lazy<Texture> ShadeFromBottom = new(() => ShadeTexture(fromTop: false));

    private const int ShadeTexels = 64;

    /// <summary>A dark blue-black ramp, densest at one edge and clear at the other.</summary>
    private static Texture ShadeTexture(bool fromTop)
    {
        const int h = ShadeTexels;
        var px = new byte[h * 4];
        for (int y = 0; y < h; y++)
        {
            float t = (fromTop ? y : h - 1 - y) / (h - 1f);
            float a = 0.47f * MathF.Pow(1f - t, 1.4f);
            int i = y * 4;
            px[i] = 5; px[i + 1] = 8; px[i + 2] = 15;
            px[i + 3] = (byte)(a * 255f + 0.5f);
        }
        return Texture.FromPixels(1, h, px);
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
        label.fontSize = 20;
        label.shadowOffset = new Vector2(0, 2);
        label.rectTransform!.Place(new Vector2(0.5f, 1), new Vector2(0, 40), new Vector2(size + 24, 32));
        return b;
    }

    private static GameObject ModeButton(Transform ct, string name, string title, string caption, float x, Color fill, Color text, Action click)
    {
        var b = Theme.Button(ct, name, title, Bottom, new Vector2(x, -150), new Vector2(500, 210), fill, text);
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
    {
        var backdrop = Theme.Backdrop(ct, "ExitScreen");
        var panel = Theme.Panel(backdrop.transform, "Panel", Middle, Vector2.Zero, new Vector2(820, 440), Theme.Palette.PanelRaised);
        panel.outlineWidth = 3;
        panel.outlineColor = Theme.Palette.PanelLine;
        Theme.Label(panel.transform, "Heading", "Leave City Bus?", Theme.HeadingSize, new Vector2(0.5f, 0), new Vector2(0, 60), new Vector2(740, 80),
            color: Theme.Palette.Text, bold: true);
        Theme.Label(panel.transform, "Message", "Your progress is saved. The buses will wait for you.", Theme.BodySize - 4,
            new Vector2(0.5f, 0), new Vector2(0, 160), new Vector2(700, 100), color: Theme.Palette.TextMuted);
        Theme.SecondaryButton(panel.transform, "Stay", "STAY", new Vector2(0.5f, 1), new Vector2(-170, -50), new Vector2(300, 96))
            .onClick.AddListener(menu.CloseExitScreen);
        Theme.DangerButton(panel.transform, "Quit", "QUIT", new Vector2(0.5f, 1), new Vector2(170, -50), new Vector2(300, 96))
            .onClick.AddListener(menu.ExitGame);
        return backdrop.gameObject;
    }
}
