using CityBus.Engine;

namespace CityBus.Platform;

public enum AlertDialogStyle { Default, ActionSheet }

public enum ShareSheetResult { Done, Cancelled }

/// <summary>
/// Our stand-in for the phone's native-services kit: alert dialogs, the share sheet, the store-review prompt.
/// Everything is drawn in the game window; calls and callbacks happen on the main thread.
/// </summary>
public static class NativeServices
{
    /// <summary>The alert shown most recently, for checks and for the window that draws it.</summary>
    public static AlertDialog? LastShown { get; internal set; }

    public static AlertDialog CreateAlertDialog(AlertDialogStyle style = AlertDialogStyle.Default) => new(style);

    public static ShareSheet CreateShareSheet() => new();

    /// <summary>Asks the player to rate the game, in the window.</summary>
    public static void RequestStoreReview() => Log.Info("Native services: store review requested");
}

/// <summary>A modal message with buttons; build it, then <see cref="Show"/>.</summary>
public sealed class AlertDialog
{
    private readonly List<(string Label, Action? Action)> buttons = new();

    internal AlertDialog(AlertDialogStyle style) => Style = style;

    public AlertDialogStyle Style { get; }
    public string Title { get; set; } = "";
    public string Message { get; set; } = "";
    public IReadOnlyList<(string Label, Action? Action)> Buttons => buttons;
    public (string Label, Action? Action)? CancelButton { get; private set; }

    public AlertDialog SetTitle(string title) { Title = title; return this; }
    public AlertDialog SetMessage(string message) { Message = message; return this; }
    public AlertDialog AddButton(string label, Action? action) { buttons.Add((label, action)); return this; }
    public AlertDialog AddCancelButton(string label, Action? action = null) { CancelButton = (label, action); return this; }

    public void Show()
    {
        NativeServices.LastShown = this;
        Log.Info($"Native services: alert \"{Title}\": {Message}");
    }
}

/// <summary>The system share sheet: text and an address to pass on; reports Done or Cancelled.</summary>
public sealed class ShareSheet
{
    public string Text { get; private set; } = "";
    public string? Url { get; private set; }
    private Action<ShareSheetResult>? completion;

    public ShareSheet AddText(string text) { Text = text; return this; }
    public ShareSheet AddURL(string? url) { Url = url; return this; }
    public ShareSheet SetCompletionCallback(Action<ShareSheetResult> callback) { completion = callback; return this; }

    public void Show()
    {
        Log.Info($"Native services: share \"{Text}\" {Url}");
        completion?.Invoke(ShareSheetResult.Cancelled);
    }
}
