using System.Collections;
using CityBus.Engine;

namespace CityBus;

/// <summary>
/// Brings the project's switches and ad placements up to date from the backend once per run: waits until the
/// internet answers, fetches the project record and applies it, then fetches the placements and starts the
/// mediation controller. Until the answers come, or if they never do, the stored settings apply. Lives on a
/// persistent object for the whole run.
/// </summary>
public sealed class FGL_Initializer : Behaviour
{
    /// <summary>The project record as the backend sends it; absent keys keep these defaults.</summary>
    public sealed class FGLVariables
    {
        public bool TestAds = false;
        public bool ShowAds = true;
        public bool ShowCrossPromo = false;
        public bool EnableLog = false;
        public int CampaignType = 0;
        public int CampaignOverride = 0;
    }

    // The placements answer: {"Data":[…]}.
    private sealed class PlacementList
    {
        public AdPlacementsServer[]? Data = null;
    }

    private const float RetrySeconds = 30f;
    private const string NoProjectId = "Project Id hasn't been assigned. Please sync this project !";

    protected override void Start()
    {
        DontDestroyOnLoad(gameObject);
        FGLSettings.OverrideSharedData();
        StartCoroutine(CheckInternetConnection(0));
    }

    private IEnumerator CheckInternetConnection(float waitTime)
    {
        // A run without a backend has nothing to wait for: it keeps the stored settings, with no retries.
        if (BackendSettings.NoBackend) yield break;
        // Real time: a paused game still looks for the network.
        yield return new WaitForSecondsRealtime(waitTime);
        using var request = HttpRequest.Get(BackendSettings.GetConnectivityTestURL());
        yield return request.SendWebRequest();
        if (request.result != HttpResult.Success)
        {
            SharedUtils.ShowMessage_FGL("Could not connect to server. Please check your internet connection. Trying again after 1 minute.");
            StartCoroutine(CheckInternetConnection(RetrySeconds));
        }
        else
        {
            SharedUtils.ShowMessage_FGL("Internet connection is available. Initializing the framework !");
            StartCoroutine(FetchProjectData());
        }
    }

    private IEnumerator FetchProjectData()
    {
        if (FGLSettings.GetProjectID() == -1)
        {
            SharedUtils.ShowError_FGL(NoProjectId);
            yield break;
        }
        using var request = HttpRequest.Post(BackendSettings.GetBaseURL() + "/fgl/fetchproject.php", ProjectForm(withVersion: true));
        yield return request.SendWebRequest();
        if (Refused(request, ignoreFailed: false, "Project record not synced to server for Project ID: ")) yield break;
        var record = Json.TryFromJson<FGLVariables>(request.text, out var parseError);
        if (record is null)
        {
            SharedUtils.ShowError_FGL("Project record from server could not be read: " + (parseError ?? "empty answer"));
            yield break;
        }

        FGLSettings.OverrideProjectSettings(record.TestAds, record.ShowAds, record.ShowCrossPromo, record.EnableLog,
            (CampaignType)record.CampaignType, (CampaignType)record.CampaignOverride);
        SharedUtils.ShowMessage_FGL("Project record fetched from server for Project ID: " + Identity());
        FGLSettings.OverrideSharedData();
        StartCoroutine(FetchProjectPlacements());
        // The game manager creates the mediation controller; a game that starts without one gets it here.
        if (Vantero.Instance is null) _ = GameManager.Instance;
        Vantero.Instance?.Initialize();
    }

    private IEnumerator FetchProjectPlacements()
    {
        if (FGLSettings.GetProjectID() == -1)
        {
            SharedUtils.ShowError_FGL(NoProjectId);
            yield break;
        }
        using var request = HttpRequest.Post(BackendSettings.GetBaseURL() + "/fgl/fetchadplacements.php", ProjectForm(withVersion: false));
        yield return request.SendWebRequest();
        // "failed" is not an error word here: a valid answer names the LevelFailed placement.
        if (Refused(request, ignoreFailed: true, "Project ad placements were not synced to server for Project ID: ")) yield break;
        var placements = ReadPlacements(request.text, out var parseError);
        if (placements is null)
        {
            SharedUtils.ShowError_FGL("Project ad placements from server could not be read: " + parseError);
            yield break;
        }
        FGLSettings.OverridePlacements(placements);
        SharedUtils.ShowMessage_FGL("Project ad placements fetched from server for Project ID: " + Identity());
    }

    private static Form ProjectForm(bool withVersion)
    {
        var form = new Form();
        form.AddField("ProjectId", FGLSettings.GetProjectID());
        form.AddField("Signature", FGLSettings.GetSignature());
        if (withVersion) form.AddField("Version", Application.version);
        form.AddField("Platform", FGLSettings.GetPlatform().ToString());
        return form;
    }

    /// <summary>True, with one error line, when the exchange failed or the backend refused it.</summary>
    private static bool Refused(HttpRequest request, bool ignoreFailed, string refusal)
    {
        if (request.result != HttpResult.Success)
        {
            SharedUtils.ShowError_FGL(request.error ?? "Request failed");
            return true;
        }
        if (!SharedUtils.HasError_FGL(request.text, ignoreFailed)) return false;
        SharedUtils.ShowError_FGL(refusal + Identity());
        return true;
    }

    /// <summary>The placements of an answer, or null (and why) when any entry does not read: then none is taken.</summary>
    internal static List<AdPlacements>? ReadPlacements(string text, out string error)
    {
        var answer = Json.TryFromJson<PlacementList>(text, out var jsonError);
        if (answer?.Data is null)
        {
            error = jsonError ?? "no \"Data\" list";
            return null;
        }
        var list = new List<AdPlacements>(answer.Data.Length);
        foreach (var entry in answer.Data)
        {
            if (entry is null) { error = "an empty entry"; return null; }
            if (!TryMember<PlacementNames>(entry.Placement, out var name)) { error = $"'{entry.Placement}' is not a placement"; return null; }
            if (!TryMember<PlacementTypes>(entry.PlacementType, out var type)) { error = $"'{entry.PlacementType}' is not a placement type"; return null; }
            list.Add(new AdPlacements(entry.Use != 0, name, type));
        }
        error = "";
        return list;
    }

    // Exactly a member's name: no numbers, no other letter case, no flag combinations.
    private static bool TryMember<T>(string? name, out T value) where T : struct, Enum
    {
        foreach (var member in Enum.GetValues<T>())
        {
            if (string.Equals(member.ToString(), name, StringComparison.Ordinal))
            {
                value = member;
                return true;
            }
        }
        value = default;
        return false;
    }

    private static string Identity() => FGLSettings.GetProjectID() + " - Platform: " + FGLSettings.GetPlatform();
}
