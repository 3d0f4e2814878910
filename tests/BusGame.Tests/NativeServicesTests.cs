/*
 * Shows alerts, share sheets and the review prompt through NativeServices, presses their buttons
 * by label or with the simulated pointer, and checks what is left on screen and what was run. Show
 * puts a dialog in a queue; ShowingDialog describes the one in front and QueuedDialogs counts
 * those waiting. A press closes the front dialog, runs its action and brings up the next one
 * within the same call. Tests step Host after the first Show, and again where the pointer or
 * layout needs a frame.
 */
using System.Numerics;
using CityBus.Engine;
using CityBus.Platform;

namespace CityBus.Tests;

public sealed class NativeServicesTests : GameTest
{
    /// <summary>
    /// Buttons keep the order given and the cancel button "Ok" comes last, so an alert made without
    /// buttons still has one to press.
    /// </summary>
    private static void Alert(string title, string message, params (string Label, Action? Action)[] buttons)
    {
        var d = NativeServices.CreateAlertDialog().SetTitle(title).SetMessage(message);
        foreach (var (label, action) in buttons) d.AddButton(label, action);
        d.AddCancelButton("Ok");
        d.Show();
    }

    /// <summary>Moves the real pointer to the centre of a button of the dialog and clicks.</summary>
    private void ClickWithPointer(Vector2 at)
    {
        // Takes any screen point, such as the corner (5, 5), not just a button's centre. The
        // position is set before the tap, and the step lets the UI handle the click before the
        // caller checks its effect.
        Host.Runtime.Input.MousePosition = at;
        Host.Runtime.Input.Tap(KeyCode.Mouse0);
        Host.Step();
    }

    [Fact]
    public void A_pressed_button_closes_the_dialog_and_then_runs_its_action_once()
    {
        var seen = new List<NativeDialogSnapshot?>();
        // The action records what is showing at the moment it runs. A single null in the list
        // therefore proves two things: the dialog was closed before its action ran, and the action
        // ran once.
        Alert("Buy?", "Spend 100 coins.", ("Buy", () => seen.Add(NativeServices.ShowingDialog)));
        Host.Step();

        var shown = NativeServices.ShowingDialog!;
        Assert.Equal(("Buy?", "Spend 100 coins."), (shown.Title, shown.Message));
        Assert.Equal(new[] { "Buy", "Ok" }, shown.Buttons);

        // Fetched before the press, because FindButton looks in the showing dialog and the old
        // control is needed afterwards.
        var buy = NativeServices.FindButton("Buy")!;
        Assert.True(NativeServices.PressButton("Buy"));
        // The same control again, and the label again: the dialog is gone, nothing runs twice.
        Assert.False(Host.Runtime.Ui.Click(buy));
        Assert.False(NativeServices.PressButton("Buy"));
        Host.Step(2);

        Assert.Equal(new NativeDialogSnapshot?[] { null }, seen);
        Assert.Null(NativeServices.ShowingDialog);
    }

    [Fact]
    public void Dialogs_queue_and_show_one_at_a_time_in_order()
    {
        var order = new List<string>();
        Alert("First", "", ("Next", () => { order.Add("first"); Alert("From first", ""); }));
        Alert("Second", "", ("Next", () => order.Add("second")));
        Host.Step();

        Assert.Equal("First", NativeServices.ShowingDialog!.Title);
        // The showing dialog is not counted: two were shown, one is in front, so one waits.
        Assert.Equal(1, NativeServices.QueuedDialogs);
        Assert.True(NativeServices.PressButton("Next"));
        Host.Step();
        // A dialog shown from an action waits behind the ones already queued.
        Assert.Equal("Second", NativeServices.ShowingDialog!.Title);
        Assert.True(NativeServices.PressButton("Next"));
        Host.Step();
        Assert.Equal("From first", NativeServices.ShowingDialog!.Title);
        Assert.True(NativeServices.PressButton("Ok"));
        Host.Step();

        Assert.Equal(new[] { "first", "second" }, order);
        Assert.Null(NativeServices.ShowingDialog);
        Assert.Equal(0, NativeServices.QueuedDialogs);
    }

