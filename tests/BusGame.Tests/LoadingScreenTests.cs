/*
 * Plays the loading screen frame by frame on the test host and measures when its bar fills, when
 * it starts the activation and when the target scene takes over. Each test puts the target into
 * GameManager, opens a loading scene and steps frames until a condition holds. The target's load
 * is played by an iterator that reads two fields of the class, so a test sets them before opening
 * the screen and can release a held load later.
 */
using CityBus.Content;
using CityBus.Engine;

namespace CityBus.Tests;

public sealed class LoadingScreenTests : FrontEndTest
{
    private float preparedTo = 1f;
    private bool holdPreparation;

    public LoadingScreenTests()
    {
        // The target reports its preparation as the test says: all at once, or held at a level.
        Host.Runtime.Scenes.Register(nameof(Scenes.LevelSelection), () => new GameObject("Level selection"), Preparation);
    }

    private IEnumerable<float> Preparation()
    {
        // The level is yielded before the hold is tested, so it is reported at least once. Both
        // fields are read again on each pass, so clearing the hold ends the load at the next step.
        do yield return preparedTo;
        while (holdPreparation);
    }

    private FGL_LoadingScreen OpenLoadingScreen(Scenes target)
    {
        // The target has to be in place before the loading scene opens.
        GameManager.Instance.NextSceneToLoad = target;
        Open(LoadingScene.Name);
        return EngineObject.FindObjectOfType<FGL_LoadingScreen>()!;
    }

    /// <summary>Frames until the condition holds, in seconds at the host's steady frame rate.</summary>
    private double SecondsUntil(Func<bool> condition, double max = 20)
    {
        int frames = 0;
        // The condition is tested before the first step, so one that already holds gives 0.
        while (!condition())
        {
            Host.Step();
            frames++;
            // Turns a condition that never comes true into a failure instead of an endless loop.
            Assert.True(frames * Host.FrameSeconds < max, "the condition never held");
        }
        return frames * Host.FrameSeconds;
    }

    [Fact]
    public void At_sixty_frames_a_second_the_bar_reaches_the_run_on_then_full_then_hands_over_three_seconds_later()
    {
        var screen = OpenLoadingScreen(Scenes.LevelSelection);

        // The smoothed progress starts from -1, so the bar stays empty for the first part of the load.
        Host.Run(0.7);
        Assert.Equal(0f, screen.Fill);

        // SecondsUntil counts from its own call, so the 0.7 s already run is added. The second
        // figure starts at the run-on, which puts the full bar 3.25 to 3.5 s after the start of
        // the run.
        double toRunOn = 0.7 + SecondsUntil(() => screen.Fill >= 0.8f);
        double toFull = SecondsUntil(() => screen.Fill >= 0.98f);
        Assert.InRange(toRunOn, 2.85, 3.0);
        Assert.InRange(toFull, 0.40, 0.50);
        Assert.True(screen.ActivationStarted);

        Assert.Equal(LoadingScene.Name, ActiveScene);
        // Handed over 3 s after full; the new scene is switched in once the fade covers the screen.
        double toHandOver = SecondsUntil(() => ActiveScene == nameof(Scenes.LevelSelection));
        Assert.InRange(toHandOver, 3.0 + FadeHalf, 3.1 + FadeHalf);
    }

    [Fact]
    public void The_activation_starts_once_although_its_conditions_hold_on_every_later_frame()
    {
        var screen = OpenLoadingScreen(Scenes.LevelSelection);
        SecondsUntil(() => screen.ActivationStarted);
        // Stays below the 3 s hand-over delay, so the loading scene must still be active while the
        // conditions hold for many frames.
        Host.Run(2.5);

        Assert.Equal(1, screen.ActivationCount);
        Assert.True(screen.Fill > 0.999f);
        Assert.Equal(LoadingScene.Name, ActiveScene);
    }

    [Fact]
    public void A_load_held_below_ready_lets_the_bar_fill_and_wait_until_the_load_is_ready()
    {
        preparedTo = 0.95f;
        holdPreparation = true;
        var screen = OpenLoadingScreen(Scenes.LevelSelection);

        Host.Run(8);
        // The operation reports less than the 0.95 set above, and the screen must not start the
        // activation at that level.
        Assert.InRange(screen.Operation!.progress, 0.8f, 0.89f);
        Assert.True(screen.Fill > 0.999f);
        Assert.False(screen.ActivationStarted);

        holdPreparation = false;
        // The bar is already full, so only the load's readiness is waited for here.
        Assert.True(SecondsUntil(() => screen.ActivationStarted) < 0.1);
        SecondsUntil(() => ActiveScene == nameof(Scenes.LevelSelection));
        Assert.Equal(1, screen.ActivationCount);
    }

    [Theory]
    [InlineData(FGL_LoadingScreen.LoadingTypes.Bar, true, false)]
    [InlineData(FGL_LoadingScreen.LoadingTypes.Icon, false, true)]
    public void Only_the_chosen_indicator_shows_and_the_bar_drives_the_hand_over_either_way(FGL_LoadingScreen.LoadingTypes type, bool bar, bool icon)
    {
        GameManager.Instance.NextSceneToLoad = Scenes.LevelSelection;
        Host.Runtime.Scenes.Register("Icon loading", () =>
        {
            LoadingScene.Build();
            var screen = EngineObject.FindObjectOfType<FGL_LoadingScreen>()!;
            var barObject = GameObject.Find("Loading Canvas/LoadingBar")!;
            var iconObject = GameObject.Find("Loading Canvas/LoadingIcon")!;
            // Runs inside the scene builder, so the choice is in place before the first frame. The
            // bar and its fill image are passed for the icon type too, because the bar still times
            // the hand-over.
            screen.Setup(3f, type, barObject, barObject.GetComponentsInChildren<Image>().Single(i => i.name == "Fill"), iconObject);
        });
        Open("Icon loading");
        Host.Step();

        Assert.Equal(bar, GameObject.Find("Loading Canvas/LoadingBar")!.activeInHierarchy);
        Assert.Equal(icon, GameObject.Find("Loading Canvas/LoadingIcon")!.activeInHierarchy);
        SecondsUntil(() => ActiveScene == nameof(Scenes.LevelSelection));
    }
}
