/*
 * Plays level 1's tutorial in the gameplay scene by waiting for each card to become active and
 * invoking its button, as a click would. Two tests follow the remembered Seen flag, which is set
 * by going through the cards to the end and decides whether the next play gets the full set or a
 * single card. The other two compare the level clock and game time before and after stretches of
 * host time, to show that both are held while cards are up. Each test starts from OpenLevelOne,
 * which has to activate the tutorial because PlayScene only hides the briefing.
 */
using CityBus.Content;
using CityBus.Engine;

namespace CityBus.Tests.Driving;

/// <summary>Level 1's tutorial as a player at a desktop meets it: keys first, the whole of it once, one card after that.</summary>
public sealed class LevelOneTutorialTests : DrivingTest
{
    private GameTutorial OpenLevelOne(bool pad = false)
    {
        // Set before the scene opens, so the pad's state is already in place when the cards get
        // their wording.
        Host.Runtime.Input.GamepadConnected = pad;
        var gc = PlayScene(GameMode.LevelMode, level: 1);
        var tutorial = EngineObject.FindObjectOfType<GameTutorial>(includeInactive: true)!;
        // As the briefing's PLAY does.
        tutorial.gameObject.SetActive(true);
        Assert.NotNull(gc);
        return tutorial;
    }

    /// <summary>
    /// Inactive cards and texts are included because only the card on show is active; without that,
    /// the key checks would see one card's words at most.
    /// </summary>
    private static string Words(GameTutorial tutorial) =>
        string.Join(" ", tutorial.Instructions.SelectMany(s => s.Instruction!.GetComponentsInChildren<Text>(includeInactive: true)).Select(t => t.text));

    private GameObject? ShownCard(GameTutorial tutorial) => tutorial.Instructions.Select(s => s.Instruction!).FirstOrDefault(c => c.activeInHierarchy);

    /// <summary>
    /// Clicks cards away until the count passes the last one or the objective is completed, and
    /// gives the number clicked. The guard of 20 rounds ends the loop if the tutorial never
    /// finishes.
    /// </summary>
    private int DismissAll(GameTutorial tutorial)
    {
        int dismissed = 0;
        for (int guard = 0; guard < 20 && tutorial.count <= tutorial.Instructions.Count; guard++)
        {
            // Two ways to stop waiting: another card is up, or Objectives has dropped below 2,
            // meaning the tutorial is over. In the second case no card is found and the loop
            // breaks without counting one.
            Assert.True(Host.RunUntil(() => ShownCard(tutorial) is not null || GameManager.Instance.Objectives < 2, 5), "no card came up");
            if (ShownCard(tutorial) is not { } card) break;
            card.GetComponentInChildren<Button>()!.onClick.Invoke();
            dismissed++;
        }
        return dismissed;
    }

    [Fact]
    public void The_first_time_every_card_names_its_keys_and_once_seen_to_the_end_later_plays_get_one_card()
    {
        Assert.False(LevelOneTutorial.Seen);
        var tutorial = OpenLevelOne();
        var words = Words(tutorial);
        // The blank after W and S matters: a bare "S" would already be found in "Space".
        foreach (var key in new[] { "W ", "S ", "A and D", "Space", "R (or this button)", "Escape" })
            Assert.Contains(key, words);
        Assert.DoesNotContain("Gamepad", words);
        Assert.DoesNotContain("Hold the arrow buttons", words);
        int cards = tutorial.Instructions.Count;
        Assert.Equal(6, cards);
        Assert.Equal(cards, DismissAll(tutorial));
        Assert.True(LevelOneTutorial.Seen);

        // Seen has to survive the restart, since the second opening is expected to hold one card
        // instead of six.
        Restart();
        tutorial = OpenLevelOne();
        Assert.Single(tutorial.Instructions);
        Assert.Contains("W / S", Words(tutorial));
        Assert.Equal(1, DismissAll(tutorial));
        Assert.Equal(1, GameManager.Instance.Objectives);
    }

    [Fact]
    public void Left_half_way_the_whole_tutorial_comes_again_and_a_connected_pad_gets_its_buttons_named()
    {
        var tutorial = OpenLevelOne(pad: true);
        Assert.Contains("Gamepad: right trigger drives", Words(tutorial));
        Assert.True(Host.RunUntil(() => ShownCard(tutorial) is not null, 5));
        ShownCard(tutorial)!.GetComponentInChildren<Button>()!.onClick.Invoke();
        // Completed another way (the development buttons) before the end: not counted as seen.
        GameManager.Instance.ObjectiveComplete();
        Host.Step();
        Assert.False(LevelOneTutorial.Seen);
    }

    [Fact]
    public void The_clock_stands_still_under_a_card_even_when_an_ad_closes_over_it()
    {
        var tutorial = OpenLevelOne();
        var gc = EngineObject.FindObjectOfType<FGL_GameController>()!;
        Assert.True(Host.RunUntil(() => ShownCard(tutorial) is not null, 5));
        // Read only once a card is up, so time is already stopped and the final comparison can
        // demand exact equality, even after 3 s under the ad and 10 s more once it closes.
        int clock = gc.LevelTime;
        double time = Time.timeAsDouble;
        var network = new CityBus.Platform.TestAdNetwork(seed: 2);
        Host.Runtime.Post(() => network.PreviewFullScreen(CityBus.Platform.TestAdShowing.Interstitial));
        Host.Run(3);
        Host.Runtime.Post(() => Assert.True(network.PressClose()));
        Host.Run(10);
        Assert.Equal((clock, time), (gc.LevelTime, Time.timeAsDouble));
        Assert.NotNull(ShownCard(tutorial));
    }

    [Fact]
    public void The_clock_stands_still_from_the_first_card_to_the_last_and_runs_again_after_it()
    {
        var tutorial = OpenLevelOne();
        var gc = EngineObject.FindObjectOfType<FGL_GameController>()!;
        // Read before the first card is up, unlike in the ad test, so a few frames may still pass;
        // hence the 0.1 s allowance on game time below.
        int clock = gc.LevelTime;
        double time = Time.timeAsDouble;
        // Each card read for a moment; between them the next one takes its second to come.
        for (int card = 0; card < tutorial.Instructions.Count; card++)
        {
            // The wait for the next card cannot depend on game time, which may gain no more than
            // 0.1 s over the whole run.
            Assert.True(Host.RunUntil(() => ShownCard(tutorial) is not null, 5), $"card {card + 1} did not come up");
            Host.Run(1.5f);
            ShownCard(tutorial)!.GetComponentInChildren<Button>()!.onClick.Invoke();
            Host.Step();
        }
        // Nine seconds of cards and waits for them; the game moved on by a frame or two at the ends, no more.
        Assert.Equal(clock, gc.LevelTime);
        Assert.InRange(Time.timeAsDouble - time, 0, 0.1);
        Assert.True(LevelOneTutorial.Seen);
        // The tutorial over, the level's clock runs.
        Host.Run(3);
        // Of the 3 s just run, more than 2 must show up as game time, which leaves slack for the
        // clock to start again.
        Assert.True(Time.timeAsDouble > time + 2, "the game stayed frozen after the tutorial");
    }
}
