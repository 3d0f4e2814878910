using System.Numerics;

namespace CityBus;

/// <summary>What a driver does at the junction that ends a leg.</summary>
public enum RouteTurn { None, Straight, Left, Right, UTurn }

/// <summary>
/// One stretch of a route along one lane: from a junction (or the route's start) to the next junction (or the
/// target). <see cref="FromAlong"/> and <see cref="ToAlong"/> are world X on east-west streets and world Z on
/// north-south ones; junction numbers are <c>ns + ew * NorthSouthStreets</c>, -1 at the route's two ends.
/// </summary>
public struct RouteLeg
{
    public bool EastWest;
    public int Street;
    /// <summary>East or north.</summary>
    public bool Forward;
    public float FromAlong, ToAlong;
    public int FromJunction, ToJunction;
    /// <summary>What follows this leg: the turn at <see cref="ToJunction"/>, or a U-turn where the leg ends mid-street.</summary>
    public RouteTurn TurnAtEnd;

    public readonly float Length => MathF.Abs(ToAlong - FromAlong);
    public readonly float Heading => RoadNetwork.Heading(EastWest, Forward);
}

/// <summary>
/// Shortest legal routes on a <see cref="RoadNetwork"/>: along lanes in their direction, turning only at junctions,
/// and turning round only where no route without it reaches the target (the bus faces out of the grid).
/// A planner keeps its working arrays, and <see cref="Plan(Vector3, float, Vector3, List{RouteLeg}, List{Vector3})"/> fills lists the caller owns, so planning again
/// every frame allocates nothing once the lists have grown.
/// </summary>
public sealed class RoutePlanner
{
    // Small costs per manoeuvre, so of two routes of equal length the one with fewer turns wins, and of those
    // the one with fewer right turns: a long vehicle has to swing wide for them.
    private const float TurnCost = 2f, RightTurnCost = 10f;
    private const float UTurnCost = 60f;
    // A junction this close behind the bus (its centre) still counts as ahead: the bus can turn there.
    private const float JunctionAheadSlack = 0.5f;

    private static readonly int[] DeltaNs = { 0, 1, 0, -1 };
    private static readonly int[] DeltaEw = { 1, 0, -1, 0 };

    private readonly RoadNetwork roads;
    private readonly float[] cost;
    private readonly int[] previous;
    private readonly RouteTurn[] turnInto;
    private readonly bool[] done;

    public RoutePlanner(RoadNetwork roads)
    {
        this.roads = roads;
        int states = roads.NorthSouthStreets * roads.EastWestStreets * 4;
        cost = new float[states];
        previous = new int[states];
        turnInto = new RouteTurn[states];
        done = new bool[states];
    }

    public RoadNetwork Roads => roads;

    /// <summary>
    /// A place in a lane: the street, the direction of travel and how far along. <see cref="Locate"/> picks the
    /// street the point lies on and the direction nearest its heading; in a junction the heading picks the street too.
    /// </summary>
    public readonly record struct LanePosition(bool EastWest, int Street, bool Forward, float Along);

    public LanePosition Locate(Vector3 p, float headingDegrees)
    {
        var dir = RoadNetwork.Direction(headingDegrees);
        var (ew, street, _) = roads.NearestStreet(p);
        if (roads.InJunction(p) || !roads.Contains(p))
        {
            var (jns, jew) = roads.NearestJunction(p);
            ew = MathF.Abs(dir.X) >= MathF.Abs(dir.Z);
            street = ew ? jew : jns;
        }
        return ew ? new LanePosition(true, street, dir.X >= 0, p.X) : new LanePosition(false, street, dir.Z >= 0, p.Z);
    }

    /// <summary>The lane a target point lies in: its nearest street, and the side of that street it is on.</summary>
    public LanePosition LocateTarget(Vector3 p)
    {
        var (ew, street, off) = roads.NearestStreet(p);
        // East-bound lanes lie south of the centre line, north-bound ones east of it (traffic on the right).
        return ew ? new LanePosition(true, street, off <= 0, p.X) : new LanePosition(false, street, off >= 0, p.Z);
    }

