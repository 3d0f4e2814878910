/*
 * Starts front-end scenes through GameBoot and checks where their controls land on screen. Boot
 * writes the settings file for an orientation, restarts the game, sizes the window, starts the
 * scene and runs a frame, and each test calls it before it measures anything. RectOf then turns a
 * component into a screen rectangle whose y grows downward. One test sweeps the scene and window
 * combinations from Cases for bounds and overlaps, and the other checks that the layout follows
 * the project's orientation.
 */
using System.Text.Json.Nodes;
using CityBus.Engine;

namespace CityBus.Tests;

/// <summary>The front-end screens in both project orientations and in windows of either shape.</summary>
public sealed class ScreenLayoutTests : GameTest
{
    public static TheoryData<string, Orientation, int, int> Cases()
    {
        // Four scenes times four window setups give 16 rows. Each orientation meets a window of
        // its own shape and one of the other shape, such as a landscape project in 720×1280.
        var data = new TheoryData<string, Orientation, int, int>();
        foreach (var scene in new[] { nameof(Scenes.MainMenu), nameof(Scenes.LevelSelection), nameof(Scenes.PlayerSelection), nameof(Scenes.LoadingScreen) })
            foreach (var (o, w, h) in new[] { (Orientation.Landscape, 1280, 720), (Orientation.Landscape, 720, 1280), (Orientation.Portrait, 1080, 1920), (Orientation.Portrait, 1280, 720) })
                data.Add(scene, o, w, h);
        return data;
    }

    /// <summary>Starts the game at <paramref name="scene"/> the way the executable does, for the project's orientation.</summary>
    private void Boot(string scene, Orientation orientation, int width, int height)
    {
        // The settings file is written before the restart, so the orientation is already on disk
        // when the game comes up and builds its first scene.
        WriteResource("KelvoInteractive/Forgeline/FGLSettings.json",
            new JsonObject { ["ProjectOrientation"] = (int)orientation, ["PlayableLevels"] = 10, ["TotalPlayers"] = 3 }.ToJsonString());
        Restart(ResourcesPath);
        // The privacy question answered, so the screen itself is measured and not the dialogue over it.
        Preferences.SetInt(VT_PrivacyConsent.ConsentKey, VT_PrivacyConsent.ConsentGranted);
        Host.Runtime.Screen.Width = width;
        Host.Runtime.Screen.Height = height;
        // A failed start ends the test here, before an empty scene can be measured. The frame
        // after it runs with the window size set above.
        Assert.True(GameBoot.Start(Host.Runtime, scene));
        Host.Step();
    }

    private static Rect RectOf(Component c) => UiLayout.ScreenRectOf(c.transform, out _);

    [Theory]
    [MemberData(nameof(Cases))]
    public void Every_button_and_panel_is_on_screen_and_no_two_buttons_overlap(string scene, Orientation orientation, int width, int height)
    {
        Boot(scene, orientation, width, height);

        var buttons = EngineObject.FindObjectsOfType<Button>().Where(b => b.gameObject.activeInHierarchy).ToArray();
        // The "or" list belongs to the name pattern alone, so the active check applies to all
        // seven panel names.
        var panels = EngineObject.FindObjectsOfType<Image>()
            .Where(i => i.gameObject.activeInHierarchy && i.name is "Header" or "Board" or "InfoPanel" or "Card" or "PlayerInfo" or "Tip" or "Track")
            .ToArray();
        // Panels join the bounds check only. The overlap check below uses buttons alone, since a
        // button may well lie on a panel.
        var controls = buttons.Cast<Component>().Concat(panels).ToArray();
        // Without this, a scene with no controls would pass both loops untested.
        Assert.NotEmpty(controls);
        foreach (var c in controls)
        {
            // Half a pixel of slack absorbs rounding: in a 1280 wide window a right edge at 1280.4
            // passes and one at 1281 fails.
            var r = RectOf(c);
            Assert.True(r.x >= -0.5f && r.y >= -0.5f && r.xMax <= width + 0.5f && r.yMax <= height + 0.5f, $"{c.name} {r} is outside {width}×{height}");
        }
        for (int i = 0; i < buttons.Length; i++)
            for (int j = i + 1; j < buttons.Length; j++)
            {
                var (a, b) = (RectOf(buttons[i]), RectOf(buttons[j]));
                // The comparisons are strict, so buttons that merely touch pass: with a.xMax and
                // b.x both at 100, b.x < a.xMax is false.
                bool overlap = a.x < b.xMax && b.x < a.xMax && a.y < b.yMax && b.y < a.yMax;
                Assert.False(overlap, $"{buttons[i].name} {a} overlaps {buttons[j].name} {b}");
            }
    }

    [Theory]
    [InlineData(Orientation.Landscape)]
    [InlineData(Orientation.Portrait)]
    public void The_first_scene_is_laid_out_for_the_project_orientation(Orientation orientation)
    {
        // The loading screen is built before any controller has started the game manager.
        Boot(nameof(Scenes.LoadingScreen), orientation, 1080, 1920);
        var tip = EngineObject.FindObjectsOfType<Image>().Single(i => i.name == "Tip");
        var scaler = tip.GetComponentInParent<CanvasScaler>()!;
        // The window is 1080×1920 in both cases, so the landscape case passes only if the project
        // setting, not the window's shape, picks the reference resolution.
        Assert.Equal(orientation == Orientation.Portrait ? CanvasScaler.PortraitReference : CanvasScaler.LandscapeReference, scaler.referenceResolution);

        // Booting again rewrites the settings and restarts, so the menu is measured in a fresh
        // game and not on top of the loading screen.
        Boot(nameof(Scenes.MainMenu), orientation, 1080, 1920);
        var menu = EngineObject.FindObjectOfType<FGL_MainMenu>()!.MainMenuUI;
        var levels = RectOf(menu.LevelsButton!.GetComponent<Button>()!);
        var sandbox = RectOf(menu.SandboxButton!.GetComponent<Button>()!);
        // Side by side on a wide canvas, stacked on a tall one.
        if (orientation == Orientation.Portrait) Assert.True(levels.yMax <= sandbox.y && levels.x == sandbox.x, $"{levels} is not above {sandbox}");
        else Assert.True(levels.xMax <= sandbox.x && levels.y == sandbox.y, $"{levels} is not beside {sandbox}");
    }
}
