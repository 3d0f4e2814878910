using CityBus.Content;
using CityBus.Content.Audio;
using CityBus.Engine;
using CityBus.Platform;

namespace CityBus.Tests;

/// <summary>
/// One scenario per scene, as shipped: what it asks of the sound (the clips that start), of the ads and analytics
/// (the facade's requests) and what it shows the player besides (the brand logo, dialogs, the vehicle details),
/// checked against a table of the calls each scene must make.
/// </summary>
public sealed class SceneCallTests : FrontEndTest
{
    private const string Elsewhere = "Elsewhere";
    private readonly List<string> requests = new();
    private readonly List<string> shown = new();

    public SceneCallTests()
    {
        Restart(ShippedResources);
        RegisterScenes();
        Host.Runtime.Scenes.Register(Elsewhere, () => new GameObject(Elsewhere));
        AdsManager.CallMade += requests.Add;
        // A player who answered the privacy question on an earlier start: it does not hold the game up here.
        Host.Runtime.Preferences.SetInt(VT_PrivacyConsent.ConsentKey, VT_PrivacyConsent.ConsentGranted);
    }

    private RecordingAudioDevice Device => (RecordingAudioDevice)Host.Runtime.Audio.Device;

    private int soundsBefore;

    private string[] Sounds => Device.Events.Skip(soundsBefore).Where(e => e.Kind == "play").Select(e => e.Clip).ToArray();

    private void Dialog()
    {
        if (NativeServices.ShowingDialog is { } d) shown.Add("dialog: " + d.Title);
    }

    /// <summary>
    /// Starts the game as a player does, from the splash to the menu (so the persistent controllers are there),
    /// steps out to an empty scene, and opens <paramref name="scene"/> with the records cleared.
    /// </summary>
    private void Enter(string scene, Action? before = null)
    {
        Open(SplashScene.Name);
        for (int i = 0; i < 60 * 20 && ActiveScene != MainMenuScene.Name; i++) Host.Step();
        Assert.Equal(MainMenuScene.Name, ActiveScene);
        // A first start asks about reminders; the player answers.
        for (int i = 0; i < 5 && NativeServices.ShowingDialog is { } asked; i++)
        {
            NativeServices.FindButton(asked.Buttons[^1])!.onClick.Invoke();
            Host.Step();
        }
        Host.Runtime.Scenes.LoadScene(Elsewhere);
        Host.Step(2);
        requests.Clear();
        shown.Clear();
        soundsBefore = Device.Events.Count;
        before?.Invoke();
        Host.Runtime.Scenes.LoadScene(scene);
        Host.Step();
    }

    // ---------- the scenarios ----------

    private void Splash()
    {
        Open(SplashScene.Name);
        Host.Run(1);
        var logo = EngineObject.FindObjectsOfType<RawImage>().Single(r => r.name == "BrandLogo");
        if (logo.enabled && logo.texture is not null) shown.Add("brand logo");
    }

    private void Loading()
    {
        Host.Runtime.Scenes.Register(GamePlayScene.Name, () => new GameObject("Gameplay stand-in"));
        Enter(LoadingScene.Name, () => GameManager.Instance.NextSceneToLoad = Scenes.GamePlay);
        Host.Run(12);
    }

    private void MainMenu()
    {
        Enter(MainMenuScene.Name);
        Host.Run(1);
        EngineObject.FindObjectOfType<FGL_MainMenu>()!.MainMenuUI.RateUs!.GetComponent<Button>()!.onClick.Invoke();
        Host.Step();
        Dialog();
        foreach (var url in Platform.OpenedUrls) shown.Add("opened: " + url);
        Host.Runtime.Scenes.LoadScene(Elsewhere);
        Host.Step(2);
    }

    private void LevelSelection()
    {
        Enter(LevelSelectionScene.Name);
        Host.Run(1);
        EngineObject.FindObjectOfType<FGL_LevelSelection>()!.LevelButtons[0].onClick.Invoke();
        Host.Step();
    }

