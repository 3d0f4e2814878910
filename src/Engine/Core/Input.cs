using System.Numerics;

namespace CityBus.Engine;

/// <summary>Keys the game reads; hosts map their device codes onto these.</summary>
public enum KeyCode
{
    None = 0,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    Space, Return, Escape, Backspace, Tab, Delete,
    UpArrow, DownArrow, LeftArrow, RightArrow,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Mouse0, Mouse1, Mouse2,
    JoystickButton0, JoystickButton1, JoystickButton2, JoystickButton3,
    JoystickButton4, JoystickButton5, JoystickButton6, JoystickButton7,
    Count,
}

/// <summary>
/// Input as seen during one frame. The host writes device state before <see cref="Runtime.Tick"/>;
/// "down" and "up" edges last exactly one frame. Mouse position is in window pixels, origin top left.
/// </summary>
public sealed class InputState
{
    private readonly bool[] held = new bool[(int)KeyCode.Count];
    private readonly bool[] down = new bool[(int)KeyCode.Count];
    private readonly bool[] up = new bool[(int)KeyCode.Count];
    private readonly Dictionary<string, float> axes = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> smoothed = new(StringComparer.Ordinal);

    public Vector2 MousePosition { get; set; }
    public Vector2 MouseDelta { get; set; }
    public float MouseWheel { get; set; }
    public bool CursorLocked { get; set; }
    public bool CursorVisible { get; set; } = true;

    /// <summary>A gamepad is plugged in (written by the host; the headless host has none).</summary>
    public bool GamepadConnected { get; set; }

    /// <summary>Gamepad sticks, -1..1, written by the host.</summary>
    public Vector2 LeftStick { get; set; }
    public float LeftTrigger { get; set; }
    public float RightTrigger { get; set; }

    /// <summary>Characters typed this frame (for text fields).</summary>
    public string TypedText { get; set; } = "";

    public void SetKey(KeyCode key, bool pressed)
    {
        int i = (int)key;
        if (held[i] == pressed) return;
        held[i] = pressed;
        if (pressed) down[i] = true; else up[i] = true;
    }

    /// <summary>A full press and release within one frame, as a quick tap arrives.</summary>
    public void Tap(KeyCode key)
    {
        down[(int)key] = true;
        up[(int)key] = true;
    }

    public bool GetKey(KeyCode key) => held[(int)key];
    public bool GetKeyDown(KeyCode key) => down[(int)key];
    public bool GetKeyUp(KeyCode key) => up[(int)key];

    private (KeyCode Negative, KeyCode Positive) horizontalKeys = (KeyCode.A, KeyCode.D);
    private (KeyCode Negative, KeyCode Positive) verticalKeys = (KeyCode.S, KeyCode.W);

    /// <summary>
    /// The letter keys of the "Horizontal" or "Vertical" axis (A/D and S/W unless rebound); the arrow keys and
    /// the left stick always count as well.
    /// </summary>
    public void SetAxisKeys(string name, KeyCode negative, KeyCode positive)
    {
        if (name == "Horizontal") horizontalKeys = (negative, positive);
        else if (name == "Vertical") verticalKeys = (negative, positive);
    }

    /// <summary>Overrides an axis for this and later frames (tests, on-screen controls); NaN clears it.</summary>
    public void SetAxis(string name, float value)
    {
        if (float.IsNaN(value)) axes.Remove(name); else axes[name] = value;
    }

    /// <summary>Raw axis value: -1, 0 or 1 from keys, or the stick, or an override.</summary>
    public float GetAxisRaw(string name)
    {
        if (axes.TryGetValue(name, out var v)) return v;
        switch (name)
        {
            case "Horizontal":
                return Combine(KeyAxis(horizontalKeys.Negative, KeyCode.LeftArrow, horizontalKeys.Positive, KeyCode.RightArrow), LeftStick.X);
            case "Vertical":
                return Combine(KeyAxis(verticalKeys.Negative, KeyCode.DownArrow, verticalKeys.Positive, KeyCode.UpArrow), -LeftStick.Y);
            case "Mouse X": return MouseDelta.X * 0.1f;
            case "Mouse Y": return -MouseDelta.Y * 0.1f;
            case "Mouse ScrollWheel": return MouseWheel;
            default: return 0f;
        }
    }

    /// <summary>Axis value eased towards the raw value, like a held key on a real controller.</summary>
    public float GetAxis(string name) => name.StartsWith("Mouse", StringComparison.Ordinal) ? GetAxisRaw(name) : smoothed.GetValueOrDefault(name);

    /// <summary>Moves the eased axes; called once per frame by the runtime's host.</summary>
    internal void Smooth(float dt)
    {
        Ease("Horizontal", dt);
        Ease("Vertical", dt);
    }

    private void Ease(string name, float dt)
    {
        float target = GetAxisRaw(name);
        float cur = smoothed.GetValueOrDefault(name);
        // Snap back through zero when the direction flips, as game pads feel.
        if (target != 0 && MathF.Sign(target) != MathF.Sign(cur)) cur = 0;
        cur = MathUtil.MoveTowards(cur, target, (target == 0 ? 3f : 3f) * dt);
        smoothed[name] = cur;
    }

    private float KeyAxis(KeyCode neg1, KeyCode neg2, KeyCode pos1, KeyCode pos2)
        => (GetKey(pos1) || GetKey(pos2) ? 1f : 0f) - (GetKey(neg1) || GetKey(neg2) ? 1f : 0f);

    private static float Combine(float keys, float stick) => keys != 0 ? keys : (MathF.Abs(stick) > 0.15f ? stick : 0f);

    internal void EndFrame()
    {
        Array.Clear(down);
        Array.Clear(up);
        MouseDelta = Vector2.Zero;
        MouseWheel = 0;
        TypedText = "";
    }
}

public static class Input
{
    private static InputState S => Runtime.Current.Input;
    public static bool GetKey(KeyCode key) => S.GetKey(key);
    public static bool GetKeyDown(KeyCode key) => S.GetKeyDown(key);
    public static bool GetKeyUp(KeyCode key) => S.GetKeyUp(key);
    public static float GetAxis(string name) => S.GetAxis(name);
    public static float GetAxisRaw(string name) => S.GetAxisRaw(name);
    public static bool GetMouseButton(int button) => S.GetKey(KeyCode.Mouse0 + button);
    public static bool GetMouseButtonDown(int button) => S.GetKeyDown(KeyCode.Mouse0 + button);
    public static bool GetMouseButtonUp(int button) => S.GetKeyUp(KeyCode.Mouse0 + button);
    public static Vector2 mousePosition => S.MousePosition;
}

public enum CursorLockMode { None, Locked, Confined }

public static class Cursor
{
    public static CursorLockMode lockState
    {
        get => Runtime.Current.Input.CursorLocked ? CursorLockMode.Locked : CursorLockMode.None;
        set => Runtime.Current.Input.CursorLocked = value == CursorLockMode.Locked;
    }

    public static bool visible
    {
        get => Runtime.Current.Input.CursorVisible;
        set => Runtime.Current.Input.CursorVisible = value;
    }
}
