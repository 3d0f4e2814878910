/*
 * Builds the loading screen on the branded canvas from SplashScene, stacking title, stripe, tip
 * and progress bar around the middle. The fill image is the shared piece: the loading controller
 * is handed it to drive, and the percentage label takes it as its source, so bar and number come
 * from one value. The controller is therefore set up last, when the bar, fill and icon it needs
 * all exist.
 */
using System.Numerics;
using CityBus.Engine;

namespace CityBus.Content;

/// <summary>The loading scene: title, a driving tip, a rounded progress bar with its percentage, and a spinner.</summary>
public static class LoadingScene
{
    public const string Name = nameof(Scenes.LoadingScreen);

    public static readonly string[] Tips =
    {
        "Stop with the whole bus inside the stop so the passengers can board.",
        "Keep an eye on the fuel gauge and top up at the fuel stations.",
        "Five collisions end the level: take the corners slowly.",
        "The quicker you finish, the more coins you earn.",
        "Coins buy new buses in the garage.",
    };

    public static void Build()
    {
        var ct = SplashScene.BrandScreen("Loading Canvas");
        // Everything sits a little below the middle: the cross-promotion card takes the top of the screen here.
        const float down = 70;

        Theme.Label(ct, "Title", SplashScene.GameTitle, 120, new Vector2(0.5f, 0.5f), new Vector2(0, -200 + down), new Vector2(1400, 160),
            color: Theme.Palette.Yellow, bold: true).shadowOffset = new Vector2(0, 6);
        SplashScene.Stripe(ct, new Vector2(0, -100 + down));

        // The tip and the bar keep to the canvas's narrower side in portrait.
        bool portrait = Theme.Portrait;
        // The portrait panel is narrower but taller, which gives a long tip room for more lines.
        var tipSize = portrait ? new Vector2(960, 150) : new Vector2(1240, 110);
        float barWidth = portrait ? 880 : 1000;
        var tipPanel = Theme.Panel(ct, "Tip", new Vector2(0.5f, 0.5f), new Vector2(0, 20 + down), tipSize, Theme.Palette.Panel);
        Theme.Label(tipPanel.transform, "Tip heading", "TIP", Theme.SmallSize, new Vector2(0, 0.5f), new Vector2(36, 0), new Vector2(90, 60),
            TextAnchor.MiddleLeft, Theme.Palette.Yellow, bold: true);
        // Whole seconds of the clock modulo the number of tips, so the choice changes every second
        // and needs no random source. With five tips, a count of seconds ending in 7 gives index
        // 2, the third tip. Tips must not be empty, or the modulo divides by zero.
        int tip = (int)(Runtime.Current.Clock.UtcNow.Ticks / TimeSpan.TicksPerSecond % Tips.Length);
        // The text starts at 130, past the heading, and the 160 taken off the width leaves a
        // margin of 30 on the right.
        Theme.Label(tipPanel.transform, "Tip text", Tips[tip], Theme.SmallSize, new Vector2(0, 0.5f), new Vector2(130, 0), new Vector2(tipSize.X - 160, tipSize.Y - 20),
            TextAnchor.MiddleLeft, Theme.Palette.Text);

        // The bar: a rounded track, the fill that the controller drives, and the percentage under it.
        var bar = UiFactory.Create("LoadingBar", ct);
        bar.AddRect().Place(new Vector2(0.5f, 0.5f), new Vector2(0, 190 + down), new Vector2(barWidth, 110));
        var track = UiFactory.Panel(bar.transform, "Track", Theme.Palette.PanelRaised, 22);
        track.outlineWidth = 3;
        track.outlineColor = Theme.Palette.PanelLine;
        // The track takes the top 44 of the bar's 110 units, leaving the bottom for the two
        // labels, which are 50 high.
        track.rectTransform!.Place(new Vector2(0.5f, 0), Vector2.Zero, new Vector2(barWidth, 44));
        var fill = UiFactory.Panel(track.transform, "Fill", Theme.Palette.Yellow, 16);
        // fillAmount crops the picture only in the Filled type, so this has to be set for progress
        // to show.
        fill.type = ImageType.Filled;
        fill.fillMethod = FillMethod.Horizontal;
        fill.fillAmount = 0;
        fill.raycastTarget = false;
        // An inset of 6 makes the fill 32 high, so its corner radius of 16 rounds the ends fully,
        // as 22 does for the track.
        fill.rectTransform!.Stretch(6, 6, 6, 6);
        var percent = Theme.Label(bar.transform, "Percent", "0%", Theme.BodySize, new Vector2(1, 1), Vector2.Zero, new Vector2(200, 50),
            TextAnchor.MiddleRight, Theme.Palette.Text, bold: true);
        var loadingText = Theme.Label(bar.transform, "Loading text", "LOADING", Theme.SmallSize, new Vector2(0, 1), new Vector2(0, 0), new Vector2(300, 50),
            TextAnchor.MiddleLeft, Theme.Palette.TextMuted, bold: true);
        loadingText.rectTransform!.pivot = new Vector2(0, 1);

        // The spinner: a ring with a bright arc turning over it.
        var icon = UiFactory.Create("LoadingIcon", ct);
        // Same centre as the bar, so the two would overlap if both were shown; the controller gets
        // both, along with the Bar type.
        icon.AddRect().Place(new Vector2(0.5f, 0.5f), new Vector2(0, 190 + down), new Vector2(120, 120));
        var ring = UiFactory.Panel(icon.transform, "Ring", Color.clear, 60);
        ring.outlineWidth = 10;
        ring.outlineColor = Theme.Palette.PanelLine;
        ring.rectTransform!.Stretch();
        var arc = UiFactory.Panel(icon.transform, "Arc", Theme.Palette.Yellow, 60);
        arc.type = ImageType.Filled;
        arc.fillMethod = FillMethod.Radial360;
        // A quarter of a full disc; the hole added after it covers the centre and turns the wedge
        // into an arc.
        arc.fillAmount = 0.25f;
        arc.rectTransform!.Stretch();
        var hole = UiFactory.Panel(icon.transform, "Hole", Color.FromHex("#0F141D"), 46);
        // The inset of 14 leaves a disc 92 across, matching the radius of 46, and a band 14 wide
        // for the arc. It is painted over, not cut out, so its colour shows in the middle.
        hole.rectTransform!.Stretch(14, 14, 14, 14);
        // Only the arc is the target; the ring and hole stay as they are.
        icon.AddComponent<Spinner>().Target = arc;

        var controller = new GameObject("LoadingController").AddComponent<FGL_LoadingScreen>();
        controller.Setup(3f, FGL_LoadingScreen.LoadingTypes.Bar, bar, fill, icon);
        percent.gameObject.AddComponent<FillPercentLabel>().Source = fill;
    }
}
