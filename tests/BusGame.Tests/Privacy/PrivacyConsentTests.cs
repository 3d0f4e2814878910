/*
 * Checks how the region answer, the stored consent and the player's choice in the dialogue decide
 * when mediation starts and what consent it is given. A test first sets the backend's region
 * answer, then calls StartPrivacy, which builds the Vantero object and returns once the region
 * line is in the log. From there it presses a dialogue button if one is shown, waits for the
 * mediation start and reads what the recording SDK was told. Consent is kept in the preferences,
 * where 1 means given and 2 means not given, and it survives NewRun while the SDK recorder is
 * replaced. The last two tests build the dialogue straight from its templates to check its links
 * and layout.
 */
using CityBus.Content;
using CityBus.Engine;

namespace CityBus.Tests.Privacy;

public sealed class PrivacyConsentTests : AdRunTest
{
    /// <summary>
    /// Begins with RegionLine, so AwaitRegionCheck also ends on a failed check. It is compared as a
    /// prefix because the error's own text follows it.
    /// </summary>
    private const string RegionErrorLine = "Marsolo: Region Status : Validate EEA region status via Google service error: ";

    /// <summary>
    /// Null until StartPrivacy runs, and replaced by each later call. After NewRun, call
    /// StartPrivacy again before reading anything that goes through it.
    /// </summary>
    private Vantero vantero = null!;

    private VT_PrivacyConsent Privacy => vantero.GetComponent<VT_PrivacyConsent>()!;

    /// <summary>
    /// False both when no dialogue exists and when it exists but is hidden, so tests without a
    /// template can use it too.
    /// </summary>
    private bool DialogueShown => Privacy.ConsentDialogue is { activeInHierarchy: true };

    /// <summary>Starts the chain as the start-up sync does and waits for the region answer to be acted on.</summary>
    private void StartPrivacy()
    {
        // The region answer, orientation and stored consent must be in place before this point,
        // because the check starts here.
        vantero = new GameObject("Vantero").AddComponent<Vantero>();
        vantero.Initialize();
        AwaitRegionCheck();
    }

    /// <summary>
    /// Counts requests for the ad ids, which come before the SDK is initialised. Zero therefore
    /// shows that the chain has not even begun to start mediation.
    /// </summary>
    private int IdFetches => backend.Received.Count(r => r.Path == IdsPath);

    /// <summary>
    /// Single makes the test fail if the name is missing or used twice. The press goes through Tap,
    /// so it also needs the button to be reachable at the place where it is drawn.
    /// </summary>
    private void Press(string button) =>
        Tap(Privacy.ConsentDialogue!.GetComponentsInChildren<Button>().Single(x => x.gameObject.name == button));

    [Theory]
    [InlineData(Orientation.Landscape)]
    [InlineData(Orientation.Portrait)]
    public void First_start_in_the_area_asks_and_stops_time_and_accepting_starts_mediation_with_consent(Orientation orientation)
    {
        AnswerRegion(true);
        SharedUtils.GameOrientation = orientation;
        Assert.Null(Stored);
        StartPrivacy();

        Assert.Contains(RegionLine + "InEEA", Lines);
        // The refusal is stored before the player answers. Leaving the game with the dialogue open
        // thus counts as no consent, and the next start asks again.
        Assert.Equal(2, Stored);
        Assert.True(DialogueShown);
        Assert.EndsWith($"({orientation})", Privacy.ConsentDialogue!.name);
        Assert.Equal(0.001f, Time.timeScale);
        // Thirty more frames give a start that did not wait for the answer time to show itself.
        Host.Step(30);
        Assert.Equal(0, IdFetches);
        Assert.Empty(sdk.Inits);

        Press("AcceptButton");
        Assert.Equal(1, Stored);
        Assert.False(DialogueShown);
        Assert.Equal(1f, Time.timeScale);
        AwaitMediationInit();
        // Comparing the whole list also proves that consent was passed exactly once. The
        // do_not_sell value is its opposite: "false" with consent, "true" without.
        Assert.Equal(new[] { true }, sdk.Consents);
        Assert.Equal("false", sdk.MetaValue("do_not_sell"));
        Assert.True(vantero.ConsentGiven);

        // Asked once, never again.
        NewRun();
        AnswerRegion(true);
        StartPrivacy();
        Assert.False(DialogueShown);
        AwaitMediationInit();
        Assert.Equal(new[] { true }, sdk.Consents);
    }

