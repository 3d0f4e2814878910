using System.Numerics;

namespace CityBus.Engine.Desktop.Tests;

[Collection(WindowCollection.Name)]
public sealed class SceneDrawingTests
{
    /// <summary>
    /// Magenta is used by no object or sky colour here, so a pixel of it means that nothing was
    /// drawn over the clear colour.
    /// </summary>
    private static readonly Color Clear = new(1, 0, 1);
    private static readonly Color Panel = new(0.1f, 0.75f, 0.2f);

    /// <summary>Ground, a white box in the middle, red to the +X side, blue to the -X side, one box behind the camera.</summary>
    private static (DesktopHost Host, Camera Cam) OpenCity()
    {
        var host = Display.Open();
        // The camera stands behind the boxes on -Z and looks towards +Z, slightly down, which puts
        // +X on the right and leaves sky above the ground.
        var cam = Scene.Camera(new Vector3(0, 5, -10), new Vector3(0, 1, 0), Clear);
        // The light travels down and towards the camera: box tops are lit, the faces we look at are not.
        Scene.Sun(new Vector3(0, -1, -1));
        RenderSettings.fog = false;
        Scene.Shape(ShapeKind.Plane, Vector3.Zero, new Vector3(40, 1, 40), Color.gray);
        Scene.Shape(ShapeKind.Box, new Vector3(0, 1, 0), new Vector3(2, 2, 2), Color.white);
        Scene.Shape(ShapeKind.Box, new Vector3(4, 1, 0), new Vector3(1.5f, 2, 1.5f), Color.red);
        Scene.Shape(ShapeKind.Box, new Vector3(-4, 1, 0), new Vector3(1.5f, 2, 1.5f), Color.blue);
        // At z -30 this box is behind the camera at z -10, so it must turn up in ShapesCulled and
        // not in ShapesDrawn.
        Scene.Shape(ShapeKind.Box, new Vector3(0, 1, -30), Vector3.One, Color.yellow);
        return (host, cam);
    }

    [Fact]
    public void Scene_shows_sky_lit_faces_and_the_right_handedness_of_the_view()
    {
        var (host, cam) = OpenCity();
        using (host)
        {
            host.Step(3);
            Display.Keep(host, "scene-city");
            var f = new Frame(host.CaptureFrame());
            Assert.Equal((320, 240), (f.Width, f.Height));

            // The sky gradient covers the clear colour and turns from the horizon colour towards the top colour upwards.
            Assert.Equal(0, f.Count(new Rect(0, 0, f.Width, f.Height), p => Frame.Near(p, Clear, 10)));
            // A point at the camera's own height and very far away projects onto the horizon line,
            // whatever the camera's tilt.
            var horizon = cam.WorldToScreenPoint(new Vector3(0, 5, 5000));
            // Screen y grows downwards, so subtracting 2 moves the sample just above the horizon,
            // into the sky.
            var low = f.At(f.Width / 2, (int)horizon.Y - 2);
            var high = f.At(f.Width / 2, 0);
            Assert.True(Frame.Near(low, RenderSettings.skyHorizonColor, 8), $"sky at the horizon is {low}");
            // Blue minus red measures how far the sky has turned towards the top colour; the
            // margin of 8 keeps rounding from passing as a gradient.
            Assert.True(high.B - high.R > low.B - low.R + 8, $"sky above ({high}) is no nearer the top colour than at the horizon ({low})");

            // The white box spans y 0 to 2 and z -1 to 1, so this point lies on its top face, and
            // the next one is the centre of the face towards the camera.
            var top = cam.WorldToScreenPoint(new Vector3(0, 2, -0.4f));
            var front = cam.WorldToScreenPoint(new Vector3(0, 1, -1));
            Assert.True(f.Brightness((int)top.X, (int)top.Y) > f.Brightness((int)front.X, (int)front.Y) + 60,
                $"lit top {f.At((int)top.X, (int)top.Y)} vs shadowed front {f.At((int)front.X, (int)front.Y)}");

            // +X is on the right of the screen for a camera looking along +Z, and the projection agrees with the picture.
            bool Red((int R, int G, int B) p) => p.R > 80 && p.R > 2 * p.G && p.R > 2 * p.B;
            // Channels are compared by ratio because light and shade change the brightness but
            // keep the hue. White fails, since 255 is not more than 2 × 255, and the floor of 80
            // shuts out near-black pixels.
            bool Blue((int R, int G, int B) p) => p.B > 80 && p.B > 2 * p.R && p.B > 2 * p.G;
            var right = new Rect(f.Width / 2, 0, f.Width / 2, f.Height);
            var left = new Rect(0, 0, f.Width / 2, f.Height);
            Assert.True(f.Count(right, Red) > 50);
            Assert.Equal(0, f.Count(left, Red));
            Assert.True(f.Count(left, Blue) > 50);
            Assert.Equal(0, f.Count(right, Blue));
            // The red box is 1.5 deep around z 0, so z -0.75 is on its near face.
            var red = cam.WorldToScreenPoint(new Vector3(4, 1, -0.75f));
            Assert.True(red.X > f.Width / 2 && Red(f.At((int)red.X, (int)red.Y)), $"red box projected to {red}");

            // Drawn are the ground and the white, red and blue boxes; culled is the yellow one.
            Assert.Equal(4, host.ShapesDrawn);
            Assert.Equal(1, host.ShapesCulled);
        }
    }

