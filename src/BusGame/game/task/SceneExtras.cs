// Fields the scene data declares but no behaviour reads are kept as declared.
#pragma warning disable CS0169, CS0414, CS0649

using CityBus.Engine;

namespace CityBus;

/// <summary>First-person walking with keyboard and mouse.</summary>
public sealed class CharacterControl : Behaviour
{
    public float speed = 6f;
    public float sensitivity = 100f;
    private float xRotation;
    private Transform? cam;
    private CharacterController? charController;
}

/// <summary>On-screen frame-rate readout; shows "Pause" while the game is not at normal speed.</summary>
public sealed class Fps : Behaviour
{
    private string label = "";
    private float count;
    private GuiStyle guiStyle = new();
}

/// <summary>Holds two scene objects; no behaviour.</summary>
public sealed class BuildManager : Behaviour
{
    public GameObject? WebGLCanvas;
    public GameObject? WarningPanel;
}
