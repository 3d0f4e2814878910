using System.Numerics;
using CityBus.Content;
using CityBus.Engine;

namespace CityBus;

/// <summary>
/// The navigation display: a north-up map of the city the bus is in, the bus as an arrow turned with its
/// heading, the target as a pin, the route to it as a line along the map, and the distance left. North up
/// rather than turning with the bus: the streets are a grid, and a fixed map reads at a glance and matches the
/// top camera. Built hidden; the bus task shows it when the bus starts.
/// </summary>
public sealed class Minimap : Behaviour
{
    public const float MapPixels = 300;
    public const int RouteSegments = 64;
    /// <summary>Shortest segment drawn, in map units; closer points are joined.</summary>
    public const float MinSegment = 4f;
    public const float RouteWidth = 8;
    public static readonly Color RouteColour = Color.FromHex("#2F9BEF");
    /// <summary>How often the route is planned again while driving.</summary>
    public const float ReplanSeconds = 0.5f;

    public RectTransform? Map;
    public Image? StreetImage;
    public Image? BusArrow;
    public Image? TargetPin;
    public Text? DistanceText;
    public Image[] Segments = Array.Empty<Image>();

    // Room for a route across the whole city, so that planning again in play does not grow them.
    private readonly List<Vector3> route = new(1024);
    private readonly List<Vector3> waypoints = new(1024);
    private RoutePlanner? planner;
    private RoadNetwork? city;
    private MapFrame frame;
    private Vector3? planFrom, planTo;
    private float planAge = float.MaxValue;
    private int shownDistance = -1;

    // Whole metres near the target, tens further out (see DrawRoute).
    private static readonly NumberTexts Metres = new(5000, " m", n => n < 100 || n % 10 == 0);
    private readonly NavigationTarget target = new();

    /// <summary>The map being shown, and its route (bus first, target last); empty without a target.</summary>
    public RoadNetwork? City => city;
    public IReadOnlyList<Vector3> Route => route;
    public float RouteLength { get; private set; }

