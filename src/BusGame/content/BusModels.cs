/*
 * Assembles four kinds of bus from coloured boxes and cylinders and reports the measures that
 * other code needs to animate and fill them. BuildBody creates the root object and a BusBody, then
 * hands both to the builder for the requested kind. That builder records width, floor, nose, tail
 * and front door in the BusBody before it calls the shared helpers, because Door works from the
 * recorded width and floor. Windows adds window slots, while Door and StopArm add the moving
 * leaves that BusDoors can pose later. Shapes are created through Part, with positions as centres
 * in the parent's local space.
 */
using System.Numerics;
using CityBus.Engine;

namespace CityBus.Content;

/// <summary>The kinds of bus body the game can build.</summary>
public enum BusKind { SchoolBus = 0, CityBus = 1, Coach = 2, Midibus = 3 }

/// <summary>A side window of a built bus: which side (−1 left, +1 the door side), where along, how high and how big.</summary>
public readonly record struct WindowSlot(float Side, float Z, float Y, float Height, float Length);

/// <summary>What a built bus offers the parts that bring it to life: its size, its boarding door, its door leaves and windows.</summary>
public sealed class BusBody
{
    /// <summary>
    /// Set by BuildBody; the null! only quiets the compiler, so a BusBody made elsewhere has to
    /// supply it.
    /// </summary>
    public GameObject Root = null!;
    public BusKind Kind;
    /// <summary>
    /// Width of the body shell. Door halves it to find the side face, while rails, leaves and
    /// indicators stand a little outside it.
    /// </summary>
    public float Width;
    /// <summary>Height of the floor (and of the door step) above the road.</summary>
    public float Floor;
    /// <summary>Nose and tail along local Z, bumpers included.</summary>
    public float FrontZ, RearZ;
    /// <summary>Middle of the boarding (front) door along local Z.</summary>
    public float FrontDoorZ;
    /// <summary>
    /// Filled by Door and StopArm. A DoorLeaf takes its closed pose from its part at the moment it
    /// is made, so the part must be in place before the leaf is added.
    /// </summary>
    public readonly List<DoorLeaf> Leaves = new();
    /// <summary>
    /// One slot per pane position, also on the coach, where the panes are only divisions of one
    /// long band.
    /// </summary>
    public readonly List<WindowSlot> Windows = new();
    /// <summary>The glass colour of the side windows, which the seated passengers are seen through.</summary>
    public Color WindowGlass;
}

/// <summary>
/// Buses built from shapes: body, roof, windows, doors, wheels with hubs, head, tail and indicator lamps. The
/// front of a bus points along +Z, its wheels stand on local y 0, and the door side is +X. Lamps are named
/// "Headlight L/R", "Tail light L/R" and "Indicator FL/FR/RL/RR" (left is −X) for whatever lights them.
/// </summary>
public static class BusModels
{
    private static readonly Color Glass = Color.FromHex("#1E2A35");
    private static readonly Color DarkGlass = Color.FromHex("#0D1319");
    private static readonly Color Tyre = Color.FromHex("#18181A");
    private static readonly Color Hub = Color.FromHex("#B8BEC6");
    private static readonly Color Trim = Color.FromHex("#2A2D33");
    private static readonly Color Black = Color.FromHex("#111214");
    private static readonly Color Doorway = Color.FromHex("#0B0E12");
    private static readonly Color HeadLamp = Color.FromHex("#FFF3C4");
    private static readonly Color TailLamp = Color.FromHex("#FF3B2E");
    private static readonly Color IndicatorLamp = Color.FromHex("#FFA21A");
    private static readonly Color Led = Color.FromHex("#FF9A1F");

    /// <summary>How a door's leaves move when it opens.</summary>
    private enum DoorStyle { Folding, PlugPair, PlugSingle }

    /// <summary>
    /// IsDefined is needed because TryParse also accepts bare numbers: "7" parses but names no kind
    /// and becomes CityBus, while "2" gives Coach. Null, empty and unknown names become CityBus as
    /// well.
    /// </summary>
    public static BusKind ParseKind(string? name)
        => Enum.TryParse<BusKind>(name, ignoreCase: true, out var k) && Enum.IsDefined(k) ? k : BusKind.CityBus;

    /// <summary>Builds a bus of <paramref name="kind"/> painted in <paramref name="livery"/> under <paramref name="parent"/>.</summary>
    public static GameObject Build(BusKind kind, Color livery, Transform? parent = null, string name = "Bus")
        => BuildBody(kind, livery, parent, name).Root;

