using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using EngineColor = CityBus.Engine.Color;
using RlColor = Raylib_cs.Color;

namespace CityBus.Engine.Desktop;
/// <summary>
/// Draws the sky and every visible <see cref="MeshRenderer"/> from <see cref="Camera.main"/> with one lit shader
/// (in a plain and a textured version, each without the spot and point lights' code while none is on). Separate shapes are culled by distance and view, then drawn instanced: one
/// draw call per mesh and texture, nearest first within each. Solid ones go first, then the static batches chunk by
/// chunk, nearest first (see <see cref="StaticBatchDrawer"/>), then the sky behind it all, then see-through shapes.
/// Engine space is +X right, +Y up, +Z forward; the view mirrors Z into OpenGL's right-handed eye space, which turns
/// triangle winding around, so front-face culling is used while the scene is drawn. Main thread only.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    // The round shapes come in a detailed and a coarse version; shapes small on screen take the coarse one.
    // Merged static scenery far away takes a third, coarsest version.
    internal enum MeshSlot
    {
        Box, Plane, Cylinder, Sphere, Cone, Hemisphere, CylinderLow, SphereLow, ConeLow, HemisphereLow,
        CylinderFar, SphereFar, ConeFar, HemisphereFar, Count,
    }

    internal const int LowDetail = MeshSlot.CylinderLow - MeshSlot.Cylinder;
    internal const int FarDetail = MeshSlot.CylinderFar - MeshSlot.Cylinder;

    /// <summary>What <see cref="Expand"/> adds to the round meshes for a level of detail.</summary>
    internal static int MeshOffset(ShapeDetail level) => level switch { ShapeDetail.Detailed => 0, ShapeDetail.Coarse => LowDetail, _ => FarDetail };

    /// <summary>One unit mesh placed in the world: a shape is one or (a capsule) three of these.</summary>
    internal readonly record struct ShapePart(MeshSlot Slot, Matrix4x4 Model);

    /// <summary>The unit meshes, with their CPU copies, for code that merges them.</summary>
    internal sealed class UnitMeshes(Mesh[] meshes)
    {
        public Mesh Get(MeshSlot slot) => meshes[(int)slot];

        /// <summary>Vertices of the largest unit mesh.</summary>
        public int MaxVertexCount
        {
            get
            {
                int most = 0;
                foreach (var m in meshes) most = Math.Max(most, m.VertexCount);
                return most;
            }
        }
    }

    /// <summary>What the camera sees this frame: a view pyramid cut at the near plane and the draw distance.</summary>
    internal readonly struct ViewVolume(Vector3 position, Vector3 forward, Vector3 right, Vector3 up, float tanH, float tanV, float near, float far)
    {
        public readonly Vector3 Position = position, Forward = forward, Right = right, Up = up;
        private readonly float tanH = tanH, tanV = tanV, invH = 1f / MathF.Sqrt(1 + tanH * tanH), invV = 1f / MathF.Sqrt(1 + tanV * tanV);
        public readonly float Near = near, Far = far;
        /// <summary>Tangents of half the view's width and height angles.</summary>
        public float TanH => tanH;
        public float TanV => tanV;

        /// <summary>Distance along the view of a point.</summary>
        public float Depth(Vector3 p) => Vector3.Dot(p - Position, Forward);

        /// <summary>Whether a sphere reaches into the view.</summary>
        public bool Contains(Vector3 centre, float radius)
        {
            var d = centre - Position;
            float z = Vector3.Dot(d, Forward);
            float x = Vector3.Dot(d, Right);
            float y = Vector3.Dot(d, Up);
            return !(z + radius < Near || z - radius > Far
                || (MathF.Abs(x) - z * tanH) * invH > radius
                || (MathF.Abs(y) - z * tanV) * invV > radius);
        }
    }

    /// <summary>What the shader reads per shape; the layout matches the instance attributes.</summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct Instance
    {
        public Matrix4x4 Model; // row-vector layout, read by GLSL as the columns of a column-vector mat4
        public Vector4 Color;
        public Vector4 Emissive;
        public Vector4 Uv;
    }

    private const int GlFloat = 0x1406;

    private readonly Mesh[] meshes = new Mesh[(int)MeshSlot.Count];
    /// <summary>A compiled scene shader and where its uniforms are.</summary>
    private sealed class Program
    {
        public readonly Shader Shader;
        public readonly int ViewProjection, LightDir, LightColor, Ambient, FogColor, FogRange, Texture;
        public readonly int LocalCount, LocalPos, LocalDir, LocalColor;

        public Program(string vertex, string fragment)
        {
            Shader = Raylib.LoadShaderFromMemory(vertex, fragment);
            if (!Raylib.IsShaderValid(Shader) || Shader.Id == Rlgl.GetShaderIdDefault())
                throw new InvalidOperationException("The scene shader did not compile (OpenGL 3.3 is needed)");
            ViewProjection = Raylib.GetShaderLocation(Shader, "viewProjection");
            LightDir = Raylib.GetShaderLocation(Shader, "lightDir");
            LightColor = Raylib.GetShaderLocation(Shader, "lightColor");
            Ambient = Raylib.GetShaderLocation(Shader, "ambient");
            FogColor = Raylib.GetShaderLocation(Shader, "fogColor");
            FogRange = Raylib.GetShaderLocation(Shader, "fogRange");
            Texture = Raylib.GetShaderLocation(Shader, "texture0");
            LocalCount = Raylib.GetShaderLocation(Shader, "localCount");
            LocalPos = Raylib.GetShaderLocation(Shader, "localPos");
            LocalDir = Raylib.GetShaderLocation(Shader, "localDir");
            LocalColor = Raylib.GetShaderLocation(Shader, "localColor");
        }
    }

    /// <summary>
    /// The scene's programs in one version: for separate (instanced) and merged shapes, each plain and textured (most
    /// pixels are of plain shapes and need no texture read).
    /// </summary>
    private sealed class ProgramSet
    {
        public readonly Program Instanced, InstancedTextured, Merged, MergedTextured;
        public readonly Program[] All;

        public ProgramSet(bool localLights)
        {
            Instanced = new Program(LitShader.Vertex, LitShader.Fragment(textured: false, localLights));
            InstancedTextured = new Program(LitShader.Vertex, LitShader.Fragment(textured: true, localLights));
            Merged = new Program(LitShader.StaticVertex, LitShader.Fragment(textured: false, localLights));
            MergedTextured = new Program(LitShader.StaticVertex, LitShader.Fragment(textured: true, localLights));
            All = new[] { Instanced, InstancedTextured, Merged, MergedTextured };
        }
    }

    // Lit by the sun alone, and with the spot and point lights too. The second is made when a frame first has such a
    // light on: a level by day never needs it, and a level at night has its lamps on from its first frame.
    private readonly ProgramSet sunOnly;
    private ProgramSet? withLocalLights;
    private ProgramSet programs;
    private Program? bound;
    private readonly StaticBatchDrawer statics;
    private readonly uint whiteTexture;
    private MeshRenderer[] visible = new MeshRenderer[1024];
    // Mesh level (0, LowDetail or FarDetail) of each visible shape.
    private int[] detail = new int[1024];
    // Instances in culling order, their sort keys (mesh and texture), and the sorted copy sent to the GPU.
    private Instance[] instances = new Instance[2048];
    private long[] keys = new long[2048];
    private int[] order = new int[2048];
    private Instance[] sorted = new Instance[2048];
    private int instanceCount;
    private uint instanceBuffer;
    private int instanceBufferCapacity;
    private static readonly Matrix4x4 QuadLocal = Matrix4x4.CreateRotationX(-MathF.PI / 2);
    private static readonly Matrix4x4 FlipCap = Matrix4x4.CreateRotationX(MathF.PI);

    public SceneRenderer()
    {
        meshes[(int)MeshSlot.Box] = Raylib.GenMeshCube(1, 1, 1);
        meshes[(int)MeshSlot.Plane] = Raylib.GenMeshPlane(1, 1, 1, 1);
        // Sixteen sides at the top quality: with light worked out per vertex a tree's crown reads as round, at two
        // thirds of the triangles of twenty.
        UseRoundSides(RoundSides.Finest);
        FaceUvs(ref meshes[(int)MeshSlot.Box]);
        FaceUvs(ref meshes[(int)MeshSlot.Plane]);

        programs = sunOnly = new ProgramSet(localLights: false);
        statics = new StaticBatchDrawer(new UnitMeshes(meshes));
        whiteTexture = Rlgl.GetTextureIdDefault();
        EnsureInstanceBuffer(1024);
    }

    // The round meshes made so far, by sides: cylinder, sphere, cone and hemisphere.
    private readonly Dictionary<int, Mesh[]> roundMeshes = new();
    private RoundSides roundSides;

    /// <summary>Puts the round meshes of <paramref name="sides"/> in the round slots (made on first use, then kept).</summary>
    private void UseRoundSides(RoundSides sides)
    {
        if (sides == roundSides) return;
        roundSides = sides;
        Place(MeshSlot.Cylinder, sides.Detailed);
        Place(MeshSlot.CylinderLow, sides.Coarse);
        Place(MeshSlot.CylinderFar, sides.Coarsest);

        void Place(MeshSlot first, int n)
        {
            n = Math.Clamp(n, 3, 64);
            if (!roundMeshes.TryGetValue(n, out var set))
            {
                // Half as many rings as sides, two more to keep the finer ones round top and bottom.
                int rings = n >= 8 ? n / 2 + 2 : Math.Max(2, n - 2);
                roundMeshes.Add(n, set = [MeshBuilder.Cylinder(n), MeshBuilder.Sphere(rings, n), MeshBuilder.Cone(n), MeshBuilder.Hemisphere((rings + 1) / 2, n)]);
            }
            for (int k = 0; k < set.Length; k++) meshes[(int)first + k] = set[k];
        }
    }

    /// <summary>
    /// Re-maps a flat-faced mesh's texture coordinates for our axes: seen from outside, each face shows the picture
    /// upright (top at +Y, or at +Z on faces that look up or down) and unmirrored (+X, or the viewer's right, to the right).
    /// </summary>
    private static void FaceUvs(ref Mesh mesh)
    {
        var pos = new Span<Vector3>(mesh.Vertices, mesh.VertexCount);
        var nrm = new Span<Vector3>(mesh.Normals, mesh.VertexCount);
        var uv = new Span<Vector2>(mesh.TexCoords, mesh.VertexCount);
        for (int i = 0; i < mesh.VertexCount; i++)
        {
            var n = nrm[i];
            var up = MathF.Abs(n.Y) > 0.5f ? new Vector3(0, 0, MathF.Sign(n.Y)) : Vector3.UnitY;
            var right = Vector3.Cross(up, -n);
            uv[i] = new Vector2(Vector3.Dot(pos[i], right) + 0.5f, 0.5f - Vector3.Dot(pos[i], up));
        }
        Raylib.UpdateMeshBuffer(mesh, 1, mesh.TexCoords, mesh.VertexCount * sizeof(Vector2), 0);
    }

    /// <summary>Shapes drawn in the last frame (after culling), static batches included.</summary>
    public int DrawnCount { get; private set; }
    /// <summary>Separate shapes skipped by distance and view culling, or hidden behind the buildings, in the last frame.</summary>
    public int CulledCount { get; private set; }
    /// <summary>Draw calls of the last frame's scene: one per mesh and texture in view, and per merged static mesh.</summary>
    public int BatchCount { get; private set; }
    /// <summary>Triangles sent to the rasteriser in the last frame's scene.</summary>
    public long TrianglesSubmitted { get; private set; }
    /// <summary>Merged static chunk meshes built so far.</summary>
    public int ChunkBuilds => statics.Builds;

    /// <summary>
    /// Draws the frame into the current target of <paramref name="width"/> × <paramref name="height"/> pixels.
    /// Nothing beyond <paramref name="drawDistance"/> is drawn; the fog closes in before it so nothing pops. Static
    /// scenery gets coarser with distance as <paramref name="staticDetail"/> says (the finest range when not given),
    /// and round shapes have the sides <paramref name="roundSides"/> gives (the finest when not given).
    /// </summary>
    public void Draw(Runtime runtime, TextureCache textures, int width, int height, float drawDistance = float.PositiveInfinity, StaticDetailRange? staticDetail = null, RoundSides? roundSides = null)
    {
        UseRoundSides(roundSides ?? RoundSides.Finest);
        var settings = RenderSettings.For(runtime);
        var cam = Camera.MainOf(runtime);
        if (cam is null)
        {
            Raylib.ClearBackground(ToRl(EngineColor.black));
            DrawnCount = CulledCount = BatchCount = 0;
            TrianglesSubmitted = 0;
            return;
        }
        Raylib.ClearBackground(ToRl(cam.backgroundColor));

        var camT = cam.transform;
        var camPos = camT.position;
        var camRot = camT.rotation;
        var fwd = Vector3.Transform(Vector3.UnitZ, camRot);
        var right = Vector3.Transform(Vector3.UnitX, camRot);
        var up = Vector3.Transform(Vector3.UnitY, camRot);
        float aspect = (float)width / Math.Max(1, height);
        float tanV = MathF.Tan(Math.Clamp(cam.fieldOfView, 1f, 179f) * 0.5f * MathUtil.Deg2Rad);
        float tanH = tanV * aspect;
        float near = Math.Max(0.01f, cam.nearClipPlane);
        float far = Math.Max(near + 0.01f, cam.farClipPlane);

        bool sky = cam.clearFlags == CameraClearFlags.Skybox;

        far = Math.Max(near + 0.01f, Math.Min(far, drawDistance));
        bool fog = settings.fog && settings.fogEndDistance > settings.fogStartDistance;
        float fogEnd = Math.Min(settings.fogEndDistance, far);
        float fogStart = Math.Min(settings.fogStartDistance, fogEnd * 0.6f);
        float cullDistance = fog ? fogEnd : far;
        var registry = RenderRegistry.For(runtime);
        var view = new ViewVolume(camPos, fwd, right, up, tanH, tanV, near, cullDistance);
        // Static chunks first: their culling fills the occlusion buffer that separate shapes are then tested against.
        int chunks = OneByOne ? 0 : statics.Cull(registry, view);
        int count = Cull(registry.renderers, view, height * 0.5f / tanV, occlude: !OneByOne);
        BuildInstances(count, textures, view, OneByOne ? registry : null);
        DrawnCount = count + (OneByOne ? staticShapesAdded : 0);
        TrianglesSubmitted = 0;
        if (instanceCount == 0 && chunks == 0)
        {
            if (sky) DrawSky(settings, fwd, tanV, width, height, SkyDepth.Front);
            BatchCount = 0;
            return;
        }

        // Column-vector (OpenGL) matrices, which is the layout raylib reads from Matrix4x4. The view maps
        // engine space (+Z forward) to eye space (-Z forward): a mirror, hence front-face culling below.
        float f = 1f / tanV;
        var projection = new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (near - far), 2 * far * near / (near - far),
            0, 0, -1, 0);
        var eye = Matrix4x4.CreateTranslation(-camPos) * Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(camRot)) * Matrix4x4.CreateScale(1, 1, -1);
        var viewProjection = projection * Matrix4x4.Transpose(eye);

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(0);

        GatherLocalLights(runtime, camPos);
        programs = localCount == 0 ? sunOnly : withLocalLights ??= new ProgramSet(localLights: true);
        foreach (var program in programs.All)
        {
            Rlgl.EnableShader(program.Shader.Id);
            SetFrameUniforms(program, runtime, settings, fog, fogStart, fogEnd);
            Rlgl.SetUniformMatrix(program.ViewProjection, viewProjection);
        }
        bound = null;

        // Separate solid shapes first (the bus and the cars round it are the nearest, largest things on screen),
        // then static scenery nearest chunk first, then the sky into what is left, then see-through shapes.
        int batches = 0;
        int next = 0;
        if (instanceCount > 0)
        {
            EnsureInstanceBuffer(instanceCount);
            fixed (Instance* p = sorted) Rlgl.UpdateVertexBuffer(instanceBuffer, p, instanceCount * sizeof(Instance), 0);
            next = DrawInstances(0, seeThrough: false, ref batches);
        }
        if (chunks > 0)
        {
            statics.Draw(chunks, textures, programs.Merged.Shader.Id, programs.MergedTextured.Shader.Id, staticDetail ?? StaticDetailRange.Finest, roundSides ?? RoundSides.Finest);
            batches += statics.DrawCalls;
            TrianglesSubmitted += statics.Triangles;
            DrawnCount += statics.ShapesDrawn;
            bound = null;
        }
        if (sky) DrawSky(settings, fwd, tanV, width, height, SkyDepth.Behind);
        bound = null;
        DrawInstances(next, seeThrough: true, ref batches);
        BatchCount = batches;

        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
        Rlgl.SetCullFace(1);
        Rlgl.DisableDepthTest();
    }

    /// <summary>Draws the sorted instances from <paramref name="start"/> up to the first see-through one (or all the rest); returns where it stopped.</summary>
    private int DrawInstances(int start, bool seeThrough, ref int batches)
    {
        while (start < instanceCount)
        {
            long batch = keys[start] >> DepthBits;
            if (!seeThrough && (batch & SeeThroughBit) != 0) break;
            int end = start + 1;
            while (!OneByOne && end < instanceCount && keys[end] >> DepthBits == batch) end++;
            DrawBatch((MeshSlot)((batch >> 32) & 0xFF), (uint)(batch & 0xFFFFFFFF), start, end - start);
            batches++;
            start = end;
        }
        return start;
    }

    private void DrawBatch(MeshSlot slot, uint texture, int first, int count)
    {
        var mesh = meshes[(int)slot];
        var program = texture == whiteTexture ? programs.Instanced : programs.InstancedTextured;
        if (program != bound)
        {
            Rlgl.EnableShader(program.Shader.Id);
            bound = program;
        }
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(texture);
        Rlgl.EnableVertexArray(mesh.VaoId);
        Rlgl.EnableVertexBuffer(instanceBuffer);
        int stride = sizeof(Instance);
        int baseOffset = first * stride;
        for (uint k = 0; k < 4; k++) Attribute(LitShader.InstanceModel + k, stride, baseOffset + (int)k * 16);
        Attribute(LitShader.InstanceColor, stride, baseOffset + 64);
        Attribute(LitShader.InstanceEmissive, stride, baseOffset + 80);
        Attribute(LitShader.InstanceUv, stride, baseOffset + 96);
        TrianglesSubmitted += (long)mesh.TriangleCount * count;
        if (mesh.Indices != null) Rlgl.DrawVertexArrayElementsInstanced(0, mesh.TriangleCount * 3, null, count);
        else Rlgl.DrawVertexArrayInstanced(0, mesh.VertexCount, count);
    }

    private static void Attribute(uint location, int stride, int offset)
    {
        Rlgl.SetVertexAttribute(location, 4, GlFloat, false, stride, offset);
        Rlgl.EnableVertexAttribute(location);
        Rlgl.SetVertexAttributeDivisor(location, 1);
    }

    private void EnsureInstanceBuffer(int needed)
    {
        if (needed <= instanceBufferCapacity) return;
        int capacity = Math.Max(needed, instanceBufferCapacity * 2);
        if (instanceBuffer != 0) Rlgl.UnloadVertexBuffer(instanceBuffer);
        instanceBuffer = Rlgl.LoadVertexBuffer(null, capacity * sizeof(Instance), true);
        instanceBufferCapacity = capacity;
    }

    /// <summary>
    /// The unit meshes that make up a shape under <paramref name="world"/>, with <paramref name="lod"/> added to the
    /// round ones (0, <see cref="LowDetail"/> or <see cref="FarDetail"/>). Writes at most three parts and returns how many.
    /// </summary>
    internal static int Expand(ShapeKind shape, in Matrix4x4 world, int lod, Span<ShapePart> parts)
    {
        switch (shape)
        {
            case ShapeKind.Box: parts[0] = new(MeshSlot.Box, world); return 1;
            case ShapeKind.Plane: parts[0] = new(MeshSlot.Plane, world); return 1;
            case ShapeKind.Quad: parts[0] = new(MeshSlot.Plane, QuadLocal * world); return 1;
            case ShapeKind.Cylinder: parts[0] = new(MeshSlot.Cylinder + lod, world); return 1;
            case ShapeKind.Sphere: parts[0] = new(MeshSlot.Sphere + lod, world); return 1;
            case ShapeKind.Cone: parts[0] = new(MeshSlot.Cone + lod, world); return 1;
            case ShapeKind.Capsule: return Capsule(lod, world, parts);
            default: return 0;
        }
    }

    private static int Capsule(int lod, in Matrix4x4 world, Span<ShapePart> parts)
    {
        // Keep the ends round under uneven scale: radius from the wider horizontal axis, the body takes the rest.
        float sx = new Vector3(world.M11, world.M12, world.M13).Length();
        float sy = new Vector3(world.M21, world.M22, world.M23).Length();
        float sz = new Vector3(world.M31, world.M32, world.M33).Length();
        if (sy < 1e-6f) return 0;
        float radius = 0.5f * Math.Max(sx, sz);
        float body = Math.Max(0, sy - 2 * radius) / sy;
        float cap = Math.Min(radius, sy * 0.5f) / sy / 0.5f;
        int n = 0;
        if (body > 0) parts[n++] = new(MeshSlot.Cylinder + lod, Matrix4x4.CreateScale(1, body, 1) * world);
        parts[n++] = new(MeshSlot.Hemisphere + lod, Matrix4x4.CreateScale(1, cap, 1) * Matrix4x4.CreateTranslation(0, body * 0.5f, 0) * world);
        parts[n++] = new(MeshSlot.Hemisphere + lod, FlipCap * Matrix4x4.CreateScale(1, cap, 1) * Matrix4x4.CreateTranslation(0, -body * 0.5f, 0) * world);
        return n;
    }

    /// <summary>
    /// Every shape with a draw call of its own, static scenery included (no instancing, no merged batches): only for
    /// measuring what instancing and batching save. Set CITYBUS_DRAW_ONE_BY_ONE=1 (or --draw-one-by-one).
    /// </summary>
    public static bool OneByOne { get; set; } = Environment.GetEnvironmentVariable("CITYBUS_DRAW_ONE_BY_ONE") == "1";

    private void BuildInstances(int count, TextureCache textures, in ViewVolume view, RenderRegistry? withStatics = null)
    {
        Span<ShapePart> parts = stackalloc ShapePart[3];
        instanceCount = 0;
        for (int i = 0; i < count; i++)
        {
            var r = visible[i];
            visible[i] = null!;
            uint tex = whiteTexture;
            if (r.texture is { } t && textures.TryGet(t, out var gpu)) tex = gpu.Id;
            var c = r.color;
            var e = r.emissiveColor;
            var inst = new Instance
            {
                Color = new Vector4(c.r, c.g, c.b, c.a),
                Emissive = new Vector4(e.r, e.g, e.b, 0),
                Uv = new Vector4(r.textureTiling, r.textureOffset.X, r.textureOffset.Y),
            };
            var world = r.ShapeMatrix;
            float depth = view.Depth(world.Translation);
            int n = Expand(r.shape, world, detail[i], parts);
            for (int k = 0; k < n; k++) Add(parts[k].Slot, tex, parts[k].Model, inst, depth);
        }
        if (withStatics is not null) AddStatics(withStatics, textures, view, parts);
        for (int i = 0; i < instanceCount; i++) order[i] = i;
        Array.Sort(keys, order, 0, instanceCount);
        for (int i = 0; i < instanceCount; i++) sorted[i] = instances[order[i]];
    }

    /// <summary>The visible shapes of the static batches in view, as separate shapes.</summary>
    private int staticShapesAdded;

    private void AddStatics(RenderRegistry registry, TextureCache textures, in ViewVolume view, Span<ShapePart> parts)
    {
        staticShapesAdded = 0;
        var batches = registry.Batches;
        for (int b = 0; b < batches.Count; b++)
        {
            var batch = batches[b];
            var chunks = batch.Chunks;
            for (int c = 0; c < chunks.Count; c++)
            {
                var chunk = chunks[c];
                if (chunk.Empty || !view.Contains(chunk.Center, chunk.Radius)) continue;
                var members = chunk.Members;
                for (int m = 0; m < members.Count; m++)
                {
                    int i = members[m];
                    if (!batch.IsVisible(i)) continue;
                    var shape = batch.Shapes[i];
                    staticShapesAdded++;
                    uint tex = whiteTexture;
                    if (shape.Texture is { } t && textures.TryGet(t, out var gpu)) tex = gpu.Id;
                    var inst = new Instance
                    {
                        Color = new Vector4(shape.Color.r, shape.Color.g, shape.Color.b, shape.Color.a),
                        Emissive = new Vector4(shape.Emissive.r, shape.Emissive.g, shape.Emissive.b, 0),
                        Uv = new Vector4(shape.Tiling, shape.Offset.X, shape.Offset.Y),
                    };
                    float depth = view.Depth(shape.Matrix.Translation);
                    int n = Expand(shape.Shape, shape.Matrix, 0, parts);
                    for (int k = 0; k < n; k++) Add(parts[k].Slot, tex, parts[k].Model, inst, depth);
                }
            }
        }
    }

    // Sort keys: see-through after solid, then mesh, then texture (one draw call each), then depth: solid shapes
    // nearest first so the depth test rejects what they hide, see-through ones farthest first so they blend right.
    private const int DepthBits = 24;
    private const long SeeThroughBit = 1L << 41;

    private void Add(MeshSlot slot, uint texture, in Matrix4x4 model, Instance inst, float depth)
    {
        if (instanceCount == instances.Length)
        {
            int n = instances.Length * 2;
            Array.Resize(ref instances, n);
            Array.Resize(ref keys, n);
            Array.Resize(ref order, n);
            Array.Resize(ref sorted, n);
        }
        inst.Model = model;
        instances[instanceCount] = inst;
        bool seeThrough = inst.Color.W < 0.999f;
        long d = (long)(Math.Clamp(depth / DepthRange, 0f, 1f) * ((1 << DepthBits) - 1));
        if (seeThrough) d = (1 << DepthBits) - 1 - d;
        // Textured before plain, as for static scenery: pictures lie on plainer shapes.
        long batch = (seeThrough ? SeeThroughBit : 0) | (texture == whiteTexture ? 1L << 40 : 0) | ((long)slot << 32) | texture;
        keys[instanceCount] = batch << DepthBits | d;
        instanceCount++;
    }

    /// <summary>Depths beyond this (world units) share the last sort slot.</summary>
    private const float DepthRange = 4096f;

    private int Cull(List<MeshRenderer> all, in ViewVolume view, float pixelsPerUnitAtOne, bool occlude)
    {
        if (visible.Length < all.Count)
        {
            visible = new MeshRenderer[Math.Max(all.Count, visible.Length * 2)];
            detail = new int[visible.Length];
        }
        int n = 0, culled = 0;
        for (int i = 0; i < all.Count; i++)
        {
            var r = all[i];
            var m = r.ShapeMatrix;
            // Bounding sphere of the scaled unit cube every shape fits in.
            float radius = StaticBatch.BoundingRadius(m);
            float pixels = radius * pixelsPerUnitAtOne / Math.Max(view.Depth(m.Translation), view.Near);
            var level = ShapeDetailOnScreen.For(pixels);
            if (level == ShapeDetail.Skipped || !view.Contains(m.Translation, radius)) { culled++; continue; }
            // A car in a side street behind the houses of this one.
            if (occlude && statics.Hides(m)) { culled++; continue; }
            detail[n] = MeshOffset(level);
            visible[n++] = r;
        }
        CulledCount = culled;
        return n;
    }

    // The spot and point lights of this frame, nearest the camera first.
    private readonly Vector4[] localPos = new Vector4[LitShader.MaxLocalLights], localDir = new Vector4[LitShader.MaxLocalLights];
    private readonly Vector3[] localColor = new Vector3[LitShader.MaxLocalLights];
    private readonly List<(float Distance, Light Light)> locals = new();
    private int localCount;

    /// <summary>Spot and point lights lighting the last frame drawn.</summary>
    public int LocalLightCount => localCount;

    private void GatherLocalLights(Runtime runtime, Vector3 eye)
    {
        locals.Clear();
        var lights = RenderRegistry.For(runtime).lights;
        for (int i = 0; i < lights.Count; i++)
        {
            var l = lights[i];
            if (l.type == LightType.Directional || !l.isActiveAndEnabled || l.intensity <= 0 || l.range <= 0) continue;
            float reach = Vector3.Distance(l.transform.position, eye) - l.range;
            locals.Add((reach, l));
        }
        locals.Sort(static (a, b) => a.Distance.CompareTo(b.Distance));
        localCount = Math.Min(locals.Count, LitShader.MaxLocalLights);
        for (int i = 0; i < localCount; i++)
        {
            var l = locals[i].Light;
            var p = l.transform.position;
            var fw = l.direction;
            fw = fw.LengthSquared() > 0 ? Vector3.Normalize(fw) : Vector3.UnitZ;
            float cos = l.type == LightType.Spot ? MathF.Cos(Math.Clamp(l.spotAngle, 1f, 179f) * MathF.PI / 360f) : -2f;
            localPos[i] = new Vector4(p, l.range);
            localDir[i] = new Vector4(fw, cos);
            localColor[i] = new Vector3(l.color.r, l.color.g, l.color.b) * l.intensity;
        }
    }

    private void SetFrameUniforms(Program program, Runtime runtime, RenderSettingsState settings, bool fog, float fogStart, float fogEnd)
    {
        var lights = RenderRegistry.For(runtime).lights;
        if (localCount > 0)
        {
            Raylib.SetShaderValue(program.Shader, program.LocalCount, localCount, ShaderUniformDataType.Int);
            Raylib.SetShaderValueV(program.Shader, program.LocalPos, localPos, ShaderUniformDataType.Vec4, localCount);
            Raylib.SetShaderValueV(program.Shader, program.LocalDir, localDir, ShaderUniformDataType.Vec4, localCount);
            Raylib.SetShaderValueV(program.Shader, program.LocalColor, localColor, ShaderUniformDataType.Vec3, localCount);
        }
        Vector3 dir = new(0, -1, 0), color = Vector3.Zero;
        for (int i = 0; i < lights.Count; i++)
        {
            var l = lights[i];
            if (!l.isActiveAndEnabled || l.type != LightType.Directional) continue;
            var fw = l.direction;
            dir = fw.LengthSquared() > 0 ? Vector3.Normalize(fw) : dir;
            color = new Vector3(l.color.r, l.color.g, l.color.b) * l.intensity;
            break;
        }
        var a = settings.ambientLight;
        var fc = settings.fogColor;
        Raylib.SetShaderValue(program.Shader, program.LightDir, dir, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(program.Shader, program.LightColor, color, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(program.Shader, program.Ambient, new Vector3(a.r, a.g, a.b), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(program.Shader, program.FogColor, new Vector3(fc.r, fc.g, fc.b), ShaderUniformDataType.Vec3);
        var range = fog ? new Vector2(fogStart, fogEnd) : Vector2.Zero;
        Raylib.SetShaderValue(program.Shader, program.FogRange, range, ShaderUniformDataType.Vec2);
        if (program.Texture >= 0) Raylib.SetShaderValue(program.Shader, program.Texture, 0, ShaderUniformDataType.Int);
    }

    /// <summary>Elevation above the horizon (degrees) where the sky reaches its top colour.</summary>
    private const float SkyTopElevation = 50f;

    private enum SkyDepth { Front, Behind }

    /// <summary>
    /// Colour by elevation angle of each screen row (camera roll ignored), drawn as a few gradient bands. Behind the
    /// scene it goes after the solid shapes at the far end of the depth range, so only the pixels they left
    /// uncovered are filled; see-through shapes come after it.
    /// </summary>
    private static void DrawSky(RenderSettingsState s, Vector3 fwd, float tanV, int width, int height, SkyDepth depth)
    {
        const int bands = 12;
        float pitch = MathF.Asin(Math.Clamp(fwd.Y, -1f, 1f));
        float half = height * 0.5f;
        if (depth == SkyDepth.Front)
        {
            int y = 0;
            for (int i = 1; i <= bands; i++)
            {
                int y1 = height * i / bands;
                Raylib.DrawRectangleGradientV(0, y, width, y1 - y, SkyAt(s, y, half, pitch, tanV), SkyAt(s, y1, half, pitch, tanV));
                y = y1;
            }
            return;
        }
        // Our own projection, so the depth the bands land at is known: z = -SkyZ is a hair in front of the far
        // plane, which the cleared depth buffer passes and anything drawn fails.
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, width, height, 0, 0, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.DisableBackfaceCulling();
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        var top = SkyAt(s, 0, half, pitch, tanV);
        for (int i = 1; i <= bands; i++)
        {
            float y0 = height * (i - 1) / bands, y1 = height * i / bands;
            var bottom = SkyAt(s, y1, half, pitch, tanV);
            Rlgl.Color4ub(top.R, top.G, top.B, top.A);
            Rlgl.Vertex3f(0, y0, -SkyZ);
            Rlgl.Color4ub(bottom.R, bottom.G, bottom.B, bottom.A);
            Rlgl.Vertex3f(0, y1, -SkyZ);
            Rlgl.Vertex3f(width, y1, -SkyZ);
            Rlgl.Color4ub(top.R, top.G, top.B, top.A);
            Rlgl.Vertex3f(width, y0, -SkyZ);
            top = bottom;
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
    }

    /// <summary>Depth of the sky bands under an orthographic 0..1 range: 1 is the far plane.</summary>
    private const float SkyZ = 1f - 1e-6f;

    private static RlColor SkyAt(RenderSettingsState s, float y, float half, float pitch, float tanV)
    {
        float elevation = (pitch + MathF.Atan((half - y) / half * tanV)) * MathUtil.Rad2Deg;
        return ToRl(EngineColor.Lerp(s.skyHorizonColor, s.skyTopColor, elevation / SkyTopElevation));
    }

    internal static RlColor ToRl(EngineColor c) => new(
        (byte)(Math.Clamp(c.r, 0f, 1f) * 255f + 0.5f), (byte)(Math.Clamp(c.g, 0f, 1f) * 255f + 0.5f),
        (byte)(Math.Clamp(c.b, 0f, 1f) * 255f + 0.5f), (byte)(Math.Clamp(c.a, 0f, 1f) * 255f + 0.5f));

    public void Dispose()
    {
        Raylib.UnloadMesh(meshes[(int)MeshSlot.Box]);
        Raylib.UnloadMesh(meshes[(int)MeshSlot.Plane]);
        foreach (var set in roundMeshes.Values)
            foreach (var m in set) Raylib.UnloadMesh(m);
        if (instanceBuffer != 0) Rlgl.UnloadVertexBuffer(instanceBuffer);
        statics.Dispose();
        foreach (var program in sunOnly.All) Raylib.UnloadShader(program.Shader);
        if (withLocalLights is not null)
            foreach (var program in withLocalLights.All) Raylib.UnloadShader(program.Shader);
    }
}
