using System.Numerics;

namespace CityBus;

// Junctions: the lanes' figures, the box reservations at the stop line, the lights and the way out a car picks.
public sealed partial class TrafficSystem
{
    /// <summary>
    /// The first car, the rear of the last one and the room promised to cars in the box, per lane; and the cars'
    /// footprints in the order of the grid just built.
    /// </summary>
    private void GatherLinks()
    {
        Array.Fill(linkHead, -1);
        Array.Fill(linkTail, float.MaxValue);
        Array.Clear(linkIncoming);
        var slots = grid.Slots;
        for (int i = 0; i < count; i++)
        {
            ref var c = ref cars[i];
            sorted[slots[i]] = new Footprint(in c);
            if (c.Piece < geo.LinkCount)
            {
                int l = c.Piece;
                int h = linkHead[l];
                if (h < 0 || cars[h].D < c.D) linkHead[l] = i;
                linkTail[l] = MathF.Min(linkTail[l], c.D - c.Length / 2);
                if (c.Reserved) linkIncoming[ExitOf(ref c)] += c.Length + MinGap;
            }
            else
            {
                int t = c.Piece - geo.LinkCount;
                linkIncoming[(t >> 4) * 4 + (t & 3)] += c.Length + MinGap;
            }
        }
    }

    private int ExitOf(ref Car c)
    {
        int j = geo.Neighbour(c.Piece >> 2, c.Piece & 3);
        return j * 4 + c.NextOut;
    }

    /// <summary>Takes, keeps or gives back the box ahead for the first car of a lane.</summary>
    private void UpdateReservation(int i, ref Car c, int junction, ref int move, float rem, double time, float dt)
    {
        if (!c.Reserved && (c.HeldJunction >= 0 || linkHead[c.Piece] != i)) { c.Blocked = 0; return; }
        float toLine = ToLine(in c, rem);
        if (!c.Reserved && toLine > ComfortStop(c.Speed) + 8f) return;
        var light = geo.Signal(junction, c.Piece & 3, time);
        float stopping = c.Speed * c.Speed / (2 * 5f);
        bool waiting = c.Speed < 0.5f && toLine < 2f;
        bool left = (move & 3) == ((move / 4 + 3) & 3);
        bool lightAllows = light == SignalState.Green
            || (light == SignalState.Amber && (stopping > toLine + 0.3f || (waiting && left)));
        bool busInBox = BusHoldsBox(junction);
        if (c.Reserved)
        {
            // Committed unless the light changed or the bus came into the box while it can still stop, before
            // the box itself when the bus is there (a car that has crept from the line further back stops short).
            bool canStop = stopping <= toLine + 0.3f;
            bool yieldToBus = busInBox && stopping <= rem - TrafficGeometry.StopMargin - c.Length / 2 + 0.3f;
            if ((!lightAllows && canStop) || yieldToBus)
            {
                ReleaseBox(ref c);
                c.Reserved = false;
            }
            return;
        }
        if (!lightAllows || busInBox) { c.Blocked = 0; return; }
        if (!CanEnter(junction, move, c.Length))
        {
            // Its way out is jammed: after a while the driver takes another one that is open.
            if (!waiting || (c.Blocked += dt) < RerouteSeconds) return;
            int inDir = move / 4;
            uint first = NextRandom(ref c.Rng) % 3;
            bool found = false;
            for (int k = 0; k < 3 && !found; k++)
            {
                int outDir = (inDir + 3 + (int)((first + k) % 3)) & 3;
                if (outDir == (move & 3) || !ExitAllowed(junction, inDir, outDir)) continue;
                if (CanEnter(junction, inDir * 4 + outDir, c.Length)) { c.NextOut = (byte)outDir; move = inDir * 4 + outDir; found = true; }
            }
            if (!found) return;
        }
        c.Blocked = 0;
        c.Reserved = true;
        c.HeldJunction = junction;
        c.HeldMove = (sbyte)move;
        boxUse[junction * 16 + move]++;
        linkIncoming[junction * 4 + (move & 3)] += c.Length + MinGap;
    }

