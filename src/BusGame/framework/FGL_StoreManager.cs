/*
 * Runs a purchase from item data to changed balances. The first opening of the store builds
 * buttons from VirtualItems, and a press passes the item's index to QueuePurchaseVirtualItem,
 * which compares the price with the balance in SaveData. If the balance is enough, the index is
 * kept in tempID and a native dialog opens; its confirm button calls PurchaseVirtualItem, which
 * reads tempID, moves the currency through SaveData and refreshes the labels. The dialog callback
 * takes no argument, so tempID is the only link between the two steps.
 */
using CityBus.Engine;
using CityBus.Platform;

namespace CityBus;

/// <summary>An amount of one currency: a store item's price or what it gives.</summary>
[Serializable]
public class CurrencyData
{
    public CurrencyTypes Currency;
    public int Amount;

    /// <summary>
    /// Needed by the new() initialisers in VirtualItem, because declaring the other constructor
    /// removes the implicit one.
    /// </summary>
    public CurrencyData() { }

    public CurrencyData(CurrencyTypes currency, int amount)
    {
        Currency = currency;
        Amount = amount;
    }
}

/// <summary>One store item: what it costs and what it gives. <see cref="Description"/> is shown nowhere yet.</summary>
[Serializable]
public class VirtualItem
{
    public string Name = "";
    public string Description = "";
    public Texture? Icon;
    public CurrencyData ItemToUse = new();
    public CurrencyData ItemToGive = new();
}

/// <summary>One item's button in the store: its name, picture and price.</summary>
public class FGL_StoreButton : Behaviour
{
    [Serializable]
    public class ButtonUI
    {
        public Text? Name;
        public Image? Icon;
        public Text? Price;
        /// <summary>The price's currency, beside the amount.</summary>
        public Image? PriceIcon;
        /// <summary>Pictures of the two currencies for <see cref="PriceIcon"/>.</summary>
        public Texture? CoinsIcon;
        public Texture? GemsIcon;
    }

    public ButtonUI UIReferences = new();
    public VirtualItem? virtualData;

    /// <summary>
    /// Each UI reference is optional, and an unset one is skipped. The price picture falls back to
    /// coins for any currency other than gems.
    /// </summary>
    public void Initialize(VirtualItem data)
    {
        virtualData = data;
        if (UIReferences.Name is { } name) name.text = data.Name;
        if (UIReferences.Icon is { } icon) icon.texture = data.Icon;
        if (UIReferences.Price is { } price) price.text = data.ItemToUse.Amount.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (UIReferences.PriceIcon is { } priceIcon)
            priceIcon.texture = data.ItemToUse.Currency == CurrencyTypes.Gems ? UIReferences.GemsIcon : UIReferences.CoinsIcon;
    }
}

/// <summary>
/// The virtual store: exchanges coins for gems and back. One per run, kept across scenes; its buttons are built
/// the first time it opens. Every purchase asks first and is saved at once. Main thread only.
/// </summary>
public class FGL_StoreManager : PersistentSingleton<FGL_StoreManager>
{
    public const string NotEnoughTitle = "Uhh Ohh !";
    public const string ConfirmTitle = "Confirm your purchase";
    public const string PurchasedTitle = "Item Purchased";
    public const string PurchaseLabel = "Purchase";
    public const string CancelLabel = "Cancel";
    public const string OkLabel = "Ok";

    public bool isInitialized;
    /// <summary>
    /// Buttons remember positions in this list, so reordering it after Initialize changes what a
    /// press buys.
    /// </summary>
    public List<VirtualItem> VirtualItems = new();
    public Template? VirtualButtonTemplate;
    public Transform? VirtualButtonContainer;
    public GameObject? StorePanel;
    public Text? Coins;
    public Text? Gems;
    /// <summary>
    /// Filled in item order and stopped at the first failure, so entry i shows VirtualItems[i].
    /// </summary>
    public List<FGL_StoreButton> VirtualButtons = new();
    /// <summary>
    /// Index into VirtualItems of the item awaiting confirmation; -1 until one is chosen.
    /// </summary>
    public int tempID = -1;

    /// <summary>
    /// The Alive test covers a panel that was destroyed while this object, kept across scenes,
    /// still refers to it.
    /// </summary>
    public bool IsOpen => StorePanel is not null && Alive(StorePanel) && StorePanel.activeSelf;

    protected override void OnBecameInstance() => StorePanel?.SetActive(false);

    public void Initialize()
    {
        if (isInitialized) return;
        tempID = -1;
        UpdateCurrency();
        if (VirtualButtonTemplate is null)
            Log.Warning("FGL_StoreManager: no button template, the store shows no items");
        for (int k = 0; k < VirtualItems.Count && VirtualButtonTemplate is not null; k++)
        {
            var go = EngineObject.Instantiate(VirtualButtonTemplate, VirtualButtonContainer);
            var button = go.GetComponent<FGL_StoreButton>();
            if (button is null)
            {
                Log.Error("FGL_StoreManager: the button template carries no FGL_StoreButton");
                Destroy(go);
                // The same template serves every item, so the next copy would fail too.
                break;
            }
            button.Initialize(VirtualItems[k]);
            VirtualButtons.Add(button);
            if (go.GetComponent<Button>() is { } control)
            {
                // A for loop's variable is shared by the lambdas made in it. Without this copy,
                // with three items, every button would pass 3, the value after the loop, and be
                // turned away as out of range.
                int id = k;
                control.onClick.RemoveAllListeners();
                control.onClick.AddListener(() => QueuePurchaseVirtualItem(id));
            }
        }
        // Set even when no button could be built, so later openings neither try again nor repeat
        // the warnings.
        isInitialized = true;
    }

