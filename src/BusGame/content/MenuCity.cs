using System.Numerics;
using CityBus.Engine;

namespace CityBus.Content;

/// <summary>
/// A city block made of shapes for menu backdrops: a grid of streets with lane markings and pavements,
/// buildings with lit windows, parks, trees, street lamps and a few parked buses and cars, under an evening
/// sky, with a camera that flies slowly around it.
/// </summary>
public static class MenuCity
{
    // Streets run along x and z every Spacing units; blocks fill the squares between them.
    private const float Spacing = 48f;
    private const float RoadWidth = 12f;
    private const float BlockSize = Spacing - RoadWidth;
    private const int Streets = 5;
    private const float Extent = (Streets - 1) / 2f * Spacing;

    private static readonly Color Asphalt = Color.FromHex("#34373C");
    private static readonly Color Marking = Color.FromHex("#EDEDE6");
    private static readonly Color Kerb = Color.FromHex("#B9B6AE");
    private static readonly Color Grass = Color.FromHex("#5E8C4A");
    private static readonly Color Glass = Color.FromHex("#2A3744");

    private static readonly Color[] Facades =
    {
        Color.FromHex("#C9A27E"), Color.FromHex("#9FB4C7"), Color.FromHex("#D8CDBB"), Color.FromHex("#B5838D"),
        Color.FromHex("#8E9AAF"), Color.FromHex("#E0C9A6"), Color.FromHex("#A3B18A"), Color.FromHex("#C08552"),
    };

    private static readonly Color[] CarColours =
    {
        Color.FromHex("#D93425"), Color.FromHex("#1F6FB2"), Color.FromHex("#F5F5F0"), Color.FromHex("#2E9E5B"),
        Color.FromHex("#222222"), Color.FromHex("#8C8F96"), Color.FromHex("#E07A1F"),
    };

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

    public static GameObject BuildCity(int seed = 11)
    {
        var rnd = new Random(seed);
        var root = new GameObject("Menu City");
        var t = root.transform;

        Shape(t, "Ground", ShapeKind.Plane, new Vector3(0, 0, 0), new Vector3(Extent * 2 + 300, 1, Extent * 2 + 300), Grass);

        for (int i = 0; i < Streets; i++)
        {
            float p = -Extent + i * Spacing;
            Shape(t, "Street", ShapeKind.Box, new Vector3(0, 0.02f, p), new Vector3(Extent * 2 + RoadWidth, 0.04f, RoadWidth), Asphalt);
            Shape(t, "Street", ShapeKind.Box, new Vector3(p, 0.021f, 0), new Vector3(RoadWidth, 0.04f, Extent * 2 + RoadWidth), Asphalt);
        }
        LaneMarkings(t);

        int block = 0;
        for (int bx = 0; bx < Streets - 1; bx++)
            for (int bz = 0; bz < Streets - 1; bz++, block++)
            {
                var centre = new Vector3(-Extent + Spacing / 2 + bx * Spacing, 0, -Extent + Spacing / 2 + bz * Spacing);
                Shape(t, "Pavement", ShapeKind.Box, centre + new Vector3(0, 0.1f, 0), new Vector3(BlockSize, 0.2f, BlockSize), Kerb);
                bool park = block is 5 or 10 || (block == 15 && rnd.Next(2) == 0);
                if (park) Park(t, centre, rnd);
                else Buildings(t, centre, rnd);
                StreetFurniture(t, centre, rnd);
            }

        ParkedVehicles(t, rnd);
        // Nothing of the backdrop moves: merged, it draws in a few dozen calls instead of one per shape.
        StaticBatchingUtility.Combine(root);
        return root;
    }

    private static void LaneMarkings(Transform t)
    {
        // Dashes down the middle of every street, left out where streets cross.
        for (int i = 0; i < Streets; i++)
        {
            float p = -Extent + i * Spacing;
            for (float s = -Extent; s < Extent; s += 6f)
            {
                float local = ((s + Extent) % Spacing + Spacing) % Spacing;
                if (local < RoadWidth / 2 + 1 || local > Spacing - RoadWidth / 2 - 1) continue;
                Shape(t, "Lane mark", ShapeKind.Box, new Vector3(s, 0.05f, p), new Vector3(2.6f, 0.02f, 0.25f), Marking);
                Shape(t, "Lane mark", ShapeKind.Box, new Vector3(p, 0.05f, s), new Vector3(0.25f, 0.02f, 2.6f), Marking);
            }
            // Stop lines and zebra crossings at the crossings of this street.
            for (int j = 0; j < Streets; j++)
            {
                float q = -Extent + j * Spacing;
                for (int k = -2; k <= 2; k++)
                {
                    Shape(t, "Crossing", ShapeKind.Box, new Vector3(q + k * 2.2f, 0.05f, p + RoadWidth / 2 + 2.2f), new Vector3(1.1f, 0.02f, 2.6f), Marking);
                    Shape(t, "Crossing", ShapeKind.Box, new Vector3(p + RoadWidth / 2 + 2.2f, 0.05f, q + k * 2.2f), new Vector3(2.6f, 0.02f, 1.1f), Marking);
                }
            }
        }
    }