    public static Minimap Build(Transform hud)
    {
        // Right-hand column, under the pause and camera buttons and clear of the pedals.
        var panel = Theme.Panel(hud, "NavigationSystem", new Vector2(1, 0), new Vector2(-40, 300), new Vector2(MapPixels + 30, MapPixels + 90), Dashboard.HudFill);
        panel.raycastTarget = false;
        panel.outlineWidth = 3;
        panel.outlineColor = Dashboard.HudLine;
        var m = panel.gameObject.AddComponent<Minimap>();

        var mapObject = UiFactory.Create("Map", panel.transform);
        mapObject.AddComponent<RectMask>();
        m.Map = mapObject.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0), new Vector2(0, 15), new Vector2(MapPixels, MapPixels));
        m.StreetImage = mapObject.AddComponent<Image>();
        m.StreetImage.cornerRadius = 18;
        m.StreetImage.raycastTarget = false;

        m.Segments = new Image[RouteSegments];
        for (int i = 0; i < RouteSegments; i++)
        {
            // Plain, without an outline: overlapping outlines would bead the line at every joint.
            var seg = UiFactory.Panel(mapObject.transform, "Route", RouteColour, RouteWidth / 2);
            seg.raycastTarget = false;
            Centred(seg.rectTransform!, new Vector2(RouteWidth, RouteWidth));
            seg.gameObject.SetActive(false);
            m.Segments[i] = seg;
        }
        m.TargetPin = Dashboard.Picture(mapObject.transform, "Target", HudArt.Pin, Theme.Palette.Yellow, Vector2.Zero, Vector2.Zero, new Vector2(34, 34));
        Centred(m.TargetPin.rectTransform!, new Vector2(34, 34));
        m.TargetPin.gameObject.SetActive(false);
        // North is always up; a small compass letter says so.
        var north = UiFactory.Panel(mapObject.transform, "North", Dashboard.HudFill, 15);
        north.raycastTarget = false;
        north.rectTransform!.Place(new Vector2(1, 0), new Vector2(-8, 8), new Vector2(30, 30));
        Theme.Label(north.transform, "Text", "N", 20, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(30, 30), color: Theme.Palette.Yellow, bold: true)
            .rectTransform!.pivot = new Vector2(0.5f, 0.5f);
        m.BusArrow = Dashboard.Picture(mapObject.transform, "Bus", HudArt.Arrow, Theme.Palette.Yellow, Vector2.Zero, Vector2.Zero, new Vector2(30, 30));
        Centred(m.BusArrow.rectTransform!, new Vector2(30, 30));

        var flag = Dashboard.Picture(panel.transform, "Flag", Icons.Flag, Theme.Palette.Yellow, new Vector2(0, 1), new Vector2(20, -12), new Vector2(44, 44));
        flag.preserveAspect = true;
        Theme.Label(panel.transform, "Caption", "TARGET", Theme.SmallSize - 8, new Vector2(0, 1), new Vector2(70, -12), new Vector2(110, 44),
            TextAnchor.MiddleLeft, Theme.Palette.TextMuted, bold: true);
        m.DistanceText = Theme.Label(panel.transform, "Distance", "", Theme.BodySize, new Vector2(1, 1), new Vector2(-20, -12), new Vector2(170, 48),
            TextAnchor.MiddleRight, Theme.Palette.Text, bold: true);
        panel.gameObject.SetActive(false);
        return m;
    }

    private static void Centred(RectTransform rt, Vector2 size)
    {
        rt.Place(Vector2.Zero, Vector2.Zero, size);
        rt.pivot = new Vector2(0.5f, 0.5f);
    }

    /// <summary>Where a world point sits on the map, in the map's reference units from its top-left corner.</summary>
    public Vector2 MapPoint(Vector3 world) => frame.ToMap(world) * MapPixels;

    protected override void LateUpdate()
    {
        var bus = VehicleKit.ActiveVehicle;
        UseCity(RoadNetwork.For(GameManager.Instance.city_));
        if (bus is null || BusArrow is null) return;
        var at = bus.transform.position;
        Place(BusArrow.rectTransform!, at);
        var f = bus.transform.forward;
        BusArrow.rotation = MathF.Atan2(f.X, f.Z) * MathUtil.Rad2Deg;

        planAge += Time.unscaledDeltaTime;
        if (target.Find() is not Vector3 goal)
        {
            if (planTo is not null) ClearRoute();
            return;
        }
        if (planTo != goal || planAge >= ReplanSeconds && planFrom is Vector3 from && Vector3.DistanceSquared(from, at) > 1f)
            Plan(at, BusArrow.rotation, goal);
        else if (route.Count > 0)
            route[0] = at;
        DrawRoute();
    }

    private void UseCity(RoadNetwork network)
    {
        if (network == city) return;
        city = network;
        frame = MapFrame.For(network);
        if (StreetImage is not null) StreetImage.texture = HudArt.StreetMap(network);
        planner = new RoutePlanner(network);
        planTo = null;
    }

    // Along the lanes when the planner finds a way (both ends on the grid); a straight line otherwise.
    private void Plan(Vector3 from, float heading, Vector3 to)
    {
        planFrom = from;
        planTo = to;
        planAge = 0;
        route.Clear();
        route.Add(from);
        if (planner is not null && planner.Plan(from, heading, to, null, waypoints) >= 0)
            for (int i = 0; i < waypoints.Count; i++) route.Add(waypoints[i]);
        // The line always ends on the target itself, beside the lane the planner stops in.
        route.Add(to);
    }

    private void ClearRoute()
    {
        planTo = planFrom = null;
        route.Clear();
        RouteLength = 0;
        TargetPin?.gameObject.SetActive(false);
        foreach (var s in Segments) s.gameObject.SetActive(false);
        if (DistanceText is not null) DistanceText.text = "";
        shownDistance = -1;
    }

    private void DrawRoute()
    {
        float length = 0;
        int used = 0;
        var prev = MapPoint(route[0]);
        for (int i = 1; i < route.Count; i++)
        {
            length += Vector3.Distance(Flat(route[i - 1]), Flat(route[i]));
            var p = MapPoint(route[i]);
            // Points closer than a few units on the map (the many points of a turn's curve) are drawn as one
            // segment, and the last segment is kept for the target, so the line always reaches it.
            bool last = i == route.Count - 1;
            if (!last && (Vector2.Distance(prev, p) < MinSegment || used >= Segments.Length - 1)) continue;
            if (Vector2.Distance(prev, p) >= 0.5f) Segment(Segments[used++], prev, p);
            prev = p;
        }
        for (int i = used; i < Segments.Length; i++)
            if (Segments[i].gameObject.activeSelf) Segments[i].gameObject.SetActive(false);
        RouteLength = length;

        if (TargetPin is not null)
        {
            if (!TargetPin.gameObject.activeSelf) TargetPin.gameObject.SetActive(true);
            Place(TargetPin.rectTransform!, route[^1]);
            float pulse = 1f + 0.12f * MathF.Sin(Time.unscaledTime * 6f);
            TargetPin.rectTransform!.sizeDelta = new Vector2(34, 34) * pulse;
        }
        if (DistanceText is not null)
        {
            // Whole metres near the target, tens further out, so the number does not flicker.
            int metres = length < 100 ? (int)MathF.Round(length) : (int)MathF.Round(length / 10) * 10;
            if (metres != shownDistance)
            {
                shownDistance = metres;
                DistanceText.text = Metres.For(metres);
            }
        }
    }

    private static void Segment(Image seg, Vector2 a, Vector2 b)
    {
        var d = b - a;
        var rt = seg.rectTransform!;
        rt.anchoredPosition = (a + b) / 2;
        // Rounded ends overlap at the corners, so the line reads as one.
        rt.sizeDelta = new Vector2(d.Length() + RouteWidth, RouteWidth);
        seg.rotation = MathF.Atan2(d.Y, d.X) * MathUtil.Rad2Deg;
        if (!seg.gameObject.activeSelf) seg.gameObject.SetActive(true);
    }

    private void Place(RectTransform rt, Vector3 world)
    {
        var p = MapPoint(world);
        // Held inside the map so a bus or target off the grid still shows at its edge.
        rt.anchoredPosition = new Vector2(Math.Clamp(p.X, 0, MapPixels), Math.Clamp(p.Y, 0, MapPixels));
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);
}