    public void OpenStore(bool StopTime)
    {
        if (!isInitialized) Initialize();
        // Balances may have changed since the store was last open, and Initialize returns early
        // after its first run.
        UpdateCurrency();
        StorePanel?.SetActive(true);
        ButtonPressed();
        if (StopTime) Time.timeScale = FGLSettings.GetPauseTimeScale();
    }

    public void CloseStore()
    {
        UpdateCurrency();
        StorePanel?.SetActive(false);
        // Sets the project's default scale, not the one in force before opening, and does so even
        // if OpenStore was called with StopTime false.
        Time.timeScale = FGLSettings.GetDefaultTimeScale();
        ButtonPressed();
    }

    public void QueuePurchaseVirtualItem(int id)
    {
        if (id < 0 || id >= VirtualItems.Count)
        {
            Log.Warning($"FGL_StoreManager: there is no store item {id}");
            return;
        }
        var item = VirtualItems[id];
        var price = item.ItemToUse;
        // A balance equal to the price is enough: 100 coins buy an item costing 100, 99 do not.
        if (CurrencyCheck(price.Amount, price.Currency))
        {
            // Must be set before the prompt, whose confirm callback reads it.
            tempID = id;
            ShowItemPurchasePrompt(item.Name, Decimal(price.Amount), price.Currency);
        }
        else
        {
            ShowDismissPrompt(NotEnoughTitle, "You don't have enough " + price.Currency + ".");
        }
    }

    public void PurchaseVirtualItem()
    {
        // Only the confirmation dialog calls this, after a press has chosen the item.
        if (tempID < 0 || tempID >= VirtualItems.Count)
        {
            Log.Warning("FGL_StoreManager: no store item is waiting for confirmation");
            return;
        }
        var item = VirtualItems[tempID];
        // For an item costing 10 gems and giving 500 coins, this takes 10 gems and the next step
        // adds 500 coins. The balance was compared earlier, in QueuePurchaseVirtualItem.
        if (item.ItemToUse.Currency == CurrencyTypes.Gems) SaveData.RemoveGems(item.ItemToUse.Amount);
        else SaveData.RemoveCoins(item.ItemToUse.Amount);
        if (item.ItemToGive.Currency == CurrencyTypes.Gems) SaveData.AddGems(item.ItemToGive.Amount);
        else SaveData.AddCoins(item.ItemToGive.Amount);
        // Reports the price paid, not the amount received; without analytics only the event is
        // skipped.
        MediationSdk.Analytics?.PurchaseEvent(AnalyticsPurchasePlace.Store, item.Name, item.ItemToUse.Amount, CurrencyName(item.ItemToUse.Currency));
        if (GameManager.IsSFXControllerAvailable()) FGL_SFXController.Instance!.PlaySingleSFX(SoundType.VirtualItemPurchased);
        ShowDismissPrompt(PurchasedTitle,
            item.Name + " has been purchased and " + Decimal(item.ItemToGive.Amount) + " " + item.ItemToGive.Currency + " have been to your inventory.");
        UpdateCurrency();
    }

    /// <summary>The currency as the analytics events name it: "coins" or "gems".</summary>
    internal static string CurrencyName(CurrencyTypes currency) => currency == CurrencyTypes.Gems ? "gems" : "coins";

    public void UpdateCurrency()
    {
        var record = SaveData.Instance;
        // Before the progress record exists the labels keep their text.
        if (record is null) return;
        if (Coins is not null) Coins.text = Decimal(record.Coins);
        if (Gems is not null) Gems.text = Decimal(record.Gems);
    }

    private bool CurrencyCheck(int amount, CurrencyTypes currency)
    {
        var record = SaveData.Instance;
        // With no progress record nothing counts as affordable, so the player sees the "not
        // enough" prompt.
        if (record is null) return false;
        return currency switch
        {
            CurrencyTypes.Coins => record.Coins >= amount,
            CurrencyTypes.Gems => record.Gems >= amount,
            _ => false,
        };
    }

    private void ShowItemPurchasePrompt(string itemName, string itemPrice, CurrencyTypes currency)
    {
        NativeServices.CreateAlertDialog(AlertDialogStyle.Default)
            .SetTitle(ConfirmTitle)
            .SetMessage("Do you want to buy " + itemName + " for " + itemPrice + " " + currency + "?")
            .AddButton(PurchaseLabel, PurchaseVirtualItem)
            .AddCancelButton(CancelLabel)
            .Show();
    }

    private static void ShowDismissPrompt(string title, string message)
    {
        NativeServices.CreateAlertDialog(AlertDialogStyle.Default)
            .SetTitle(title)
            .SetMessage(message)
            .AddCancelButton(OkLabel)
            .Show();
    }

    private static void ButtonPressed()
    {
        if (GameManager.IsSFXControllerAvailable()) FGL_SFXController.Instance!.PlaySingleSFX(SoundType.ButtonPressed);
    }

    /// <summary>
    /// The invariant culture keeps numbers the same in every device language, without group
    /// separators: 1500 gives "1500".
    /// </summary>
    private static string Decimal(int value) => value.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
