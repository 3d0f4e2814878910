/*
 * Turns raylib's polled state into writes on InputState and ScreenState, so it needs an open
 * raylib window. Two static tables pair engine keys with raylib keys, one to walk all mapped keys
 * and one to look up a queued key code. Poll first writes which keys are held, then drains the
 * press queue, reads mouse, gamepad and typed text, and last applies the cursor state that
 * InputState asks for. Between polls an instance remembers only the cursor state it last applied.
 */
using System.Numerics;
using Raylib_cs;

namespace CityBus.Engine.Desktop;
/// <summary>Copies raylib's keyboard, mouse and first-gamepad state into the runtime's input each frame.</summary>
internal sealed class InputMapper
{
    private static readonly (KeyCode Key, KeyboardKey Raylib)[] Keys = BuildKeys();
    /// <summary>
    /// Must stay below Keys: static fields initialise in textual order, and BuildReverse loops over
    /// Keys, which would still be null.
    /// </summary>
    private static readonly KeyCode[] FromRaylib = BuildReverse();

    /// <summary>
    /// None of these keys is in Keys, so the keyboard loop in Poll never overwrites what the
    /// gamepad set.
    /// </summary>
    private static readonly (KeyCode Key, GamepadButton Pad)[] PadButtons =
    {
        // Laid out as the common Xbox-style mapping: A, B, X, Y, bumpers, back, start.
        (KeyCode.JoystickButton0, GamepadButton.RightFaceDown),
        (KeyCode.JoystickButton1, GamepadButton.RightFaceRight),
        (KeyCode.JoystickButton2, GamepadButton.RightFaceLeft),
        (KeyCode.JoystickButton3, GamepadButton.RightFaceUp),
        (KeyCode.JoystickButton4, GamepadButton.LeftTrigger1),
        (KeyCode.JoystickButton5, GamepadButton.RightTrigger1),
        (KeyCode.JoystickButton6, GamepadButton.MiddleLeft),
        (KeyCode.JoystickButton7, GamepadButton.MiddleRight),
    };

    private readonly char[] typed = new char[64];
    private bool cursorLocked;
    private bool cursorHidden;

