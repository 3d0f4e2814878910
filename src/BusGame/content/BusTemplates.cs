using System.Numerics;
using CityBus.Engine;

namespace CityBus.Content;

/// <summary>
/// The four buses the level manager clones, one per task kind. Each is the vehicle chosen in the garage — its
/// body and livery, tuned by its bars — with the task's passengers in its seats; without a garage, the task's own
/// bus (a yellow school bus, a low-floor city bus, the works midibus in its company livery or a tall tourist coach).
/// Each is driven by the player from its first frame and carries the doors, seats, door zone, detectors,
/// damage counter and conductor that the bus task works through, and its lamps and horn. Its body collider carries the tag "Player",
/// which is what fuel stations see.
/// </summary>
public static class BusTemplates
{
    public const string PlayerTag = "Player";
    public const string FrontTag = "BusFront";
    public const string EndTag = "BusEnd";

    /// <summary>How far outside the door the passengers walk to.</summary>
    public const float RidePointOut = 0.7f;
    /// <summary>Pavement height above the road.</summary>
    public const float PavementHeight = 0.2f;

    public static string PathOf(Tasks kind) => "CityBus/Buses/" + kind;

    public static BusKind ModelOf(Tasks kind) => kind switch
    {
        Tasks.SchoolBus => BusKind.SchoolBus,
        Tasks.CityPassengers => BusKind.CityBus,
        Tasks.FactoryWorkers => BusKind.Midibus,
        _ => BusKind.Coach,
    };

    public static Color LiveryOf(Tasks kind) => kind switch
    {
        Tasks.SchoolBus => Theme.Palette.Yellow,
        Tasks.CityPassengers => Color.FromHex("#D93425"),
        Tasks.FactoryWorkers => Color.FromHex("#1E8C6E"),
        _ => Color.FromHex("#1F6FB2"),
    };

    public static string NameOf(Tasks kind) => kind switch
    {
        Tasks.SchoolBus => "School Bus",
        Tasks.CityPassengers => "City Bus",
        Tasks.FactoryWorkers => "Works Shuttle",
        _ => "Tour Coach",
    };

    /// <summary>Registers the four templates, tuned from <paramref name="garage"/>; returns them indexed by task kind.</summary>
    public static Template[] Register(Runtime runtime, IReadOnlyList<VehicleSpec> garage)
    {
        var kinds = Enum.GetValues<Tasks>();
        var templates = new Template[kinds.Length];
        foreach (var kind in kinds)
        {
            var k = kind;
            templates[(int)k] = runtime.Templates.Register(PathOf(k), () => Build(k, garage));
        }
        return templates;
    }

    /// <summary>The vehicle chosen in the garage (the game manager's 1-based player); the first one when out of range, null with no garage.</summary>
    public static VehicleSpec? ChosenVehicle(IReadOnlyList<VehicleSpec> garage)
    {
        if (garage.Count == 0) return null;
        int i = GameManager.Instance.CurrentPlayer - 1;
        return garage[i >= 0 && i < garage.Count ? i : 0];
    }

    /// <summary>The bars of <see cref="ChosenVehicle"/>; null with no garage.</summary>
    public static IReadOnlyList<int>? ChosenAttributes(IReadOnlyList<VehicleSpec> garage) => ChosenVehicle(garage)?.Attributes;