    [Fact]
    public void Fog_fades_distant_shapes_to_the_fog_colour_and_emission_ignores_the_light()
    {
        using var host = Display.Open();
        var cam = Scene.Camera(new Vector3(0, 1, -5), new Vector3(0, 1, 0), Clear);
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = Color.black;
        var fogColor = new Color(0.9f, 0.6f, 0.2f);
        RenderSettings.fog = true;
        RenderSettings.fogColor = fogColor;
        RenderSettings.fogStartDistance = 10;
        RenderSettings.fogEndDistance = 60;
        // With black ambient light and no sun, a white surface reflects nothing, so what remains
        // visible is emission and fog.
        RenderSettings.ambientLight = Color.black;
        // No light: only emission shows on the near box; the far box sits past most of the fog.
        var near = Scene.Shape(ShapeKind.Box, new Vector3(-1.2f, 1, 0), Vector3.One, Color.white).GetComponent<MeshRenderer>()!;
        near.emissiveColor = new Color(0, 0.8f, 0);
        // Its near face is about 55 from the camera, and (55 - 10) / (60 - 10) is 0.9: mostly fog,
        // but still short of the end distance, so it must be drawn.
        Scene.Shape(ShapeKind.Box, new Vector3(8, 1, 50), new Vector3(6, 6, 1), Color.white);
        // About 205 from the camera, far past the fog's end at 60; this is the one shape expected
        // in ShapesCulled.
        Scene.Shape(ShapeKind.Box, new Vector3(0, 1, 200), new Vector3(6, 6, 1), Color.white);
        host.Step(2);
        Display.Keep(host, "scene-fog");
        var f = new Frame(host.CaptureFrame());

        var p = cam.WorldToScreenPoint(new Vector3(-1.2f, 1, -0.5f));
        // The near box is about 4.5 away, before the fog starts at 10, so its emission must arrive
        // untinted: 0.8 × 255 = 204 in green.
        Assert.True(Frame.Near(f.At((int)p.X, (int)p.Y), new Color(0, 0.8f, 0), 12), $"emissive box is {f.At((int)p.X, (int)p.Y)}");
        var far = cam.WorldToScreenPoint(new Vector3(8, 1, 49.5f));
        var seen = f.At((int)far.X, (int)far.Y);
        // The unlit surface adds only black, so nine tenths of the fog colour is expected, about
        // (207, 138, 46).
        Assert.True(Frame.Near(seen, fogColor * new Color(0.9f, 0.9f, 0.9f), 40) && seen.R > seen.B, $"fogged box is {seen}");
        // Beyond the fog's end a shape is not drawn at all.
        Assert.Equal(1, host.ShapesCulled);
    }

