/*
 * Drives the main menu through its own methods and checks what follows: visible buttons, loaded
 * scenes, opened pages, shared text and saved progress. Tests usually start at OpenMenu, which
 * writes the settings, opens the scene and hands back the FGL_MainMenu to act on. Where an effect
 * needs frames, such as a fade into another scene, the test steps or runs Host before it looks.
 * Results are read from shared state: GameManager.Instance, SaveData.Instance, the runtime and the
 * platform's OpenedUrls.
 */
using System.Text.Json.Nodes;
using CityBus.Content;
using CityBus.Engine;
using CityBus.Platform;

namespace CityBus.Tests;

public sealed class MainMenuTests : FrontEndTest
{
    /// <summary>
    /// Settings are written before the scene opens, so the menu starts with them, and one step
    /// passes before the lookup. A menu that is not found is returned as null and surfaces only
    /// where the calling test first uses it.
    /// </summary>
    private FGL_MainMenu OpenMenu(JsonObject? settings = null)
    {
        if (settings is not null) WriteSettings(settings);
        Open(MainMenuScene.Name);
        Host.Step();
        return EngineObject.FindObjectOfType<FGL_MainMenu>()!;
    }

    /// <summary>
    /// A control counts as hidden when it is missing, switched off or under an inactive parent, so
    /// an expected false does not tell these cases apart.
    /// </summary>
    private static bool Shown(GameObject? control) => control is not null && control.activeInHierarchy;

    [Theory]
    // facebook, youtube, instagram, platform, stage → which of facebook, youtube, instagram, rate+more+share, reset show
    [InlineData("Not Fetched", "Not Fetched", "Not Fetched", 0, 0, "---", true, true)]
    [InlineData("https://facebook.example/bus", "", "https://instagram.example/NotReally", 0, 0, "ff-", true, true)]
    [InlineData("https://facebook.example/bus", "not set", "https://instagram.example/notes", 1, 0, "fNN", true, true)]
    [InlineData("https://facebook.example/bus", "https://youtube.example/bus", "https://instagram.example/bus", 3, 0, "fff", false, true)]
    [InlineData("Not Fetched", "https://youtube.example/bus", "Not Fetched", 2, 1, "-f-", true, false)]
    public void Buttons_follow_the_links_the_platform_and_the_stage(string facebook, string youtube, string instagram, int platform, int stage,
        string socials, bool storeButtons, bool reset)
    {
        var menu = OpenMenu(new JsonObject
        {
            ["SocialMedia_Facebook"] = facebook, ["SocialMedia_Youtube"] = youtube, ["SocialMedia_Instagram"] = instagram,
            ["Platform"] = platform, ["ProjectStage"] = stage,
        });
        var ui = menu.MainMenuUI;

        // 'N' marks a link that contains "Not" only in another letter case, so its button stays.
        var expected = socials.Select(c => c != '-').ToArray();
        // The match is on part of the link, not the whole: in the second row ".../NotReally" hides
        // the Instagram button, while the empty YouTube link keeps its button. So "ff-" becomes
        // true, true, false, and "fNN" becomes three times true.
        Assert.Equal(expected, new[] { Shown(ui.Facebook), Shown(ui.Youtube), Shown(ui.Instagram) });
        // The three store buttons share one expected value because they come and go together;
        // platform 3 is the row that hides them.
        Assert.Equal(new[] { storeButtons, storeButtons, storeButtons }, new[] { Shown(ui.RateUs), Shown(ui.MoreGames), Shown(ui.Share) });
        Assert.Equal(reset, Shown(ui.Reset));
        Assert.False(Shown(ui.ExitScreen));
        Assert.True(Shown(ui.LevelsButton) && Shown(ui.SurvivalButton) && Shown(ui.SandboxButton));
    }

    [Fact]
    public void Mode_buttons_follow_their_switches()
    {
        // The switches are set inside the scene's build action, right after the menu is made, so
        // they are in place before Open returns. Setting them afterwards would test a later change
        // instead. includeInactive lets the lookup succeed even if the menu's object is not active
        // yet.
        Host.Runtime.Scenes.Register("Levels only menu", () =>
        {
            MainMenuScene.Build();
            var m = EngineObject.FindObjectOfType<FGL_MainMenu>(includeInactive: true)!;
            m.EnableSurvivalMode = false;
            m.EnableSandboxMode = false;
        });
        Open("Levels only menu");
        var ui = EngineObject.FindObjectOfType<FGL_MainMenu>()!.MainMenuUI;

        Assert.Equal(new[] { true, false, false }, new[] { Shown(ui.LevelsButton), Shown(ui.SurvivalButton), Shown(ui.SandboxButton) });
    }