    public static GameObject Build(Tasks kind, IReadOnlyList<VehicleSpec> garage)
    {
        var chosen = ChosenVehicle(garage);
        var body = chosen is null
            ? BusModels.BuildBody(ModelOf(kind), LiveryOf(kind), null, NameOf(kind))
            : BusModels.BuildBody(BusModels.ParseKind(chosen.Model), PlayerSelectionScene.ParseColor(chosen.Livery), null,
                string.IsNullOrWhiteSpace(chosen.PlayerName) ? NameOf(kind) : chosen.PlayerName);
        var root = body.Root;
        var t = root.transform;
        root.tag = PlayerTag;
        root.AddComponent<BoxCollider>();

        var drive = root.AddComponent<BusVehicle>();
        SizeToBody(drive, root);
        drive.Tune(chosen?.Attributes);
        // Marked before it wakes, so the vehicle kit reports this bus from its very first frame.
        drive.IsPlayer = true;

        var doors = root.AddComponent<BusDoors>();
        doors.Leaves.AddRange(body.Leaves);
        var anim = root.AddComponent<Animator>();
        anim.runtimeAnimatorController = doors.BuildController();

        float side = body.Width / 2;
        var ridePoint = Child(t, "Door ride point", new Vector3(side + RidePointOut, PavementHeight, body.FrontDoorZ));

        var seats = Child(t, "Seats", Vector3.Zero);
        var seatList = new List<GameObject>();
        foreach (var w in body.Windows)
            seatList.Add(Child(seats.transform, "Seat", new Vector3(w.Side * (side - 0.45f), body.Floor + 0.45f, w.Z)));
        var seated = PassengerModels.Seated(body, kind);

        var conductor = root.AddComponent<BusConductor>();
        conductor.anim = anim;
        conductor.busDoors_ride = ridePoint;
        conductor.busSitPoints = seatList;
        var holder = root.AddComponent<RideUnrideSystem>();
        holder.bus_ = conductor;
        conductor.rideUnrideSystem_ = holder;
        root.AddComponent<DamageSystem>();
        GameplayDriving.Equip(root);

        // Reaches from the door out over the pavement: a passenger that stops two metres from the ride point,
        // from whichever side it came, stands in it. It opens with the doors.
        var zone = Child(t, "Door zone", new Vector3(side + 1.4f, 1.25f, body.FrontDoorZ));
        var zoneBox = Trigger(zone, new Vector3(3.0f, 2.5f, 5.0f));
        zoneBox.enabled = false;
        doors.BoardingZone = zoneBox;
        var ride = zone.AddComponent<RidePointInBus>();
        ride.dummy_ = seated;
        ride.busConductor_ = conductor;

        var front = Child(t, "Front detector", new Vector3(0, 1.0f, body.FrontZ - 0.35f));
        front.tag = FrontTag;
        Trigger(front, new Vector3(1.2f, 1.4f, 0.5f));
        front.AddComponent<FrontDetector>();
        var rear = Child(t, "Rear detector", new Vector3(0, 1.0f, body.RearZ + 0.35f));
        rear.tag = EndTag;
        Trigger(rear, new Vector3(1.2f, 1.4f, 0.5f));
        rear.AddComponent<EndDetector>();
        float mid = (body.FrontZ + body.RearZ) / 2, length = body.FrontZ - body.RearZ;
        var left = Child(t, "Left detector", new Vector3(-side - 0.15f, 1.0f, mid));
        Trigger(left, new Vector3(0.3f, 1.2f, length * 0.8f));
        left.AddComponent<LeftDetector>();
        var right = Child(t, "Right detector", new Vector3(side + 0.15f, 1.0f, mid));
        Trigger(right, new Vector3(0.3f, 1.2f, length * 0.8f));
        right.AddComponent<RightDetector>();
        return root;
    }

    /// <summary>Sizes the driving model's body box to the built bus: its body's width and height, its full length.</summary>
    public static void SizeToBody(BusVehicle drive, GameObject bus)
    {
        MeshRenderer? shell = null;
        float front = 0, rear = 0;
        foreach (var r in bus.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
        {
            if (r.name == "Body") shell = r;
            if (r.transform.parent != bus.transform) continue;
            float z = r.transform.localPosition.Z + r.center.Z;
            front = MathF.Max(front, z + r.size.Z / 2);
            rear = MathF.Min(rear, z - r.size.Z / 2);
        }
        if (shell is null) return;
        drive.Length = 2 * MathF.Max(front, -rear);
        drive.Width = shell.size.X;
        drive.Height = shell.transform.localPosition.Y + shell.size.Y / 2;
    }

    private static GameObject Child(Transform parent, string name, Vector3 at)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, worldPositionStays: false);
        go.transform.localPosition = at;
        return go;
    }

    private static BoxCollider Trigger(GameObject go, Vector3 size)
    {
        var box = go.AddComponent<BoxCollider>();
        box.size = size;
        box.isTrigger = true;
        return box;
    }
}
