namespace CityBus.Engine;

/// <summary>What the host's operating system offers the game. Calls come from the main thread.</summary>
public interface IPlatform
{
    /// <summary>Opens a web address in the user's browser; only http and https are opened. False when refused.</summary>
    bool OpenUrl(string url);

    string? GetClipboardText();
    void SetClipboardText(string text);

    /// <summary>
    /// Shows a desktop notification. <paramref name="done"/> gets null once the desktop has taken it, or what went
    /// wrong (no notification service, the service refused it); on the main thread, at once or a few frames later.
    /// </summary>
    void Notify(string title, string body, Action<string?> done);

    /// <summary>Decodes PNG or JPEG bytes to RGBA8; null when the bytes are not an image.</summary>
    DecodedImage? DecodeImage(ReadOnlySpan<byte> encoded);

    /// <summary>
    /// Hands a reminder to the desktop's own scheduler, so that it arrives while the game is closed: first at
    /// <paramref name="firstUtc"/>, then every <paramref name="every"/> where the scheduler repeats. Replaces what
    /// was handed over under the same <paramref name="id"/>. Returns a handle for <see cref="CancelReminder"/>
    /// naming the scheduler used, or null when the desktop has none (the game then delivers it itself).
    /// </summary>
    string? ScheduleReminder(string id, string title, string body, DateTime firstUtc, TimeSpan every) => null;

    /// <summary>Removes a reminder handed over by <see cref="ScheduleReminder"/>; nothing when it is gone already.</summary>
    void CancelReminder(string handle) { }
}

/// <summary>An image in memory: rows from the top, 4 bytes per pixel (R, G, B, A).</summary>
public sealed record DecodedImage(int Width, int Height, byte[] Rgba);

/// <summary>Records what the game asked of the platform; used by the headless host and tests.</summary>
public class HeadlessPlatform : IPlatform
{
    private string? clipboard;

    public List<string> OpenedUrls { get; } = new();
    public List<(string Title, string Body)> Notifications { get; } = new();

    /// <summary>Whether <see cref="Notify"/> pretends a notification service exists.</summary>
    public bool HasNotificationService { get; set; } = true;

    /// <summary>The name a pretend desktop scheduler answers with; null (the default) for a desktop without one.</summary>
    public string? ReminderSchedulerName { get; set; }

    /// <summary>Reminders handed to the pretend scheduler, by id, and the handles cancelled.</summary>
    public Dictionary<string, (string Title, string Body, DateTime FirstUtc, TimeSpan Every)> HandedReminders { get; } = new();
    public List<string> CancelledReminders { get; } = new();

    public string? ScheduleReminder(string id, string title, string body, DateTime firstUtc, TimeSpan every)
    {
        if (ReminderSchedulerName is null) return null;
        HandedReminders[id] = (title, body, firstUtc, every);
        return ReminderSchedulerName + ":" + id;
    }

    public void CancelReminder(string handle)
    {
        CancelledReminders.Add(handle);
        if (handle.IndexOf(':') is int at and >= 0) HandedReminders.Remove(handle[(at + 1)..]);
    }

    public virtual bool OpenUrl(string url)
    {
        if (!UrlPolicy.IsWebAddress(url)) return false;
        OpenedUrls.Add(url);
        return true;
    }

    public string? GetClipboardText() => clipboard;
    public void SetClipboardText(string text) => clipboard = text;

    public virtual void Notify(string title, string body, Action<string?> done)
    {
        if (!HasNotificationService) { done("the platform has no notification service"); return; }
        Notifications.Add((title, body));
        done(null);
    }

    public virtual DecodedImage? DecodeImage(ReadOnlySpan<byte> encoded) => ImageHeader.DecodeHeaderOnly(encoded);
}

