using System.Numerics;
using System.Runtime.CompilerServices;
using CityBus.Content;
using CityBus.Engine;

namespace CityBus.Platform;

public enum AlertDialogStyle { Default, ActionSheet }

public enum ShareSheetResult { Done, Cancelled }

/// <summary>What a dialog of the kit shows: its title, its message and its buttons' labels, in order.</summary>
public sealed record NativeDialogSnapshot(string Title, string Message, IReadOnlyList<string> Buttons);

/// <summary>
/// Our stand-in for the phone's native-services kit: alert dialogs, the share sheet, the store-review prompt
/// (local notifications are in <see cref="LocalNotifications"/>). Everything is drawn in the game window;
/// calls and callbacks happen on the main thread.
/// </summary>
public static class NativeServices
{
    /// <summary>Canvas order of the dialogs: over every screen, under the scene fader.</summary>
    public const int SortingOrder = 900;

    public const string ReviewTitle = "Enjoying City Bus?";
    public const string ReviewMessage = "Tap a star to rate the game.";
    public const string ReviewLater = "Not now";

    /// <summary>Stars from this many up take the player to the store's rating page.</summary>
    public const int ReviewStoreThreshold = 4;

    /// <summary>The alert shown most recently, for checks and for the window that draws it.</summary>
    public static AlertDialog? LastShown
    {
        get => lastShownSlot.Value;
        internal set => lastShownSlot.Value = value;
    }

    private static readonly RuntimeSlot<AlertDialog?> lastShownSlot = new();

    public static AlertDialog CreateAlertDialog(AlertDialogStyle style = AlertDialogStyle.Default) => new(style);

    public static ShareSheet CreateShareSheet() => new();

    /// <summary>Asks the player to rate the game, in the window.</summary>
    public static void RequestStoreReview()
    {
        if (Runtime.CurrentOrNull is null) return;
        Log.Info("Native services: store review requested");
        var request = new DialogRequest(ReviewTitle, ReviewMessage, AlertDialogStyle.Default);
        for (int stars = 1; stars <= 5; stars++)
        {
            int given = stars;
            request.Buttons.Add(new DialogButton(StarLabel(stars), DialogButtonKind.Star, () => Rated(given)));
        }
        request.Buttons.Add(new DialogButton(ReviewLater, DialogButtonKind.Cancel, null));
        NativeServicesKit.Obtain().Enqueue(request);
    }

    /// <summary>The label a star of the review prompt answers to in <see cref="PressButton"/>.</summary>
    public static string StarLabel(int stars) => "Star " + stars;

    private static void Rated(int stars)
    {
        Log.Info($"Native services: rated {stars} of 5");
        if (stars >= ReviewStoreThreshold) Application.OpenURL(FGLSettings.GetRateUsURL());
    }

    /// <summary>The dialog on screen now; null when none is.</summary>
    public static NativeDialogSnapshot? ShowingDialog => NativeServicesKit.Find()?.Showing;

    /// <summary>Dialogs waiting behind the one on screen.</summary>
    public static int QueuedDialogs => NativeServicesKit.Find()?.Queued ?? 0;

    /// <summary>
    /// Presses a button of the dialog on screen, by label, through the pointer path (so a covered or missing
    /// button does nothing). True when it was pressed.
    /// </summary>
    public static bool PressButton(string label) => NativeServicesKit.Find()?.Press(label) ?? false;

    /// <summary>The button of the dialog on screen with that label, for tools that click by position.</summary>
    public static Button? FindButton(string label) => NativeServicesKit.Find()?.FindButton(label);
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

    public AlertDialog SetTitle(string title) { Title = title ?? ""; return this; }
    public AlertDialog SetMessage(string message) { Message = message ?? ""; return this; }
    public AlertDialog AddButton(string label, Action? action) { buttons.Add((label ?? "", action)); return this; }
    public AlertDialog AddCancelButton(string label, Action? action = null) { CancelButton = (label ?? "", action); return this; }

