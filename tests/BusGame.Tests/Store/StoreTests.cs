/*
 * Drives the in-game store through its buttons and native dialogs and checks the balances in
 * memory, on the labels and in the save file. NewStore starts the game, sets and saves the
 * balances and creates the persistent store; a test then opens the panel, presses an item and
 * answers the dialogs in turn. An affordable item asks for confirmation and then reports the
 * purchase, while one that costs too much gets a single refusal. Button, item and test indices all
 * refer to the same position in the list. Other tests cover the pack prices, the time scale,
 * duplicate stores and the screen layout.
 */
using System.Text.Json.Nodes;
using CityBus.Content;
using CityBus.Engine;
using CityBus.Platform;

namespace CityBus.Tests;

public sealed class StoreTests : FrontEndTest
{
    // Indices into the shipped list: 100 coins for 5 gems, and 5 gems for 50 coins.
    private const int GemsForCoins = 0;
    /// <summary>
    /// The first three items take coins and the last three take gems, so 3 is the first pack of the
    /// second group. Reordering the shipped list breaks both constants and the pairs built in
    /// RoundTrips.
    /// </summary>
    private const int CoinsForGems = 3;

    /// <summary>
    /// Balances are assigned after StartGame, replacing what it loaded, and saved at once so that
    /// Saved has matching numbers to read even when the test buys nothing. The step lets the new
    /// store run a frame before its Instance is used.
    /// </summary>
    private FGL_StoreManager NewStore(int coins = 0, int gems = 0)
    {
        StartGame();
        SaveData.Instance.Coins = coins;
        SaveData.Instance.Gems = gems;
        FGL_SaveSystem.SaveProgress();
        StorePanel.EnsurePersistentObject();
        Host.Step();
        return FGL_StoreManager.Instance!;
    }

    private static Transform Container(FGL_StoreManager s) => s.VirtualButtonContainer!;

    /// <summary>
    /// Presses the item's own button, as a player would, and runs one frame. The outcome is a
    /// dialog, either the confirmation or the refusal; no currency has moved yet.
    /// </summary>
    private void Press(FGL_StoreManager s, int item)
    {
        s.VirtualButtons[item].GetComponent<Button>()!.onClick.Invoke();
        Host.Step();
    }

    /// <summary>
    /// Reads the balances from the file instead of SaveData, so a change made in memory but not
    /// saved fails the test.
    /// </summary>
    private (int Coins, int Gems) Saved()
    {
        var file = JsonNode.Parse(File.ReadAllText(SavePath))!;
        return (file["Coins"]!.GetValue<int>(), file["Gems"]!.GetValue<int>());
    }

    [Fact]
    public void The_shipped_store_sells_both_ways_in_growing_sizes_and_shows_each_item()
    {
        var s = NewStore();
        Assert.False(s.StorePanel!.activeSelf);
        s.OpenStore(false);
        Host.Step();

        Assert.True(s.StorePanel.activeInHierarchy);
        Assert.Equal(s.VirtualItems.Count, s.VirtualButtons.Count);
        foreach (var (pay, get) in new[] { (CurrencyTypes.Coins, CurrencyTypes.Gems), (CurrencyTypes.Gems, CurrencyTypes.Coins) })
        {
            var sizes = s.VirtualItems.Where(i => i.ItemToUse.Currency == pay && i.ItemToGive.Currency == get).Select(i => i.ItemToGive.Amount).ToList();
            Assert.True(sizes.Count >= 3, $"{pay} for {get}: {sizes.Count} items");
            // Equal to its own sorted copy means the amounts never fall from one item to the next;
            // two equal neighbours would still pass.
            Assert.Equal(sizes.Order(), sizes);
        }
        for (int k = 0; k < s.VirtualItems.Count; k++)
        {
            var item = s.VirtualItems[k];
            var ui = s.VirtualButtons[k].UIReferences;
            // Button k must hold the very object at index k, since the other tests press a button
            // by index and read the expected price from the item at that index.
            Assert.Same(item, s.VirtualButtons[k].virtualData);
            Assert.Equal(item.Name, ui.Name!.text);
            Assert.Equal(item.ItemToUse.Amount.ToString(), ui.Price!.text);
            Assert.NotNull(item.Icon);
            Assert.Same(item.Icon, ui.Icon!.texture);
        }
        // Counting distinct icons shows that no two items share one, which the comparison of each
        // button with its own item cannot reveal.
        Assert.Equal(s.VirtualItems.Count, s.VirtualItems.Select(i => i.Icon).Distinct().Count());
    }

