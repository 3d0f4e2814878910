using System.Numerics;
using CityBus.Engine;

namespace CityBus;

// The player's bus among the cars: its keep-clear spot at the start, the capsule the cars brake for, the colliders
// near it, and the standoffs with it that neither side can break.
public sealed partial class TrafficSystem
{
    /// <summary>A bus that turns up in the first seconds has its spot kept clear; cars standing on it move elsewhere.</summary>
    private void NoteBus()
    {
        var bus = VehicleKit.ActiveVehicle;
        if (bus is null || bus == lastBus) return;
        lastBus = bus;
        if (Time.timeAsDouble - startTime > KeepClearSeconds) return;
        var p = bus.transform.position;
        if (keepClearCount < keepClear.Length) keepClear[keepClearCount++] = p;
        for (int i = 0; i < count; i++)
        {
            float dx = xs[i] - p.X, dz = zs[i] - p.Z;
            if (dx * dx + dz * dz < SpawnClearRadius * SpawnClearRadius) Relocate(i);
        }
    }

    // The bus as this frame's cars see it (it does not move while they decide).
    private bool hasBus;
    private Obstacle busObstacle;
    // Its outline as a car's footprint, a little larger, for the last check of every step.
    private Footprint busOutline;
    private float busX, busZ;
    /// <summary>Room a car keeps to the bus's outline on every side, metres, on top of the footprints' own margins.</summary>
    public const float BusMargin = 0.2f;

    private void NoteBusOutline(BusVehicle bus)
    {
        var t = bus.transform;
        var f = t.forward;
        float h = MathF.Atan2(f.X, f.Z);
        busOutline = new Footprint { Piece = -1, Length = bus.Length + 2 * BusMargin, Width = bus.Width + 2 * BusMargin };
        (busOutline.Sin, busOutline.Cos) = MathF.SinCos(h);
        busX = t.position.X;
        busZ = t.position.Z;
    }

    /// <summary>
    /// Whether car <paramref name="c"/> (at <paramref name="x"/>, <paramref name="z"/>) moving <paramref name="step"/>
    /// metres would come up against the bus's outline. A car the bus has already run into may still drive off.
    /// </summary>
    private bool StepTouchesBus(in Car c, float x, float z, float step)
    {
        float dx = busX - x, dz = busZ - z, near = (busOutline.Length + c.Length) / 2 + step + 1f;
        if (dx * dx + dz * dz > near * near) return false;
        var me = new Footprint(in c);
        float nx = x + c.Sin * step, nz = z + c.Cos * step;
        if (!Touches(in me, nx, nz, 0, in busOutline, busX, busZ)) return false;
        if (!Touches(in me, x, z, 0, in busOutline, busX, busZ)) return true;
        float ex = busX - nx, ez = busZ - nz;
        return ex * ex + ez * ez < dx * dx + dz * dz;
    }

    /// <summary>The bus as the cars see it: a capsule along its length.</summary>
    private readonly struct Obstacle
    {
        public readonly Vector2 A, B;
        public readonly float Radius;
        public readonly Vector2 Velocity;
        public readonly Vector2 Centre;
        public readonly float Reach;

        public Obstacle(BusVehicle bus)
        {
            var t = bus.transform;
            var p = t.position;
            var f = t.forward;
            var fwd = new Vector2(f.X, f.Z);
            if (fwd.LengthSquared() > 1e-8f) fwd = Vector2.Normalize(fwd);
            Radius = bus.Width / 2;
            float half = MathF.Max(0, bus.Length / 2 - Radius);
            Centre = new Vector2(p.X, p.Z);
            A = Centre - fwd * half;
            B = Centre + fwd * half;
            Velocity = fwd * (bus.SpeedKmh / 3.6f);
            Reach = bus.Length / 2;
        }

        /// <summary>A round spot that stands still.</summary>
        public Obstacle(Vector2 centre, float radius)
        {
            A = B = Centre = centre;
            Radius = Reach = radius;
            Velocity = Vector2.Zero;
        }

        public float Distance(Vector2 p)
        {
            var ab = B - A;
            float l2 = ab.LengthSquared();
            float t = l2 > 1e-8f ? Math.Clamp(Vector2.Dot(p - A, ab) / l2, 0, 1) : 0;
            return Vector2.Distance(p, A + ab * t);
        }
    }

    /// <summary>The bus, an obstacle wherever it meets car <paramref name="i"/>'s path (at <paramref name="x"/>, <paramref name="z"/>).</summary>
    private void BusOnPath(int i, ref Car c, in PathAhead path, float reach, float x, float z, in Obstacle bus, ref Ahead ahead)
    {
        float dx = bus.Centre.X - x, dz = bus.Centre.Y - z;
        float near = reach + bus.Reach + c.Length;
        if (!(dx * dx + dz * dz < near * near)) return;
        float busGap = float.MaxValue, busSpeed = 0;
        PathObstacle(ref c, in path, reach, in bus, ref busGap, ref busSpeed);
        heldByBus[i] = busGap < ahead.Gap || (path.OnLink && busGap < path.Off2);
        if (busGap < ahead.Gap) { ahead.Gap = busGap; ahead.LeadSpeed = busSpeed; }
        // The bus in the way of its move through the box: wait at the line, not in the box, where the
        // two would stand nose to flank and neither could pass.
        if (path.OnLink && busGap < path.Off2) ahead.HoldAtLine(ToLine(in c, path.Rem));
    }