    [Fact]
    public void The_backdrop_takes_every_click_below_while_the_real_pointer_works_the_dialog()
    {
        var canvas = UiFactory.CreateCanvas("Menu", 500);
        int below = 0;
        var under = UiFactory.Button(canvas.transform, "Under", "Under", Color.gray);
        // Covers the whole canvas, so a click anywhere that gets past the dialog raises the
        // counter.
        under.rectTransform!.Stretch();
        under.onClick.AddListener(() => below++);
        bool ok = false;
        NativeServices.CreateAlertDialog().SetTitle("Hello").AddCancelButton("Ok", () => ok = true).Show();
        Host.Step();

        var root = GameObject.Find("NativeServices")!;
        Assert.Equal(NativeServices.SortingOrder, root.GetComponent<Canvas>()!.sortingOrder);
        // Allows 501 to 999 here: above the menu's canvas at 500 and below 1000.
        Assert.InRange(NativeServices.SortingOrder, canvas.sortingOrder + 1, 999);

        ClickWithPointer(new Vector2(5, 5));
        // Clicking the control directly is refused too, so the dialog blocks more than the
        // pointer's own path.
        Assert.False(Host.Runtime.Ui.Click(under));
        Assert.Equal(0, below);

        ClickWithPointer(NativeServices.FindButton("Ok")!.rectTransform!.screenRect.center);
        Assert.True(ok);
        Host.Step();
        // The same corner now reaches the button, which shows that the earlier zero came from the
        // dialog and not from a click that missed.
        ClickWithPointer(new Vector2(5, 5));
        Assert.Equal(1, below);
    }

    [Fact]
    public void Dialogs_survive_scene_loads_and_pause_nothing()
    {
        Host.Runtime.Scenes.Register("Other", () => new GameObject("Other scene"));
        bool pressed = false;
        NativeServices.CreateAlertDialog().SetTitle("Still here").AddButton("Go", () => pressed = true).Show();
        Host.Step();
        float before = Time.time;

        SceneManager.LoadScene("Other");
        Host.Run(1);

        // Proves that the load took place; without it, a dialog that is still there would show
        // nothing.
        Assert.NotNull(GameObject.Find("Other scene"));
        Assert.True(GameObject.Find("NativeServices")!.IsPersistent);
        Assert.Equal(1f, Time.timeScale);
        // Run(1) covers about one second, and the 0.9 leaves room for frame rounding. A dialog
        // that stopped the clock would leave the difference near zero.
        Assert.True(Time.time - before > 0.9f);
        Assert.Equal("Still here", NativeServices.ShowingDialog?.Title);
        Assert.True(NativeServices.PressButton("Go"));
        Assert.True(pressed);
    }

    [Fact]
    public void A_dialog_without_buttons_can_still_be_closed_and_a_failing_action_does_not_stall_the_queue()
    {
        NativeServices.CreateAlertDialog().SetTitle("Bare").Show();
        Alert("Throws", "", ("Boom", () => throw new InvalidOperationException("boom")));
        Alert("After", "");
        Host.Step();

        // A dialog without buttons is given "OK", a different label from the "Ok" that the Alert
        // helper adds.
        Assert.Equal(new[] { "OK" }, NativeServices.ShowingDialog!.Buttons);
        Assert.True(NativeServices.PressButton("OK"));
        // No step between the presses: closing "Bare" brings up "Throws" at once. The press still
        // returns true although the action throws, since the exception is caught and logged with
        // the button's label and its message.
        Assert.True(NativeServices.PressButton("Boom"));
        Assert.Contains(Errors, e => e.Contains("\"Boom\"") && e.Contains("boom"));
        Assert.Equal("After", NativeServices.ShowingDialog?.Title);
    }

    [Theory]
    [InlineData(AlertDialogStyle.Default)]
    [InlineData(AlertDialogStyle.ActionSheet)]
    public void A_very_long_message_keeps_the_dialog_and_its_buttons_on_screen(AlertDialogStyle style)
    {
        // 300 sentences of 27 characters joined by spaces make 8,399 characters, far more than a
        // panel can show at once.
        NativeServices.CreateAlertDialog(style).SetTitle("Terms").SetMessage(string.Join(" ", Enumerable.Repeat("Lorem ipsum dolor sit amet.", 300)))
            .AddButton("Accept", null).AddButton("Read later", null).AddCancelButton("Decline").Show();
        Host.Step();

        var panel = GameObject.Find("NativeServices/Dialog/Panel")!.GetComponent<RectTransform>()!.screenRect;
        Assert.True(panel.y >= 0 && panel.yMax <= Host.Runtime.Screen.Height, $"panel {panel} leaves the window");
        Assert.True(NativeServices.PressButton("Decline"));
    }

    [Fact]
    public void The_shown_dialog_keeps_what_it_was_built_with()
    {
        var d = NativeServices.CreateAlertDialog().SetTitle("Before").AddButton("A", null);
        d.Show();
        // Changed after Show but before the first step, so the dialog must take its content when
        // Show is called, not when it is first drawn.
        d.SetTitle("After").AddButton("B", null);
        Host.Step();
        Assert.Equal("Before", NativeServices.ShowingDialog!.Title);
        Assert.Equal(new[] { "A" }, NativeServices.ShowingDialog.Buttons);
    }

