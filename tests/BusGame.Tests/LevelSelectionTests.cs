/*
 * Tests the level selection screen, either as the real scene through OpenScene or as a small
 * hand-made panel through OpenFixture, where a test can change the controller's settings. Both
 * write the playable count, the lock setting and the saved progress before the screen is built,
 * because it chooses its start level and locks its tiles from them. The tests then press buttons
 * and read the tiles, the manager's current level and the active scene. Navigation ends in empty
 * scenes registered by the constructor, and WaitForSceneChange sits out the fade on the way there.
 */
using CityBus.Content;
using CityBus.Engine;

namespace CityBus.Tests;

public sealed class LevelSelectionTests : GameTest
{
    private static readonly string[] Targets = { "LoadingScreen", "MainMenu", "PlayerSelection", "GamePlay" };

    public LevelSelectionTests()
    {
        // The scenes are empty because only arriving matters. An empty LoadingScreen also loads
        // nothing further, so it is still the active scene when a test looks.
        foreach (var name in Targets) Host.Runtime.Scenes.Register(name, () => { });
        // Scene changes go through the real fade.
        FaderTemplates.Register(Host.Runtime);
    }

    /// <summary>Runs until the screen has left this scene and the fade has finished.</summary>
    private void WaitForSceneChange()
    {
        // Call this right after the button press, while the old scene is still active; otherwise
        // it waits for a change that has already happened.
        var from = SceneManager.GetActiveScene().name;
        Assert.True(Host.RunUntil(() => SceneManager.GetActiveScene().name != from, 5));
        Host.Run(2);
    }

    private FGL_LevelSelection OpenScene(int reached, int playable, bool lockLevels = true)
    {
        FGLSettings.Instance.PlayableLevels = playable;
        FGLSettings.Instance.LockLevels = lockLevels;
        // Replaces the whole record, so progress a test wrote to SaveData earlier is lost.
        SaveData.Instance = new SaveData { Level = reached };
        Host.Runtime.Scenes.Register(LevelSelectionScene.Name, LevelSelectionScene.Build);
        Host.Runtime.Scenes.LoadFirstScene(LevelSelectionScene.Name);
        Host.Step();
        return EngineObject.FindObjectOfType<FGL_LevelSelection>()!;
    }

    /// <summary>A hand-made panel: <paramref name="buttons"/> level buttons plus one hidden one that must be skipped.</summary>
    private FGL_LevelSelection OpenFixture(int buttons, int reached, int playable, Action<FGL_LevelSelection> configure)
    {
        FGLSettings.Instance.PlayableLevels = playable;
        FGLSettings.Instance.LockLevels = true;
        SaveData.Instance = new SaveData { Level = reached };
        // The controller's fields, including those set by configure, are filled in inside this
        // callback. Tests read the finished screen as soon as it returns, without running a frame.
        return Host.Runtime.Build(() =>
        {
            var canvas = UiFactory.CreateCanvas("Canvas");
            var panel = UiFactory.Create("Levels", canvas.transform);
            for (int i = 0; i < buttons; i++)
            {
                // The hidden button follows the second tile, so three tiles give the order tile,
                // tile, hidden, tile. The last one must still become level 3.
                UiFactory.Button(panel.transform, "Tile", "designed", Color.white);
                if (i == 1) UiFactory.Button(panel.transform, "Hidden", "x", Color.white).gameObject.SetActive(false);
            }
            var frame = UiFactory.Create("Frame", canvas.transform);
            frame.AddRect().Stretch();
            var c = new GameObject("LevelSelection").AddComponent<FGL_LevelSelection>();
            c.LevelsPanel = panel;
            c.HighlightState = frame;
            c.InfoPanel = UiFactory.Create("Info", canvas.transform);
            // A known starting text, so a test can tell whether the controller wrote to it.
            c.InfoText = UiFactory.Label(c.InfoPanel.transform, "InfoText", "unchanged");
            configure(c);
            return c;
        });
    }

    private static Text LabelOf(Button b) => b.GetComponentInChildren<Text>(includeInactive: true)!;