    /// <summary>
    /// Both ways out leave the stored 2 as it was. Only a stored 1 keeps the dialogue away when the
    /// region is inside the area, hence the second question after NewRun.
    /// </summary>
    [Theory]
    [InlineData("CloseButton")]
    [InlineData("NotNowButton")]
    public void Closing_without_accepting_starts_mediation_without_consent_and_asks_again_next_start(string button)
    {
        AnswerRegion(true);
        StartPrivacy();
        Press(button);

        Assert.Equal(2, Stored);
        Assert.False(DialogueShown);
        Assert.Equal(1f, Time.timeScale);
        AwaitMediationInit();
        Assert.Equal(new[] { false }, sdk.Consents);
        Assert.Equal("true", sdk.MetaValue("do_not_sell"));
        Assert.False(vantero.ConsentGiven);

        NewRun();
        AnswerRegion(true);
        StartPrivacy();
        Assert.True(DialogueShown);
        Assert.Equal(2, Stored);
    }

    /// <summary>
    /// Status 0 is no HTTP status but marks the row where no service can be reached. An empty
    /// answer is logged as Unknown and a malformed one as an error, yet both leave 2 and ask. A
    /// stored 1 outlasts even a failed check.
    /// </summary>
    public static TheoryData<string, int, string, int?, string, int, bool> Regions => new()
    {
        // The service's answer, what was stored before, the log line, what is stored after, whether asked.
        { "outside", 200, """{"is_request_in_eea_or_unknown":false}""", null, RegionLine + "NotInEEA", 1, false },
        { "outside, asked before", 200, """{"is_request_in_eea_or_unknown":false}""", 2, RegionLine + "NotInEEA", 1, false },
        { "inside, consented before", 200, """{"is_request_in_eea_or_unknown":true}""", 1, RegionLine + "InEEA", 1, false },
        { "service error", 500, "oops", null, RegionErrorLine, 2, true },
        { "empty answer", 200, "", null, RegionLine + "Unknown", 2, true },
        { "malformed answer", 200, "{is_request_in_eea", null, RegionErrorLine, 2, true },
        { "unknown, consented before", 500, "oops", 1, RegionErrorLine, 1, false },
        { "no service", 0, "", null, RegionErrorLine, 2, true },
    };

    [Theory]
    [MemberData(nameof(Regions))]
    public void Only_a_region_known_to_be_outside_the_area_counts_as_consent(string kind, int status, string body, int? before, string line, int after, bool asked)
    {
        // A null leaves the key absent, as on a first start, which is not the same as storing a
        // number.
        if (before is { } b) Preferences.SetInt(VT_PrivacyConsent.ConsentKey, b);
        // Nothing listens on port 9 of loopback, so the request cannot connect.
        if (status == 0) BackendSettings.Override(backend.BaseUrl, backend.Url("/connectivity"), "http://127.0.0.1:9");
        else backend.Answer(VT_PrivacyConsent.RegionPath, status, body);
        StartPrivacy();

        Assert.True(Lines.Any(l => l.StartsWith(line, StringComparison.Ordinal)), $"{kind}: no line {line}");
        Assert.Equal(after, Stored);
        Assert.Equal(asked, DialogueShown);
        Assert.Equal(asked ? 0.001f : 1f, Time.timeScale);
        // Mediation waits while the dialogue is open, so without this press the next wait would
        // run out. Closing does not change the stored value, so it still predicts the consent:
        // "service error" stores 2 and passes false, "unknown, consented before" keeps 1 and
        // passes true.
        if (asked) Press("CloseButton");
        AwaitMediationInit();
        Assert.Equal(new[] { after == 1 }, sdk.Consents);
    }

