using System.Numerics;
using CityBus.Engine;

namespace CityBus.Content;

/// <summary>
/// The menus' backdrop: downtown under an evening sky, with a camera that flies slowly around it.
/// </summary>
public static class MenuCity
{
    /// <summary>The whole backdrop: sky and light, the city, and the flying camera.</summary>
    public static GameObject Build(int seed = 11)
    {
        ApplyEveningLight();
        var city = BuildCity(seed);
        BuildFlyingCamera();
        return city;
    }

    public static void ApplyEveningLight()
    {
        RenderSettings.skyTopColor = Color.FromHex("#27406B");
        RenderSettings.skyHorizonColor = Color.FromHex("#F0B27A");
        RenderSettings.fogColor = Color.FromHex("#C9A58C");
        RenderSettings.fogStartDistance = 140f;
        RenderSettings.fogEndDistance = 420f;
        RenderSettings.ambientLight = new Color(0.40f, 0.40f, 0.48f);

        var sun = new GameObject("Sun");
        var light = sun.AddComponent<Light>();
        light.intensity = 0.95f;
        light.color = Color.FromHex("#FFD9B0");
        sun.transform.eulerAngles = new Vector3(28, -40, 0);
    }

    /// <summary>A camera tagged as the main one, circling the city centre.</summary>
    public static MenuCameraFlight BuildFlyingCamera()
    {
        var cam = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
        var c = cam.AddComponent<Camera>();
        c.fieldOfView = 48;
        c.farClipPlane = 600;
        var flight = cam.AddComponent<MenuCameraFlight>();
        flight.Place();
        return flight;
    }

    /// <summary>Downtown as a backdrop: the whole city, without the places and zones of the bus task.</summary>
    public static GameObject BuildCity(int seed = 11) => GameCities.Build(RoadNetwork.City1, CityStyle.Downtown, seed, backdrop: true).Root;
}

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
