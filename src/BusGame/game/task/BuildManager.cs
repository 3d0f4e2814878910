// Fields the scene data declares but no behaviour reads are kept as declared.
#pragma warning disable CS0169, CS0414, CS0649

using System.Collections;
using System.Globalization;
using System.Numerics;
using CityBus.Engine;

namespace CityBus;

/// <summary>Holds two scene objects; no behaviour.</summary>
public sealed class BuildManager : Behaviour
{
    public GameObject? WebGLCanvas;
    public GameObject? WarningPanel;
}
