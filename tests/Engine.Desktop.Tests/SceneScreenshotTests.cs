/*
 * Runs SceneScreenshots against a real window while scenes are loaded and left. Each scene is
 * nothing but a camera with its own clear colour, so the centre pixel of a saved picture tells
 * which scene it shows. The test moves through the scenes by waiting for the expected files, then
 * checks the exact list of names and the colour in each.
 */
using System.Diagnostics;
using System.Numerics;

namespace CityBus.Engine.Desktop.Tests;

[Collection(WindowCollection.Name)]
public sealed class SceneScreenshotTests
{
    private static readonly Color Red = new(0.9f, 0.1f, 0.1f);
    private static readonly Color Blue = new(0.1f, 0.2f, 0.9f);
    private static readonly Color Green = new(0.1f, 0.8f, 0.2f);

    /// <summary>
    /// Steps frame by frame until the condition holds, testing it before each step. The limit of 20
    /// seconds is wall-clock time, so a picture that never comes fails the test instead of hanging
    /// it.
    /// </summary>
    private static void RunUntil(DesktopHost host, Func<bool> done)
    {
        var sw = Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(sw.Elapsed < TimeSpan.FromSeconds(20), "timed out waiting for the window");
            host.Step(1);
        }
    }

    [Fact]
    public void Each_visit_of_a_scene_gets_one_numbered_picture_of_that_scene_and_a_scene_left_early_gets_none()
    {
        using var host = Display.Open();
        var folder = Path.Combine(Path.GetTempPath(), "citybus-desktop-tests", Guid.NewGuid().ToString("N"), "shots");
        foreach (var (name, colour) in new[] { ("Alpha", Red), ("Beta", Blue), ("Brief", Green) })
        {
            host.Runtime.Scenes.Register(name, () =>
            {
                var cam = Scene.Camera(new Vector3(0, 0, -5), Vector3.Zero, colour);
                cam.clearFlags = CameraClearFlags.SolidColor;
            });
        }
        // Declared after the host, so it is disposed before it. Brief is left well within the
        // half-second delay and must get no picture.
        using var shots = new SceneScreenshots(host, folder, delaySeconds: 0.5);
        string Shot(string file) => Path.Combine(folder, file);

        host.Runtime.Scenes.LoadFirstScene("Alpha");
        RunUntil(host, () => File.Exists(Shot("Alpha-1.png")));
        foreach (var (next, file) in new[] { ("Beta", "Beta-1.png"), ("Alpha", "Alpha-2.png") })
        {
            SceneManager.LoadScene(next);
            RunUntil(host, () => File.Exists(Shot(file)));
        }
        // Built at the end of this frame, drawn once in the next, which leaves it again.
        SceneManager.LoadScene("Brief");
        host.Step(1);
        SceneManager.LoadScene("Beta");
        RunUntil(host, () => File.Exists(Shot("Beta-2.png")));
        // Extra frames give an unwanted late picture the chance to appear before the folder is
        // listed.
        host.Step(30);

        Assert.Equal(new[] { "Alpha-1.png", "Alpha-2.png", "Beta-1.png", "Beta-2.png" },
            Directory.GetFiles(folder).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        var platform = new DesktopPlatform();
        foreach (var (file, colour) in new[] { ("Alpha-1.png", Red), ("Beta-1.png", Blue), ("Alpha-2.png", Red), ("Beta-2.png", Blue) })
        {
            var img = platform.DecodeImage(File.ReadAllBytes(Shot(file)))!;
            Assert.Equal((320, 240), (img.Width, img.Height));
            // Byte offset of the centre pixel: (120 × 320 + 160) × 4 = 154240.
            int i = (img.Height / 2 * img.Width + img.Width / 2) * 4;
            Assert.True(Frame.Near((img.Rgba[i], img.Rgba[i + 1], img.Rgba[i + 2]), colour), $"{file} shows another scene");
        }
    }

    /// <summary>
    /// Dots, slashes and spaces each become an underscore, so a name can't climb out of the folder;
    /// an empty name falls back to "scene".
    /// </summary>
    [Theory]
    [InlineData("GamePlay", "GamePlay")]
    [InlineData("../up/and away", "___up_and_away")]
    [InlineData("", "scene")]
    public void Scene_names_become_file_names_inside_the_folder(string scene, string file)
        => Assert.Equal(file, SceneScreenshots.SafeName(scene));
}
