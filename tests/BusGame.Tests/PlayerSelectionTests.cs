/*
 * Tests the bus selection screen: browsing, unlocking by level or coins, saving and leaving for
 * another scene. Open installs a save, builds the scene for a given list of vehicles and returns
 * its controller; Show steps forward to a bus. The tests then press buttons or call the controller
 * and read the outcome from the UI, SaveData.Instance, the last native alert and GameManager.
 * Where saving matters, the host is restarted so that the values come back from disk. The last
 * tests check the vehicle data itself, both shipped and malformed.
 */
using CityBus.Content;
using CityBus.Engine;
using CityBus.Platform;

namespace CityBus.Tests;

public sealed class PlayerSelectionTests : GameTest
{
    /// <summary>
    /// Scenes the buttons can lead to, registered with empty builders because the tests only look
    /// at which scene becomes active.
    /// </summary>
    private static readonly string[] Targets = { "LoadingScreen", "MainMenu", "LevelSelection", "GamePlay" };

    public PlayerSelectionTests()
    {
        // Static, so an alert from an earlier test could otherwise be taken for this one's.
        NativeServices.LastShown = null;
        foreach (var name in Targets) Host.Runtime.Scenes.Register(name, () => { });
        // Scene changes go through the real fade.
        FaderTemplates.Register(Host.Runtime);
    }

    /// <summary>Runs until the screen has left this scene and the fade has finished.</summary>
    private void WaitForSceneChange()
    {
        // Remembers the scene active at the time of the call, so call this before the change has
        // happened; the fade leaves time for that. If the scene has not changed within 5 seconds
        // the test fails.
        var from = SceneManager.GetActiveScene().name;
        Assert.True(Host.RunUntil(() => SceneManager.GetActiveScene().name != from, 5));
        Host.Run(2);
    }

    /// <summary>
    /// The info text is built from the name, so a test can expect "how to get Liner". Without
    /// attributes given, a bus gets four, one for each bar on the screen.
    /// </summary>
    private static VehicleSpec Bus(string name, ItemPurchaseTypes type, int price = 0, int levelRequired = 0, int[]? attributes = null) => new()
    {
        PlayerName = name,
        Model = "CityBus",
        PlayerInfo = "how to get " + name,
        Attributes = attributes ?? new[] { 50, 60, 70, 80 },
        PurchaseType = type,
        VirtualItemPrice = price,
        LevelRequired = levelRequired,
    };

    /// <summary>
    /// One bus for each way of unlocking. The order matters, as tests pick them by index: 1 is the
    /// level-based Liner, 2 the Coach for 500 coins.
    /// </summary>
    private static readonly VehicleSpec[] Garage =
    {
        Bus("Starter", ItemPurchaseTypes.None),
        Bus("Liner", ItemPurchaseTypes.LevelBased, levelRequired: 5),
        Bus("Coach", ItemPurchaseTypes.VirtualItem, price: 500),
    };

    /// <summary>
    /// The save must be in place before the scene loads, since loading fits the unlock flags to the
    /// vehicles and the screen reads coins and level from it.
    /// </summary>
    private FGL_PlayerSelection Open(IReadOnlyList<VehicleSpec> vehicles, SaveData? save = null)
    {
        SaveData.Instance = save ?? new SaveData();
        Host.Runtime.Scenes.Register("PlayerSelection", () => PlayerSelectionScene.Build(vehicles));
        Host.Runtime.Scenes.LoadFirstScene("PlayerSelection");
        Host.Step();
        return EngineObject.FindObjectOfType<FGL_PlayerSelection>()!;
    }

    /// <summary>
    /// Steps forward only: an earlier index leaves the selection where it is, and the index has to
    /// be that of an existing bus.
    /// </summary>
    private static void Show(FGL_PlayerSelection c, int index)
    {
        while (c.currentPlayer < index) c.SelectNext();
    }

    private static bool[] Flags() => SaveData.Instance.PlayersData.Select(p => p.isUnlocked).ToArray();

    /// <summary>
    /// An empty save gets one flag per bus with the first unlocked. A shorter one is padded with
    /// locked entries and its first flag stays as stored, even when false. A longer one is not cut,
    /// so flags of buses no longer listed survive.
    /// </summary>
    public static TheoryData<bool[], int, bool[]> Reconciling => new()
    {
        { new bool[0], 3, new[] { true, false, false } },
        { new[] { false, true }, 4, new[] { false, true, false, false } },
        { new[] { true, true, false, true, true }, 3, new[] { true, true, false, true, true } },
    };

    [Theory]
    [MemberData(nameof(Reconciling))]
    public void Unlock_flags_follow_the_vehicles_and_are_saved(bool[] stored, int vehicles, bool[] expected)
    {
        var save = new SaveData { PlayersData = stored.Select(f => new PlayerData(f)).ToList() };
        Open(Enumerable.Range(1, vehicles).Select(i => Bus("Bus " + i, ItemPurchaseTypes.None)).ToList(), save);

        Assert.Equal(expected, Flags());
        // The total follows the vehicles, not the flags: in the third case it is 3 although five
        // flags are kept.
        Assert.Equal(vehicles, FGLSettings.GetTotalPlayers());
        // From here the flags come from the file on disk, not from the object set up above.
        Restart();
        StartGame();
        Assert.Equal(expected, Flags());
    }

