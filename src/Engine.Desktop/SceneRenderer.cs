using System.Numerics;
using Raylib_cs;
using EngineColor = CityBus.Engine.Color;
using RlColor = Raylib_cs.Color;

namespace CityBus.Engine.Desktop;

using Image = Raylib_cs.Image;

/// <summary>
/// Draws the sky and every visible <see cref="MeshRenderer"/> from <see cref="Camera.main"/> with one lit shader.
/// Engine space is +X right, +Y up, +Z forward; the view mirrors Z into OpenGL's right-handed eye space, which turns
/// triangle winding around, so front-face culling is used while the scene is drawn. Main thread only.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    private enum MeshSlot { Box, Cylinder, Sphere, Plane, Cone, Hemisphere, Count }

    private readonly Mesh[] meshes = new Mesh[(int)MeshSlot.Count];
    private readonly Matrix4x4[] meshLocal = new Matrix4x4[(int)MeshSlot.Count];
    private Shader shader;
    private Material material;
    private readonly int locEmissive, locUv, locLightDir, locLightColor, locAmbient, locViewPos, locFogColor, locFogRange;
    private MeshRenderer[] visible = new MeshRenderer[1024];
    private Texture2D whiteTexture;
    private static readonly Matrix4x4 QuadLocal = Matrix4x4.CreateRotationX(-MathF.PI / 2);
    private static readonly Matrix4x4 FlipCap = Matrix4x4.CreateRotationX(MathF.PI);

    public SceneRenderer()
    {
        meshes[(int)MeshSlot.Box] = Raylib.GenMeshCube(1, 1, 1);
        meshes[(int)MeshSlot.Cylinder] = Raylib.GenMeshCylinder(0.5f, 1, 24);
        meshes[(int)MeshSlot.Sphere] = Raylib.GenMeshSphere(0.5f, 16, 24);
        meshes[(int)MeshSlot.Plane] = Raylib.GenMeshPlane(1, 1, 1, 1);
        meshes[(int)MeshSlot.Cone] = Raylib.GenMeshCone(0.5f, 1, 24);
        meshes[(int)MeshSlot.Hemisphere] = Raylib.GenMeshHemiSphere(0.5f, 8, 24);
        for (int i = 0; i < meshLocal.Length; i++) meshLocal[i] = Matrix4x4.Identity;
        // Raylib's cylinder and cone stand on y = 0; centre them like the other shapes.
        meshLocal[(int)MeshSlot.Cylinder] = Matrix4x4.CreateTranslation(0, -0.5f, 0);
        meshLocal[(int)MeshSlot.Cone] = Matrix4x4.CreateTranslation(0, -0.5f, 0);

        shader = Raylib.LoadShaderFromMemory(LitShader.Vertex, LitShader.Fragment);
        if (!Raylib.IsShaderValid(shader)) throw new InvalidOperationException("The scene shader did not compile (OpenGL 3.3 is needed)");
        locEmissive = Raylib.GetShaderLocation(shader, "emissive");
        locUv = Raylib.GetShaderLocation(shader, "uvTransform");
        locLightDir = Raylib.GetShaderLocation(shader, "lightDir");
        locLightColor = Raylib.GetShaderLocation(shader, "lightColor");
        locAmbient = Raylib.GetShaderLocation(shader, "ambient");
        locViewPos = Raylib.GetShaderLocation(shader, "viewPos");
        locFogColor = Raylib.GetShaderLocation(shader, "fogColor");
        locFogRange = Raylib.GetShaderLocation(shader, "fogRange");
        material = Raylib.LoadMaterialDefault();
        material.Shader = shader;
        whiteTexture = material.Maps[(int)MaterialMapIndex.Albedo].Texture;
    }

    /// <summary>Shapes drawn in the last frame (after culling).</summary>
    public int DrawnCount { get; private set; }
    /// <summary>Shapes skipped by distance and view culling in the last frame.</summary>
    public int CulledCount { get; private set; }

    public void Draw(Runtime runtime, TextureCache textures, int width, int height)
    {
        var settings = RenderSettings.For(runtime);
        var cam = Camera.MainOf(runtime);
        if (cam is null)
        {
            Raylib.ClearBackground(ToRl(EngineColor.black));
            DrawnCount = CulledCount = 0;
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

        if (cam.clearFlags == CameraClearFlags.Skybox) DrawSky(settings, fwd, tanV, width, height);

        bool fog = settings.fog && settings.fogEndDistance > settings.fogStartDistance;
        float cullDistance = fog ? Math.Min(far, settings.fogEndDistance) : far;
        int count = Cull(RenderRegistry.For(runtime).renderers, camPos, fwd, right, up, tanH, tanV, near, cullDistance);

        // Column-vector (OpenGL) matrices, which is the layout raylib reads from Matrix4x4.
        float f = 1f / tanV;
        var projection = new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (near - far), 2 * far * near / (near - far),
            0, 0, -1, 0);
        var view = Matrix4x4.CreateTranslation(-camPos) * Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(camRot)) * Matrix4x4.CreateScale(1, 1, -1);

        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.SetMatrixProjection(projection);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(0); // front faces: the mirrored view turns outward faces clockwise

        SetFrameUniforms(runtime, settings, camPos, fog);
        Vector4 lastUv = new(float.NaN);
        Vector3 lastEmissive = new(float.NaN);
        for (int i = 0; i < count; i++)
        {
            var r = visible[i];
            visible[i] = null!;
            var tex = whiteTexture;
            if (r.texture is { } t && textures.TryGet(t, out var gpu)) tex = gpu;
            material.Maps[(int)MaterialMapIndex.Albedo].Texture = tex;
            material.Maps[(int)MaterialMapIndex.Albedo].Color = ToRl(r.color);
            var uv = new Vector4(r.textureTiling, r.textureOffset.X, r.textureOffset.Y);
            if (uv != lastUv) { Raylib.SetShaderValue(shader, locUv, uv, ShaderUniformDataType.Vec4); lastUv = uv; }
            var e = r.emissiveColor;
            var em = new Vector3(e.r, e.g, e.b);
            if (em != lastEmissive) { Raylib.SetShaderValue(shader, locEmissive, em, ShaderUniformDataType.Vec3); lastEmissive = em; }
            DrawShape(r.shape, r.ShapeMatrix);
        }
        material.Maps[(int)MaterialMapIndex.Albedo].Texture = whiteTexture;

        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(1);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthTest();
    }

    private void DrawShape(ShapeKind kind, in Matrix4x4 world)
    {
        switch (kind)
        {
            case ShapeKind.Box: Draw(MeshSlot.Box, world); break;
            case ShapeKind.Cylinder: Draw(MeshSlot.Cylinder, world); break;
            case ShapeKind.Sphere: Draw(MeshSlot.Sphere, world); break;
            case ShapeKind.Plane: Draw(MeshSlot.Plane, world); break;
            case ShapeKind.Cone: Draw(MeshSlot.Cone, world); break;
            case ShapeKind.Quad: DrawRaw(MeshSlot.Plane, QuadLocal * world); break;
            case ShapeKind.Capsule: DrawCapsule(world); break;
        }
    }

    private void DrawCapsule(in Matrix4x4 world)
    {
        // Keep the ends round under uneven scale: radius from the wider horizontal axis, the body takes the rest.
        float sx = new Vector3(world.M11, world.M12, world.M13).Length();
        float sy = new Vector3(world.M21, world.M22, world.M23).Length();
        float sz = new Vector3(world.M31, world.M32, world.M33).Length();
        if (sy < 1e-6f) return;
        float radius = 0.5f * Math.Max(sx, sz);
        float body = Math.Max(0, sy - 2 * radius) / sy;
        float cap = Math.Min(radius, sy * 0.5f) / sy / 0.5f;
        if (body > 0)
            DrawRaw(MeshSlot.Cylinder, Matrix4x4.CreateScale(1, body, 1) * Matrix4x4.CreateTranslation(0, -body * 0.5f, 0) * world);
        DrawRaw(MeshSlot.Hemisphere, Matrix4x4.CreateScale(1, cap, 1) * Matrix4x4.CreateTranslation(0, body * 0.5f, 0) * world);
        DrawRaw(MeshSlot.Hemisphere, FlipCap * Matrix4x4.CreateScale(1, cap, 1) * Matrix4x4.CreateTranslation(0, -body * 0.5f, 0) * world);
    }

    private void Draw(MeshSlot slot, in Matrix4x4 world) => DrawRaw(slot, meshLocal[(int)slot] * world);

    private void DrawRaw(MeshSlot slot, in Matrix4x4 world) => Raylib.DrawMesh(meshes[(int)slot], material, Matrix4x4.Transpose(world));

    private int Cull(List<MeshRenderer> all, Vector3 camPos, Vector3 fwd, Vector3 right, Vector3 up,
        float tanH, float tanV, float near, float farDistance)
    {
        if (visible.Length < all.Count) visible = new MeshRenderer[Math.Max(all.Count, visible.Length * 2)];
        float invH = 1f / MathF.Sqrt(1 + tanH * tanH);
        float invV = 1f / MathF.Sqrt(1 + tanV * tanV);
        int n = 0, culled = 0;
        for (int i = 0; i < all.Count; i++)
        {
            var r = all[i];
            var m = r.ShapeMatrix;
            // Bounding sphere of the scaled unit cube every shape fits in.
            float radius = 0.5f * MathF.Sqrt(
                m.M11 * m.M11 + m.M12 * m.M12 + m.M13 * m.M13 +
                m.M21 * m.M21 + m.M22 * m.M22 + m.M23 * m.M23 +
                m.M31 * m.M31 + m.M32 * m.M32 + m.M33 * m.M33);
            var d = m.Translation - camPos;
            float z = Vector3.Dot(d, fwd);
            float x = Vector3.Dot(d, right);
            float y = Vector3.Dot(d, up);
            bool outside = z + radius < near || z - radius > farDistance
                || (MathF.Abs(x) - z * tanH) * invH > radius
                || (MathF.Abs(y) - z * tanV) * invV > radius;
            if (outside) { culled++; continue; }
            visible[n++] = r;
        }
        DrawnCount = n;
        CulledCount = culled;
        return n;
    }

    private void SetFrameUniforms(Runtime runtime, RenderSettingsState settings, Vector3 camPos, bool fog)
    {
        var lights = RenderRegistry.For(runtime).lights;
        Vector3 dir = new(0, -1, 0), color = Vector3.Zero;
        for (int i = 0; i < lights.Count; i++)
        {
            var l = lights[i];
            if (!l.isActiveAndEnabled) continue;
            var fw = l.direction;
            dir = fw.LengthSquared() > 0 ? Vector3.Normalize(fw) : dir;
            color = new Vector3(l.color.r, l.color.g, l.color.b) * l.intensity;
            break;
        }
        var a = settings.ambientLight;
        var fc = settings.fogColor;
        Raylib.SetShaderValue(shader, locLightDir, dir, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, locLightColor, color, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, locAmbient, new Vector3(a.r, a.g, a.b), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, locViewPos, camPos, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, locFogColor, new Vector3(fc.r, fc.g, fc.b), ShaderUniformDataType.Vec3);
        var range = fog ? new Vector2(settings.fogStartDistance, settings.fogEndDistance) : Vector2.Zero;
        Raylib.SetShaderValue(shader, locFogRange, range, ShaderUniformDataType.Vec2);
    }

    /// <summary>Elevation above the horizon (degrees) where the sky reaches its top colour.</summary>
    private const float SkyTopElevation = 50f;

    private static void DrawSky(RenderSettingsState s, Vector3 fwd, float tanV, int width, int height)
    {
        // Colour by elevation angle of each screen row (camera roll ignored), drawn as a few gradient bands.
        const int bands = 12;
        float pitch = MathF.Asin(Math.Clamp(fwd.Y, -1f, 1f));
        float half = height * 0.5f;
        int y = 0;
        for (int i = 1; i <= bands; i++)
        {
            int y1 = height * i / bands;
            Raylib.DrawRectangleGradientV(0, y, width, y1 - y, SkyAt(s, y, half, pitch, tanV), SkyAt(s, y1, half, pitch, tanV));
            y = y1;
        }
    }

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
        foreach (var m in meshes) Raylib.UnloadMesh(m);
        material.Maps[(int)MaterialMapIndex.Albedo].Texture = whiteTexture;
        Raylib.UnloadMaterial(material); // also unloads the shader
    }
}
