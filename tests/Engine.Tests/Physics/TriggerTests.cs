/*
 * Checks which trigger reports reach which objects, and in which step. Most tests lay out a
 * trigger zone with a second collider inside or near it, run fixed steps and compare the text that
 * each Recorder collected. A lasting overlap gives one enter and then one stay per step, and
 * parting gives an exit; hiding or destroying a collider gives no exit, and showing it again
 * starts with a fresh enter. Since Take empties the recorder, the tests call it before a change to
 * drop the earlier reports.
 */
using System.Numerics;

namespace CityBus.Engine.Tests.PhysicsWorldTests;

public class TriggerTests
{
    // The mover's x position at each step, against a 2 m zone at the origin, and what the zone hears.
    private static readonly (float x, string zone)[] Path =
    [
        (-3f, ""),
        (-1.2f, "enter mover"),
        (0f, "stay mover"),
        (0.3f, "stay mover"),
        (2.5f, "exit mover"),
        (3f, ""),
        (0f, "enter mover"),
        (0f, "stay mover"),
    ];

    /// <summary>
    /// No Rigidbody is involved: a trigger and an ordinary collider report to each other without
    /// one.
    /// </summary>
    [Theory]
    [InlineData("sphere")]
    [InlineData("capsule")]
    [InlineData("box")]
    public void Zone_reports_enter_stay_exit_per_step_to_both_sides(string shape)
    {
        using var scene = new PhysicsScene();
        var zone = PhysicsScene.Box("zone", Vector3.Zero, new Vector3(2, 2, 2), trigger: true).AddComponent<Recorder>();
        // Starts outside the zone, so that the first step is silent.
        var moverObject = PhysicsScene.Shape(shape, "mover", new Vector3(Path[0].x, 0, 0));
        var mover = moverObject.AddComponent<Recorder>();

        // The zone's sides are at x = -1 and 1. At -1.2 the sphere reaches to -0.7 and has
        // entered; at 2.5 even the capsule, the longest of the three, reaches back just to 1.5 and
        // has left. The last two entries share a position, so a stay needs no movement.
        foreach (var (x, expected) in Path)
        {
            moverObject.transform.position = new Vector3(x, 0, 0);
            scene.Steps();
            Assert.Equal(expected, zone.Take());
            // Both sides hear the same kind in the same step, each with the other's name.
            Assert.Equal(expected.Replace("mover", "zone"), mover.Take());
        }
    }

    /// <summary>
    /// With 4 m cells, the 14 m zone spans -6.5 to 7.5, which is four cells per axis or 64. The 10
    /// m mover spans -4 to 6, three per axis or 27. Reporting per shared cell would give 27 stays a
    /// step instead of one.
    /// </summary>
    [Theory]
    [InlineData(2f, 1f)]     // both in one cell
    [InlineData(14f, 10f)]   // 64 and 27 cells, 27 of them shared
    [InlineData(900f, 1f)]   // the zone too big for the grid, kept aside
    public void Stay_is_reported_once_per_step_however_many_cells_the_pair_shares(float zoneSize, float moverSize)
    {
        using var scene = new PhysicsScene();
        scene.World.CellSize = 4f;
        var zone = PhysicsScene.Box("zone", new Vector3(0.5f, 0.5f, 0.5f), new Vector3(zoneSize), trigger: true).AddComponent<Recorder>();
        PhysicsScene.Box("mover", new Vector3(1, 1, 1), new Vector3(moverSize));

        scene.Steps(20);

        // Twenty steps give one enter and 19 stays. The total count below rules out any further
        // report.
        Assert.Equal("enter mover", zone.Events[0]);
        Assert.Equal(19, zone.Events.Count(e => e == "stay mover"));
        Assert.Equal(20, zone.Events.Count);
    }

    public enum Hide { DeactivateObject, DeactivateParent, DisableCollider }

    /// <summary>
    /// DeactivateParent needs a zone that has a parent, as HiddenZoneScene gives it.
    /// </summary>
    private static void SetShown(GameObject zoneObject, Hide how, bool shown)
    {
        switch (how)
        {
            case Hide.DeactivateObject: zoneObject.SetActive(shown); break;
            case Hide.DeactivateParent: zoneObject.transform.parent!.gameObject.SetActive(shown); break;
            default: zoneObject.GetComponent<BoxCollider>()!.enabled = shown; break;
        }
    }

