using CityBus.Engine;

namespace CityBus;

/// <summary>Owns the fuel gauge.</summary>
public sealed class FuelManager : Behaviour
{
    public static FuelManager? Instance { get; private set; }

    public float total_Fuel_;
    public Image? fuelBar;
}

/// <summary>Runs the fuel gauge every frame: drains while driving, refills standing in a station.</summary>
public sealed class FuelSystem : Behaviour
{
    public float currentfuel;
}

/// <summary>A fuel station's trigger zone.</summary>
public sealed class FuelStation : Behaviour
{
}
