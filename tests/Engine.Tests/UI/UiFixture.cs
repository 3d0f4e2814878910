/*
 * Runs the engine without a window for the UI tests, in a temporary folder that is deleted on
 * disposal. The constructor sets the window size and then creates the canvas under which tests
 * build their controls. Pointer methods write to the input state and step the host once, so the UI
 * sees the change before they return. Draw rebuilds the draw list, and the static helpers compare
 * colours and rects within a tolerance.
 */
using System.Numerics;

namespace CityBus.Engine.Tests.UI;

/// <summary>A headless runtime with a window size, a landscape canvas and a pointer driven through the input state.</summary>
internal sealed class UiFixture : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "ui-tests-" + Guid.NewGuid().ToString("N"));
    public readonly HeadlessHost Host;
    public readonly List<UiDrawCommand> Commands = new();

    public UiFixture(int width = 1920, int height = 1080)
    {
        Directory.CreateDirectory(dir);
        Host = new HeadlessHost(new RuntimeOptions { DataPath = dir, ResourcesPath = dir });
        Rt.Screen.Width = width;
        Rt.Screen.Height = height;
        Canvas = UiFactory.CreateCanvas("Canvas");
    }

    public Runtime Rt => Host.Runtime;
    public Canvas Canvas { get; }
    public Transform Root => Canvas.transform;

    public Image Panel(string name, Transform parent, Vector2 anchor, Vector2 pos, Vector2 size, Color? color = null)
    {
        var img = UiFactory.Panel(parent, name, color ?? Color.white);
        img.rectTransform!.Place(anchor, pos, size);
        return img;
    }

    public static Vector2 Center(Component c) => c.gameObject.GetComponent<RectTransform>()!.screenRect.center;

    public void MoveTo(Vector2 p)
    {
        Rt.Input.MousePosition = p;
        Host.Step();
    }

    public void Press(Vector2 p)
    {
        Rt.Input.MousePosition = p;
        Rt.Input.SetKey(KeyCode.Mouse0, true);
        Host.Step();
    }

    public void Release(Vector2 p)
    {
        Rt.Input.MousePosition = p;
        Rt.Input.SetKey(KeyCode.Mouse0, false);
        Host.Step();
    }

    /// <summary>
    /// Press and release take a step each. Set within a single step, the release would overwrite
    /// the press before the UI saw it.
    /// </summary>
    public void Click(Vector2 p)
    {
        Press(p);
        Release(p);
    }

    /// <summary>
    /// The returned list is the shared Commands, so the next call to Draw or Only replaces the
    /// contents of an earlier result.
    /// </summary>
    public List<UiDrawCommand> Draw()
    {
        Commands.Clear();
        Rt.Ui.BuildDrawList(Commands);
        return Commands;
    }

    /// <summary>
    /// Fails when no rectangle or more than one has the colour, so a test must give the control it
    /// looks for a colour of its own. Alpha counts too.
    /// </summary>
    public UiDrawCommand Only(Color color)
    {
        var found = Draw().Where(c => c.Kind == UiDrawKind.Rect && Near(c.Color, color)).ToList();
        Assert.Single(found);
        return found[0];
    }

    public static bool Near(Color a, Color b) => MathF.Abs(a.r - b.r) < 1e-4f && MathF.Abs(a.g - b.g) < 1e-4f && MathF.Abs(a.b - b.b) < 1e-4f && MathF.Abs(a.a - b.a) < 1e-4f;

    /// <summary>
    /// The tolerance is in pixels and absorbs rounding in the scaling. A NaN on either side fails,
    /// because comparisons with it are false.
    /// </summary>
    public static void Equal(Rect expected, Rect actual, float tol = 0.01f)
    {
        Assert.True(MathF.Abs(expected.x - actual.x) < tol && MathF.Abs(expected.y - actual.y) < tol
            && MathF.Abs(expected.width - actual.width) < tol && MathF.Abs(expected.height - actual.height) < tol,
            $"expected {expected}, got {actual}");
    }

    public void Dispose()
    {
        // The host goes first, so that it is no longer using the folder when that is deleted.
        Host.Dispose();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }
}