    /// <inheritdoc cref="Build"/>
    public static BusBody BuildBody(BusKind kind, Color livery, Transform? parent = null, string name = "Bus")
    {
        var root = new GameObject(name);
        // Keeps the root's local pose, so the bus stands at the parent's origin and turns with it
        // instead of holding its place in the world.
        if (parent is not null) root.transform.SetParent(parent, worldPositionStays: false);
        // Ordinary glass is the starting value; only the Coach builder replaces it, with the dark
        // tint.
        var body = new BusBody { Root = root, Kind = kind, WindowGlass = Glass };
        // A value outside the enum is built as a city bus, the same fallback ParseKind uses.
        switch (kind)
        {
            case BusKind.SchoolBus: SchoolBus(body, livery); break;
            case BusKind.Coach: Coach(body, livery); break;
            case BusKind.Midibus: Midibus(body, livery); break;
            default: CityBus(body, livery); break;
        }
        return body;
    }

    // Short body behind a bonnet, black rub rails, folding door, a stop arm that swings out with the door.
    private static void SchoolBus(BusBody b, Color livery)
    {
        // Set back so the whole bus, bonnet included, is centred on the origin.
        const float len = 8.4f, w = 2.45f, floor = 0.75f, h = 2.4f, back = -4.95f;
        var root = b.Root.transform;
        // The shell runs from −4.95 to 3.45 with its middle at −0.75. Bonnet and bumper add 1.63
        // in front and the rear bumper 0.13 behind, which puts nose and tail at 5.08 and −5.08.
        float zc = back + len / 2, front = back + len;
        (b.Width, b.Floor, b.FrontZ, b.RearZ, b.FrontDoorZ) = (w, floor, front + 1.63f, back - 0.13f, front - 0.75f);
        // Half the height is added because a box is placed by its centre: the shell's underside
        // lies at floor height 0.75 and its top at 3.15.
        Part(root, "Body", ShapeKind.Box, new Vector3(0, floor + h / 2, zc), new Vector3(w, h, len), livery);
        // Reaches from 3.14 to 3.28, so it sinks 1 cm into the shell and leaves no gap between
        // them.
        Part(root, "Roof", ShapeKind.Box, new Vector3(0, floor + h + 0.06f, zc), new Vector3(w - 0.1f, 0.14f, len - 0.1f), Color.FromHex("#F4F1E6"));
        Part(root, "Bonnet", ShapeKind.Box, new Vector3(0, floor + 0.55f, front + 0.75f), new Vector3(w - 0.35f, 1.1f, 1.5f), livery);
        // Its face stands 3 cm in front of the bonnet's end at front + 1.5; thin parts laid
        // exactly flush with a surface would flicker against it.
        Part(root, "Grille", ShapeKind.Box, new Vector3(0, floor + 0.5f, front + 1.51f), new Vector3(1.4f, 0.7f, 0.04f), Trim);
        Part(root, "Bumper", ShapeKind.Box, new Vector3(0, 0.6f, front + 1.55f), new Vector3(w, 0.22f, 0.16f), Black);
        Part(root, "Rear bumper", ShapeKind.Box, new Vector3(0, 0.6f, back - 0.05f), new Vector3(w, 0.22f, 0.16f), Black);
        // The black stripes: three rub rails down each side and the belt under the windows.
        foreach (var y in new[] { floor + 0.3f, floor + 0.72f, floor + 1.12f })
            foreach (var side in new[] { -1f, 1f })
                Part(root, "Rub rail", ShapeKind.Box, new Vector3(side * (w / 2 + 0.02f), y, zc), new Vector3(0.05f, 0.11f, len - 0.2f), Black);
        foreach (var side in new[] { -1f, 1f })
            Part(root, "Belt stripe", ShapeKind.Box, new Vector3(side * (w / 2 + 0.02f), floor + 1.3f, zc - 0.3f), new Vector3(0.05f, 0.07f, len - 1.6f), Black);
        // The second value is the outward direction, +1 at the nose and −1 at the tail, and puts
        // the yellow face on the outer side of each black plate.
        foreach (var (z, face) in new[] { (front + 0.02f, 1f), (back - 0.02f, -1f) })
        {
            var sign = Part(root, "School sign", ShapeKind.Box, new Vector3(0, floor + h - 0.18f, z), new Vector3(1.3f, 0.26f, 0.04f), Black);
            Part(sign.transform, "School sign face", ShapeKind.Box, new Vector3(0, 0, face * 0.025f), new Vector3(1.18f, 0.16f, 0.01f), Color.FromHex("#FFD23F"));
        }
        // The row runs from −4.05 to 1.75 and so ends behind the front door, whose rear edge is at
        // about 2.23.
        Windows(b, w, floor + 1.75f, 0.8f, back + 0.9f, front - 1.7f, 7, Glass, skipDoorSide: false);
        Part(root, "Windscreen", ShapeKind.Box, new Vector3(0, floor + 1.75f, front + 0.01f), new Vector3(w - 0.3f, 1.0f, 0.04f), Glass);
        Part(root, "Rear window", ShapeKind.Box, new Vector3(0, floor + 1.8f, back - 0.01f), new Vector3(w - 0.6f, 0.8f, 0.04f), Glass);
        Door(b, b.FrontDoorZ, 0.95f, 2.0f, DoorStyle.Folding);
        // On the left side, opposite the door, and 4 cm outside the shell so that the folded sign
        // has room.
        StopArm(b, new Vector3(-w / 2 - 0.04f, floor + 1.3f, front - 1.3f));
        // The headlights go to the end of the bonnet (front + 1.53), not to the windscreen as on
        // the other three buses.
        Lamps(root, w, 0.95f + 0.2f, front + 1.53f, back - 0.14f, floor + 1.15f);
        foreach (var side in new[] { -0.7f, 0.7f })
        {
            var l = Part(root, "Warning lamp", ShapeKind.Box, new Vector3(side, floor + h - 0.15f, front + 0.02f), new Vector3(0.22f, 0.16f, 0.04f), Color.FromHex("#FFB020"));
            l.GetComponent<MeshRenderer>()!.emissiveColor = Color.FromHex("#7A4A00");
        }
        // The front axle lies half a metre ahead of the shell, under the bonnet.
        Wheels(root, w, 0.5f, front + 0.5f, back + 1.7f);
    }