    /// <summary>
    /// With locks on, the start level is the smaller of reached and playable: 12 reached of 10
    /// gives 10. With locks off all ten are open and the start is level 1, even when 7 is reached.
    /// </summary>
    [Theory]
    [InlineData(true, 4, 10, 4, 4)]
    [InlineData(true, 12, 10, 10, 10)]
    [InlineData(true, 1, 10, 1, 1)]
    [InlineData(false, 1, 10, 1, 10)]
    [InlineData(false, 7, 10, 1, 10)]
    public void Levels_are_locked_and_the_start_level_chosen_from_progress(bool lockLevels, int reached, int playable, int selected, int open)
    {
        var c = OpenScene(reached, playable, lockLevels);

        Assert.Equal(playable, c.LevelButtons.Count);
        Assert.Equal(selected, GameManager.Instance.CurrentLevel);
        for (int i = 0; i < c.LevelButtons.Count; i++)
        {
            var b = c.LevelButtons[i];
            Assert.Equal((i + 1).ToString(), b.gameObject.name);
            Assert.Equal(i < open, b.interactable);
            Assert.Equal(i < open, LabelOf(b).enabled);
            Assert.Equal(i < open, !b.GetComponent<LevelTile>()!.Lock!.activeSelf);
        }
        Assert.True(c.HighlightState!.activeSelf);
        // The highlight is moved under the chosen tile. Levels count from 1 and the list from 0,
        // hence the subtraction.
        Assert.Same(c.LevelButtons[selected - 1].transform, c.HighlightState.transform.parent);
    }

    [Fact]
    public void Clicking_an_open_level_moves_the_highlight_and_reopens_the_previous_one()
    {
        var c = OpenScene(reached: 4, playable: 10);

        // Index 1 is level 2. Level 4 was chosen when the screen opened and must stay open
        // afterwards, while level 5 stays locked.
        c.LevelButtons[1].onClick.Invoke();

        Assert.Equal(2, GameManager.Instance.CurrentLevel);
        Assert.Same(c.LevelButtons[1].transform, c.HighlightState!.transform.parent);
        Assert.True(c.LevelButtons[3].interactable);
        Assert.False(c.LevelButtons[4].interactable);
        Assert.Equal("Level 2: Morning Rush, downtown. 4:40 on the clock, up to 240 coins. Who is waiting is decided at the start.", c.InfoText!.text);
    }

    [Fact]
    public void Finished_tiles_light_the_best_stars_earned_and_no_more()
    {
        // Earned before OpenScene puts in a new SaveData and still shown after it, so the stars do
        // not depend on that record.
        LevelStars.Earn(1, 2);
        LevelStars.Earn(3, 3);
        LevelStars.Earn(4, 3); // not reached: shows none
        var c = OpenScene(reached: 4, playable: 10);
        Host.Step();

        // A star counts only when it is both enabled and yellow, so one shown in another colour is
        // not taken as earned.
        var lit = c.LevelButtons.Take(5).Select(b => b.GetComponent<LevelTile>()!.Stars.Count(s => s.enabled && s.color == Theme.Palette.Yellow)).ToArray();
        // Levels 1 to 5 in order. Level 2 has earned no stars, level 4 is open but unfinished and
        // hides its three, and level 5 is locked.
        Assert.Equal(new[] { 2, 0, 3, 0, 0 }, lit);
    }

    [Fact]
    public void Level_names_briefs_and_summaries_promise_no_passengers_the_draw_may_not_bring()
    {
        // Who waits is drawn at the start of every attempt, so no fixed text of a level may name them.
        var kinds = new[] { "school", "child", "pupil", "commut", "factory", "worker", "shift", "whistle", "tourist", "sight", "visitor", "tour " };
        for (int n = 1; n <= LevelCatalogue.Levels.Length; n++)
        {
            var spec = LevelCatalogue.Levels[n - 1];
            var summary = LevelCatalogue.Summary(n);
            // The words are stems matched anywhere and in any case, so "commut" catches both
            // commuter and Commuting.
            foreach (var text in new[] { spec.Name, spec.Brief, summary })
                Assert.DoesNotContain(kinds, k => text.Contains(k, StringComparison.OrdinalIgnoreCase));
            Assert.Contains(LevelsManager.CityFor(GameMode.LevelMode, n) == City.City1 ? "downtown" : "harbour", summary);
            // Seconds are padded to two digits: 4 minutes 5 seconds must read 4:05.
            Assert.Contains($"{spec.Minutes}:{spec.Seconds:00}", summary);
        }
    }

    [Fact]
    public void Next_carries_the_chosen_level_through_the_loading_screen()
    {
        var c = OpenScene(reached: 5, playable: 10);
        c.LevelButtons[2].onClick.Invoke();

        c.NextButton();
        WaitForSceneChange();

        var gm = GameManager.Instance;
        Assert.Equal(3, gm.CurrentLevel);
        Assert.Equal(Scenes.LevelSelection, gm.SessionStartScene);
        // The loading screen is what opens, and the real destination waits in NextSceneToLoad.
        Assert.Equal(Scenes.PlayerSelection, gm.NextSceneToLoad);
        Assert.Equal("LoadingScreen", SceneManager.GetActiveScene().name);
    }