    [Fact]
    public void Two_quick_presses_on_two_modes_load_only_the_first_through_the_loading_screen()
    {
        var menu = OpenMenu();
        var loaded = new List<string>();
        // Subscribed after OpenMenu, so the load of the main menu itself is not in the list.
        Host.Runtime.Scenes.sceneLoaded += s => loaded.Add(s.name);

        // Two presses fall in the same frame and the third comes one step later, while the first
        // change of scene is still under way. Both kinds of late press must be ignored.
        menu.PlayLevelsMode();
        menu.PlaySurvivalMode();
        Host.Step();
        menu.PlaySandboxMode();
        Host.Run(FadeHalf + 0.05);

        Assert.Equal(new[] { LoadingScene.Name }, loaded);
        var gm = GameManager.Instance;
        // A late press must not overwrite the first choice either: survival or sandbox would leave
        // another game mode here, even if only one scene had loaded.
        Assert.Equal((Scenes.LevelSelection, GameMode.LevelMode, Scenes.MainMenu), (gm.NextSceneToLoad, gm.CurrentGameMode, gm.SessionStartScene));
    }

    [Theory]
    [InlineData(GameMode.LevelMode, Scenes.LevelSelection)]
    [InlineData(GameMode.SurvivalMode, Scenes.PlayerSelection)]
    [InlineData(GameMode.SandboxMode, Scenes.GamePlay)]
    public void Without_the_loading_screen_a_mode_goes_straight_to_its_scene(GameMode mode, Scenes target)
    {
        var menu = OpenMenu();
        // Changed after the menu has opened, which works because the menu reads these fields when
        // a mode is pressed.
        menu.EnableLoadingScreen = false;
        menu.SandboxModeScene = Scenes.GamePlay;

        // The discard arm stands for sandbox, so a row with a mode that has no arm of its own
        // would press sandbox too.
        Action press = mode switch
        {
            GameMode.LevelMode => menu.PlayLevelsMode,
            GameMode.SurvivalMode => menu.PlaySurvivalMode,
            _ => menu.PlaySandboxMode,
        };
        press();
        Host.Run(FadeHalf + 0.05);

        Assert.Equal(target.ToString(), ActiveScene);
        Assert.Equal(mode, GameManager.Instance.CurrentGameMode);
        // The direct route leaves NextSceneToLoad at SplashScreen, whereas the route through the
        // loading screen stores its target there, LevelSelection in the test above.
        Assert.Equal(Scenes.SplashScreen, GameManager.Instance.NextSceneToLoad);
    }

    [Fact]
    public void Sharing_offers_the_game_with_its_store_page_and_thanks_only_for_a_completed_share()
    {
        var menu = OpenMenu(new JsonObject { ["Platform"] = 0, ["RateUs_Google"] = "https://store.example/citybus" });

        menu.ShareGame();
        var sheet = menu.LastShareSheet!;
        Assert.Equal(Application.productName + "\n Get this game now , It is awesome !", sheet.Text);
        // With platform 0 the shared address is the one in RateUs_Google, so sharing and rating
        // use the same setting.
        Assert.Equal("https://store.example/citybus", sheet.Url);

        // The result is handed to the callback directly, without pressing the sheet. Cancelled has
        // to come first: after Done, LastShareAlert is set and could no longer show that
        // cancelling raises nothing.
        menu.OnShareFinished(ShareSheetResult.Cancelled);
        Assert.Null(menu.LastShareAlert);

        menu.OnShareFinished(ShareSheetResult.Done);
        var alert = menu.LastShareAlert!;
        Assert.Equal(("Share Successfull", "Thank you for sharing our game."), (alert.Title, alert.Message));
        Assert.Equal("Ok", alert.CancelButton!.Value.Label);
        Assert.Null(alert.CancelButton!.Value.Action);
        Assert.Empty(alert.Buttons);
        Assert.Equal(1, menu.ShareAlertsShown);
    }

