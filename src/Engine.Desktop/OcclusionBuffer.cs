using System.Numerics;

namespace CityBus.Engine.Desktop;

/// <summary>
/// A coarse depth buffer of the big solid boxes near the camera (building bodies), for skipping whole chunks of merged
/// scenery that stand behind them: in a street the blocks beyond the first row of houses cost as many triangles as
/// the ones in sight. Each cell keeps a depth beyond which everything in the whole cell is hidden, and a chunk is
/// skipped only when every cell its bounds cover hides it, so nothing that should show can vanish.
/// </summary>
internal sealed class OcclusionBuffer
{
    public const int Width = 80, Height = 45;
    private const int Corners = (Width + 1) * (Height + 1);

    private readonly float[] depth = new float[Width * Height];
    // The depth where the ray through each cell corner enters the box being added; NaN where it misses the box.
    private readonly float[] corner = new float[Corners];
    private readonly Vector4[] planes = new Vector4[6];
    private Vector3 position, forward, right, up;
    private float tanH, tanV, near;

    /// <summary>Occluders added since <see cref="Begin"/>.</summary>
    public int Occluders { get; private set; }

    /// <summary>Empties the buffer for a new view.</summary>
    public void Begin(in SceneRenderer.ViewVolume view)
    {
        position = view.Position; forward = view.Forward; right = view.Right; up = view.Up;
        tanH = view.TanH; tanV = view.TanV; near = view.Near;
        Array.Fill(depth, float.PositiveInfinity);
        Occluders = 0;
    }

    private Vector3 ToView(Vector3 p)
    {
        var d = p - position;
        return new Vector3(Vector3.Dot(d, right), Vector3.Dot(d, up), Vector3.Dot(d, forward));
    }

    private Vector3 DirectionToView(Vector3 d) => new(Vector3.Dot(d, right), Vector3.Dot(d, up), Vector3.Dot(d, forward));

