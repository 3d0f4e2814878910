using System.Numerics;

namespace CityBus.Engine;

internal enum PhysicsShapeKind : byte { Sphere, Capsule, Box }

/// <summary>
/// A collider's shape in world space. Spheres and capsules are a core (a point or a segment) swept by a radius;
/// a box is an oriented box with no radius. Shear from non-uniform parent scale is ignored.
/// </summary>
internal struct WorldShape
{
    public PhysicsShapeKind Kind;
    /// <summary>Sphere centre, capsule segment start, or box centre.</summary>
    public Vector3 P0;
    /// <summary>Capsule segment end (equals <see cref="P0"/> for a sphere).</summary>
    public Vector3 P1;
    /// <summary>Box axes, unit length.</summary>
    public Vector3 X, Y, Z;
    /// <summary>Box half sizes along <see cref="X"/>, <see cref="Y"/>, <see cref="Z"/>.</summary>
    public Vector3 Extents;
    public float Radius;
    public Vector3 Min, Max;

    public static WorldShape Sphere(Vector3 centre, float radius)
    {
        var s = new WorldShape { Kind = PhysicsShapeKind.Sphere, P0 = centre, P1 = centre, Radius = radius };
        s.Min = centre - new Vector3(radius);
        s.Max = centre + new Vector3(radius);
        return s;
    }

    public static WorldShape Capsule(Vector3 a, Vector3 b, float radius)
    {
        var s = new WorldShape { Kind = PhysicsShapeKind.Capsule, P0 = a, P1 = b, Radius = radius };
        s.Min = Vector3.Min(a, b) - new Vector3(radius);
        s.Max = Vector3.Max(a, b) + new Vector3(radius);
        return s;
    }

    public static WorldShape Box(Vector3 centre, Vector3 x, Vector3 y, Vector3 z, Vector3 extents)
    {
        var s = new WorldShape { Kind = PhysicsShapeKind.Box, P0 = centre, P1 = centre, X = x, Y = y, Z = z, Extents = extents };
        var reach = Vector3.Abs(x) * extents.X + Vector3.Abs(y) * extents.Y + Vector3.Abs(z) * extents.Z;
        s.Min = centre - reach;
        s.Max = centre + reach;
        return s;
    }

    public readonly Vector3 ToLocal(Vector3 world)
    {
        var d = world - P0;
        return new Vector3(Vector3.Dot(d, X), Vector3.Dot(d, Y), Vector3.Dot(d, Z));
    }

    public readonly Vector3 ToWorldDirection(Vector3 local) => X * local.X + Y * local.Y + Z * local.Z;

    public readonly Vector3 ToWorld(Vector3 local) => P0 + ToWorldDirection(local);

    public static bool AabbOverlap(in WorldShape a, in WorldShape b, float margin)
        => a.Min.X <= b.Max.X + margin && b.Min.X <= a.Max.X + margin
        && a.Min.Y <= b.Max.Y + margin && b.Min.Y <= a.Max.Y + margin
        && a.Min.Z <= b.Max.Z + margin && b.Min.Z <= a.Max.Z + margin;
}

/// <summary>Shape-against-shape and ray-against-shape tests.</summary>
internal static class Narrow
{
    private const float Epsilon = 1e-6f;

    /// <summary>
    /// Signed separation of two shapes: positive is the gap, negative the penetration depth.
    /// <paramref name="normal"/> points from <paramref name="b"/> towards <paramref name="a"/> (the way to push a out),
    /// <paramref name="point"/> is a point of the contact.
    /// </summary>
    /// <remarks>
    /// Once the separation is known to exceed <paramref name="stopAbove"/> the test may stop early; the value
    /// returned is then only known to be above it, and normal and point are meaningless.
    /// Exact for every pair that involves a sphere or a capsule. Box against box uses separating axes, which is exact
    /// when they overlap and, when apart, gives a lower bound of the gap; that is all contact tolerance needs.
    /// </remarks>
    public static float Contact(in WorldShape a, in WorldShape b, out Vector3 normal, out Vector3 point, float stopAbove = float.MaxValue)
    {
        if (a.Kind == PhysicsShapeKind.Box)
        {
            if (b.Kind == PhysicsShapeKind.Box) return BoxBox(a, b, stopAbove, out normal, out point);
            float s = CoreBox(b, a, out normal, out point);
            normal = -normal;
            return s;
        }
        if (b.Kind == PhysicsShapeKind.Box) return CoreBox(a, b, out normal, out point);
        return CoreCore(a, b, out normal, out point);
    }

