using System.Numerics;

namespace CityBus;

/// <summary>
/// The drivable pieces of one road network, made once: links (a lane from one junction box to the next, one per
/// junction and direction) and turns (a path through a junction box from an incoming to an outgoing lane). A piece
/// is a code: links are junction·4 + direction, turns follow them as junction·16 + in·4 + out.
/// Directions: 0 north (+Z), 1 east (+X), 2 south, 3 west.
/// </summary>
public sealed class TrafficGeometry
{
    public const int TurnSamples = 33;
    /// <summary>
    /// Cars stop with their front this far before the junction box: behind the crossing and clear of the nose of a
    /// bus turning into their street, which swings over the centre line on its way out of the box.
    /// </summary>
    public const float StopMargin = 0.8f;
    /// <summary>
    /// With the player's bus near the junction, cars stop this far before its box instead: clear of the nose of a
    /// bus turning into their street, which swings over the centre line on its way out of the box.
    /// </summary>
    public const float BusStopMargin = 11f;
    /// <summary>Centre lines of two moves closer than this anywhere in the box cannot be driven at once.</summary>
    public const float MoveClearance = 3.2f;

    private static readonly Dictionary<RoadNetwork, TrafficGeometry> Cache = new();

    public static TrafficGeometry For(RoadNetwork network)
    {
        if (!Cache.TryGetValue(network, out var g)) Cache.Add(network, g = new TrafficGeometry(network));
        return g;
    }

    public readonly RoadNetwork Network;
    public readonly int Columns, Rows, JunctionCount, LinkCount;
    public readonly float LinkLength, HalfBox;
    private readonly Vector3[] junctions;
    // Turn paths relative to the junction centre: TurnSamples points per move, spaced evenly along the path.
    private readonly Vector2[] turnPoints = new Vector2[16 * TurnSamples];
    private readonly float[] turnHeadings = new float[16 * TurnSamples];
    public readonly float[] TurnLength = new float[16];
    /// <summary>Top speed through each move (m/s), from how tight it bends.</summary>
    public readonly float[] TurnSpeed = new float[16];
    /// <summary>Whether two moves through one box can be driven at the same time.</summary>
    public readonly bool[] Compatible = new bool[256];
    /// <summary>For two moves from the same lane: how far along the second its path stays in the way of the first.</summary>
    public readonly float[] SharedLength = new float[256];

    public static readonly Vector2[] Dir = { new(0, 1), new(1, 0), new(0, -1), new(-1, 0) };

    /// <summary>Right-hand side of a direction (where its lane lies, traffic keeping right).</summary>
    public static Vector2 Right(int dir) => new(Dir[dir].Y, -Dir[dir].X);

    public TrafficGeometry(RoadNetwork network)
    {
        Network = network;
        Columns = network.NorthSouthStreets;
        Rows = network.EastWestStreets;
        JunctionCount = Columns * Rows;
        LinkCount = JunctionCount * 4;
        HalfBox = network.RoadWidth / 2;
        LinkLength = network.Spacing - network.RoadWidth;
        junctions = new Vector3[JunctionCount];
        neighbours = Neighbours();
        for (int ew = 0; ew < Rows; ew++)
            for (int ns = 0; ns < Columns; ns++)
                junctions[ew * Columns + ns] = network.Junction(ns, ew);
        for (int m = 0; m < 16; m++) BuildTurn(m / 4, m % 4);
        for (int a = 0; a < 16; a++)
            for (int b = 0; b < 16; b++) Relate(a, b);
    }

    public Vector3 JunctionCentre(int j) => junctions[j];
    public int NsOf(int j) => j % Columns;
    public int EwOf(int j) => j / Columns;

    /// <summary>The junction next to <paramref name="j"/> in direction <paramref name="dir"/>, or -1 at the city's edge.</summary>
    public int Neighbour(int j, int dir)
        => (uint)j < (uint)JunctionCount && (uint)dir < 4 ? neighbours[j * 4 + dir] : Adjacent(j, dir);

    // Every car asks for its next junction several times a frame: a table, not two divisions each time.
    private readonly int[] neighbours;

    private int[] Neighbours()
    {
        var table = new int[JunctionCount * 4];
        for (int j = 0; j < JunctionCount; j++)
            for (int dir = 0; dir < 4; dir++) table[j * 4 + dir] = Adjacent(j, dir);
        return table;
    }

    private int Adjacent(int j, int dir)
    {
        int ns = j % Columns, ew = j / Columns;
        switch (dir)
        {
            case 0: ew++; break;
            case 1: ns++; break;
            case 2: ew--; break;
            default: ns--; break;
        }
        return ns < 0 || ew < 0 || ns >= Columns || ew >= Rows ? -1 : ew * Columns + ns;
    }

    public bool LinkExists(int link) => Neighbour(link >> 2, link & 3) >= 0;

    public static bool IsTurn(int piece, int linkCount) => piece >= linkCount;

    public float PieceLength(int piece) => piece < LinkCount ? LinkLength : TurnLength[(piece - LinkCount) & 15];

    public int TurnPiece(int junction, int move) => LinkCount + junction * 16 + move;