    private static (KeyCode, KeyboardKey)[] BuildKeys()
    {
        var list = new List<(KeyCode, KeyboardKey)>();
        // Adding an offset works because both enums number these keys consecutively: i = 25 pairs
        // Z with Z.
        for (int i = 0; i < 26; i++) list.Add((KeyCode.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 10; i++) list.Add((KeyCode.Alpha0 + i, KeyboardKey.Zero + i));
        for (int i = 0; i < 12; i++) list.Add((KeyCode.F1 + i, KeyboardKey.F1 + i));
        list.AddRange(new (KeyCode, KeyboardKey)[]
        {
            (KeyCode.Space, KeyboardKey.Space), (KeyCode.Return, KeyboardKey.Enter), (KeyCode.Escape, KeyboardKey.Escape),
            (KeyCode.Backspace, KeyboardKey.Backspace), (KeyCode.Tab, KeyboardKey.Tab), (KeyCode.Delete, KeyboardKey.Delete),
            (KeyCode.UpArrow, KeyboardKey.Up), (KeyCode.DownArrow, KeyboardKey.Down),
            (KeyCode.LeftArrow, KeyboardKey.Left), (KeyCode.RightArrow, KeyboardKey.Right),
            (KeyCode.LeftShift, KeyboardKey.LeftShift), (KeyCode.RightShift, KeyboardKey.RightShift),
            (KeyCode.LeftControl, KeyboardKey.LeftControl), (KeyCode.RightControl, KeyboardKey.RightControl),
            (KeyCode.LeftAlt, KeyboardKey.LeftAlt), (KeyCode.RightAlt, KeyboardKey.RightAlt),
        });
        return list.ToArray();
    }

    private static KeyCode[] BuildReverse()
    {
        // Indexed by raylib key code, so a mapped code of 512 or more would throw here.
        var map = new KeyCode[512];
        foreach (var (key, rl) in Keys) map[(int)rl] = key;
        // Keypad Enter has no row in Keys, so without this a quick tap of it would be lost.
        map[(int)KeyboardKey.KpEnter] = KeyCode.Return;
        return map;
    }

    public void Poll(InputState input, ScreenState screen)
    {
        screen.Width = Raylib.GetScreenWidth();
        screen.Height = Raylib.GetScreenHeight();

        // Runs before the queue is drained, because the GetKey test below relies on this poll's
        // held state. Either Enter key holds Return down.
        foreach (var (key, rl) in Keys)
            input.SetKey(key, Raylib.IsKeyDown(rl) || (key == KeyCode.Return && Raylib.IsKeyDown(KeyboardKey.KpEnter)));
        // Raylib queues every press: one pressed and released between two polls still counts once.
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
        {
            var key = k > 0 && k < FromRaylib.Length ? FromRaylib[k] : KeyCode.None;
            // A key still held was already set above. Space tapped between polls reads as up, then
            // arrives here as 32 and is tapped.
            if (key != KeyCode.None && !input.GetKey(key)) input.Tap(key);
        }

        input.MousePosition = Raylib.GetMousePosition();
        input.MouseDelta = Raylib.GetMouseDelta();
        input.MouseWheel = Raylib.GetMouseWheelMove();
        PollButton(input, KeyCode.Mouse0, MouseButton.Left);
        PollButton(input, KeyCode.Mouse1, MouseButton.Right);
        PollButton(input, KeyCode.Mouse2, MouseButton.Middle);

        input.GamepadConnected = Raylib.IsGamepadAvailable(0);
        if (input.GamepadConnected)
        {
            input.LeftStick = new Vector2(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX), Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY));
            // Triggers rest at -1 and reach 1 fully pulled.
            input.LeftTrigger = (Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftTrigger) + 1f) * 0.5f;
            input.RightTrigger = (Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightTrigger) + 1f) * 0.5f;
            foreach (var (key, pad) in PadButtons) input.SetKey(key, Raylib.IsGamepadButtonDown(0, pad));
        }
        else
        {
            // Without this reset, a stick or button held while the gamepad disconnects would stay
            // active.
            input.LeftStick = Vector2.Zero;
            input.LeftTrigger = input.RightTrigger = 0;
            foreach (var (key, _) in PadButtons) input.SetKey(key, false);
        }

        int n = 0;
        // The limit sits inside the loop so the queue is emptied even after 63 characters; the
        // excess is dropped. Code points from 0x10000 do not fit one char, and the cast would cut
        // them to a different character.
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            if (n < typed.Length - 1 && c < 0x10000) typed[n++] = (char)c;
        // When nothing was typed, TypedText keeps the value it had.
        if (n > 0) input.TypedText = new string(typed, 0, n);

        ApplyCursor(input);
    }

    private static void PollButton(InputState input, KeyCode key, MouseButton button)
    {
        bool down = Raylib.IsMouseButtonDown(button);
        input.SetKey(key, down);
        if (!down && Raylib.IsMouseButtonPressed(button)) input.Tap(key);
    }

    private void ApplyCursor(InputState input)
    {
        // Raylib is called only on a change. Disabling the cursor also hides it and enabling shows
        // it, so cursorHidden follows the lock here.
        if (input.CursorLocked != cursorLocked)
        {
            cursorLocked = input.CursorLocked;
            if (cursorLocked) Raylib.DisableCursor(); else Raylib.EnableCursor();
            cursorHidden = cursorLocked;
        }
        // A locked cursor counts as hidden whatever CursorVisible says. Unlocking with
        // CursorVisible false enables the cursor above, then hides it again here.
        bool hide = cursorLocked || !input.CursorVisible;
        if (hide != cursorHidden)
        {
            cursorHidden = hide;
            if (hide) Raylib.HideCursor(); else Raylib.ShowCursor();
        }
    }
}