    // ---------- sphere and capsule cores ----------

    private static float CoreCore(in WorldShape a, in WorldShape b, out Vector3 normal, out Vector3 point)
    {
        ClosestSegmentSegment(a.P0, a.P1, b.P0, b.P1, out var pa, out var pb);
        var d = pa - pb;
        float len = d.Length();
        if (len > Epsilon) normal = d / len;
        else
        {
            // Cores meet: push across the core, as near to up as it allows, so resting objects rise.
            var axis = a.P1 - a.P0;
            if (axis.LengthSquared() < Epsilon) axis = b.P1 - b.P0;
            normal = Perpendicular(axis);
        }
        point = (pa - normal * a.Radius + pb + normal * b.Radius) * 0.5f;
        return len - a.Radius - b.Radius;
    }

    private static Vector3 Perpendicular(Vector3 axis)
    {
        if (axis.LengthSquared() < Epsilon) return Vector3.UnitY;
        var n = Vector3.Cross(axis, Vector3.UnitY);
        if (n.LengthSquared() < Epsilon * axis.LengthSquared()) n = Vector3.Cross(axis, Vector3.UnitX);
        return Vector3.Normalize(Vector3.Cross(n, axis));
    }

    /// <summary>Closest points of segments p1-q1 and p2-q2 (either may be a single point).</summary>
    public static void ClosestSegmentSegment(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2, out Vector3 c1, out Vector3 c2)
    {
        var d1 = q1 - p1;
        var d2 = q2 - p2;
        var r = p1 - p2;
        float a = Vector3.Dot(d1, d1), e = Vector3.Dot(d2, d2), f = Vector3.Dot(d2, r);
        float s, t;
        if (a <= Epsilon && e <= Epsilon) { c1 = p1; c2 = p2; return; }
        if (a <= Epsilon)
        {
            s = 0;
            t = MathUtil.Clamp01(f / e);
        }
        else
        {
            float c = Vector3.Dot(d1, r);
            if (e <= Epsilon)
            {
                t = 0;
                s = MathUtil.Clamp01(-c / a);
            }
            else
            {
                float b = Vector3.Dot(d1, d2);
                float denom = a * e - b * b;
                s = denom > Epsilon * a * e ? MathUtil.Clamp01((b * f - c * e) / denom) : 0f;
                t = (b * s + f) / e;
                if (t < 0) { t = 0; s = MathUtil.Clamp01(-c / a); }
                else if (t > 1) { t = 1; s = MathUtil.Clamp01((b - c) / a); }
            }
        }
        c1 = p1 + d1 * s;
        c2 = p2 + d2 * t;
    }

    // ---------- a core against a box ----------

    private static float CoreBox(in WorldShape core, in WorldShape box, out Vector3 normal, out Vector3 point)
    {
        var e = box.Extents;
        var l0 = box.ToLocal(core.P0);
        var l1 = box.ToLocal(core.P1);
        var seg = l1 - l0;
        float t = 0;
        if (seg.LengthSquared() > Epsilon) t = ClosestParameterToBox(l0, seg, e);
        var q = l0 + seg * t;
        var onBox = Vector3.Clamp(q, -e, e);
        var gap = q - onBox;
        float dist = gap.Length();
        if (dist > 1e-5f)
        {
            normal = box.ToWorldDirection(gap / dist);
            point = box.ToWorld(onBox);
            return dist - core.Radius;
        }

        // The core reaches into the box: find the shallowest way out over the box's faces and, for a segment,
        // the axes across the segment and each box edge. The radius adds the same depth in every direction.
        float best = float.MaxValue;
        var bestAxis = Vector3.UnitY;
        TryAxis(Vector3.UnitX, l0, l1, e, ref best, ref bestAxis);
        TryAxis(Vector3.UnitY, l0, l1, e, ref best, ref bestAxis);
        TryAxis(Vector3.UnitZ, l0, l1, e, ref best, ref bestAxis);
        if (seg.LengthSquared() > Epsilon)
        {
            TryCross(Vector3.Cross(seg, Vector3.UnitX), l0, l1, e, ref best, ref bestAxis);
            TryCross(Vector3.Cross(seg, Vector3.UnitY), l0, l1, e, ref best, ref bestAxis);
            TryCross(Vector3.Cross(seg, Vector3.UnitZ), l0, l1, e, ref best, ref bestAxis);
        }
        normal = box.ToWorldDirection(bestAxis);
        point = box.ToWorld(q);
        return -(best + core.Radius);
    }

