using System.Numerics;
using Raylib_cs;
using EngineTexture = CityBus.Engine.Texture;

namespace CityBus.Engine.Desktop;

/// <summary>
/// Draws the static batches of the scene: each chunk becomes a few merged meshes (one per texture, at most 65,535
/// vertices each) built on first sight and rebuilt when a member is hidden or shown. Chunks are culled as a whole and
/// drawn nearest first, so the depth test rejects what they hide before it is shaded; chunks standing wholly behind the
/// nearer buildings are not drawn at all (see <see cref="OcclusionBuffer"/>). Round shapes come in three levels of
/// detail by the chunk's distance. Main thread only.
/// </summary>
internal sealed unsafe class StaticBatchDrawer : IDisposable
{
    private const int MaxVertices = ushort.MaxValue;
    /// <summary>Box faces narrower than this (world units) are not merged.</summary>
    private const float ThinFace = 0.08f;

    private readonly struct Part(EngineTexture? texture, Mesh mesh)
    {
        public readonly EngineTexture? Texture = texture;
        public readonly Mesh Mesh = mesh;
    }

    // Rebuilt in place when its chunk changes, so a member hidden or shown in play allocates nothing.
    private sealed class Built(int parts)
    {
        /// <summary>Whether it holds meshes: false until the first build, and after the meshes are freed.</summary>
        public bool HasMeshes;
        public int Version;
        /// <summary>The quality level's detail range and round sides it was built for: others build it again.</summary>
        public StaticDetailRange Range;
        public RoundSides Sides;

        public bool BuiltFor(in StaticDetailRange range, RoundSides sides) => HasMeshes && Range == range && Sides == sides;
        public Part[] Parts = new Part[parts];
        public int PartCount;
        /// <summary>Shapes merged in: a coarsest chunk leaves its smallest out.</summary>
        public int Shapes;

        public ReadOnlySpan<Part> Current => Parts.AsSpan(0, PartCount);
    }

    private sealed class ChunkMeshes(int parts)
    {
        // Detailed, coarse and coarsest.
        public readonly Built[] ByDetail = [new Built(parts), new Built(parts), new Built(parts)];
    }

    // What the occlusion test needs of a chunk: its bounds, and its building bodies as occluders.
    private sealed class ChunkShape(int boxes)
    {
        public int Version = -1;
        public Vector3 Min, Max;
        // Room for every box of the chunk, so that refilling it after a member is hidden or shown allocates nothing.
        public readonly List<Matrix4x4> Occluders = new(boxes);
    }

    /// <summary>Boxes at least this thick every way (world units) are solid enough to hide what stands behind them.</summary>
    private const float OccluderThickness = 4f;
    /// <summary>Only chunks this near (their nearest point, world units) add occluders: far ones hide little and cost cells.</summary>
    private const float OccluderRange = 90f;

    /// <summary>
    /// Whether chunks hidden behind nearer buildings are skipped; on unless CITYBUS_NO_OCCLUSION=1 (for measuring
    /// what the test saves, and for checking the picture is the same without it).
    /// </summary>
    public static bool Occlusion { get; set; } = Environment.GetEnvironmentVariable("CITYBUS_NO_OCCLUSION") != "1";

    private readonly OcclusionBuffer occlusion = new();
    // Whether the buffer holds this frame's view (the test was on for the last cull).
    private bool occluding;
    private readonly Dictionary<StaticChunk, ChunkShape> shapes = new();

    private readonly SceneRenderer.UnitMeshes unit;
    private readonly Dictionary<StaticChunk, ChunkMeshes> cache = new();
    private readonly HashSet<StaticBatch> seen = new();
    private int registryVersion = -1;
    private (StaticChunk Chunk, float Distance)[] inView = new (StaticChunk, float)[64];
    // Scratch of the builds, kept from one to the next: chunks are built during play, as they come into sight.
    private readonly Builder builder;
    private readonly Dictionary<EngineTexture, List<int>> byTexture = new(ReferenceEqualityComparer.Instance);
    private readonly List<int> plain = new();
    private readonly Stack<List<int>> spareLists = new();
    private readonly List<Part> parts = new();
    private StaticBatch? sorting;
    private readonly Comparison<int> thinFirst;

