/*
 * Drives the interstitial, native and panel video views through filling, loading, playing, ending,
 * refilling and closing. The constructor prepares the clips, the templates and the controller, so
 * a test only takes a view from its template, fills it and watches its public state. Host.Run and
 * Host.Step advance the game by stepped frames, while AwaitAnswer covers what depends on a real
 * video process. If the clips cannot be made, the reason is kept and every test skips with it.
 */
using System.Diagnostics;
using CityBus.Content;
using CityBus.Engine;

namespace CityBus.Tests.VideoAds;

/// <summary>
/// The three video views on their real templates, playing test-picture files that ffmpeg makes for each test,
/// with a controller that has no catalogue (so its next show of a kind is never ready).
/// </summary>
public sealed class VideoAdViewTests : GameTest
{
    /// <summary>
    /// Limit for every AwaitAnswer call, so a video that never starts or ends fails its test
    /// instead of holding it up.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);
    /// <summary>
    /// Null once both clips exist. Otherwise it holds the reason, and each test passes it to
    /// Skip.If before touching a view, because there would be no file to play.
    /// </summary>
    private readonly string? missing;
    private readonly KelvoAds kelvo;

    public VideoAdViewTests()
    {
        // Win32Exception comes from Process.Start when ffmpeg cannot be launched,
        // InvalidOperationException from Make when ffmpeg reports failure. Any other exception
        // escapes and fails the test rather than skipping it.
        try
        {
            // The long clip leaves room to check the countdown second by second; the short one
            // reaches its end quickly in the tests about endings.
            Make("thirty.mp4", 30);
            Make("short.mp4", 1);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            missing = $"ffmpeg is not installed or failed ({e.Message})";
        }
        // The file exists but holds plain text, so a view gets as far as trying to play it and
        // takes the failure path.
        File.WriteAllText(Path.Combine(DataPath, "broken.mp4"), "not a video");
        // Both registrations must come before the first Create, which looks templates up by path
        // in this runtime's resources.
        KelvoVideoAdTemplates.Register(Host.Runtime);
        KelvoAdTemplates.Register(Host.Runtime);
        kelvo = new GameObject("KelvoAds").AddComponent<KelvoAds>();
        // The native video test recognises the end of a clip by a line in Logs, so logging has to
        // be on.
        SharedUtils.EnableLogs = true;
    }

    private string File30 => Path.Combine(DataPath, "thirty.mp4");
    private string Short => Path.Combine(DataPath, "short.mp4");
    private string Broken => Path.Combine(DataPath, "broken.mp4");

