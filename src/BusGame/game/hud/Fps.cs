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

    protected override void Start()
    {
        // The readout's texts are made here, with the scene, rather than at the first reading.
        _ = Labels.Length;
        StartCoroutine(Measure());
    }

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
                float rounded = MathF.Round(count, MidpointRounding.ToEven);
                label = rounded >= 0 && rounded < Labels.Length ? Labels[(int)rounded] : Format(count);
            }
            yield return Hold;
        }
    }

    // The readout's texts up to 1,000 frames a second, made with the first readout: a changing rate allocates nothing.
    private static readonly string[] Labels = Enumerable.Range(0, 1001).Select(n => Format(n)).ToArray();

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