    /// <summary>
    /// Adds a solid box: the unit cube under <paramref name="m"/>. A box the camera stands in is left out (its
    /// inside is not drawn, so it hides nothing).
    /// </summary>
    public void AddBox(in Matrix4x4 m)
    {
        var centre = ToView(m.Translation);
        Span<Vector3> axes = [DirectionToView(new Vector3(m.M11, m.M12, m.M13)), DirectionToView(new Vector3(m.M21, m.M22, m.M23)), DirectionToView(new Vector3(m.M31, m.M32, m.M33))];
        // The faces as planes n·p = k in view space, normals outwards; the camera is at the origin.
        bool inside = true;
        for (int a = 0; a < 3; a++)
        {
            var n = Vector3.Cross(axes[(a + 1) % 3], axes[(a + 2) % 3]);
            if (Vector3.Dot(n, axes[a]) < 0) n = -n;
            float len = n.Length();
            if (len < 1e-9f) return;
            n /= len;
            float half = 0.5f * Vector3.Dot(n, axes[a]);
            float kPlus = Vector3.Dot(n, centre) + half, kMinus = -Vector3.Dot(n, centre) + half;
            planes[2 * a] = new Vector4(n, kPlus);
            planes[2 * a + 1] = new Vector4(-n, kMinus);
            if (kPlus < 0 || kMinus < 0) inside = false;
        }
        if (inside) return;

        // Screen cells the box can reach: its corners' projections, or the whole screen when one lies behind the near plane.
        int x0 = 0, y0 = 0, x1 = Width, y1 = Height;
        float minU = float.MaxValue, maxU = float.MinValue, minV = float.MaxValue, maxV = float.MinValue;
        bool behind = false;
        for (int c = 0; c < 8; c++)
        {
            var p = centre + ((c & 1) - 0.5f) * axes[0] + (((c >> 1) & 1) - 0.5f) * axes[1] + (((c >> 2) & 1) - 0.5f) * axes[2];
            if (p.Z <= near) { behind = true; break; }
            var (u, v) = Project(p);
            minU = MathF.Min(minU, u); maxU = MathF.Max(maxU, u);
            minV = MathF.Min(minV, v); maxV = MathF.Max(maxV, v);
        }
        if (!behind)
        {
            x0 = Math.Max(0, (int)MathF.Floor(minU)); x1 = Math.Min(Width, (int)MathF.Ceiling(maxU));
            y0 = Math.Max(0, (int)MathF.Floor(minV)); y1 = Math.Min(Height, (int)MathF.Ceiling(maxV));
            if (x0 >= x1 || y0 >= y1) return;
        }

        // Where the ray through each corner of those cells enters the box beyond the near plane (slab by slab).
        for (int j = y0; j <= y1; j++)
        {
            float dy = (1f - 2f * j / Height) * tanV;
            for (int i = x0; i <= x1; i++)
            {
                float dx = (2f * i / Width - 1f) * tanH;
                float enter = near, exit = float.PositiveInfinity;
                for (int k = 0; k < 6; k++)
                {
                    var pl = planes[k];
                    float along = pl.X * dx + pl.Y * dy + pl.Z;
                    if (MathF.Abs(along) < 1e-9f)
                    {
                        if (pl.W < 0) { exit = float.NegativeInfinity; break; }
                        continue;
                    }
                    float t = pl.W / along;
                    if (along < 0) enter = MathF.Max(enter, t);
                    else exit = MathF.Min(exit, t);
                }
                corner[j * (Width + 1) + i] = enter <= exit ? enter : float.NaN;
            }
        }
        // A cell is covered when the rays through all four corners hit the box: what a box shows on screen is convex,
        // so the whole cell is then inside it. Its entry depth is greatest at a corner, and that depth is kept.
        bool any = false;
        for (int j = y0; j < y1; j++)
        {
            for (int i = x0; i < x1; i++)
            {
                int c = j * (Width + 1) + i;
                float d = MathF.Max(MathF.Max(corner[c], corner[c + 1]), MathF.Max(corner[c + Width + 1], corner[c + Width + 2]));
                // NaN (a corner that misses) fails every comparison, so it leaves the cell alone.
                if (!(d < depth[j * Width + i])) continue;
                if (float.IsNaN(corner[c]) || float.IsNaN(corner[c + 1]) || float.IsNaN(corner[c + Width + 1]) || float.IsNaN(corner[c + Width + 2])) continue;
                depth[j * Width + i] = d;
                any = true;
            }
        }
        if (any) Occluders++;
    }

    private (float U, float V) Project(Vector3 p) =>
        ((p.X / (p.Z * tanH) + 1f) * 0.5f * Width, (1f - p.Y / (p.Z * tanV)) * 0.5f * Height);

    /// <summary>Whether the axis-aligned box from <paramref name="min"/> to <paramref name="max"/> is certainly hidden.</summary>
    public bool Hides(Vector3 min, Vector3 max)
    {
        if (Occluders == 0) return false;
        float minU = float.MaxValue, maxU = float.MinValue, minV = float.MaxValue, maxV = float.MinValue, nearest = float.MaxValue;
        for (int c = 0; c < 8; c++)
        {
            var p = ToView(new Vector3((c & 1) == 0 ? min.X : max.X, (c & 2) == 0 ? min.Y : max.Y, (c & 4) == 0 ? min.Z : max.Z));
            if (p.Z <= near) return false;
            nearest = MathF.Min(nearest, p.Z);
            var (u, v) = Project(p);
            minU = MathF.Min(minU, u); maxU = MathF.Max(maxU, u);
            minV = MathF.Min(minV, v); maxV = MathF.Max(maxV, v);
        }
        int x0 = Math.Max(0, (int)MathF.Floor(minU)), x1 = Math.Min(Width, (int)MathF.Ceiling(maxU));
        int y0 = Math.Max(0, (int)MathF.Floor(minV)), y1 = Math.Min(Height, (int)MathF.Ceiling(maxV));
        if (x0 >= x1 || y0 >= y1) return false;
        for (int j = y0; j < y1; j++)
            for (int i = x0; i < x1; i++)
                if (!(depth[j * Width + i] < nearest)) return false;
        return true;
    }
}