    private const float RerouteSeconds = 2.5f;

    // From the car's nose to its stop line, with <paramref name="rem"/> left of its lane. Near the bus the line is
    // further back, for a car that can still stop there or has only just pulled away from it (held there again when
    // the bus turns into its way); one well past it, or too close to stop, keeps the usual one.
    private float ToLine(in Car c, float rem)
    {
        float toLine = rem - TrafficGeometry.StopMargin - c.Length / 2;
        if (!hasBus || c.Piece >= geo.LinkCount) return toLine;
        var j = geo.JunctionCentre(geo.Neighbour(c.Piece >> 2, c.Piece & 3));
        if (MathF.Abs(busX - j.X) > BusNearJunction || MathF.Abs(busZ - j.Z) > BusNearJunction) return toLine;
        float further = toLine - (TrafficGeometry.BusStopMargin - TrafficGeometry.StopMargin);
        bool canStop = further >= c.Speed * c.Speed / (2 * HardBrake) - 0.3f;
        bool pullingAway = c.Speed < PullingAwaySpeed && further >= -PulledAwayMetres;
        return canStop || pullingAway ? further : toLine;
    }

    // A car this slow (m/s) and at most this far past the line further back (m) has just pulled away from it.
    private const float PullingAwaySpeed = 2.5f, PulledAwayMetres = 2.5f;

    // How close the bus's middle comes to a junction's centre, along each street, for cars to stop further back there.
    private float BusNearJunction => geo.Network.Spacing;

    /// <summary>
    /// Whether the player's bus is in junction <paramref name="junction"/>'s box, or will be within
    /// <see cref="BusSweepSeconds"/> at its speed: no car goes into the box until it has left, whatever the lights say.
    /// </summary>
    private bool BusHoldsBox(int junction)
    {
        if (!hasBus) return false;
        ref readonly var o = ref busObstacle;
        var j = geo.JunctionCentre(junction);
        var centre = new Vector2(j.X, j.Z);
        float near = geo.HalfBox + o.Reach + o.Radius + o.Velocity.Length() * BusSweepSeconds;
        if (Vector2.DistanceSquared(o.Centre, centre) > near * near) return false;
        var sweep = o.Velocity * BusSweepSeconds;
        return CapsuleInBox(o.A, o.B, o.Radius, centre) || CapsuleInBox(o.A + sweep, o.B + sweep, o.Radius, centre);
    }

    // The bus's outline reaching this far into a box holds it: a bus with its nose over its own line, short of the
    // lanes that cross it, does not.
    private const float BusInBoxDepth = 2.5f;
    // How far ahead of a moving bus, in seconds at its speed, its path counts as taken.
    private const float BusSweepSeconds = 1f;

    private bool CapsuleInBox(Vector2 a, Vector2 b, float radius, Vector2 centre)
    {
        float h = geo.HalfBox - BusInBoxDepth;
        for (int k = 0; k <= 8; k++)
        {
            var p = Vector2.Lerp(a, b, k / 8f) - centre;
            float dx = MathF.Max(0, MathF.Abs(p.X) - h), dz = MathF.Max(0, MathF.Abs(p.Y) - h);
            if (dx * dx + dz * dz < radius * radius) return true;
        }
        return false;
    }

    private bool CanEnter(int junction, int move, float length)
    {
        bool left = (move & 3) == ((move / 4 + 3) & 3);
        return BoxFree(junction, move) && ExitRoom(junction, move & 3, length) && !(left && OncomingFirst(junction, move));
    }

    /// <summary>Straight, right or left where the street goes on; back the way it came only where it ends.</summary>
    private bool ExitAllowed(int junction, int inDir, int outDir)
    {
        if (geo.Neighbour(junction, outDir) < 0) return false;
        if (outDir == ((inDir + 2) & 3)) return geo.Neighbour(junction, inDir) < 0;
        return true;
    }