    /// <summary>
    /// Puts the dialog on screen, or behind the ones already showing. What it shows is fixed now; changing this
    /// object afterwards does not change the dialog. A dialog without any button gets an "OK" to close it.
    /// </summary>
    public void Show()
    {
        NativeServices.LastShown = this;
        if (Runtime.CurrentOrNull is null) return;
        Log.Info($"Native services: alert \"{Title}\": {Message}");
        var request = new DialogRequest(Title, Message, Style);
        foreach (var (label, action) in buttons) request.Buttons.Add(new DialogButton(label, DialogButtonKind.Primary, action));
        if (CancelButton is { } cancel) request.Buttons.Add(new DialogButton(cancel.Label, DialogButtonKind.Cancel, cancel.Action));
        // A modal with nothing to press would lock the game behind it.
        if (request.Buttons.Count == 0) request.Buttons.Add(new DialogButton("OK", DialogButtonKind.Cancel, null));
        NativeServicesKit.Obtain().Enqueue(request);
    }
}

/// <summary>The system share sheet: text and an address to pass on; reports Done or Cancelled.</summary>
public sealed class ShareSheet
{
    public const string SheetTitle = "Share";
    public const string CopyLabel = "Copy";
    public const string CancelLabel = "Cancel";

    public string Text { get; private set; } = "";
    public string? Url { get; private set; }
    private Action<ShareSheetResult>? completion;

    public ShareSheet AddText(string text) { Text = text ?? ""; return this; }
    public ShareSheet AddURL(string? url) { Url = url; return this; }
    public ShareSheet SetCompletionCallback(Action<ShareSheetResult> callback) { completion = callback; return this; }

    /// <summary>What "Copy" puts on the clipboard: the text, then the address on its own line.</summary>
    public string SharedText => string.IsNullOrEmpty(Url) ? Text : string.IsNullOrEmpty(Text) ? Url : Text + "\n" + Url;

    /// <summary>Shows the sheet; the completion callback gets the result once, after the sheet has closed.</summary>
    public void Show()
    {
        if (Runtime.CurrentOrNull is null) return;
        Log.Info($"Native services: share \"{Text}\" {UrlPolicy.ForLog(Url)}");
        var shared = SharedText;
        var done = completion;
        var request = new DialogRequest(SheetTitle, shared, AlertDialogStyle.Default);
        request.Buttons.Add(new DialogButton(CopyLabel, DialogButtonKind.Primary, () =>
        {
            Runtime.Current.Platform.SetClipboardText(shared);
            Log.Info("Native services: shared text copied to the clipboard");
            done?.Invoke(ShareSheetResult.Done);
        }));
        request.Buttons.Add(new DialogButton(CancelLabel, DialogButtonKind.Cancel, () => done?.Invoke(ShareSheetResult.Cancelled)));
        NativeServicesKit.Obtain().Enqueue(request);
    }
}

internal enum DialogButtonKind { Primary, Cancel, Star }

internal sealed record DialogButton(string Label, DialogButtonKind Kind, Action? Action);

internal sealed class DialogRequest(string title, string message, AlertDialogStyle style)
{
    public string Title { get; } = title;
    public string Message { get; } = message;
    public AlertDialogStyle Style { get; } = style;
    public List<DialogButton> Buttons { get; } = new();
}

/// <summary>
/// The kit's window side: one object kept across scene loads, holding a top canvas and the dialog queue. One
/// dialog shows at a time on a backdrop that takes every click below; a press closes it, then runs the
/// button's action once, then shows the next. Nothing is paused meanwhile.
/// </summary>
internal sealed class NativeServicesKit : Behaviour
{
    private const float PanelWidth = 880;
    private const float Pad = 48;
    private const float ButtonHeight = 92;
    private const float ButtonGap = 18;
    private const float StarSize = 104;

    private static readonly ConditionalWeakTable<Runtime, NativeServicesKit> Kits = new();

    private readonly Queue<DialogRequest> queue = new();
    private View? view;
    private bool closing;
    private Canvas? canvas;

    private sealed class View
    {
        public required DialogRequest Request;
        public required GameObject Root;
        public readonly List<(DialogButton Button, Button Control)> Buttons = new();
        public bool Closed;
    }

