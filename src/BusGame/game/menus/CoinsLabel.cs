using CityBus.Engine;

namespace CityBus;

/// <summary>Shows the saved coin balance once the scene's controller has loaded progress.</summary>
public sealed class CoinsLabel : Behaviour
{
    protected override void Start()
    {
        if (GetComponent<Text>() is { } t && SaveData.Instance is { } save)
            t.text = save.Coins.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
