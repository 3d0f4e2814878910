using CityBus.Engine;

namespace CityBus;

/// <summary>
/// What the driver asks of the bus in one frame. Held controls are levels (throttle, brake, steer, handbrake,
/// horn); the switches are edges that are true only in the frame the key or button went down.
/// </summary>
public struct VehicleInput
{
    /// <summary>0..1.</summary>
    public float Throttle;
    /// <summary>0..1; at a standstill it selects reverse, and in reverse it drives backwards.</summary>
    public float Brake;
    /// <summary>-1 full left .. 1 full right.</summary>
    public float Steer;
    /// <summary>
    /// The steering comes from keys or on-screen arrows, which know only full lock or none: the bus turns its wheel
    /// out more slowly for them, so that a tap gives part of the lock as a stick would.
    /// </summary>
    public bool SteerByKeys;
    public bool Handbrake;
    public bool Horn;
    public bool IndicatorLeftPressed;
    public bool IndicatorRightPressed;
    public bool HeadlightsPressed;
    public bool CameraPressed;

    // Sticks rest a little off centre and triggers a little off zero on most pads.
    private const float StickDeadZone = 0.15f;
    private const float TriggerDeadZone = 0.05f;

    /// <summary>
    /// Keyboard, on the keys of <see cref="KeyBindings"/> (by default W/Up throttle, S/Down brake, A/Left and
    /// D/Right steer, Space handbrake, H horn, Q/E indicators, L headlights, C camera). Two keys for the same thing
    /// count once; opposite steering keys cancel.
    /// </summary>
    public static VehicleInput FromKeyboard(InputState keys) => new()
    {
        Throttle = KeyBindings.Held(keys, GameAction.Throttle) ? 1f : 0f,
        Brake = KeyBindings.Held(keys, GameAction.Brake) ? 1f : 0f,
        Steer = (KeyBindings.Held(keys, GameAction.SteerRight) ? 1f : 0f) - (KeyBindings.Held(keys, GameAction.SteerLeft) ? 1f : 0f),
        SteerByKeys = true,
        Handbrake = KeyBindings.Held(keys, GameAction.Handbrake),
        Horn = KeyBindings.Held(keys, GameAction.Horn),
        IndicatorLeftPressed = keys.GetKeyDown(KeyBindings.KeyOf(GameAction.IndicatorLeft)),
        IndicatorRightPressed = keys.GetKeyDown(KeyBindings.KeyOf(GameAction.IndicatorRight)),
        HeadlightsPressed = keys.GetKeyDown(KeyBindings.KeyOf(GameAction.Headlights)),
        CameraPressed = keys.GetKeyDown(KeyBindings.KeyOf(GameAction.Camera)),
    };

    /// <summary>
    /// Gamepad: left stick steers, right trigger throttle, left trigger brake; A handbrake, X horn,
    /// bumpers indicators, Y headlights, Back camera.
    /// </summary>
    public static VehicleInput FromGamepad(InputState pad)
    {
        float x = pad.LeftStick.X;
        return new VehicleInput
        {
            Throttle = Trigger(pad.RightTrigger),
            Brake = Trigger(pad.LeftTrigger),
            Steer = MathF.Abs(x) > StickDeadZone ? MathUtil.Clamp(x, -1f, 1f) : 0f,
            Handbrake = pad.GetKey(KeyCode.JoystickButton0),
            Horn = pad.GetKey(KeyCode.JoystickButton2),
            IndicatorLeftPressed = pad.GetKeyDown(KeyCode.JoystickButton4),
            IndicatorRightPressed = pad.GetKeyDown(KeyCode.JoystickButton5),
            HeadlightsPressed = pad.GetKeyDown(KeyCode.JoystickButton3),
            CameraPressed = pad.GetKeyDown(KeyCode.JoystickButton6),
        };
    }