    [Fact]
    public void A_spot_light_throws_a_pool_on_a_dark_ground_and_a_point_light_lights_round_it()
    {
        using var host = Display.Open();
        var cam = Scene.Camera(new Vector3(0, 12, -2), new Vector3(0, 0, 10), Clear);
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = Color.black;
        RenderSettings.fog = false;
        RenderSettings.ambientLight = new Color(0.03f, 0.03f, 0.03f);
        // One big flat ground, lit per pixel: only such a light can show a pool inside a single huge face.
        Scene.Shape(ShapeKind.Box, new Vector3(0, -0.5f, 10), new Vector3(60, 1, 60), Color.white);
        var beam = new GameObject("Beam");
        beam.transform.position = new Vector3(-4, 1, 0);
        beam.transform.rotation = MathUtil.FromEulerDegrees(new Vector3(12, 0, 0));
        var spot = beam.AddComponent<Light>();
        (spot.type, spot.range, spot.spotAngle, spot.intensity) = (LightType.Spot, 20, 40, 2);
        var lamp = new GameObject("Lamp");
        lamp.transform.position = new Vector3(6, 3, 8);
        var point = lamp.AddComponent<Light>();
        (point.type, point.range, point.intensity) = (LightType.Point, 8, 2);
        host.Step(2);
        Display.Keep(host, "scene-local-lights");
        var f = new Frame(host.CaptureFrame());
        int Brightness(Vector3 world)
        {
            var p = cam.WorldToScreenPoint(world);
            var (r, g, b) = f.At((int)p.X, (int)p.Y);
            return r + g + b;
        }

        int dark = Brightness(new Vector3(-4, 0, 22)), pool = Brightness(new Vector3(-4, 0, 7)), beside = Brightness(new Vector3(-12, 0, 7));
        Assert.True(pool > 3 * Math.Max(dark, 20), $"the pool ({pool}) is not brighter than the ground beyond it ({dark})");
        Assert.True(pool > 3 * Math.Max(beside, 20), $"the pool ({pool}) is not brighter than outside the cone ({beside})");
        int underLamp = Brightness(new Vector3(6, 0, 8)), pastLamp = Brightness(new Vector3(6, 0, 18));
        Assert.True(underLamp > 3 * Math.Max(pastLamp, 20), $"under the lamp {underLamp}, past its reach {pastLamp}");

        // Switched off, the scene is drawn without the lights' code: the pools go, the rest stays as it was.
        spot.enabled = point.enabled = false;
        host.Step(2);
        f = new Frame(host.CaptureFrame());
        Assert.True(Brightness(new Vector3(-4, 0, 7)) < pool / 3, "the pool stayed with the spot light off");
        Assert.True(Brightness(new Vector3(6, 0, 8)) < underLamp / 3, "the lamp's light stayed with the lamp off");
        Assert.InRange(Brightness(new Vector3(-4, 0, 22)), dark - 6, dark + 6);
        // And on again, both come back.
        spot.enabled = point.enabled = true;
        host.Step(2);
        f = new Frame(host.CaptureFrame());
        Assert.InRange(Brightness(new Vector3(-4, 0, 7)), pool - 6, pool + 6);
        Assert.InRange(Brightness(new Vector3(6, 0, 8)), underLamp - 6, underLamp + 6);
    }