    private void PlayerSelection()
    {
        StartGame();
        SaveData.Instance.Coins = 1_000_000;
        Enter(PlayerSelectionScene.Name);
        var c = EngineObject.FindObjectOfType<FGL_PlayerSelection>()!;
        var ui = c.SelectionUI;
        for (int i = 0; i < c.Players.Length && !ui.PurchaseButton_Virtual!.gameObject.activeSelf; i++) c.SelectNext();
        ui.PurchaseButton_Virtual!.onClick.Invoke();
        Host.Step();
        Dialog();
        NativeServices.PressButton("Ok");
        Host.Step();
        // On to a vehicle still locked, whose details show; then, with every vehicle open, the details panel
        // follows the scene's own switch.
        for (int i = 0; i < c.Players.Length && !ui.PlayerInfoObject!.activeSelf; i++) c.SelectNext();
        shown.Add(ui.PlayerInfoObject!.activeSelf ? "vehicle details" : "no vehicle details");
        FGLSettings.Instance.LockPlayers = false;
        c.SelectNext();
        Host.Step();
        shown.Add(ui.PlayerInfoObject!.activeSelf ? "vehicle details" : "no vehicle details");
    }

    private void Store()
    {
        StartGame();
        SaveData.Instance.Coins = 1_000_000;
        SaveData.Instance.Gems = 1_000_000;
        // The store opens over whatever screen asks for it; here over an empty one.
        Enter(Elsewhere);
        var store = FGL_StoreManager.Instance!;
        store.OpenStore(false);
        Host.Step();
        store.VirtualButtons[0].GetComponent<Button>()!.onClick.Invoke();
        Host.Step();
        Dialog();
        NativeServices.FindButton("Purchase")!.onClick.Invoke();
        Host.Step();
        Dialog();
    }

    private void GamePlay()
    {
        Enter(GamePlayScene.Name);
        Host.Run(3);
    }

    // ---------- the table ----------

    private const string StoreRow = "Store";

    /// <summary>Per scene: the clips it starts, the requests it makes of the ads and analytics, and what else it shows.</summary>
    public static TheoryData<string, string[], string[], string[]> Calls => new()
    {
        { SplashScene.Name, [SoundBank.SplashName], [], ["brand logo"] },
        {
            LoadingScene.Name, [SoundBank.GamePlayMusicName],
            ["ShowAds(LoadingScreen)", "ShowCrosspromoNativeAd()", "HideBanner()"], []
        },
        {
            // Opened, the review asked for, and left: the teardown takes the icon and video ads down.
            MainMenuScene.Name, [],
            ["ShowAds(MainMenu)", "ShowBanner(MainMenu)", "ShowCrosspromoIcon()", "ShowCrosspromoVideo()", "SceneLoadEvent(MainMenu)",
                "HideCrosspromoIcon()", "HideCrosspromoVideo()"],
            ["dialog: " + NativeServices.ReviewTitle]
        },
        // The first level pressed.
        { LevelSelectionScene.Name, [SoundBank.ButtonName], ["ShowAds(LevelSelection)", "SceneLoadEvent(LevelSelection)"], [] },
        {
            // The garage: to the first vehicle for sale, bought, on to the next locked one, and on again with all open.
            PlayerSelectionScene.Name, [SoundBank.ButtonName, SoundBank.ButtonName, SoundBank.PurchaseName, SoundBank.ButtonName, SoundBank.ButtonName],
            ["ShowAds(PlayerSelection)", "SceneLoadEvent(PlayerSelection)"], ["dialog: Player Unlocked", "vehicle details", "no vehicle details"]
        },
        { GamePlayScene.Name, [SoundBank.GamePlayMusicName], ["HideBanner()", "LevelStartEvent(1)", "SceneLoadEvent(GamePlay)"], [] },
        // The first item bought.
        { StoreRow, [SoundBank.ButtonName, SoundBank.PurchaseName], [], ["dialog: Confirm your purchase", "dialog: Item Purchased"] },
    };

    [Theory]
    [MemberData(nameof(Calls))]
    public void A_scene_makes_the_sound_ad_and_analytics_calls_of_its_row(string scene, string[] sounds, string[] madeRequests, string[] alsoShown)
    {
        Action scenario = scene switch
        {
            SplashScene.Name => Splash,
            LoadingScene.Name => Loading,
            MainMenuScene.Name => MainMenu,
            LevelSelectionScene.Name => LevelSelection,
            PlayerSelectionScene.Name => PlayerSelection,
            GamePlayScene.Name => GamePlay,
            _ => Store,
        };
        scenario();

        Assert.Equal(sounds, Sounds);
        Assert.Equal(madeRequests, requests);
        Assert.Equal(alsoShown, shown);
    }
}