    private static void Buildings(Transform t, Vector3 centre, Random rnd)
    {
        // Two by two lots, each a building or (now and then) a lower wide one across two lots.
        float lot = BlockSize / 2 - 3;
        for (int lx = 0; lx < 2; lx++)
            for (int lz = 0; lz < 2; lz++)
            {
                var at = centre + new Vector3((lx - 0.5f) * (lot + 2), 0.2f, (lz - 0.5f) * (lot + 2));
                float w = lot - rnd.Next(0, 3), d = lot - rnd.Next(0, 3);
                float h = 9 + rnd.Next(0, 9) * 3.2f;
                Building(t, at, new Vector3(w, h, d), Facades[rnd.Next(Facades.Length)], rnd);
            }
    }

    private static void Building(Transform parent, Vector3 at, Vector3 size, Color facade, Random rnd)
    {
        var b = Shape(parent, "Building", ShapeKind.Box, at + new Vector3(0, size.Y / 2, 0), size, facade);
        Solid(b, size, "Building");
        var bt = b.transform;
        Shape(bt, "Roof", ShapeKind.Box, new Vector3(0, size.Y / 2 + 0.25f, 0), new Vector3(size.X + 0.4f, 0.5f, size.Z + 0.4f), Color.Lerp(facade, Color.black, 0.35f));
        if (rnd.Next(3) == 0)
            Shape(bt, "Roof unit", ShapeKind.Box, new Vector3(size.X * 0.2f, size.Y / 2 + 1.2f, -size.Z * 0.15f), new Vector3(3, 1.6f, 2.4f), Color.FromHex("#9AA0A6"));

        // Each face is one picture of window bays, tiled by floors and bays, just proud of the wall.
        float floors = MathF.Max(1, MathF.Floor((size.Y - 2.6f) / 3.2f));
        float faceHeight = floors * 3.2f, faceY = -size.Y / 2 + 2.6f + faceHeight / 2;
        Facade(bt, new Vector3(0, faceY, -size.Z / 2 - 0.03f), new Vector3(size.X - 0.6f, faceHeight, 0.02f), size.X, floors, facade);
        Facade(bt, new Vector3(0, faceY, size.Z / 2 + 0.03f), new Vector3(size.X - 0.6f, faceHeight, 0.02f), size.X, floors, facade);
        Facade(bt, new Vector3(-size.X / 2 - 0.03f, faceY, 0), new Vector3(0.02f, faceHeight, size.Z - 0.6f), size.Z, floors, facade);
        Facade(bt, new Vector3(size.X / 2 + 0.03f, faceY, 0), new Vector3(0.02f, faceHeight, size.Z - 0.6f), size.Z, floors, facade);
        // A lit shop front at street level.
        var shop = Shape(bt, "Shop front", ShapeKind.Box, new Vector3(0, -size.Y / 2 + 1.4f, -size.Z / 2 - 0.05f), new Vector3(size.X * 0.6f, 2.2f, 0.06f), Glass);
        shop.GetComponent<MeshRenderer>()!.emissiveColor = Color.FromHex("#6B5A3A");
    }

    private static void Facade(Transform bt, Vector3 centre, Vector3 size, float width, float floors, Color wall)
    {
        var r = Shape(bt, "Facade", ShapeKind.Box, centre, size, Color.white).GetComponent<MeshRenderer>()!;
        r.texture = FacadeTextures.Get(wall);
        // About one bay every 2.6 m across and one floor every 3.2 m up.
        r.textureTiling = new Vector2(MathF.Max(1, MathF.Round(width / 2.6f)) / FacadeTextures.BaysPerTile, floors / FacadeTextures.FloorsPerTile);
    }

