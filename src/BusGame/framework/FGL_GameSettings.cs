using CityBus.Engine;

namespace CityBus;

public delegate void onGameSettingsClosed();

/// <summary>
/// The settings panel: music and effects sliders and the graphics quality list, with Save and Discard. One per
/// run, hidden until opened. Slider moves are heard at once; nothing is stored until Save. Main thread only.
/// </summary>
public class FGL_GameSettings : PersistentSingleton<FGL_GameSettings>
{
    /// <summary>Raised each time the panel closes, after the default time scale is back.</summary>
    public static event onGameSettingsClosed? OnGameSettingsClosed
    {
        add => onGameSettingsClosedHandlers.Value += value;
        remove => onGameSettingsClosedHandlers.Value -= value;
    }

    private static readonly RuntimeSlot<onGameSettingsClosed?> onGameSettingsClosedHandlers = new();

    private GameObject? SettingsPanel;
    public Slider? MusicSlider;
    public Slider? SFXSlider;
    public Dropdown? GraphicsDropdown;

    /// <summary>The object shown and hidden; set by the panel's builder.</summary>
    internal GameObject? Panel
    {
        get => SettingsPanel;
        set => SettingsPanel = value;
    }

    public bool IsOpen => SettingsPanel is not null && Alive(SettingsPanel) && SettingsPanel.activeSelf;

    protected override void OnBecameInstance() => SettingsPanel?.SetActive(false);

    public void Initialize() => LoadStoredValues();

    public void LoadStoredValues()
    {
        var record = SaveData.Instance;
        if (record is null)
        {
            SharedUtils.ShowWarning_FGL("FGL_GameSettings: there is no progress record yet; stored settings not applied");
            return;
        }
        if (MusicSlider is not null) MusicSlider.value = record.MusicVolume;
        if (SFXSlider is not null) SFXSlider.value = record.SFXVolume;
        if (GraphicsDropdown is not null) GraphicsDropdown.value = record.GraphicsQuality;
        if (GameManager.IsSFXControllerAvailable()) FGL_SFXController.Instance!.LoadDefaultVolumes();
        SetGraphicsQuality();
    }

    public void SetMusicVolume()
    {
        if (MusicSlider is null || !GameManager.IsSFXControllerAvailable()) return;
        FGL_SFXController.Instance!.SetMusicVolume(MusicSlider.value);
    }

    public void SetSFXVolume()
    {
        if (SFXSlider is null || !GameManager.IsSFXControllerAvailable()) return;
        FGL_SFXController.Instance!.SetSFXVolume(SFXSlider.value);
    }

    public void SetGraphicsQuality()
    {
        if (GraphicsDropdown is null) return;
        QualitySettings.SetQualityLevel(GraphicsDropdown.value);
    }

    public void OpenSettings(bool StopTime)
    {
        SettingsPanel?.SetActive(true);
        ButtonEffect();
        if (StopTime) Time.timeScale = FGLSettings.GetPauseTimeScale();
    }

    public void CloseSettings()
    {
        Time.timeScale = FGLSettings.GetDefaultTimeScale();
        onGameSettingsClosedHandlers.Value?.Invoke();
        ButtonEffect();
        SettingsPanel?.SetActive(false);
    }

    public void SaveSettings()
    {
        var record = SaveData.Instance;
        if (record is null)
        {
            SharedUtils.ShowWarning_FGL("FGL_GameSettings.SaveSettings: there is no progress record yet; nothing saved");
        }
        else
        {
            if (MusicSlider is not null) record.MusicVolume = MusicSlider.value;
            if (SFXSlider is not null) record.SFXVolume = SFXSlider.value;
            if (GraphicsDropdown is not null) record.GraphicsQuality = GraphicsDropdown.value;
            FGL_SaveSystem.SaveProgress();
        }
        CloseSettings();
    }

    public void DiscardSettings()
    {
        LoadStoredValues();
        CloseSettings();
    }

    private static void ButtonEffect()
    {
        if (GameManager.IsSFXControllerAvailable()) FGL_SFXController.Instance!.PlaySingleSFX(SoundType.ButtonPressed);
    }
}