    /// <summary>Middle of the lane at a lane position.</summary>
    public Vector3 LanePoint(in LanePosition at) => roads.LanePoint(at.EastWest, at.Street, at.Along, at.Forward);

    /// <summary>
    /// Plans from <paramref name="from"/> facing <paramref name="headingDegrees"/> to the lane point nearest
    /// <paramref name="target"/> (its lane from the side of the street it is on). Fills <paramref name="legs"/>
    /// and <paramref name="waypoints"/> (cleared first; either may be null) and returns the route's length in
    /// metres along the lanes, or -1 when no route exists.
    /// </summary>
    public float Plan(Vector3 from, float headingDegrees, Vector3 target, List<RouteLeg>? legs, List<Vector3>? waypoints)
        => Plan(Locate(from, headingDegrees), LocateTarget(target), legs, waypoints, from);

    /// <summary>As <see cref="Plan(Vector3, float, Vector3, List{RouteLeg}?, List{Vector3}?)"/>, with the target's lane given.</summary>
    public float Plan(in LanePosition start, in LanePosition goal, List<RouteLeg>? legs, List<Vector3>? waypoints, Vector3? startPoint = null)
    {
        legs?.Clear();
        waypoints?.Clear();
        if (!ValidStreet(start.EastWest, start.Street) || !ValidStreet(goal.EastWest, goal.Street)) return -1;

        // Without a U-turn first; only when that reaches nothing may the bus turn round.
        if (!Search(start, goal, allowUTurn: false, out int end, out float best, out bool direct, out bool uTurnAtStart)
            && !Search(start, goal, allowUTurn: true, out end, out best, out direct, out uTurnAtStart))
            return -1;

        // Waypoints are made from the legs; a caller that wants only waypoints borrows the planner's list.
        var into = legs ?? ownLegs;
        into.Clear();
        float length = Emit(start, goal, end, direct, uTurnAtStart, into);
        if (waypoints is not null) Waypoints(into, start, goal, waypoints, startPoint);
        return length;
    }

    private bool ValidStreet(bool eastWest, int street) =>
        street >= 0 && street < (eastWest ? roads.EastWestStreets : roads.NorthSouthStreets);

    private int Junctions => roads.NorthSouthStreets * roads.EastWestStreets;
    private int JunctionIndex(int ns, int ew) => ns + ew * roads.NorthSouthStreets;
    private int NsOf(int junction) => junction % roads.NorthSouthStreets;
    private int EwOf(int junction) => junction / roads.NorthSouthStreets;

    // Directions: 0 north, 1 east, 2 south, 3 west (clockwise, so +1 is a right turn).
    private static int DirOf(bool eastWest, bool forward) => eastWest ? (forward ? 1 : 3) : (forward ? 0 : 2);
    private static bool IsEastWest(int dir) => (dir & 1) == 1;
    private static bool IsForward(int dir) => dir <= 1;

    private float JunctionAlong(int junction, bool eastWest) =>
        eastWest ? roads.NorthSouthX(NsOf(junction)) : roads.EastWestZ(EwOf(junction));

    /// <summary>The first junction ahead on a lane, or -1 when the lane leaves the grid first.</summary>
    private int JunctionAhead(bool eastWest, int street, bool forward, float along)
    {
        int count = eastWest ? roads.NorthSouthStreets : roads.EastWestStreets;
        if (forward)
        {
            for (int k = 0; k < count; k++)
                if (CrossAlong(eastWest, k) >= along - JunctionAheadSlack) return At(eastWest, street, k);
        }
        else
        {
            for (int k = count - 1; k >= 0; k--)
                if (CrossAlong(eastWest, k) <= along + JunctionAheadSlack) return At(eastWest, street, k);
        }
        return -1;
    }

    /// <summary>The last junction at or behind <paramref name="along"/> on a lane, or -1.</summary>
    private int JunctionBehind(bool eastWest, int street, bool forward, float along)
    {
        int count = eastWest ? roads.NorthSouthStreets : roads.EastWestStreets;
        if (forward)
        {
            for (int k = count - 1; k >= 0; k--)
                if (CrossAlong(eastWest, k) <= along) return At(eastWest, street, k);
        }
        else
        {
            for (int k = 0; k < count; k++)
                if (CrossAlong(eastWest, k) >= along) return At(eastWest, street, k);
        }
        return -1;
    }

