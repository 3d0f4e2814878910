using System.Numerics;
using CityBus.Engine;

namespace CityBus;

/// <summary>Turns its object slowly about the vertical axis, in scaled time.</summary>
public sealed class Turntable : Behaviour
{
    public float DegreesPerSecond = 10;

    protected override void Update() => transform.Rotate(new Vector3(0, DegreesPerSecond * Time.deltaTime, 0));
}
