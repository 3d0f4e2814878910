/*
 * Drives GameTutorial through whole frames and clicks in the UI, and checks what a player would
 * see. Each test builds a Level, steps the host once so that the tutorial starts, runs past the
 * instruction delay and, where cards should close, dismisses them through their OK buttons.
 * Results are read from the active cards, from the place of the lifted control, and from the
 * shared Time.timeScale and GameManager objectives. Objectives and tutorial settings therefore
 * have to be set before the first Host.Step.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using CityBus.Engine;

namespace CityBus.Tests;

public sealed class GameTutorialTests : GameTest
{
    /// <summary>
    /// The lifting test finds the cover and the pause button in the draw list by exact colour, so
    /// nothing else in Level may be painted in either of these.
    /// </summary>
    private static readonly Color Shade = new(0, 0, 0, 0.75f);
    private static readonly Color PauseColour = new(0.9f, 0.3f, 0.2f);

    /// <summary>
    /// A gameplay screen in a 1280 × 720 window: a HUD canvas with a pause button (top-right corner), a horn
    /// button (bottom-left) and a fuel gauge stretched inside a top bar; a tutorial canvas above it whose covering
    /// panel holds one instruction panel (with an OK button) per queue entry.
    /// </summary>
    private sealed class Level
    {
        public readonly FGL_GameController Controller;
        public readonly GameTutorial Tutorial;
        public readonly Image Panel, TopBar, Fuel;
        public readonly Button Pause, Horn;
        public readonly List<GameObject> Panels = new();
        public readonly List<Button> OkButtons = new();
        public int PauseClicks, HornClicks;

        public Level(params (int queueId, string target)[] steps)
        {
            Runtime.Current.Screen.Width = 1280;
            Runtime.Current.Screen.Height = 720;
            var go = new GameObject("GameController") { tag = "GameController" };
            Controller = go.AddComponent<FGL_GameController>();
            GameManager.Instance.InitializeGC();

            var hud = UiFactory.CreateCanvas("HUD");
            Pause = UiFactory.Button(hud.transform, "Pause", "II", PauseColour);
            Pause.rectTransform!.Place(new Vector2(1, 0), new Vector2(-40, 40), new Vector2(120, 120));
            Pause.onClick.AddListener(() => PauseClicks++);
            Horn = UiFactory.Button(hud.transform, "Horn", "Horn", Color.gray);
            Horn.rectTransform!.Place(new Vector2(0, 1), new Vector2(60, -60), new Vector2(200, 200));
            Horn.onClick.AddListener(() => HornClicks++);
            TopBar = UiFactory.Panel(hud.transform, "TopBar", new Color(0.1f, 0.1f, 0.2f));
            TopBar.rectTransform!.Stretch(300, 20, 300, 960);
            UiFactory.Panel(TopBar.transform, "FuelIcon", Color.yellow).rectTransform!.Place(new Vector2(0, 0.5f), new Vector2(10, 0), new Vector2(60, 60));
            // The gauge takes its size from the bar and is the middle of three siblings. Moved
            // under the cover without a new layout it would change size, and put back last it
            // would have index 2 instead of 1.
            Fuel = UiFactory.Panel(TopBar.transform, "Fuel", Color.green);
            Fuel.rectTransform!.Stretch(90, 20, 30, 20);
            UiFactory.Panel(TopBar.transform, "Clock", Color.white).rectTransform!.Place(new Vector2(1, 0.5f), new Vector2(-10, 0), new Vector2(60, 60));

            var tutorialUi = UiFactory.CreateCanvas("Tutorial UI", sortingOrder: 5);
            Panel = UiFactory.Panel(tutorialUi.transform, "TutorialPanel", Shade);
            Panel.rectTransform!.Stretch();

            // The component is added first and filled in afterwards, which works because no frame
            // has run yet. For the same reason a test can still change TimeScale or
            // InstructionDelay after the constructor.
            Tutorial = new GameObject("Tutorial").AddComponent<GameTutorial>();
            Tutorial.TutorialPanel = Panel.gameObject;
            Tutorial.InstructionDelay = 1.5f;
            Tutorial.TimeScale = 0f;
            for (int i = 0; i < steps.Length; i++)
            {
                var card = UiFactory.Panel(Panel.transform, "Instruction " + (i + 1), new Color(0.95f, 0.95f, 0.9f), 24);
                card.rectTransform!.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(800, 400));
                UiFactory.Label(card.transform, "Text", "Step " + (i + 1), 40).rectTransform!.Stretch(40, 40, 40, 140);
                var ok = UiFactory.Button(card.transform, "OK", "OK", Color.blue);
                ok.rectTransform!.Place(new Vector2(0.5f, 1), new Vector2(0, -30), new Vector2(240, 90));
                Panels.Add(card.gameObject);
                OkButtons.Add(ok);
                // Position and queue number are separate: steps (1, pause), (1, horn), (2, fuel)
                // make panels 1, 2 and 3, of which the first two share a turn. Any other target
                // name gives null, an instruction that lifts no control.
                Tutorial.Instructions.Add(new GameTutorial.Tutorial
                {
                    QueueID = steps[i].queueId,
                    Instruction = card.gameObject,
                    TargetObject = steps[i].target switch
                    {
                        "pause" => Pause.rectTransform,
                        "horn" => Horn.rectTransform,
                        "fuel" => Fuel.rectTransform,
                        _ => null,
                    },
                });
            }
        }

        /// <summary>Which instruction panels are on screen, by 1-based position; empty while the cover is down.</summary>
        public int[] Shown => Panels.Select((p, i) => (p, i)).Where(x => x.p.activeInHierarchy).Select(x => x.i + 1).ToArray();
    }

    /// <summary>
    /// Holds what fixes a control's place in its parent, sibling index included, as one tuple that
    /// is compared exactly. It catches a control that looks right after its return but has other
    /// anchors or another order among its siblings.
    /// </summary>
    private static (Vector2, Vector2, Vector2, Vector2, Vector2, Vector3, int) LayoutOf(RectTransform rt)
        => (rt.anchorMin, rt.anchorMax, rt.pivot, rt.anchoredPosition, rt.sizeDelta, rt.transform.localScale, rt.transform.GetSiblingIndex());

    /// <summary>
    /// Screen rectangles come out of scaling and reparenting arithmetic, so each value may be off
    /// by less than 0.01; the values in LayoutOf get no such allowance.
    /// </summary>
    private static void Near(Rect expected, Rect actual)
        => Assert.True(MathF.Abs(expected.x - actual.x) < 0.01f && MathF.Abs(expected.y - actual.y) < 0.01f
            && MathF.Abs(expected.width - actual.width) < 0.01f && MathF.Abs(expected.height - actual.height) < 0.01f,
            $"expected {expected}, got {actual}");

    private bool Click(Button b) => Host.Runtime.Ui.Click(b);

    /// <summary>
    /// Starting from three objectives, a wrongly reported completion would show as 2. The 1.6 s run
    /// passes the 1.5 s delay, so Stop arrives with card 1 up, the pause button lifted and time
    /// frozen.
    /// </summary>
    [Fact]
    public void Stopped_while_a_card_is_up_the_tutorial_clears_the_screen_sends_the_control_home_and_reports_nothing()
    {
        GameManager.Instance.Objectives = 3;
        var level = new Level((1, "pause"), (2, "horn"));
        var home = LayoutOf(level.Pause.rectTransform!);
        var hud = level.Pause.transform.parent;
        Host.Step();
        Host.Run(1.6);
        Assert.Equal(new[] { 1 }, level.Shown);
        Assert.Equal(0f, Time.timeScale);

        level.Tutorial.Stop();
        Assert.Empty(level.Shown);
        Assert.False(level.Panel.gameObject.activeSelf);
        Assert.Same(hud, level.Pause.transform.parent);
        Assert.Equal(home, LayoutOf(level.Pause.rectTransform!));
        Assert.Equal(FGLSettings.GetDefaultTimeScale(), Time.timeScale);
        // Five seconds exceed three delays, so a countdown left running would bring up the horn
        // card. The direct QueueInstruction call then plays a dismissal that arrives after the
        // stop.
        Host.Run(5);
        Assert.Empty(level.Shown);
        level.Tutorial.QueueInstruction();
        Assert.Equal(3, GameManager.Instance.Objectives);

        // Stopped while nothing covers the screen, it leaves the time scale as it found it (a briefing's pause).
        Time.timeScale = 0.01f;
        level.Tutorial.Stop();
        Assert.Equal(0.01f, Time.timeScale);
    }

    [Fact]
    public void Instructions_follow_one_another_a_delay_after_each_dismissal_and_the_last_completes_one_objective()
    {
        GameManager.Instance.Objectives = 3;
        var level = new Level((1, "pause"), (2, "horn"), (3, "fuel"));
        Host.Step();
        Assert.Empty(level.Shown);
        Assert.False(level.Panel.gameObject.activeSelf);

        for (int step = 1; step <= 3; step++)
        {
            // Runs of 1.4 s and 0.2 s bracket the 1.5 s delay: nothing at 1.4, the card by 1.6.
            // The bracket holds in later rounds because the countdown restarts at the click that
            // dismissed the previous card.
            Host.Run(1.4);
            Assert.Empty(level.Shown);
            Host.Run(0.2);
            Assert.Equal(new[] { step }, level.Shown);
            Assert.Equal(step, level.Tutorial.count);

            // Frozen under the cover, it waits for the player however long it takes.
            Host.Run(10);
            Assert.Equal(new[] { step }, level.Shown);
            Assert.Equal(3, GameManager.Instance.Objectives);

            Assert.True(Click(level.OkButtons[step - 1]), "the instruction's button is reachable over the cover");
            Assert.Empty(level.Shown);
            Assert.False(level.Panel.gameObject.activeSelf);
        }

        Assert.Equal(2, GameManager.Instance.Objectives);

        // Nothing more comes, and a late second dismissal counts nothing twice.
        Host.Run(5);
        level.Tutorial.QueueInstruction();
        Assert.Empty(level.Shown);
        Assert.Equal(2, GameManager.Instance.Objectives);
    }

    /// <summary>
    /// Keeps the objective count from its first Update: ??= assigns only while the value is null,
    /// so later frames cannot overwrite it.
    /// </summary>
    private sealed class FirstUpdateProbe : Behaviour
    {
        public int? ObjectivesSeen;
        protected internal override void Update() => ObjectivesSeen ??= GameManager.Instance.Objectives;
    }

    [Fact]
    public void A_tutorial_without_instructions_completes_its_objective_before_the_first_frame()
    {
        GameManager.Instance.Objectives = 2;
        // Created ahead of the level, so creation order gives the tutorial no head start. Seeing 1
        // instead of 2 in the probe's first Update shows that the completion came earlier in that
        // frame.
        var probe = new GameObject("Probe").AddComponent<FirstUpdateProbe>();
        var level = new Level();

        Host.Step();

        Assert.Equal(1, probe.ObjectivesSeen);
        Assert.False(level.Panel.gameObject.activeSelf);
        Host.Run(3);
        Assert.False(level.Panel.gameObject.activeSelf);
        Assert.Equal(1, GameManager.Instance.Objectives);
    }

    /// <summary>
    /// The two rows differ in layout: pause has a fixed size and hangs from a corner of the HUD
    /// canvas, while fuel is stretched inside a nested bar, so its rectangle depends on a parent it
    /// loses while lifted.
    /// </summary>
    [Theory]
    [InlineData("pause")]
    [InlineData("fuel")]
    public void A_lifted_control_keeps_its_place_stands_out_over_the_cover_and_goes_home_exactly_as_it_was(string target)
    {
        var level = new Level((1, target));
        var rt = target == "pause" ? level.Pause.rectTransform! : level.Fuel.rectTransform!;
        var home = rt.transform.parent;
        var layoutBefore = LayoutOf(rt);
        var rectBefore = rt.screenRect;
        var colour = target == "pause" ? PauseColour : Color.green;
        Host.Step();
        Host.Run(1.6);
        Assert.Equal(new[] { 1 }, level.Shown);

        Assert.Same(level.Panel.transform, rt.transform.parent);
        Assert.Same(home, level.Tutorial.Instructions[0].ParentCache);
        Near(rectBefore, rt.screenRect);
        var draw = new List<UiDrawCommand>();
        Host.Runtime.Ui.BuildDrawList(draw);
        // The draw list is in painting order, so the higher index lies on top. FindIndex gives -1
        // for a missing entry, and the check below then fails whichever of the two is absent.
        int cover = draw.FindIndex(c => c.Kind == UiDrawKind.Rect && c.Color == Shade);
        int lifted = draw.FindIndex(c => c.Kind == UiDrawKind.Rect && c.Color == colour);
        Assert.True(cover >= 0 && lifted > cover, $"the lifted control draws over the cover ({lifted} after {cover})");
        Near(rectBefore, draw[lifted].Bounds);
        Assert.Same(rt.gameObject, Host.Runtime.Ui.Raycast(rectBefore.center)?.gameObject);
        // Everything else is under the cover.
        Assert.Same(level.Panel, Host.Runtime.Ui.Raycast(level.Horn.rectTransform!.screenRect.center));
        Assert.False(Click(level.Horn));
        if (target == "pause")
        {
            Assert.True(Click(level.Pause));
            Assert.Equal(1, level.PauseClicks);
        }

        Assert.True(Click(level.OkButtons[0]));

        Assert.Same(home, rt.transform.parent);
        Assert.Equal(layoutBefore, LayoutOf(rt));
        Near(rectBefore, rt.screenRect);
        Assert.True(Click(level.Horn));
        Assert.Equal(1, level.HornClicks);
    }

    /// <summary>
    /// With NaN the tutorial has no time scale of its own and the default 0.8 stays; 0 is a real
    /// value that freezes the game, and 0.25 is used as given.
    /// </summary>
    [Theory]
    [InlineData(float.NaN, 0.8f)]
    [InlineData(0f, 0f)]
    [InlineData(0.25f, 0.25f)]
    public void The_game_runs_at_the_tutorials_time_scale_while_an_instruction_shows_and_at_the_default_otherwise(float configured, float whileShown)
    {
        // Written before the level is built, so the file is there when the settings are read. A
        // default of 0.8 lets the test tell a return to the configured value from a plain reset to
        // 1.
        WriteResource("KelvoInteractive/Forgeline/FGLSettings.json", new JsonObject { ["DefaultTimeScale"] = 0.8 }.ToJsonString());
        var level = new Level((1, "pause"), (2, "horn"));
        level.Tutorial.TimeScale = configured;
        level.Tutorial.InstructionDelay = 1f;
        Host.Step();
        Assert.Equal(0.8f, Time.timeScale);

        // The delay is game time: at 0.8 it takes 1.25 s.
        Host.Run(1.15);
        Assert.Empty(level.Shown);
        // The run so far is worth 1.15 × 0.8 = 0.92 s of game time, short of the 1 s delay; this
        // adds up to 1.3 × 0.8 = 1.04 s.
        Host.Run(0.15);
        Assert.Equal(new[] { 1 }, level.Shown);
        Assert.Equal(whileShown, Time.timeScale);

        Click(level.OkButtons[0]);
        Assert.Equal(0.8f, Time.timeScale);
        Host.Run(1.3);
        Assert.Equal(new[] { 2 }, level.Shown);
        Assert.Equal(whileShown, Time.timeScale);
        Click(level.OkButtons[1]);
        Assert.Equal(0.8f, Time.timeScale);
    }

    /// <summary>
    /// Four instructions make four steps, numbered 1 to 4. Step 1 shows panels 1 and 2, step 2
    /// shows panel 3, and number 9 lies past the end, so panel 4 never appears.
    /// </summary>
    [Fact]
    public void Instructions_sharing_a_number_show_together_and_numbers_without_a_step_never_show()
    {
        GameManager.Instance.Objectives = 1;
        var level = new Level((1, "pause"), (1, "horn"), (2, "fuel"), (9, ""));
        Host.Step();
        Host.Run(1.6);

        Assert.Equal(new[] { 1, 2 }, level.Shown);
        Assert.Same(level.Panel.transform, level.Pause.transform.parent);
        Assert.Same(level.Panel.transform, level.Horn.transform.parent);

        Assert.True(Click(level.OkButtons[1]));
        Assert.Empty(level.Shown);
        Assert.NotSame(level.Panel.transform, level.Pause.transform.parent);
        Assert.NotSame(level.Panel.transform, level.Horn.transform.parent);
        Host.Run(1.6);
        Assert.Equal(new[] { 3 }, level.Shown);
        Assert.True(Click(level.OkButtons[2]));

        // Steps 3 and 4 have no instruction: they pass without covering the screen, and the tutorial still ends.
        var seen = new HashSet<int>();
        // The wait ends at completion or as soon as the cover comes up, so a cover raised for an
        // empty step fails the checks below instead of passing unnoticed.
        Assert.True(Host.RunUntil(() =>
        {
            seen.UnionWith(level.Shown);
            return GameManager.Instance.Objectives == 0 || level.Panel.gameObject.activeSelf;
        }, 10));
        Assert.Empty(seen);
        Assert.False(level.Panel.gameObject.activeSelf);
        Assert.Equal(0, GameManager.Instance.Objectives);
        Assert.Contains(Warnings, w => w.Contains("queue number 3", StringComparison.Ordinal));
    }

    [Fact]
    public void An_instruction_on_its_own_canvas_goes_away_when_dismissed_and_cannot_count_twice()
    {
        GameManager.Instance.Objectives = 2;
        var level = new Level((1, "pause"));
        var cards = UiFactory.CreateCanvas("Cards", sortingOrder: 6);
        // Outside the covering panel the card no longer vanishes when that panel is switched off,
        // so the tutorial has to deactivate the card itself. If it stayed up, its OK button could
        // be clicked again.
        level.Panels[0].transform.SetParent(cards.transform, worldPositionStays: false);
        Host.Step();
        Host.Run(1.6);
        Assert.Equal(new[] { 1 }, level.Shown);

        Assert.True(Click(level.OkButtons[0]));

        Assert.Empty(level.Shown);
        Assert.False(Click(level.OkButtons[0]));
        Assert.Equal(1, GameManager.Instance.Objectives);
    }
}