    public static TheoryData<int, int, int, int, int> Purchases => new()
    {
        // coins, gems, item → coins, gems after confirming
        { 100, 0, GemsForCoins, 0, 5 },      // exactly the price is enough
        { 250, 7, GemsForCoins, 150, 12 },
        { 0, 5, CoinsForGems, 50, 0 },
        { 40, 9, CoinsForGems, 90, 4 },
    };

    /// <summary>
    /// The second row traces the sum: 250 coins and 7 gems, less the price of 100 coins and plus 5
    /// gems, leaves 150 and 12. The first row spends the balance to exactly zero.
    /// </summary>
    [Theory]
    [MemberData(nameof(Purchases))]
    public void Confirming_a_purchase_moves_both_balances_saves_them_and_updates_both_labels(int coins, int gems, int item, int coinsAfter, int gemsAfter)
    {
        var s = NewStore(coins, gems);
        s.OpenStore(false);
        Host.Step();
        var bought = s.VirtualItems[item];
        Press(s, item);

        var ask = NativeServices.ShowingDialog!;
        Assert.Equal("Confirm your purchase", ask.Title);
        Assert.Equal($"Do you want to buy {bought.Name} for {bought.ItemToUse.Amount} {bought.ItemToUse.Currency}?", ask.Message);
        Assert.Equal(new[] { "Purchase", "Cancel" }, ask.Buttons);
        // Opening the confirmation must not touch the balances; only the Purchase button does.
        Assert.Equal((coins, gems), (SaveData.Instance.Coins, SaveData.Instance.Gems));

        Assert.True(NativeServices.PressButton("Purchase"));
        Host.Step();

        Assert.Equal((coinsAfter, gemsAfter), (SaveData.Instance.Coins, SaveData.Instance.Gems));
        Assert.Equal((coinsAfter, gemsAfter), Saved());
        Assert.Equal((coinsAfter.ToString(), gemsAfter.ToString()), (s.Coins!.text, s.Gems!.text));
        var done = NativeServices.ShowingDialog!;
        Assert.Equal("Item Purchased", done.Title);
        Assert.Equal($"{bought.Name} has been purchased and {bought.ItemToGive.Amount} {bought.ItemToGive.Currency} have been to your inventory.", done.Message);
        Assert.Equal(new[] { "Ok" }, done.Buttons);
    }

    /// <summary>Every pair of a pack one way (the first three) and a pack the other way (the last three), in either order.</summary>
    public static TheoryData<int, int> RoundTrips()
    {
        var pairs = new TheoryData<int, int>();
        // Of the 36 combinations, the condition keeps those with one index below 3 and the other
        // not, which leaves 18: nine in each order.
        for (int there = 0; there < 6; there++)
            for (int back = 0; back < 6; back++)
                if (there < 3 != back < 3) pairs.Add(there, back);
        return pairs;
    }