    /// <summary>
    /// Runs ffmpeg to completion and leaves a 160x90 clip at 30 frames a second in DataPath. A
    /// non-zero exit becomes an exception carrying ffmpeg's own error text, which ends up in the
    /// skip reason.
    /// </summary>
    private void Make(string name, int seconds)
    {
        var psi = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true, UseShellExecute = false };
        // -nostdin keeps ffmpeg off the test runner's input and -y overwrites without asking.
        // ArgumentList passes each item whole, so a data path with spaces needs no quoting.
        foreach (var a in new[] { "-nostdin", "-v", "error", "-y", "-f", "lavfi", "-i", $"testsrc=size=160x90:rate=30:duration={seconds}",
                     "-c:v", "libx264", "-preset", "ultrafast", "-pix_fmt", "yuv420p", Path.Combine(DataPath, name) })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Read before waiting: if the error pipe filled up, ffmpeg would block while WaitForExit
        // waited for it. It is the only redirected stream, so one plain read is enough.
        string err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException(err);
    }

    /// <summary>
    /// Instantiates the landscape template of the kind and takes T from its root object. The kind
    /// and T must belong together; the null-forgiving marks check nothing, so a mismatch shows only
    /// when the result is used.
    /// </summary>
    private T Create<T>(string kind) where T : Behaviour
    {
        var go = EngineObject.Instantiate(Host.Runtime.Resources.LoadTemplate(KelvoAds.TemplatePath(Orientation.Landscape, kind))!);
        return go.GetComponent<T>()!;
    }

    /// <summary>
    /// 2 x 2 pixels at 4 bytes each make the 16 bytes. Tests compare this texture by reference, so
    /// its colours do not matter.
    /// </summary>
    private static Texture Still() => Texture.FromPixels(2, 2, new byte[16]);

    [SkippableFact]
    public void Interstitial_video_counts_down_unlocks_close_at_the_fifth_tick_and_offers_replay_at_the_end()
    {
        Skip.If(missing is not null, missing);
        kelvo.interstitialAdImage = Still();
        var view = Create<KelvoAdsInterstitialVideo>("InterstitialVideoAd");
        var c = view.Components;
        // Taken before the fill, so that the replay can be checked to bring back this very texture
        // object and not merely a similar one.
        var surface = c.AdImage!.texture;
        view.CreateAd("Harbour Cranes", "Lift them all", "https://example.com/cranes", File30, kelvo);

        Assert.True(view.LoaderPanel!.activeSelf);
        Assert.False(c.CloseBtn!.gameObject.activeSelf);
        Assert.False(view.ReplayButton!.activeSelf);
        Assert.Equal("Harbour Cranes", c.Name!.text);
        Assert.True(AwaitAnswer(() => view.Player!.isPlaying, Patience), string.Join("; ", Errors));
        Assert.False(view.LoaderPanel.activeSelf);
        Assert.Equal(30.0, view.Player!.length, 2);

        // One look per second of real time, half-way between ticks.
        var ticks = new List<(string Left, bool Close, float Ring)>();
        // The half second shifts every look away from a tick: the first comes about 1.5 s into the
        // clip and reads 29, the 29th at about 29.5 s and reads 1. The 30th falls at the clip's
        // end, so its text is not compared.
        Host.Run(0.5);
        for (int i = 0; i < 30; i++)
        {
            Host.Run(1);
            ticks.Add((view.VideoTimer!.text, c.CloseBtn.gameObject.activeSelf && c.CloseBtn.interactable, c.CloseFill!.fillAmount));
        }
        Assert.Equal(Enumerable.Range(0, 29).Select(k => (29 - k).ToString()), ticks.Take(29).Select(t => t.Left));
        // Look 5 is the first that may find the button both visible and interactable; the timer
        // then reads 25.
        Assert.Equal(Enumerable.Range(1, 30).Select(k => k >= 5), ticks.Select(t => t.Close));
        // The ring empties with the seconds left: full at the start, near empty at the end.
        Assert.All(ticks.Take(29), t => Assert.Equal(int.Parse(t.Left), (int)Math.Round(t.Ring * 30)));
        Assert.True(ticks.Zip(ticks.Skip(1)).All(p => p.Second.Ring < p.First.Ring));
        Assert.InRange(ticks[^1].Ring, 0f, 0.02f);

        // The end: the project's still in place of the video, the replay button, no countdown.
        Assert.True(Host.RunUntil(() => view.ReplayButton.activeSelf, 1));
        Assert.Same(kelvo.interstitialAdImage, c.AdImage.texture);
        Assert.Same(kelvo.interstitialAdImage, c.AdBG!.texture);
        Assert.False(view.VideoTimer!.gameObject.activeSelf);
        // Two more seconds would reveal a countdown that kept running or started again after the
        // end.
        Host.Run(2);
        Assert.False(view.IsCountdownRunning);

        // Replay: the video surface again, the countdown from the full length, and the same end once more.
        view.ReplayButton.GetComponentInChildren<Button>()!.onClick.Invoke();
        Assert.Same(surface, c.AdImage.texture);
        Assert.Same(surface, c.AdBG.texture);
        Assert.True(view.VideoTimer.gameObject.activeSelf);
        Assert.False(view.ReplayButton.activeSelf);
        Assert.True(view.IsCountdownRunning);
        // (Starting ffmpeg again takes real time, which the frame-stepped clock does not wait for.)
        Assert.True(AwaitAnswer(() => view.Player!.isPlaying, Patience));
        Host.Run(1);
        // A range, because the restarted video begins after an amount of real time that differs
        // from run to run.
        Assert.InRange(int.Parse(view.VideoTimer.text), 27, 30);
        Assert.True(AwaitAnswer(() => view.ReplayButton.activeSelf, Patience));
        Assert.Same(kelvo.interstitialAdImage, c.AdImage.texture);
    }

    [SkippableFact]
    public void Closing_the_interstitial_video_releases_its_surface_and_removes_it()
    {
        Skip.If(missing is not null, missing);
        var view = Create<KelvoAdsInterstitialVideo>("InterstitialVideoAd");
        view.CreateAd("Harbour Cranes", "Lift them all", "https://example.com/cranes", Short, kelvo);
        Assert.True(AwaitAnswer(() => view.Player!.isPlaying, Patience));
        // Kept in a local because the view is gone after closing, while the texture can still be
        // inspected.
        var surface = view.Player!.targetTexture!;
        Assert.Equal(160, surface.width);

        // The step after this call lets the removal take effect. The surface shrinking from the
        // clip's 160 pixels to 1 x 1 shows that its picture memory was given up.
        view.CloseInterstitial();
        Host.Step();
        Assert.False(view.IsAlive);
        Assert.Equal((1, 1), (surface.width, surface.height));
        Assert.Null(EngineObject.FindObjectOfType<KelvoAdsInterstitialVideo>());
    }

    [SkippableFact]
    public void Native_video_asks_for_the_next_once_per_end_however_often_it_was_filled_and_keeps_its_last_picture()
    {
        Skip.If(missing is not null, missing);
        var view = Create<KelvoAdsNativeVideo>("NativeVideoAd");
        // Filled again before the first video was ready or over: still one move on at the end.
        view.CreateAd(kelvo, "Harbour Cranes", "Lift them all", Short, "https://example.com/cranes");
        // One frame passes between the first fill and the second, but none between the second and
        // the third, so both timings of a refill are covered.
        Host.Step();
        view.CreateAd(kelvo, "Harbour Cranes", "Lift them all", File30, "https://example.com/cranes");
        view.CreateAd(kelvo, "Metro Rush", "Beat the rush", Short, "https://example.com/metro");
        Assert.True(view.LoaderPanel!.activeSelf);
        Assert.Equal("Metro Rush", view.Components.Name!.text);
        Assert.True(AwaitAnswer(() => view.player!.isPlaying, Patience));
        Assert.False(view.LoaderPanel.activeSelf);

        // With no catalogue, each request for the next video ends in this message, so counting it
        // counts how often the view moved on.
        const string notReady = "Native Video Ad either not enabled or not ready!";
        Assert.True(AwaitAnswer(() => Logs.Any(l => l.Message.Contains(notReady)), Patience));
        // ToArray copies the pixels; without the copy, the later comparison could set a buffer
        // against itself.
        var last = view.player!.targetTexture!.Pixels!.ToArray();
        // Twice the clip's length, enough for a second request or an unwanted restart to show up.
        Host.Run(2);
        Assert.Single(Logs, l => l.Message.Contains(notReady));
        // Nothing ready: the card stays, on its last picture.
        Assert.True(view.gameObject.activeInHierarchy);
        Assert.Equal(last, view.player.targetTexture.Pixels);

        // What the next show does when the next video is ready: the same card plays it, then moves on again.
        view.CreateAd(kelvo, "Harbour Cranes", "Lift them all", Short, "https://example.com/cranes");
        // The count includes the line from the first end, so 2 means the refilled card asked
        // exactly once more.
        Assert.True(AwaitAnswer(() => Logs.Count(l => l.Message.Contains(notReady)) == 2, Patience));
    }

    [SkippableFact]
    public void A_video_that_cannot_be_played_is_not_shown_and_the_next_fill_shows_the_view_again()
    {
        Skip.If(missing is not null, missing);
        var interstitial = Create<KelvoAdsInterstitialVideo>("InterstitialVideoAd");
        interstitial.CreateAd("Harbour Cranes", "Lift them all", "https://example.com/cranes", Broken, kelvo);
        var native = Create<KelvoAdsNativeVideo>("NativeVideoAd");
        native.CreateAd(kelvo, "Harbour Cranes", "Lift them all", Broken, "https://example.com/cranes");
        var panel = Create<KelvoAdsVideo>("VideoAd");
        panel.CreateAd(Broken, "Harbour Cranes", "https://example.com/cranes", kelvo);

        // The interstitial is destroyed, while the native card and the panel are only deactivated.
        // That is why just those two can be filled again below.
        Assert.True(AwaitAnswer(() => !interstitial.IsAlive && !native.gameObject.activeSelf && !panel.gameObject.activeSelf, Patience));
        Assert.Equal(3, Errors.Count(e => e.Contains("broken.mp4")));

        native.CreateAd(kelvo, "Metro Rush", "Beat the rush", Short, "https://example.com/metro");
        panel.CreateAd(Short, "Metro Rush", "https://example.com/metro", kelvo);
        Assert.True(AwaitAnswer(() => native.player!.isPlaying && panel.player!.isPlaying, Patience));
        Assert.True(native.gameObject.activeSelf && panel.gameObject.activeSelf);
    }

    [SkippableFact]
    public void A_positioned_video_panel_keeps_its_place_through_an_unpositioned_refill()
    {
        Skip.If(missing is not null, missing);
        var panel = Create<KelvoAdsVideo>("VideoAd");
        panel.CreateAdWithPosition(300, 200, Short, "Metro Rush", "https://example.com/metro", kelvo);
        var rect = panel.GetComponent<RectTransform>()!;
        Assert.Equal(new System.Numerics.Vector2(300, 200), rect.anchoredPosition);
        Assert.Equal("Metro Rush", panel.AppName!.text);

        // At the end the next video is not ready: the panel keeps its place and its last picture.
        Assert.True(AwaitAnswer(() => panel.player!.isPrepared && !panel.player.isPlaying && panel.player.time > 0.9, Patience), string.Join("; ", Errors));
        Host.Run(1);
        Assert.True(panel.gameObject.activeSelf);
        Assert.True(panel.WithPosition);
        Assert.Equal(new System.Numerics.Vector2(300, 200), rect.anchoredPosition);
        Assert.Equal(new System.Numerics.Vector2(300, 200), panel.Position);

        // The waiting show fills it without a position: it stays where it stands.
        panel.CreateAd(Short, "Harbour Cranes", "https://example.com/cranes", kelvo);
        // The flag follows the latest fill, but the rectangle is left alone, so the panel does not
        // jump.
        Assert.False(panel.WithPosition);
        Assert.Equal(new System.Numerics.Vector2(300, 200), rect.anchoredPosition);
        Assert.True(AwaitAnswer(() => panel.player!.isPlaying, Patience));

        // Its one button opens the store page.
        panel.GetComponentInChildren<Button>()!.onClick.Invoke();
        Assert.Contains("https://example.com/cranes", ((HeadlessPlatform)Host.Runtime.Platform).OpenedUrls);
    }
}
