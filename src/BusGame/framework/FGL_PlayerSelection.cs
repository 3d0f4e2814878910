/*
 * Drives the vehicle selection screen from one index, currentPlayer, and the unlock flags in the
 * save record. Awake hooks InitializeController to the game manager's initialized event, and that
 * handler brings the flags in line with the vehicle list before the first drawing. Browsing and
 * buying change the state and then call ShowCurrentPlayer, which redraws the screen and clamps the
 * index. NextButton and BackButton leave the scene and share StartLoadNextScene, so whichever is
 * pressed first wins.
 */
using System.Globalization;
using CityBus.Engine;
using CityBus.Platform;

namespace CityBus;

/// <summary>One selectable vehicle ("player") and how it becomes available.</summary>
public sealed class PlayerAttributes
{
    public string PlayerName = "";
    public GameObject? PlayerObject;
    /// <summary>
    /// Shown only while vehicles are locked and this one is not yet available.
    /// </summary>
    public string PlayerInfo = "";
    /// <summary>One value per attribute bar, as percentages.</summary>
    public int[] Attributes = Array.Empty<int>();
    /// <summary>
    /// Chooses the test in IsAvailable: the saved level, the unlock flag, or none at all.
    /// </summary>
    public ItemPurchaseTypes PurchaseType = ItemPurchaseTypes.None;
    public int VirtualItemPrice = 0;
    public int LevelRequired = 0;
}

/// <summary>The controls of the player-selection screen.</summary>
public sealed class Selection_UI
{
    public Text? PlayerName;
    public Text? PlayerInfoText;
    public GameObject? PlayerInfoObject;
    public Text? CoinsAmount;
    public Button? PurchaseButton_Virtual;
    public Text? PurchaseAmount_Virtual;
    /// <summary>
    /// Needs the same length as a vehicle's Attributes; otherwise ShowCurrentPlayer logs an error
    /// and leaves the bars as they were.
    /// </summary>
    public Image[] AtrributeFillBars = Array.Empty<Image>();
    public Button? PlayLevel;
    public Button? NextPlayer;
    public Button? PreviousPlayer;
}

/// <summary>
/// Controller of the player-selection screen: browse the vehicles, buy locked ones with coins, move on with
/// the one shown. Keeps the save record's unlock flags in step with <see cref="Players"/>.
/// </summary>
public sealed class FGL_PlayerSelection : Behaviour
{
    public Scenes PreviousScene = Scenes.LevelSelection;
    public Scenes NextScene = Scenes.GamePlay;
    public bool EnableLoadingScreen = true;
    public bool EnablePlayerInfo = false;
    public PlayerAttributes[] Players = Array.Empty<PlayerAttributes>();
    public Selection_UI SelectionUI = new();
    /// <summary>
    /// Zero-based index into Players. It may step outside the range for a moment, until
    /// ShowCurrentPlayer clamps it.
    /// </summary>
    public int currentPlayer = 0;
    public bool StartLoadNextScene = false;
    public Scenes CurrentScene = Scenes.PlayerSelection;

    protected override void Awake()
    {
        // Subscribed first, so an event raised inside InitializeGame is not missed.
        GameManager.Instance.OnGameInitialized += InitializeController;
        GameManager.Instance.InitializeGame();
        AdsManager.ShowAds(PlacementNames.PlayerSelection);
    }

    protected override void Start()
    {
        if (GameManager.IsSFXControllerAvailable()) FGL_SFXController.Instance!.PlayMusicLoop(SoundType.MenusMusic);
        AdsManager.SceneLoadEvent(CurrentScene.ToString());
    }

    public void InitializeController()
    {
        GameManager.Instance.OnGameInitialized -= InitializeController;
        CurrentScene = Scenes.PlayerSelection;
        ShowCoins();
        // Must precede the drawing: on new progress this step unlocks the first vehicle, which
        // would otherwise be drawn as locked if it is a coin vehicle.
        ReconcileUnlocks();
        ShowCurrentPlayer();
    }

