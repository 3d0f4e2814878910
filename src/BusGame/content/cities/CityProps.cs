using System.Numerics;
using CityBus.Engine;

namespace CityBus.Content;

/// <summary>
/// The street furniture and buildings every city is made of: buildings with lit windows, trees, lamps, benches,
/// bins and parked vehicles. Whatever a bus can run into gets one box collider: "Building" for buildings,
/// "CityProps" for furniture, "IaCar" for vehicles.
/// </summary>
public static class CityProps
{
    public const string BuildingTag = "Building";
    public const string PropsTag = "CityProps";
    public const string VehicleTag = "IaCar";

    public static readonly Color Glass = Color.FromHex("#2A3744");
    public static readonly Color Steel = Color.FromHex("#3C4048");
    private static readonly Color WindowGlow = Color.FromHex("#FFD98A");
    private static readonly Color WindowEmission = Color.FromHex("#B8893A");

    public static GameObject Shape(Transform? parent, string name, ShapeKind kind, Vector3 position, Vector3 size, Color color)
        => ShapeFactory.Add(parent, name, kind, position, size, color);

    /// <summary>A shape that gives off light of its own (lamps, signs, lit windows).</summary>
    public static GameObject Glow(Transform? parent, string name, ShapeKind kind, Vector3 position, Vector3 size, Color color, Color emission)
    {
        var go = Shape(parent, name, kind, position, size, color);
        go.GetComponent<MeshRenderer>()!.emissiveColor = emission;
        return go;
    }

    /// <summary>Makes a shape something a vehicle runs into: a box collider of its size, tagged for whoever is hit.</summary>
    public static void Solid(GameObject shape, Vector3 size, string tag)
    {
        shape.tag = tag;
        shape.AddComponent<BoxCollider>().size = size;
    }

    /// <summary>An empty object at a local spot under <paramref name="t"/>, turned to a heading.</summary>
    public static Transform Group(Transform t, string name, Vector3 at, float heading)
    {
        var root = new GameObject(name);
        root.transform.SetParent(t, worldPositionStays: false);
        root.transform.localPosition = at;
        root.transform.localEulerAngles = new Vector3(0, heading, 0);
        return root.transform;
    }

    /// <summary>
    /// A building standing on <paramref name="at"/> (its foot): walls, a roof, window bays tiled over each face with
    /// a few panes lit (they glow at dusk) and, when <paramref name="shop"/>, a lit shop front on its -Z face.
    /// </summary>
    public static GameObject Building(Transform parent, Vector3 at, Vector3 size, Color facade, Random rnd, bool shop = true, float heading = 0)
    {
        var b = Shape(parent, "Building", ShapeKind.Box, at + new Vector3(0, size.Y / 2, 0), size, facade);
        b.transform.localEulerAngles = new Vector3(0, heading, 0);
        Solid(b, size, BuildingTag);
        var bt = b.transform;
        Shape(bt, "Roof", ShapeKind.Box, new Vector3(0, size.Y / 2 + 0.25f, 0), new Vector3(size.X + 0.4f, 0.5f, size.Z + 0.4f), Color.Lerp(facade, Color.black, 0.35f));
        if (rnd.Next(3) == 0)
            Shape(bt, "Roof unit", ShapeKind.Box, new Vector3(size.X * 0.2f, size.Y / 2 + 1.2f, -size.Z * 0.15f), new Vector3(3, 1.6f, 2.4f), Color.FromHex("#9AA0A6"));

        float floors = MathF.Max(1, MathF.Floor((size.Y - 2.6f) / 3.2f));
        float faceHeight = floors * 3.2f, faceY = -size.Y / 2 + 2.6f + faceHeight / 2;
        for (int face = 0; face < 4; face++)
        {
            bool alongX = face < 2;
            float sign = face % 2 == 0 ? -1 : 1;
            float width = alongX ? size.X : size.Z;
            var centre = alongX ? new Vector3(0, faceY, sign * (size.Z / 2 + 0.03f)) : new Vector3(sign * (size.X / 2 + 0.03f), faceY, 0);
            var extent = alongX ? new Vector3(width - 0.6f, faceHeight, 0.02f) : new Vector3(0.02f, faceHeight, width - 0.6f);
            Facade(bt, centre, extent, width, floors, facade);
            // Lit panes on the fronts and backs only: enough to light a street at dusk, few enough to draw cheaply.
            if (alongX) LitWindows(bt, centre, alongX, sign, width - 0.6f, faceHeight, floors, rnd);
        }
        if (shop)
            Glow(bt, "Shop front", ShapeKind.Box, new Vector3(0, -size.Y / 2 + 1.4f, -size.Z / 2 - 0.05f), new Vector3(size.X * 0.6f, 2.2f, 0.06f), Glass, Color.FromHex("#6B5A3A"));
        return b;
    }

    private static void Facade(Transform bt, Vector3 centre, Vector3 size, float width, float floors, Color wall)
    {
        var r = Shape(bt, "Facade", ShapeKind.Box, centre, size, Color.white).GetComponent<MeshRenderer>()!;
        r.texture = FacadeTextures.Get(wall);
        // About one bay every 2.6 m across and one floor every 3.2 m up.
        r.textureTiling = new Vector2(Bays(width) / FacadeTextures.BaysPerTile, floors / FacadeTextures.FloorsPerTile);
    }

    private static float Bays(float width) => MathF.Max(1, MathF.Round(width / 2.6f));

