using System.Numerics;
using CityBus.Content;
using CityBus.Engine;

namespace CityBus;

/// <summary>The kinds of car that drive the streets; each has its own outline, size and top speed.</summary>
public enum TrafficCarKind { Hatchback, Saloon, Estate, Taxi, Van, Pickup, Lorry }

/// <summary>One built traffic car: its root, the solid collider object and its lamps.</summary>
public sealed class TrafficCarModel
{
    public required GameObject Root;
    /// <summary>Child holding the "IaCar" box and the kinematic body.</summary>
    public required GameObject Collider;
    /// <summary>The "IaCar" box; switched off while the car is far from the bus.</summary>
    public required BoxCollider Solid;
    public required MeshRenderer[] HeadLamps;
    public required MeshRenderer[] TailLamps;
    public float Length, Width;
}

/// <summary>
/// Traffic cars made of the renderer's unit shapes (boxes and cylinders only), so every car of the city draws in a
/// handful of instanced calls whatever its kind and paint. Parts hang straight off the car's root, so one write of
/// the root moves the whole car.
/// </summary>
public static class TrafficCars
{
    public const string Tag = "IaCar";

    private static readonly Color Glass = Color.FromHex("#26323D");
    private static readonly Color Tyre = Color.FromHex("#1B1B1D");
    private static readonly Color Trim = Color.FromHex("#3A3D42");
    private static readonly Color LampLens = Color.FromHex("#F4F1E6");
    private static readonly Color TailLens = Color.FromHex("#8E1B14");
    private static readonly Color HeadGlow = Color.FromHex("#FFF1C4");
    private static readonly Color TailGlow = Color.FromHex("#E0281C");

    /// <summary>Paints private cars come in; taxis are always yellow.</summary>
    public static readonly Color[] Paints =
    {
        Color.FromHex("#D93425"), Color.FromHex("#1F6FB2"), Color.FromHex("#F5F5F0"), Color.FromHex("#2E9E5B"),
        Color.FromHex("#222222"), Color.FromHex("#8C8F96"), Color.FromHex("#E07A1F"), Color.FromHex("#6B3FA0"),
        Color.FromHex("#C9B79C"), Color.FromHex("#0F3D5E"), Color.FromHex("#7A1E2C"), Color.FromHex("#B8C4CC"),
    };

    public static readonly Color TaxiYellow = Color.FromHex("#F2C40F");

    /// <summary>Length and width in metres of each kind, for spacing them out before they are built.</summary>
    public static (float Length, float Width) SizeOf(TrafficCarKind kind) => kind switch
    {
        TrafficCarKind.Hatchback => (3.9f, 1.75f),
        TrafficCarKind.Saloon => (4.6f, 1.8f),
        TrafficCarKind.Estate => (4.7f, 1.8f),
        TrafficCarKind.Taxi => (4.6f, 1.8f),
        TrafficCarKind.Van => (5.2f, 2.0f),
        TrafficCarKind.Pickup => (5.3f, 1.95f),
        _ => (6.6f, 2.3f),
    };

    /// <summary>The longest car; spawn slots are at least this far apart.</summary>
    public const float LongestCar = 6.6f;

