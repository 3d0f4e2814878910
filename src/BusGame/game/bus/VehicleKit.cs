namespace CityBus;

/// <summary>The bus the player drives now, for the HUD, the camera and the gameplay rules.</summary>
public static class VehicleKit
{
    private static BusVehicle? active;

    /// <summary>The player's bus: set when a player bus is enabled, cleared when it is destroyed.</summary>
    public static BusVehicle? ActiveVehicle
    {
        get => active is not null && !active.IsDestroyed ? active : null;
        internal set => active = value;
    }

    /// <summary>Speed of the player's bus in km/h (negative when reversing); 0 with no bus.</summary>
    public static float ActiveSpeedKmh => ActiveVehicle?.SpeedKmh ?? 0f;

    internal static void Release(BusVehicle bus)
    {
        if (active == bus) active = null;
    }

    public static void ResetForTests() => active = null;
}
