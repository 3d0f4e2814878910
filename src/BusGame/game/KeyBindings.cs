using CityBus.Engine;

namespace CityBus;

/// <summary>What the player can do with a key or a gamepad button.</summary>
public enum GameAction
{
    Throttle, Brake, SteerLeft, SteerRight, Handbrake, Horn, IndicatorLeft, IndicatorRight, Headlights, Camera, StepOut, Pause,
}

/// <summary>Why a rebinding was refused, or that it was taken.</summary>
public enum RebindResult { Done, SameKey, Conflict, Reserved }

/// <summary>
/// The keyboard key of every action, rebindable and kept in the preferences file (one "Key.&lt;Action&gt;" entry
/// for each key that differs from its default), with the gamepad button each action answers to. The arrow keys
/// always drive as well (and walk in the sandbox), so they cannot be given to another action; F11 (full screen),
/// Return and Tab (the panels' keys) are never bound. Main thread only.
/// </summary>
public static class KeyBindings
{
    public const string PreferencePrefix = "Key.";

    // The preference names, made once: the keys are read every frame, and a name built per read would be garbage.
    private static readonly string[] PreferenceNames = Enum.GetValues<GameAction>().Select(a => PreferencePrefix + a).ToArray();

    private static string PreferenceName(GameAction action) =>
        (uint)action < (uint)PreferenceNames.Length ? PreferenceNames[(int)action] : PreferencePrefix + action;

    /// <summary>Keys that belong to the game itself and cannot be bound.</summary>
    public static readonly KeyCode[] Reserved = [KeyCode.F11, KeyCode.Return, KeyCode.Tab, KeyCode.Mouse0, KeyCode.Mouse1, KeyCode.Mouse2];

    private static readonly Dictionary<GameAction, KeyCode> Defaults = new()
    {
        [GameAction.Throttle] = KeyCode.W,
        [GameAction.Brake] = KeyCode.S,
        [GameAction.SteerLeft] = KeyCode.A,
        [GameAction.SteerRight] = KeyCode.D,
        [GameAction.Handbrake] = KeyCode.Space,
        [GameAction.Horn] = KeyCode.H,
        [GameAction.IndicatorLeft] = KeyCode.Q,
        [GameAction.IndicatorRight] = KeyCode.E,
        [GameAction.Headlights] = KeyCode.L,
        [GameAction.Camera] = KeyCode.C,
        [GameAction.StepOut] = KeyCode.F,
        [GameAction.Pause] = KeyCode.Escape,
    };

    /// <summary>The fixed second key of the four driving directions.</summary>
    public static KeyCode? ArrowOf(GameAction action) => action switch
    {
        GameAction.Throttle => KeyCode.UpArrow,
        GameAction.Brake => KeyCode.DownArrow,
        GameAction.SteerLeft => KeyCode.LeftArrow,
        GameAction.SteerRight => KeyCode.RightArrow,
        _ => null,
    };

    /// <summary>The gamepad button (or stick, or trigger) of an action, as the Controls page names it.</summary>
    public static string GamepadOf(GameAction action) => action switch
    {
        GameAction.Throttle => "RT",
        GameAction.Brake => "LT",
        GameAction.SteerLeft => "Stick left",
        GameAction.SteerRight => "Stick right",
        GameAction.Handbrake => "A",
        GameAction.Horn => "X",
        GameAction.IndicatorLeft => "LB",
        GameAction.IndicatorRight => "RB",
        GameAction.Headlights => "Y",
        GameAction.Camera => "Back",
        GameAction.StepOut => "B",
        _ => "Start",
    };

    /// <summary>The gamepad button of an action that is a button (not a stick or trigger).</summary>
    public static KeyCode? GamepadButtonOf(GameAction action) => action switch
    {
        GameAction.Handbrake => KeyCode.JoystickButton0,
        GameAction.StepOut => KeyCode.JoystickButton1,
        GameAction.Horn => KeyCode.JoystickButton2,
        GameAction.Headlights => KeyCode.JoystickButton3,
        GameAction.IndicatorLeft => KeyCode.JoystickButton4,
        GameAction.IndicatorRight => KeyCode.JoystickButton5,
        GameAction.Camera => KeyCode.JoystickButton6,
        GameAction.Pause => KeyCode.JoystickButton7,
        _ => null,
    };

    /// <summary>What the Controls page calls an action.</summary>
    public static string NameOf(GameAction action) => action switch
    {
        GameAction.Throttle => "Accelerate (walk forward)",
        GameAction.Brake => "Brake / reverse (walk back)",
        GameAction.SteerLeft => "Steer left (walk left)",
        GameAction.SteerRight => "Steer right (walk right)",
        GameAction.Handbrake => "Handbrake",
        GameAction.Horn => "Horn",
        GameAction.IndicatorLeft => "Left indicator",
        GameAction.IndicatorRight => "Right indicator",
        GameAction.Headlights => "Headlights",
        GameAction.Camera => "Camera view",
        GameAction.StepOut => "Step out / get in (sandbox)",
        _ => "Pause",
    };

