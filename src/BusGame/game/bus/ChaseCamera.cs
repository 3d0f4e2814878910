using System.Numerics;
using CityBus.Engine;

namespace CityBus;

/// <summary>The ways the camera can show the bus; C and the camera button step through them in this order.</summary>
public enum CameraView { Chase, Cockpit, Top }

/// <summary>
/// The gameplay camera. It follows the bus being driven (<see cref="VehicleKit.ActiveVehicle"/>; before there is
/// one, the controller's main player or the first shown player) in one of three views: behind and above it,
/// easing after it (chase); at the driver's eye behind the windscreen (cockpit); or high above it looking straight
/// down with north at the top of the screen (top). The bus's camera switch steps to the next view. While the
/// driver walks about, it looks through the walker's eyes instead (<see cref="FirstPerson"/>). When the followed
/// bus changes, the camera jumps straight to its place at the new one.
/// </summary>
public sealed class ChaseCamera : Behaviour
{
    public Transform? Target;
    public FGL_GameController? Controller;
    public GameObject[] Players = Array.Empty<GameObject>();
    // High enough over the roof, and looking far enough ahead, that the road and a car standing a few metres in front
    // of the bus are in view, not hidden behind it.
    public float Distance = 12f;
    public float Height = 7.5f;
    public float LookAhead = 10f;
    public float LookHeight = 0.5f;
    /// <summary>How quickly the chase camera closes the gap, per second.</summary>
    public float Follow = 4f;
    /// <summary>Height of the top view above the bus.</summary>
    public float TopHeight = 70f;
    /// <summary>Eye height of the driver above the bus's floor line, as a share of the bus's height.</summary>
    public float EyeHeightShare = 0.72f;

    /// <summary>When set, the camera sits at this transform (the walker's eyes) and the bus views wait.</summary>
    public Transform? FirstPerson;

    private BusVehicle? subscribed;
    private MeshRenderer[] hiddenInCockpit = Array.Empty<MeshRenderer>();

    public CameraView View { get; private set; } = CameraView.Chase;

    /// <summary>Steps to the next view: chase, cockpit, top, and round again.</summary>
    public void NextView() => SetView(View == CameraView.Top ? CameraView.Chase : View + 1);

    public void SetView(CameraView view)
    {
        if (view == View) return;
        View = view;
        ShowCockpitGlass(view != CameraView.Cockpit);
        Snap();
    }

    protected override void LateUpdate()
    {
        if (FirstPerson is not null && Alive(FirstPerson) && FirstPerson.gameObject.activeInHierarchy)
        {
            transform.SetPositionAndRotation(FirstPerson.position, FirstPerson.rotation);
            return;
        }
        var wanted = ActivePlayer();
        if (wanted is not null && wanted != Target)
        {
            Retarget(wanted);
            Snap();
            return;
        }
        if (!Alive(Target) || !Target!.gameObject.activeInHierarchy) return;
        if (View != CameraView.Chase)
        {
            Snap();
            return;
        }
        // Real time, so the camera settles behind the bus while the briefing or a panel has slowed the game.
        float k = 1f - MathF.Exp(-Follow * Time.unscaledDeltaTime);
        transform.position = Vector3.Lerp(transform.position, Wanted(), k);
        transform.LookAt(Focus());
    }

    protected override void OnDestroy() => Subscribe(null);

    /// <summary>The bus being driven: the vehicle kit's, else the controller's last activated player, else the first shown.</summary>
    public Transform? ActivePlayer()
    {
        if (VehicleKit.ActiveVehicle is { } active && active.gameObject.activeInHierarchy) return active.transform;
        var main = Controller is not null && Alive(Controller) ? Controller.MainPlayer : null;
        if (main is not null && Alive(main) && main.activeInHierarchy) return main.transform;
        foreach (var p in Players)
            if (Alive(p) && p.activeInHierarchy) return p.transform;
        return null;
    }

    /// <summary>Puts the camera straight at its place for the current view.</summary>
    public void Snap()
    {
        if (!Alive(Target)) return;
        var t = Target!;
        var f = Flat(t.forward);
        switch (View)
        {
            case CameraView.Cockpit:
            {
                var (length, height) = BusSize();
                // Left of the middle, where the driver sits with the door on the right.
                var eye = t.position + f * (length / 2 - 1.6f) + Vector3.UnitY * (height * EyeHeightShare) - Right(f) * 0.55f;
                transform.position = eye;
                transform.LookAt(eye + f * 20f - Vector3.UnitY * 1.5f);
                break;
            }
            case CameraView.Top:
                transform.position = t.position + Vector3.UnitY * TopHeight;
                // Straight down with north (+Z) at the top of the screen.
                transform.LookAt(t.position, Vector3.UnitZ);
                break;
            default:
                transform.position = Wanted();
                transform.LookAt(Focus());
                break;
        }
    }

    private void Retarget(Transform target)
    {
        ShowCockpitGlass(true);
        Target = target;
        Subscribe(target.GetComponent<BusVehicle>());
        hiddenInCockpit = FindGlass(target);
        ShowCockpitGlass(View != CameraView.Cockpit);
    }

    private void Subscribe(BusVehicle? bus)
    {
        if (subscribed == bus) return;
        if (subscribed is not null) subscribed.CameraSwitchPressed -= NextView;
        subscribed = bus;
        if (bus is not null) bus.CameraSwitchPressed += NextView;
    }

    // The windscreen and the destination sign sit right in front of the driver's eye; in the cockpit view they
    // are left out so the road shows through.
    private static MeshRenderer[] FindGlass(Transform bus)
    {
        var list = new List<MeshRenderer>();
        foreach (var r in bus.gameObject.GetComponentsInChildren<MeshRenderer>())
            if (r.gameObject.name is "Windscreen" or "Destination sign") list.Add(r);
        return list.ToArray();
    }

    private void ShowCockpitGlass(bool show)
    {
        foreach (var r in hiddenInCockpit)
            if (Alive(r)) r.enabled = show;
    }

    private (float Length, float Height) BusSize()
    {
        var bus = Target?.GetComponent<BusVehicle>();
        return bus is not null ? (bus.Length, bus.Height) : (12f, 3.1f);
    }

    private static Vector3 Right(Vector3 flatForward) => new(flatForward.Z, 0, -flatForward.X);

    /// <summary>A direction laid flat on the ground and made unit length (north for a straight up or down one).</summary>
    internal static Vector3 Flat(Vector3 v)
    {
        v.Y = 0;
        return v.LengthSquared() > 1e-6f ? Vector3.Normalize(v) : Vector3.UnitZ;
    }

    private Vector3 Wanted() => Target!.position - Flat(Target.forward) * Distance + Vector3.UnitY * Height;

    private Vector3 Focus() => Target!.position + Flat(Target.forward) * LookAhead + Vector3.UnitY * LookHeight;
}
