using CityBus.Engine;

namespace CityBus;

/// <summary>The bus the player drives now, for the HUD, the camera and the gameplay rules.</summary>
public static class VehicleKit
{
    private static readonly RuntimeSlot<BusVehicle?> active = new();

    /// <summary>The player's bus: set when a player bus is enabled, cleared when it is destroyed.</summary>
    public static BusVehicle? ActiveVehicle
    {
        get => active.Value is not null && !active.Value.IsDestroyed ? active.Value : null;
        internal set => active.Value = value;
    }

    /// <summary>Speed of the player's bus in km/h (negative when reversing); 0 with no bus.</summary>
    public static float ActiveSpeedKmh => ActiveVehicle?.SpeedKmh ?? 0f;

    internal static void Release(BusVehicle bus)
    {
        if (active.Value == bus) active.Value = null;
    }
}
