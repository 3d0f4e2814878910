using CityBus.Engine;

namespace CityBus;

/// <summary>A drop point's trigger zone: with the bus front and rear inside, the level's objective is reported.</summary>
public sealed class DropPoint : Behaviour
{
    public LevelsManager? levelmanager_;
    public GameObject? point_;
}