    public StaticBatchDrawer(SceneRenderer.UnitMeshes unit)
    {
        this.unit = unit;
        builder = new Builder(unit.MaxVertexCount);
        thinFirst = (a, b) => Thin(sorting!.Shapes[b].Matrix).CompareTo(Thin(sorting!.Shapes[a].Matrix));
    }

    /// <summary>Chunks picked by the last <see cref="Cull"/>, and shapes drawn by the last <see cref="Draw"/>.</summary>
    public int ChunksDrawn { get; private set; }
    /// <summary>Chunks in view that the last <see cref="Cull"/> found hidden behind nearer buildings.</summary>
    public int ChunksHidden { get; private set; }
    public int ShapesDrawn { get; private set; }
    public int DrawCalls { get; private set; }
    public long Triangles { get; private set; }
    /// <summary>Merged chunk meshes built so far (first sight, a new level of detail, a member hidden or shown).</summary>
    public int Builds { get; private set; }

    /// <summary>Picks the chunks in view, nearest first and large ones last, and returns how many; <see cref="Draw"/> then draws them.</summary>
    public int Cull(RenderRegistry registry, in SceneRenderer.ViewVolume view)
    {
        if (registry.Version != registryVersion) Sweep(registry);
        int n = 0;
        // Indexed loops: the lists are read through interfaces, whose enumerators would be allocated every frame.
        var batches = registry.Batches;
        for (int b = 0; b < batches.Count; b++)
        {
            var chunks = batches[b].Chunks;
            for (int c = 0; c < chunks.Count; c++)
            {
                var chunk = chunks[c];
                if (chunk.Empty || !view.Contains(chunk.Center, chunk.Radius)) continue;
                if (n == inView.Length) Array.Resize(ref inView, n * 2);
                float distance = MathF.Max(0, Vector3.Distance(view.Position, chunk.Center) - chunk.Radius);
                inView[n++] = (chunk, chunk.IsLarge ? float.MaxValue : distance);
            }
        }
        // A cached comparison: sorting through a comparer object makes a delegate of it on every call.
        inView.AsSpan(0, n).Sort(NearestFirst);
        occluding = false;
        int shown = Occlusion ? DropHidden(n, view) : n;
        ChunksHidden = n - shown;
        ChunksDrawn = shown;
        return shown;
    }

    /// <summary>Fills the occlusion buffer from the nearest chunks' buildings and keeps the chunks it does not hide; returns how many.</summary>
    private int DropHidden(int n, in SceneRenderer.ViewVolume view)
    {
        occlusion.Begin(view);
        occluding = true;
        for (int i = 0; i < n && inView[i].Distance < OccluderRange; i++)
        {
            var boxes = ShapeOf(inView[i].Chunk).Occluders;
            for (int k = 0; k < boxes.Count; k++) occlusion.AddBox(boxes[k]);
        }
        if (occlusion.Occluders == 0) return n;
        int kept = 0;
        for (int i = 0; i < n; i++)
        {
            var chunk = inView[i].Chunk;
            // Ground and long streets lie under everything; a chunk's own buildings never hide the chunk.
            if (!chunk.IsLarge)
            {
                var shape = ShapeOf(chunk);
                if (occlusion.Hides(shape.Min, shape.Max)) continue;
            }
            inView[kept++] = inView[i];
        }
        for (int i = kept; i < n; i++) inView[i].Chunk = null!;
        return kept;
    }

    /// <summary>Whether the last <see cref="Cull"/>'s buildings certainly hide a shape (the unit cube under <paramref name="m"/>).</summary>
    public bool Hides(in Matrix4x4 m)
    {
        if (!occluding) return false;
        var (min, max) = UnitCubeBounds(m);
        return occlusion.Hides(min, max);
    }

    /// <summary>World bounds of the unit cube under <paramref name="m"/>, which every shape kind fits in.</summary>
    private static (Vector3 Min, Vector3 Max) UnitCubeBounds(in Matrix4x4 m)
    {
        var reach = 0.5f * (Vector3.Abs(new Vector3(m.M11, m.M12, m.M13)) + Vector3.Abs(new Vector3(m.M21, m.M22, m.M23)) + Vector3.Abs(new Vector3(m.M31, m.M32, m.M33)));
        return (m.Translation - reach, m.Translation + reach);
    }

