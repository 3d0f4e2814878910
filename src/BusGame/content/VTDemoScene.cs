/*
 * Builds the test screen from code and wires it to one VTDemo component, which handles the button
 * clicks and receives the loader badges, the start button and both panels. Build creates that
 * component first, because the button rows bind their handlers to the instance as they are
 * declared. The helper methods then fill in the parts and hand results back as return values,
 * while the status card gets its own VTDemoStatus component. Positions are fixed numbers picked by
 * orientation, so changing one size usually means checking its neighbours.
 */
using System.Numerics;
using CityBus.Engine;

namespace CityBus.Content;

/// <summary>
/// The mediation plug-in's test bench ("VTDemo"): a header with the panel switch, a status card of what the
/// two ad systems have ready, and the mediation or the cross-promotion panel, whose buttons are grouped by ad
/// kind. The bottom of the screen stays free for the banner.
/// </summary>
public static class VTDemoScene
{
    public const string Name = "VTDemo";

    /// <summary>
    /// Anchors are fractions of the parent with Y = 0 at the top edge, so positive Y offsets move
    /// down from Top, and negative X offsets move inwards from Right.
    /// </summary>
    private static readonly Vector2 Top = new(0.5f, 0);
    private static readonly Vector2 TopLeft = new(0, 0);
    private static readonly Vector2 TopRight = new(1, 0);
    private static readonly Vector2 Left = new(0, 0.5f);
    private static readonly Vector2 Right = new(1, 0.5f);

    public static void Build()
    {
        // The scene carries its own controller object, as a test scene of the plug-in does; a live one wins.
        new GameObject("Vantero").AddComponent<Vantero>();

        var demo = new GameObject("VTDemo").AddComponent<VTDemo>();
        // Read once: the layout follows the orientation at the moment of building, and nothing
        // here rearranges it after a rotation.
        bool portrait = Theme.Portrait;
        var canvas = Theme.Canvas("Demo Canvas");
        var ct = canvas.transform;
        Background(ct);

        float width = portrait ? 1000 : 1800;
        var header = Theme.Panel(ct, "Header", Top, new Vector2(0, 36), new Vector2(width, 130));
        // Left anchors at mid-height, so -14 lifts the title and +34 drops the subtitle to stack
        // them around the header's middle.
        var title = Theme.Title(header.transform, "VANTERO", Left, new Vector2(40, -14), new Vector2(600, 80), TextAnchor.MiddleLeft);
        title.fontSize = Theme.HeadingSize + 8;
        Theme.Label(header.transform, "Subtitle", "Ad mediation and cross-promotion test bench", Theme.SmallSize - 2, Left, new Vector2(40, 34),
            new Vector2(portrait ? 520 : 800, 40), TextAnchor.MiddleLeft, Theme.Palette.TextMuted);
        var toggle = Theme.SecondaryButton(header.transform, "TogglePanels", "SWITCH PANEL", Right, new Vector2(-30, 0), new Vector2(portrait ? 330 : 380, 84));
        toggle.onClick.AddListener(demo.TogglePanels);

        // Landscape: status at the left, the panels at the right. Portrait: status on top, the panels below.
        var statusSize = portrait ? new Vector2(width, 470) : new Vector2(540, 720);
        // Portrait is stacked by hand: the header ends at 36 + 130 = 166, the card runs from 196
        // to 666 and the panels start at 700, so a taller card needs panelPosition moved as well.
        var status = Theme.Panel(ct, "Status", portrait ? Top : TopLeft, portrait ? new Vector2(0, 196) : new Vector2(60, 200), statusSize);
        StatusCard(status, portrait);

        var panelSize = portrait ? new Vector2(width, 1080) : new Vector2(1220, 720);
        var panelAnchor = portrait ? Top : TopRight;
        var panelPosition = portrait ? new Vector2(0, 700) : new Vector2(-60, 200);

        // Both panels use the same anchor, position and size and so cover the same rectangle;
        // Build itself hides neither.
        var mediation = Theme.Panel(ct, "MediationPanel", panelAnchor, panelPosition, panelSize);
        demo.MediationLoader = Loader(PanelHeading(mediation, "MEDIATION", "Banner, interstitial and rewarded video through the mediation network"), "STARTING");
        // The Action cast in each row's first tuple fixes the element type, so the method groups
        // after it convert to Action too.
        var rows = new[]
        {
            ("START-UP", new[] { ("InitButton", "INITIALIZE", (Action)demo.Initialize), ("Privacy", "PRIVACY CONSENT", demo.ShowPrivacyConsent) }),
            ("BANNER", new[] { ("ShowBanner", "SHOW", (Action)demo.ShowBanner), ("HideBanner", "HIDE", demo.HideBanner) }),
            ("FULL SCREEN", new[] { ("ShowInterstitial", "INTERSTITIAL", (Action)demo.ShowInterstitial), ("ShowRewardedVideo", "REWARDED VIDEO", demo.ShowRewardedVideo) }),
            ("SCENES", new[] { ("SceneChange", "OPEN TEST SCENE", (Action)demo.SceneChange) }),
        };
        // In portrait the fourth row starts at 176 + 3 * 220 = 836 and its buttons end at 836 + 52
        // + 92 = 980, inside the 1080 panel.
        var buttons = Groups(mediation, rows, portrait, rowPitch: portrait ? 220 : 140, buttonSize: new Vector2(portrait ? 290 : 300, 92));
        // The key must equal the name given in the START-UP row; otherwise this lookup throws
        // KeyNotFoundException.
        demo.InitButton = buttons["InitButton"];

        var crosspromo = Theme.Panel(ct, "CrosspromoPanel", panelAnchor, panelPosition, panelSize);
        demo.CrosspromoLoader = Loader(PanelHeading(crosspromo, "CROSS-PROMOTION", "The studio's other games, from the catalogue and its cached files"), "LOADING CATALOGUE");
        var cpRows = new[]
        {
            ("ICON", new[] { ("ShowCPIcon", "SHOW", (Action)demo.ShowCPIcon), ("HideCPIcon", "HIDE", demo.HideCPIcon) }),
            ("BANNER", new[] { ("ShowCPBanner", "SHOW", (Action)demo.ShowCPBanner), ("HideCPBanner", "HIDE", demo.HideCPBanner) }),
            ("INTERSTITIAL", new[] { ("ShowCPInterstitial", "STILL", (Action)demo.ShowCPInterstitial), ("ShowCPInterstitialVideo", "VIDEO", demo.ShowCPInterstitialVideo) }),
            ("VIDEO", new[] { ("ShowCPVideo", "SHOW", (Action)demo.ShowCPVideo), ("ShowCPVideoWitPos", "AT POSITION", demo.ShowCPVideoAtDemoPosition), ("HideCPVideo", "HIDE", demo.HideCPVideo) }),
            ("NATIVE", new[] { ("ShowCPNative", "SHOW", (Action)demo.ShowCPNative), ("HideCPNative", "HIDE", demo.HideCPNative) }),
            ("NATIVE VIDEO", new[] { ("ShowCPNativeVideo", "SHOW", (Action)demo.ShowCPNativeVideo), ("HideCPNativeVideo", "HIDE", demo.HideCPNativeVideo) }),
        };
        // Portrait rows use 52 + 96 = 148 of the 150 pitch, so taller buttons would run into the
        // next caption.
        Groups(crosspromo, cpRows, portrait, rowPitch: portrait ? 150 : 96, buttonSize: new Vector2(portrait ? 220 : 250, portrait ? 96 : 76));

        // Assigned last, so handlers can count on the panel references only once Build has
        // returned.
        demo.MediationPanel = mediation.gameObject;
        demo.CrosspromoPanel = crosspromo.gameObject;
    }

