namespace CityBus.Engine;

/// <summary>
/// Loads shipped resources by path without extension ("KelvoInteractive/Forgeline/FGLSettings") from the
/// resources folder, and object templates from the template registry.
/// </summary>
public sealed class ResourceLoader
{
    private readonly Runtime runtime;

    internal ResourceLoader(Runtime runtime) => this.runtime = runtime;

    public Template? LoadTemplate(string path) => runtime.Templates.Get(path);

    /// <summary>The file for a resource path, trying the given extensions in order; null when none exists.</summary>
    public string? FindFile(string path, params string[] extensions)
    {
        if (!IsSafeRelative(path)) return null;
        var basePath = Path.Combine(runtime.ResourcesPath, path);
        foreach (var ext in extensions)
        {
            var f = basePath + ext;
            if (File.Exists(f)) return f;
        }
        return null;
    }

    /// <summary>The text of a ".json" or ".txt" resource; null when absent or unreadable.</summary>
    public string? LoadText(string path)
    {
        var file = FindFile(path, ".json", ".txt");
        if (file is null) return null;
        try { return File.ReadAllText(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            runtime.Logger.Warning($"Cannot read resource '{path}': {e.Message}");
            return null;
        }
    }

    /// <summary>A record stored as a JSON resource; null when absent or not a record of that type.</summary>
    public T? LoadJson<T>(string path) where T : class
    {
        var text = LoadText(path);
        if (text is null) return null;
        var value = Json.TryFromJson<T>(text, out var error);
        if (value is null) runtime.Logger.Warning($"Resource '{path}' is not a {typeof(T).Name}: {error}");
        return value;
    }

    // Resource paths come from game data; they never leave the resources folder.
    private static bool IsSafeRelative(string path)
        => !string.IsNullOrEmpty(path) && !Path.IsPathRooted(path) && !path.Split('/', '\\').Contains("..");
}

/// <summary>Resources in the familiar static shape.</summary>
public static class Resources
{
    public static Template? LoadTemplate(string path) => Runtime.Current.Resources.LoadTemplate(path);
    public static string? LoadText(string path) => Runtime.Current.Resources.LoadText(path);
    public static T? LoadJson<T>(string path) where T : class => Runtime.Current.Resources.LoadJson<T>(path);
}
