/*
 * Drives buttons, sliders, dropdowns, toggles and their event lists through simulated pointer
 * input and checks values, callbacks and drawn colours. A test builds a UiFixture, creates a
 * control under its root, moves or presses the pointer, and then compares what listeners recorded
 * with the control's state. The fixture is disposed at the end of the test, so no control outlives
 * it. Two tests of listener lists call Invoke on an event object directly, without a pointer.
 * Positions are in pixels from the top-left corner.
 */
using System.Numerics;

namespace CityBus.Engine.Tests.UI;

public class ControlTests
{
    /// <summary>
    /// Lies clear of the 300 × 100 buttons placed at (100, 100), which end at (400, 200), so a
    /// press or move here cannot touch them.
    /// </summary>
    private static readonly Vector2 Outside = new(1800, 1000);

    /// <summary>
    /// The click count travels in a one-element array because a lambda cannot capture an out
    /// parameter. Listener and caller hold the same array, so clicks[0] stays current after this
    /// method returns. The name doubles as the label text.
    /// </summary>
    private static Button MakeButton(UiFixture f, Transform parent, string name, Vector2 pos, out int[] clicks)
    {
        var b = UiFactory.Button(parent, name, name, Color.white);
        b.rectTransform!.Place(Vector2.Zero, pos, new(300, 100));
        var count = new int[1];
        b.onClick.AddListener(() => count[0]++);
        clicks = count;
        return b;
    }

    [Theory]
    [InlineData(true, true, 1)]
    [InlineData(false, true, 0)]
    [InlineData(true, false, 0)]
    [InlineData(false, false, 0)]
    public void Button_clicks_only_on_press_and_release_over_it(bool pressInside, bool releaseInside, int expected)
    {
        // A click needs both halves of the gesture on the button. Pressing inside and releasing
        // outside cancels it, and releasing inside after a press that began elsewhere does not
        // count.
        using var f = new UiFixture();
        var b = MakeButton(f, f.Root, "B", new(100, 100), out var clicks);
        var inside = UiFixture.Center(b);
        f.Press(pressInside ? inside : Outside);
        f.Host.Step(3); // held: nothing repeats
        f.Release(releaseInside ? inside : Outside);
        // Extra frames after the release would expose a click that arrives late or twice.
        f.Host.Step(2);
        Assert.Equal(expected, clicks[0]);
    }

    [Fact]
    public void A_tap_within_one_frame_clicks_once()
    {
        using var f = new UiFixture();
        var b = MakeButton(f, f.Root, "B", new(100, 100), out var clicks);
        // The position is set before the tap because press and release fall within a single frame,
        // leaving no later frame in which to move onto the button.
        f.Rt.Input.MousePosition = UiFixture.Center(b);
        f.Rt.Input.Tap(KeyCode.Mouse0);
        f.Host.Step(3);
        Assert.Equal(1, clicks[0]);
    }

    [Theory]
    [InlineData("button not interactable")]
    [InlineData("group not interactable")]
    [InlineData("button disabled")]
    public void Controls_that_cannot_interact_swallow_the_click(string how)
    {
        using var f = new UiFixture();
        // Under and Over share the same rectangle, and Over is drawn later. If Over merely dropped
        // out of hit testing when it cannot interact, the click would fall through to Under and
        // its count would rise.
        var under = MakeButton(f, f.Root, "Under", new(100, 100), out var underClicks);
        var panel = UiFactory.Create("Panel", f.Root);
        panel.GetComponent<RectTransform>()!.Stretch();
        // The group sits on the parent panel, so the second case checks that a button inherits the
        // blocked state from above while its own interactable flag stays true.
        var group = panel.AddComponent<CanvasGroup>();
        var over = MakeButton(f, panel.transform, "Over", new(100, 100), out var overClicks);
        switch (how)
        {
            case "button not interactable": over.interactable = false; break;
            case "group not interactable": group.interactable = false; break;
            case "button disabled": over.enabled = false; break;
        }
        f.Click(UiFixture.Center(over));
        Assert.Equal(0, overClicks[0]);
        Assert.Equal(0, underClicks[0]);
        Assert.False(over.IsInteractable());
        // The scripted path must refuse as well: Click returns false and runs no listener, which
        // the repeated count below confirms.
        Assert.False(f.Rt.Ui.Click(over));
        Assert.Equal(0, overClicks[0]);
    }

