/*
 * Checks in a real picture what a lower quality level changes: scene resolution, draw distance and
 * the triangle count of round shapes. Each test opens a 320 by 240 display first, builds a scene,
 * sets a level and steps the host before reading its counters, which describe frames already
 * drawn. The window collection keeps these classes from running in parallel with one another.
 */
using System.Numerics;

namespace CityBus.Engine.Desktop.Tests;

[Collection(WindowCollection.Name)]
public sealed class QualityDrawingTests
{
    private static readonly Color Clear = new(1, 0, 1);

    [Fact]
    public void Lower_levels_draw_the_scene_smaller_stretched_to_the_window_and_not_as_far()
    {
        using var host = Display.Open(320, 240);
        var cam = Scene.Camera(new Vector3(0, 2, -10), new Vector3(0, 2, 0), Clear);
        cam.clearFlags = CameraClearFlags.SolidColor;
        // The far box stands about 410 units from the camera, so with this range only the quality
        // level's draw distance can drop it.
        cam.farClipPlane = 2000;
        RenderSettings.fog = false;
        Scene.Sun(new Vector3(0, -1, 1));
        Scene.Shape(ShapeKind.Box, new Vector3(0, 2, 0), new Vector3(2, 2, 2), Color.white);
        // Beyond the low level's draw distance, within the high level's.
        Scene.Shape(ShapeKind.Box, new Vector3(0, 2, 400), new Vector3(60, 60, 1), Color.red);

        host.Step(2);
        Assert.Equal((320, 240), host.SceneResolution);
        Assert.Equal(2, host.ShapesDrawn);

        QualitySettings.SetQualityLevel(0);
        host.Step(2);
        var low = QualitySettings.For(host.Runtime).CurrentLevel;
        // Worked out from the level's own scale, so tuning the level does not break the test; a
        // scale of 0.5 would give 160 by 120.
        Assert.Equal(((int)MathF.Round(320 * low.RenderScale), (int)MathF.Round(240 * low.RenderScale)), host.SceneResolution);
        Assert.Equal(1, host.ShapesDrawn);
        Assert.Equal(1, host.ShapesCulled);

        var f = new Frame(host.CaptureFrame());
        Display.Keep(host, "quality-low");
        // The smaller picture fills the whole window: the clear colour reaches the far corner and the box stays centred.
        Assert.True(Frame.Near(f.At(f.Width - 2, f.Height - 2), Clear, 16), $"corner {f.At(f.Width - 2, f.Height - 2)}");
        // The box is 2 deep around z 0, so z -1 is the middle of the face towards the camera,
        // which the sun, travelling towards +Z, lights.
        var centre = cam.WorldToScreenPoint(new Vector3(0, 2, -1));
        Assert.True(f.Brightness((int)centre.X, (int)centre.Y) > 60, $"box at the centre {f.At((int)centre.X, (int)centre.Y)}");
        Assert.Equal(0, f.Count(new Rect(0, 0, f.Width, f.Height), p => p.R > 150 && p.G < 60 && p.B < 60));
    }

    [Fact]
    public void Each_level_down_draws_round_shapes_with_fewer_triangles_merged_or_not()
    {
        using var host = Display.Open(320, 240);
        Scene.Camera(new Vector3(0, 3, -6), new Vector3(0, 1, 0), Clear);
        RenderSettings.fog = false;
        Scene.Sun(new Vector3(0, -1, 1));
        // A tree crown on its own, and a trunk and a bollard merged as scenery.
        Scene.Shape(ShapeKind.Sphere, new Vector3(-1.5f, 1.5f, 0), new Vector3(2.5f, 2.5f, 2.5f), Color.green);
        var scenery = new GameObject("scenery");
        Scene.Shape(ShapeKind.Cylinder, new Vector3(1.5f, 1, 0), new Vector3(0.8f, 2, 0.8f), Color.gray).transform.SetParent(scenery.transform, worldPositionStays: true);
        Scene.Shape(ShapeKind.Cylinder, new Vector3(3f, 0.5f, -1), new Vector3(0.3f, 1, 0.3f), Color.white).transform.SetParent(scenery.transform, worldPositionStays: true);
        // Combining comes after the parenting, since it works on what lies under the given root.
        Assert.NotNull(StaticBatchingUtility.Combine(scenery));

        var triangles = new List<long>();
        for (int level = 2; level >= 0; level--)
        {
            QualitySettings.SetQualityLevel(level);
            // A level change rebuilds a merged chunk within a frame or two.
            host.Step(4);
            // Merged shapes still count one by one. With all three drawn at every level, a lower
            // triangle total comes from simpler shapes and not from culling.
            Assert.Equal(3, host.ShapesDrawn);
            triangles.Add(host.LastSections.Triangles);
        }
        // The list runs from level 2 down to 0, and both drops must be strict: totals of 900, 600
        // and 600 would fail.
        Assert.True(triangles[0] > triangles[1] && triangles[1] > triangles[2], $"High, Medium, Low: {string.Join(", ", triangles)}");
    }
}