    // Low floor, deep windows, two sliding doors, a lit route display at the front and beside the door.
    private static void CityBus(BusBody b, Color livery)
    {
        // Half the length behind the origin, so the shell is centred and zc is 0. Changing len
        // alone would move the bus off centre; back has to follow.
        const float len = 10.5f, w = 2.5f, floor = 0.35f, h = 2.75f, back = -5.25f;
        var root = b.Root.transform;
        float zc = back + len / 2, front = back + len;
        (b.Width, b.Floor, b.FrontZ, b.RearZ, b.FrontDoorZ) = (w, floor, front + 0.13f, back - 0.03f, front - 0.8f);
        Part(root, "Body", ShapeKind.Box, new Vector3(0, floor + h / 2, zc), new Vector3(w, h, len), livery);
        // 2 cm wider and longer than the shell, so it shows 1 cm proud all round instead of
        // sharing the shell's faces.
        Part(root, "Skirt", ShapeKind.Box, new Vector3(0, floor + 0.25f, zc), new Vector3(w + 0.02f, 0.5f, len + 0.02f), Trim);
        Part(root, "Roof", ShapeKind.Box, new Vector3(0, floor + h + 0.05f, zc), new Vector3(w - 0.1f, 0.1f, len - 0.1f), Color.FromHex("#EDEFF2"));
        Part(root, "Roof unit", ShapeKind.Box, new Vector3(0, floor + h + 0.22f, zc - 2), new Vector3(1.6f, 0.3f, 2.4f), Color.FromHex("#C9CED6"));
        Windows(b, w, floor + 1.85f, 1.15f, back + 0.6f, front - 1.4f, 6, Glass, skipDoorSide: false);
        Part(root, "Windscreen", ShapeKind.Box, new Vector3(0, floor + 1.65f, front + 0.01f), new Vector3(w - 0.2f, 1.9f, 0.04f), Glass);
        // The engine sits at the back: a short window high up, the engine grille low down.
        Part(root, "Rear window", ShapeKind.Box, new Vector3(0, floor + 2.1f, back - 0.01f), new Vector3(w - 0.6f, 0.6f, 0.04f), Glass);
        // Four slats 12 cm apart, centred from 1.10 to 1.46 above the road, well below the rear
        // window, which starts at 2.15.
        for (int i = 0; i < 4; i++)
            Part(root, "Engine grille", ShapeKind.Box, new Vector3(0, floor + 0.75f + i * 0.12f, back - 0.015f), new Vector3(w - 0.9f, 0.05f, 0.03f), Trim);
        RouteDisplay(root, "Destination sign", new Vector3(0, floor + h - 0.2f, front + 0.02f), new Vector3(w - 0.5f, 0.3f, 0.04f), facing: Vector3.UnitZ);
        // The long measure is along Z here because the panel faces sideways; RouteDisplay picks
        // its long side from the facing, so size and facing must agree.
        RouteDisplay(root, "Side route display", new Vector3(w / 2 + 0.02f, floor + h - 0.16f, front - 2.4f), new Vector3(0.04f, 0.22f, 1.3f), facing: Vector3.UnitX);
        // At 0.7 m this panel is under RouteDisplay's 1 m limit and shows the route number without
        // the line of text.
        RouteDisplay(root, "Rear route display", new Vector3(0, floor + h - 0.2f, back - 0.02f), new Vector3(0.7f, 0.26f, 0.04f), facing: -Vector3.UnitZ);
        Door(b, b.FrontDoorZ, 1.2f, 2.3f, DoorStyle.PlugPair);
        // The middle door's leaves join the same list as the front door's, so one opening value
        // moves both. FrontDoorZ still names the front door alone.
        Door(b, zc - 0.4f, 1.2f, 2.3f, DoorStyle.PlugPair);
        // Kneeling step and the wheelchair sign of a low-floor bus.
        Part(root, "Door step", ShapeKind.Box, new Vector3(w / 2 + 0.06f, 0.18f, b.FrontDoorZ), new Vector3(0.12f, 0.06f, 1.1f), Color.FromHex("#9AA0A8"));
        var access = Part(root, "Access sign", ShapeKind.Box, new Vector3(w / 2 + 0.025f, floor + 1.05f, zc - 1.3f), new Vector3(0.02f, 0.3f, 0.3f), Color.FromHex("#1F5FBF"));
        access.GetComponent<MeshRenderer>()!.emissiveColor = Color.FromHex("#0C2550");
        Part(root, "Bumper", ShapeKind.Box, new Vector3(0, floor + 0.2f, front + 0.06f), new Vector3(w, 0.3f, 0.14f), Trim);
        Lamps(root, w, floor + 0.55f, front + 0.04f, back - 0.02f, floor + 0.85f);
        Wheels(root, w, 0.5f, front - 2.3f, back + 2.6f);
    }