    private float CrossAlong(bool eastWest, int k) => eastWest ? roads.NorthSouthX(k) : roads.EastWestZ(k);
    private int At(bool eastWest, int street, int k) => eastWest ? JunctionIndex(k, street) : JunctionIndex(street, k);

    private static float Ahead(bool forward, float from, float to) => forward ? to - from : from - to;

    // Dijkstra over (junction, direction arrived in). Finds the cheapest way to leave the junction behind the
    // target in the target's direction, or the target straight ahead in the start's own block.
    private bool Search(in LanePosition start, in LanePosition goal, bool allowUTurn, out int end, out float best, out bool direct, out bool uTurnAtStart)
    {
        end = -1;
        best = float.PositiveInfinity;
        direct = false;
        uTurnAtStart = false;
        int states = Junctions * 4;
        Array.Fill(cost, float.PositiveInfinity, 0, states);
        Array.Fill(previous, -1, 0, states);
        Array.Clear(done, 0, states);

        int goalDir = DirOf(goal.EastWest, goal.Forward);
        int goalFrom = JunctionBehind(goal.EastWest, goal.Street, goal.Forward, goal.Along);
        float goalTail = goalFrom >= 0 ? Ahead(goal.Forward, JunctionAlong(goalFrom, goal.EastWest), goal.Along) : 0;

        Seed(start, 0f, RouteTurn.None, goal, ref best, ref direct);
        if (allowUTurn)
        {
            var back = start with { Forward = !start.Forward };
            bool directBack = false;
            float before = best;
            Seed(back, UTurnCost, RouteTurn.UTurn, goal, ref best, ref directBack);
            if (best < before) { direct = directBack; uTurnAtStart = true; }
        }

        while (true)
        {
            int u = -1;
            float uc = float.PositiveInfinity;
            for (int s = 0; s < states; s++)
                if (!done[s] && cost[s] < uc) { uc = cost[s]; u = s; }
            if (u < 0 || uc >= best) break;
            done[u] = true;
            int j = u >> 2, d = u & 3;
            int ns = NsOf(j), ew = EwOf(j);
            for (int turn = 0; turn < 4; turn++)
            {
                // 0 straight, 1 right, 3 left, 2 back the way the bus came.
                if (turn == 2 && !allowUTurn) continue;
                int e = (d + turn) & 3;
                float extra = turn switch { 0 => 0f, 1 => RightTurnCost, 2 => UTurnCost, _ => TurnCost };
                var kind = turn switch { 0 => RouteTurn.Straight, 1 => RouteTurn.Right, 2 => RouteTurn.UTurn, _ => RouteTurn.Left };
                if (j == goalFrom && e == goalDir && goalFrom >= 0)
                {
                    float total = uc + extra + goalTail;
                    if (total < best) { best = total; end = u; direct = false; uTurnAtStart = UTurnAtStart(u); }
                }
                int nns = ns + DeltaNs[e], nEw = ew + DeltaEw[e];
                if (nns < 0 || nns >= roads.NorthSouthStreets || nEw < 0 || nEw >= roads.EastWestStreets) continue;
                int v = (JunctionIndex(nns, nEw) << 2) | e;
                float c = uc + extra + roads.Spacing;
                if (c < cost[v]) { cost[v] = c; previous[v] = u; turnInto[v] = kind; }
            }
        }
        return !float.IsPositiveInfinity(best);
    }

