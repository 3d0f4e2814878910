using System.Numerics;
using CityBus.Engine;

namespace CityBus.Content;

/// <summary>
/// The pieces a route places in the city: lit stop shelters with people waiting, cones, destination signs and
/// the glowing beacons that mark where an objective is done.
/// </summary>
public static class StreetProps
{
    private static readonly Color Steel = Color.FromHex("#3C4048");
    private static readonly Color Glass = Color.FromHex("#5F7E93");
    private static readonly Color Cone = Color.FromHex("#F26B1D");
    private static readonly Color BeaconGlow = Color.FromHex("#FFC21A");
    private static readonly Color DropGlow = Color.FromHex("#3FD37A");

    /// <summary>An empty object at a world position and heading, under <paramref name="parent"/>.</summary>
    public static Transform Place(Transform? parent, string name, Vector3 position, float heading)
    {
        var go = new GameObject(name);
        if (parent is not null) go.transform.SetParent(parent, worldPositionStays: false);
        go.transform.position = position;
        go.transform.eulerAngles = new Vector3(0, heading, 0);
        return go.transform;
    }

    /// <summary>
    /// A shelter on the pavement beside <paramref name="spot"/>, open to the road, with a lit sign and its
    /// group of passengers waiting; a bay painted on the lane in front and cones at both ends.
    /// </summary>
    public static Transform Stop(Transform parent, string name, StreetSpot spot, PassengerGroup group, bool lit = true)
    {
        var t = Shelter(parent, name, spot, spot.StreetName, Theme.Palette.Yellow, lit);
        Passengers(t, group);

        // The bay on the lane and its cones, in the lane's own frame.
        var bay = Place(parent, name + " bay", spot.Lane + new Vector3(0, 0.045f, 0), spot.Heading);
        var paint = Shape(bay, "Bay marking", ShapeKind.Box, Vector3.Zero, new Vector3(3.2f, 0.02f, 14), Theme.Palette.Yellow);
        paint.GetComponent<MeshRenderer>()!.emissiveColor = lit ? new Color(0.25f, 0.18f, 0) : Color.black;
        foreach (var z in new[] { -8.2f, 8.2f })
            TrafficCone(bay, new Vector3(1.5f, 0, z));
        return t;
    }

    /// <summary>
    /// A shelter on the pavement beside <paramref name="spot"/>, open to the road: glass panels, a bench, a roof and a
    /// name board with <paramref name="title"/> over the front, and a flag sign on a post in <paramref name="colour"/>.
    /// </summary>
    public static Transform Shelter(Transform parent, string name, StreetSpot spot, string title, Color colour, bool lit = true)
    {
        // Local +Z of the shelter faces the road.
        var t = Place(parent, name, spot.Pavement, HeadingOf(-spot.Kerbward));
        Shape(t, "Roof", ShapeKind.Box, new Vector3(0, 2.7f, -0.1f), new Vector3(4.2f, 0.14f, 1.7f), Color.FromHex("#2A2F38"));
        Shape(t, "Back panel", ShapeKind.Box, new Vector3(0, 1.35f, -0.85f), new Vector3(4, 2.3f, 0.06f), Glass);
        foreach (var x in new[] { -2f, 2f })
            Shape(t, "Post", ShapeKind.Box, new Vector3(x, 1.35f, -0.85f), new Vector3(0.12f, 2.7f, 0.12f), Steel);
        Shape(t, "Side panel", ShapeKind.Box, new Vector3(2, 1.35f, -0.35f), new Vector3(0.06f, 2.1f, 1f), Glass);
        Shape(t, "Bench", ShapeKind.Box, new Vector3(0, 0.48f, -0.55f), new Vector3(2.6f, 0.1f, 0.45f), Color.FromHex("#8A5A34"));
        Shape(t, "Sign post", ShapeKind.Cylinder, new Vector3(-2.8f, 1.5f, 0.4f), new Vector3(0.1f, 3f, 0.1f), Steel);
        var sign = Shape(t, "Sign", ShapeKind.Box, new Vector3(-2.8f, 2.85f, 0.4f), new Vector3(0.9f, 0.6f, 0.08f), colour);
        Shape(t, "Name board", ShapeKind.Box, new Vector3(0, 3.05f, 0.62f), new Vector3(4.0f, 0.56f, 0.08f), Color.FromHex("#1B2A3A"));
        var ink = Color.FromHex("#F5F1E6");
        var ground = Color.FromHex("#1B2A3A");
        float height = MathF.Min(0.44f, 3.8f / SignLettering.Aspect(title));
        SignLettering.Face(t, title, new Vector3(0, 3.05f, 0.675f), 0, height, ink, ground, glow: lit);
        SignLettering.Face(t, title, new Vector3(0, 3.05f, 0.565f), 180, height, ink, ground, glow: lit);
        if (lit)
        {
            sign.GetComponent<MeshRenderer>()!.emissiveColor = Color.Lerp(colour, Color.black, 0.35f);
            var lamp = Shape(t, "Roof light", ShapeKind.Box, new Vector3(0, 2.6f, 0.2f), new Vector3(3.6f, 0.06f, 0.3f), Color.white);
            lamp.GetComponent<MeshRenderer>()!.emissiveColor = Color.FromHex("#FFF1C9");
        }
        return t;
    }