    private static void TryCross(Vector3 axis, Vector3 l0, Vector3 l1, Vector3 e, ref float best, ref Vector3 bestAxis)
    {
        float len = axis.Length();
        // Cross axes only win by a margin, so resting contacts keep their face normal.
        if (len < 1e-4f) return;
        float before = best;
        var beforeAxis = bestAxis;
        TryAxis(axis / len, l0, l1, e, ref best, ref bestAxis);
        if (best > before - 1e-4f) { best = before; bestAxis = beforeAxis; }
    }

    private static void TryAxis(Vector3 n, Vector3 l0, Vector3 l1, Vector3 e, ref float best, ref Vector3 bestAxis)
    {
        float r = e.X * MathF.Abs(n.X) + e.Y * MathF.Abs(n.Y) + e.Z * MathF.Abs(n.Z);
        float s0 = Vector3.Dot(l0, n), s1 = Vector3.Dot(l1, n);
        float smin = MathF.Min(s0, s1), smax = MathF.Max(s0, s1);
        float outPositive = r - smin;   // move the core along +n until it clears the box
        float outNegative = smax + r;   // or along -n
        if (outPositive <= outNegative)
        {
            if (outPositive < best) { best = outPositive; bestAxis = n; }
        }
        else if (outNegative < best) { best = outNegative; bestAxis = -n; }
    }

    /// <summary>Parameter in [0, 1] of the point of segment l0 + t·seg nearest to the box [-e, e].</summary>
    private static float ClosestParameterToBox(Vector3 l0, Vector3 seg, Vector3 e)
    {
        // The squared distance to a convex set is convex along a line, so a golden-section search finds the
        // minimum; 22 rounds narrow it to under 1e-4 of the segment, and the distance error is second order.
        const float Phi = 0.618034f;
        float lo = 0, hi = 1;
        float x1 = hi - Phi * (hi - lo), x2 = lo + Phi * (hi - lo);
        float f1 = BoxDistanceSquared(l0 + seg * x1, e), f2 = BoxDistanceSquared(l0 + seg * x2, e);
        for (int i = 0; i < 22; i++)
        {
            if (f1 <= f2)
            {
                hi = x2; x2 = x1; f2 = f1;
                x1 = hi - Phi * (hi - lo);
                f1 = BoxDistanceSquared(l0 + seg * x1, e);
            }
            else
            {
                lo = x1; x1 = x2; f1 = f2;
                x2 = lo + Phi * (hi - lo);
                f2 = BoxDistanceSquared(l0 + seg * x2, e);
            }
        }
        float t = (lo + hi) * 0.5f;
        // The ends are not always reached by the bracketing; check them too.
        float ft = BoxDistanceSquared(l0 + seg * t, e);
        float f0 = BoxDistanceSquared(l0, e), fEnd = BoxDistanceSquared(l0 + seg, e);
        if (f0 < ft) { t = 0; ft = f0; }
        if (fEnd < ft) t = 1;
        return t;
    }

    private static float BoxDistanceSquared(Vector3 p, Vector3 e) => (p - Vector3.Clamp(p, -e, e)).LengthSquared();

    // ---------- box against box ----------