    /// <summary>Position (x, z) and heading (radians, 0 north, clockwise) at <paramref name="dist"/> along a piece.</summary>
    public void Evaluate(int piece, float dist, out float x, out float z, out float heading)
    {
        if (piece < LinkCount)
        {
            int j = piece >> 2, dir = piece & 3;
            var c = junctions[j];
            var d = Dir[dir];
            var r = Right(dir);
            float along = HalfBox + dist;
            x = c.X + d.X * along + r.X * Network.LaneOffset;
            z = c.Z + d.Y * along + r.Y * Network.LaneOffset;
            heading = dir * (MathF.PI / 2);
            return;
        }
        int t = piece - LinkCount;
        int junction = t >> 4, move = t & 15;
        float len = TurnLength[move];
        float f = Math.Clamp(dist / len, 0f, 1f) * (TurnSamples - 1);
        int i = Math.Min((int)f, TurnSamples - 2);
        float w = f - i;
        int k = move * TurnSamples + i;
        var p = Vector2.Lerp(turnPoints[k], turnPoints[k + 1], w);
        var jc = junctions[junction];
        x = jc.X + p.X;
        z = jc.Z + p.Y;
        float h0 = turnHeadings[k], h1 = turnHeadings[k + 1];
        float dh = h1 - h0;
        if (dh > MathF.PI) dh -= 2 * MathF.PI;
        else if (dh < -MathF.PI) dh += 2 * MathF.PI;
        heading = h0 + dh * w;
    }

    /// <summary>Which axis' lights a car coming in going <paramref name="dir"/> obeys.</summary>
    public static bool EastWest(int dir) => (dir & 1) == 1;

    public SignalState Signal(int junction, int inDir, double time)
        => Network.Signal(junction % Columns, junction / Columns, EastWest(inDir), time);

    private void BuildTurn(int inDir, int outDir)
    {
        float h = HalfBox, lo = Network.LaneOffset;
        var p0 = -Dir[inDir] * h + Right(inDir) * lo;
        var p3 = Dir[outDir] * h + Right(outDir) * lo;
        Vector2 p1, p2;
        int m = inDir * 4 + outDir;
        if (outDir == inDir)
        {
            p1 = Vector2.Lerp(p0, p3, 1f / 3);
            p2 = Vector2.Lerp(p0, p3, 2f / 3);
            TurnSpeed[m] = 14f;
        }
        else if (outDir == ((inDir + 2) & 3))
        {
            // Turning back where the street ends: a tight loop inside the box.
            p1 = p0 + Dir[inDir] * 7.5f;
            p2 = p3 - Dir[outDir] * 7.5f;
            TurnSpeed[m] = 3.2f;
        }
        else
        {
            float radius = Vector2.Distance(p0, p3) / MathF.Sqrt(2);
            float k = radius * 0.5523f;
            p1 = p0 + Dir[inDir] * k;
            p2 = p3 - Dir[outDir] * k;
            // Lateral acceleration of about 3.4 m/s² round the arc.
            TurnSpeed[m] = MathF.Sqrt(3.4f * radius);
        }

        // A dense polyline, then points evenly spaced along it.
        const int dense = 256;
        Span<Vector2> pts = stackalloc Vector2[dense + 1];
        Span<float> cum = stackalloc float[dense + 1];
        for (int i = 0; i <= dense; i++)
        {
            float t = i / (float)dense, u = 1 - t;
            pts[i] = u * u * u * p0 + 3 * u * u * t * p1 + 3 * u * t * t * p2 + t * t * t * p3;
            cum[i] = i == 0 ? 0 : cum[i - 1] + Vector2.Distance(pts[i - 1], pts[i]);
        }
        float length = cum[dense];
        TurnLength[m] = length;
        int seg = 0;
        for (int s = 0; s < TurnSamples; s++)
        {
            float target = length * s / (TurnSamples - 1);
            while (seg < dense - 1 && cum[seg + 1] < target) seg++;
            float span = cum[seg + 1] - cum[seg];
            float w = span > 1e-6f ? (target - cum[seg]) / span : 0;
            turnPoints[m * TurnSamples + s] = Vector2.Lerp(pts[seg], pts[seg + 1], w);
        }
        for (int s = 0; s < TurnSamples; s++)
        {
            Vector2 tangent;
            if (s == 0) tangent = Dir[inDir];
            else if (s == TurnSamples - 1) tangent = Dir[outDir];
            else tangent = turnPoints[m * TurnSamples + s + 1] - turnPoints[m * TurnSamples + s - 1];
            turnHeadings[m * TurnSamples + s] = MathF.Atan2(tangent.X, tangent.Y);
        }
    }

    private void Relate(int a, int b)
    {
        int inA = a / 4, inB = b / 4;
        if (inA == inB)
        {
            // Same lane in: always together (one follows the other), and the follower keeps its distance to the
            // one ahead until their paths have parted.
            Compatible[a * 16 + b] = true;
            float shared = 0;
            for (int s = 0; s < TurnSamples; s++)
            {
                if (DistanceToPath(a, turnPoints[b * TurnSamples + s]) >= MoveClearance) break;
                shared = TurnLength[b] * s / (TurnSamples - 1);
            }
            SharedLength[a * 16 + b] = a == b ? TurnLength[b] : shared;
            return;
        }
        float closest = float.MaxValue;
        for (int s = 0; s < TurnSamples; s++) closest = MathF.Min(closest, DistanceToPath(a, turnPoints[b * TurnSamples + s]));
        Compatible[a * 16 + b] = closest >= MoveClearance;
    }

    private float DistanceToPath(int move, Vector2 p)
    {
        float best = float.MaxValue;
        for (int s = 0; s < TurnSamples - 1; s++)
        {
            var a = turnPoints[move * TurnSamples + s];
            var b = turnPoints[move * TurnSamples + s + 1];
            var ab = b - a;
            float t = Math.Clamp(Vector2.Dot(p - a, ab) / MathF.Max(ab.LengthSquared(), 1e-9f), 0, 1);
            best = MathF.Min(best, Vector2.Distance(p, a + ab * t));
        }
        return best;
    }
}