    // The works shuttle: a short, plain white midibus with the company's colour band and badge, one sliding door.
    private static void Midibus(BusBody b, Color band)
    {
        const float len = 8.2f, w = 2.35f, floor = 0.55f, h = 2.45f, back = -4.1f;
        var root = b.Root.transform;
        float zc = back + len / 2, front = back + len;
        // The body stays white whatever colour is asked for; the caller's colour goes to the bands
        // and the badge marks.
        var white = Color.FromHex("#E9ECE8");
        (b.Width, b.Floor, b.FrontZ, b.RearZ, b.FrontDoorZ) = (w, floor, front + 0.13f, back - 0.03f, front - 0.85f);
        Part(root, "Body", ShapeKind.Box, new Vector3(0, floor + h / 2, zc), new Vector3(w, h, len), white);
        Part(root, "Roof", ShapeKind.Box, new Vector3(0, floor + h + 0.04f, zc), new Vector3(w - 0.1f, 0.08f, len - 0.1f), Color.FromHex("#D5D9D4"));
        foreach (var z in new[] { zc - 1.6f, zc + 1.4f })
            Part(root, "Roof vent", ShapeKind.Box, new Vector3(0, floor + h + 0.12f, z), new Vector3(0.7f, 0.1f, 0.7f), Color.FromHex("#BFC4BE"));
        foreach (var side in new[] { -1f, 1f })
        {
            // Multiplying by side mirrors the part to the left and right faces. The band stands 3
            // cm out from the shell.
            Part(root, "Company band", ShapeKind.Box, new Vector3(side * (w / 2 + 0.015f), floor + 0.75f, zc), new Vector3(0.03f, 0.32f, len - 0.1f), band);
            Part(root, "Company pinstripe", ShapeKind.Box, new Vector3(side * (w / 2 + 0.015f), floor + 0.52f, zc), new Vector3(0.03f, 0.06f, len - 0.1f), Trim);
            // Its outer face is 5 mm beyond the band's, so the badge covers the band where they
            // cross.
            var badge = Part(root, "Company badge", ShapeKind.Box, new Vector3(side * (w / 2 + 0.02f), floor + 0.75f, zc - 1.2f), new Vector3(0.03f, 0.55f, 0.55f), white);
            // A cylinder's axis is upright by default; the quarter turn about Z lays it along X,
            // so the round face looks sideways. The offset follows side to keep the mark on the
            // badge's outer face.
            Part(badge.transform, "Badge mark", ShapeKind.Cylinder, new Vector3(side * 0.012f, 0, 0), new Vector3(0.38f, 0.02f, 0.38f), band)
                .transform.localEulerAngles = new Vector3(0, 0, 90);
        }
        foreach (var (z, name) in new[] { (front + 0.015f, "Front band"), (back - 0.015f, "Rear band") })
            Part(root, name, ShapeKind.Box, new Vector3(0, floor + 0.75f, z), new Vector3(w - 0.1f, 0.32f, 0.03f), band);
        Windows(b, w, floor + 1.65f, 0.9f, back + 0.6f, front - 1.5f, 5, Glass, skipDoorSide: false);
        Part(root, "Windscreen", ShapeKind.Box, new Vector3(0, floor + 1.55f, front + 0.01f), new Vector3(w - 0.2f, 1.3f, 0.04f), Glass);
        Part(root, "Rear window", ShapeKind.Box, new Vector3(0, floor + 1.7f, back - 0.01f), new Vector3(w - 0.6f, 0.8f, 0.04f), Glass);
        var sign = Part(root, "Destination sign", ShapeKind.Box, new Vector3(0, floor + h - 0.17f, front + 0.02f), new Vector3(w - 0.7f, 0.22f, 0.04f), Black);
        sign.GetComponent<MeshRenderer>()!.emissiveColor = Color.FromHex("#3A3020");
        Door(b, b.FrontDoorZ, 1.0f, 2.1f, DoorStyle.PlugSingle);
        Part(root, "Bumper", ShapeKind.Box, new Vector3(0, floor + 0.12f, front + 0.06f), new Vector3(w, 0.26f, 0.14f), Trim);
        Part(root, "Rear bumper", ShapeKind.Box, new Vector3(0, floor + 0.12f, back - 0.02f), new Vector3(w, 0.26f, 0.1f), Trim);
        Lamps(root, w, floor + 0.45f, front + 0.04f, back - 0.04f, floor + 0.75f);
        Wheels(root, w, 0.45f, front - 1.6f, back + 1.8f);
    }