    [Fact]
    public void Every_shape_kind_draws_inside_its_unit_bounds_facing_outwards()
    {
        using var host = Display.Open();
        var cam = Scene.Camera(new Vector3(0, 0, -6), Vector3.Zero, Clear);
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = Color.black;
        RenderSettings.fog = false;
        // Light from behind the camera: faces towards us are bright, and a shape showing its inside would be dark.
        RenderSettings.ambientLight = new Color(0.1f, 0.1f, 0.1f);
        Scene.Sun(Vector3.UnitZ);
        var kinds = Enum.GetValues<ShapeKind>();
        var shapes = new List<MeshRenderer>();
        foreach (var kind in kinds)
        {
            var go = Scene.Shape(kind, Vector3.Zero, Vector3.One, Color.white);
            // Planes face up; tilt them towards the camera so they have an area on screen.
            if (kind == ShapeKind.Plane) go.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2);
            // The shapes all sit at the origin and would cover one another, so they start hidden
            // and the loop below shows one at a time.
            go.SetActive(false);
            shapes.Add(go.GetComponent<MeshRenderer>()!);
        }
        host.Step(1);
        // One rectangle serves all kinds, because each is drawn at scale 1 around the same centre.
        var bounds = ScreenBounds(cam, Vector3.Zero, 0.5f);
        foreach (var r in shapes)
        {
            r.gameObject.SetActive(true);
            host.Step(1);
            Display.Keep(host, "shape-" + r.shape);
            var f = new Frame(host.CaptureFrame());
            // White under the 0.1 ambient light alone gives about 3 × 25 = 76, below 90, so
            // surfaces turned away from the sun don't count as lit.
            bool Lit((int R, int G, int B) p) => p.R + p.G + p.B > 90;
            int inside = f.Count(bounds, Lit);
            int all = f.Count(new Rect(0, 0, f.Width, f.Height), Lit);
            // The lower limit catches a shape that is missing or shows its dark inside; the limit
            // below allows a few stray edge pixels outside the cube.
            Assert.True(inside > 200, $"{r.shape} shows {inside} pixels");
            Assert.True(all - inside < 30, $"{r.shape} spills {all - inside} pixels outside its unit cube");
            // Hidden again before the next kind is shown, or its pixels would be counted for that
            // one too.
            r.gameObject.SetActive(false);
        }
    }

    [Theory]
    [InlineData(ShapeKind.Quad)]
    [InlineData(ShapeKind.Box)]
    [InlineData(ShapeKind.Plane)]
    public void A_picture_on_a_face_towards_the_camera_is_upright_and_not_mirrored(ShapeKind kind)
    {
        // 2×2 picture file: red, green on the top row; blue, white below.
        var file = Path.Combine(Path.GetTempPath(), $"citybus-quadrants-{Guid.NewGuid():N}.png");
        // The GUID in the name keeps runs apart. The host is declared inside the try, so it is
        // disposed before the finally block deletes the file.
        File.WriteAllBytes(file, Convert.FromBase64String("iVBORw0KGgoAAAANSUhEUgAAAAIAAAACCAYAAABytg0kAAAAEklEQVR4nGP4z8DwHwyBNBgAAEnICff5q7YNAAAAAElFTkSuQmCC"));
        try
        {
            using var host = Display.Open();
            // Planes face up, so look at them from above with +Z at the top of the screen.
            var eye = kind == ShapeKind.Plane ? new Vector3(0, 2.2f, 0) : new Vector3(0, 0, -2.2f);
            var cam = Scene.Camera(eye, Vector3.Zero, Clear);
            // The eye is straight above the target, where a look-at has no usable up direction. A
            // turn of 90° around X replaces it: forward becomes -Y and the top of the screen
            // becomes +Z.
            if (kind == ShapeKind.Plane) cam.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
            cam.clearFlags = CameraClearFlags.SolidColor;
            cam.backgroundColor = Color.black;
            RenderSettings.fog = false;
            // Full ambient light without a sun shows the texture's own colours, whichever way the
            // face points.
            RenderSettings.ambientLight = Color.white;
            var shape = Scene.Shape(kind, Vector3.Zero, Vector3.One, Color.white).GetComponent<MeshRenderer>()!;
            shape.texture = Texture.FromFile(file, 2, 2);
            host.Step(2);
            Display.Keep(host, "picture-" + kind);
            var f = new Frame(host.CaptureFrame());

            // Quarter points of the visible face: world up-left, up-right, down-left, down-right as seen on screen.
            float face = kind == ShapeKind.Box ? -0.5f : 0f;
            // A unit face with 2 × 2 texels gives each texel half a unit, so ±0.25 hits the texel
            // centres, as far as possible from the neighbouring colours.
            var (ul, ur, dl, dr) = kind == ShapeKind.Plane
                ? (new Vector3(-0.25f, 0, 0.25f), new Vector3(0.25f, 0, 0.25f), new Vector3(-0.25f, 0, -0.25f), new Vector3(0.25f, 0, -0.25f))
                : (new Vector3(-0.25f, 0.25f, face), new Vector3(0.25f, 0.25f, face), new Vector3(-0.25f, -0.25f, face), new Vector3(0.25f, -0.25f, face));
            (int R, int G, int B) At(Vector3 w) { var p = cam.WorldToScreenPoint(w); return f.At((int)p.X, (int)p.Y); }
            // All four samples go into each failure message, so a flipped or mirrored picture can
            // be told from one wrong colour.
            string seen = $"{At(ul)} {At(ur)} / {At(dl)} {At(dr)}";
            Assert.True(Frame.Near(At(ul), Color.red, 60), seen);
            Assert.True(Frame.Near(At(ur), Color.green, 60), seen);
            Assert.True(Frame.Near(At(dl), Color.blue, 60), seen);
            Assert.True(Frame.Near(At(dr), Color.white, 60), seen);
        }
        finally
        {
            File.Delete(file);
        }
    }

    /// <summary>
    /// Projects the eight corners of a cube with half-edge half around c and returns the window
    /// rectangle that encloses them. The corners must lie in front of the camera for the projection
    /// to mean anything.
    /// </summary>
    private static Rect ScreenBounds(Camera cam, Vector3 c, float half)
    {
        // Starting from the opposite extremes lets the first corner set all four limits.
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int i = 0; i < 8; i++)
        {
            // The three low bits of i pick the sign on x, y and z: i = 5 is binary 101 and gives
            // (+half, -half, +half).
            var corner = c + new Vector3((i & 1) == 0 ? -half : half, (i & 2) == 0 ? -half : half, (i & 4) == 0 ? -half : half);
            var s = cam.WorldToScreenPoint(corner);
            x0 = Math.Min(x0, s.X); y0 = Math.Min(y0, s.Y); x1 = Math.Max(x1, s.X); y1 = Math.Max(y1, s.Y);
        }
        // Two pixels of margin on each side for rasterised edges: limits 100 and 200 become a
        // start of 98 and a width of 104.
        return new Rect(x0 - 2, y0 - 2, x1 - x0 + 4, y1 - y0 + 4);
    }

    [Fact]
    public void Screenshot_is_a_png_of_the_frame_with_the_ui_in_a_new_folder()
    {
        var (host, _) = OpenCity();
        using (host)
        {
            host.UiOverlay = list => list.Add(new UiDrawCommand
            {
                Kind = UiDrawKind.Rect, Bounds = new Rect(10, 10, 60, 40), Color = Panel, Uv = new Rect(0, 0, 1, 1), RadialFill = 360,
            });
            host.Step(2);
            // Neither the GUID folder nor shots exists yet, so TakeScreenshot has to create the
            // whole path before it can write.
            var path = Path.Combine(Path.GetTempPath(), "citybus-desktop-tests", Guid.NewGuid().ToString("N"), "shots", "frame.png");
            host.TakeScreenshot(path);

            var decoded = new DesktopPlatform().DecodeImage(File.ReadAllBytes(path));
            Assert.NotNull(decoded);
            var f = new Frame(decoded!);
            Assert.Equal((320, 240), (f.Width, f.Height));
            // The panel covers x 10 to 70 and y 10 to 50, so (40, 30) is its centre; (200, 5)
            // below is well outside it and must not carry its colour.
            Assert.True(Frame.Near(f.At(40, 30), Panel, 6), $"panel pixel is {f.At(40, 30)}");
            Assert.False(Frame.Near(f.At(200, 5), Panel, 40));
        }
    }
}

