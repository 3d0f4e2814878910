using CityBus.Engine;

namespace CityBus;

/// <summary>
/// The Controls page: every action with its keyboard key and gamepad button. Pressing an action's key button waits
/// for the new key (Escape gives up, except for Pause itself); a key another action has is refused and the page
/// keeps waiting; RESET puts every default back; BACK closes. Changes are saved at once.
/// </summary>
public sealed class ControlsPage : Behaviour
{
    public sealed class Row
    {
        public GameAction Action;
        public Button? KeyButton;
        public Text? KeyText;
    }

    public GameObject? Panel;
    public Text? Message;
    public readonly List<Row> Rows = new();

    public const string Hint = "Click a key to change it. The arrow keys always drive; F11 switches full screen.";

    /// <summary>The action waiting for its new key, if any.</summary>
    public GameAction? Listening { get; private set; }

    public bool IsOpen => Panel is not null && Alive(Panel) && Panel.activeSelf;

    /// <summary>Open, or closed only this frame (the Escape that closed it must not also reach the screen below).</summary>
    public bool HoldsKeys => IsOpen || closedFrame == Time.frameCount;

    private int closedFrame = -1;

    protected override void Awake() => Panel?.SetActive(false);

    public void Open()
    {
        Listening = null;
        Refresh();
        Say(Hint);
        Panel?.SetActive(true);
    }

    public void Close()
    {
        if (IsOpen) closedFrame = Time.frameCount;
        Listening = null;
        Panel?.SetActive(false);
    }

    /// <summary>Waits for the key of <paramref name="action"/>.</summary>
    public void Listen(GameAction action)
    {
        Listening = action;
        Refresh();
        Say($"Press the new key for {KeyBindings.NameOf(action)}. Esc gives up.");
    }

    public void ResetDefaults()
    {
        KeyBindings.ResetToDefaults();
        Listening = null;
        Refresh();
        Say("Every action is back on its default key.");
    }

    protected override void Update()
    {
        if (!IsOpen) return;
        var input = Runtime.Current.Input;
        var key = KeyBindings.KeyPressed(input);
        if (key == KeyCode.None) return;
        if (Listening is not { } action)
        {
            if (key == KeyCode.Escape) Close();
            return;
        }
        if (key == KeyCode.Escape && action != GameAction.Pause)
        {
            Listening = null;
            Refresh();
            Say(Hint);
            return;
        }
        Press(action, key);
    }

    /// <summary>What happens when <paramref name="key"/> is pressed for <paramref name="action"/>: bound, or refused and still waiting.</summary>
    public RebindResult Press(GameAction action, KeyCode key)
    {
        var result = KeyBindings.Rebind(action, key, out var other);
        switch (result)
        {
            case RebindResult.Done:
            case RebindResult.SameKey:
                Listening = null;
                Say($"{KeyBindings.NameOf(action)}: {KeyBindings.KeyName(key)}.");
                break;
            case RebindResult.Conflict:
                Say($"{KeyBindings.KeyName(key)} is already used for {KeyBindings.NameOf(other!.Value)}. Press another key, or Esc.");
                break;
            default:
                Say($"{KeyBindings.KeyName(key)} is kept by the game. Press another key, or Esc.");
                break;
        }
        Refresh();
        return result;
    }

    private void Refresh()
    {
        foreach (var row in Rows)
            if (row.KeyText is not null)
                row.KeyText.text = Listening == row.Action ? "press a key..." : KeyBindings.KeysOf(row.Action);
    }

    private void Say(string text)
    {
        if (Message is not null) Message.text = text;
    }
}