    private static float BoxBox(in WorldShape a, in WorldShape b, float stopAbove, out Vector3 normal, out Vector3 point)
    {
        normal = Vector3.UnitY;
        point = default;
        var t = a.P0 - b.P0;
        // Everything in a's frame: r[i, j] = a_i · b_j. The classic separating-axis layout, kept unrolled in arrays
        // on the stack so the 15 axes cost a few multiplications each.
        Span<float> r = stackalloc float[9];
        Span<float> ar = stackalloc float[9];
        Span<float> ta = stackalloc float[3];
        Span<float> ea = stackalloc float[3];
        Span<float> eb = stackalloc float[3];
        ea[0] = a.Extents.X; ea[1] = a.Extents.Y; ea[2] = a.Extents.Z;
        eb[0] = b.Extents.X; eb[1] = b.Extents.Y; eb[2] = b.Extents.Z;
        for (int i = 0; i < 3; i++)
        {
            var ai = i == 0 ? a.X : i == 1 ? a.Y : a.Z;
            ta[i] = Vector3.Dot(t, ai);
            for (int j = 0; j < 3; j++)
            {
                var bj = j == 0 ? b.X : j == 1 ? b.Y : b.Z;
                float v = Vector3.Dot(ai, bj);
                r[i * 3 + j] = v;
                ar[i * 3 + j] = MathF.Abs(v);
            }
        }

        float best = float.MinValue;
        int bestAxis = 0;   // 0-2 a's faces, 3-5 b's faces, 6-14 edge pairs
        float bestSign = 1;
        for (int i = 0; i < 3; i++)
        {
            float rb = eb[0] * ar[i * 3] + eb[1] * ar[i * 3 + 1] + eb[2] * ar[i * 3 + 2];
            float gap = MathF.Abs(ta[i]) - ea[i] - rb;
            if (gap > best) { best = gap; bestAxis = i; bestSign = ta[i] >= 0 ? 1 : -1; }
        }
        for (int j = 0; j < 3; j++)
        {
            float ra = ea[0] * ar[j] + ea[1] * ar[3 + j] + ea[2] * ar[6 + j];
            float dist = ta[0] * r[j] + ta[1] * r[3 + j] + ta[2] * r[6 + j];
            float gap = MathF.Abs(dist) - ra - eb[j];
            if (gap > best) { best = gap; bestAxis = 3 + j; bestSign = dist >= 0 ? 1 : -1; }
        }
        if (best > stopAbove) return best;

        // Edge axes only win by a margin, so boxes resting face to face keep a face normal.
        float faceBest = best + 1e-4f;
        for (int i = 0; i < 3; i++)
        {
            int i1 = (i + 1) % 3, i2 = (i + 2) % 3;
            for (int j = 0; j < 3; j++)
            {
                int j1 = (j + 1) % 3, j2 = (j + 2) % 3;
                float len2 = 1f - r[i * 3 + j] * r[i * 3 + j];
                if (len2 < 1e-6f) continue;   // parallel edges: covered by the face axes
                float ra = ea[i1] * ar[i2 * 3 + j] + ea[i2] * ar[i1 * 3 + j];
                float rb = eb[j1] * ar[i * 3 + j2] + eb[j2] * ar[i * 3 + j1];
                float dist = ta[i2] * r[i1 * 3 + j] - ta[i1] * r[i2 * 3 + j];
                float gap = (MathF.Abs(dist) - ra - rb) / MathF.Sqrt(len2);
                if (gap > best && gap > faceBest) { best = gap; bestAxis = 6 + i * 3 + j; }
            }
        }
        if (best > stopAbove) return best;

        if (bestAxis < 3) normal = (bestAxis == 0 ? a.X : bestAxis == 1 ? a.Y : a.Z) * bestSign;
        else if (bestAxis < 6) normal = (bestAxis == 3 ? b.X : bestAxis == 4 ? b.Y : b.Z) * bestSign;
        else
        {
            int i = (bestAxis - 6) / 3, j = (bestAxis - 6) % 3;
            var n = Vector3.Normalize(Vector3.Cross(i == 0 ? a.X : i == 1 ? a.Y : a.Z, j == 0 ? b.X : j == 1 ? b.Y : b.Z));
            normal = Vector3.Dot(t, n) >= 0 ? n : -n;
        }

        // Approximate contact point: between the nearest points of each box to the other.
        var onB = ClosestPointOnBox(b, a.P0);
        var onA = ClosestPointOnBox(a, onB);
        point = (onA + onB) * 0.5f;
        return best;
    }

    public static Vector3 ClosestPointOnBox(in WorldShape box, Vector3 p)
        => box.ToWorld(Vector3.Clamp(box.ToLocal(p), -box.Extents, box.Extents));

    // ---------- rays ----------

    /// <summary>
    /// Distance along a unit direction at which the ray enters the shape, or false when it misses or
    /// starts inside (a ray that starts inside a collider does not hit it).
    /// </summary>
    public static bool Ray(in WorldShape s, Vector3 origin, Vector3 dir, float maxDistance, out float distance, out Vector3 normal)
    {
        switch (s.Kind)
        {
            case PhysicsShapeKind.Sphere: return RaySphere(s.P0, s.Radius, origin, dir, maxDistance, out distance, out normal);
            case PhysicsShapeKind.Capsule: return RayCapsule(s, origin, dir, maxDistance, out distance, out normal);
            default: return RayBox(s, origin, dir, maxDistance, out distance, out normal);
        }
    }