    private static void Background(Transform ct)
    {
        // Build calls this before adding the header and panels, which keeps the full-screen
        // backdrop ahead of them among the canvas's children.
        var bg = UiFactory.Panel(ct, "Background", Color.FromHex("#101722"));
        bg.rectTransform!.Stretch();
        Theme.Glow(ct, "Glow", new Vector2(0.2f, 0.1f), Vector2.Zero, 1400, Theme.Palette.Blue.WithAlpha(0.35f));
        Theme.Glow(ct, "Glow 2", new Vector2(0.9f, 0.8f), Vector2.Zero, 1200, Theme.Palette.Yellow.WithAlpha(0.12f));
    }

    /// <summary>The panel's title and caption; returns the header row for a loader badge.</summary>
    private static Transform PanelHeading(Image panel, string title, string caption)
    {
        var p = panel.transform;
        var row = UiFactory.Create("Heading", p);
        // The width is taken from the panel's sizeDelta, which must already be final: 1220 gives
        // 1140, leaving 40 on each side.
        row.AddRect().Place(Top, new Vector2(0, 24), new Vector2(panel.rectTransform!.sizeDelta.X - 80, 100));
        Theme.Label(row.transform, "Title", title, Theme.HeadingSize, TopLeft, Vector2.Zero, new Vector2(700, 60), TextAnchor.MiddleLeft, Theme.Palette.Yellow, bold: true);
        Theme.Label(row.transform, "Caption", caption, Theme.SmallSize - 4, TopLeft, new Vector2(0, 60), new Vector2(1000, 36), TextAnchor.MiddleLeft, Theme.Palette.TextMuted);
        var line = UiFactory.Panel(p, "Line", Theme.Palette.PanelLine);
        // The heading ends at 124, this line covers 136 to 139 and Groups starts its rows at 176,
        // so these offsets have to move together.
        line.rectTransform!.Place(Top, new Vector2(0, 136), new Vector2(panel.rectTransform!.sizeDelta.X - 80, 3));
        return row.transform;
    }