    private static void Park(Transform t, Vector3 centre, Random rnd)
    {
        Shape(t, "Lawn", ShapeKind.Box, centre + new Vector3(0, 0.22f, 0), new Vector3(BlockSize - 4, 0.05f, BlockSize - 4), Color.FromHex("#6FA257"));
        Shape(t, "Path", ShapeKind.Box, centre + new Vector3(0, 0.25f, 0), new Vector3(BlockSize - 4, 0.03f, 2.4f), Color.FromHex("#CDBF9F"));
        Shape(t, "Path", ShapeKind.Box, centre + new Vector3(0, 0.25f, 0), new Vector3(2.4f, 0.03f, BlockSize - 4), Color.FromHex("#CDBF9F"));
        Shape(t, "Fountain", ShapeKind.Cylinder, centre + new Vector3(0, 0.5f, 0), new Vector3(5, 0.6f, 5), Color.FromHex("#A9A9A4"));
        Shape(t, "Water", ShapeKind.Cylinder, centre + new Vector3(0, 0.82f, 0), new Vector3(4.2f, 0.05f, 4.2f), Color.FromHex("#4A90C2"));
        for (int i = 0; i < 10; i++)
        {
            float x = (float)(rnd.NextDouble() - 0.5) * (BlockSize - 10), z = (float)(rnd.NextDouble() - 0.5) * (BlockSize - 10);
            if (MathF.Abs(x) < 3 || MathF.Abs(z) < 3) continue;
            Tree(t, centre + new Vector3(x, 0.2f, z), 0.9f + (float)rnd.NextDouble() * 0.6f);
        }
    }

    private static void StreetFurniture(Transform t, Vector3 centre, Random rnd)
    {
        float edge = BlockSize / 2 - 1.2f;
        for (int side = 0; side < 4; side++)
        {
            for (int k = -1; k <= 1; k += 2)
            {
                float along = k * BlockSize * 0.3f;
                var pos = side switch
                {
                    0 => new Vector3(along, 0.2f, -edge),
                    1 => new Vector3(along, 0.2f, edge),
                    2 => new Vector3(-edge, 0.2f, along),
                    _ => new Vector3(edge, 0.2f, along),
                };
                if (rnd.Next(3) > 0) Tree(t, centre + pos, 0.8f);
            }
            var lampPos = side switch
            {
                0 => new Vector3(0, 0.2f, -edge),
                1 => new Vector3(0, 0.2f, edge),
                2 => new Vector3(-edge, 0.2f, 0),
                _ => new Vector3(edge, 0.2f, 0),
            };
            Lamp(t, centre + lampPos);
        }
    }

    private static void Tree(Transform t, Vector3 at, float scale)
    {
        var trunk = Shape(t, "Trunk", ShapeKind.Cylinder, at + new Vector3(0, 1.1f * scale, 0), new Vector3(0.35f, 2.2f, 0.35f) * scale, Color.FromHex("#6B4A2F"));
        Solid(trunk, new Vector3(0.35f, 2.2f, 0.35f) * scale, "CityProps");
        Shape(t, "Crown", ShapeKind.Sphere, at + new Vector3(0, 3.2f * scale, 0), new Vector3(2.8f, 2.6f, 2.8f) * scale, Color.FromHex("#3F7F3A"));
    }

    private static void Lamp(Transform t, Vector3 at)
    {
        var post = Shape(t, "Lamp post", ShapeKind.Cylinder, at + new Vector3(0, 2.5f, 0), new Vector3(0.18f, 5f, 0.18f), Color.FromHex("#3C4048"));
        Solid(post, new Vector3(0.18f, 5f, 0.18f), "CityProps");
        var head = Shape(t, "Lamp", ShapeKind.Box, at + new Vector3(0, 5.05f, 0), new Vector3(0.7f, 0.25f, 0.7f), Color.FromHex("#FFF1C9"));
        head.GetComponent<MeshRenderer>()!.emissiveColor = Color.FromHex("#FFE9B0");
    }

    private static void ParkedVehicles(Transform t, Random rnd)
    {
        // Along the kerbs of the middle streets, both directions, bus stops included.
        float kerb = RoadWidth / 2 - 1.3f;
        for (int i = 1; i < Streets - 1; i++)
        {
            float p = -Extent + i * Spacing;
            for (int b = 0; b < Streets - 1; b++)
            {
                float mid = -Extent + Spacing / 2 + b * Spacing;
                if ((i + b) % 3 == 0)
                    Bus(t, new Vector3(mid + 4, 0, p - kerb), 90, CityBusColour(rnd));
                else
                    Car(t, new Vector3(mid - 6, 0, p - kerb), 90, CarColours[rnd.Next(CarColours.Length)]);
                if (rnd.Next(2) == 0) Car(t, new Vector3(p + kerb, 0, mid + 5), 0, CarColours[rnd.Next(CarColours.Length)]);
                if ((i * 7 + b) % 4 == 1) Bus(t, new Vector3(p - kerb, 0, mid - 3), 180, CityBusColour(rnd));
            }
        }
    }