    private ChunkShape ShapeOf(StaticChunk chunk)
    {
        if (!shapes.TryGetValue(chunk, out var s)) shapes.Add(chunk, s = new ChunkShape(BoxesOf(chunk)));
        if (s.Version == chunk.Version) return s;
        s.Version = chunk.Version;
        s.Occluders.Clear();
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        var batch = chunk.Batch;
        var members = chunk.Members;
        for (int m = 0; m < members.Count; m++)
        {
            int i = members[m];
            if (!batch.IsVisible(i)) continue;
            var shape = batch.Shapes[i];
            var x = shape.Matrix;
            var (lo, hi) = UnitCubeBounds(x);
            min = Vector3.Min(min, lo);
            max = Vector3.Max(max, hi);
            if (shape.Shape == ShapeKind.Box && shape.Color.a >= 0.999f && Thinnest(x) >= OccluderThickness) s.Occluders.Add(x);
        }
        s.Min = min;
        s.Max = max;
        return s;
    }

    /// <summary>
    /// Draws the chunks picked by the last <see cref="Cull"/>: plain meshes with <paramref name="plainShader"/>,
    /// pictured ones with <paramref name="texturedShader"/> (its frame uniforms already set).
    /// </summary>
    public void Draw(int count, TextureCache textures, uint plainShader, uint texturedShader, in StaticDetailRange range, RoundSides sides)
    {
        int calls = 0;
        long triangles = 0;
        int shapes = 0;
        uint shader = 0;
        int changes = 0;
        Rlgl.ActiveTextureSlot(0);
        for (int i = 0; i < count; i++)
        {
            var (chunk, distance) = inView[i];
            inView[i].Chunk = null!;
            var detail = StaticDetail.ForChunk(distance, chunk.IsLarge, range);
            var built = Get(chunk, detail, range, sides, ref changes);
            shapes += built.Shapes;
            foreach (var part in built.Current)
            {
                uint want = part.Texture is null ? plainShader : texturedShader;
                if (want != shader) Rlgl.EnableShader(shader = want);
                if (part.Texture is { } t)
                {
                    // A picture not loaded (yet) shows as its plain colour.
                    Rlgl.EnableTexture(textures.TryGet(t, out var gpu) ? gpu.Id : Rlgl.GetTextureIdDefault());
                }
                Rlgl.EnableVertexArray(part.Mesh.VaoId);
                Rlgl.DrawVertexArrayElements(0, part.Mesh.TriangleCount * 3, null);
                calls++;
                triangles += part.Mesh.TriangleCount;
            }
        }
        DrawCalls = calls;
        Triangles = triangles;
        ShapesDrawn = shapes;
    }

    /// <summary>
    /// Level changes beyond this many per frame wait: the chunk is drawn at a level it already has until a later
    /// frame builds the new one, so driving past many chunk edges at once does not stall a frame.
    /// </summary>
    private const int LevelChangesPerFrame = 1;

    private Built Get(StaticChunk chunk, ShapeDetail detail, in StaticDetailRange range, RoundSides sides, ref int changes)
    {
        // Every chunk has its entry from the time its batch was first seen (see Sweep).
        if (!cache.TryGetValue(chunk, out var entry)) cache.Add(chunk, entry = new ChunkMeshes(PartsBound(chunk).Parts));
        var slot = entry.ByDetail[(int)detail];
        if (slot.Version == chunk.Version && slot.BuiltFor(range, sides)) return slot;
        if (changes >= LevelChangesPerFrame && !slot.BuiltFor(range, sides))
        {
            // The nearest level already built and current stands in (a hidden or shown member is never put off).
            for (int d = 1; d < entry.ByDetail.Length; d++)
                if ((Current(entry, (int)detail - d, chunk.Version) ?? Current(entry, (int)detail + d, chunk.Version)) is { } other) return other;
        }
        if (!slot.BuiltFor(range, sides)) changes++;
        Unload(slot);
        Builds++;
        Build(chunk, detail, range, slot);
        slot.Sides = sides;
        return slot;
    }