    // Tall body, a long band of tinted glass, luggage doors, one swinging plug door at the front.
    private static void Coach(BusBody b, Color livery)
    {
        const float len = 12f, w = 2.55f, floor = 0.45f, h = 3.2f, back = -6f;
        var root = b.Root.transform;
        float zc = back + len / 2, front = back + len;
        (b.Width, b.Floor, b.FrontZ, b.RearZ, b.FrontDoorZ, b.WindowGlass) = (w, floor, front + 0.13f, back - 0.03f, front - 0.75f, DarkGlass);
        Part(root, "Body", ShapeKind.Box, new Vector3(0, floor + h / 2, zc), new Vector3(w, h, len), livery);
        Part(root, "Roof", ShapeKind.Box, new Vector3(0, floor + h + 0.06f, zc), new Vector3(w - 0.12f, 0.14f, len - 0.2f), Color.FromHex("#F5F6F8"));
        Part(root, "Roof spoiler", ShapeKind.Box, new Vector3(0, floor + h + 0.1f, front - 0.3f), new Vector3(w - 0.2f, 0.2f, 0.6f), livery);
        // A single box through the whole shell, 2 cm wider than it, makes the stripe on both sides
        // at once.
        Part(root, "Stripe", ShapeKind.Box, new Vector3(0, floor + 1.05f, zc), new Vector3(w + 0.02f, 0.18f, len - 0.3f), Color.FromHex("#E9EDF2"));
        // With band set, each side gets one long pane from −5.4 to 4.4, divided by seven mullions,
        // and still eight window slots.
        Windows(b, w, floor + 2.25f, 1.3f, back + 0.6f, front - 1.6f, 8, DarkGlass, skipDoorSide: false, band: true);
        // Door centres are 2.1 m apart and each door is 1.8 m long, which leaves 30 cm between
        // neighbours. The livery is mixed 35% towards the trim colour so the doors stand out from
        // the body.
        for (int i = 0; i < 3; i++)
            foreach (var side in new[] { -1f, 1f })
                Part(b.Root.transform, "Luggage door", ShapeKind.Box, new Vector3(side * (w / 2 + 0.015f), floor + 0.5f, back + 3.2f + i * 2.1f), new Vector3(0.03f, 0.7f, 1.8f), Color.Lerp(livery, Trim, 0.35f));
        Part(root, "Windscreen", ShapeKind.Box, new Vector3(0, floor + 2.0f, front + 0.01f), new Vector3(w - 0.2f, 1.8f, 0.04f), DarkGlass);
        Part(root, "Rear window", ShapeKind.Box, new Vector3(0, floor + 2.4f, back - 0.01f), new Vector3(w - 0.7f, 0.9f, 0.04f), DarkGlass);
        var sign = Part(root, "Destination sign", ShapeKind.Box, new Vector3(0, floor + h - 0.14f, front + 0.02f), new Vector3(w - 0.9f, 0.2f, 0.04f), Black);
        sign.GetComponent<MeshRenderer>()!.emissiveColor = Color.FromHex("#1F4E7A");
        Door(b, b.FrontDoorZ, 0.9f, 2.5f, DoorStyle.PlugSingle);
        Part(root, "Bumper", ShapeKind.Box, new Vector3(0, floor + 0.2f, front + 0.06f), new Vector3(w, 0.32f, 0.14f), Trim);
        Lamps(root, w, floor + 0.65f, front + 0.04f, back - 0.02f, floor + 0.95f);
        // The extra axle is 1.4 m ahead of the rear one; wheels of 0.52 radius are 1.04 across, so
        // the two pairs do not touch.
        Wheels(root, w, 0.52f, front - 2.2f, back + 2.2f, extraRear: back + 3.6f);
    }