    public NativeDialogSnapshot? Showing => view is null || view.Closed ? null
        : new NativeDialogSnapshot(view.Request.Title, view.Request.Message, view.Request.Buttons.Select(b => b.Label).ToArray());

    public int Queued => queue.Count;

    public static NativeServicesKit? Find()
    {
        var rt = Runtime.CurrentOrNull;
        return rt is not null && Kits.TryGetValue(rt, out var kit) && Alive(kit) ? kit : null;
    }

    public static NativeServicesKit Obtain()
    {
        var existing = Find();
        if (existing is not null) return existing;
        var c = Theme.Canvas("NativeServices", NativeServices.SortingOrder);
        DontDestroyOnLoad(c.gameObject);
        var kit = c.gameObject.AddComponent<NativeServicesKit>();
        kit.canvas = c;
        Kits.AddOrUpdate(Runtime.Current, kit);
        return kit;
    }

    public void Enqueue(DialogRequest request)
    {
        queue.Enqueue(request);
        if (view is null && !closing) ShowNext();
    }

    public Button? FindButton(string label)
    {
        if (view is null || view.Closed) return null;
        foreach (var (b, control) in view.Buttons)
            if (b.Label == label) return control;
        return null;
    }

    public bool Press(string label)
    {
        var control = FindButton(label);
        return control is not null && Runtime.Current.Ui.Click(control);
    }

    private void Pressed(View v, DialogButton button)
    {
        if (v.Closed || v != view) return;
        v.Closed = true;
        view = null;
        Destroy(v.Root);
        // Dialogs the action shows queue behind the ones already waiting.
        closing = true;
        try { button.Action?.Invoke(); }
        catch (Exception e) { Log.Error($"Native services: the action of \"{button.Label}\" failed: {e}"); }
        finally { closing = false; }
        ShowNext();
    }

    private void ShowNext()
    {
        if (view is not null || queue.Count == 0) return;
        view = Build(queue.Dequeue());
    }

    // ---------- drawing ----------