    /// <summary>
    /// The Liner requires level 5 and the limit is inclusive: 4 keeps it shut, 5 opens it.
    /// </summary>
    [Theory]
    [InlineData(4, false)]
    [InlineData(5, true)]
    public void A_level_based_bus_opens_at_its_level(int reached, bool available)
    {
        var c = Open(Garage, new SaveData { Level = reached });
        Show(c, 1);
        var ui = c.SelectionUI;

        Assert.Equal(available, ui.PlayLevel!.interactable);
        // The hint on how to get the bus shows exactly when play is disabled.
        Assert.Equal(!available, ui.PlayerInfoObject!.activeSelf);
        Assert.False(ui.PurchaseButton_Virtual!.gameObject.activeSelf);
        if (!available) Assert.Equal("how to get Liner", ui.PlayerInfoText!.text);
    }

    [Fact]
    public void Browsing_shows_one_bus_its_name_bars_and_arrows()
    {
        var vehicles = new[] { Bus("Starter", ItemPurchaseTypes.None, attributes: new[] { 10, 20, 30, 40 }), Bus("Other", ItemPurchaseTypes.None, attributes: new[] { 100, 0, 50, 120 }) };
        var c = Open(vehicles);
        var ui = c.SelectionUI;

        Assert.Equal("Starter", ui.PlayerName!.text);
        Assert.Equal(new[] { 0.1f, 0.2f, 0.3f, 0.4f }, ui.AtrributeFillBars.Select(b => b.fillAmount));
        Assert.Equal((false, true), (ui.PreviousPlayer!.interactable, ui.NextPlayer!.interactable));

        ui.NextPlayer.onClick.Invoke();

        Assert.Equal("Other", ui.PlayerName.text);
        // Attributes are percentages, so 50 fills half a bar, and the fill is capped: 120 gives 1,
        // not 1.2.
        Assert.Equal(new[] { 1f, 0f, 0.5f, 1f }, ui.AtrributeFillBars.Select(b => b.fillAmount));
        Assert.Equal((true, false), (ui.PreviousPlayer.interactable, ui.NextPlayer.interactable));
        Assert.Equal(new[] { false, true }, c.Players.Select(p => p.PlayerObject!.activeSelf));
    }

    [Fact]
    public void With_a_single_bus_both_arrows_are_off_and_next_sends_player_one()
    {
        var c = Open(new[] { Bus("Only", ItemPurchaseTypes.None) });

        Assert.False(c.SelectionUI.PreviousPlayer!.interactable || c.SelectionUI.NextPlayer!.interactable);
        c.NextButton();
        WaitForSceneChange();
        // CurrentPlayer counts from 1, so the bus at index 0 is sent as 1.
        Assert.Equal(1, GameManager.Instance.CurrentPlayer);
    }

    [Fact]
    public void A_bar_count_mismatch_logs_an_error_and_keeps_the_bars()
    {
        var c = Open(new[] { Bus("Four", ItemPurchaseTypes.None, attributes: new[] { 40, 40, 40, 40 }), Bus("Three", ItemPurchaseTypes.None, attributes: new[] { 90, 90, 90 }) });

        c.SelectNext();

        Assert.Contains("Quanitity of UI attribute fillbars and Player # 2 atrributes do not match !", Errors);
        // The second bus has three attributes for four bars. The bars must keep the first bus's
        // 0.4 throughout; a partial update would show 0.9 on some of them.
        Assert.All(c.SelectionUI.AtrributeFillBars, b => Assert.Equal(0.4f, b.fillAmount));
    }

    [Fact]
    public void Buying_with_exactly_enough_coins_unlocks_and_saves()
    {
        // The balance equals the price, so the purchase goes through and leaves 0.
        var c = Open(Garage, new SaveData { Coins = 500 });
        Show(c, 2);
        var ui = c.SelectionUI;
        Assert.True(ui.PurchaseButton_Virtual!.gameObject.activeSelf);
        Assert.Equal("500", ui.PurchaseAmount_Virtual!.text);
        Assert.False(ui.PlayLevel!.interactable);

        ui.PurchaseButton_Virtual.onClick.Invoke();

        var alert = NativeServices.LastShown!;
        Assert.Equal(("Player Unlocked", "You have unlocked Coach."), (alert.Title, alert.Message));
        Assert.Equal("Ok", alert.CancelButton!.Value.Label);
        Assert.Equal(0, SaveData.Instance.Coins);
        Assert.Equal("0", ui.CoinsAmount!.text);
        Assert.True(ui.PlayLevel.interactable);
        Assert.False(ui.PurchaseButton_Virtual.gameObject.activeSelf);

        Restart();
        StartGame();
        Assert.Equal(0, SaveData.Instance.Coins);
        Assert.True(SaveData.Instance.PlayersData[2].isUnlocked);
    }