    private void ReleaseBox(ref Car c)
    {
        if (c.HeldJunction < 0) return;
        boxUse[c.HeldJunction * 16 + c.HeldMove]--;
        c.HeldJunction = c.HeldMove = -1;
    }

    private bool BoxFree(int junction, int move)
    {
        int baseIndex = junction * 16;
        for (int m = 0; m < 16; m++)
            if (boxUse[baseIndex + m] > 0 && !geo.Compatible[move * 16 + m]) return false;
        return true;
    }

    private bool ExitRoom(int junction, int outDir, float length)
    {
        int link = junction * 4 + outDir;
        float room = MathF.Min(linkTail[link], geo.LinkLength) - linkIncoming[link];
        if (room < length + MinGap + 0.5f) return false;
        // The bus standing at the start of the lane leaves no room either.
        if (!hasBus) return true;
        ref readonly var o = ref busObstacle;
        // Lanes are straight: far from the lane's start, no point of the stretch can be near the bus.
        geo.Evaluate(link, 0, out float sx, out float sz, out _);
        float far = length + MinGap + MathF.Max(o.Reach, o.Radius) + 1.3f + 0.5f;
        if (Vector2.DistanceSquared(new Vector2(sx, sz), o.Centre) > far * far) return true;
        for (float d = 0; d <= length + MinGap; d += 1.5f)
        {
            geo.Evaluate(link, d, out float x, out float z, out _);
            if (o.Distance(new Vector2(x, z)) < o.Radius + 1.3f) return false;
        }
        return true;
    }

    /// <summary>A left turn waits for oncoming traffic going straight or right that is about to cross.</summary>
    private bool OncomingFirst(int junction, int move)
    {
        int inDir = move / 4;
        int far = geo.Neighbour(junction, inDir);
        if (far < 0) return false;
        int opposite = (inDir + 2) & 3;
        int h = linkHead[far * 4 + opposite];
        if (h < 0) return false;
        ref var o = ref cars[h];
        int theirs = opposite * 4 + o.NextOut;
        if (geo.Compatible[move * 16 + theirs] || o.NextOut == ((opposite + 3) & 3)) return false;
        float toLine = geo.LinkLength - o.D - o.Length / 2;
        // One standing at its line is held up by something else; the turn may go, and then holds the box.
        return toLine < 30f && o.Speed > 0.8f;
    }

    /// <summary>
    /// Picks the way out of the junction a lane leads to: straight, right or left, back only where the street ends;
    /// another way than into the lane of the lit stop or drop point, where there is one.
    /// </summary>
    private int ChooseExit(ref Car c, int junction, int inDir)
    {
        int choice = ChooseAnyExit(ref c, junction, inDir);
        if (avoidedLink < 0 || junction * 4 + choice != avoidedLink) return choice;
        for (int k = 1; k <= 3; k++)
        {
            int other = (choice + k) & 3;
            if (ExitAllowed(junction, inDir, other)) return other;
        }
        return choice;
    }

    private int ChooseAnyExit(ref Car c, int junction, int inDir)
    {
        int straight = inDir, right = (inDir + 1) & 3, left = (inDir + 3) & 3;
        bool s = geo.Neighbour(junction, straight) >= 0;
        bool r = geo.Neighbour(junction, right) >= 0;
        bool l = geo.Neighbour(junction, left) >= 0;
        uint roll = NextRandom(ref c.Rng) % 100;
        if (s)
        {
            if (!r && !l) return straight;
            // Along an edge street (one side leads out of the city), most turn in: the edge would jam otherwise.
            if (!r || !l) return roll < 35 ? straight : r ? right : left;
            if (roll < 50) return straight;
            return roll < 75 ? right : left;
        }
        // The street ends here: along the edge street either way, or now and then back the way it came.
        if (roll < 15 || (!r && !l)) return (inDir + 2) & 3;
        if (r && l) return roll < 58 ? right : left;
        return r ? right : left;
    }
}
