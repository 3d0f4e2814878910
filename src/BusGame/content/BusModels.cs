using System.Numerics;
using CityBus.Engine;

namespace CityBus.Content;

/// <summary>The kinds of bus body the game can build.</summary>
public enum BusKind { SchoolBus = 0, CityBus = 1, Coach = 2 }

/// <summary>
/// Buses built from shapes: body, roof, windows, doors, wheels with hubs, head and tail lights. The front of a
/// bus points along +Z, its wheels stand on local y 0, and the door side is +X.
/// </summary>
public static class BusModels
{
    private static readonly Color Glass = Color.FromHex("#1E2A35");
    private static readonly Color DarkGlass = Color.FromHex("#121A22");
    private static readonly Color Tyre = Color.FromHex("#18181A");
    private static readonly Color Hub = Color.FromHex("#B8BEC6");
    private static readonly Color Trim = Color.FromHex("#2A2D33");
    private static readonly Color HeadLamp = Color.FromHex("#FFF3C4");
    private static readonly Color TailLamp = Color.FromHex("#FF3B2E");

    public static BusKind ParseKind(string? name)
        => Enum.TryParse<BusKind>(name, ignoreCase: true, out var k) && Enum.IsDefined(k) ? k : BusKind.CityBus;

    /// <summary>Builds a bus of <paramref name="kind"/> painted in <paramref name="livery"/> under <paramref name="parent"/>.</summary>
    public static GameObject Build(BusKind kind, Color livery, Transform? parent = null, string name = "Bus")
    {
        var root = new GameObject(name);
        if (parent is not null) root.transform.SetParent(parent, worldPositionStays: false);
        switch (kind)
        {
            case BusKind.SchoolBus: SchoolBus(root.transform, livery); break;
            case BusKind.Coach: Coach(root.transform, livery); break;
            default: CityBus(root.transform, livery); break;
        }
        return root;
    }

    // Short body behind a bonnet, black rub rails, stop arm beside the driver.
    private static void SchoolBus(Transform root, Color livery)
    {
        const float len = 8.4f, w = 2.45f, floor = 0.75f, h = 2.4f, back = -4.5f;
        float zc = back + len / 2;
        Part(root, "Body", ShapeKind.Box, new Vector3(0, floor + h / 2, zc), new Vector3(w, h, len), livery);
        Part(root, "Roof", ShapeKind.Box, new Vector3(0, floor + h + 0.06f, zc), new Vector3(w - 0.1f, 0.14f, len - 0.1f), Color.FromHex("#F4F1E6"));
        Part(root, "Bonnet", ShapeKind.Box, new Vector3(0, floor + 0.55f, back + len + 0.75f), new Vector3(w - 0.35f, 1.1f, 1.5f), livery);
        Part(root, "Grille", ShapeKind.Box, new Vector3(0, floor + 0.5f, back + len + 1.51f), new Vector3(1.4f, 0.7f, 0.04f), Trim);
        Part(root, "Bumper", ShapeKind.Box, new Vector3(0, 0.6f, back + len + 1.55f), new Vector3(w, 0.22f, 0.16f), Trim);
        Part(root, "Rear bumper", ShapeKind.Box, new Vector3(0, 0.6f, back - 0.05f), new Vector3(w, 0.22f, 0.16f), Trim);
        foreach (var y in new[] { floor + 0.35f, floor + 0.8f, floor + 1.2f })
            foreach (var side in new[] { -1f, 1f })
                Part(root, "Rub rail", ShapeKind.Box, new Vector3(side * (w / 2 + 0.02f), y, zc), new Vector3(0.04f, 0.08f, len - 0.2f), Trim);
        Windows(root, w, floor + 1.75f, 0.8f, back + 0.9f, back + len - 1.7f, 7, Glass);
        Part(root, "Windscreen", ShapeKind.Box, new Vector3(0, floor + 1.75f, back + len + 0.01f), new Vector3(w - 0.3f, 1.0f, 0.04f), Glass);
        Part(root, "Rear window", ShapeKind.Box, new Vector3(0, floor + 1.8f, back - 0.01f), new Vector3(w - 0.6f, 0.8f, 0.04f), Glass);
        Door(root, w, floor, back + len - 0.75f, 0.95f, 2.0f);
        var arm = Part(root, "Stop arm", ShapeKind.Box, new Vector3(-w / 2 - 0.05f, floor + 1.3f, back + len - 1.2f), new Vector3(0.05f, 0.45f, 0.45f), Theme.Palette.Red);
        arm.GetComponent<MeshRenderer>()!.emissiveColor = new Color(0.25f, 0.02f, 0.01f);
        Lamps(root, w, 0.95f + 0.2f, back + len + 1.52f, back - 0.02f);
        foreach (var side in new[] { -0.7f, 0.7f })
        {
            var l = Part(root, "Warning lamp", ShapeKind.Box, new Vector3(side, floor + h - 0.15f, back + len + 0.02f), new Vector3(0.22f, 0.16f, 0.04f), Color.FromHex("#FFB020"));
            l.GetComponent<MeshRenderer>()!.emissiveColor = Color.FromHex("#7A4A00");
        }
        Wheels(root, w, 0.5f, back + len + 0.5f, back + 1.7f);
    }

