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