[Collection(WindowCollection.Name)]
public sealed class StaticBatchDrawingTests
{
    private static readonly Color Clear = new(1, 0, 1);

    /// <summary>A street corner of every shape kind, a picture on one box, a lit sign, under a low sun.</summary>
    private static GameObject Corner()
    {
        var root = new GameObject("corner");
        void Add(ShapeKind kind, Vector3 at, Vector3 scale, Color color, Vector3 turn = default)
        {
            var go = Scene.Shape(kind, at, scale, color);
            go.transform.eulerAngles = turn;
            // Children keep the order of the Add calls, and code below picks them by index: 1 is
            // the turned box, 2 the cylinder, 6 the quad. Inserting a shape earlier shifts these.
            go.transform.SetParent(root.transform, worldPositionStays: true);
        }
        Add(ShapeKind.Plane, Vector3.Zero, new Vector3(30, 1, 30), Color.gray);
        Add(ShapeKind.Box, new Vector3(-3, 1.5f, 2), new Vector3(2, 3, 2), new Color(0.9f, 0.5f, 0.2f), new Vector3(0, 30, 0));
        Add(ShapeKind.Cylinder, new Vector3(0, 1, 0), new Vector3(1, 2, 1), Color.red);
        Add(ShapeKind.Sphere, new Vector3(2.5f, 1, 1), new Vector3(1.6f, 1.6f, 1.6f), Color.green);
        Add(ShapeKind.Capsule, new Vector3(4.5f, 1.2f, -1), new Vector3(0.8f, 2.4f, 0.8f), Color.blue);
        Add(ShapeKind.Cone, new Vector3(-1.5f, 0.75f, -2), new Vector3(1, 1.5f, 1), Color.yellow);
        Add(ShapeKind.Quad, new Vector3(0, 3.5f, 3), new Vector3(3, 1, 1), Color.white);
        var pic = new byte[2 * 2 * 4];
        // Texels 0 and 3 are divisible by 3 and become white, 1 and 2 dark blue, which makes a
        // checkerboard that a batch mixing up texture coordinates would disturb.
        for (int i = 0; i < 4; i++) (pic[i * 4], pic[i * 4 + 1], pic[i * 4 + 2], pic[i * 4 + 3]) = i % 3 == 0 ? ((byte)255, (byte)255, (byte)255, (byte)255) : ((byte)20, (byte)40, (byte)160, (byte)255);
        root.transform.GetChild(1).GetComponent<MeshRenderer>()!.texture = Texture.FromPixels(2, 2, pic);
        var sign = root.transform.GetChild(6).GetComponent<MeshRenderer>()!;
        sign.emissiveColor = new Color(0.6f, 0.5f, 0.1f);
        return root;
    }

