/*
 * Assembles a street scene from primitive shapes and overlays a panel whose button repaints the
 * bus. Build sets the global render settings, places camera, sun and scenery through the Shape
 * helper, and parents the bus to the turntable so that both turn together. BuildBus returns only
 * the body's renderer, which BuildPanel gives to a LiveryPicker along with the text label. The
 * Liveries array links the two sides: entry 0 is the starting paint, and LiveryText(0) is the
 * matching caption.
 */
using System.Numerics;
using CityBus.Engine;

namespace CityBus.Content;

/// <summary>
/// The first scene while the front end is being built: a lit street corner with a bus on a turntable under a
/// small panel whose button repaints the bus.
/// </summary>
public static class WelcomeScene
{
    public const string Name = "Welcome";

    /// <summary>
    /// Order matters: the bus starts in entry 0 and the panel's first caption assumes the same
    /// entry. The array must not be empty, because BuildBus reads that entry directly.
    /// </summary>
    public static readonly Color[] Liveries =
    {
        Color.FromHex("#F2B705"), Color.FromHex("#D93425"), Color.FromHex("#1F6FB2"), Color.FromHex("#2E9E5B"), Color.FromHex("#F5F5F0"),
    };

    public static void Build()
    {
        new GameObject("WelcomeController").AddComponent<WelcomeController>();

        RenderSettings.skyTopColor = Color.FromHex("#3B7BD4");
        RenderSettings.skyHorizonColor = Color.FromHex("#CFE3F2");
        // Matches the horizon colour, so fogged distance blends into the sky without a visible
        // edge.
        RenderSettings.fogColor = Color.FromHex("#CFE3F2");
        RenderSettings.ambientLight = new Color(0.42f, 0.45f, 0.52f);

        var cam = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
        cam.AddComponent<Camera>().fieldOfView = 50;
        cam.transform.position = new Vector3(-13, 6.5f, -19);
        // The line of sight crosses the bus's depth, z = -4, near x = -3.5, so the bus at x = 0
        // stands off the centre of the view.
        cam.transform.LookAt(new Vector3(1, 2.2f, 3));

        var sun = new GameObject("Sun");
        sun.AddComponent<Light>().intensity = 1.1f;
        sun.transform.eulerAngles = new Vector3(50, 35, 0);

        Shape("Ground", ShapeKind.Plane, new Vector3(0, 0, 0), new Vector3(120, 1, 120), Color.FromHex("#6E9E57"));
        // Flat layers are stacked to avoid faces at equal height: the road fills 0 to 0.02 and the
        // lane marks 0.02 to 0.04.
        Shape("Road", ShapeKind.Box, new Vector3(0, 0.01f, 6), new Vector3(120, 0.02f, 8), Color.FromHex("#3A3D42"));
        for (int i = -7; i <= 7; i++)
            Shape("Lane mark", ShapeKind.Box, new Vector3(i * 8, 0.03f, 6), new Vector3(3, 0.02f, 0.25f), Color.FromHex("#F4F4F4"));
        Shape("Pavement", ShapeKind.Box, new Vector3(0, 0.08f, 0.6f), new Vector3(120, 0.16f, 3), Color.FromHex("#B9B6AE"));

        var stand = Shape("Turntable", ShapeKind.Cylinder, new Vector3(0, 0.1f, -4), new Vector3(9, 0.2f, 9), Color.FromHex("#8C8F96"));
        var bus = BuildBus(stand.transform);
        // At 12 degrees a second a full turn takes 30 seconds.
        stand.AddComponent<Turntable>().DegreesPerSecond = 12;

        Shape("Far pavement", ShapeKind.Box, new Vector3(0, 0.08f, 11.5f), new Vector3(120, 0.16f, 3), Color.FromHex("#B9B6AE"));
        Building(new Vector3(-18, 0, 18), new Vector3(12, 14, 8), Color.FromHex("#C9A27E"));
        Building(new Vector3(-3, 0, 19), new Vector3(14, 22, 10), Color.FromHex("#9FB4C7"));
        Building(new Vector3(13, 0, 18), new Vector3(12, 10, 8), Color.FromHex("#D8CDBB"));
        Building(new Vector3(27, 0, 19), new Vector3(12, 17, 10), Color.FromHex("#B5838D"));
        for (int i = 0; i < 5; i++) Tree(new Vector3(-24 + i * 12, 0, 11.5f));

        BuildPanel(bus);
    }