    private static Built? Current(ChunkMeshes entry, int level, int version) =>
        level >= 0 && level < entry.ByDetail.Length && entry.ByDetail[level] is { HasMeshes: true } b && b.Version == version ? b : null;

    private void Build(StaticChunk chunk, ShapeDetail lod, in StaticDetailRange range, Built into)
    {
        var batch = chunk.Batch;
        var members = chunk.Members;
        for (int m = 0; m < members.Count; m++)
        {
            int i = members[m];
            if (!batch.IsVisible(i)) continue;
            var tex = batch.Shapes[i].Texture;
            if (tex is null) { plain.Add(i); continue; }
            if (!byTexture.TryGetValue(tex, out var list)) byTexture.Add(tex, list = spareLists.Count > 0 ? spareLists.Pop() : new List<int>());
            list.Add(i);
        }
        // Pictures (facades, signs) are mostly thin panels laid on plainer shapes: drawn first, they let the depth
        // test reject the faces they cover instead of shading those faces and then painting over them.
        int merged = 0;
        foreach (var (tex, list) in byTexture) merged += Merge(batch, tex, list, lod, range, parts);
        merged += Merge(batch, null, plain, lod, range, parts);
        foreach (var list in byTexture.Values) { list.Clear(); spareLists.Push(list); }
        byTexture.Clear();
        plain.Clear();
        // Only a chunk that outgrew its bound (it cannot: see PartsBound) would make a larger array here.
        if (into.Parts.Length < parts.Count) into.Parts = new Part[parts.Count];
        parts.CopyTo(into.Parts);
        into.HasMeshes = true;
        into.PartCount = parts.Count;
        into.Version = chunk.Version;
        into.Range = range;
        into.Shapes = merged;
        parts.Clear();
    }

    /// <summary>Merges the members into meshes added to <paramref name="parts"/>; returns how many shapes went in.</summary>
    private int Merge(StaticBatch batch, EngineTexture? texture, List<int> members, ShapeDetail detail, in StaticDetailRange range, List<Part> parts)
    {
        if (members.Count == 0) return 0;
        int merged = 0;
        // Within a mesh too: thin panels (painted lines, window bands) before what they lie on.
        sorting = batch;
        members.Sort(thinFirst);
        sorting = null;
        Span<SceneRenderer.ShapePart> pieces = stackalloc SceneRenderer.ShapePart[3];
        foreach (var i in members)
        {
            var s = batch.Shapes[i];
            var own = StaticDetail.ForShape(detail, s.Shape, s.Matrix, range);
            if (own == ShapeDetail.Skipped) continue;
            merged++;
            int n = SceneRenderer.Expand(s.Shape, s.Matrix, SceneRenderer.MeshOffset(own), pieces);
            for (int k = 0; k < n; k++)
            {
                var mesh = unit.Get(pieces[k].Slot);
                if (builder.Vertices + mesh.VertexCount > MaxVertices)
                {
                    parts.Add(new Part(texture, builder.Upload()));
                }
                builder.Append(mesh, pieces[k].Model, s, box: pieces[k].Slot == SceneRenderer.MeshSlot.Box);
            }
        }
        if (builder.Vertices > 0) parts.Add(new Part(texture, builder.Upload()));
        return merged;
    }

    private static bool Thin(in Matrix4x4 m) => Thinnest(m) < ThinFace;

    private static float Thinnest(in Matrix4x4 m) => MathF.Min(
        new Vector3(m.M11, m.M12, m.M13).Length(),
        MathF.Min(new Vector3(m.M21, m.M22, m.M23).Length(), new Vector3(m.M31, m.M32, m.M33).Length()));

    /// <summary>
    /// Accumulates transformed copies of unit meshes into one vertex and index list. The lists are native buffers
    /// made once at the size of the largest mesh and handed to the GPU upload as they are, so building a chunk in
    /// play allocates nothing.
    /// </summary>
    private sealed class Builder : IDisposable
    {
        private readonly Vector3* positions = Alloc<Vector3>(MaxVertices);
        private readonly Vector3* normals = Alloc<Vector3>(MaxVertices);
        private readonly Vector2* uvs = Alloc<Vector2>(MaxVertices);
        private readonly uint* colors = Alloc<uint>(MaxVertices);
        private readonly Vector4* emissive = Alloc<Vector4>(MaxVertices);
        private ushort* indices;
        private int indexCapacity;
        private int indexCount;