    private static (DesktopHost Host, GameObject Root) Open()
    {
        var host = Display.Open();
        var cam = Scene.Camera(new Vector3(1, 4, -9), new Vector3(0.5f, 1, 0), Clear);
        cam.clearFlags = CameraClearFlags.SolidColor;
        RenderSettings.fog = false;
        Scene.Sun(new Vector3(0.4f, -1, 0.6f));
        return (host, Corner());
    }

    [Fact]
    public void Merged_scenery_looks_as_it_does_shape_by_shape_and_hidden_members_vanish()
    {
        DecodedImage separate;
        var (host, _) = Open();
        using (host)
        {
            host.Step(3);
            separate = host.CaptureFrame();
        }

        (host, var root) = Open();
        using (host)
        {
            Assert.NotNull(StaticBatchingUtility.Combine(root));
            host.Step(3);
            Display.Keep(host, "static-batch");
            var merged = host.CaptureFrame();
            Assert.Equal(7, host.ShapesDrawn);
            int differ = PixelsApart(merged, separate);
            // Edges may land a pixel apart; the picture as a whole is the same.
            Assert.True(differ < merged.Width * merged.Height / 100, $"{differ} pixels differ");

            var f = new Frame(merged);
            static bool Red((int R, int G, int B) p) => p.R > 120 && p.G < 50 && p.B < 50;
            Assert.True(f.Count(new Rect(0, 0, f.Width, f.Height), Red) > 200);
            root.transform.GetChild(2).gameObject.SetActive(false);
            host.Step(2);
            f = new Frame(host.CaptureFrame());
            Assert.Equal(0, f.Count(new Rect(0, 0, f.Width, f.Height), Red));
            Assert.Equal(6, host.ShapesDrawn);
        }
    }

