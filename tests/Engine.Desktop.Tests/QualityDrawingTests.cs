/*
 * Opens a real window and checks what the lowest quality level does to the picture. A scene with a
 * near white box and a distant red one is stepped at the starting level, then again after the
 * switch to level 0, and the host's resolution and shape counters are compared with what each
 * level should give. A captured frame then shows whether the smaller picture was stretched over
 * the whole window.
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
        // The scale comes from the live level, so the expected size follows the settings: a scale
        // of 0.5 would give 160 × 120.
        var low = QualitySettings.For(host.Runtime).CurrentLevel;
        Assert.Equal(((int)MathF.Round(320 * low.RenderScale), (int)MathF.Round(240 * low.RenderScale)), host.SceneResolution);
        Assert.Equal(1, host.ShapesDrawn);
        Assert.Equal(1, host.ShapesCulled);

        var f = new Frame(host.CaptureFrame());
        Display.Keep(host, "quality-low");
        // The smaller picture fills the whole window: the clear colour reaches the far corner and the box stays centred.
        Assert.True(Frame.Near(f.At(f.Width - 2, f.Height - 2), Clear, 16), $"corner {f.At(f.Width - 2, f.Height - 2)}");
        // The box is 2 deep around z 0, so its near face is at z -1.
        var centre = cam.WorldToScreenPoint(new Vector3(0, 2, -1));
        Assert.True(f.Brightness((int)centre.X, (int)centre.Y) > 60, $"box at the centre {f.At((int)centre.X, (int)centre.Y)}");
        Assert.Equal(0, f.Count(new Rect(0, 0, f.Width, f.Height), p => p.R > 150 && p.G < 60 && p.B < 60));
    }
}
