using CityBus.Engine;

namespace CityBus;

public delegate void OnPopupOpen();
public delegate void OnPopupClose();

/// <summary>
/// Stand-by for a pop-up ad network this build does not carry: showing always fails, and the pause and resume
/// hooks only stop and restart time and tell listeners. Nothing in the game calls the hooks.
/// </summary>
public sealed class VT_Sayollo : Behaviour
{
    /// <summary>Far enough below the pause scale that nothing moves behind the pop-up.</summary>
    public const float PopupTimeScale = 0.00001f;

    public string gameId = "";

    public static event OnPopupOpen? OnPopupOpened
    {
        add => onPopupOpenedHandlers.Value += value;
        remove => onPopupOpenedHandlers.Value -= value;
    }

    private static readonly RuntimeSlot<OnPopupOpen?> onPopupOpenedHandlers = new();

    public static event OnPopupClose? OnPopupClosed
    {
        add => onPopupClosedHandlers.Value += value;
        remove => onPopupClosedHandlers.Value -= value;
    }

    private static readonly RuntimeSlot<OnPopupClose?> onPopupClosedHandlers = new();

    /// <summary>There is no pop-up network here: nothing is shown.</summary>
    public bool ShowGcomPopup(string sceneName) => false;

    /// <summary>The network's pause hook: the pop-up is up.</summary>
    public void OnPopupPause()
    {
        SharedUtils.ShowMessage_VT("Sayollo Gcom Popup Displayed !");
        onPopupOpenedHandlers.Value?.Invoke();
        Time.timeScale = PopupTimeScale;
    }

    /// <summary>The network's resume hook: the pop-up is gone.</summary>
    public void OnPopupResume()
    {
        Time.timeScale = 1f;
        onPopupClosedHandlers.Value?.Invoke();
        SharedUtils.ShowMessage_VT("Sayollo Gcom Popup Closed !");
    }
}