    // The first states of the search: the junction ahead of the bus, or the target when it lies ahead in the
    // bus's own block. previous[] is -2 for a seed reached straight, -3 for one reached by turning round first.
    private void Seed(in LanePosition from, float extra, RouteTurn how, in LanePosition goal, ref float best, ref bool direct)
    {
        int ahead = JunctionAhead(from.EastWest, from.Street, from.Forward, from.Along);
        if (from.EastWest == goal.EastWest && from.Street == goal.Street && from.Forward == goal.Forward)
        {
            float gap = Ahead(from.Forward, from.Along, goal.Along);
            bool sameBlock = gap >= 0 && (ahead < 0 || Ahead(from.Forward, goal.Along, JunctionAlong(ahead, from.EastWest)) >= -JunctionAheadSlack);
            if (sameBlock && extra + gap < best) { best = extra + gap; direct = true; }
        }
        if (ahead < 0) return;
        int s = (ahead << 2) | DirOf(from.EastWest, from.Forward);
        float c = extra + MathF.Max(0, Ahead(from.Forward, from.Along, JunctionAlong(ahead, from.EastWest)));
        if (c < cost[s]) { cost[s] = c; previous[s] = how == RouteTurn.UTurn ? -3 : -2; turnInto[s] = how; }
    }

    private bool UTurnAtStart(int state)
    {
        while (previous[state] >= 0) state = previous[state];
        return previous[state] == -3;
    }

    // Walks the found states back into legs, then turns legs into lane waypoints.
    private float Emit(in LanePosition start, in LanePosition goal, int end, bool direct, bool uTurnAtStart, List<RouteLeg> legs)
    {
        var first = uTurnAtStart ? start with { Forward = !start.Forward } : start;
        float length = 0;
        if (uTurnAtStart)
        {
            // A leg of no length in the bus's own lane, ending in the turn round.
            Add(legs, new RouteLeg { EastWest = start.EastWest, Street = start.Street, Forward = start.Forward, FromAlong = start.Along, ToAlong = start.Along, FromJunction = -1, ToJunction = -1, TurnAtEnd = RouteTurn.UTurn });
        }
        if (direct)
        {
            var leg = new RouteLeg { EastWest = first.EastWest, Street = first.Street, Forward = first.Forward, FromAlong = first.Along, ToAlong = goal.Along, FromJunction = -1, ToJunction = -1, TurnAtEnd = RouteTurn.None };
            Add(legs, leg);
            length += leg.Length;
        }
        else
        {
            // The chain of states from the seed to the end state, first to last.
            int chain = 0;
            for (int s = end; s >= 0; s = previous[s]) chain++;
            int[] order = ChainBuffer(chain);
            int i = chain;
            for (int s = end; s >= 0; s = previous[s]) order[--i] = s;

            // From the start to the first junction.
            int j0 = order[0] >> 2;
            var lead = new RouteLeg { EastWest = first.EastWest, Street = first.Street, Forward = first.Forward, FromAlong = first.Along, ToAlong = JunctionAlong(j0, first.EastWest), FromJunction = -1, ToJunction = j0 };
            for (int k = 0; k < chain; k++)
            {
                int s = order[k];
                int j = s >> 2;
                RouteTurn next;
                int nextDir;
                if (k + 1 < chain) { next = turnInto[order[k + 1]]; nextDir = order[k + 1] & 3; }
                else
                {
                    int goalDir = DirOf(goal.EastWest, goal.Forward);
                    int d = s & 3;
                    next = TurnBetween(d, goalDir);
                    nextDir = goalDir;
                }
                lead.TurnAtEnd = next;
                Add(legs, lead);
                length += lead.Length;
                bool ew = IsEastWest(nextDir), fwd = IsForward(nextDir);
                float from = JunctionAlong(j, ew);
                if (k + 1 < chain)
                {
                    int nj = order[k + 1] >> 2;
                    lead = new RouteLeg { EastWest = ew, Street = ew ? EwOf(j) : NsOf(j), Forward = fwd, FromAlong = from, ToAlong = JunctionAlong(nj, ew), FromJunction = j, ToJunction = nj };
                }
                else
                {
                    lead = new RouteLeg { EastWest = ew, Street = ew ? EwOf(j) : NsOf(j), Forward = fwd, FromAlong = from, ToAlong = goal.Along, FromJunction = j, ToJunction = -1, TurnAtEnd = RouteTurn.None };
                    Add(legs, lead);
                    length += lead.Length;
                }
            }
        }
        return length;
    }