    /// <summary>A destination: a sign on two legs by the pavement and a green drop bay on the lane.</summary>
    public static Transform Destination(Transform parent, string name, StreetSpot spot, string title)
    {
        var root = Place(parent, name, spot.Pavement, HeadingOf(-spot.Kerbward));
        foreach (var x in new[] { -1.6f, 1.6f })
            Shape(root, "Sign leg", ShapeKind.Box, new Vector3(x, 1.3f, -0.5f), new Vector3(0.16f, 2.6f, 0.16f), Steel);
        var board = Shape(root, "Name board", ShapeKind.Box, new Vector3(0, 2.5f, -0.5f), new Vector3(3.8f, 1f, 0.12f), Color.FromHex("#1B2A3A"));
        board.GetComponent<MeshRenderer>()!.emissiveColor = Color.FromHex("#10202E");
        var stripe = Shape(root, "Name stripe", ShapeKind.Box, new Vector3(0, 2.5f, -0.43f), new Vector3(3.4f, 0.22f, 0.02f), DropGlow);
        stripe.GetComponent<MeshRenderer>()!.emissiveColor = Color.FromHex("#1F7A45");
        root.gameObject.name = name + " (" + title + ")";

        var bay = Place(parent, name + " bay", spot.Lane + new Vector3(0, 0.045f, 0), spot.Heading);
        var paint = Shape(bay, "Drop marking", ShapeKind.Box, Vector3.Zero, new Vector3(3.2f, 0.02f, 14), DropGlow);
        paint.GetComponent<MeshRenderer>()!.emissiveColor = new Color(0.05f, 0.22f, 0.1f);
        return root;
    }