    /// <summary>
    /// Position is the shape's centre, relative to the parent if one is given. Callers place
    /// children in full-size units, so they count on size not scaling the parent's children.
    /// </summary>
    private static GameObject Shape(string name, ShapeKind kind, Vector3 position, Vector3 size, Color color, Transform? parent = null)
        => ShapeFactory.Add(parent, name, kind, position, size, color);

    private static MeshRenderer BuildBus(Transform stand)
    {
        var root = new GameObject("Bus");
        root.transform.SetParent(stand, worldPositionStays: false);
        // Half the turntable's 0.2 height, which puts the bus's own zero level on its top face.
        root.transform.localPosition = new Vector3(0, 0.1f, 0);
        var body = Shape("Body", ShapeKind.Box, new Vector3(0, 1.75f, 0), new Vector3(2.5f, 2.6f, 9), Liveries[0], root.transform).GetComponent<MeshRenderer>()!;
        Shape("Roof", ShapeKind.Box, new Vector3(0, 3.1f, 0), new Vector3(2.4f, 0.12f, 8.8f), Color.FromHex("#EDEDED"), root.transform);
        var glass = Color.FromHex("#22303C");
        for (int i = 0; i < 5; i++)
        {
            // Windows are 1.3 long at a pitch of 1.55, leaving pillars of 0.25; the centres run
            // from -3.3 to 2.9.
            float z = -3.3f + i * 1.55f;
            Shape("Window L", ShapeKind.Box, new Vector3(-1.26f, 2.25f, z), new Vector3(0.04f, 0.95f, 1.3f), glass, root.transform);
            Shape("Window R", ShapeKind.Box, new Vector3(1.26f, 2.25f, z), new Vector3(0.04f, 0.95f, 1.3f), glass, root.transform);
        }
        Shape("Windscreen", ShapeKind.Box, new Vector3(0, 2.1f, 4.51f), new Vector3(2.2f, 1.3f, 0.04f), glass, root.transform);
        // The door overlaps the last right-hand window, and its outer face at 1.29 lies just
        // beyond the glass at 1.28, so the door is what shows there.
        Shape("Door", ShapeKind.Box, new Vector3(1.27f, 1.5f, 3.3f), new Vector3(0.04f, 2.1f, 1.1f), Color.FromHex("#2B3A45"), root.transform);
        var lamp = Shape("Headlight L", ShapeKind.Box, new Vector3(-0.85f, 0.95f, 4.52f), new Vector3(0.4f, 0.22f, 0.04f), Color.white, root.transform);
        lamp.GetComponent<MeshRenderer>()!.emissiveColor = Color.FromHex("#FFF3C4");
        lamp = Shape("Headlight R", ShapeKind.Box, new Vector3(0.85f, 0.95f, 4.52f), new Vector3(0.4f, 0.22f, 0.04f), Color.white, root.transform);
        lamp.GetComponent<MeshRenderer>()!.emissiveColor = Color.FromHex("#FFF3C4");
        foreach (var (x, z) in new[] { (-1.15f, 2.9f), (1.15f, 2.9f), (-1.15f, -2.9f), (1.15f, -2.9f) })
        {
            var wheel = Shape("Wheel", ShapeKind.Cylinder, new Vector3(x, 0.5f, z), new Vector3(1, 0.35f, 1), Color.FromHex("#1B1B1D"), root.transform);
            // Tips the cylinder so its axis runs across the bus. With a diameter of 1 and its
            // centre at 0.5, the wheel touches the bus's zero level.
            wheel.transform.localEulerAngles = new Vector3(0, 0, 90);
        }
        return body;
    }