    // ---------- the lit stop or drop point ----------

    private Transform? target;
    private Vector3 targetAt;
    // The lane through the lit stop or drop point: cars choose other ways so that the bay is free when the bus comes.
    private int avoidedLink = -1;

    /// <summary>The lane cars keep out of while the bus task's target lies in it; -1 for none.</summary>
    public int AvoidedLink => avoidedLink;

    /// <summary>Follows the bus task's target; when it moves to another lane, cars not yet committed choose again.</summary>
    private void NoteTarget()
    {
        var now = LevelsManager.CurrentTarget;
        if (now == target && (now is null || now.position == targetAt)) return;
        target = now;
        targetAt = now?.position ?? default;
        avoidedLink = now is null ? -1 : LinkAt(targetAt);
        if (avoidedLink < 0) return;
        for (int i = 0; i < count; i++)
        {
            ref var c = ref cars[i];
            if (c.Piece >= geo.LinkCount || c.Reserved) continue;
            int j = geo.Neighbour(c.Piece >> 2, c.Piece & 3);
            if (j >= 0 && j * 4 + c.NextOut == avoidedLink) c.NextOut = (byte)ChooseExit(ref c, j, c.Piece & 3);
        }
    }

    /// <summary>The lane (link) whose stretch holds <paramref name="p"/> within its kerb half of the street; -1 for none.</summary>
    public int LinkAt(Vector3 p)
    {
        for (int link = 0; link < geo.LinkCount; link++)
        {
            if (!geo.LinkExists(link)) continue;
            geo.Evaluate(link, 0, out float x, out float z, out _);
            var dir = TrafficGeometry.Dir[link & 3];
            float dx = p.X - x, dz = p.Z - z;
            float along = dx * dir.X + dz * dir.Y;
            var right = TrafficGeometry.Right(link & 3);
            float side = dx * right.X + dz * right.Y;
            // From the lane's middle to the kerb, and a little over the centre line.
            if (along >= 0 && along <= geo.LinkLength && side >= -1.5f && side <= geo.Network.RoadWidth / 2 - geo.Network.LaneOffset)
                return link;
        }
        return -1;
    }

    /// <summary>
    /// Moves every car within <paramref name="radius"/> of <paramref name="point"/>, moving or not, to a free spot
    /// elsewhere in the city (the bus put back on the road lands there). Returns how many were moved.
    /// </summary>
    public int ClearCarsNear(Vector3 point, float radius)
    {
        // The cars moved away keep clear of where the bus is now, not of where it was at the last frame.
        hasBus = true;
        busObstacle = new Obstacle(new Vector2(point.X, point.Z), radius);
        int moved = 0;
        for (int i = 0; i < count; i++)
        {
            float dx = xs[i] - point.X, dz = zs[i] - point.Z;
            if (dx * dx + dz * dz > radius * radius) continue;
            Relocate(i);
            moved++;
        }
        return moved;
    }

    /// <summary>In the first seconds, the keep-clear points: obstacles wherever they meet the path.</summary>
    private void KeepClearOnPath(ref Car c, in PathAhead path, float reach, float x, float z, ref Ahead ahead)
    {
        for (int k = 0; k < keepClearCount; k++)
        {
            var o = new Obstacle(new Vector2(keepClear[k].X, keepClear[k].Z), KeepClearRadius - 0.5f);
            float near = reach + KeepClearRadius + c.Length;
            if (Vector2.DistanceSquared(o.Centre, new Vector2(x, z)) < near * near)
                PathObstacle(ref c, in path, reach, in o, ref ahead.Gap, ref ahead.LeadSpeed);
        }
    }

    /// <summary>Walks the path ahead in metre steps and stops at the first point the obstacle reaches.</summary>
    private void PathObstacle(ref Car c, in PathAhead path, float reach, in Obstacle o, ref float gap, ref float leadSpeed)
    {
        // Passing it takes half a metre of air between the two.
        float clearance = c.Width / 2 + o.Radius + 0.5f;
        for (float s = c.Length * 0.25f; s <= reach + c.Length / 2; s += 1f)
        {
            if (!PointAhead(ref c, in path, s, out float x, out float z, out float h)) return;
            if (o.Distance(new Vector2(x, z)) >= clearance) continue;
            float g = s - c.Length / 2;
            if (g < gap)
            {
                gap = g;
                leadSpeed = MathF.Max(0, o.Velocity.X * MathF.Sin(h) + o.Velocity.Y * MathF.Cos(h));
            }
            return;
        }
    }

