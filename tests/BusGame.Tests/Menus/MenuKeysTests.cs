using CityBus.Content;
using CityBus.Engine;

namespace CityBus.Tests.Menus;

/// <summary>The screens before gameplay played with the keyboard alone, as a first-time player with no mouse would.</summary>
public sealed class MenuKeysTests : GameTest
{
    private string ActiveScene => SceneManager.GetActiveScene().name;

    private void Key(KeyCode k)
    {
        Host.Runtime.Input.Tap(k);
        Host.Step();
    }

    private static bool Under(Transform? t, Transform root)
    {
        for (; t is not null; t = t.parent)
            if (t == root) return true;
        return false;
    }

    [Fact]
    public void From_the_splash_enter_alone_goes_through_the_menus_to_level_one()
    {
        var seen = new List<string>();
        Host.Runtime.Scenes.sceneLoaded += s => seen.Add(s.name);
        Assert.True(GameBoot.Start(Host.Runtime, null));

        // The privacy question over the main menu: the highlight stays on its own buttons, and Tab goes round them.
        ConsentDialogue? Dialogue() => EngineObject.FindObjectOfType<ConsentDialogue>() is { gameObject.activeInHierarchy: true } d ? d : null;
        Assert.True(Host.RunUntil(() => Dialogue() is not null, 30), $"no privacy question; in {ActiveScene}");
        // It comes in under the scene's fade; the highlight appears once it can be reached.
        Assert.True(Host.RunUntil(() => MenuKeys.Ensure().Focus is not null, 5));
        var visited = new List<string>();
        for (int i = 0; i < 8; i++)
        {
            var focus = MenuKeys.Ensure().Focus;
            Assert.NotNull(focus);
            Assert.True(Under(focus!.transform, Dialogue()!.transform), $"{focus.name} is not on the privacy question");
            visited.Add(focus.name);
            Key(i < 4 ? KeyCode.Tab : KeyCode.LeftArrow);
        }
        Assert.Equal(ConsentDialogueTemplates.NotNowButton, visited[0]);
        Assert.Contains(ConsentDialogueTemplates.AcceptButton, visited);
        Assert.Equal(visited[0], MenuKeys.Ensure().Focus!.name); // four forward, four back

        var pressed = new List<string>();
        for (int i = 0; i < 120 && ActiveScene != GamePlayScene.Name; i++)
        {
            Host.Run(0.5f);
            if (MenuKeys.Ensure().Focus is { } focus) pressed.Add($"{ActiveScene}:{focus.name}");
            Key(KeyCode.Return);
        }
        Assert.True(ActiveScene == GamePlayScene.Name, $"stuck in {ActiveScene}; pressed {string.Join(", ", pressed)}");
        Assert.Equal(new[] { "MainMenu", "LevelSelection", "PlayerSelection", "GamePlay" }, seen.Where(s => s is not ("LoadingScreen" or "SplashScreen")));
        Assert.Equal(1, GameManager.Instance.CurrentLevel);
        Assert.Equal(GameMode.LevelMode, GameManager.Instance.CurrentGameMode);
        Assert.Empty(Errors);
    }

    [Fact]
    public void The_reminder_question_is_answered_with_the_keys_and_nothing_under_it_is_pressed()
    {
        Assert.True(GameBoot.Start(Host.Runtime, MainMenuScene.Name));
        // The privacy question comes first (it lies over everything); Enter answers it.
        Assert.True(Host.RunUntil(() => MenuKeys.Ensure().Focus is { name: ConsentDialogueTemplates.NotNowButton }, 30));
        Key(KeyCode.Return);
        Host.Run(1);
        CityBus.Platform.NotificationPermissionStatus? answer = null;
        CityBus.Platform.LocalNotifications.RequestPermission(CityBus.Platform.NotificationPermissionOptions.Alert, prePermissionDialog: true, s => answer = s);
        Assert.Equal(CityBus.Platform.LocalNotifications.PrePermissionTitle, CityBus.Platform.NativeServices.ShowingDialog?.Title);
        var allow = CityBus.Platform.NativeServices.FindButton(CityBus.Platform.LocalNotifications.AllowLabel)!;
        var deny = CityBus.Platform.NativeServices.FindButton(CityBus.Platform.LocalNotifications.DenyLabel)!;
        Assert.True(Host.RunUntil(() => MenuKeys.Ensure().Focus == allow || MenuKeys.Ensure().Focus == deny, 5), MenuKeys.Ensure().Focus?.name);
        var first = MenuKeys.Ensure().Focus;
        Assert.True(first == allow || first == deny, first!.name);
        var other = first == allow ? deny : allow;
        // Two buttons: three steps forward end on the other one.
        Key(KeyCode.RightArrow);
        Assert.Same(other, MenuKeys.Ensure().Focus);
        Key(KeyCode.RightArrow);
        Key(KeyCode.Tab);
        Assert.Same(other, MenuKeys.Ensure().Focus);
        var chosen = other;
        Key(KeyCode.Return);
        Host.Step();
        Assert.Null(CityBus.Platform.NativeServices.ShowingDialog);
        Assert.Equal(chosen == allow ? CityBus.Platform.NotificationPermissionStatus.Authorized : CityBus.Platform.NotificationPermissionStatus.Denied, answer);
        Assert.Equal(MainMenuScene.Name, ActiveScene); // the menu under it was not pressed
        Assert.Empty(Errors);
    }

    [Fact]
    public void In_the_garage_left_and_right_browse_the_buses_and_the_other_keys_move_the_highlight()
    {
        Assert.True(GameBoot.Start(Host.Runtime, PlayerSelectionScene.Name));
        Assert.True(Host.RunUntil(() => MenuKeys.Ensure().Focus is { name: ConsentDialogueTemplates.NotNowButton }, 30));
        Key(KeyCode.Return);
        var garage = EngineObject.FindObjectOfType<FGL_PlayerSelection>()!;
        Assert.True(Host.RunUntil(() => MenuKeys.Ensure().Focus is { name: "PlayLevel" }, 5), MenuKeys.Ensure().Focus?.name);
        var shown = new List<int>();
        foreach (var k in new[] { KeyCode.RightArrow, KeyCode.RightArrow, KeyCode.LeftArrow, KeyCode.LeftArrow, KeyCode.LeftArrow })
        {
            Key(k);
            shown.Add(garage.currentPlayer);
            Host.Run(0.3f);
            // A locked bus cannot be played; the highlight is on the screen all the same.
            Assert.NotNull(MenuKeys.Ensure().Focus);
        }
        // Browsing stops at the first bus, as its arrow does, and the highlight is back on PLAY for it.
        Assert.Equal(new[] { 1, 2, 1, 0, 0 }, shown);
        Assert.Equal("PlayLevel", MenuKeys.Ensure().Focus?.name);
        Key(KeyCode.DownArrow);
        Assert.NotEqual("PlayLevel", MenuKeys.Ensure().Focus?.name);
        Key(KeyCode.UpArrow);
        Assert.Equal("PlayLevel", MenuKeys.Ensure().Focus?.name);
        Key(KeyCode.Return);
        Assert.True(Host.RunUntil(() => ActiveScene == GamePlayScene.Name, 30), ActiveScene);
        Assert.Equal(1, GameManager.Instance.CurrentPlayer);
    }
}