/// <summary>Which addresses may be handed to a browser, and how an address is shown.</summary>
public static class UrlPolicy
{
    /// <summary>
    /// The address as it may be logged or shown: a user name and password before the host ("user:secret@") are
    /// removed, the rest is kept as written. Works on text that does not parse as an address too.
    /// </summary>
    public static string ForLog(string? url)
    {
        if (string.IsNullOrEmpty(url)) return "";
        int scheme = url.IndexOf("://", StringComparison.Ordinal);
        int start = scheme < 0 ? 0 : scheme + 3;
        int end = url.IndexOfAny(['/', '?', '#'], start);
        if (end < 0) end = url.Length;
        int at = end > start ? url.LastIndexOf('@', end - 1, end - start) : -1;
        return at < 0 ? url : string.Concat(url.AsSpan(0, start), url.AsSpan(at + 1));
    }

    public static bool IsWebAddress(string? url)
        => Uri.TryCreate(url, UriKind.Absolute, out var u)
           && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps)
           && !string.IsNullOrEmpty(u.Host);
}

/// <summary>Reads width and height from PNG and JPEG headers without decoding pixels (headless stand-in).</summary>
public static class ImageHeader
{
    public static (int Width, int Height)? ReadSize(ReadOnlySpan<byte> b)
    {
        if (b.Length >= 24 && b[0] == 0x89 && b[1] == 'P' && b[2] == 'N' && b[3] == 'G')
            return (BigEndian(b.Slice(16, 4)), BigEndian(b.Slice(20, 4)));
        if (b.Length >= 4 && b[0] == 0xFF && b[1] == 0xD8)
        {
            int i = 2;
            while (i + 9 < b.Length)
            {
                if (b[i] != 0xFF) { i++; continue; }
                byte marker = b[i + 1];
                int len = (b[i + 2] << 8) | b[i + 3];
                if (marker is >= 0xC0 and <= 0xCF and not 0xC4 and not 0xC8 and not 0xCC)
                    return ((b[i + 7] << 8) | b[i + 8], (b[i + 5] << 8) | b[i + 6]);
                i += 2 + len;
            }
        }
        return null;
    }

    public static DecodedImage? DecodeHeaderOnly(ReadOnlySpan<byte> b)
    {
        var size = ReadSize(b);
        if (size is null || size.Value.Width <= 0 || size.Value.Height <= 0 || size.Value.Width > 16384 || size.Value.Height > 16384) return null;
        return new DecodedImage(size.Value.Width, size.Value.Height, new byte[size.Value.Width * size.Value.Height * 4]);
    }

    private static int BigEndian(ReadOnlySpan<byte> s) => (s[0] << 24) | (s[1] << 16) | (s[2] << 8) | s[3];
}

/// <summary>The app itself: data folder, identity, frame-rate target, quitting and web pages.</summary>
public static class Application
{
    public static string persistentDataPath => Runtime.Current.DataPath;
    public static string dataPath => Runtime.Current.ResourcesPath;
    public static string version => Runtime.Current.Options.Version;
    public static string identifier => Runtime.Current.Options.Identifier;
    public static string productName => Runtime.Current.Options.ProductName;
    public static string companyName => Runtime.Current.Options.CompanyName;
    public static bool isEditor => false;

    public static int targetFrameRate
    {
        get => Runtime.Current.TargetFrameRate;
        set => Runtime.Current.TargetFrameRate = value;
    }

    public static void Quit() => Runtime.Current.Quit();

    /// <summary>Opens an http or https address in the browser; anything else is refused with a warning.</summary>
    public static void OpenURL(string url)
    {
        var rt = Runtime.Current;
        if (!UrlPolicy.IsWebAddress(url))
        {
            rt.Logger.Warning($"Not opening '{UrlPolicy.ForLog(url)}': only http and https addresses are opened");
            return;
        }
        if (!rt.Platform.OpenUrl(url)) rt.Logger.Warning($"Could not open '{UrlPolicy.ForLog(url)}'");
    }
}

/// <summary>Window size in pixels, written by the host.</summary>
public sealed class ScreenState
{
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;
}

public static class Screen
{
    public static int width => Runtime.Current.Screen.Width;
    public static int height => Runtime.Current.Screen.Height;
}