    /// <summary>A key as the player reads it.</summary>
    public static string KeyName(KeyCode key) => key switch
    {
        >= KeyCode.Alpha0 and <= KeyCode.Alpha9 => ((int)(key - KeyCode.Alpha0)).ToString(System.Globalization.CultureInfo.InvariantCulture),
        KeyCode.UpArrow => "Up",
        KeyCode.DownArrow => "Down",
        KeyCode.LeftArrow => "Left",
        KeyCode.RightArrow => "Right",
        KeyCode.Escape => "Esc",
        KeyCode.Return => "Enter",
        KeyCode.LeftShift => "Left Shift",
        KeyCode.RightShift => "Right Shift",
        KeyCode.LeftControl => "Left Ctrl",
        KeyCode.RightControl => "Right Ctrl",
        KeyCode.LeftAlt => "Left Alt",
        KeyCode.RightAlt => "Right Alt",
        _ => key.ToString(),
    };

    /// <summary>The keys of an action as one line: its key, and its arrow where it has one.</summary>
    public static string KeysOf(GameAction action) => ArrowOf(action) is { } arrow ? $"{KeyName(KeyOf(action))} / {KeyName(arrow)}" : KeyName(KeyOf(action));

    public static KeyCode DefaultOf(GameAction action) => Defaults[action];

    /// <summary>The key bound to <paramref name="action"/> now.</summary>
    public static KeyCode KeyOf(GameAction action)
    {
        var stored = Preferences.GetInt(PreferenceName(action), (int)Defaults[action]);
        return stored > (int)KeyCode.None && stored < (int)KeyCode.JoystickButton0 && !Reserved.Contains((KeyCode)stored) ? (KeyCode)stored : Defaults[action];
    }

    /// <summary>The action that owns <paramref name="key"/> (its bound key or its arrow), if any.</summary>
    public static GameAction? OwnerOf(KeyCode key)
    {
        foreach (var a in Enum.GetValues<GameAction>())
            if (KeyOf(a) == key || ArrowOf(a) == key) return a;
        return null;
    }

    /// <summary>
    /// Binds <paramref name="key"/> to <paramref name="action"/> and saves it, unless another action has it
    /// (<paramref name="conflict"/> names it) or the game keeps it for itself.
    /// </summary>
    public static RebindResult Rebind(GameAction action, KeyCode key, out GameAction? conflict)
    {
        conflict = null;
        if (key <= KeyCode.None || key >= KeyCode.JoystickButton0 || Reserved.Contains(key)) return RebindResult.Reserved;
        if (KeyOf(action) == key || ArrowOf(action) == key) return RebindResult.SameKey;
        if (OwnerOf(key) is { } other)
        {
            conflict = other;
            return RebindResult.Conflict;
        }
        if (key == Defaults[action]) Preferences.DeleteKey(PreferenceName(action));
        else Preferences.SetInt(PreferenceName(action), (int)key);
        Preferences.Save();
        ApplyToAxes(Runtime.Current.Input);
        Log.Info($"Controls: {action} on {KeyName(key)}");
        return RebindResult.Done;
    }

    /// <summary>Every action back on its default key.</summary>
    public static void ResetToDefaults()
    {
        foreach (var a in Enum.GetValues<GameAction>()) Preferences.DeleteKey(PreferencePrefix + a);
        Preferences.Save();
        ApplyToAxes(Runtime.Current.Input);
        Log.Info("Controls: back to the default keys");
    }

    /// <summary>Gives the movement axes (walking in the sandbox) the bound driving keys; at start and after each change.</summary>
    public static void ApplyToAxes(InputState input)
    {
        input.SetAxisKeys("Horizontal", KeyOf(GameAction.SteerLeft), KeyOf(GameAction.SteerRight));
        input.SetAxisKeys("Vertical", KeyOf(GameAction.Brake), KeyOf(GameAction.Throttle));
    }

    /// <summary>Held this frame on the keyboard (its key or its arrow).</summary>
    public static bool Held(InputState input, GameAction action)
        => input.GetKey(KeyOf(action)) || (ArrowOf(action) is { } arrow && input.GetKey(arrow));

    /// <summary>Went down this frame on the keyboard or, for a button action, the gamepad.</summary>
    public static bool Pressed(InputState input, GameAction action)
        => input.GetKeyDown(KeyOf(action)) || (ArrowOf(action) is { } arrow && input.GetKeyDown(arrow))
           || (GamepadButtonOf(action) is { } button && input.GetKeyDown(button));

    /// <summary>The first key that went down this frame, for a key being rebound; None when there is none.</summary>
    public static KeyCode KeyPressed(InputState input)
    {
        for (var k = KeyCode.None + 1; k < KeyCode.Mouse0; k++)
            if (input.GetKeyDown(k)) return k;
        return KeyCode.None;
    }
}