    private static void Building(Vector3 at, Vector3 size, Color color)
    {
        // The given point is on the ground, so the centred box is raised by half its height.
        var b = Shape("Building", ShapeKind.Box, at + new Vector3(0, size.Y / 2, 0), size, color);
        var lit = Color.FromHex("#FFE6A8");
        // Margins keep windows off the edges: a 12 by 14 front gets y = 2, 5, 8, 11 and x = -4.5,
        // -2, 0.5, 3, making 16 windows.
        for (float y = 2; y < size.Y - 1; y += 3)
            for (float x = -size.X / 2 + 1.5f; x < size.X / 2 - 1; x += 2.5f)
            {
                // Window positions are relative to the building's centre, hence the subtraction;
                // the extra 0.03 holds the pane just in front of the wall.
                var w = Shape("Window", ShapeKind.Box, new Vector3(x, y - size.Y / 2, -size.Z / 2 - 0.03f), new Vector3(1.2f, 1.4f, 0.05f), Color.FromHex("#3D4D5C"), b.transform);
                // Picks lit windows by arithmetic, so the pattern is the same on each build: x =
                // -2, y = 2 gives -8, whose low two bits are zero, so it is lit; x = 3 gives 27
                // and stays dark.
                if (((int)(x * 7 + y * 3) & 3) == 0) w.GetComponent<MeshRenderer>()!.emissiveColor = lit;
            }
    }

    private static void Tree(Vector3 at)
    {
        Shape("Trunk", ShapeKind.Cylinder, at + new Vector3(0, 1.2f, 0), new Vector3(0.35f, 2.4f, 0.35f), Color.FromHex("#6B4A2F"));
        // The crown spans 2.0 to 4.6 and so swallows the top of the 2.4 trunk, leaving no gap.
        Shape("Crown", ShapeKind.Sphere, at + new Vector3(0, 3.3f, 0), new Vector3(2.6f, 2.6f, 2.6f), Color.FromHex("#3F7F3A"));
    }

    private static void BuildPanel(MeshRenderer bus)
    {
        var canvas = UiFactory.CreateCanvas("Canvas");
        var panel = UiFactory.Panel(canvas.transform, "Panel", new Color(0.07f, 0.09f, 0.13f, 0.82f), cornerRadius: 28);
        panel.gameObject.AddRect().Place(new Vector2(0, 0), new Vector2(48, 48), new Vector2(620, 330));
        var title = UiFactory.Label(panel.transform, "Title", "CITY BUS", 72, TextAnchor.UpperLeft);
        title.bold = true;
        title.color = Color.FromHex("#F2B705");
        title.gameObject.AddRect().Place(new Vector2(0, 0), new Vector2(40, 30), new Vector2(540, 90));
        var sub = UiFactory.Label(panel.transform, "Subtitle", "Pick a livery for your first bus.", 34, TextAnchor.UpperLeft);
        sub.color = Color.FromHex("#E8ECF1");
        sub.gameObject.AddRect().Place(new Vector2(0, 0), new Vector2(40, 125), new Vector2(540, 50));
        var count = UiFactory.Label(panel.transform, "Livery", LiveryText(0), 30, TextAnchor.UpperLeft);
        count.color = Color.FromHex("#9AA6B2");
        count.gameObject.AddRect().Place(new Vector2(0, 0), new Vector2(40, 180), new Vector2(540, 40));
        var button = UiFactory.Button(panel.transform, "Repaint", "REPAINT", Color.FromHex("#F2B705"), 38, 22);
        button.gameObject.AddRect().Place(new Vector2(0, 0), new Vector2(40, 236), new Vector2(300, 70));
        var painter = button.gameObject.AddComponent<LiveryPicker>();
        // Body and Label are filled in before Next is attached, so a click finds both set.
        painter.Body = bus;
        painter.Label = count;
        button.onClick.AddListener(painter.Next);
    }

    /// <summary>
    /// Turns a zero-based index into a one-based caption: 0 gives "Livery 1 of 5". The index is not
    /// checked, so callers must keep it within the array.
    /// </summary>
    internal static string LiveryText(int index) => $"Livery {index + 1} of {Liveries.Length}";
}