    private bool PointAhead(ref Car c, in PathAhead path, float s, out float x, out float z, out float heading)
    {
        if (s < path.Rem) { geo.Evaluate(c.Piece, c.D + s, out x, out z, out heading); return true; }
        if (s < path.Off2) { geo.Evaluate(path.P1, s - path.Rem, out x, out z, out heading); return true; }
        if (path.P2 >= 0 && s - path.Off2 <= geo.PieceLength(path.P2)) { geo.Evaluate(path.P2, s - path.Off2, out x, out z, out heading); return true; }
        x = z = heading = 0;
        return false;
    }

    /// <summary>Car <paramref name="i"/>'s solid box on near the bus (at <paramref name="b"/>), off away from it.</summary>
    private void UpdateCollider(int i, bool hasBus, Vector3 b)
    {
        ref var c = ref cars[i];
        bool on;
        if (!CollidersNearBusOnly) on = true;
        else if (!hasBus) on = false; // nothing to run into them
        else
        {
            float dx = xs[i] - b.X, dz = zs[i] - b.Z;
            float d2 = dx * dx + dz * dz;
            on = c.ColliderOn ? d2 < ColliderOffRadius * ColliderOffRadius : d2 < ColliderOnRadius * ColliderOnRadius;
        }
        if (on == c.ColliderOn) return;
        c.ColliderOn = on;
        // Switching the box, not its object, so nothing is allocated on the way.
        models[i].Solid.enabled = on;
    }

    /// <summary>
    /// Moves every standing car within <paramref name="radius"/> of <paramref name="point"/> to a free spot
    /// elsewhere in the city, for a standoff with the bus that neither side can resolve (a long bus swung across a
    /// lane, a car nosed into its flank). Returns how many cars were moved.
    /// </summary>
    public int ClearStandingCarsNear(Vector3 point, float radius)
    {
        int moved = 0;
        for (int i = 0; i < count; i++)
        {
            float dx = xs[i] - point.X, dz = zs[i] - point.Z;
            if (dx * dx + dz * dz > radius * radius || cars[i].Speed > 0.5f) continue;
            Relocate(i);
            moved++;
        }
        return moved;
    }

    // ---------- standoffs with the bus ----------

    // Per car: the bus was on its path, close enough to hold it, in the last frame.
    private bool[] heldByBus = Array.Empty<bool>();
    // Cars already met while following a chain of waits (stamped, so nothing is cleared between walks).
    private int[] chainStamp = Array.Empty<int>();
    private int chainWalk;
    private const int ChainSteps = 32;

    // A car moved on is put well out of the bus's way (and of its driver's sight), never into it.
    private const float MovedAwayFromBus = 40f;

    private bool NearBus(float x, float z) => hasBus && Near(new Vector3(busObstacle.Centre.X, 0, busObstacle.Centre.Y), x, z, MovedAwayFromBus);

    private void SetupStandoffs()
    {
        heldByBus = new bool[count];
        chainStamp = new int[count];
    }

    /// <summary>
    /// What holds car <paramref name="i"/> up: the car it brakes for, or, standing at its line with the light open
    /// and its way out full, the last car of that way out; -1 when nothing does (an open road, a red light).
    /// </summary>
    private int HeldBy(int i)
    {
        int l = lead[i];
        if (l >= 0) return l;
        if (l <= -2) return -2 - l;
        ref var c = ref cars[i];
        if (c.Piece >= geo.LinkCount || c.Reserved || c.Blocked < 0.5f) return -1;
        int exit = ExitOf(ref c), last = -1;
        float lastD = float.MaxValue;
        for (int k = 0; k < count; k++)
            if (cars[k].Piece == exit && cars[k].D < lastD) { lastD = cars[k].D; last = k; }
        return last;
    }

    /// <summary>
    /// Breaks a standoff with the player's bus: the car standing nearest <paramref name="point"/> (within
    /// <paramref name="radius"/>) is followed through what holds it up, car by car. A chain that comes back to the
    /// bus (the car waits for the bus that waits for it) or round in a circle (cars each waiting for the next'
    /// way out) never moves by itself: one car of it, the one at the bus or the one closing the circle, moves on
    /// to a free spot elsewhere. A queue that ends at a red light or a moving car is left alone.
    /// Returns the car moved, or -1.
    /// </summary>
    public int YieldToBus(Vector3 point, float radius)
    {
        int first = -1;
        float best = radius * radius;
        for (int i = 0; i < count; i++)
        {
            float dx = xs[i] - point.X, dz = zs[i] - point.Z;
            float d2 = dx * dx + dz * dz;
            if (d2 <= best && cars[i].Speed <= 0.5f) { best = d2; first = i; }
        }
        if (first < 0) return -1;
        int walk = ++chainWalk;
        int cur = first, moved = -1;
        for (int step = 0; step < ChainSteps && moved < 0; step++)
        {
            if (cars[cur].Speed > 0.5f) return -1;
            if (heldByBus[cur]) { moved = first; break; }
            chainStamp[cur] = walk;
            int next = HeldBy(cur);
            if (next < 0) return -1;
            if (chainStamp[next] == walk) moved = next;
            cur = next;
        }
        // A chain longer than any queue at one light is a jam too: the car at the bus goes.
        if (moved < 0) moved = first;
        Relocate(moved);
        return moved;
    }
}