    private static void Windows(BusBody b, float width, float y, float height, float zFrom, float zTo, int count, Color glass, bool skipDoorSide, bool band = false)
    {
        var root = b.Root.transform;
        // Length given to each pane, gap included. On the school bus (1.75 + 4.05) / 7 is about
        // 0.83, of which the pane takes 0.71.
        float step = (zTo - zFrom) / count;
        foreach (var side in new[] { -1f, 1f })
        {
            if (band)
            {
                // One long tinted band with thin black mullions, as coaches have.
                Part(root, "Window band", ShapeKind.Box, new Vector3(side * (width / 2 + 0.01f), y, (zFrom + zTo) / 2), new Vector3(0.04f, height, zTo - zFrom), glass);
                // Starts at 1 and stops before count, so mullions stand only between panes, not at
                // the ends of the band.
                for (int i = 1; i < count; i++)
                    Part(root, "Mullion", ShapeKind.Box, new Vector3(side * (width / 2 + 0.035f), y, zFrom + step * i), new Vector3(0.02f, height, 0.06f), Black);
            }
            for (int i = 0; i < count; i++)
            {
                // The half step moves from the start of a pane's share to its middle.
                float z = zFrom + step * (i + 0.5f);
                // Only 86% of the step is glass; the rest lets the body show through as a pillar.
                if (!band) Part(root, "Window", ShapeKind.Box, new Vector3(side * (width / 2 + 0.01f), y, z), new Vector3(0.04f, height, step * 0.86f), glass);
                // Recorded for a band too, since the slots describe places at the glass, not
                // shapes. With skipDoorSide the +X slots are left out while the glass is still
                // built.
                if (!(skipDoorSide && side > 0)) b.Windows.Add(new WindowSlot(side, z, y, height, step * 0.86f));
            }
        }
    }

    /// <summary>
    /// A door on the +X side: a dark doorway under leaves that move aside when it opens. Folding leaves hinge at
    /// the door's edges and fold in; a plug pair steps out and slides apart; a single plug leaf steps out and
    /// slides back along the body.
    /// </summary>
    private static void Door(BusBody b, float z, float doorWidth, float height, DoorStyle style)
    {
        var root = b.Root.transform;
        // x is the door-side face of the shell and y the middle of the door, whose lower edge is 5
        // cm above the floor. The city bus gets x = 1.25 and y = 0.35 + 1.15 + 0.05 = 1.55.
        float x = b.Width / 2, y = b.Floor + height / 2 + 0.05f;
        // The body has no hole: this dark panel lies on its surface behind the leaves, and moving
        // them aside uncovers it so that it passes for an opening.
        Part(root, "Doorway", ShapeKind.Box, new Vector3(x + 0.012f, y, z), new Vector3(0.02f, height, doorWidth), Doorway);
        Part(root, "Door frame", ShapeKind.Box, new Vector3(x + 0.02f, y + height / 2 + 0.04f, z), new Vector3(0.04f, 0.08f, doorWidth + 0.12f), Black);
        float half = doorWidth / 2;
        switch (style)
        {
            case DoorStyle.Folding:
                foreach (var end in new[] { 1f, -1f })
                {
                    // The hinge stands at the door's edge; the leaf reaches from it to the middle.
                    var hinge = new GameObject(end > 0 ? "Door leaf front" : "Door leaf rear");
                    hinge.transform.SetParent(root, worldPositionStays: false);
                    // Has to come before DoorLeaf.Turning, which stores the current position and
                    // rotation as the closed pose.
                    hinge.transform.localPosition = new Vector3(x + 0.03f, y, z + end * half);
                    // The centre lies a quarter of the door's width from the hinge, towards the
                    // middle. The 2 cm taken off the length leaves a narrow gap between the two
                    // leaves.
                    Leaf(hinge.transform, new Vector3(0, 0, -end * half / 2), new Vector3(0.03f, height, half - 0.02f));
                    // The leaves reach in opposite directions from their hinges, so they need
                    // opposite angles: +82° in front and −82° behind both swing the free edge
                    // towards −X, into the bus.
                    b.Leaves.Add(DoorLeaf.Turning(hinge.transform, Vector3.UnitY, end * 82f));
                }
                break;
            case DoorStyle.PlugPair:
                foreach (var end in new[] { 1f, -1f })
                {
                    var leaf = Leaf(root, new Vector3(x + 0.03f, y, z + end * half / 2), new Vector3(0.03f, height, half - 0.02f));
                    // Leaf names every leaf "Door leaf"; the new name tells the two apart.
                    leaf.name = end > 0 ? "Door leaf front" : "Door leaf rear";
                    // Outwards by 10 cm and along by 92% of a leaf's share: 0.55 m each way for
                    // the city bus's 1.2 m door. DoorLeaf.Apply blends both at once, so the leaf
                    // moves on a slant, clear of the body side.
                    b.Leaves.Add(DoorLeaf.Sliding(leaf.transform, new Vector3(0.1f, 0, end * half * 0.92f)));
                }
                break;
            default:
                var single = Leaf(root, new Vector3(x + 0.03f, y, z), new Vector3(0.03f, height, doorWidth - 0.02f));
                single.name = "Door leaf";
                // The minus sign sends the leaf towards the tail, where there is body to slide
                // along; for the coach's 0.9 m door that is about 0.86 m.
                b.Leaves.Add(DoorLeaf.Sliding(single.transform, new Vector3(0.12f, 0, -doorWidth * 0.95f)));
                break;
        }
    }

