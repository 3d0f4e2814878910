using CityBus.Engine;

namespace CityBus;

/// <summary>Holds two scene objects; no behaviour.</summary>
public sealed class BuildManager : Behaviour
{
    public GameObject? WebGLCanvas;
    public GameObject? WarningPanel;
}