    [Fact]
    public void Next_then_back_in_quick_succession_loads_only_the_next_scene()
    {
        var c = OpenScene(reached: 1, playable: 10);
        int loads = 0;
        // Added after the selection scene has opened, so its own load is not counted.
        Host.Runtime.Scenes.sceneLoaded += _ => loads++;

        // No frame runs between the three presses, so the first has only begun its fade when the
        // others arrive. The wait below lasts past the fade, so a second load would be counted.
        c.NextButton();
        c.BackButton();
        c.NextButton();
        WaitForSceneChange();

        Assert.Equal(1, loads);
        Assert.Equal("LoadingScreen", SceneManager.GetActiveScene().name);
    }

    [Fact]
    public void Back_goes_straight_to_the_previous_scene_and_keeps_the_session_start()
    {
        var c = OpenScene(reached: 1, playable: 10);
        // Turned on to show that Back ignores it. Only Next goes through the loading screen.
        c.EnableLoadingScreen = true;

        c.BackButton();
        WaitForSceneChange();

        Assert.Equal("MainMenu", SceneManager.GetActiveScene().name);
        // The session start still has the value it had before Back was pressed, whereas Next sets
        // it to LevelSelection.
        Assert.Equal(Scenes.GamePlay, GameManager.Instance.SessionStartScene);
    }

    [Fact]
    public void Extra_buttons_are_locked_hidden_buttons_skipped_and_next_can_skip_the_loading_screen()
    {
        // Two more buttons than playable levels. They are numbered and listed like the rest but
        // stay locked, although progress has reached 12.
        var c = OpenFixture(buttons: 12, reached: 12, playable: 10, c => c.EnableLoadingScreen = false);

        Assert.Equal(12, c.LevelButtons.Count);
        Assert.Equal(Enumerable.Range(1, 12).Select(n => n.ToString()), c.LevelButtons.Select(b => b.gameObject.name));
        Assert.Equal(10, GameManager.Instance.CurrentLevel);
        Assert.All(c.LevelButtons.Take(10), b => Assert.True(b.interactable && LabelOf(b).enabled));
        Assert.All(c.LevelButtons.Skip(10), b => Assert.False(b.interactable || LabelOf(b).enabled));
        // The label of a locked button gets its number too; it is only disabled.
        Assert.Equal("12", LabelOf(c.LevelButtons[11]).text);

        c.NextButton();
        WaitForSceneChange();
        Assert.Equal("PlayerSelection", SceneManager.GetActiveScene().name);
    }

    [Fact]
    public void Highlight_exceeds_the_selected_button_by_the_offset()
    {
        var c = OpenFixture(buttons: 3, reached: 2, playable: 3, c => c.HighlightOffset = 12);

        var rect = c.HighlightState!.GetComponent<RectTransform>()!;
        // The frame is stretched over its parent, so these offsets push each side out by 12 and
        // make it 24 wider and taller than the button.
        Assert.Equal(new System.Numerics.Vector2(-12, -12), rect.offsetMin);
        Assert.Equal(new System.Numerics.Vector2(12, 12), rect.offsetMax);
    }

    [Fact]
    public void Without_dynamic_labels_the_designed_labels_stay_hidden()
    {
        var c = OpenFixture(buttons: 3, reached: 3, playable: 3, c => c.EnableDynamicLabels = false);

        // Labels stay disabled even on open levels, and the text they were designed with is not
        // replaced by a number.
        Assert.All(c.LevelButtons, b => Assert.False(LabelOf(b).enabled));
        Assert.Equal("designed", LabelOf(c.LevelButtons[0]).text);
    }

    [Fact]
    public void Level_info_shorter_than_the_levels_warns_and_leaves_the_text()
    {
        // Set before the panel is built, so that a warning given while it opens is logged as well.
        FGLSettings.Instance.EnableLogs = true;
        var c = OpenFixture(buttons: 3, reached: 3, playable: 3, c =>
        {
            c.EnableLevelInfo = true;
            c.LevelInfo = new[] { "one", "two" };
        });

        // Level 2 has an entry of its own, yet the text stays: the whole list is refused when its
        // length differs from the number of levels.
        c.LevelButtons[1].onClick.Invoke();

        Assert.True(c.InfoPanel!.activeSelf);
        Assert.Equal("unchanged", c.InfoText!.text);
        // One warning comes from the level chosen on opening and one from the click.
        Assert.Equal(2, Logs.Count(l => l.Message == "Forgeline: LevelInfo text string must be equal to the number of levels defined."));
    }
}
