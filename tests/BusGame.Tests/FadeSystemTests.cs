/*
 * Checks the screen fade that covers a scene change, driving it frame by frame through the test
 * host. The constructor registers the fader templates and two small scenes, loads scene A and then
 * listens for switches. A test creates the fade system through GameManager, requests a scene and
 * steps the host, then compares what was recorded with the animator state, the fader's alpha and
 * the number of subscribers. The recorders are shared by the scene builder, the load event and the
 * test bodies, so they have to be in place before the first scene loads.
 */
using CityBus.Content;
using CityBus.Engine;

namespace CityBus.Tests;

public sealed class FadeSystemTests : GameTest
{
    /// <summary>
    /// Counts how often each scene was built, which shows a scene loaded twice even when the active
    /// scene's name looks right. A starts at 1 in the test bodies, because the constructor loads
    /// it.
    /// </summary>
    private readonly Dictionary<string, int> builds = new() { ["A"] = 0, ["B"] = 0 };
    /// <summary>
    /// The alpha is read inside the sceneLoaded event, so an entry such as ("B", 1f) proves that
    /// the cover was opaque at the moment of the switch, not merely at some time near it.
    /// </summary>
    private readonly List<(string Scene, float Alpha)> switches = new();

    public FadeSystemTests()
    {
        var rt = Host.Runtime;
        FaderTemplates.Register(rt);
        foreach (var name in builds.Keys.ToArray()) rt.Scenes.Register(name, () => BuildScene(name));
        rt.Scenes.sceneLoaded += s => switches.Add((s.name, FaderAlpha));
        rt.Scenes.LoadFirstScene("A");
        // Drops the entry for the first load of A, which happens without a fade and would
        // otherwise lead the list in the exact comparisons below.
        switches.Clear();
    }

    // Each scene has a button in the middle of the window, under where the cover lies.
    private void BuildScene(string name)
    {
        builds[name]++;
        var canvas = UiFactory.CreateCanvas("Canvas");
        var button = UiFactory.Button(canvas.transform, "Go", name, Color.white);
        button.GetComponent<RectTransform>()!.Stretch();
    }

    private static FadeSystem Fade => FadeSystem.Instance!;
    private static Animator Anim => Fade.FadeAnimator!;
    /// <summary>
    /// Falls back to -1, outside the alpha range of 0 to 1, so a missing fader cannot pass for a
    /// transparent one.
    /// </summary>
    private static float FaderAlpha => FadeSystem.Instance?.GetComponentInChildren<CanvasGroup>()?.alpha ?? -1;
    private string Active => Host.Runtime.Scenes.ActiveScene.name;

    private bool ClickGo()
    {
        // A scene with no button also gives false, the same answer as a click stopped by the
        // cover.
        var go = EngineObject.FindObjectOfType<Button>();
        return go is not null && Host.Runtime.Ui.Click(go);
    }

    private static FadeSystem CreateFadeSystem()
    {
        // Reading the GameManager instance has the side effect of bringing up the fade system.
        // Without it Fade would be null here.
        _ = GameManager.Instance;
        return Fade;
    }

    [Fact]
    public void Set_up_clones_the_fader_under_the_persistent_object_at_the_settings_speed()
    {
        var fade = CreateFadeSystem();
        Assert.True(fade.gameObject.IsPersistent);
        var fader = Assert.Single(fade.transform.children).gameObject;
        Assert.Equal("Fader (Landscape)", fader.name);
        Assert.True(fader.GetComponent<Canvas>()!.sortingOrder >= 1000);
        Assert.Equal(1.5f, Anim.GetFloat("Speed"));
        Assert.Equal("Idle", Anim.currentStateName);
        Assert.Equal(0f, FaderAlpha);
        Host.Step();
        Assert.True(ClickGo(), "an idle fader lets the pointer through");
    }

    [Theory]
    [InlineData(Orientation.Landscape, "Fader (Landscape)", 1920, 1080)]
    [InlineData(Orientation.Portrait, "Fader (Portrait)", 1080, 1920)]
    public void The_fader_follows_the_game_orientation(Orientation orientation, string expected, float width, float height)
    {
        FGLSettings.Instance.ProjectOrientation = orientation;
        var fader = Assert.Single(CreateFadeSystem().transform.children).gameObject;
        Assert.Equal(expected, fader.name);
        Assert.Equal(new System.Numerics.Vector2(width, height), fader.GetComponent<CanvasScaler>()!.referenceResolution);
    }

    [Fact]
    public void The_scene_switches_only_under_the_full_cover_and_input_is_blocked_throughout_the_fade()
    {
        CreateFadeSystem();
        Fade.LoadScene("B");
        var blockedFrames = 0;
        var frames = 0;
        var alphas = new List<float>();
        while (frames < 200 && !(Active == "B" && Anim.IsInState("Idle")))
        {
            Host.Step();
            frames++;
            alphas.Add(FaderAlpha);
            if (!ClickGo()) blockedFrames++;
        }
        // One exact entry covers three things: a single switch, to the right scene, at alpha 1.
        Assert.Equal(new[] { ("B", 1f) }, switches);
        Assert.Equal(1, builds["B"]);
        // Every frame of the fade, from the first to the one before the cover is gone, kept the pointer off the scene.
        Assert.Equal(frames - 1, blockedFrames);
        Assert.Equal(0f, alphas[^1]);
        Assert.Equal(1f, alphas.Max());
        Assert.Equal(0, Fade.SubscriberCount);
        Assert.True(ClickGo());
    }

