using System.Numerics;
using CityBus.Engine;

namespace CityBus;

/// <summary>
/// Flies its camera slowly round the city centre at a steady height, gently rising and falling. Runs in real
/// time so a slowed game clock does not stop the backdrop.
/// </summary>
public sealed class MenuCameraFlight : Behaviour
{
    public Vector3 Centre = new(0, 0, 0);
    public float Radius = 150f;
    public float Height = 52f;
    public float DegreesPerSecond = 3.5f;
    public float Angle = 215f;

    protected override void Update()
    {
        Angle = (Angle + DegreesPerSecond * Time.unscaledDeltaTime) % 360f;
        Place();
    }

    /// <summary>Puts the camera at its point of the circle for the current angle.</summary>
    public void Place()
    {
        float a = Angle * MathUtil.Deg2Rad;
        float bob = MathF.Sin(a * 2f) * 4f;
        var pos = Centre + new Vector3(MathF.Cos(a) * Radius, Height + bob, MathF.Sin(a) * Radius);
        transform.position = pos;
        // Looks a little ahead along the circle, so the city turns past the viewer.
        float ahead = a + 0.35f;
        var target = Centre + new Vector3(MathF.Cos(ahead) * Radius * 0.2f, -6f, MathF.Sin(ahead) * Radius * 0.2f);
        transform.LookAt(target);
    }
}