    // Low floor, deep windows, two doors, a lit destination sign.
    private static void CityBus(Transform root, Color livery)
    {
        const float len = 10.5f, w = 2.5f, floor = 0.35f, h = 2.75f, back = -5.25f;
        float zc = back + len / 2;
        Part(root, "Body", ShapeKind.Box, new Vector3(0, floor + h / 2, zc), new Vector3(w, h, len), livery);
        Part(root, "Skirt", ShapeKind.Box, new Vector3(0, floor + 0.25f, zc), new Vector3(w + 0.02f, 0.5f, len + 0.02f), Trim);
        Part(root, "Roof", ShapeKind.Box, new Vector3(0, floor + h + 0.05f, zc), new Vector3(w - 0.1f, 0.1f, len - 0.1f), Color.FromHex("#EDEFF2"));
        Part(root, "Roof unit", ShapeKind.Box, new Vector3(0, floor + h + 0.22f, zc - 2), new Vector3(1.6f, 0.3f, 2.4f), Color.FromHex("#C9CED6"));
        Windows(root, w, floor + 1.85f, 1.15f, back + 0.6f, back + len - 1.4f, 6, Glass);
        Part(root, "Windscreen", ShapeKind.Box, new Vector3(0, floor + 1.65f, back + len + 0.01f), new Vector3(w - 0.2f, 1.9f, 0.04f), Glass);
        Part(root, "Rear window", ShapeKind.Box, new Vector3(0, floor + 1.95f, back - 0.01f), new Vector3(w - 0.5f, 0.9f, 0.04f), Glass);
        var sign = Part(root, "Destination sign", ShapeKind.Box, new Vector3(0, floor + h - 0.2f, back + len + 0.02f), new Vector3(w - 0.5f, 0.3f, 0.04f), Color.FromHex("#111111"));
        sign.GetComponent<MeshRenderer>()!.emissiveColor = Color.FromHex("#FF9A1F");
        Door(root, w, floor, back + len - 0.8f, 1.2f, 2.3f);
        Door(root, w, floor, zc - 0.4f, 1.2f, 2.3f);
        Part(root, "Bumper", ShapeKind.Box, new Vector3(0, floor + 0.2f, back + len + 0.06f), new Vector3(w, 0.3f, 0.14f), Trim);
        Lamps(root, w, floor + 0.55f, back + len + 0.04f, back - 0.02f);
        Wheels(root, w, 0.5f, back + len - 2.3f, back + 2.6f);
    }

