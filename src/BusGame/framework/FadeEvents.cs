using CityBus.Engine;

namespace CityBus;

/// <summary>Sits on the fader; its fade-out animation calls <see cref="OnFadeCompleted"/> when the screen is covered.</summary>
public sealed class FadeEvents : Behaviour
{
    /// <summary>Tells the fade system the screen is fully covered. Called by the animation only.</summary>
    public void OnFadeCompleted()
    {
        var fade = FadeSystem.Instance;
        if (Alive(fade)) fade!.RaiseSceneLoaded();
    }
}
