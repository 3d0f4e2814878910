/*
 * Checks how a CharacterController walks, falls, slides, climbs and sets off triggers. Walker
 * calls SimpleMove on every update and keeps what it returned, while the tests place obstacles,
 * set Speed, run a number of steps and then look at the final position and the recorded events.
 * Steps last 0.02 s, so the expected distances are speed times steps times 0.02.
 */
using System.Numerics;

namespace CityBus.Engine.Tests.PhysicsWorldTests;

public class CharacterControllerTests
{
    private sealed class Walker : Behaviour
    {
        public Vector3 Speed;
        public bool Grounded;
        /// <summary>
        /// Flags pile up over the whole run, so a side hit in any step still shows at the end;
        /// Grounded, by contrast, holds only the latest move's result.
        /// </summary>
        public CollisionFlags SeenFlags;
        protected internal override void Update()
        {
            var cc = GetComponent<CharacterController>()!;
            Grounded = cc.SimpleMove(Speed);
            SeenFlags |= cc.collisionFlags;
        }
    }

    private static (GameObject who, Walker walker) Character(Vector3 feet)
    {
        var go = new GameObject("walker");
        go.transform.position = feet;
        var cc = go.AddComponent<CharacterController>();
        cc.radius = 0.4f;
        cc.height = 1.8f;
        // A centre at half the height puts the capsule's bottom at the object's origin, so
        // position.Y is the height of the feet and can be compared directly with a surface.
        cc.center = new Vector3(0, 0.9f, 0);
        return (go, go.AddComponent<Walker>());
    }

    /// <summary>
    /// The slab is 1 thick and centred at -0.5, so its top is at y = 0. With maxX at 2 it is 502
    /// wide, centred on x = -249.
    /// </summary>
    private static void Ground(float minX = -500, float maxX = 500)
        => PhysicsScene.Box("ground", new Vector3((minX + maxX) / 2, -0.5f, 0), new Vector3(maxX - minX, 1, 1000), tag: "Ground");

    [Fact]
    public void Falls_onto_the_ground_and_stands_there()
    {
        using var scene = new PhysicsScene();
        Ground();
        var (who, walker) = Character(new Vector3(0, 2, 0));

        scene.Steps(100);

        Assert.True(walker.Grounded);
        Assert.InRange(who.transform.position.Y, -0.01f, 0.03f);
    }

    [Fact]
    public void Slides_along_a_wall_it_walks_into()
    {
        using var scene = new PhysicsScene();
        Ground();
        PhysicsScene.Box("wall", new Vector3(3, 1, 0), new Vector3(1, 2, 100), tag: "Wall");
        var (who, walker) = Character(Vector3.Zero);
        var rec = who.AddComponent<Recorder>();
        walker.Speed = new Vector3(3, 0, 3);

        // The wall stops the walk after about 35 steps (2.1 m at 3 m/s), so some 65 steps press
        // against it, yet the contact may be reported only once.
        scene.Steps(100);

        var p = who.transform.position;
        Assert.InRange(p.X, 2.0f, 2.11f);          // wall face at 2.5, radius 0.4
        Assert.InRange(p.Z, 5.5f, 6.01f);          // the sideways part of the walk is kept
        Assert.True(walker.Grounded);
        Assert.True(walker.SeenFlags.HasFlag(CollisionFlags.Sides));
        Assert.Contains("contact wall", rec.Events);
        Assert.Single(rec.Events, e => e == "contact wall");
    }

    [Theory]
    [InlineData(20f, true)]
    [InlineData(60f, false)]
    public void Climbs_gentle_ramps_and_is_held_by_steep_ones(float degrees, bool climbs)
    {
        using var scene = new PhysicsScene();
        Ground();
        // A slab whose upper face rises from x = 2 at the given angle.
        float rad = degrees * MathUtil.Deg2Rad;
        var ramp = PhysicsScene.Box("ramp", Vector3.Zero, new Vector3(20, 1, 20));
        ramp.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, rad);
        var up = Vector3.Transform(Vector3.UnitY, ramp.transform.rotation);
        var along = Vector3.Transform(Vector3.UnitX, ramp.transform.rotation);
        // From the foot at (2, 0, 0), go half the slab's length up the slope and half its
        // thickness down from the face to reach its centre. At 20° that is about (11.57, 2.95, 0).
        ramp.transform.position = new Vector3(2, 0, 0) + along * 10 - up * 0.5f;
        var (who, walker) = Character(Vector3.Zero);
        walker.Speed = new Vector3(2, 0, 0);

        // 150 steps at 2 m/s make 6 m: two to reach the foot of the ramp and four on the slope.
        scene.Steps(150);

        var p = who.transform.position;
        if (climbs)
        {
            // Four metres up a 20° slope rise about 1.46 m.
            Assert.True(p.Y > 1.3f, $"should have walked up, at {p}");
            Assert.True(walker.Grounded);
        }
        else Assert.True(p.X < 2.5f && p.Y < 0.6f, $"should have been held, at {p}");
    }

    [Theory]
    [InlineData(0.2f, true)]
    [InlineData(0.6f, false)]
    public void Steps_onto_a_kerb_but_not_onto_a_wall(float height, bool climbs)
    {
        using var scene = new PhysicsScene();
        Ground();
        // The pavement runs from x = 3 to 9 with its top at height. A blocked walker stops near
        // 2.6, its radius short of the edge. Character sets no step height, so both cases depend
        // on the controller's default lying between 0.2 and 0.6.
        PhysicsScene.Box("pavement", new Vector3(6, height / 2, 0), new Vector3(6, height, 20));
        var (who, walker) = Character(Vector3.Zero);
        walker.Speed = new Vector3(2, 0, 0);

        scene.Steps(150);

        var p = who.transform.position;
        if (climbs) Assert.True(p.X > 4.5f && MathF.Abs(p.Y - height) < 0.05f, $"should stand on the pavement, at {p}");
        else Assert.True(p.X < 2.7f && p.Y < 0.05f, $"should have been stopped, at {p}");
        Assert.True(walker.Grounded);
    }

    [Fact]
    public void Walks_off_an_edge_and_falls()
    {
        using var scene = new PhysicsScene();
        Ground(maxX: 2);
        var (who, walker) = Character(Vector3.Zero);
        walker.Speed = new Vector3(4, 0, 0);

        // The walker's axis passes the edge after 25 steps and its 0.4 radius clears it 5 steps
        // later, which leaves about 30 steps of falling.
        scene.Steps(60);

        Assert.False(walker.Grounded);
        Assert.True(who.transform.position.Y < -1f);
    }

    [Fact]
    public void Walking_into_a_zone_reports_it()
    {
        using var scene = new PhysicsScene();
        Ground();
        var zone = PhysicsScene.Box("zone", new Vector3(2, 1, 0), new Vector3(1, 2, 1), trigger: true).AddComponent<Recorder>();
        var (_, walker) = Character(Vector3.Zero);
        walker.Speed = new Vector3(2, 0, 0);

        // The zone spans x from 1.5 to 2.5, and the 4 m walk carries the whole capsule beyond it.
        // Only the first and last events are checked, as the number of stays between them depends
        // on the timing.
        scene.Steps(100);

        Assert.Equal("enter walker", zone.Events[0]);
        Assert.Equal("exit walker", zone.Events[^1]);
    }
}