    /// <summary>
    /// The price rule is cross-multiplied to avoid fractions: what the two packs give, multiplied,
    /// may not exceed what they cost, multiplied. For 100 coins to 5 gems and 5 gems to 50 coins
    /// that is 5 × 50 = 250 against 100 × 5 = 500. The products are taken as long so that large
    /// packs cannot overflow the comparison. The same pair is then bought for real through the
    /// dialogs.
    /// </summary>
    [Theory]
    [MemberData(nameof(RoundTrips))]
    public void No_round_trip_through_the_store_ends_with_more_than_it_started_with(int there, int back)
    {
        var items = StorePanel.Items();
        Assert.Equal(6, items.Count);
        var (go, come) = (items[there], items[back]);
        // The second pack must pay with what the first one gives and give back what it cost;
        // otherwise multiplying the amounts would compare different currencies.
        Assert.Equal((go.ItemToUse.Currency, go.ItemToGive.Currency), (come.ItemToGive.Currency, come.ItemToUse.Currency));
        // Whatever the two packs' sizes, one of them bought back never pays more than the other cost: a run of such
        // trades cannot grow either balance, however long it goes on.
        Assert.True((long)go.ItemToGive.Amount * come.ItemToGive.Amount <= (long)go.ItemToUse.Amount * come.ItemToUse.Amount,
            $"{go.Name} then {come.Name} turns {go.ItemToUse.Amount * come.ItemToUse.Amount} {go.ItemToUse.Currency} into {go.ItemToGive.Amount * come.ItemToGive.Amount}");

        // Played through the store: enough of the first pack for the second to be bought at least once, then as much
        // of the second as the balance allows, twice over.
        var start = go.ItemToUse.Amount * Math.Max(1, (come.ItemToUse.Amount + go.ItemToGive.Amount - 1) / go.ItemToGive.Amount);
        // The division in start rounds up to whole packs. If the second pack cost 12 and the first
        // gave 5, (12 + 5 - 1) / 5 = 3 purchases would be needed, so start would be three times
        // the first pack's price.
        bool payInCoins = go.ItemToUse.Currency == CurrencyTypes.Coins;
        var s = NewStore(coins: payInCoins ? start : 0, gems: payInCoins ? 0 : start);
        s.OpenStore(false);
        int Balance(CurrencyTypes c) => c == CurrencyTypes.Coins ? SaveData.Instance.Coins : SaveData.Instance.Gems;
        // One purchase takes two answers, and the second dialog has to be closed before the next
        // press. Asserting both buttons also proves that both dialogs appeared.
        void Buy(int item)
        {
            Press(s, item);
            Assert.True(NativeServices.PressButton("Purchase"));
            Host.Step();
            Assert.True(NativeServices.PressButton("Ok"));
            Host.Step();
        }
        // Each loop ends because every purchase lowers the balance it tests. With the two packs of
        // 100 coins and 5 gems, 100 coins become 5 gems and then 50 coins; the second trip can buy
        // nothing and leaves 50.
        for (int trip = 0; trip < 2; trip++)
        {
            while (Balance(go.ItemToUse.Currency) >= go.ItemToUse.Amount) Buy(there);
            while (Balance(come.ItemToUse.Currency) >= come.ItemToUse.Amount) Buy(back);
            Assert.True(Balance(go.ItemToUse.Currency) <= start, $"trip {trip + 1}: {Balance(go.ItemToUse.Currency)} {go.ItemToUse.Currency} from {start}");
        }
        // Stricter than the product rule above, which would also allow breaking even: here the
        // player must really have lost something.
        Assert.True(Balance(go.ItemToUse.Currency) < start, "two round trips cost nothing");
        // Less than one pack's price is left in the other currency, so the loss just checked is
        // not merely a balance still waiting to be changed back.
        Assert.True(Balance(come.ItemToUse.Currency) < come.ItemToUse.Amount);
    }

    [Fact]
    public void Each_balance_change_is_saved_on_its_own()
    {
        var s = NewStore(coins: 100);
        s.OpenStore(false);
        Press(s, GemsForCoins);
        var written = new List<(int, int)>();
        // Recording at the FlushFolder step gives one entry per save, and by then the file read by
        // Saved already holds the new balances. Checking only after the purchase would show the
        // final pair and hide the save in between.
        AtomicFile.FaultHook = step => { if (step == AtomicFile.Step.FlushFolder) written.Add(Saved()); };
        NativeServices.PressButton("Purchase");
        Host.Step();
        // The hook belongs to the type and not to this store, so it is removed before other saves
        // can add to the list.
        AtomicFile.FaultHook = null;

        // The price leaves first, then the gems arrive, each in its own save.
        Assert.Equal(new[] { (0, 0), (0, 5) }, written);
    }

    /// <summary>
    /// The first two rows are one short of the price, 99 of 100 coins and 4 of 5 gems, and so fix
    /// the boundary from below; the purchase table holds the exact price.
    /// </summary>
    [Theory]
    [InlineData(99, 0, GemsForCoins, "You don't have enough Coins.")]
    [InlineData(0, 4, CoinsForGems, "You don't have enough Gems.")]
    [InlineData(0, 0, CoinsForGems, "You don't have enough Gems.")]
    public void Too_little_currency_says_so_and_changes_nothing(int coins, int gems, int item, string message)
    {
        var s = NewStore(coins, gems);
        s.OpenStore(false);
        Press(s, item);

        var shown = NativeServices.ShowingDialog!;
        Assert.Equal(("Uhh Ohh !", message), (shown.Title, shown.Message));
        Assert.Equal(new[] { "Ok" }, shown.Buttons);
        // A refused item is not kept: tempID is -1, which is no valid index. After a cancelled
        // confirmation it still holds the item's index.
        Assert.Equal(-1, s.tempID);
        Assert.True(NativeServices.PressButton("Ok"));
        Host.Step();
        Assert.Null(NativeServices.ShowingDialog);
        Assert.Equal((coins, gems), (SaveData.Instance.Coins, SaveData.Instance.Gems));
        Assert.Equal((coins, gems), Saved());
    }