    private static Color CityBusColour(Random rnd) => rnd.Next(3) switch
    {
        0 => Color.FromHex("#F2B705"),
        1 => Color.FromHex("#D93425"),
        _ => Color.FromHex("#1F6FB2"),
    };

    /// <summary>An empty object at a kerb spot, turned to its heading, for a parked vehicle's parts.</summary>
    private static Transform Parked(Transform t, string name, Vector3 at, float heading)
    {
        var root = new GameObject(name);
        root.transform.SetParent(t, worldPositionStays: false);
        root.transform.localPosition = at;
        root.transform.localEulerAngles = new Vector3(0, heading, 0);
        return root.transform;
    }

    private static void Bus(Transform t, Vector3 at, float heading, Color livery)
    {
        var r = Parked(t, "Parked bus", at, heading);
        Solid(Shape(r, "Body", ShapeKind.Box, new Vector3(0, 1.75f, 0), new Vector3(2.5f, 2.6f, 10), livery), new Vector3(2.5f, 2.6f, 10), "IaCar");
        Shape(r, "Roof", ShapeKind.Box, new Vector3(0, 3.1f, 0), new Vector3(2.4f, 0.12f, 9.8f), Color.FromHex("#EDEDED"));
        Shape(r, "Windows", ShapeKind.Box, new Vector3(0, 2.3f, -0.3f), new Vector3(2.54f, 0.9f, 8.2f), Glass);
        Shape(r, "Windscreen", ShapeKind.Box, new Vector3(0, 2.1f, 5.01f), new Vector3(2.2f, 1.3f, 0.04f), Glass);
        var sign = Shape(r, "Destination", ShapeKind.Box, new Vector3(0, 2.95f, 5.02f), new Vector3(1.8f, 0.3f, 0.04f), Color.FromHex("#FFB347"));
        sign.GetComponent<MeshRenderer>()!.emissiveColor = Color.FromHex("#FF9F1C");
        foreach (var x in new[] { -0.8f, 0.8f })
        {
            var lamp = Shape(r, "Headlight", ShapeKind.Box, new Vector3(x, 0.95f, 5.02f), new Vector3(0.4f, 0.22f, 0.04f), Color.white);
            lamp.GetComponent<MeshRenderer>()!.emissiveColor = Color.FromHex("#FFF3C4");
        }
        Wheels(r, 1.15f, 3.3f, 0.5f);
    }

    private static void Car(Transform t, Vector3 at, float heading, Color paint)
    {
        var r = Parked(t, "Parked car", at, heading);
        Solid(Shape(r, "Body", ShapeKind.Box, new Vector3(0, 0.75f, 0), new Vector3(1.8f, 0.8f, 4.2f), paint), new Vector3(1.8f, 1.6f, 4.2f), "IaCar");
        Shape(r, "Cabin", ShapeKind.Box, new Vector3(0, 1.45f, -0.2f), new Vector3(1.6f, 0.65f, 2.2f), Glass);
        Shape(r, "Cabin roof", ShapeKind.Box, new Vector3(0, 1.8f, -0.2f), new Vector3(1.62f, 0.08f, 2.1f), paint);
        Wheels(r, 0.85f, 1.35f, 0.36f);
    }

    private static void Wheels(Transform r, float x, float z, float radius)
    {
        foreach (var (wx, wz) in new[] { (-x, z), (x, z), (-x, -z), (x, -z) })
        {
            var wheel = Shape(r, "Wheel", ShapeKind.Cylinder, new Vector3(wx, radius, wz), new Vector3(radius * 2, 0.3f, radius * 2), Color.FromHex("#1B1B1D"));
            wheel.transform.localEulerAngles = new Vector3(0, 0, 90);
        }
    }

    /// <summary>Makes a shape something a vehicle runs into: a box collider of its size, tagged for whoever is hit.</summary>
    private static void Solid(GameObject shape, Vector3 size, string tag)
    {
        shape.tag = tag;
        shape.AddComponent<BoxCollider>().size = size;
    }

    internal static GameObject Shape(Transform? parent, string name, ShapeKind kind, Vector3 position, Vector3 size, Color color)
        => ShapeFactory.Add(parent, name, kind, position, size, color);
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