    private static RouteTurn TurnBetween(int d, int e) => ((e - d) & 3) switch
    {
        0 => RouteTurn.Straight,
        1 => RouteTurn.Right,
        2 => RouteTurn.UTurn,
        _ => RouteTurn.Left,
    };

    private int[] chainBuffer = new int[64];
    private int[] ChainBuffer(int n)
    {
        if (chainBuffer.Length < n) chainBuffer = new int[Math.Max(n, chainBuffer.Length * 2)];
        return chainBuffer;
    }

    private readonly List<RouteLeg> ownLegs = new(256);

    private static void Add(List<RouteLeg> legs, in RouteLeg leg) => legs.Add(leg);

    private void Waypoints(List<RouteLeg> legs, in LanePosition start, in LanePosition goal, List<Vector3> points, Vector3? startPoint)
    {
        float half = roads.RoadWidth / 2;
        points.Add(startPoint ?? LanePoint(start));
        for (int i = 0; i < legs.Count; i++)
        {
            var leg = legs[i];
            float dir = leg.Forward ? 1 : -1;
            // The stretch of the leg's lane between the junction it leaves and the one it meets: straight across a
            // junction from stop line to stop line, or up to where a turn's curve takes over.
            float a = leg.FromAlong, b = leg.ToAlong;
            if (i > 0 && leg.FromJunction >= 0)
                a = legs[i - 1].TurnAtEnd is RouteTurn.Left or RouteTurn.Right ? TurnEnds(legs[i - 1], leg).OutAlong : leg.FromAlong + dir * half;
            if (leg.ToJunction >= 0 && i + 1 < legs.Count)
                b = leg.TurnAtEnd is RouteTurn.Left or RouteTurn.Right ? TurnEnds(leg, legs[i + 1]).InAlong : leg.ToAlong - dir * half;
            if (i == 0) a = MathF.Max(dir * a, dir * start.Along) * dir;
            // A leg too short for its merges (the target just round a corner): straight from the curve to its end.
            if (Ahead(leg.Forward, a, b) < 0) a = b;
            if (i > 0 || Ahead(leg.Forward, leg.FromAlong, a) > 0) AddPoint(points, roads.LanePoint(leg.EastWest, leg.Street, a, leg.Forward));
            if (Ahead(leg.Forward, a, b) > 0) AddPoint(points, roads.LanePoint(leg.EastWest, leg.Street, b, leg.Forward));
            if (i + 1 < legs.Count && leg.ToJunction >= 0) TurnPoints(leg, legs[i + 1], points);
        }
        // The route ends exactly on the target's lane point.
        var last = roads.LanePoint(goal.EastWest, goal.Street, goal.Along, goal.Forward);
        AddPoint(points, last);
    }

    // Consecutive points never repeat, so every segment a driver follows has a direction.
    private static void AddPoint(List<Vector3> points, Vector3 p)
    {
        if (points.Count == 0 || Vector3.DistanceSquared(points[^1], p) > 1e-4f) points.Add(p);
    }

    /// <summary>Radius of the curve a turn follows (the path of a vehicle's front axle), in metres.</summary>
    public float TurnRadius { get; set; } = 10f;

    /// <summary>
    /// How far right of the centre line a right turn's curve runs, on both streets, in metres. The rear of a long
    /// vehicle cuts inside the curve its front follows, so on a curve tangent to the lanes its inside would
    /// cross the kerb at the corner; the curve swings out towards the middle of the road instead (into the far
    /// lane if need be) and the route merges back into the lane either side of it.
    /// </summary>
    public float RightTurnOffset { get; set; } = 0.8f;

    /// <summary>How far right of the centre line a left turn's curve runs; the lane itself unless set.</summary>
    public float LeftTurnOffset { get; set; } = 2f;

    /// <summary>Room kept between the inside of a right turn and the kerb's corner, metres.</summary>
    public const float KerbClearance = 1.2f;