    [Fact]
    public void Cancelling_the_confirmation_changes_nothing_and_keeps_the_item_waiting()
    {
        var s = NewStore(coins: 500);
        s.OpenStore(false);
        Press(s, GemsForCoins);
        Assert.True(NativeServices.PressButton("Cancel"));
        Host.Step();

        Assert.Null(NativeServices.ShowingDialog);
        Assert.Equal(GemsForCoins, s.tempID);
        Assert.Equal((500, 0), (SaveData.Instance.Coins, SaveData.Instance.Gems));
        Assert.Equal(("500", "0"), (s.Coins!.text, s.Gems!.text));
    }

    /// <summary>
    /// Closing does not return to the scale found on opening. In the last row the store opens at
    /// 0.01 and leaves that alone, yet closing sets the configured default, so a screen paused
    /// underneath does not stay paused.
    /// </summary>
    [Theory]
    [InlineData(true, 1f, 0.01f)]
    [InlineData(false, 1f, 1f)]
    [InlineData(false, 0.01f, 0.01f)]   // opened over a paused screen without stopping time: still paused while open
    public void Stopping_time_pauses_and_closing_always_restores_the_default_time_scale(bool stopTime, float before, float whileOpen)
    {
        var s = NewStore();
        // Set once the store exists, so that OpenStore is the only call between this value and the
        // check.
        Time.timeScale = before;
        s.OpenStore(stopTime);
        Assert.Equal(whileOpen, Time.timeScale);
        s.CloseStore();
        Assert.Equal(FGLSettings.GetDefaultTimeScale(), Time.timeScale);
        Assert.False(s.StorePanel!.activeSelf);
    }

    [Fact]
    public void Opening_again_builds_no_more_buttons_and_a_second_store_removes_itself()
    {
        var s = NewStore();
        s.OpenStore(false);
        Host.Step();
        // A copy is needed: comparing with the live list itself would pass however many buttons
        // were added.
        var first = s.VirtualButtons.ToList();
        s.CloseStore();
        s.OpenStore(true);
        s.CloseStore();
        s.OpenStore(false);
        Host.Step();
        Assert.Equal(first, s.VirtualButtons);
        // The child count catches buttons that were added to the container without being entered
        // in the list.
        Assert.Equal(first.Count, Container(s).childCount);

        // A later scene brings its own store along.
        Host.Runtime.Scenes.LoadScene(MainMenuScene.Name);
        Host.Step(2);
        // Instantiating the template stands for a scene that contains its own store. After one
        // step the earlier instance must still be the registered one, the only one found, and
        // still open with its buttons.
        EngineObject.Instantiate(Host.Runtime.Templates.Get(StorePanel.StoreTemplate)!);
        Host.Step();

        Assert.Same(s, FGL_StoreManager.Instance);
        Assert.Single(EngineObject.FindObjectsOfType<FGL_StoreManager>());
        Assert.Equal(first, s.VirtualButtons);
        Assert.Equal(first.Count, Container(s).childCount);
        Assert.True(s.StorePanel!.activeInHierarchy);
    }

    [Fact]
    public void Balances_bought_in_one_run_are_there_in_the_next()
    {
        var s = NewStore(coins: 1000, gems: 1);
        s.OpenStore(false);
        Press(s, GemsForCoins);
        NativeServices.PressButton("Purchase");
        Host.Step();

        // The new run has to take its balances from the save file: 1000 - 100 coins and 1 + 5 gems
        // give the 900 and 6 checked below.
        NewRun();
        var again = NewStoreWithoutReset();
        again.OpenStore(false);
        Host.Step();
        Assert.Equal((900, 6), (SaveData.Instance.Coins, SaveData.Instance.Gems));
        Assert.Equal(("900", "6"), (again.Coins!.text, again.Gems!.text));
    }