    private static GameObject Leaf(Transform parent, Vector3 at, Vector3 size)
    {
        var leaf = Part(parent, "Door leaf", ShapeKind.Box, at, size, Trim);
        // A child of the leaf, so it moves along without a DoorLeaf of its own. Its face stands 5
        // mm outside the leaf's, and it covers 62% of the height and 78% of the length.
        Part(leaf.transform, "Door glass", ShapeKind.Box, new Vector3(0.01f, 0.12f, 0), new Vector3(0.02f, size.Y * 0.62f, size.Z * 0.78f), Glass);
        return leaf;
    }

    // Folded flat against the left side while driving; swings out square with the door.
    private static void StopArm(BusBody b, Vector3 hingeAt)
    {
        // An empty object at the pivot: turning it carries the sign and its band round together,
        // which turning the sign about its own centre would not do.
        var hinge = new GameObject("Stop arm");
        hinge.transform.SetParent(b.Root.transform, worldPositionStays: false);
        hinge.transform.localPosition = hingeAt;
        var sign = Part(hinge.transform, "Stop sign", ShapeKind.Cylinder, new Vector3(0, 0, -0.3f), new Vector3(0.46f, 0.04f, 0.46f), Theme.Palette.Red);
        // Lays the disc's axis along X, so that the folded sign is flat against the side of the
        // bus.
        sign.transform.localEulerAngles = new Vector3(0, 0, 90);
        sign.GetComponent<MeshRenderer>()!.emissiveColor = new Color(0.25f, 0.02f, 0.01f);
        Part(hinge.transform, "Stop sign band", ShapeKind.Box, new Vector3(-0.03f, 0, -0.3f), new Vector3(0.01f, 0.1f, 0.32f), Color.white);
        // A quarter turn about Y takes the sign's centre from 0.3 m behind the hinge to 0.3 m out
        // on the left. Being in Leaves, it follows the same opening value as the door.
        b.Leaves.Add(DoorLeaf.Turning(hinge.transform, Vector3.UnitY, 90f));
    }

