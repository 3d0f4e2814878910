/*
 * Each Next call steps Index, wrapping from the last livery to the first, then updates whichever
 * of body and label is set.
 */
using CityBus.Content;
using CityBus.Engine;

namespace CityBus;

/// <summary>Cycles the bus body through the liveries.</summary>
public sealed class LiveryPicker : Behaviour
{
    public MeshRenderer? Body;
    public Text? Label;
    public int Index;

    public void Next()
    {
        Index = (Index + 1) % WelcomeScene.Liveries.Length;
        if (Body is not null) Body.color = WelcomeScene.Liveries[Index];
        if (Label is not null) Label.text = WelcomeScene.LiveryText(Index);
    }
}