    /// <summary>
    /// A glowing column of light on the lane with an arrow bobbing above it and a ring on the road: shows the
    /// player where to drive. Built hidden; the level shows it while its objective is open.
    /// </summary>
    public static GameObject Beacon(Transform parent, string name, StreetSpot spot, bool drop)
    {
        var glow = drop ? DropGlow : BeaconGlow;
        var root = Place(parent, name, spot.Lane, spot.Heading);
        var beam = Shape(root, "Beam", ShapeKind.Cylinder, new Vector3(0, 9, 0), new Vector3(0.5f, 18, 0.5f), glow);
        beam.GetComponent<MeshRenderer>()!.emissiveColor = glow;
        beam.GetComponent<MeshRenderer>()!.castShadows = false;
        var ring = Shape(root, "Ring", ShapeKind.Cylinder, new Vector3(0, 0.06f, 0), new Vector3(5.5f, 0.04f, 5.5f), glow);
        ring.GetComponent<MeshRenderer>()!.emissiveColor = Color.Lerp(glow, Color.black, 0.4f);
        var hub = Shape(root, "Ring centre", ShapeKind.Cylinder, new Vector3(0, 0.07f, 0), new Vector3(4.3f, 0.04f, 4.3f), Color.FromHex("#34373C"));
        hub.GetComponent<MeshRenderer>()!.castShadows = false;

        var arrow = new GameObject("Arrow");
        arrow.transform.SetParent(root, worldPositionStays: false);
        arrow.transform.localPosition = new Vector3(0, 7, 0);
        var tip = Shape(arrow.transform, "Arrow head", ShapeKind.Cone, Vector3.Zero, new Vector3(2.2f, 2.2f, 2.2f), glow);
        tip.transform.localEulerAngles = new Vector3(180, 0, 0);
        tip.GetComponent<MeshRenderer>()!.emissiveColor = glow;
        var shaft = Shape(arrow.transform, "Arrow shaft", ShapeKind.Box, new Vector3(0, 1.8f, 0), new Vector3(0.8f, 1.8f, 0.8f), glow);
        shaft.GetComponent<MeshRenderer>()!.emissiveColor = glow;
        arrow.AddComponent<BeaconMotion>();

        root.gameObject.SetActive(false);
        return root.gameObject;
    }

    public static void TrafficCone(Transform parent, Vector3 at)
    {
        var c = Shape(parent, "Cone", ShapeKind.Cone, at + new Vector3(0, 0.4f, 0), new Vector3(0.5f, 0.8f, 0.5f), Cone);
        Shape(c.transform, "Reflector", ShapeKind.Cylinder, new Vector3(0, 0.05f, 0), new Vector3(0.34f, 0.12f, 0.34f), Color.white);
        Shape(parent, "Cone base", ShapeKind.Box, at + new Vector3(0, 0.03f, 0), new Vector3(0.6f, 0.06f, 0.6f), Color.FromHex("#26292E"));
    }

    /// <summary>Five people by the shelter, dressed as their group: uniforms, suits, hi-vis with helmets, sun hats.</summary>
    private static void Passengers(Transform shelter, PassengerGroup group)
    {
        var (height, clothes, hat) = group switch
        {
            PassengerGroup.SchoolChildren => (1.25f, new[] { "#1F3F8A", "#1F3F8A", "#B02E26", "#1F3F8A", "#B02E26" }, (string?)null),
            PassengerGroup.Commuters => (1.75f, new[] { "#3A3F47", "#6A7280", "#24324A", "#7A5C45", "#3A3F47" }, null),
            PassengerGroup.FactoryWorkers => (1.8f, new[] { "#F28C1D", "#E8D21D", "#F28C1D", "#E8D21D", "#F28C1D" }, "#F5F5F0"),
            _ => (1.7f, new[] { "#E34B6B", "#2BA6A0", "#F2B705", "#7E57C2", "#4CAF50" }, "#F1E3B5"),
        };
        for (int i = 0; i < clothes.Length; i++)
        {
            float x = -1.6f + i * 0.8f, z = i % 2 == 0 ? -0.2f : 0.35f;
            var body = Shape(shelter, "Passenger", ShapeKind.Capsule, new Vector3(x, height * 0.42f, z), new Vector3(0.5f, height * 0.84f, 0.5f), Color.FromHex(clothes[i]));
            Shape(body.transform, "Head", ShapeKind.Sphere, new Vector3(0, height * 0.5f, 0), new Vector3(0.3f, 0.3f, 0.3f), Color.FromHex(i % 3 == 0 ? "#8D5524" : "#E0AC69"));
            if (hat is not null)
                Shape(body.transform, "Hat", ShapeKind.Cylinder, new Vector3(0, height * 0.5f + 0.17f, 0), new Vector3(0.36f, 0.1f, 0.36f), Color.FromHex(hat));
        }
    }

    public static float HeadingOf(Vector3 direction) => MathF.Atan2(direction.X, direction.Z) * 180f / MathF.PI;

    private static GameObject Shape(Transform parent, string name, ShapeKind kind, Vector3 position, Vector3 size, Color color)
        => ShapeFactory.Add(parent, name, kind, position, size, color);
}