    private void ReconcileUnlocks()
    {
        FGLSettings.SetTotalPlayers(Players.Length);
        var flags = SaveData.Instance.PlayersData;
        // An empty list means new progress: three vehicles give true, false, false. Otherwise
        // existing flags are kept and only missing ones are added as locked, so two flags and
        // three vehicles gain one false. Flags beyond the vehicle count are not removed.
        if (flags.Count == 0)
        {
            for (int i = 0; i < Players.Length; i++) flags.Add(new PlayerData(i == 0));
        }
        else
        {
            while (flags.Count < Players.Length) flags.Add(new PlayerData(false));
        }
        FGL_SaveSystem.SaveProgress();
    }

    private void ShowCoins()
    {
        if (SelectionUI.CoinsAmount is not null) SelectionUI.CoinsAmount.text = SaveData.Instance.Coins.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Whether the vehicle at <paramref name="index"/> may be played while players are locked.</summary>
    public bool IsAvailable(int index)
    {
        // The index must lie within Players. The level test below is inclusive: a vehicle
        // requiring level 5 is available from level 5 on.
        var p = Players[index];
        return p.PurchaseType switch
        {
            ItemPurchaseTypes.LevelBased => SaveData.Instance.Level >= p.LevelRequired,
            ItemPurchaseTypes.VirtualItem or ItemPurchaseTypes.VirtualOrCurrencyItem => IsUnlocked(index),
            _ => true,
        };
    }

    private static bool IsUnlocked(int index)
    {
        var flags = SaveData.Instance.PlayersData;
        // A missing or null flag counts as locked.
        return index < flags.Count && flags[index] is { isUnlocked: true };
    }

    private void ShowCurrentPlayer()
    {
        var ui = SelectionUI;
        ui.PlayerInfoObject?.SetActive(EnablePlayerInfo);
        if (Players.Length == 0)
        {
            Log.Error("Player selection has no players");
            ui.PurchaseButton_Virtual?.gameObject.SetActive(false);
            if (ui.PlayLevel is not null) ui.PlayLevel.interactable = false;
            if (ui.NextPlayer is not null) ui.NextPlayer.interactable = false;
            if (ui.PreviousPlayer is not null) ui.PreviousPlayer.interactable = false;
            // Leaves before the clamp below, whose upper bound would be -1 here; Math.Clamp throws
            // when the maximum is under the minimum.
            return;
        }
        // Brings a step past either end back: with three vehicles, 3 becomes 2 and -1 becomes 0.
        currentPlayer = Math.Clamp(currentPlayer, 0, Players.Length - 1);
        var player = Players[currentPlayer];

        for (int i = 0; i < Players.Length; i++)
            if (i != currentPlayer) Players[i].PlayerObject?.SetActive(false);
        player.PlayerObject?.SetActive(true);
        if (ui.PlayerName is not null) ui.PlayerName.text = player.PlayerName;

        if (ui.AtrributeFillBars.Length == player.Attributes.Length)
        {
            // Percentages become fill fractions, so 75 fills 0.75 of the bar.
            for (int i = 0; i < ui.AtrributeFillBars.Length; i++)
                if (ui.AtrributeFillBars[i] is { } bar) bar.fillAmount = player.Attributes[i] / 100f;
        }
        else
        {
            Log.Error("Quanitity of UI attribute fillbars and Player # " + (currentPlayer + 1) + " atrributes do not match !");
        }

        // Hidden on every redraw, so the button of the vehicle shown before does not linger; only
        // a locked coin vehicle brings it back.
        ui.PurchaseButton_Virtual?.gameObject.SetActive(false);

        // With locking on, availability overrides EnablePlayerInfo. With it off, the info panel
        // follows that flag and PlayLevel is left as it is.
        if (FGLSettings.GetLockPlayers())
        {
            if (IsAvailable(currentPlayer))
            {
                ui.PlayerInfoObject?.SetActive(false);
                if (ui.PlayLevel is not null) ui.PlayLevel.interactable = true;
            }
            else
            {
                ui.PlayerInfoObject?.SetActive(true);
                if (ui.PlayerInfoText is not null) ui.PlayerInfoText.text = player.PlayerInfo;
                // The "or" belongs to the type pattern, so the button check applies to both
                // purchase types.
                if (player.PurchaseType is ItemPurchaseTypes.VirtualItem or ItemPurchaseTypes.VirtualOrCurrencyItem && ui.PurchaseButton_Virtual is { } buy)
                {
                    // This runs on every redraw. Without the removal, three redraws would leave
                    // three listeners, and one click without enough coins would show three alerts.
                    buy.onClick.RemoveAllListeners();
                    buy.onClick.AddListener(PurchasePlayerVirtual);
                    buy.gameObject.SetActive(true);
                    if (ui.PurchaseAmount_Virtual is not null) ui.PurchaseAmount_Virtual.text = player.VirtualItemPrice.ToString(CultureInfo.InvariantCulture);
                }
                if (ui.PlayLevel is not null) ui.PlayLevel.interactable = false;
            }
        }

        if (ui.PreviousPlayer is not null) ui.PreviousPlayer.interactable = currentPlayer > 0;
        if (ui.NextPlayer is not null) ui.NextPlayer.interactable = currentPlayer < Players.Length - 1;
    }

    public void PurchasePlayerVirtual()
    {
        if (Players.Length == 0) return;
        var player = Players[currentPlayer];
        int price = player.VirtualItemPrice;
        // An already unlocked vehicle is not sold twice.
        if (IsUnlocked(currentPlayer))
        {
            ShowCurrentPlayer();
            return;
        }
        var alert = NativeServices.CreateAlertDialog();
        if (SaveData.Instance.Coins < price)
        {
            alert.SetTitle("Purchase Failed").SetMessage("You need " + price + " coins to buy this item.");
        }
        else
        {
            // Coins equal to the price are enough and leave 0. The subtraction is done in long, so
            // it cannot wrap around before SaveData.Balance takes the result.
            SaveData.Instance.Coins = SaveData.Balance((long)SaveData.Instance.Coins - price);
            // Pads the list with locked flags up to this index: two flags and index 4 add three,
            // so the assignment below has an entry to set.
            var flags = SaveData.Instance.PlayersData;
            while (flags.Count <= currentPlayer) flags.Add(new PlayerData(false));
            flags[currentPlayer].isUnlocked = true;
            MediationSdk.Analytics?.PurchaseEvent(AnalyticsPurchasePlace.Garage, player.PlayerName, price, FGL_StoreManager.CurrencyName(CurrencyTypes.Coins));
            if (GameManager.IsSFXControllerAvailable()) FGL_SFXController.Instance!.PlaySingleSFX(SoundType.VirtualItemPurchased);
            alert.SetTitle("Player Unlocked").SetMessage("You have unlocked " + player.PlayerName + ".");
        }
        alert.AddCancelButton("Ok");
        alert.Show();
        // Reached after a refusal as well as a sale. The redraw that follows then finds the flag
        // set, hides the purchase button and enables PlayLevel.
        FGL_SaveSystem.SaveProgress();
        ShowCoins();
        ShowCurrentPlayer();
    }

    public void SelectPrevious()
    {
        ClickSound();
        // May reach -1; the redraw clamps it.
        currentPlayer--;
        ShowCurrentPlayer();
    }

    public void SelectNext()
    {
        ClickSound();
        currentPlayer++;
        ShowCurrentPlayer();
    }

    public void NextButton()
    {
        if (StartLoadNextScene) return;
        ClickSound();
        StartLoadNextScene = true;
        // The game manager counts vehicles from 1, so index 0 is stored as 1.
        GameManager.Instance.CurrentPlayer = currentPlayer + 1;
        GameManager.Instance.SessionStartScene = CurrentScene;
        SceneRoute.FadeTo(NextScene, EnableLoadingScreen);
    }

    public void BackButton()
    {
        if (StartLoadNextScene) return;
        ClickSound();
        StartLoadNextScene = true;
        // Only level mode goes back to PreviousScene, the level selection by default; other modes
        // return to the main menu.
        var target = GameManager.Instance.CurrentGameMode == GameMode.LevelMode ? PreviousScene : Scenes.MainMenu;
        FadeSystem.Instance!.LoadScene(target.ToString());
    }

    private static void ClickSound()
    {
        if (GameManager.IsSFXControllerAvailable()) FGL_SFXController.Instance!.PlaySingleSFX(SoundType.ButtonPressed);
    }
}