    private static bool RaySphere(Vector3 c, float r, Vector3 origin, Vector3 dir, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0; normal = default;
        var m = origin - c;
        float cc = Vector3.Dot(m, m) - r * r;
        if (cc <= 0) return false;
        float b = Vector3.Dot(m, dir);
        if (b > 0) return false;
        float disc = b * b - cc;
        if (disc < 0) return false;
        float t = -b - MathF.Sqrt(disc);
        if (t > maxDistance) return false;
        distance = MathF.Max(0, t);
        normal = Vector3.Normalize(origin + dir * distance - c);
        return true;
    }

    private static bool RayCapsule(in WorldShape s, Vector3 origin, Vector3 dir, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0; normal = default;
        float r = s.Radius;
        var axis = s.P1 - s.P0;
        float len2 = axis.LengthSquared();
        ClosestSegmentSegment(origin, origin, s.P0, s.P1, out _, out var near);
        if ((origin - near).LengthSquared() <= r * r) return false;

        float best = float.MaxValue;
        var bestNormal = default(Vector3);
        if (len2 > Epsilon)
        {
            // The side: a ray against the infinite cylinder, kept where it lands between the end caps.
            float len = MathF.Sqrt(len2);
            var u = axis / len;
            var m = origin - s.P0;
            var dPerp = dir - u * Vector3.Dot(dir, u);
            var mPerp = m - u * Vector3.Dot(m, u);
            float a = dPerp.LengthSquared();
            if (a > Epsilon)
            {
                float b = Vector3.Dot(mPerp, dPerp);
                float c = mPerp.LengthSquared() - r * r;
                float disc = b * b - a * c;
                if (disc >= 0)
                {
                    float t = (-b - MathF.Sqrt(disc)) / a;
                    if (t >= 0)
                    {
                        var p = origin + dir * t;
                        float along = Vector3.Dot(p - s.P0, u);
                        if (along >= 0 && along <= len)
                        {
                            best = t;
                            bestNormal = Vector3.Normalize(p - (s.P0 + u * along));
                        }
                    }
                }
            }
        }
        if (RaySphere(s.P0, r, origin, dir, float.MaxValue, out float t0, out var n0) && t0 < best) { best = t0; bestNormal = n0; }
        if (RaySphere(s.P1, r, origin, dir, float.MaxValue, out float t1, out var n1) && t1 < best) { best = t1; bestNormal = n1; }
        if (best > maxDistance) return false;
        distance = best;
        normal = bestNormal;
        return true;
    }

    private static bool RayBox(in WorldShape s, Vector3 origin, Vector3 dir, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0; normal = default;
        var o = s.ToLocal(origin);
        var d = new Vector3(Vector3.Dot(dir, s.X), Vector3.Dot(dir, s.Y), Vector3.Dot(dir, s.Z));
        var e = s.Extents;
        float tmin = float.MinValue, tmax = float.MaxValue;
        int axis = -1;
        float sign = 0;
        for (int i = 0; i < 3; i++)
        {
            float oi = o[i], di = d[i], ei = e[i];
            if (MathF.Abs(di) < 1e-9f)
            {
                if (oi < -ei || oi > ei) return false;
                continue;
            }
            float inv = 1f / di;
            float t1 = (-ei - oi) * inv, t2 = (ei - oi) * inv;
            float entrySign = -1;
            if (t1 > t2) { (t1, t2) = (t2, t1); entrySign = 1; }
            if (t1 > tmin) { tmin = t1; axis = i; sign = entrySign; }
            if (t2 < tmax) tmax = t2;
            if (tmin > tmax) return false;
        }
        if (axis < 0 || tmin < 0 || tmin > maxDistance) return false;
        var local = Vector3.Zero;
        local[axis] = sign;
        distance = tmin;
        normal = s.ToWorldDirection(local);
        return true;
    }

    /// <summary>Slab test of a ray against an axis-aligned box, for pruning.</summary>
    public static bool RayAabb(Vector3 min, Vector3 max, Vector3 origin, Vector3 dir, float maxDistance)
    {
        float tmin = 0, tmax = maxDistance;
        for (int i = 0; i < 3; i++)
        {
            float o = origin[i], d = dir[i];
            if (MathF.Abs(d) < 1e-9f)
            {
                if (o < min[i] || o > max[i]) return false;
                continue;
            }
            float inv = 1f / d;
            float t1 = (min[i] - o) * inv, t2 = (max[i] - o) * inv;
            if (t1 > t2) (t1, t2) = (t2, t1);
            if (t1 > tmin) tmin = t1;
            if (t2 < tmax) tmax = t2;
            if (tmin > tmax) return false;
        }
        return true;
    }
}