    /// <summary>A handful of panes on one face that glow: people at home, offices working late.</summary>
    private static void LitWindows(Transform bt, Vector3 centre, bool alongX, float sign, float width, float height, float floors, Random rnd)
    {
        int bays = (int)Bays(width + 0.6f);
        float bay = width / bays, floor = height / floors;
        int lit = Math.Min(bays * (int)floors / 8 + 1, 3);
        for (int i = 0; i < lit; i++)
        {
            int bx = rnd.Next(bays), fy = rnd.Next((int)floors);
            float u = -width / 2 + (bx + 0.5f) * bay;
            float v = -height / 2 + (fy + 0.5f) * floor + floor * 0.03f;
            var pos = centre + (alongX ? new Vector3(u, v, sign * 0.02f) : new Vector3(sign * 0.02f, v, u));
            var pane = alongX ? new Vector3(bay * 0.6f, floor * 0.5f, 0.02f) : new Vector3(0.02f, floor * 0.5f, bay * 0.6f);
            Glow(bt, "Lit window", ShapeKind.Box, pos, pane, WindowGlow, WindowEmission);
        }
    }

    public static void Tree(Transform t, Vector3 at, float scale, Color crown)
    {
        var trunk = Shape(t, "Trunk", ShapeKind.Cylinder, at + new Vector3(0, 1.1f * scale, 0), new Vector3(0.35f, 2.2f, 0.35f) * scale, Color.FromHex("#6B4A2F"));
        Solid(trunk, new Vector3(0.35f, 2.2f, 0.35f) * scale, PropsTag);
        Shape(t, "Crown", ShapeKind.Sphere, at + new Vector3(0, 3.2f * scale, 0), new Vector3(2.8f, 2.6f, 2.8f) * scale, crown);
    }

    public static void Lamp(Transform t, Vector3 at, float height = 5f)
    {
        var post = Shape(t, "Lamp post", ShapeKind.Cylinder, at + new Vector3(0, height / 2, 0), new Vector3(0.18f, height, 0.18f), Steel);
        Solid(post, new Vector3(0.18f, height, 0.18f), PropsTag);
        Glow(t, "Lamp", ShapeKind.Box, at + new Vector3(0, height + 0.05f, 0), new Vector3(0.7f, 0.25f, 0.7f), Color.FromHex("#FFF1C9"), Color.FromHex("#FFE9B0"));
        // Its light on the pavement and the road round it, switched on at night by the street lamps' switch.
        var glow = new GameObject(StreetLamps.LightName);
        glow.transform.SetParent(t, worldPositionStays: false);
        glow.transform.localPosition = at + new Vector3(0, height - 0.2f, 0);
        var light = glow.AddComponent<Light>();
        light.type = LightType.Point;
        light.range = 16f;
        light.intensity = 1.6f;
        light.color = Color.FromHex("#FFD9A0");
        light.enabled = false;
    }

    /// <summary>A park bench, its seat along local X of a frame turned by <paramref name="heading"/>.</summary>
    public static void Bench(Transform t, Vector3 at, float heading)
    {
        var r = Group(t, "Bench", at, heading);
        var wood = Color.FromHex("#8A5A34");
        var seat = Shape(r, "Seat", ShapeKind.Box, new Vector3(0, 0.45f, 0), new Vector3(1.8f, 0.08f, 0.5f), wood);
        Solid(seat, new Vector3(1.8f, 0.9f, 0.5f), PropsTag);
        Shape(r, "Back", ShapeKind.Box, new Vector3(0, 0.75f, -0.24f), new Vector3(1.8f, 0.4f, 0.06f), wood);
        Shape(r, "Frame", ShapeKind.Box, new Vector3(0, 0.22f, 0), new Vector3(1.5f, 0.44f, 0.3f), Steel);
    }

    public static void Bin(Transform t, Vector3 at, Color colour)
    {
        var bin = Shape(t, "Bin", ShapeKind.Cylinder, at + new Vector3(0, 0.45f, 0), new Vector3(0.5f, 0.9f, 0.5f), colour);
        Solid(bin, new Vector3(0.5f, 0.9f, 0.5f), PropsTag);
        Shape(t, "Bin lid", ShapeKind.Cylinder, at + new Vector3(0, 0.93f, 0), new Vector3(0.56f, 0.06f, 0.56f), Steel);
    }

    public static GameObject ParkedCar(Transform t, Vector3 at, float heading, Color paint)
    {
        var r = Group(t, "Parked car", at, heading);
        Solid(Shape(r, "Body", ShapeKind.Box, new Vector3(0, 0.75f, 0), new Vector3(CarHalfWidth * 2, 0.8f, 4.2f), paint), new Vector3(CarHalfWidth * 2, 1.6f, 4.2f), VehicleTag);
        Shape(r, "Cabin", ShapeKind.Box, new Vector3(0, 1.45f, -0.2f), new Vector3(1.6f, 0.65f, 2.2f), Glass);
        Shape(r, "Cabin roof", ShapeKind.Box, new Vector3(0, 1.8f, -0.2f), new Vector3(1.62f, 0.08f, 2.1f), paint);
        Wheels(r, 0.85f, 1.35f, 0.36f);
        return r.gameObject;
    }

    /// <summary>Half the length and half the width of a parked car, for keeping it out of places and off the lane.</summary>
    public const float CarHalfLength = 2.1f, CarHalfWidth = 0.9f;

    /// <summary>Each pair of wheels as one axle-long cylinder: the body hides its middle, and it draws as one shape.</summary>
    private static void Wheels(Transform r, float x, float z, float radius)
    {
        foreach (var wz in new[] { z, -z })
        {
            var axle = Shape(r, "Wheels", ShapeKind.Cylinder, new Vector3(0, radius, wz), new Vector3(radius * 2, x * 2 + 0.3f, radius * 2), Color.FromHex("#1B1B1D"));
            axle.transform.localEulerAngles = new Vector3(0, 0, 90);
        }
    }
}
