using System.Numerics;
using CityBus.Engine;

namespace CityBus.Content;

/// <summary>
/// The first scene: the brand logo over a dark designed background with the game's title, and the persistent
/// sound controller and settings panel of the whole game.
/// </summary>
public static class SplashScene
{
    public const string Name = nameof(Scenes.SplashScreen);
    public const string GameTitle = "CITY BUS";
    public const string Tagline = "DRIVE  ·  PICK UP  ·  DELIVER";

    public static void Build()
    {
        // The persistent sound controller and settings dialog live in the splash scene, as every later scene expects.
        SettingsPanel.EnsurePersistentObjects(bareWithoutTemplate: true);
        // The store window is not shown on the splash, and drawing its pictures takes longer than the rest of the
        // scene: they are drawn once the first frame is on screen, and the window is built when they are (the menus
        // build it too, should the splash be cut short).
        var store = new GameObject("StoreAfterFirstFrame").AddComponent<AfterFirstFrame>();
        store.Prepare = GameBoot.DrawStoreArt;
        store.Work = StorePanel.EnsurePersistentObject;
        var ct = BrandScreen("Splash Canvas");

        var logo = UiFactory.Create("BrandLogo", ct).AddComponent<RawImage>();
        logo.raycastTarget = false;
        logo.rectTransform!.Place(new Vector2(0.5f, 0.5f), new Vector2(0, -170), new Vector2(360, 360));

        Theme.Label(ct, "Title", GameTitle, 150, new Vector2(0.5f, 0.5f), new Vector2(0, 90), new Vector2(1400, 190),
            color: Theme.Palette.Yellow, bold: true).shadowOffset = new Vector2(0, 8);
        Stripe(ct, new Vector2(0, 200));
        Theme.Label(ct, "Tagline", Tagline, Theme.SmallSize, new Vector2(0.5f, 0.5f), new Vector2(0, 250), new Vector2(1200, 50),
            color: Theme.Palette.TextMuted, bold: true);

        new GameObject("SplashController").AddComponent<FGL_SplashScreen>().Setup(Scenes.MainMenu, 3f, logo);
    }

    /// <summary>A camera clearing to the brand's dark, and a canvas with <see cref="BrandBackground"/>; returns the canvas.</summary>
    internal static Transform BrandScreen(string canvasName)
    {
        var cam = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
        var c = cam.AddComponent<Camera>();
        c.clearFlags = CameraClearFlags.SolidColor;
        c.backgroundColor = Color.FromHex("#0B0F17");
        var ct = Theme.Canvas(canvasName).transform;
        BrandBackground(ct);
        return ct;
    }

    /// <summary>The dark screen with soft coloured glows and a road at the bottom, shared by the start-up screens.</summary>
    internal static void BrandBackground(Transform ct)
    {
        UiFactory.Panel(ct, "Background", Color.FromHex("#0B0F17")).rectTransform!.Stretch();
        Theme.Glow(ct, "Glow blue", new Vector2(0.18f, 0.25f), Vector2.Zero, 1100, Theme.Palette.Blue.WithAlpha(0.34f));
        Theme.Glow(ct, "Glow yellow", new Vector2(0.85f, 0.8f), Vector2.Zero, 1000, Theme.Palette.Yellow.WithAlpha(0.22f));

        var road = UiFactory.Panel(ct, "Road", Color.FromHex("#1A1F28"));
        road.rectTransform!.Place(new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(2200, 120));
        for (int i = -6; i <= 6; i++)
        {
            var dash = UiFactory.Panel(road.transform, "Lane mark", new Color(0.95f, 0.72f, 0.02f, 0.55f), 4);
            dash.rectTransform!.Place(new Vector2(0.5f, 0.5f), new Vector2(i * 170, 0), new Vector2(90, 10));
        }
    }

    internal static void Stripe(Transform ct, Vector2 position)
    {
        var s = UiFactory.Panel(ct, "Stripe", Theme.Palette.Yellow, 4);
        s.raycastTarget = false;
        s.rectTransform!.Place(new Vector2(0.5f, 0.5f), position, new Vector2(220, 8));
    }
}

/// <summary>
/// Runs its work in the frame after the first one it sees, so that the first frame is drawn without it; with
/// <see cref="Prepare"/>, that frame starts the preparation (work on other threads) and the work runs in the first
/// frame after the preparation has ended.
/// </summary>
internal sealed class AfterFirstFrame : Behaviour
{
    public Func<Task>? Prepare;
    public Action? Work;
    private bool seenOne;
    private Task? prepared;

    protected override void Update()
    {
        if (!seenOne) { seenOne = true; return; }
        if (Prepare is { } prepare)
        {
            Prepare = null;
            prepared = prepare();
        }
        // A preparation that failed leaves the work to do its own drawing.
        if (prepared is { IsCompleted: false }) return;
        var work = Work;
        Work = null;
        enabled = false;
        work?.Invoke();
    }
}
