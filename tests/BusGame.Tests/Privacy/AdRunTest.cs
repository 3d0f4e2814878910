using CityBus.Content;
using CityBus.Engine;
using CityBus.Tests.Backend;

namespace CityBus.Tests.Privacy;

/// <summary>
/// A run of the game with the ad start-up wired as the executable wires it: the consent dialogue's templates,
/// logs on, a loopback backend (region check and mediation ids) and a network that records what it is told.
/// </summary>
public abstract class AdRunTest : GameTest, IDisposable
{
    protected const string IdsPath = "/vt/fetchServerAdIds.php";
    protected const string RegionLine = "Marsolo: Region Status : ";
    private const string Ids =
        """{"Data":[{"Platform":"Google","BannerSize":4,"BannerPosition":2,"AdTimer":20}]}""" + "\n" +
        """{"Data":[{"Platform":"Google","Network":"ISKey","AdKey":"key-7"}]}""";

    protected static readonly TimeSpan Patience = TimeSpan.FromSeconds(15);
    private protected readonly FakeBackend backend = new();
    private protected RecordingMediationSdk sdk = new();

    protected AdRunTest()
    {
        backend.Answer(IdsPath, Ids);
        ConfigureRun();
    }

    public new void Dispose()
    {
        MediationSdk.Current = null;
        backend.Dispose();
        base.Dispose();
    }

    protected void ConfigureRun(bool withTemplates = true)
    {
        if (withTemplates) ConsentDialogueTemplates.Register(Host.Runtime);
        SharedUtils.EnableLogs = true;
        BackendSettings.Override(backend.BaseUrl, backend.Url("/connectivity"), backend.BaseUrl);
        MediationSdk.Current = sdk = new RecordingMediationSdk();
    }

    protected void NewRun(bool withTemplates = true)
    {
        Restart();
        ConfigureRun(withTemplates);
    }

    /// <summary>
    /// With two dollar signs single braces are literal JSON, and the bool is spelled by hand
    /// because C# would format it as True.
    /// </summary>
    protected void AnswerRegion(bool inEeaOrUnknown) =>
        backend.Answer(VT_PrivacyConsent.RegionPath, $$"""{"is_request_in_eea_or_unknown":{{(inEeaOrUnknown ? "true" : "false")}}}""");

    protected IEnumerable<string> Lines => Logs.Select(l => l.Message);

    /// <summary>
    /// Null means the key is absent, which a plain GetInt could not tell from a stored number.
    /// </summary>
    protected static int? Stored => Preferences.HasKey(VT_PrivacyConsent.ConsentKey) ? Preferences.GetInt(VT_PrivacyConsent.ConsentKey) : null;

    /// <summary>
    /// Error lines start with the same prefix, so a failed check ends this wait too.
    /// </summary>
    protected void AwaitRegionCheck()
    {
        Assert.True(Host.RunUntilRealtime(() => Lines.Any(l => l.StartsWith(RegionLine, StringComparison.Ordinal)), Patience),
            "the region was never checked:\n" + string.Join("\n", Lines));
        Host.Step();
    }

    protected void AwaitMediationInit() =>
        Assert.True(Host.RunUntilRealtime(() => sdk.Inits.Count > 0, Patience), "mediation never started:\n" + string.Join("\n", Lines));

    /// <summary>A real tap on a button where it is drawn, in a 1280 × 720 window.</summary>
    protected void Tap(Button b)
    {
        Host.Runtime.Screen.Width = 1280;
        Host.Runtime.Screen.Height = 720;
        Host.Step();
        // Read only after the step above, when the new window size has been through a frame.
        Host.Runtime.Input.MousePosition = UiLayout.ScreenRectOf(b.transform, out _).center;
        Host.Runtime.Input.Tap(KeyCode.Mouse0);
        Host.Step(2);
    }
}
