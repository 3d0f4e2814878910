/*
 * Polls the source image in LateUpdate and rewrites the text only when the whole percentage
 * changes.
 */
using CityBus.Engine;

namespace CityBus;

/// <summary>Shows a filled image's fill amount as a whole percentage.</summary>
public sealed class FillPercentLabel : Behaviour
{
    public Image? Source;
    private Text? label;
    private int shown = -1;

    protected override void Awake() => label = GetComponent<Text>();

    protected override void LateUpdate()
    {
        if (Source is null || label is null) return;
        // Truncates, so 0.999 shows 99%; the small addition absorbs float error just below a whole
        // number.
        int pct = (int)(Source.fillAmount * 100f + 0.0001f);
        if (pct == shown) return;
        shown = pct;
        label.text = pct + "%";
    }
}
