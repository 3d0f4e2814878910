/*
 * Builds the consent window entirely in code and makes it available under one template path per
 * screen orientation. Register hands the runtime a builder for each path, and PathFor picks
 * between the same two path constants, so registration and lookup stay in step. Build creates the
 * canvas, adds the ConsentDialogue component, then lays out the header, the texts, the links and
 * the answers, wiring the buttons to that component's methods. The builder itself stores no
 * consent and opens no page; it only connects clicks to the component.
 */
using System.Numerics;
using CityBus.Engine;

namespace CityBus.Content;

/// <summary>
/// The privacy consent dialogue the privacy component clones, one per orientation: a rounded window on a dimmed
/// backdrop that explains personalised ads in plain words, with Accept, a No-thanks and a close button (both
/// close without consent) and links to the brand's privacy policy and terms of service.
/// </summary>
public static class ConsentDialogueTemplates
{
    public const string Folder = "KelvoInteractive/Vantero/Privacy/Templates/";
    public const string LandscapePath = Folder + "Consent-Dialogue (Landscape)";
    public const string PortraitPath = Folder + "Consent-Dialogue (Portrait)";

    /// <summary>Above the screens, pop-ups and ads; below the fader.</summary>
    public const int SortingOrder = 950;

    public const string Heading = "Ads that fit you";

    public const string Message =
        "City Bus is free to play thanks to ads. With your permission, we and our advertising partners use " +
        "information from your device, such as its advertising ID, to show you ads that match your interests " +
        "and to measure how well they work.";

    /// <summary>
    /// Quotes the ACCEPT label that Build puts on the button and the PRIVACY entry of the main
    /// menu, so a change to either label has to be made here too.
    /// </summary>
    public const string Choice =
        "Tap ACCEPT to allow personalised ads. If you say no, you will still see ads, but they will not be " +
        "based on your interests. You can open this window again from PRIVACY in the main menu.";

    /// <summary>
    /// Orientation values other than Portrait fall through to the landscape path.
    /// </summary>
    public static string PathFor(Orientation orientation) => orientation == Orientation.Portrait ? PortraitPath : LandscapePath;

    public static void Register(Runtime runtime)
    {
        runtime.Templates.Register(LandscapePath, () => Build(portrait: false));
        runtime.Templates.Register(PortraitPath, () => Build(portrait: true));
    }