    [Fact]
    public void Scripted_click_respects_what_covers_the_button()
    {
        using var f = new UiFixture();
        var b = MakeButton(f, f.Root, "B", new(100, 100), out var clicks);
        Assert.True(f.Rt.Ui.Click(b));
        Assert.Equal(1, clicks[0]);
        // The cover spans (50, 50) to (550, 550) and hides the whole button. Click reports false
        // instead of reaching through it, so a script can press only what a user could.
        var cover = f.Panel("Cover", f.Root, Vector2.Zero, new(50, 50), new(500, 500));
        Assert.False(f.Rt.Ui.Click(b));
        Assert.Equal(1, clicks[0]);
        _ = cover;
    }

    [Fact]
    public void Button_tints_its_graphic_by_state()
    {
        using var f = new UiFixture();
        var b = MakeButton(f, f.Root, "B", new(100, 100), out _);
        // The edited colour block has to be assigned back to the button. The same local is changed
        // and assigned once more further down.
        var cb = b.colors;
        cb.highlightedColor = new Color(0.9f, 0.9f, 0.9f);
        cb.pressedColor = new Color(0.5f, 0.5f, 0.5f);
        cb.disabledColor = new Color(0.3f, 0.3f, 0.3f, 0.5f);
        b.colors = cb;
        var img = (Image)b.targetGraphic!;
        // Tints multiply the graphic's own colour channel by channel. Pure red under the 0.9
        // highlight draws as (0.9, 0, 0), and under the disabled tint as (0.3, 0, 0) with alpha 1
        // × 0.5 = 0.5.
        img.color = new Color(1, 0, 0);

        // The button's background is the first rectangle in the command list; its label comes out
        // as a text command and is skipped by the filter.
        Color Drawn() => f.Draw().First(c => c.Kind == UiDrawKind.Rect).Color;
        f.MoveTo(Outside);
        Assert.Equal(new Color(1, 0, 0), Drawn());
        f.MoveTo(UiFixture.Center(b));
        Assert.Equal(new Color(0.9f, 0, 0), Drawn());
        f.Press(UiFixture.Center(b));
        Assert.Equal(new Color(0.5f, 0, 0), Drawn());
        f.Release(UiFixture.Center(b));
        // The pointer is still over the button after the release, so this also shows that the
        // disabled tint takes precedence over the highlight.
        b.interactable = false;
        Assert.Equal(new Color(0.3f, 0, 0, 0.5f), Drawn());

        // A hover tint above 1 brightens a colour that has room to grow.
        b.interactable = true;
        cb.highlightedColor = new Color(1.25f, 1.25f, 1.25f);
        b.colors = cb;
        img.color = new Color(0.4f, 0.2f, 0);
        f.MoveTo(UiFixture.Center(b));
        var lit = Drawn();
        // 0.4 × 1.25 = 0.5 and 0.2 × 1.25 = 0.25, so the tint itself is not cut off at 1.
        Assert.Equal(0.5f, lit.r, 4);
        Assert.Equal(0.25f, lit.g, 4);
        Assert.Equal(0f, lit.b, 4);
    }

    [Theory]
    [InlineData(0f, 1f, false, 0.25f, 0.75f, 0.25f, 0.75f)]
    [InlineData(0f, 10f, true, 0.22f, 0.68f, 2f, 7f)]
    [InlineData(-1f, 1f, false, 0.5f, 1.4f, 0f, 1f)]
    public void Slider_follows_press_and_drag_on_its_track(float min, float max, bool whole, float pressAt, float dragTo, float afterPress, float afterDrag)
    {
        // The value is min + t × (max − min), rounded for whole numbers and held in range. On 0 to
        // 10, a press at 0.22 gives 2.2 and so 2, and a drag to 0.68 gives 6.8 and so 7. On −1 to
        // 1, a press at 0.5 gives 0, and a drag to 1.4, past the end of the track, stops at 1.
        using var f = new UiFixture();
        var s = UiFactory.Slider(f.Root, "S", min, max, min);
        s.wholeNumbers = whole;
        var seen = new List<float>();
        s.onValueChanged.AddListener(seen.Add);
        // The handle's parent is the track the pointer is measured against, so its screen
        // rectangle turns a fraction into a pixel position. Fractions above 1 lie beyond its right
        // end.
        var track = s.handleRect!.transform.parent!.gameObject.GetComponent<RectTransform>()!.screenRect;
        Vector2 At(float t) => new(track.x + t * track.width, track.center.Y);

        f.Press(At(pressAt));
        Assert.Equal(afterPress, s.value, 4);
        // The halfway stop makes the drag take more than one move. It may raise an event of its
        // own, which is why only the first and last recorded values are compared below.
        f.MoveTo(At((pressAt + dragTo) / 2));
        f.MoveTo(At(dragTo));
        Assert.Equal(afterDrag, s.value, 4);
        f.Release(At(dragTo));
        // Once released, the slider must ignore the pointer even when it travels back to the start
        // of the track.
        f.MoveTo(At(0));
        Assert.Equal(afterDrag, s.value, 4);

        Assert.Equal(afterPress, seen[0], 4);
        Assert.Equal(afterDrag, seen[^1], 4);
        // Pairs each recorded value with its successor: two equal neighbours would mean an event
        // fired without a change.
        Assert.All(seen.Zip(seen.Skip(1)), p => Assert.NotEqual(p.First, p.Second));
        // Fill and handle are positioned by anchors, so both must equal the normalized value, for
        // example 0.7 for a value of 7 on 0 to 10.
        Assert.Equal(s.normalizedValue, s.fillRect!.anchorMax.X, 4);
        Assert.Equal(s.normalizedValue, s.handleRect.anchorMin.X, 4);
    }

