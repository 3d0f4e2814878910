/*
 * Flips the list's own active flag, then words the tab's label from the result.
 */
using CityBus.Engine;

namespace CityBus;

/// <summary>Opens and closes the development button list.</summary>
public sealed class DevOverlayToggle : Behaviour
{
    public GameObject? List;
    public Button? Tab;

    /// <summary>
    /// No state is stored here, so hiding the list elsewhere also counts as closed.
    /// </summary>
    public bool IsOpen => List is not null && List.activeSelf;

    public void Toggle()
    {
        if (List is null) return;
        List.SetActive(!List.activeSelf);
        var label = Tab?.GetComponentInChildren<Text>();
        if (label is not null) label.text = List.activeSelf ? "CLOSE" : "DEV";
    }
}