    [Fact]
    public void One_coin_short_fails_names_the_price_and_still_saves()
    {
        var c = Open(Garage, new SaveData { Coins = 499 });
        Show(c, 2);
        // Removing the file first means that finding it again below can only come from the failed
        // purchase.
        File.Delete(SavePath);

        c.SelectionUI.PurchaseButton_Virtual!.onClick.Invoke();

        var alert = NativeServices.LastShown!;
        Assert.Equal(("Purchase Failed", "You need 500 coins to buy this item."), (alert.Title, alert.Message));
        Assert.Equal(499, SaveData.Instance.Coins);
        Assert.Equal(new[] { true, false, false }, Flags());
        Assert.True(File.Exists(SavePath));
        Assert.False(c.SelectionUI.PlayLevel!.interactable);
    }

    [Fact]
    public void An_unlocked_bus_is_not_sold_again()
    {
        var c = Open(Garage, new SaveData { Coins = 800 });
        Show(c, 2);
        c.PurchasePlayerVirtual();
        c.PurchasePlayerVirtual();

        // Only one price is taken: 800 - 500 = 300.
        Assert.Equal(300, SaveData.Instance.Coins);
    }

    [Theory]
    [InlineData(GameMode.LevelMode, "LevelSelection")]
    [InlineData(GameMode.SurvivalMode, "MainMenu")]
    [InlineData(GameMode.SandboxMode, "MainMenu")]
    public void Back_returns_to_the_level_selection_only_in_level_mode(GameMode mode, string expected)
    {
        var c = Open(Garage);
        GameManager.Instance.CurrentGameMode = mode;

        c.BackButton();
        WaitForSceneChange();

        Assert.Equal(expected, SceneManager.GetActiveScene().name);
    }

    [Fact]
    public void Two_quick_presses_load_once_with_the_shown_bus()
    {
        // Level 5 unlocks the Liner, which Show then selects, so Next is allowed to leave with it.
        var c = Open(Garage, new SaveData { Level = 5 });
        Show(c, 1);
        int loads = 0;
        // Subscribed after Open, so the load of the selection scene itself is not counted.
        Host.Runtime.Scenes.sceneLoaded += _ => loads++;

        c.NextButton();
        // Pressed while the fade for Next is under way, this must be ignored; otherwise the screen
        // would end in LevelSelection or load twice.
        c.BackButton();
        WaitForSceneChange();

        Assert.Equal(1, loads);
        Assert.Equal("LoadingScreen", SceneManager.GetActiveScene().name);
        var gm = GameManager.Instance;
        // Index 1 is sent as player 2. Next goes to the loading screen and leaves GamePlay as the
        // scene to load after it.
        Assert.Equal((2, Scenes.PlayerSelection, Scenes.GamePlay), (gm.CurrentPlayer, gm.SessionStartScene, gm.NextSceneToLoad));
    }

    [Fact]
    public void The_shipped_garage_has_a_free_a_level_based_and_a_bought_bus_that_fit_the_bars()
    {
        var shipped = Vehicles.Load();
        Assert.Contains(shipped, v => v.PurchaseType == ItemPurchaseTypes.None);
        Assert.Contains(shipped, v => v.PurchaseType == ItemPurchaseTypes.LevelBased && v.LevelRequired > 1);
        Assert.Contains(shipped, v => v.PurchaseType == ItemPurchaseTypes.VirtualItem && v.VirtualItemPrice > 0);
        // A fresh save unlocks the first bus, so the one at index 0 has to be free.
        Assert.Equal(ItemPurchaseTypes.None, shipped[0].PurchaseType);

        GameBoot.RegisterScenes(Host.Runtime);
        SaveData.Instance = new SaveData();
        Host.Runtime.Scenes.LoadFirstScene("PlayerSelection");
        // Steps through each shipped bus, with one call more than it takes to reach the last. A
        // bus whose attribute count differs from the bars would log an error on the way.
        for (int i = 0; i < shipped.Count; i++) EngineObject.FindObjectOfType<FGL_PlayerSelection>()!.SelectNext();

        Assert.Empty(Errors);
        Assert.Equal(shipped.Count, FGLSettings.GetTotalPlayers());
    }

    /// <summary>
    /// Text that is not JSON, a purchase type of 9 and a negative price: each must give an empty
    /// list and a logged error, not an exception.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("{\"Vehicles\":[{\"PlayerName\":\"X\",\"PurchaseType\":9}]}")]
    [InlineData("{\"Vehicles\":[{\"PlayerName\":\"X\",\"VirtualItemPrice\":-5}]}")]
    public void Bad_vehicle_data_is_logged_and_left_out(string json)
    {
        Assert.Empty(Vehicles.Parse(json));
        Assert.NotEmpty(Errors);
    }
}