    [Fact]
    public void Slider_value_is_held_in_range_and_silent_setting_fires_nothing()
    {
        using var f = new UiFixture();
        var s = UiFactory.Slider(f.Root, "S", 0, 10, 5);
        int fired = 0;
        s.onValueChanged.AddListener(_ => fired++);
        // 42 is held to the maximum of 10 and fires once. Assigning 10 afterwards changes nothing,
        // so the count stays at 1.
        s.value = 42;
        Assert.Equal(10, s.value);
        s.value = 10;
        Assert.Equal(1, fired);
        s.SetValueWithoutNotify(3);
        Assert.Equal(3, s.value);
        Assert.Equal(1, fired);
        // Lowering the maximum below the current value of 3 pulls the value down to 2. That is a
        // real change, so listeners hear of it.
        s.maxValue = 2;
        Assert.Equal(2, s.value);
        Assert.Equal(2, fired);
    }

    [Fact]
    public void Dropdown_opens_blocks_other_input_and_chooses()
    {
        using var f = new UiFixture();
        // Stands at (1500, 100), apart from the dropdown, and serves as a witness for whether
        // clicks get past the open list.
        var other = MakeButton(f, f.Root, "Other", new(1500, 100), out var otherClicks);
        var d = UiFactory.Dropdown(f.Root, "D", new[] { "Low", "Medium", "High" });
        d.rectTransform!.Place(Vector2.Zero, new(1000, 20), new(400, 60));
        var chosen = new List<int>();
        d.onValueChanged.AddListener(chosen.Add);
        Assert.Equal("Low", d.captionText!.text);

        f.Click(UiFixture.Center(d));
        Assert.True(d.IsExpanded);
        // Outside the list the blocker takes the click: it only closes the list.
        f.Click(UiFixture.Center(other));
        Assert.False(d.IsExpanded);
        Assert.Equal(0, otherClicks[0]);
        Assert.Empty(chosen);

        f.Click(UiFixture.Center(d));
        // Item names count from zero, so Item 2 is the third option. The list hangs under the
        // blocker, so removing the blocker takes the list with it.
        var item = GameObject.Find("Dropdown Blocker/Dropdown List/Item 2")!;
        Assert.Equal("High", item.GetComponentInChildren<Text>()!.text);
        f.Click(UiFixture.Center(item.transform));
        Assert.False(d.IsExpanded);
        Assert.Null(GameObject.Find("Dropdown Blocker"));
        // Only the choice was reported; opening the list twice and dismissing it once raised
        // nothing.
        Assert.Equal(new[] { 2 }, chosen);
        Assert.Equal(2, d.value);
        Assert.Equal("High", d.captionText.text);

        // The same click that was swallowed earlier now lands, so nothing invisible is left over
        // the screen.
        f.Click(UiFixture.Center(other));
        Assert.Equal(1, otherClicks[0]);
    }