    [Fact]
    public void An_empty_name_fades_out_and_in_without_changing_the_scene()
    {
        CreateFadeSystem();
        Fade.LoadScene("");
        // Waiting for full cover first matters, since the animator is also idle before the fade
        // begins and the next wait could pass at once.
        Assert.True(Host.RunUntil(() => FaderAlpha == 1f, 2));
        Assert.True(Host.RunUntil(() => Anim.IsInState("Idle"), 2));
        Assert.Empty(switches);
        Assert.Equal(1, builds["A"]);
        Assert.Equal(0f, FaderAlpha);
        Assert.Equal(0, Fade.SubscriberCount);
    }

    [Fact]
    public void Two_requests_before_the_cover_load_the_second_scene_once_and_leave_no_subscription()
    {
        CreateFadeSystem();
        Fade.LoadScene("A");
        // Ten frames are about 0.17 s, well before the cover closes at 1/1.5 = 0.67 s, so both
        // requests are still waiting on the same fade-out.
        Host.Step(10);
        Fade.LoadScene("B");
        Assert.Equal(2, Fade.SubscriberCount);
        Assert.True(Host.RunUntil(() => Anim.IsInState("Idle") && Active == "B", 3));
        Assert.Equal(new[] { ("B", 1f) }, switches);
        Assert.Equal(0, Fade.SubscriberCount);
        // The second request's fade-out was served by the first cover: no extra fade follows.
        Host.Run(3);
        Assert.True(Anim.IsInState("Idle"));
        Assert.Equal(0f, FaderAlpha);
    }

    [Fact]
    public void A_held_background_load_activates_under_the_cover_and_the_fade_in_waits_for_it()
    {
        CreateFadeSystem();
        var op = SceneManager.LoadSceneAsync("B")!;
        op.allowSceneActivation = false;
        Host.Step(20);
        // A held load stops at 0.9 until activation is allowed, so B is ready but not active when
        // the fade takes over the operation.
        Assert.Equal(0.9f, op.progress);
        Assert.Equal("A", Active);

        Fade.LoadSceneAsync(op);
        Assert.True(Host.RunUntil(() => op.isDone, 3));
        Assert.Equal(new[] { ("B", 1f) }, switches);
        Assert.True(Host.RunUntil(() => Anim.IsInState("Idle"), 2));
        Assert.Equal(0, Fade.SubscriberCount);
        Assert.Equal(1, builds["B"]);
    }

    [Fact]
    public void A_second_fade_system_destroys_itself_without_a_second_fader()
    {
        var first = CreateFadeSystem();
        var second = new GameObject("FadeSystem").AddComponent<FadeSystem>();
        Host.Step();
        Assert.Same(first, FadeSystem.Instance);
        Assert.True(second.IsDestroyed);
        Assert.Single(EngineObject.FindObjectsOfType<FadeEvents>());
    }

    [Fact]
    public void The_fade_runs_in_real_time_while_the_game_is_paused()
    {
        CreateFadeSystem();
        // With a fade tied to game time, the pause scale would stretch its 1.33 s far beyond the
        // limit below.
        Time.timeScale = FGLSettings.GetPauseTimeScale();
        Fade.LoadScene("B");
        // Two halves of 1/1.5 s at 60 frames a second, and a frame or two for the hand-overs.
        Assert.True(Host.RunUntil(() => Active == "B" && Anim.IsInState("Idle"), 1.4 + 2 / 60.0));
    }

    [Fact]
    public void Without_the_fader_template_scenes_still_change_and_the_gap_is_logged()
    {
        // The restarted runtime has no fader template, as the null animator below confirms, and
        // needs scene B registered anew.
        Restart();
        Host.Runtime.Scenes.Register("B", () => BuildScene("B"));
        FGLSettings.Instance.EnableLogs = true;
        CreateFadeSystem();
        Assert.Null(Fade.FadeAnimator);
        Assert.Contains(Logs, e => e.Message.Contains(FaderTemplates.LandscapePath, StringComparison.Ordinal));
        Fade.LoadScene("B");
        Host.Step();
        Assert.Equal("B", Active);
        Assert.Equal(0, Fade.SubscriberCount);
    }

    [Fact]
    public void The_fade_event_without_subscribers_does_nothing()
    {
        CreateFadeSystem();
        // Calls the animation event by hand with no load pending, so an empty subscriber list must
        // be harmless.
        Fade.GetComponentInChildren<FadeEvents>()!.OnFadeCompleted();
        Host.Step(3);
        Assert.True(Anim.IsInState("Idle"));
        Assert.Equal("A", Active);
    }
}