        // Where each vertex of the unit mesh went in the merged lists (-1: not used yet).
        private int[] remap;

        public Builder(int largestUnitMesh)
        {
            remap = new int[Math.Max(1, largestUnitMesh)];
            indexCapacity = 3 * MaxVertices;
            indices = Alloc<ushort>(indexCapacity);
        }

        public int Vertices { get; private set; }

        private static T* Alloc<T>(int count) where T : unmanaged => (T*)System.Runtime.InteropServices.NativeMemory.Alloc((nuint)count, (nuint)sizeof(T));

        private void AddIndex(ushort index)
        {
            if (indexCount == indexCapacity)
            {
                indexCapacity *= 2;
                indices = (ushort*)System.Runtime.InteropServices.NativeMemory.Realloc(indices, (nuint)(indexCapacity * sizeof(ushort)));
            }
            indices[indexCount++] = index;
        }

        /// <summary>
        /// Adds one unit mesh under <paramref name="model"/>. Faces of a box that are thinner than
        /// <see cref="ThinFace"/> across (the edges of a painted line, of a facade panel) are left out: they never show
        /// as more than a hairline and would cost as much as the faces that do show.
        /// </summary>
        public void Append(Mesh mesh, in Matrix4x4 model, in StaticShape shape, bool box)
        {
            var a0 = new Vector3(model.M11, model.M12, model.M13);
            var a1 = new Vector3(model.M21, model.M22, model.M23);
            var a2 = new Vector3(model.M31, model.M32, model.M33);
            var extent = new Vector3(a0.Length(), a1.Length(), a2.Length());
            // Normals go through the cofactor matrix (the inverse transpose up to scale), flipped when the matrix mirrors.
            var c0 = Vector3.Cross(a1, a2);
            var c1 = Vector3.Cross(a2, a0);
            var c2 = Vector3.Cross(a0, a1);
            float flip = Vector3.Dot(a0, c0) < 0 ? -1f : 1f;
            var c = shape.Color;
            uint rgba = Byte(c.r) | (uint)Byte(c.g) << 8 | (uint)Byte(c.b) << 16 | (uint)Byte(c.a) << 24;
            var e = new Vector4(shape.Emissive.r, shape.Emissive.g, shape.Emissive.b, 0);
            var pos = (Vector3*)mesh.Vertices;
            var nrm = (Vector3*)mesh.Normals;
            var uv = (Vector2*)mesh.TexCoords;

            // Made for the largest unit mesh when the drawer was; a quality level with rounder meshes grows it once.
            if (remap.Length < mesh.VertexCount) remap = new int[mesh.VertexCount];
            Array.Fill(remap, -1, 0, mesh.VertexCount);
            int count = mesh.TriangleCount * 3;
            for (int k = 0; k < count; k += 3)
            {
                int i0 = mesh.Indices != null ? mesh.Indices[k] : k;
                if (box && Thin(nrm[i0], extent)) continue;
                if (OnTheGround(mesh, k, model, c0, c1, c2, flip)) continue;
                for (int j = 0; j < 3; j++)
                {
                    int v = mesh.Indices != null ? mesh.Indices[k + j] : k + j;
                    if (remap[v] < 0)
                    {
                        int at = Vertices++;
                        remap[v] = at;
                        positions[at] = Vector3.Transform(pos[v], model);
                        var n = nrm[v];
                        var tn = (n.X * c0 + n.Y * c1 + n.Z * c2) * flip;
                        float len = tn.Length();
                        normals[at] = len > 1e-12f ? tn / len : Vector3.UnitY;
                        uvs[at] = uv[v] * shape.Tiling + shape.Offset;
                        colors[at] = rgba;
                        emissive[at] = e;
                    }
                    AddIndex((ushort)remap[v]);
                }
            }
        }