/// <summary>
/// Where the driver should go now: the stop or drop point the bus task has lit; without a bus task, an active
/// stop or drop point in the scene, or else the open objective's marker, looked up again only when the one
/// found goes out of sight.
/// </summary>
public sealed class NavigationTarget
{
    private const int SearchEveryFrames = 30;
    private GameObject? current;
    private int lastSearchFrame = -1000;

    /// <summary>The target's position, or null when there is none.</summary>
    public Vector3? Find()
    {
        if (LevelsManager.CurrentTarget is { } lit) return lit.position;
        if (current is not null && EngineObject.Alive(current) && current.activeInHierarchy) return current.transform.position;
        current = null;
        int frame = Time.frameCount;
        if (frame - lastSearchFrame < SearchEveryFrames) return null;
        lastSearchFrame = frame;
        current = Search();
        return current?.transform.position;
    }

    private static GameObject? Search()
    {
        // Passengers aboard: the drop point; waiting: the stop.
        foreach (var drop in EngineObject.FindObjectsOfType<DropPoint>())
            if (drop.isActiveAndEnabled) return drop.gameObject;
        foreach (var stop in EngineObject.FindObjectsOfType<StopPoint>())
            if (stop.isActiveAndEnabled) return stop.gameObject;
        var gc = EngineObject.FindObjectOfType<FGL_GameController>();
        if (gc is null) return null;
        var levels = gc.Levels;
        if (gc.currentLevel >= 1 && gc.currentLevel <= levels.Length)
            foreach (var o in levels[gc.currentLevel - 1].Objectives)
                if (o.ObjectiveMarker is { activeInHierarchy: true } marker) return marker;
        return null;
    }
}