    /// <summary>A "working" badge at the right of a panel's heading: a turning arrow and a word.</summary>
    private static GameObject Loader(Transform heading, string word)
    {
        var badge = UiFactory.Panel(heading, "Loader", Theme.Palette.PanelRaised, 28);
        badge.rectTransform!.Place(new Vector2(1, 0), new Vector2(0, 6), new Vector2(360, 56));
        var spin = UiFactory.Create("Spinner", badge.transform).AddComponent<Image>();
        spin.texture = Icons.Refresh;
        spin.color = Theme.Palette.Yellow;
        // Keeps the decorative arrow from catching pointer input.
        spin.raycastTarget = false;
        spin.rectTransform!.Place(Left, new Vector2(14, 0), new Vector2(36, 36));
        var turn = spin.gameObject.AddComponent<Spinner>();
        turn.Target = spin;
        // One full turn takes 360 / 240 = 1.5 seconds.
        turn.DegreesPerSecond = 240f;
        Theme.Label(badge.transform, "Text", word, Theme.SmallSize - 6, Left, new Vector2(60, 0), new Vector2(290, 50), TextAnchor.MiddleLeft,
            Theme.Palette.Text, bold: true);
        return badge.gameObject;
    }

    /// <summary>Rows of a caption and its buttons, under the panel's heading; returns the buttons by name.</summary>
    private static Dictionary<string, Button> Groups(Image panel, (string Caption, (string Name, string Label, Action Click)[] Buttons)[] rows,
        bool portrait, float rowPitch, Vector2 buttonSize)
    {
        // A repeated name would replace the earlier button here, so names must be unique within a
        // panel.
        var found = new Dictionary<string, Button>();
        var p = panel.transform;
        float top = 176;
        for (int r = 0; r < rows.Length; r++)
        {
            float y = top + r * rowPitch;
            var (caption, buttons) = rows[r];
            // Portrait puts the caption above its buttons; landscape beside them.
            Vector2 start = portrait ? new Vector2(40, y + 52) : new Vector2(300, y);
            // In landscape the caption is as tall as the buttons, so its middle-aligned text lines
            // up with them; in portrait its 44 fits in the 52 above them.
            Theme.Label(p, caption + " Caption", caption, Theme.SmallSize - 2, TopLeft, new Vector2(40, y), new Vector2(portrait ? 600 : 240, portrait ? 44 : buttonSize.Y),
                TextAnchor.MiddleLeft, Theme.Palette.TextMuted, bold: true);
            for (int i = 0; i < buttons.Length; i++)
            {
                var (name, label, click) = buttons[i];
                var position = start + new Vector2(i * (buttonSize.X + 24), 0);
                // Order within a row matters: the first button gets the primary style, the others
                // the secondary one.
                var b = i == 0
                    ? Theme.PrimaryButton(p, name, label, TopLeft, position, buttonSize)
                    : Theme.SecondaryButton(p, name, label, TopLeft, position, buttonSize);
                // Relies on both button kinds carrying a Text; without one the next line throws.
                var text = b.GetComponentInChildren<Text>()!;
                text.fontSize = Theme.SmallSize;
                b.onClick.AddListener(click);
                found[name] = b;
            }
        }
        return found;
    }

    private static void StatusCard(Image card, bool portrait)
    {
        var c = card.transform;
        Theme.Label(c, "Title", "STATUS", Theme.HeadingSize, TopLeft, new Vector2(40, 24), new Vector2(400, 60), TextAnchor.MiddleLeft, Theme.Palette.Yellow, bold: true);
        var status = card.gameObject.AddComponent<VTDemoStatus>();
        var names = VTDemoStatus.Rows;
        // Rounds up so an odd count puts the extra row in the left column: 7 names split into 4
        // and 3.
        int perColumn = portrait ? (names.Length + 1) / 2 : names.Length;
        float pitch = portrait ? 50 : 48;
        float columnWidth = portrait ? 460 : 460;
        for (int i = 0; i < names.Length; i++)
        {
            int col = i / perColumn, row = i % perColumn;
            // Portrait columns start at 40 and 540, each holding a 260 label and a 200 value.
            var at = new Vector2(40 + col * (columnWidth + 40), 104 + row * pitch);
            Theme.Label(c, names[i] + " Label", names[i], Theme.SmallSize - 4, TopLeft, at, new Vector2(260, 44), TextAnchor.MiddleLeft, Theme.Palette.TextMuted);
            // Slot i must stay paired with Rows[i]; the dash shows until a value is written.
            status.Values[i] = Theme.Label(c, names[i] + " Value", "—", Theme.SmallSize - 4, TopLeft, at + new Vector2(260, 0), new Vector2(200, 44),
                TextAnchor.MiddleRight, Theme.Palette.Text, bold: true);
        }
    }
}