    /// <summary>
    /// Places the zone and the bus's detector overlapping at the origin without running a step.
    /// Both are triggers, so they report to each other just because the detector sits under a
    /// Rigidbody. Call it after a PhysicsScene exists.
    /// </summary>
    private static (GameObject zone, Recorder zoneRec, Recorder moverRec) HiddenZoneScene()
    {
        var stop = new GameObject("stop");
        var zoneObject = PhysicsScene.Box("zone", Vector3.Zero, new Vector3(4, 4, 4), trigger: true);
        zoneObject.transform.SetParent(stop.transform);
        var zoneRec = zoneObject.AddComponent<Recorder>();
        // The bus: a kinematic body whose detector is itself a trigger.
        var bus = new GameObject("bus");
        bus.AddComponent<Rigidbody>().isKinematic = true;
        var front = PhysicsScene.Box("front", Vector3.Zero, Vector3.One, trigger: true);
        front.transform.SetParent(bus.transform);
        // The recorder sits on the detector, not on the bus, so the zone's name is what it hears.
        var moverRec = front.AddComponent<Recorder>();
        return (zoneObject, zoneRec, moverRec);
    }

    [Theory]
    [InlineData(Hide.DeactivateObject)]
    [InlineData(Hide.DeactivateParent)]
    [InlineData(Hide.DisableCollider)]
    public void Hidden_zone_reports_nothing_and_showing_it_again_is_a_fresh_enter(Hide how)
    {
        using var scene = new PhysicsScene();
        var (zoneObject, zone, front) = HiddenZoneScene();
        scene.Steps(2);
        Assert.Equal("enter front, stay front", zone.Take());
        // Drops the first enter and stay, so that the check after hiding sees just what hiding
        // caused.
        front.Take();

        SetShown(zoneObject, how, false);
        scene.Steps(3);
        // Hiding is silent on both sides: no exit for the overlap it ends.
        Assert.Equal("", zone.Take());
        Assert.Equal("", front.Take());

        SetShown(zoneObject, how, true);
        scene.Steps(2);
        // The objects haven't moved, yet the pair begins with enter again, whichever way the zone
        // was hidden.
        Assert.Equal("enter front, stay front", zone.Take());
        Assert.Equal("enter zone, stay zone", front.Take());
    }

    /// <summary>
    /// The zone is shown at both steps, so comparing overlaps from step to step would find no
    /// change and report a stay. Hiding it has to end the pair at once.
    /// </summary>
    [Fact]
    public void Zone_hidden_and_shown_between_two_steps_still_enters_afresh()
    {
        using var scene = new PhysicsScene();
        var (zoneObject, zone, front) = HiddenZoneScene();
        scene.Steps(2);
        zone.Take();
        front.Take();

        zoneObject.SetActive(false);
        zoneObject.SetActive(true);
        scene.Steps();

        Assert.Equal("enter front", zone.Take());
        Assert.Equal("enter zone", front.Take());
    }

    [Fact]
    public void Zone_that_hides_itself_from_its_own_report_is_silent_until_shown()
    {
        using var scene = new PhysicsScene();
        var (zoneObject, zone, front) = HiddenZoneScene();
        // Hides the zone in the middle of a delivery. Step 1 brings the enter to both; in step 2
        // the zone hears its stay first and hides, so the detector's stay is dropped; steps 3 and
        // 4 are silent.
        zone.OnEvent = (r, kind, _) => { if (kind == "stay") r.gameObject.SetActive(false); };

        scene.Steps(4);
        // The detector hears the enter; the stay that hid the zone reaches the zone only, then nothing.
        Assert.Equal("enter front, stay front", zone.Take());
        Assert.Equal("enter zone", front.Take());

        zone.OnEvent = null;
        zoneObject.SetActive(true);
        scene.Steps();
        Assert.Equal("enter front", zone.Take());
        Assert.Equal("enter zone", front.Take());
    }

    /// <summary>
    /// Covers destroying the whole object and destroying just its collider; the zone must hear
    /// nothing in either case.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Destroyed_collider_reports_no_exit(bool destroyWholeObject)
    {
        using var scene = new PhysicsScene();
        var zone = PhysicsScene.Box("zone", Vector3.Zero, new Vector3(4, 4, 4), trigger: true).AddComponent<Recorder>();
        var mover = PhysicsScene.Sphere("mover", Vector3.Zero, 0.5f);
        scene.Steps(2);
        zone.Take();

        if (destroyWholeObject) EngineObject.Destroy(mover);
        else EngineObject.Destroy(mover.GetComponent<SphereCollider>());
        scene.Steps(3);

        Assert.Equal("", zone.Take());
        // The zone's own collider is the one that remains.
        Assert.Equal(0, scene.World.ColliderCount - 1);
    }

    /// <summary>
    /// A pair remembered by slot alone would take the second sphere for the first and report a
    /// stay.
    /// </summary>
    [Fact]
    public void New_collider_taking_a_destroyed_ones_slot_enters_instead_of_continuing()
    {
        using var scene = new PhysicsScene();
        var zone = PhysicsScene.Box("zone", Vector3.Zero, new Vector3(4, 4, 4), trigger: true).AddComponent<Recorder>();
        var first = PhysicsScene.Sphere("first", Vector3.Zero, 0.5f);
        scene.Steps(2);
        zone.Take();

        EngineObject.Destroy(first);
        // Runs no frames, and the frame is then ended by hand. The second sphere is thus created
        // before any fixed step has run without the first.
        scene.Host.Step(0);
        scene.Host.Runtime.EndFrame();
        PhysicsScene.Sphere("second", Vector3.Zero, 0.5f);
        scene.Steps();

        // The whole text is compared, so an exit for the first sphere would fail too.
        Assert.Equal("enter second", zone.Take());
    }