    [Fact]
    public void Merged_scenery_leaves_out_only_the_faces_lying_face_down_on_the_ground()
    {
        long Triangles(float raise)
        {
            var (host, root) = Open();
            using (host)
            {
                // Scene and camera raised together: the same view, with nothing standing on the ground any more.
                root.transform.position += new Vector3(0, raise, 0);
                Camera.MainOf(host.Runtime)!.transform.position += new Vector3(0, raise, 0);
                Assert.NotNull(StaticBatchingUtility.Combine(root));
                host.Step(3);
                Assert.Equal(7, host.ShapesDrawn);
                return host.LastSections.Triangles;
            }
        }

        // The box's underside (two triangles) and the bases of the cylinder and the cone (sixteen sides, fourteen
        // triangles each). The sphere and the capsule only touch the ground at a point; the ground faces up.
        Assert.Equal(Triangles(1f) - 2 - 14 - 14, Triangles(0f));
    }

    /// <summary>Pixels whose colours differ by more than a little between two frames of the same size.</summary>
    private static int PixelsApart(DecodedImage a, DecodedImage b)
    {
        int differ = 0;
        for (int i = 0; i < a.Rgba.Length; i += 4)
            if (Math.Abs(a.Rgba[i] - b.Rgba[i]) + Math.Abs(a.Rgba[i + 1] - b.Rgba[i + 1]) + Math.Abs(a.Rgba[i + 2] - b.Rgba[i + 2]) > 24)
                differ++;
        return differ;
    }

    /// <summary>
    /// A building near the camera, a red box in a chunk straight behind it, a green one in a chunk off to its side
    /// (all three under the returned root), and a separate blue box (a car) behind the building.
    /// </summary>
    private static (DesktopHost Host, GameObject Root) OpenStreet()
    {
        var host = Display.Open();
        var cam = Scene.Camera(new Vector3(0, 2, 0), new Vector3(0, 2, 10), Clear);
        cam.clearFlags = CameraClearFlags.SolidColor;
        RenderSettings.fog = false;
        Scene.Sun(new Vector3(0.4f, -1, 0.6f));
        var root = new GameObject("street");
        foreach (var (at, size, color) in new[]
        {
            (new Vector3(0, 6, 12), new Vector3(10, 12, 4), new Color(0.8f, 0.7f, 0.6f)),
            (new Vector3(0, 1, 70), new Vector3(2, 2, 2), Color.red),
            (new Vector3(-50, 3, 70), new Vector3(4, 6, 4), Color.green),
        })
            Scene.Shape(ShapeKind.Box, at, size, color).transform.SetParent(root.transform, worldPositionStays: true);
        Scene.Shape(ShapeKind.Box, new Vector3(2, 1, 40), new Vector3(4, 1.5f, 2), Color.blue);
        return (host, root);
    }

    [Fact]
    public void Merged_scenery_wholly_behind_a_building_is_not_drawn_and_the_picture_stays_the_same()
    {
        DecodedImage separate;
        var (host, _) = OpenStreet();
        using (host)
        {
            host.Step(3);
            separate = host.CaptureFrame();
            Assert.Equal(4, host.ShapesDrawn);
        }

        (host, var root) = OpenStreet();
        using (host)
        {
            Assert.NotNull(StaticBatchingUtility.Combine(root));
            host.Step(3);
            Display.Keep(host, "static-occlusion");
            var merged = host.CaptureFrame();
            // The red box's chunk and the blue box are skipped; the green one, beside the building, is drawn.
            Assert.Equal(2, host.ShapesDrawn);
            int differ = PixelsApart(merged, separate);
            Assert.True(differ < merged.Width * merged.Height / 200, $"{differ} pixels differ");
            var f = new Frame(merged);
            Assert.True(f.Count(new Rect(0, 0, f.Width, f.Height), p => p.G > 100 && p.G > 2 * p.R && p.G > 2 * p.B) > 4);

            // Moved to the side of the building, the camera sees the red and the blue box again.
            Camera.MainOf(host.Runtime)!.transform.position = new Vector3(-14, 2, 0);
            host.Step(2);
            Assert.Equal(4, host.ShapesDrawn);
            f = new Frame(host.CaptureFrame());
            Assert.True(f.Count(new Rect(0, 0, f.Width, f.Height), p => p.R > 100 && p.R > 2 * p.G && p.R > 2 * p.B) > 1);
        }
    }
}
