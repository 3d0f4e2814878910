/*
 * Drives the demo scenes as a player would, by tapping buttons and stepping frames, and checks
 * panels, log lines and calls to the fake ad network. Most tests start with OpenDemo, which loads
 * the scene and sets the demo field; the popup test builds its own object instead. AdRunTest
 * provides the host, the sdk, the captured log lines and the waiting helpers. Taps and network
 * events often need a Host.Step before their effect can be seen.
 */
using CityBus.Content;
using CityBus.Engine;
using CityBus.Tests.Privacy;

namespace CityBus.Tests.AdDemo;

public sealed class VTDemoTests : AdRunTest
{
    /// <summary>
    /// Null until OpenDemo has run, so a test must call that before using it.
    /// </summary>
    private VTDemo demo = null!;

    // The bench as a developer opens it, with consent already given so no dialogue stands in front.
    private void OpenDemo()
    {
        // Stored before the scene loads, so that startup already finds the consent.
        Preferences.SetInt(VT_PrivacyConsent.ConsentKey, VT_PrivacyConsent.ConsentGranted);
        AnswerRegion(true);
        GameBoot.RegisterScenes(Host.Runtime);
        Host.Runtime.Scenes.LoadFirstScene(VTDemoScene.Name);
        Host.Step();
        demo = EngineObject.FindObjectOfType<VTDemo>()!;
    }

    /// <summary>
    /// Single throws when no button or more than one has the name, so a renamed button fails here
    /// and not in a later assertion.
    /// </summary>
    private Button ButtonNamed(string name) =>
        EngineObject.FindObjectsOfType<Button>().Single(b => b.gameObject.name == name);

    /// <summary>
    /// Counted afresh from the log on each read, so it gives the total since the log began and not
    /// since the last check.
    /// </summary>
    private int Callbacks => Lines.Count(l => l == VTDemo.RewardedCallbackMessage);

    [Fact]
    public void The_init_button_starts_mediation_and_turns_off_in_the_frame_the_network_reports_ready()
    {
        OpenDemo();
        Assert.True(demo.MediationPanel!.activeSelf);
        Assert.False(demo.CrosspromoPanel!.activeSelf);

        Tap(demo.InitButton!);
        AwaitRegionCheck();
        AwaitMediationInit();
        // Five frames pass without word from the network, which shows that the button waits for
        // its report and not for the tap or the start of initialization.
        Host.Step(5);
        Assert.True(demo.InitButton!.interactable);
        Assert.False(demo.Initialized_VT);

        sdk.CompleteInitialization();
        Host.Step();
        Assert.True(demo.Initialized_VT);
        Assert.False(demo.InitButton.interactable);
    }

    [Fact]
    public void The_switch_shows_one_panel_at_a_time_with_the_catalogue_loader_until_cross_promotion_is_ready()
    {
        OpenDemo();
        Tap(ButtonNamed("TogglePanels"));
        Assert.False(demo.MediationPanel!.activeSelf);
        Assert.True(demo.CrosspromoPanel!.activeInHierarchy);
        Assert.True(demo.CrosspromoLoader!.activeInHierarchy);
        // activeInHierarchy is also false when a parent is hidden, as the mediation panel is here.
        // The check after the second tap says more, because that panel is showing again.
        Assert.False(demo.MediationLoader!.activeInHierarchy);

        Tap(ButtonNamed("TogglePanels"));
        Assert.True(demo.MediationPanel.activeSelf);
        Assert.False(demo.CrosspromoPanel.activeInHierarchy);
        Assert.False(demo.MediationLoader.activeInHierarchy);
    }

    [Fact]
    public void A_rewarded_video_pays_once_and_without_one_nothing_is_shown_or_listened_for()
    {
        OpenDemo();
        Tap(demo.InitButton!);
        AwaitMediationInit();
        sdk.CompleteInitialization();

        // No video is available yet, so the call must not reach the sdk. The reward raised next
        // finds no listener and leaves the count at 0.
        demo.ShowRewardedVideo();
        Assert.Equal(0, sdk.RewardedShows);
        sdk.Reward();
        Assert.Equal(0, Callbacks);

        sdk.ChangeRewardedAvailability(true);
        Tap(ButtonNamed("ShowRewardedVideo"));
        // A second show before any reward. Both reach the sdk, yet two rewards pay once, so
        // listeners must not pile up with each show.
        demo.ShowRewardedVideo();
        Assert.Equal(2, sdk.RewardedShows);
        sdk.Reward();
        sdk.Reward();
        Assert.Equal(1, Callbacks);
        Assert.Contains("Marsolo: RewardedVideo completed.", Lines);
    }

    [Fact]
    public void The_test_scene_is_one_tap_away_and_back_and_the_controller_survives_the_trip()
    {
        OpenDemo();
        var vantero = Vantero.Instance;
        Tap(ButtonNamed("SceneChange"));
        Host.Step();
        Assert.Equal(DemoTestScene.Name, SceneManager.GetActiveScene().name);
        Assert.Same(vantero, Vantero.Instance);

        Tap(ButtonNamed("Back"));
        Host.Step();
        Assert.Equal(VTDemoScene.Name, SceneManager.GetActiveScene().name);
        Assert.Same(vantero, Vantero.Instance);
        // Loading the demo scene again could bring a second controller with it; just the first may
        // remain.
        Assert.Single(EngineObject.FindObjectsOfType<Vantero>());
    }

    [Fact]
    public void The_popup_stand_in_shows_nothing_and_its_hooks_stop_and_restart_time()
    {
        SharedUtils.EnableLogs = true;
        var popup = new GameObject("Sayollo").AddComponent<VT_Sayollo>();
        var events = new List<string>();
        // The handlers are kept in variables so that the same delegates can be removed in the
        // finally block. The events are static, and handlers left on them would also run in later
        // tests.
        OnPopupOpen opened = () => events.Add($"opened at {Time.timeScale}");
        OnPopupClose closed = () => events.Add($"closed at {Time.timeScale}");
        VT_Sayollo.OnPopupOpened += opened;
        VT_Sayollo.OnPopupClosed += closed;
        try
        {
            Assert.False(popup.ShowGcomPopup("MainMenu"));
            Assert.Empty(events);

            popup.OnPopupPause();
            Assert.Equal(0.00001f, Time.timeScale);
            popup.OnPopupResume();
            Assert.Equal(1f, Time.timeScale);
            // Both events see a time scale of 1, which fixes the order. Pausing raises the event
            // first and then drops the scale to 0.00001; resuming sets the scale back to 1 first
            // and then raises its event.
            Assert.Equal(new[] { "opened at 1", "closed at 1" }, events);
            Assert.Equal(new[] { "Marsolo: Sayollo Gcom Popup Displayed !", "Marsolo: Sayollo Gcom Popup Closed !" },
                Lines.Where(l => l.Contains("Sayollo", StringComparison.Ordinal)));
        }
        finally
        {
            VT_Sayollo.OnPopupOpened -= opened;
            VT_Sayollo.OnPopupClosed -= closed;
        }
    }
}