    private static void RouteDisplay(Transform root, string name, Vector3 at, Vector3 size, Vector3 facing)
    {
        var panel = Part(root, name, ShapeKind.Box, at, size, Black);
        // A route number and a line of destination text, in lit amber dots.
        bool side = MathF.Abs(facing.X) > 0.5f;
        // The long side of the panel, Z for a sideways one and X otherwise; the lit blocks are
        // laid out as fractions of it.
        float span = side ? size.Z : size.X, tall = size.Y * 0.55f;
        var lit = Led;
        // Turns a distance from the panel's middle into an offset along its long side. X is
        // reversed on a panel facing −Z, so front and rear show their blocks in the same order to
        // someone facing them.
        Vector3 Along(float u) => side ? new Vector3(0, 0, u) : new Vector3(u * (facing.Z > 0 ? 1 : -1), 0, 0);
        // Puts the 1 cm thick blocks 7 mm proud of the panel, which is 2 cm deep from its centre
        // to its face.
        var face = facing * 0.022f;
        // Centred at 12% of the span and 16% wide, so the number fills the stretch from 4% to 20%.
        var number = Part(panel.transform, "Route number", ShapeKind.Box, face + Along(-span / 2 + span * 0.12f), side ? new Vector3(0.01f, tall, span * 0.16f) : new Vector3(span * 0.16f, tall, 0.01f), lit);
        number.GetComponent<MeshRenderer>()!.emissiveColor = lit;
        if (span < 1f) return;
        for (int i = 0; i < 5; i++)
        {
            // Centres at 32, 45, 58, 71 and 84% of the span with blocks 9% wide: the first begins
            // clear of the number and the last ends at 88.5%.
            float u = -span / 2 + span * (0.32f + i * 0.13f);
            var word = Part(panel.transform, "Route text", ShapeKind.Box, face + Along(u), side ? new Vector3(0.01f, tall * 0.7f, span * 0.09f) : new Vector3(span * 0.09f, tall * 0.7f, 0.01f), lit);
            // A quarter of the way to black, so the text glows less than the route number.
            word.GetComponent<MeshRenderer>()!.emissiveColor = Color.Lerp(lit, Color.black, 0.25f);
        }
    }

    private static void Lamps(Transform root, float width, float y, float front, float rear, float indicatorY)
    {
        // The letter completes the lamp's name. Other code finds lamps by these names, so a
        // changed name would leave that lamp unlit.
        foreach (var (side, letter) in new[] { (-1f, "L"), (1f, "R") })
        {
            Lamp(root, "Headlight " + letter, new Vector3(side * (width / 2 - 0.35f), y, front), new Vector3(0.42f, 0.22f, 0.05f), Color.white, HeadLamp);
            Lamp(root, "Tail light " + letter, new Vector3(side * (width / 2 - 0.25f), y + 0.2f, rear), new Vector3(0.3f, 0.4f, 0.05f), TailLamp, new Color(0.55f, 0.05f, 0.03f));
            // Indicators wrap round the corners so they show from the side too.
            Lamp(root, "Indicator F" + letter, new Vector3(side * (width / 2 - 0.06f), indicatorY, front - 0.02f), new Vector3(0.14f, 0.12f, 0.08f), IndicatorLamp, Color.black);
            // The centre is 6 cm inside the body side and half the lamp is 7 cm, so 1 cm shows
            // past the corner. The black glow leaves indicators dark as built, while headlights
            // and tail lights start with a glow.
            Lamp(root, "Indicator R" + letter, new Vector3(side * (width / 2 - 0.06f), indicatorY, rear + 0.02f), new Vector3(0.14f, 0.12f, 0.08f), IndicatorLamp, Color.black);
        }
    }

    private static void Lamp(Transform root, string name, Vector3 at, Vector3 size, Color color, Color glow)
        => Part(root, name, ShapeKind.Box, at, size, color).GetComponent<MeshRenderer>()!.emissiveColor = glow;

    private static void Wheels(Transform root, float width, float radius, float front, float rear, float? extraRear = null)
    {
        // Without an extra axle the bus has four wheels, with one it has six.
        var axles = extraRear is float e ? new[] { front, rear, e } : new[] { front, rear };
        foreach (var z in axles)
            foreach (var side in new[] { -1f, 1f })
            {
                // The centre is one radius up, so the tyre touches the road at y 0. The size is
                // given for an upright cylinder (diameter, thickness, diameter) and the turn below
                // brings its axis across the bus.
                var wheel = Part(root, "Wheel", ShapeKind.Cylinder, new Vector3(side * (width / 2 - 0.15f), radius, z), new Vector3(radius * 2, 0.36f, radius * 2), Tyre);
                wheel.transform.localEulerAngles = new Vector3(0, 0, 90);
                // After that turn the wheel's own +Y points to −X, so the minus sign is what puts
                // the hub on the outer face on both sides. It stands 1 cm proud of the tyre.
                Part(wheel.transform, "Hub", ShapeKind.Cylinder, new Vector3(0, -side * 0.17f, 0), new Vector3(0.55f, 0.04f, 0.55f), Hub);
            }
    }

    /// <summary>
    /// Gives the builders one place where shapes are made. Callers read the MeshRenderer of the
    /// result without a null check, so what is returned has to carry one.
    /// </summary>
    private static GameObject Part(Transform parent, string name, ShapeKind kind, Vector3 position, Vector3 size, Color color)
        => ShapeFactory.Add(parent, name, kind, position, size, color);
}