    [Theory]
    [InlineData(2, true)]
    [InlineData(3, false)]
    public void Rating_opens_the_store_page_on_Amazon_and_does_nothing_on_UDP(int platform, bool opens)
    {
        // The Amazon address is set in both rows, so the empty list for platform 3 comes from the
        // platform and not from a missing link.
        var menu = OpenMenu(new JsonObject { ["Platform"] = platform, ["RateUs_Amazon"] = "https://amazon.example/citybus" });
        var browser = (HeadlessPlatform)Host.Runtime.Platform;

        menu.RateGame();

        Assert.Equal(opens ? new[] { "https://amazon.example/citybus" } : Array.Empty<string>(), browser.OpenedUrls);
    }

    [Fact]
    public void Social_and_more_games_buttons_open_their_pages()
    {
        var menu = OpenMenu(new JsonObject
        {
            ["Platform"] = 1, ["MoreGames_Apple"] = "https://apps.example/kelvo",
            ["SocialMedia_Facebook"] = "https://facebook.example/bus", ["SocialMedia_Youtube"] = "https://youtube.example/bus",
            ["SocialMedia_Instagram"] = "https://instagram.example/bus",
        });
        var browser = (HeadlessPlatform)Host.Runtime.Platform;

        menu.OpenMoreGames();
        menu.Facebook();
        menu.Youtube();
        menu.Instagram();

        // Compares order as well as content, so each call must open its own page exactly once.
        // Platform 1 makes the first one the MoreGames_Apple address.
        Assert.Equal(new[] { "https://apps.example/kelvo", "https://facebook.example/bus", "https://youtube.example/bus", "https://instagram.example/bus" },
            browser.OpenedUrls);
    }

    [Fact]
    public void The_exit_panel_opens_and_closes_and_quitting_asks_the_app_to_close()
    {
        var menu = OpenMenu();

        menu.OpenExitScreen();
        Assert.True(Shown(menu.MainMenuUI.ExitScreen));
        menu.CloseExitScreen();
        Assert.False(Shown(menu.MainMenuUI.ExitScreen));
        // Checked before ExitGame, to show that opening and closing the panel does not request a
        // quit by itself.
        Assert.False(Host.Runtime.QuitRequested);
        menu.ExitGame();
        Assert.True(Host.Runtime.QuitRequested);
    }

    [Fact]
    public void Reset_progress_asks_first_and_only_its_confirmation_starts_the_progress_over()
    {
        var menu = OpenMenu(new JsonObject { ["ProjectStage"] = (int)Stage.TESTING });
        // Progress is moved off its starting values and saved, so a reset shows both in memory and
        // in the file: 250 coins and level 4 must become 0 and 1.
        SaveData.AddCoins(250);
        SaveData.Instance.Level = 4;
        FGL_SaveSystem.SaveProgress();
        var ui = menu.MainMenuUI;
        // Finds buttons on a closed screen as well. Single throws when the name is missing or
        // occurs twice, so a press cannot land on the wrong button unnoticed.
        Button Press(GameObject? screen, string name) => screen!.GetComponentsInChildren<Button>(includeInactive: true).Single(b => b.name == name);

        ui.Reset!.GetComponent<Button>()!.onClick.Invoke();
        Assert.True(Shown(ui.ResetScreen));
        Assert.Equal((250, 4), (SaveData.Instance.Coins, SaveData.Instance.Level));
        Press(ui.ResetScreen, "Keep").onClick.Invoke();
        Assert.False(Shown(ui.ResetScreen));
        Assert.Equal((250, 4), (SaveData.Instance.Coins, SaveData.Instance.Level));

        ui.Reset.GetComponent<Button>()!.onClick.Invoke();
        Press(ui.ResetScreen, "Confirm").onClick.Invoke();

        Assert.False(Shown(ui.ResetScreen));
        Assert.Equal((0, 1), (SaveData.Instance.Coins, SaveData.Instance.Level));
        // Nothing in the test saves after Confirm, so these values reach the file only if the
        // reset writes it.
        var file = JsonNode.Parse(File.ReadAllText(SavePath))!;
        Assert.Equal((0, 1), (file["Coins"]!.GetValue<int>(), file["Level"]!.GetValue<int>()));
    }

    [Fact]
    public void Without_a_store_the_store_button_reports_that_there_is_none()
    {
        var menu = OpenMenu(new JsonObject { ["EnableLogs"] = true });
        EngineObject.Destroy(FGL_StoreManager.Instance!.gameObject);
        // Gives the destroyed store a frame to go before the menu looks for it.
        Host.Step();

        menu.OpenGameStore();

        Assert.Contains(Logs, l => l.Message == "Forgeline: FGL_StoreManager is not present in the scene or it is disabled: OpenGameStore()");
    }
}
