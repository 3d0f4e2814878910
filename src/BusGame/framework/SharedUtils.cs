using CityBus.Engine;

namespace CityBus;

/// <summary>Marks that the development project's meta file exists; it carries no data.</summary>
public sealed class ProjectMeta
{
}

/// <summary>The project's identity, the framework's log lines and the tests run on backend answers.</summary>
public static class SharedUtils
{
    // The project's identity and switches of this run, kept by the running runtime.
    private sealed class State
    {
        public int ProjectID = -1;
        public string Signature = "";
        public bool EnableLogs;
        public bool TestAds;
        public Brands Brand = Brands.Tessaro;
        public Platforms Platform = Platforms.Google;
        public ProjectCategory Category = ProjectCategory.Action;
        public Orientation GameOrientation = Orientation.Landscape;
    }

    private static readonly RuntimeSlot<State> state = new(() => new State());

    public static int ProjectID { get => state.Value.ProjectID; set => state.Value.ProjectID = value; }
    public static string Signature { get => state.Value.Signature; set => state.Value.Signature = value; }
    public static bool EnableLogs { get => state.Value.EnableLogs; set => state.Value.EnableLogs = value; }
    public static bool TestAds { get => state.Value.TestAds; set => state.Value.TestAds = value; }
    public static Brands Brand { get => state.Value.Brand; set => state.Value.Brand = value; }
    public static Platforms Platform { get => state.Value.Platform; set => state.Value.Platform = value; }
    public static ProjectCategory Category { get => state.Value.Category; set => state.Value.Category = value; }
    public static Orientation GameOrientation { get => state.Value.GameOrientation; set => state.Value.GameOrientation = value; }

    private const string FrameworkPrefix = "Forgeline: ";
    private const string MediationPrefix = "Marsolo: ";

    public static int GetProjectId => ProjectID;

    // All six write at the ordinary level: these are trace lines, switched as a whole by EnableLogs.
    public static void ShowMessage_FGL(string message) => Write(FrameworkPrefix, message);
    public static void ShowWarning_FGL(string message) => Write(FrameworkPrefix, message);
    public static void ShowError_FGL(string message) => Write(FrameworkPrefix, message);
    public static void ShowMessage_VT(string message) => Write(MediationPrefix, message);
    public static void ShowWarning_VT(string message) => Write(MediationPrefix, message);
    public static void ShowError_VT(string message) => Write(MediationPrefix, message);

    private static void Write(string prefix, string message)
    {
        if (!EnableLogs) return;
        // Logging must never fail, not even before a host exists.
        Runtime.CurrentOrNull?.Logger.Info(prefix, message);
    }

    /// <summary>True when a backend answer carries an error word; "failed" is not counted when <paramref name="ignore"/> is set.</summary>
    public static bool HasError_FGL(string query, bool ignore)
    {
        if (string.IsNullOrEmpty(query)) return false;
        var q = query.ToLowerInvariant();
        return (!ignore && q.Contains("failed", StringComparison.Ordinal))
               || q.Contains("sorry", StringComparison.Ordinal)
               || q.Contains("invalid", StringComparison.Ordinal)
               || q.Contains("mismatch", StringComparison.Ordinal);
    }

    /// <summary>True when a cross-promotion answer carries an error word.</summary>
    public static bool HasError_VT(string query) => HasError_FGL(query, ignore: false);

    /// <summary>Where the development project keeps its meta file; only a development machine has one.</summary>
    public static string GetSavePath()
    {
        var parent = Directory.GetParent(Path.GetFullPath(Application.dataPath))?.FullName ?? "";
        return Path.Combine(parent + "/ProjectSettings", "ProjectMeta.asset");
    }

    /// <summary>The project's meta record when running inside the development project; otherwise null.</summary>
    public static ProjectMeta? GetMeta
    {
        get
        {
            var rt = Runtime.CurrentOrNull;
            if (rt is null) return null;
            var path = GetSavePath();
            if (!File.Exists(path)) return null;
            try { return Json.TryFromJson<ProjectMeta>(File.ReadAllText(path), out _); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
        }
    }
}