        /// <summary>
        /// Whether the triangle at <paramref name="k"/> faces straight down at ground level (the underside of a box or
        /// a post standing on the ground). It can only be seen from below the ground, where no camera goes: the
        /// rasteriser would cull it as a back face every frame, but only after paying for its vertices and setup.
        /// </summary>
        private static bool OnTheGround(Mesh mesh, int k, in Matrix4x4 model, Vector3 c0, Vector3 c1, Vector3 c2, float flip)
        {
            var pos = (Vector3*)mesh.Vertices;
            var nrm = (Vector3*)mesh.Normals;
            for (int j = 0; j < 3; j++)
            {
                int v = mesh.Indices != null ? mesh.Indices[k + j] : k + j;
                if (Vector3.Transform(pos[v], model).Y > GroundLevel) return false;
                var n = nrm[v];
                var tn = (n.X * c0 + n.Y * c1 + n.Z * c2) * flip;
                float length = tn.Length();
                if (length < 1e-12f || tn.Y > -0.99f * length) return false;
            }
            return true;
        }

        /// <summary>Height of the ground (world units, with a hair for shapes set on it): the ground is the plane y = 0.</summary>
        private const float GroundLevel = 0.02f;

        /// <summary>Whether the box face with unit normal <paramref name="n"/> is narrower than a hairline across.</summary>
        private static bool Thin(Vector3 n, Vector3 extent)
        {
            var a = Vector3.Abs(n);
            // The face spans the two axes it does not face along.
            var (u, v) = a.X > 0.5f ? (extent.Y, extent.Z) : a.Y > 0.5f ? (extent.X, extent.Z) : (extent.X, extent.Y);
            return MathF.Min(u, v) < ThinFace;
        }

        private static byte Byte(float x) => (byte)(Math.Clamp(x, 0f, 1f) * 255f + 0.5f);

        /// <summary>Sends the lists to the GPU as one mesh and empties them for the next; the mesh keeps no CPU copy.</summary>
        public Mesh Upload()
        {
            var mesh = new Mesh
            {
                VertexCount = Vertices,
                TriangleCount = indexCount / 3,
                Vertices = (float*)positions,
                Normals = (float*)normals,
                TexCoords = (float*)uvs,
                Colors = (byte*)colors,
                Tangents = (float*)emissive,
                Indices = indices,
            };
            Raylib.UploadMesh(ref mesh, false);
            // The buffers stay the builder's: the mesh must not free them when it is unloaded.
            mesh.Vertices = null; mesh.Normals = null; mesh.TexCoords = null; mesh.Colors = null; mesh.Tangents = null; mesh.Indices = null;
            Vertices = 0;
            indexCount = 0;
            return mesh;
        }

        public void Dispose()
        {
            System.Runtime.InteropServices.NativeMemory.Free(positions);
            System.Runtime.InteropServices.NativeMemory.Free(normals);
            System.Runtime.InteropServices.NativeMemory.Free(uvs);
            System.Runtime.InteropServices.NativeMemory.Free(colors);
            System.Runtime.InteropServices.NativeMemory.Free(emissive);
            System.Runtime.InteropServices.NativeMemory.Free(indices);
            indices = null;
        }
    }