    /// <summary>
    /// Lays out by fixed numbers in window units: offsets from a top anchor (y 0) are positive and
    /// run down, those from a bottom anchor (y 1) are negative and run up. A change to one height
    /// can therefore make the upper and lower groups collide.
    /// </summary>
    public static GameObject Build(bool portrait)
    {
        var canvas = UiFactory.CreateCanvas(portrait ? "Consent-Dialogue (Portrait)" : "Consent-Dialogue (Landscape)", SortingOrder, portrait);
        // Expand fits the canvas by the tighter screen axis, so an unusual aspect ratio adds room
        // around the window instead of cropping it.
        canvas.GetComponent<CanvasScaler>()!.screenMatchMode = CanvasScaler.ScreenMatchMode.Expand;
        var root = canvas.gameObject;
        // Added before the controls because their click listeners bind to this instance.
        var dialogue = root.AddComponent<ConsentDialogue>();
        Theme.Backdrop(root.transform);

        var size = portrait ? new Vector2(960, 1500) : new Vector2(1240, 900);
        var window = Theme.Panel(root.transform, "Window", new Vector2(0.5f, 0.5f), Vector2.Zero, size, Theme.Palette.PanelRaised);
        window.outlineWidth = 3;
        window.outlineColor = Theme.Palette.PanelLine;
        var w = window.transform;

        // Header: shield badge, title and the close cross, over a yellow line like the other dialogs.
        var headerColor = Theme.Palette.Panel.WithAlpha(1f);
        UiFactory.Panel(w, "Header", headerColor, Theme.PanelRadius).rectTransform!.Place(new Vector2(0.5f, 0), Vector2.Zero, new Vector2(size.X, 150));
        // Squares off the header's rounded lower corners by covering its bottom half (75 of 150).
        // It is 6 narrower than the window, leaving 3 a side for the outline, and the shared
        // opaque colour hides the overlap.
        UiFactory.Panel(w, "Header Base", headerColor).rectTransform!.Place(new Vector2(0.5f, 0), new Vector2(0, 75), new Vector2(size.X - 6, 75));
        UiFactory.Panel(w, "Header Line", Theme.Palette.Yellow).rectTransform!.Place(new Vector2(0.5f, 0), new Vector2(0, 150), new Vector2(size.X - 2 * Theme.PanelRadius, 6));
        var badge = UiFactory.Panel(w, "Shield Badge", Theme.Palette.Blue, 24);
        badge.rectTransform!.Place(new Vector2(0, 0), new Vector2(40, 27), new Vector2(96, 96));
        var shield = UiFactory.Create("Icon", badge.transform).AddComponent<Image>();
        shield.texture = Icons.Shield;
        shield.preserveAspect = true;
        shield.raycastTarget = false;
        shield.rectTransform!.Stretch(16, 16, 16, 16);
        // Starts right of the badge, which ends at 40 + 96 = 136, and stops 160 short of the right
        // edge, clear of the close button's 36 + 88 = 124.
        Theme.Title(w, "YOUR PRIVACY", new Vector2(0, 0), new Vector2(160, 20), new Vector2(size.X - 320, 110), TextAnchor.MiddleLeft);
        var close = Theme.IconButton(w, "CloseButton", Icons.Close, new Vector2(1, 0), new Vector2(-36, 31), 88, Theme.Palette.PanelRaised);
        close.onClick.AddListener(dialogue.CloseConsentDialogue);

        // The explanation.
        float textWidth = size.X - 120;
        // Running top edge of the text blocks, moved on after each one. Portrait gives 210, 310
        // and 630, with the last block ending at 890; landscape gives 196, 286 and 476, ending at
        // 596.
        float y = portrait ? 210 : 196;
        Theme.Label(w, "Heading", Heading, Theme.HeadingSize, new Vector2(0.5f, 0), new Vector2(0, y), new Vector2(textWidth, 70),
            TextAnchor.MiddleLeft, Theme.Palette.Text, bold: true);
        y += portrait ? 100 : 90;
        // Heights are reserved, not measured from the text, so longer wording or a larger font
        // needs new values here.
        float messageHeight = portrait ? 300 : 170;
        Theme.Label(w, "Message", Message, Theme.BodySize, new Vector2(0.5f, 0), new Vector2(0, y), new Vector2(textWidth, messageHeight),
            TextAnchor.UpperLeft, Theme.Palette.Text);
        y += messageHeight + 20;
        float choiceHeight = portrait ? 260 : 120;
        Theme.Label(w, "Choice", Choice, Theme.BodySize - 4, new Vector2(0.5f, 0), new Vector2(0, y), new Vector2(textWidth, choiceHeight),
            TextAnchor.UpperLeft, Theme.Palette.TextMuted);

        // The brand's pages, as links above the two answers.
        float linksY = portrait ? -350 : -200;
        var linkSize = new Vector2(portrait ? 400 : 360, 64);
        // Half the distance between the link centres; it must exceed half a link's width. Portrait
        // leaves 420 - 400 = 20 between them, landscape 400 - 360 = 40.
        float linkX = portrait ? 210 : 200;
        Link(w, "PrivacyPolicyButton", "Privacy Policy", new Vector2(-linkX, linksY), linkSize).onClick.AddListener(dialogue.OpenPrivacyURL);
        Link(w, "TermsButton", "Terms of Service", new Vector2(linkX, linksY), linkSize).onClick.AddListener(dialogue.OpenTermsofServiceURL);

        Button notNow, accept;
        if (portrait)
        {
            var buttonSize = new Vector2(size.X - 120, 130);
            // Stacked above the refusal: that button takes 50 to 180 from the bottom, this one 196
            // to 326, and the links begin at 350.
            accept = Theme.PrimaryButton(w, "AcceptButton", "ACCEPT", new Vector2(0.5f, 1), new Vector2(0, -196), buttonSize);
            notNow = Theme.Button(w, "NotNowButton", "NO, THANKS", new Vector2(0.5f, 1), new Vector2(0, -50), buttonSize, Theme.Palette.Panel, Theme.Palette.Text);
        }
        else
        {
            var buttonSize = new Vector2(440, 116);
            // Half a button plus 30 either side of the centre puts the two at -250 and 250, with a
            // gap of 60.
            notNow = Theme.Button(w, "NotNowButton", "NO, THANKS", new Vector2(0.5f, 1), new Vector2(-buttonSize.X / 2 - 30, -50), buttonSize, Theme.Palette.Panel, Theme.Palette.Text);
            accept = Theme.PrimaryButton(w, "AcceptButton", "ACCEPT", new Vector2(0.5f, 1), new Vector2(buttonSize.X / 2 + 30, -50), buttonSize);
        }
        var notNowImage = notNow.GetComponent<Image>()!;
        notNowImage.outlineWidth = 3;
        notNowImage.outlineColor = Theme.Palette.PanelLine;
        notNow.onClick.AddListener(dialogue.CloseConsentDialogue);
        accept.onClick.AddListener(dialogue.AcceptConsentStatus);
        return root;
    }

    // A text link: no fill of its own, yellow text that brightens under the pointer.
    private static Button Link(Transform parent, string name, string label, Vector2 position, Vector2 size)
    {
        var b = Theme.Button(parent, name, label, new Vector2(0.5f, 1), position, size, Color.clear, Theme.Palette.Yellow);
        var text = b.GetComponentInChildren<Text>()!;
        text.fontSize = Theme.SmallSize + 2;
        var underline = UiFactory.Panel(b.transform, "Underline", Theme.Palette.Yellow.WithAlpha(0.6f));
        underline.raycastTarget = false;
        // The underline is a fixed 62% of the button's width, 248 for a 400-wide link, and does
        // not follow the label's length.
        underline.rectTransform!.Place(new Vector2(0.5f, 1), new Vector2(0, -8), new Vector2(size.X * 0.62f, 3));
        return b;
    }
}