    private View Build(DialogRequest r)
    {
        var cv = canvas ?? gameObject.GetComponent<Canvas>()!;
        bool portrait = SharedUtils.GameOrientation == Orientation.Portrait;
        cv.gameObject.GetComponent<CanvasScaler>()?.UseOrientation(portrait);
        float screenH = portrait ? CanvasScaler.PortraitReference.Y : CanvasScaler.LandscapeReference.Y;

        var root = UiFactory.Create("Dialog", cv.transform);
        root.GetComponent<RectTransform>()!.Stretch();
        var v = new View { Request = r, Root = root };
        Theme.Backdrop(root.transform);

        var stars = r.Buttons.Where(b => b.Kind == DialogButtonKind.Star).ToList();
        var others = r.Buttons.Where(b => b.Kind != DialogButtonKind.Star).ToList();
        bool row = r.Style == AlertDialogStyle.Default && others.Count <= 2;

        float textWidth = PanelWidth - 2 * Pad;
        float titleH = string.IsNullOrEmpty(r.Title) ? 0 : TextHeight(r.Title, Theme.HeadingSize, textWidth);
        float buttonsH = others.Count == 0 ? 0 : row ? ButtonHeight : others.Count * ButtonHeight + (others.Count - 1) * ButtonGap;
        float starsH = stars.Count > 0 ? StarSize + 28 : 0;
        float fixedH = Pad + titleH + (titleH > 0 ? 20 : 0) + starsH + 36 + buttonsH + Pad;
        float messageH = string.IsNullOrEmpty(r.Message) ? 0 : TextHeight(r.Message, Theme.BodySize, textWidth);
        messageH = MathF.Min(messageH, MathF.Max(Theme.BodySize * 1.3f, screenH - 120 - fixedH));
        float panelH = fixedH + messageH;

        var sheet = r.Style == AlertDialogStyle.ActionSheet;
        var panel = Theme.Panel(root.transform, "Panel", sheet ? new Vector2(0.5f, 1f) : new Vector2(0.5f, 0.5f),
            sheet ? new Vector2(0, -40) : Vector2.Zero, new Vector2(PanelWidth, panelH), Theme.Palette.PanelRaised);
        panel.outlineWidth = 2;
        panel.outlineColor = Theme.Palette.PanelLine;
        BannerClearance.Keep(root, panel.rectTransform);
        var pt = panel.transform;

        float y = Pad;
        var top = new Vector2(0.5f, 0f);
        if (titleH > 0)
        {
            Theme.Label(pt, "Title", r.Title, Theme.HeadingSize, top, new Vector2(0, y), new Vector2(textWidth, titleH),
                TextAnchor.MiddleCenter, Theme.Palette.Yellow, bold: true);
            y += titleH + 20;
        }
        if (messageH > 0)
        {
            var msg = Theme.Label(pt, "Message", r.Message, Theme.BodySize, top, new Vector2(0, y), new Vector2(textWidth, messageH),
                TextAnchor.MiddleCenter, Theme.Palette.Text);
            msg.wrap = true;
            msg.gameObject.AddComponent<RectMask>();
            y += messageH;
        }
        if (stars.Count > 0)
        {
            y += 28;
            float step = StarSize + 16, x0 = -(stars.Count - 1) * step / 2;
            var images = new List<Image>();
            for (int i = 0; i < stars.Count; i++)
            {
                var b = Theme.IconButton(pt, "Star " + (i + 1), Icons.Star, top, new Vector2(x0 + i * step, y), StarSize, Color.clear);
                var icon = b.transform.Find("Icon")!.gameObject.GetComponent<Image>()!;
                icon.color = Theme.Palette.TextMuted;
                images.Add(icon);
                var hover = b.gameObject.AddComponent<StarHover>();
                hover.Stars = images;
                hover.Index = i;
                Wire(v, stars[i], b);
            }
            y += StarSize;
        }
        y += 36;

        if (row)
        {
            float w = others.Count == 1 ? 420 : (textWidth - ButtonGap) / 2;
            float x = -(others.Count - 1) * (w + ButtonGap) / 2;
            foreach (var b in others)
            {
                Wire(v, b, MakeButton(pt, b, top, new Vector2(x, y), new Vector2(w, ButtonHeight)));
                x += w + ButtonGap;
            }
        }
        else
            foreach (var b in others)
            {
                Wire(v, b, MakeButton(pt, b, top, new Vector2(0, y), new Vector2(textWidth, ButtonHeight)));
                y += ButtonHeight + ButtonGap;
            }
        return v;
    }

    private static Button MakeButton(Transform parent, DialogButton b, Vector2 anchor, Vector2 position, Vector2 size)
        => b.Kind == DialogButtonKind.Cancel
            ? Theme.Button(parent, "Button " + b.Label, b.Label, anchor, position, size, Theme.Palette.Blue, Theme.Palette.Text)
            : Theme.PrimaryButton(parent, "Button " + b.Label, b.Label, anchor, position, size);

    private void Wire(View v, DialogButton b, Button control)
    {
        control.onClick.AddListener(() => Pressed(v, b));
        v.Buttons.Add((b, control));
    }

    /// <summary>A generous estimate of wrapped text height: average glyph width about half the size.</summary>
    internal static float TextHeight(string text, int size, float width)
    {
        int perLine = Math.Max(1, (int)(width / (size * 0.55f)));
        int lines = 0;
        foreach (var para in text.Split('\n')) lines += Math.Max(1, (para.Length + perLine - 1) / perLine);
        return lines * size * 1.3f;
    }
}

/// <summary>Lights the stars up to the one under the pointer, as a preview of the rating.</summary>
internal sealed class StarHover : Behaviour, IPointerEnterHandler, IPointerExitHandler
{
    public List<Image> Stars { get; set; } = new();
    public int Index { get; set; }

    void IPointerEnterHandler.OnPointerEnter(PointerEventData data)
    {
        for (int i = 0; i < Stars.Count; i++) Stars[i].color = i <= Index ? Theme.Palette.Yellow : Theme.Palette.TextMuted;
    }

    void IPointerExitHandler.OnPointerExit(PointerEventData data)
    {
        foreach (var s in Stars) s.color = Theme.Palette.TextMuted;
    }
}