    // When the set of batches changes (a scene loaded or unloaded), the meshes of batches that are gone are freed and
    // every chunk of a new batch gets its entries, sized for what it can hold: building a chunk as it comes into
    // sight then allocates nothing. Renderers coming and going in play change the registry too, but not its batches.
    private void Sweep(RenderRegistry registry)
    {
        registryVersion = registry.Version;
        var batches = registry.Batches;
        bool same = batches.Count == seen.Count;
        for (int b = 0; same && b < batches.Count; b++) same = seen.Contains(batches[b]);
        if (same) return;
        seen.Clear();
        int chunks = 0, mostMembers = 0, mostTextures = 0, mostParts = 0;
        for (int b = 0; b < batches.Count; b++)
        {
            seen.Add(batches[b]);
            chunks += batches[b].Chunks.Count;
        }
        List<StaticChunk>? gone = null;
        foreach (var chunk in cache.Keys)
            if (!seen.Contains(chunk.Batch)) (gone ??= new()).Add(chunk);
        foreach (var chunk in shapes.Keys)
            if (!seen.Contains(chunk.Batch)) (gone ??= new()).Add(chunk);
        if (gone is not null)
            foreach (var chunk in gone)
            {
                shapes.Remove(chunk);
                if (cache.Remove(chunk, out var entry)) Unload(entry);
            }
        for (int b = 0; b < batches.Count; b++)
        {
            var list = batches[b].Chunks;
            for (int c = 0; c < list.Count; c++)
            {
                var chunk = list[c];
                var (bound, textures) = PartsBound(chunk);
                if (!cache.ContainsKey(chunk)) cache.Add(chunk, new ChunkMeshes(bound));
                if (!shapes.ContainsKey(chunk)) shapes.Add(chunk, new ChunkShape(BoxesOf(chunk)));
                mostMembers = Math.Max(mostMembers, chunk.Members.Count);
                mostTextures = Math.Max(mostTextures, textures);
                mostParts = Math.Max(mostParts, bound);
            }
        }
        if (inView.Length < chunks) Array.Resize(ref inView, chunks);
        // The builds' scratch, large enough for the largest chunk.
        plain.EnsureCapacity(mostMembers);
        parts.EnsureCapacity(mostParts);
        byTexture.EnsureCapacity(mostTextures);
        foreach (var spare in spareLists) spare.EnsureCapacity(mostMembers);
        while (spareLists.Count < mostTextures) spareLists.Push(new List<int>(mostMembers));
    }

    /// <summary>
    /// The most meshes a chunk can merge into, at any level of detail and whichever members are hidden: one a picture
    /// and one for the plain shapes, plus the splits at <see cref="MaxVertices"/>. A mesh is split only when the next
    /// shape does not fit, so any two meshes in a row hold more than <see cref="MaxVertices"/> between them, and a
    /// group of V vertices takes at most 1 + 2V / <see cref="MaxVertices"/> meshes.
    /// </summary>
    private (int Parts, int Textures) PartsBound(StaticChunk chunk)
    {
        var batch = chunk.Batch;
        var members = chunk.Members;
        var textures = new HashSet<EngineTexture>(ReferenceEqualityComparer.Instance);
        long vertices = 0;
        Span<SceneRenderer.ShapePart> pieces = stackalloc SceneRenderer.ShapePart[3];
        for (int m = 0; m < members.Count; m++)
        {
            var s = batch.Shapes[members[m]];
            if (s.Texture is { } t) textures.Add(t);
            int most = 0;
            foreach (var level in Levels)
            {
                int n = SceneRenderer.Expand(s.Shape, s.Matrix, SceneRenderer.MeshOffset(level), pieces);
                int count = 0;
                for (int k = 0; k < n; k++) count += unit.Get(pieces[k].Slot).VertexCount;
                most = Math.Max(most, count);
            }
            vertices += most;
        }
        return (textures.Count + 1 + (int)(2 * vertices / MaxVertices), textures.Count);
    }

    private static readonly ShapeDetail[] Levels = [ShapeDetail.Detailed, ShapeDetail.Coarse, ShapeDetail.Coarsest];

    /// <summary>Boxes among the chunk's members: the most occluders it can have.</summary>
    private static int BoxesOf(StaticChunk chunk)
    {
        int boxes = 0;
        var members = chunk.Members;
        for (int m = 0; m < members.Count; m++)
            if (chunk.Batch.Shapes[members[m]].Shape == ShapeKind.Box) boxes++;
        return boxes;
    }

    private static void Unload(Built built)
    {
        foreach (var p in built.Current) Raylib.UnloadMesh(p.Mesh);
        built.Parts.AsSpan(0, built.PartCount).Clear();
        built.PartCount = 0;
        built.HasMeshes = false;
    }

    private static void Unload(ChunkMeshes entry)
    {
        foreach (var b in entry.ByDetail) Unload(b);
    }

    public void Dispose()
    {
        foreach (var entry in cache.Values) Unload(entry);
        cache.Clear();
        builder.Dispose();
    }

    private static readonly Comparison<(StaticChunk Chunk, float Distance)> NearestFirst = static (a, b) => a.Distance.CompareTo(b.Distance);
}
