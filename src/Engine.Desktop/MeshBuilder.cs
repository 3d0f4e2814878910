using System.Numerics;
using Raylib_cs;

namespace CityBus.Engine.Desktop;

/// <summary>
/// Indexed round meshes (raylib's generated ones repeat every vertex per triangle, which a software renderer pays
/// for three times over). All fit the unit cube: diameter 1; cylinder and cone 1 tall centred on the origin;
/// the hemisphere's flat side on y = 0. Triangles wind so that their normal points outward.
/// </summary>
internal static class MeshBuilder
{
    /// <summary>
    /// Positions, Normals and Uvs run in parallel, one entry per vertex; Indices holds three
    /// entries per triangle.
    /// </summary>
    private sealed class Parts
    {
        public readonly List<Vector3> Positions = new();
        public readonly List<Vector3> Normals = new();
        public readonly List<Vector2> Uvs = new();
        public readonly List<int> Indices = new();

        /// <summary>
        /// Returns the index to use in Triangle. The normal may have any length except zero, which
        /// cannot be normalised.
        /// </summary>
        public int Vertex(Vector3 p, Vector3 n, Vector2 uv)
        {
            Positions.Add(p);
            Normals.Add(Vector3.Normalize(n));
            Uvs.Add(uv);
            return Positions.Count - 1;
        }

        public void Triangle(int a, int b, int c)
        {
            // Wind outward, whichever order the caller gave.
            var face = Vector3.Cross(Positions[b] - Positions[a], Positions[c] - Positions[a]);
            // A negative dot product means the face points against its vertex normals, so two
            // corners swap. For (0,0,0), (1,0,0), (0,0,1) with normals up, the cross product is
            // (0,-1,0) and the dot is -3: swapped.
            if (Vector3.Dot(face, Normals[a] + Normals[b] + Normals[c]) < 0) (b, c) = (c, b);
            Indices.Add(a); Indices.Add(b); Indices.Add(c);
        }

        /// <summary>
        /// Corners must follow the outline in either direction, since the split runs along a to c.
        /// </summary>
        public void Quad(int a, int b, int c, int d)
        {
            Triangle(a, b, c);
            Triangle(a, c, d);
        }
    }

    private static Vector3 Around(float angle, float radius, float y) => new(MathF.Cos(angle) * radius, y, MathF.Sin(angle) * radius);

    /// <summary>A latitude band from <paramref name="fromDeg"/> to <paramref name="toDeg"/> (90 = north pole) of a sphere of radius 0.5.</summary>
    private static void Band(Parts m, int rings, int slices, float fromDeg, float toDeg)
    {
        int first = m.Positions.Count;
        for (int r = 0; r <= rings; r++)
        {
            float lat = (toDeg + (fromDeg - toDeg) * r / rings) * MathUtil.Deg2Rad;
            for (int s = 0; s <= slices; s++)
            {
                float lon = 2 * MathF.PI * s / slices;
                var n = new Vector3(MathF.Cos(lat) * MathF.Cos(lon), MathF.Sin(lat), MathF.Cos(lat) * MathF.Sin(lon));
                m.Vertex(n * 0.5f, n, new Vector2((float)s / slices, 0.5f - MathF.Sin(lat) * 0.5f));
            }
        }
        for (int r = 0; r < rings; r++)
        {
            // A ring at a pole is one point: the quads that touch it are triangles (the other half would have no area).
            bool fromPole = MathF.Abs(toDeg + (fromDeg - toDeg) * r / rings) >= 90f;
            bool toPole = MathF.Abs(toDeg + (fromDeg - toDeg) * (r + 1) / rings) >= 90f;
            for (int s = 0; s < slices; s++)
            {
                int a = first + r * (slices + 1) + s, b = a + slices + 1;
                if (fromPole) m.Triangle(a, b + 1, b);
                else if (toPole) m.Triangle(a, a + 1, b + 1);
                else m.Quad(a, a + 1, b + 1, b);
            }
        }
    }

