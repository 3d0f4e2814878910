using CityBus.Engine;

namespace CityBus;

/// <summary>The player's settings panel (volumes and graphics quality), one persistent instance.</summary>
public sealed class FGL_GameSettings : PersistentSingleton<FGL_GameSettings>
{
    public static event Action? OnGameSettingsClosed;

    public void Initialize() { }
    public void OpenSettings(bool StopTime) { }
    public void CloseSettings() => OnGameSettingsClosed?.Invoke();
}