    /// <summary>
    /// Copy counts as a completed share and puts the text, a line break and the address on the
    /// clipboard. Cancel leaves the clipboard at null.
    /// </summary>
    [Theory]
    [InlineData("Copy", ShareSheetResult.Done, "City Bus\n Get this game now , It is awesome !\nhttps://play.example/citybus")]
    [InlineData("Cancel", ShareSheetResult.Cancelled, null)]
    public void The_share_sheet_copies_text_and_address_or_cancels(string press, ShareSheetResult expected, string? clipboard)
    {
        var results = new List<ShareSheetResult>();
        NativeServices.CreateShareSheet()
            .AddText("City Bus\n Get this game now , It is awesome !")
            .AddURL("https://play.example/citybus")
            .SetCompletionCallback(results.Add)
            .Show();
        Host.Step();

        var shown = NativeServices.ShowingDialog!;
        Assert.Equal(new[] { "Copy", "Cancel" }, shown.Buttons);
        Assert.Contains("https://play.example/citybus", shown.Message);
        // Showing the sheet must not report a result; the callback waits for a press.
        Assert.Empty(results);

        Assert.True(NativeServices.PressButton(press));
        Host.Step();
        Assert.Equal(new[] { expected }, results);
        Assert.Equal(clipboard, Platform.GetClipboardText());
        Assert.Null(NativeServices.ShowingDialog);
    }

    [Fact]
    public void A_share_completion_can_show_the_next_alert()
    {
        // The sheet is already closed when its callback runs, so an alert raised there is showing
        // right after the press, with no step between. Without an address the clipboard holds just
        // "t", with no line break after it.
        NativeServices.CreateShareSheet().AddText("t").SetCompletionCallback(r =>
        {
            if (r == ShareSheetResult.Done) Alert("Share Successfull", "Thank you for sharing our game.");
        }).Show();
        Host.Step();
        Assert.True(NativeServices.PressButton("Copy"));
        Assert.Equal("t", Platform.GetClipboardText());
        Assert.Equal(("Share Successfull", "Thank you for sharing our game."), (NativeServices.ShowingDialog?.Title, NativeServices.ShowingDialog?.Message));
    }

    /// <summary>
    /// The line runs between three and four stars: 4 and 5 open the store page, while 1, 3 and "Not
    /// now" only close the prompt.
    /// </summary>
    [Theory]
    [InlineData("Star 1", false)]
    [InlineData("Star 3", false)]
    [InlineData("Star 4", true)]
    [InlineData("Star 5", true)]
    [InlineData("Not now", false)]
    public void The_review_prompt_sends_high_ratings_to_the_store(string press, bool opens)
    {
        // The platform decides which address is used, so both settings are in place before the
        // prompt is requested.
        FGLSettings.Instance.Platform = Platforms.Google;
        FGLSettings.Instance.RateUs_Google = "https://play.example/store/citybus";
        NativeServices.RequestStoreReview();
        Host.Step();

        var shown = NativeServices.ShowingDialog!;
        Assert.Equal("Enjoying City Bus?", shown.Title);
        Assert.Equal(new[] { "Star 1", "Star 2", "Star 3", "Star 4", "Star 5", "Not now" }, shown.Buttons);

        Assert.True(NativeServices.PressButton(press));
        Assert.Null(NativeServices.ShowingDialog);
        Assert.Equal(opens ? new[] { "https://play.example/store/citybus" } : Array.Empty<string>(), Platform.OpenedUrls);
    }

    [Fact]
    public void A_rating_address_that_is_not_a_web_page_is_refused_with_a_warning()
    {
        FGLSettings.Instance.Platform = Platforms.UDP;
        NativeServices.RequestStoreReview();
        Host.Step();
        // The press itself succeeds although no page opens; the refusal shows in the warnings
        // alone.
        Assert.True(NativeServices.PressButton("Star 5"));
        Assert.Empty(Platform.OpenedUrls);
        Assert.Contains(Warnings, w => w.Contains("UPD RateUs"));
    }

    [Fact]
    public void Hovering_a_star_lights_it_and_the_ones_before_it()
    {
        NativeServices.RequestStoreReview();
        Host.Step();
        // The pointer only moves and nothing is tapped, so the colours come from hovering; the
        // step lets the UI notice the new position.
        Host.Runtime.Input.MousePosition = NativeServices.FindButton("Star 3")!.rectTransform!.screenRect.center;
        Host.Step();

        // A star counts as lit when its Icon child has the palette's yellow. With the pointer on
        // star 3, stars 1 to 3 give true and 4 and 5 give false.
        var lit = Enumerable.Range(1, 5)
            .Select(i => NativeServices.FindButton("Star " + i)!.transform.Find("Icon")!.gameObject.GetComponent<Image>()!.color)
            .Select(c => c == Content.Theme.Palette.Yellow).ToArray();
        Assert.Equal(new[] { true, true, true, false, false }, lit);
    }
}