    /// <summary>
    /// Fits the turns to a vehicle whose front axle follows the route: its turning radius there, half its width
    /// and its wheelbase. Right turns swing out just as far as the inside of the rear needs to clear the corner
    /// of the kerb, never beyond the middle of the far lane; left turns keep to the lane, with room to spare.
    /// </summary>
    public void FitTurns(float radius, float halfWidth, float wheelbase)
    {
        TurnRadius = MathF.Max(radius, wheelbase + 0.5f);
        float rear = MathF.Sqrt(TurnRadius * TurnRadius - wheelbase * wheelbase);
        float right = roads.RoadWidth / 2 + (rear - halfWidth - KerbClearance) / MathF.Sqrt(2f) - TurnRadius;
        RightTurnOffset = Math.Clamp(right, -roads.LaneOffset, roads.LaneOffset);
        LeftTurnOffset = roads.LaneOffset;
    }

    // The stretch over which a route moves between its lane and a turn's curve when the curve does not start
    // or end on the lane.
    private const float MergeLength = 14f;

    // The corner the curve of a turn is built on (where its two lines cross), and where on the incoming and the
    // outgoing lane the route leaves its lane for the curve and rejoins it.
    private (Vector3 Corner, float InAlong, float OutAlong) TurnEnds(in RouteLeg inLeg, in RouteLeg outLeg)
    {
        bool right = inLeg.TurnAtEnd == RouteTurn.Right;
        float inOffset = right ? RightTurnOffset : LeftTurnOffset;
        float outOffset = inOffset;
        var inLine = Line(inLeg, inOffset);
        var outLine = Line(outLeg, outOffset);
        var corner = inLeg.EastWest ? new Vector3(outLine.X, inLine.Y, inLine.Z) : new Vector3(inLine.X, inLine.Y, outLine.Z);
        float cornerIn = inLeg.EastWest ? corner.X : corner.Z, cornerOut = outLeg.EastWest ? corner.X : corner.Z;
        float reachIn = TurnRadius + Merge(inOffset), reachOut = TurnRadius + Merge(outOffset);
        return (corner, cornerIn - (inLeg.Forward ? reachIn : -reachIn), cornerOut + (outLeg.Forward ? reachOut : -reachOut));
    }

    private float Merge(float offset) => MathF.Abs(offset - roads.LaneOffset) > 0.05f ? MergeLength : 0f;

    // A point of the line parallel to a leg's street, <paramref name="offset"/> to the right of its centre line.
    private Vector3 Line(in RouteLeg leg, float offset)
    {
        var centre = leg.EastWest ? new Vector3(0, roads.Origin.Y, roads.EastWestZ(leg.Street)) : new Vector3(roads.NorthSouthX(leg.Street), roads.Origin.Y, 0);
        var dir = RoadNetwork.Direction(leg.Heading);
        return centre + new Vector3(dir.Z, 0, -dir.X) * offset;
    }

    // A quarter circle of TurnRadius touching both lines of the turn, through the junction.
    private void TurnPoints(in RouteLeg inLeg, in RouteLeg outLeg, List<Vector3> points)
    {
        if (inLeg.TurnAtEnd is RouteTurn.Straight or RouteTurn.None) return;
        float half = roads.RoadWidth / 2;
        if (inLeg.TurnAtEnd == RouteTurn.UTurn)
        {
            // Round through the far side of the junction.
            var far = roads.LanePoint(inLeg.EastWest, inLeg.Street, inLeg.ToAlong + (inLeg.Forward ? half : -half), inLeg.Forward);
            var mid = (far + roads.LanePoint(outLeg.EastWest, outLeg.Street, inLeg.ToAlong + (inLeg.Forward ? half : -half), outLeg.Forward)) * 0.5f;
            AddPoint(points, mid);
            return;
        }
        var (corner, _, _) = TurnEnds(inLeg, outLeg);
        var entryDir = RoadNetwork.Direction(inLeg.Heading);
        var side = RoadNetwork.Direction(outLeg.Heading);
        var entry = corner - entryDir * TurnRadius;
        var centre = entry + side * TurnRadius;
        AddPoint(points, entry);
        for (int k = 1; k < 6; k++)
        {
            float th = k * (MathF.PI / 2) / 6;
            AddPoint(points, centre - side * (TurnRadius * MathF.Cos(th)) + entryDir * (TurnRadius * MathF.Sin(th)));
        }
        AddPoint(points, corner + side * TurnRadius);
    }

}
