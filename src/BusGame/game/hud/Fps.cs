using System.Collections;
using System.Globalization;
using CityBus.Engine;

namespace CityBus;

/// <summary>On-screen frame-rate readout; shows "Pause" while the game is not at normal speed.</summary>
public sealed class Fps : Behaviour
{
    private static readonly WaitForSeconds Settle = new(0.1f);
    private static readonly WaitForSeconds Hold = new(0.5f);
    private static readonly Rect Area = new(5, 40, 200, 50);
    private const int Depth = 2;

    private string label = "";
    private float count;
    private GuiStyle guiStyle = new();

    /// <summary>The text shown now.</summary>
    public string Label => label;

    protected override void Start() => StartCoroutine(Measure());

    private IEnumerator Measure()
    {
        guiStyle.fontSize = 32;
        while (true)
        {
            if (Time.timeScale != 1f)
            {
                label = "Pause";
                yield return Hold;
                continue;
            }
            yield return Settle;
            float frame = Time.unscaledDeltaTime;
            if (frame > 0)
            {
                count = 1f / frame;
                label = Format(count);
            }
            yield return Hold;
        }
    }

    /// <summary>"FPS :" and the rate rounded to a whole number, halves to the even neighbour.</summary>
    internal static string Format(float framesPerSecond)
        => "FPS :" + MathF.Round(framesPerSecond, MidpointRounding.ToEven).ToString(CultureInfo.InvariantCulture);

    protected override void OnGUI()
    {
        // The label's depth, without changing it for the labels drawn after it.
        int depth = GUI.depth;
        GUI.depth = Depth;
        GUI.Label(Area, label, guiStyle);
        GUI.depth = depth;
    }
}