    [Fact]
    public void Dropdown_value_is_held_within_its_options()
    {
        using var f = new UiFixture();
        var d = UiFactory.Dropdown(f.Root, "D", new[] { "A", "B" });
        // With two options the highest index is 1, so 9 is held to 1. After a third option is
        // added, 2 becomes valid and is accepted.
        d.value = 9;
        Assert.Equal(1, d.value);
        d.options.Add(new Dropdown.OptionData("C"));
        d.SetValueWithoutNotify(2);
        Assert.Equal("C", d.captionText!.text);
        // Editing an option's text in place bypasses the dropdown, so the caption is refreshed
        // explicitly before it is read.
        d.options[2].text = "Renamed";
        d.RefreshShownValue();
        Assert.Equal("Renamed", d.captionText.text);
    }

    [Fact]
    public void Toggle_flips_on_click_and_shows_its_check_mark()
    {
        using var f = new UiFixture();
        var t = UiFactory.Toggle(f.Root, "T", "Sound");
        var seen = new List<bool>();
        t.onValueChanged.AddListener(seen.Add);
        // The check mark is a graphic that is switched on and off with the value; a new toggle
        // starts off with its mark hidden.
        Assert.False(t.graphic!.enabled);
        f.Click(UiFixture.Center(t));
        Assert.True(t.isOn);
        Assert.True(t.graphic.enabled);
        f.Click(UiFixture.Center(t));
        Assert.Equal(new[] { true, false }, seen);
    }

    [Fact]
    public void Handlers_may_remove_themselves_and_a_failing_one_does_not_stop_the_rest()
    {
        using var f = new UiFixture();
        var log = f.Rt.Logger.StartCapture();
        var ev = new Button.ButtonClickedEvent();
        var calls = new List<string>();
        // Declared before it is assigned so that the lambda can name itself when it unsubscribes.
        Action? once = null;
        once = () => { calls.Add("once"); ev.RemoveListener(once!); };
        ev.AddListener(once);
        ev.AddListener(() => throw new InvalidOperationException("boom"));
        ev.AddListener(() => calls.Add("last"));
        // The first call runs once, the throwing handler and last; the second runs only the latter
        // two. That gives one "once", two "last" and two logged errors. The removal happens during
        // the first call and must not make the event skip the handler that follows.
        ev.Invoke();
        ev.Invoke();
        Assert.Equal(new[] { "once", "last", "last" }, calls);
        Assert.Equal(2, log.Count(e => e.Level == LogLevel.Error && e.Message.Contains("boom")));
        // With no listeners left, invoking does nothing and the total stays at 3.
        ev.RemoveAllListeners();
        ev.Invoke();
        Assert.Equal(3, calls.Count);
    }

    /// <summary>
    /// xUnit creates a new instance of the class for each test, so this starts at zero without a
    /// reset.
    /// </summary>
    private int methodCalls;
    private void Counted(float _) => methodCalls++;

    [Fact]
    public void A_method_added_twice_is_removed_one_registration_at_a_time()
    {
        var ev = new Slider.SliderEvent();
        ev.AddListener(Counted);
        ev.AddListener(Counted);
        // Delegates compare by target and method, not by reference. The match takes away one of
        // the two registrations, leaving one call and a count of 1.
        ev.RemoveListener(Counted); // a fresh delegate for the same method still matches
        ev.Invoke(1);
        Assert.Equal(1, methodCalls);
        Assert.Equal(1, ev.ListenerCount);
    }

    /// <summary>
    /// Counts before it throws, so the test can tell a click that arrived and failed from one that
    /// never arrived.
    /// </summary>
    private sealed class Faulty : Behaviour, IPointerClickHandler
    {
        public int Calls;
        public void OnPointerClick(PointerEventData data) { Calls++; throw new InvalidOperationException("handler broke"); }
    }

    [Fact]
    public void A_throwing_pointer_handler_is_logged_and_the_next_click_still_arrives()
    {
        using var f = new UiFixture();
        var log = f.Rt.Logger.StartCapture();
        var img = f.Panel("P", f.Root, Vector2.Zero, Vector2.Zero, new(100, 100));
        // The panel covers (0, 0) to (100, 100), so both clicks at (50, 50) hit it. Two calls and
        // two logged errors show that the exception neither escapes into the frame loop nor
        // unhooks the handler.
        var faulty = img.gameObject.AddComponent<Faulty>();
        f.Click(new Vector2(50, 50));
        f.Click(new Vector2(50, 50));
        Assert.Equal(2, faulty.Calls);
        Assert.Equal(2, log.Count(e => e.Level == LogLevel.Error && e.Message.Contains("handler broke")));
    }
}