    /// <summary>
    /// A flat round face: a fan from one rim vertex, so n sides take n − 2 triangles (a centre vertex would take n).
    /// The face is flat and its normal the same everywhere, so it looks the same either way.
    /// </summary>
    private static void Disc(Parts m, int slices, float y, Vector3 normal)
    {
        int first = m.Positions.Count;
        for (int s = 0; s < slices; s++)
        {
            float a = 2 * MathF.PI * s / slices;
            m.Vertex(Around(a, 0.5f, y), normal, new Vector2(0.5f + MathF.Cos(a) * 0.5f, 0.5f + MathF.Sin(a) * 0.5f));
        }
        for (int s = 1; s + 1 < slices; s++) m.Triangle(first, first + s, first + s + 1);
    }

    public static Mesh Sphere(int rings, int slices)
    {
        var m = new Parts();
        Band(m, rings, slices, -90, 90);
        return Upload(m);
    }

    public static Mesh Hemisphere(int rings, int slices)
    {
        var m = new Parts();
        Band(m, rings, slices, 0, 90);
        // Closes the open bottom of the dome, facing down.
        Disc(m, slices, 0, -Vector3.UnitY);
        return Upload(m);
    }

    public static Mesh Cylinder(int slices)
    {
        var m = new Parts();
        int first = m.Positions.Count;
        for (int s = 0; s <= slices; s++)
        {
            float a = 2 * MathF.PI * s / slices;
            var n = Around(a, 1, 0);
            // Vertices alternate top, bottom, so column s starts at first + 2 * s.
            m.Vertex(Around(a, 0.5f, 0.5f), n, new Vector2((float)s / slices, 0));
            m.Vertex(Around(a, 0.5f, -0.5f), n, new Vector2((float)s / slices, 1));
        }
        for (int s = 0; s < slices; s++)
        {
            int a = first + 2 * s;
            // Goes round the outline: top, next top, next bottom, bottom.
            m.Quad(a, a + 2, a + 3, a + 1);
        }
        Disc(m, slices, 0.5f, Vector3.UnitY);
        Disc(m, slices, -0.5f, -Vector3.UnitY);
        return Upload(m);
    }

    public static Mesh Cone(int slices)
    {
        var m = new Parts();
        for (int s = 0; s < slices; s++)
        {
            float a0 = 2 * MathF.PI * s / slices, a1 = 2 * MathF.PI * (s + 1) / slices, mid = (a0 + a1) * 0.5f;
            // Side normals lean up by the slope (radius 0.5 over height 1).
            int b0 = m.Vertex(Around(a0, 0.5f, -0.5f), Around(a0, 1, 0.5f), new Vector2((float)s / slices, 1));
            int b1 = m.Vertex(Around(a1, 0.5f, -0.5f), Around(a1, 1, 0.5f), new Vector2((float)(s + 1) / slices, 1));
            // Each slice has its own tip, because one shared vertex could carry only one normal.
            // It faces the middle of the slice: with 4 slices the first tip's normal points
            // towards 45 degrees.
            int tip = m.Vertex(new Vector3(0, 0.5f, 0), Around(mid, 1, 0.5f), new Vector2((s + 0.5f) / slices, 0));
            m.Triangle(b0, b1, tip);
        }
        Disc(m, slices, -0.5f, -Vector3.UnitY);
        return Upload(m);
    }

    private static unsafe Mesh Upload(Parts p)
    {
        // These counts set the size of the arrays allocated below.
        var mesh = new Mesh(p.Positions.Count, p.Indices.Count / 3);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        mesh.AllocIndices();
        var pos = mesh.VerticesAs<Vector3>();
        var nrm = mesh.NormalsAs<Vector3>();
        var uv = mesh.TexCoordsAs<Vector2>();
        var idx = mesh.IndicesAs<ushort>();
        for (int i = 0; i < p.Positions.Count; i++)
        {
            pos[i] = p.Positions[i];
            nrm[i] = p.Normals[i];
            uv[i] = p.Uvs[i];
        }
        // Indices are 16 bits wide; checked makes a vertex number above 65535 throw instead of
        // wrapping round to a wrong vertex.
        for (int i = 0; i < p.Indices.Count; i++) idx[i] = checked((ushort)p.Indices[i]);
        // False asks for static buffers, as the vertices do not change after upload.
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }
}