    /// <summary>Builds a car of <paramref name="kind"/> under <paramref name="parent"/>, facing +Z, its origin on the ground at its middle.</summary>
    public static TrafficCarModel Build(TrafficCarKind kind, Color paint, Transform? parent, string name)
    {
        var root = new GameObject(name) { tag = Tag };
        if (parent is not null) root.transform.SetParent(parent, worldPositionStays: false);
        var t = root.transform;
        var (length, width) = SizeOf(kind);
        float half = length / 2;
        float wheel = kind == TrafficCarKind.Lorry ? 0.45f : kind is TrafficCarKind.Van or TrafficCarKind.Pickup ? 0.38f : 0.33f;

        switch (kind)
        {
            case TrafficCarKind.Van:
                Part(t, "Body", new Vector3(0, 1.25f, 0), new Vector3(width, 1.8f, length), paint);
                Part(t, "Windscreen", new Vector3(0, 1.65f, half - 0.55f), new Vector3(width * 0.9f, 0.7f, 1.12f), Glass);
                Part(t, "Side windows", new Vector3(0, 1.7f, half - 1.5f), new Vector3(width + 0.02f, 0.55f, 0.9f), Glass);
                break;
            case TrafficCarKind.Pickup:
                Part(t, "Body", new Vector3(0, 0.85f, 0), new Vector3(width, 0.75f, length), paint);
                Part(t, "Cab", new Vector3(0, 1.55f, half - 1.55f), new Vector3(width * 0.96f, 0.75f, 1.8f), paint);
                Part(t, "Cab glass", new Vector3(0, 1.55f, half - 1.55f), new Vector3(width * 0.98f, 0.5f, 1.5f), Glass);
                Part(t, "Bed", new Vector3(0, 1.28f, -half + 1.25f), new Vector3(width * 0.96f, 0.12f, 2.4f), Trim);
                break;
            case TrafficCarKind.Lorry:
                Part(t, "Cab", new Vector3(0, 1.55f, half - 0.9f), new Vector3(width, 2.1f, 1.8f), paint);
                Part(t, "Windscreen", new Vector3(0, 2.0f, half - 0.02f), new Vector3(width * 0.86f, 0.8f, 0.06f), Glass);
                Part(t, "Chassis", new Vector3(0, 0.7f, -0.8f), new Vector3(width * 0.8f, 0.3f, length - 1.8f), Trim);
                Part(t, "Box", new Vector3(0, 1.9f, -0.95f), new Vector3(width, 2.3f, length - 2.05f), Color.FromHex("#E9E7E1"));
                Part(t, "Box stripe", new Vector3(0, 1.3f, -0.95f), new Vector3(width + 0.02f, 0.25f, length - 2.1f), paint);
                break;
            default:
            {
                // Cars: a lower body and a glass cabin with a painted roof; the cabin's place tells the kinds apart.
                Part(t, "Body", new Vector3(0, 0.72f, 0), new Vector3(width, 0.72f, length), paint);
                float cabinLength = kind switch { TrafficCarKind.Hatchback => 2.1f, TrafficCarKind.Estate => 2.9f, _ => 2.3f };
                float cabinZ = kind switch { TrafficCarKind.Hatchback => -0.35f, TrafficCarKind.Estate => -0.5f, _ => -0.15f };
                Part(t, "Cabin", new Vector3(0, 1.36f, cabinZ), new Vector3(width * 0.9f, 0.56f, cabinLength), Glass);
                Part(t, "Roof", new Vector3(0, 1.67f, cabinZ), new Vector3(width * 0.9f + 0.02f, 0.08f, cabinLength - 0.15f), paint);
                if (kind == TrafficCarKind.Taxi)
                {
                    var sign = Part(t, "Taxi sign", new Vector3(0, 1.83f, cabinZ), new Vector3(0.7f, 0.22f, 0.3f), Color.FromHex("#FFF6D0"));
                    sign.emissiveColor = Color.FromHex("#FFC83A");
                    Part(t, "Chequer", new Vector3(0, 0.92f, 0), new Vector3(width + 0.02f, 0.12f, length * 0.55f), Color.FromHex("#1E1E1E"));
                }
                break;
            }
        }

        // Bumpers with a lamp bar each: white at the front, red at the back, glowing when the lights are on. One
        // shape per bar and per axle keeps a car to a dozen parts, so moving thousands of them stays cheap.
        float bumperY = wheel + 0.12f;
        Part(t, "Front bumper", new Vector3(0, bumperY, half - 0.06f), new Vector3(width * 0.98f, 0.18f, 0.14f), Trim);
        Part(t, "Rear bumper", new Vector3(0, bumperY, -half + 0.06f), new Vector3(width * 0.98f, 0.18f, 0.14f), Trim);
        float lampY = kind == TrafficCarKind.Lorry ? 0.95f : kind == TrafficCarKind.Van ? 0.85f : 0.78f;
        var heads = new[] { Part(t, "Head lamps", new Vector3(0, lampY, half + 0.01f), new Vector3(width - 0.3f, 0.14f, 0.04f), LampLens) };
        var tails = new[] { Part(t, "Tail lamps", new Vector3(0, lampY, -half - 0.01f), new Vector3(width - 0.3f, 0.14f, 0.04f), TailLens) };

        // An axle is one cylinder across the car: its ends are the tyres, its middle hides under the body.
        float wheelZ = half - Math.Max(0.75f, length * 0.18f);
        foreach (var z in new[] { wheelZ, -wheelZ })
        {
            var w = Part(t, "Wheels", new Vector3(0, wheel, z), new Vector3(wheel * 2, width - 0.04f, wheel * 2), Tyre, ShapeKind.Cylinder);
            w.transform.localEulerAngles = new Vector3(0, 0, 90);
        }

        // The solid: a box the size of the car from just above the road, on a kinematic body the traffic moves.
        var solid = new GameObject("Collider") { tag = Tag };
        solid.transform.SetParent(t, worldPositionStays: false);
        float height = kind switch { TrafficCarKind.Lorry => 3.0f, TrafficCarKind.Van => 2.1f, _ => 1.6f };
        var box = solid.AddComponent<BoxCollider>();
        box.size = new Vector3(width, height - 0.25f, length);
        box.center = new Vector3(0, 0.25f + (height - 0.25f) / 2, 0);
        var body = solid.AddComponent<Rigidbody>();
        body.isKinematic = true;
        body.useGravity = false;

        return new TrafficCarModel { Root = root, Collider = solid, Solid = box, HeadLamps = heads, TailLamps = tails, Length = length, Width = width };
    }

    /// <summary>Turns a car's lamps on or off (emissive glow at dusk and night).</summary>
    public static void SetLamps(TrafficCarModel car, bool on)
    {
        foreach (var r in car.HeadLamps) r.emissiveColor = on ? HeadGlow : Color.black;
        foreach (var r in car.TailLamps) r.emissiveColor = on ? TailGlow : Color.black;
    }

    private static MeshRenderer Part(Transform t, string name, Vector3 at, Vector3 size, Color color, ShapeKind kind = ShapeKind.Box)
        => ShapeFactory.Add(t, name, kind, at, size, color).GetComponent<MeshRenderer>()!;
}