    /// <summary>
    /// Does what NewStore does but leaves the balances as StartGame loaded them; NewStore would
    /// overwrite the very values under test.
    /// </summary>
    private FGL_StoreManager NewStoreWithoutReset()
    {
        StartGame();
        StorePanel.EnsurePersistentObject();
        Host.Step();
        return FGL_StoreManager.Instance!;
    }

    [Fact]
    public void The_menu_store_button_and_the_demo_hook_open_the_store_and_say_when_there_is_none()
    {
        // Written before the scene opens, with logging switched on, because the last checks look
        // for a logged message.
        WriteSettings(new JsonObject { ["EnableLogs"] = true });
        Open(MainMenuScene.Name);
        Host.Step();
        var store = FGL_StoreManager.Instance!;
        var menu = EngineObject.FindObjectOfType<FGL_MainMenu>()!;
        // Looks for the button inside the menu first, inactive ones included, and then among the
        // buttons of the whole scene. It goes by a name containing "Store", so renaming the button
        // breaks the lookup.
        var storeButton = menu.GetComponentsInChildren<Button>(includeInactive: true).FirstOrDefault(b => b.name.Contains("Store"))
            ?? EngineObject.FindObjectsOfType<Button>().First(b => b.name.Contains("Store"));
        float timeScale = Time.timeScale;
        storeButton.onClick.Invoke();
        Host.Step();
        Assert.True(store.StorePanel!.activeInHierarchy);
        Assert.Equal(timeScale, Time.timeScale);   // the menu opens it without stopping time
        // Closed again so that the demo hook has to open the panel itself for the next check to
        // pass.
        store.CloseStore();

        var demo = new GameObject("Demo").AddComponent<FGL_Demo>();
        demo.OpenStore();
        Assert.True(store.StorePanel.activeSelf);
        store.CloseStore();

        // Destruction takes effect with the step. After it, both entry points must return normally
        // and report the absence, the menu in the log and the demo as a warning.
        EngineObject.Destroy(store.gameObject);
        Host.Step();
        menu.OpenGameStore();
        demo.OpenStore();
        Assert.Contains(Logs, l => l.Message == "Forgeline: FGL_StoreManager is not present in the scene or it is disabled: OpenGameStore()");
        Assert.Contains(Warnings, m => m == "StoreManager Instace not found !");
    }

    [Theory]
    [InlineData(Orientation.Landscape, 1920, 1080)]
    [InlineData(Orientation.Portrait, 1080, 1920)]
    public void The_window_the_balances_and_every_card_fit_without_overlapping(Orientation orientation, int width, int height)
    {
        // Orientation and screen size come before NewStore, so the store is built and laid out
        // under them.
        SharedUtils.GameOrientation = orientation;
        Host.Runtime.Screen.Width = width;
        Host.Runtime.Screen.Height = height;
        var s = NewStore();
        s.OpenStore(false);
        Host.Step(2);

        var window = UiLayout.ScreenRectOf(s.StorePanel!.transform.Find("Window")!, out _);
        Assert.True(window.x >= 0 && window.y >= 0 && window.xMax <= width && window.yMax <= height, $"window {window} outside {width}×{height}");
        // The balances are measured by the parent of each label, so the whole box around the
        // number has to fit and not just the text.
        var parts = new List<Transform> { s.Coins!.transform.parent!, s.Gems!.transform.parent!, s.StorePanel.transform.Find("Window")!.Find("CloseButton")! };
        parts.AddRange(s.VirtualButtons.Select(b => b.transform));
        var rects = parts.Select(p => UiLayout.ScreenRectOf(p, out _)).ToArray();
        // The minimum width matters because a card collapsed to nothing would lie inside the
        // window and overlap nothing, passing the other checks.
        foreach (var r in rects)
            Assert.True(r.x >= window.x && r.y >= window.y && r.xMax <= window.xMax && r.yMax <= window.yMax && r.width > 40, $"{r} is not inside {window}");
        // Starting j after i compares each pair once and no part with itself. The comparisons are
        // strict, so parts that only touch, such as 0 to 100 beside 100 to 200, do not count as
        // overlapping.
        for (int i = 0; i < rects.Length; i++)
        for (int j = i + 1; j < rects.Length; j++)
        {
            var (a, b) = (rects[i], rects[j]);
            Assert.False(a.x < b.xMax && b.x < a.xMax && a.y < b.yMax && b.y < a.yMax, $"{parts[i].name} {a} overlaps {parts[j].name} {b}");
        }
    }
}