    /// <summary>
    /// Both colliders are triggers here. A body on either side is enough, and a kinematic one will
    /// do.
    /// </summary>
    [Theory]
    [InlineData(false, false, "")]
    [InlineData(true, false, "enter other")]
    [InlineData(false, true, "enter other")]
    public void Two_triggers_meet_only_when_one_has_a_body(bool bodyOnZone, bool bodyOnOther, string expected)
    {
        using var scene = new PhysicsScene();
        var zoneObject = PhysicsScene.Box("zone", Vector3.Zero, new Vector3(2, 2, 2), trigger: true);
        var zone = zoneObject.AddComponent<Recorder>();
        var other = PhysicsScene.Sphere("other", Vector3.Zero, 0.5f, trigger: true);
        if (bodyOnZone) zoneObject.AddComponent<Rigidbody>().isKinematic = true;
        if (bodyOnOther) other.AddComponent<Rigidbody>().isKinematic = true;

        scene.Steps();

        Assert.Equal(expected, zone.Take());
    }

    [Fact]
    public void Resting_pair_starts_reporting_when_a_body_is_added_or_the_zone_grows()
    {
        using var scene = new PhysicsScene();
        var zoneObject = PhysicsScene.Box("zone", Vector3.Zero, new Vector3(2, 2, 2), trigger: true);
        var zone = zoneObject.AddComponent<Recorder>();
        var other = PhysicsScene.Sphere("other", new Vector3(0, 0, 0), 0.5f, trigger: true);
        // Spans x = 2.5 to 3.5, outside the zone's side at 1 until the zone grows to reach 3.
        PhysicsScene.Sphere("far", new Vector3(3, 0, 0), 0.5f);
        // Nothing moves in these steps, so the pair is at rest and silent before the changes
        // below.
        scene.Steps(3);
        Assert.Equal("", zone.Take());

        // Adding the body moves neither collider, so physics must look at a resting pair again
        // when a body appears.
        other.AddComponent<Rigidbody>().isKinematic = true;
        scene.Steps(2);
        Assert.Equal("enter other, stay other", zone.Take());

        zoneObject.GetComponent<BoxCollider>()!.size = new Vector3(6, 2, 2);
        scene.Steps();
        // Resizing doesn't restart the pair that already overlapped: it goes on with a stay, ahead
        // of the new enter.
        Assert.Equal("stay other, enter far", zone.Take());
    }

    [Fact]
    public void A_failing_receiver_is_logged_and_the_others_still_hear()
    {
        using var scene = new PhysicsScene();
        var log = scene.Host.Runtime.Logger.StartCapture();
        var zoneObject = PhysicsScene.Box("zone", Vector3.Zero, new Vector3(2, 2, 2), trigger: true);
        var failing = zoneObject.AddComponent<Recorder>();
        // The recorder notes the event and then throws, on each report it gets.
        failing.OnEvent = (_, _, _) => throw new InvalidOperationException("broken zone script");
        // Sits on the same object after the failing one, so it hears nothing if the exception cuts
        // the delivery short.
        var second = zoneObject.AddComponent<Recorder>();
        var mover = PhysicsScene.Sphere("mover", Vector3.Zero, 0.5f).AddComponent<Recorder>();

        scene.Steps(2);

        Assert.Equal("enter mover, stay mover", second.Take());
        Assert.Equal("enter zone, stay zone", mover.Take());
        // One error for the enter and one for the stay: a receiver that failed once is still
        // called the next time.
        Assert.Equal(2, log.Count(e => e.Level == LogLevel.Error && e.Message.Contains("broken zone script")));
    }

    [Fact]
    public void Reports_of_a_child_collider_also_reach_its_body_object_but_inactive_behaviours_hear_nothing()
    {
        using var scene = new PhysicsScene();
        PhysicsScene.Box("stop", Vector3.Zero, new Vector3(4, 4, 4), trigger: true);
        var bus = new GameObject("bus");
        bus.AddComponent<Rigidbody>().isKinematic = true;
        // The bus has no collider of its own; what it hears comes from the detector parented to it
        // below.
        var busRec = bus.AddComponent<Recorder>();
        var muted = bus.AddComponent<Recorder>();
        // Disabled on the same object as the listening recorder, so the difference in what they
        // hear comes from enabled alone.
        muted.enabled = false;
        var front = PhysicsScene.Box("front", Vector3.Zero, Vector3.One, trigger: true);
        front.transform.SetParent(bus.transform);

        scene.Steps();

        Assert.Equal("enter stop", busRec.Take());
        Assert.Equal("", muted.Take());
    }
}