    [Fact]
    public void Accepting_later_from_the_menu_stores_consent_but_a_started_network_keeps_its_start_up_consent()
    {
        AnswerRegion(true);
        StartPrivacy();
        Press("CloseButton");
        AwaitMediationInit();
        sdk.CompleteInitialization();
        Assert.True(vantero.IsInitialized);

        // A speed other than 1 shows that opening sets 0.001 whatever ran before, and that
        // accepting sets 1 instead of going back to 0.01.
        Time.timeScale = 0.01f;
        vantero.ShowConsentDialogue();
        Assert.True(DialogueShown);
        Assert.Equal(0.001f, Time.timeScale);
        Press("AcceptButton");

        Assert.Equal(1, Stored);
        Assert.True(vantero.ConsentGiven);
        Assert.Equal(1f, Time.timeScale);
        Host.Step(30);
        // Still the single false from the start: accepting later neither passes consent again nor
        // starts or fetches anything a second time.
        Assert.Equal(new[] { false }, sdk.Consents);
        Assert.Single(sdk.Inits);
        Assert.Equal(1, IdFetches);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.01f)]
    [InlineData(2f)]
    public void Hiding_the_dialogue_lets_time_run_at_normal_speed_whatever_it_ran_at(float before)
    {
        // Outside the area no dialogue opens at the start, so the speed set below is the one in
        // force when the dialogue is shown by hand.
        AnswerRegion(false);
        StartPrivacy();
        Time.timeScale = before;
        vantero.ShowConsentDialogue();
        vantero.HideConsentDialogue();
        Assert.Equal(1f, Time.timeScale);
        Assert.False(DialogueShown);
    }

    [Fact]
    public void Without_the_dialogue_template_nobody_is_asked_and_mediation_starts_without_consent()
    {
        // The constructor has already registered the templates, so a fresh run is needed to be
        // without them. The region answer is set after it.
        NewRun(withTemplates: false);
        AnswerRegion(true);
        StartPrivacy();

        Assert.Contains(Lines, l => l.StartsWith("Marsolo: ", StringComparison.Ordinal) && l.Contains(ConsentDialogueTemplates.LandscapePath, StringComparison.Ordinal));
        Assert.Equal(2, Stored);
        Assert.Equal(1f, Time.timeScale);
        AwaitMediationInit();
        Assert.Equal(new[] { false }, sdk.Consents);

        // The menu's privacy button has nothing to open: the game must not be left all but stopped.
        vantero.ShowConsentDialogue();
        Assert.Equal(1f, Time.timeScale);
    }

    [Theory]
    [InlineData(Brands.Tessaro)]
    [InlineData(Brands.Quimbel)]
    [InlineData(Brands.Ludrow)]
    [InlineData(Brands.Hexmoor)]
    [InlineData(Brands.Vornan)]
    [InlineData(Brands.Selvane)]
    public void The_links_open_the_brands_own_pages_and_a_brand_without_pages_opens_nothing(Brands brand)
    {
        Restart(ShippedResources);
        ConsentDialogueTemplates.Register(Host.Runtime);
        VTSettings.SetBrand(brand);
        var dialogue = ConsentDialogueTemplates.Build(portrait: false).GetComponent<ConsentDialogue>()!;
        var opened = ((HeadlessPlatform)Host.Runtime.Platform).OpenedUrls;

        // The order matters: the checks below expect the privacy page first and the terms page
        // second.
        dialogue.OpenPrivacyURL();
        dialogue.OpenTermsofServiceURL();

        if (brand == Brands.Selvane)
        {
            Assert.Empty(opened);
            Assert.Empty(Warnings);
            return;
        }
        Assert.Equal(2, opened.Count);
        Assert.All(opened, u => Assert.StartsWith("https://", u));
        Assert.Contains(brand.ToString().ToLowerInvariant(), opened[0]);
        Assert.Contains("privacy", opened[0]);
        Assert.Contains("terms", opened[1]);
    }

    /// <summary>
    /// Each layout is tried in a window of its own shape and in one turned the other way.
    /// </summary>
    [Theory]
    [InlineData(Orientation.Landscape, 1280, 720)]
    [InlineData(Orientation.Landscape, 720, 1280)]
    [InlineData(Orientation.Portrait, 1080, 1920)]
    [InlineData(Orientation.Portrait, 1280, 720)]
    public void The_dialogue_fits_any_window_with_its_buttons_and_texts_apart(Orientation orientation, int width, int height)
    {
        Host.Runtime.Screen.Width = width;
        Host.Runtime.Screen.Height = height;
        var dialogue = ConsentDialogueTemplates.Build(orientation == Orientation.Portrait);
        // One frame lets the layout settle for the window size set above before the rectangles are
        // read.
        Host.Step();
        var rects = dialogue.GetComponentsInChildren<Button>().Select(b => (b.gameObject.name, Rect: UiLayout.ScreenRectOf(b.transform, out _))).ToArray();
        var texts = dialogue.GetComponentsInChildren<Text>().Where(t => t.gameObject.name is "Message" or "Choice")
            .Select(t => (t.gameObject.name, Rect: UiLayout.ScreenRectOf(t.transform, out _))).ToArray();

        Assert.Equal(5, rects.Length);
        foreach (var (name, r) in rects.Concat(texts))
            Assert.True(r.x >= 0 && r.y >= 0 && r.xMax <= width && r.yMax <= height, $"{name} {r} is outside {width}×{height}");
        var all = rects.Concat(texts).ToArray();
        for (int i = 0; i < all.Length; i++)
            for (int j = i + 1; j < all.Length; j++)
            {
                var (a, b) = (all[i].Rect, all[j].Rect);
                // The comparisons are strict, so rectangles that only touch pass: with a spanning
                // 0 to 100 and b 100 to 200, b.x < a.xMax is false. Starting j at i + 1 compares
                // each pair once and no rectangle with itself.
                Assert.False(a.x < b.xMax && b.x < a.xMax && a.y < b.yMax && b.y < a.yMax, $"{all[i].name} {a} overlaps {all[j].name} {b}");
            }
    }
}
