/*
 * Checks what the physics world does when solid bodies meet: when a contact is reported, what it
 * carries, and how bodies are pushed apart. The tests build walls and bodies with PhysicsScene,
 * attach a Recorder to log events, run fixed steps of 0.02 s and compare the log, positions and
 * velocities. Bodies move in three ways here: by a velocity that Driver renews each step, by a
 * velocity set once, or kinematically by being placed.
 */
using System.Numerics;

namespace CityBus.Engine.Tests.PhysicsWorldTests;

public class ContactTests
{
    /// <summary>Sets the body's velocity every fixed step, as a vehicle model would.</summary>
    private sealed class Driver : Behaviour
    {
        public Vector3 Velocity;
        /// <summary>
        /// Writing the velocity anew each step undoes whatever the last contact took away, which
        /// keeps a body pressed against a wall. While the driver is enabled, a velocity set on the
        /// body directly is overwritten.
        /// </summary>
        protected internal override void FixedUpdate() => GetComponent<Rigidbody>()!.velocity = Velocity;
    }

    private static (GameObject bus, Rigidbody body, Driver driver, Recorder rec) Bus(Vector3 position, string shape = "box")
    {
        var bus = PhysicsScene.Shape(shape, "bus", position);
        var body = bus.AddComponent<Rigidbody>();
        // Without gravity the bus needs no ground and moves only as its velocity says.
        body.useGravity = false;
        var driver = bus.AddComponent<Driver>();
        return (bus, body, driver, bus.AddComponent<Recorder>());
    }

    [Fact]
    public void Contact_begins_once_while_scraping_along_and_again_after_leaving()
    {
        using var scene = new PhysicsScene();
        var wallRec = PhysicsScene.Box("wall", new Vector3(3, 0, 0), new Vector3(2, 4, 40), tag: "CityProps").AddComponent<Recorder>();
        var (_, body, driver, rec) = Bus(Vector3.Zero);

        driver.Velocity = new Vector3(10, 0, 0);
        // 10 steps at 10 m/s would cover 2 m, but the wall's face at x = 2 stops the front of the
        // bus before that.
        scene.Steps(10);
        driver.Velocity = new Vector3(5, 0, 8);   // pressed against the wall while sliding along it
        scene.Steps(20);

        Assert.Equal("contact wall", rec.Take());
        Assert.Equal("contact bus", wallRec.Take());
        var hit = Assert.Single(rec.Collisions);
        Assert.Equal("CityProps", hit.gameObject.tag);
        // The normal points towards whoever receives the report: -X out of the wall for the bus,
        // +X for the wall itself.
        AssertNear(new Vector3(-1, 0, 0), hit.normal);
        Assert.InRange(hit.point.X, 1.9f, 2.1f);
        Assert.InRange(hit.relativeVelocity.X, 9.9f, 10.1f);
        Assert.Equal(Vector3.UnitX, wallRec.Collisions[0].normal);
        // 20 steps at 8 m/s slide 3.2 m along the wall, so being pressed against it does not hold
        // the bus back.
        Assert.InRange(body.transform.position.Z, 2f, 4f);

        // Five steps back put 1 m between bus and wall, which ends the contact; meeting the wall
        // again must then count as a new one.
        driver.Velocity = new Vector3(-10, 0, 0);
        scene.Steps(5);
        driver.Velocity = new Vector3(10, 0, 0);
        scene.Steps(10);
        Assert.Equal("contact wall", rec.Take());
    }

    [Fact]
    public void Static_and_trigger_pairs_make_no_contact()
    {
        using var scene = new PhysicsScene();
        // Boxes a and b overlap by half but neither has a Rigidbody, so no contact is due. The bus
        // has one, but the zone around it is a trigger, so it gets zone events and no contact: one
        // enter and two stays in three steps.
        var a = PhysicsScene.Box("a", Vector3.Zero, Vector3.One).AddComponent<Recorder>();
        PhysicsScene.Box("b", new Vector3(0.5f, 0, 0), Vector3.One);
        var (_, _, _, bus) = Bus(new Vector3(10, 0, 0));
        PhysicsScene.Box("zone", new Vector3(10, 0, 0), new Vector3(3, 3, 3), trigger: true);

        scene.Steps(3);

        Assert.Equal("", a.Take());
        Assert.Equal("enter zone, stay zone, stay zone", bus.Take());
    }

    [Theory]
    [InlineData("box", 0f)]
    [InlineData("sphere", 0f)]
    [InlineData("capsule", 0f)]
    [InlineData("box", 45f)]
    [InlineData("sphere", 30f)]
    [InlineData("capsule", 60f)]
    public void Moving_body_is_pushed_out_of_a_wall_and_keeps_only_its_sliding_velocity(string shape, float wallYaw)
    {
        using var scene = new PhysicsScene();
        var wall = PhysicsScene.Box("wall", new Vector3(4, 0, 0), new Vector3(2, 6, 60));
        wall.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, wallYaw * MathUtil.Deg2Rad);
        var (bus, body, driver, _) = Bus(Vector3.Zero, shape);
        // With the driver on, the velocity would be reset each step and the check below could not
        // see what the contact removed.
        driver.enabled = false;
        body.velocity = new Vector3(12, 0, 0);

        scene.Steps(25);