    // Tall body, a long band of tinted glass, luggage doors, one front door.
    private static void Coach(Transform root, Color livery)
    {
        const float len = 12f, w = 2.55f, floor = 0.45f, h = 3.0f, back = -6f;
        float zc = back + len / 2;
        Part(root, "Body", ShapeKind.Box, new Vector3(0, floor + h / 2, zc), new Vector3(w, h, len), livery);
        Part(root, "Roof", ShapeKind.Box, new Vector3(0, floor + h + 0.06f, zc), new Vector3(w - 0.12f, 0.14f, len - 0.2f), Color.FromHex("#F5F6F8"));
        Part(root, "Stripe", ShapeKind.Box, new Vector3(0, floor + 1.05f, zc), new Vector3(w + 0.02f, 0.18f, len - 0.3f), Color.FromHex("#E9EDF2"));
        foreach (var side in new[] { -1f, 1f })
            Part(root, "Window band", ShapeKind.Box, new Vector3(side * (w / 2 + 0.01f), floor + 2.1f, zc - 0.5f), new Vector3(0.04f, 1.2f, len - 2.2f), DarkGlass);
        for (int i = 0; i < 3; i++)
            foreach (var side in new[] { -1f, 1f })
                Part(root, "Luggage door", ShapeKind.Box, new Vector3(side * (w / 2 + 0.015f), floor + 0.5f, back + 3.2f + i * 2.1f), new Vector3(0.03f, 0.7f, 1.8f), Color.Lerp(livery, Trim, 0.35f));
        Part(root, "Windscreen", ShapeKind.Box, new Vector3(0, floor + 1.9f, back + len + 0.01f), new Vector3(w - 0.2f, 1.7f, 0.04f), DarkGlass);
        Door(root, w, floor, back + len - 0.75f, 0.9f, 2.3f);
        Part(root, "Bumper", ShapeKind.Box, new Vector3(0, floor + 0.2f, back + len + 0.06f), new Vector3(w, 0.32f, 0.14f), Trim);
        Lamps(root, w, floor + 0.65f, back + len + 0.04f, back - 0.02f);
        Wheels(root, w, 0.52f, back + len - 2.2f, back + 2.2f, extraRear: back + 3.6f);
    }

    private static void Windows(Transform root, float width, float y, float height, float zFrom, float zTo, int count, Color glass)
    {
        float step = (zTo - zFrom) / count;
        for (int i = 0; i < count; i++)
        {
            float z = zFrom + step * (i + 0.5f);
            foreach (var side in new[] { -1f, 1f })
                Part(root, "Window", ShapeKind.Box, new Vector3(side * (width / 2 + 0.01f), y, z), new Vector3(0.04f, height, step * 0.86f), glass);
        }
    }

    private static void Door(Transform root, float width, float floor, float z, float doorWidth, float height)
    {
        var door = Part(root, "Door", ShapeKind.Box, new Vector3(width / 2 + 0.02f, floor + height / 2 + 0.05f, z), new Vector3(0.04f, height, doorWidth), Trim);
        Part(door.transform, "Door glass", ShapeKind.Box, new Vector3(0.01f, 0.15f, 0), new Vector3(0.03f, height * 0.6f, doorWidth * 0.8f), Glass);
    }

    private static void Lamps(Transform root, float width, float y, float front, float rear)
    {
        foreach (var side in new[] { -1f, 1f })
        {
            Part(root, "Headlight", ShapeKind.Box, new Vector3(side * (width / 2 - 0.35f), y, front), new Vector3(0.42f, 0.22f, 0.05f), Color.white)
                .GetComponent<MeshRenderer>()!.emissiveColor = HeadLamp;
            Part(root, "Tail light", ShapeKind.Box, new Vector3(side * (width / 2 - 0.25f), y + 0.2f, rear), new Vector3(0.3f, 0.4f, 0.05f), TailLamp)
                .GetComponent<MeshRenderer>()!.emissiveColor = new Color(0.55f, 0.05f, 0.03f);
        }
    }

    private static void Wheels(Transform root, float width, float radius, float front, float rear, float? extraRear = null)
    {
        var axles = extraRear is float e ? new[] { front, rear, e } : new[] { front, rear };
        foreach (var z in axles)
            foreach (var side in new[] { -1f, 1f })
            {
                var wheel = Part(root, "Wheel", ShapeKind.Cylinder, new Vector3(side * (width / 2 - 0.15f), radius, z), new Vector3(radius * 2, 0.36f, radius * 2), Tyre);
                wheel.transform.localEulerAngles = new Vector3(0, 0, 90);
                Part(wheel.transform, "Hub", ShapeKind.Cylinder, new Vector3(0, -side * 0.17f, 0), new Vector3(0.55f, 0.04f, 0.55f), Hub);
            }
    }

    private static GameObject Part(Transform parent, string name, ShapeKind kind, Vector3 position, Vector3 size, Color color)
        => ShapeFactory.Add(parent, name, kind, position, size, color);
}