    /// <summary>The on-screen buttons of a control group; missing buttons ask for nothing.</summary>
    public static VehicleInput FromButtons(VehicleButtons? buttons)
    {
        if (buttons is null) return default;
        return new VehicleInput
        {
            Throttle = Held(buttons.Throttle) ? 1f : 0f,
            Brake = Held(buttons.Brake) ? 1f : 0f,
            Steer = (Held(buttons.Right) ? 1f : 0f) - (Held(buttons.Left) ? 1f : 0f),
            SteerByKeys = true,
            Handbrake = Held(buttons.Handbrake),
            Horn = Held(buttons.Horn),
            IndicatorLeftPressed = Pressed(buttons.IndicatorLeft),
            IndicatorRightPressed = Pressed(buttons.IndicatorRight),
            HeadlightsPressed = Pressed(buttons.Headlights),
            CameraPressed = Pressed(buttons.Camera),
        };
    }

    /// <summary>
    /// Several sources at once: the strongest throttle and brake win (so two sources never add up past full),
    /// steering adds up and is clamped (opposite directions cancel), and any switch pressed anywhere counts.
    /// </summary>
    public static VehicleInput Merge(in VehicleInput a, in VehicleInput b, in VehicleInput c) => new()
    {
        Throttle = MathUtil.Clamp01(MathF.Max(a.Throttle, MathF.Max(b.Throttle, c.Throttle))),
        Brake = MathUtil.Clamp01(MathF.Max(a.Brake, MathF.Max(b.Brake, c.Brake))),
        Steer = MathUtil.Clamp(a.Steer + b.Steer + c.Steer, -1f, 1f),
        // Keys' pace only while no stick is steering.
        SteerByKeys = (a.SteerByKeys || a.Steer == 0) && (b.SteerByKeys || b.Steer == 0) && (c.SteerByKeys || c.Steer == 0),
        Handbrake = a.Handbrake || b.Handbrake || c.Handbrake,
        Horn = a.Horn || b.Horn || c.Horn,
        IndicatorLeftPressed = a.IndicatorLeftPressed || b.IndicatorLeftPressed || c.IndicatorLeftPressed,
        IndicatorRightPressed = a.IndicatorRightPressed || b.IndicatorRightPressed || c.IndicatorRightPressed,
        HeadlightsPressed = a.HeadlightsPressed || b.HeadlightsPressed || c.HeadlightsPressed,
        CameraPressed = a.CameraPressed || b.CameraPressed || c.CameraPressed,
    };

    /// <summary>Keyboard, gamepad and on-screen buttons together.</summary>
    public static VehicleInput Read(InputState input, VehicleButtons? buttons)
        => Merge(FromKeyboard(input), FromGamepad(input), FromButtons(buttons));

    private static float Trigger(float v) => v > TriggerDeadZone ? MathUtil.Clamp01(v) : 0f;
    private static bool Held(HoldButton? b) => b is not null && b.IsHeld;
    private static bool Pressed(HoldButton? b) => b is not null && b.WasPressed;
}

/// <summary>The on-screen driving buttons of one player's control group; any of them may be absent.</summary>
public sealed class VehicleButtons
{
    public HoldButton? Throttle, Brake, Left, Right, Handbrake, Horn;
    public HoldButton? IndicatorLeft, IndicatorRight, Headlights, Camera;
}

/// <summary>
/// An on-screen control that is held rather than clicked (pedals, steering arrows, horn). Needs a graphic on
/// its object (or a child) to catch the pointer.
/// </summary>
public sealed class HoldButton : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    private bool down;
    private int downFrame = -1;

    /// <summary>The pointer pressed on this button and has not let go.</summary>
    // The mouse button is checked too: a release the UI never delivered (focus lost, object hidden) must not
    // leave the throttle stuck on.
    public bool IsHeld => down && isActiveAndEnabled && Input.GetMouseButton(0);

    /// <summary>The press began this frame (a tap that also let go this frame counts).</summary>
    public bool WasPressed => downFrame == Time.frameCount && isActiveAndEnabled;

    public void OnPointerDown(PointerEventData data)
    {
        down = true;
        downFrame = Time.frameCount;
    }

    public void OnPointerUp(PointerEventData data) => down = false;

    protected override void OnDisable() => down = false;
}
