using System.Text;

namespace CityBus.Engine;

/// <summary>A text or binary resource: the file's bytes, and its text read as UTF-8.</summary>
public sealed class TextAsset
{
    private string? textCache;

    public TextAsset(string name, byte[] bytes)
    {
        this.name = name;
        this.bytes = bytes;
    }

    public TextAsset(string name, string text) : this(name, new UTF8Encoding(false).GetBytes(text)) => textCache = text;

    public string name { get; }
    public byte[] bytes { get; }

    /// <summary>The bytes as UTF-8 text, without a byte-order mark.</summary>
    public string text => textCache ??= new UTF8Encoding(false).GetString(bytes.AsSpan().StartsWith(Bom) ? bytes.AsSpan(3) : bytes);

    private static ReadOnlySpan<byte> Bom => [0xEF, 0xBB, 0xBF];

    public override string ToString() => text;
}

/// <summary>
/// Loads shipped resources by path without extension ("KelvoInteractive/Forgeline/FGLSettings") from the
/// resources folder, and object templates from the template registry. Pictures, clips and text assets are
/// cached per path. Main thread only.
/// </summary>
public sealed class ResourceLoader
{
    private static readonly string[] PictureExtensions = { ".png", ".jpg", ".jpeg" };
    private static readonly string[] SoundExtensions = { ".wav", ".ogg", ".mp3" };
    private static readonly string[] TextExtensions = { ".txt", ".json", ".bytes", ".csv", ".xml" };

    private readonly Runtime runtime;
    private readonly Dictionary<string, Texture> textures = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AudioClip> clips = new(StringComparer.Ordinal);
    private readonly Dictionary<string, TextAsset> texts = new(StringComparer.Ordinal);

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

    /// <summary>
    /// A picture resource (.png, .jpg, .jpeg) as a file texture, its size read from the header; the host decodes
    /// the pixels on first draw. Null when absent; null and a warning when the file is not a picture.
    /// </summary>
    public Texture? LoadTexture(string path)
    {
        if (path is not null && textures.TryGetValue(path, out var cached)) return cached;
        var file = FindFile(path!, PictureExtensions);
        if (file is null) return null;
        byte[] bytes;
        try { bytes = File.ReadAllBytes(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            runtime.Logger.Warning($"Cannot read resource '{path}': {e.Message}");
            return null;
        }
        var size = ImageHeader.ReadSize(bytes);
        if (size is not { Width: > 0, Height: > 0 } s)
        {
            runtime.Logger.Warning($"Resource '{path}' is not a PNG or JPEG picture");
            return null;
        }
        var texture = Texture.FromFile(file, s.Width, s.Height);
        textures[path!] = texture;
        return texture;
    }

    /// <summary>A sound resource (.wav, .ogg, .mp3). Null when absent; null and a warning when it is not a sound.</summary>
    public AudioClip? LoadAudioClip(string path)
    {
        if (path is not null && clips.TryGetValue(path, out var cached)) return cached;
        var file = FindFile(path!, SoundExtensions);
        if (file is null) return null;
        var clip = AudioClip.FromFile(file);
        if (clip is null)
        {
            runtime.Logger.Warning($"Resource '{path}' is not a readable sound file");
            return null;
        }
        clips[path!] = clip;
        return clip;
    }

    /// <summary>A text or binary resource (.txt, .json, .bytes, .csv, .xml); null when absent or unreadable.</summary>
    public TextAsset? LoadTextAsset(string path)
    {
        if (path is not null && texts.TryGetValue(path, out var cached)) return cached;
        var file = FindFile(path!, TextExtensions);
        if (file is null) return null;
        try
        {
            var asset = new TextAsset(Path.GetFileNameWithoutExtension(file), File.ReadAllBytes(file));
            texts[path!] = asset;
            return asset;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            runtime.Logger.Warning($"Cannot read resource '{path}': {e.Message}");
            return null;
        }
    }

    /// <summary>
    /// Loads by the type asked for: an object template, a picture, a sound, a text asset, the text itself, or
    /// else a record read from a JSON resource. Null when there is none.
    /// </summary>
    public T? Load<T>(string path) where T : class
    {
        var t = typeof(T);
        if (t == typeof(Template)) return LoadTemplate(path) as T;
        if (t == typeof(Texture)) return LoadTexture(path) as T;
        if (t == typeof(AudioClip)) return LoadAudioClip(path) as T;
        if (t == typeof(TextAsset)) return LoadTextAsset(path) as T;
        if (t == typeof(string)) return LoadText(path) as T;
        return LoadJson<T>(path);
    }

    /// <summary>Forgets cached pictures, clips and text assets (files changed on disk, or to free memory).</summary>
    public void ClearCache()
    {
        textures.Clear();
        clips.Clear();
        texts.Clear();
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
    public static Texture? LoadTexture(string path) => Runtime.Current.Resources.LoadTexture(path);
    public static AudioClip? LoadAudioClip(string path) => Runtime.Current.Resources.LoadAudioClip(path);
    public static TextAsset? LoadTextAsset(string path) => Runtime.Current.Resources.LoadTextAsset(path);
    public static T? Load<T>(string path) where T : class => Runtime.Current.Resources.Load<T>(path);
}
