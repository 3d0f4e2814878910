using CityBus.Engine;

namespace CityBus;

/// <summary>The door zone of the bus: the first passenger to reach it boards the whole group.</summary>
public sealed class RidePointInBus : Behaviour
{
    public GameObject? dummy_;
    public BusConductor? busConductor_;
    public LevelsManager? levele_;
}