        // Shapes are built afresh from the final transforms, so the gap is measured independently
        // of what the world stored. The allowed range accepts about 1 cm of overlap or of gap.
        var wallShape = wall.GetComponent<BoxCollider>()!.BuildShape(wall.transform.localToWorldMatrix);
        var busShape = bus.GetComponent<Collider>()!.BuildShape(bus.transform.localToWorldMatrix);
        float sep = Narrow.Contact(busShape, wallShape, out var normal, out _);
        Assert.InRange(sep, -0.01f, 0.011f);
        // Nothing of the velocity points into the wall any more.
        Assert.True(Vector3.Dot(body.velocity, normal) >= -1e-3f, $"velocity {body.velocity} still into {normal}");
        // Only a wall met head-on takes the whole 12 m/s; at a yaw the part along the face may
        // remain.
        if (wallYaw == 0) Assert.Equal(0f, body.velocity.X, 3);
    }

    [Fact]
    public void Body_with_gravity_comes_to_rest_on_the_ground_and_lands_once()
    {
        using var scene = new PhysicsScene();
        PhysicsScene.Box("ground", new Vector3(0, -0.5f, 0), new Vector3(2000, 1, 2000), tag: "Ground");
        var ball = PhysicsScene.Sphere("ball", new Vector3(0, 3, 0), 0.5f);
        // Gravity is left at its default, which this test needs to be on. A single contact in the
        // log also shows that the ball does not bounce off and land again.
        var body = ball.AddComponent<Rigidbody>();
        var rec = ball.AddComponent<Recorder>();

        scene.Steps(100);

        Assert.Equal(0.5f, ball.transform.position.Y, 2);
        Assert.Equal(0f, body.velocity.Y, 3);
        Assert.Equal("contact ground", rec.Take());
    }

    [Fact]
    public void Kinematic_body_goes_where_it_is_moved_and_only_reports()
    {
        using var scene = new PhysicsScene();
        PhysicsScene.Box("wall", new Vector3(2, 0, 0), new Vector3(1, 4, 4));
        var car = PhysicsScene.Box("car", Vector3.Zero, Vector3.One);
        var body = car.AddComponent<Rigidbody>();
        body.isKinematic = true;
        var rec = car.AddComponent<Recorder>();

        body.MovePosition(new Vector3(1.8f, 0, 0));
        // MovePosition only sets a target; the transform must not change until the next step
        // carries it out.
        Assert.Equal(Vector3.Zero, car.transform.position);
        scene.Steps();

        // At x = 1.8 the car reaches 0.8 m into the wall, and staying there exactly shows that a
        // kinematic body is not pushed out.
        Assert.Equal(new Vector3(1.8f, 0, 0), car.transform.position);
        Assert.Equal("contact wall", rec.Take());
        // 1.8 m in one 0.02 s step.
        Assert.Equal(90f, rec.Collisions[0].relativeVelocity.X, 2);
    }

    /// <summary>Moves its object by a fixed stride every fixed step through its transform, as the traffic moves its cars.</summary>
    private sealed class Stepper : Behaviour
    {
        public Vector3 Stride;
        protected internal override void FixedUpdate() => transform.position += Stride;
    }

    [Fact]
    public void Kinematic_body_moved_while_its_collider_was_hidden_reports_no_more_than_its_speed_once_shown()
    {
        using var scene = new PhysicsScene();
        PhysicsScene.Box("first wall", new Vector3(-0.4f, 0, 0), new Vector3(1, 4, 4));
        PhysicsScene.Box("second wall", new Vector3(5, 0, 0), new Vector3(1, 4, 4));
        var car = PhysicsScene.Box("car", new Vector3(-4, 0, 0), Vector3.One);
        car.AddComponent<Rigidbody>().isKinematic = true;
        car.AddComponent<Stepper>().Stride = new Vector3(0.2f, 0, 0);
        var rec = car.AddComponent<Recorder>();
        var box = car.GetComponent<BoxCollider>()!;

        scene.Steps(3);
        // Disabling just the collider, not the object, leaves Stepper running, so the car goes on
        // from x = -3.4 to -1.4 while nothing can touch it.
        box.enabled = false;
        // 2 m further on, unseen; shown again, it is inside the first wall at once.
        scene.Steps(10);
        box.enabled = true;
        // Thirty more strides end at x = 4.6. The car's front meets the second wall's face at 4.5
        // after 27 of them, by then in ordinary motion.
        scene.Steps(30);

        Assert.Equal("contact first wall, contact second wall", rec.Take());
        // 0.2 m a 0.02 s step is 10 m/s: the stretch it went while hidden does not count as one step's motion.
        Assert.InRange(rec.Collisions[0].relativeVelocity.X, 0f, 10.01f);
        Assert.Equal(10f, rec.Collisions[1].relativeVelocity.X, 2);
    }

    [Fact]
    public void Two_free_bodies_share_the_push_by_mass()
    {
        using var scene = new PhysicsScene();
        var heavy = PhysicsScene.Sphere("heavy", Vector3.Zero, 0.5f).AddComponent<Rigidbody>();
        var light = PhysicsScene.Sphere("light", new Vector3(0.6f, 0, 0), 0.5f).AddComponent<Rigidbody>();
        heavy.useGravity = light.useGravity = false;
        heavy.mass = 3;

        // The spheres overlap by 0.4 m, and one step must remove all of it. Shared by inverse
        // mass, a light body of mass 1 would move 0.3 m and the heavy one 0.1 m the other way.
        scene.Steps();

        float gap = (light.position - heavy.position).Length();
        Assert.InRange(gap, 0.99f, 1.01f);
        // The heavy body is pushed towards negative X, hence the minus sign. Asking for more than
        // twice its shift, not exactly three times, leaves room for rounding and slack.
        Assert.True(light.position.X - 0.6f > 2 * -heavy.position.X, "the lighter body should move further");
    }

    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-3f)
        => Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
}
