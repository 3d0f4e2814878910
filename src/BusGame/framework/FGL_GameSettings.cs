using CityBus.Engine;

namespace CityBus;

public delegate void onGameSettingsClosed();

/// <summary>
/// The settings panel: music and effects sliders, the graphics quality list, the display (window or full screen,
/// window size, vertical sync) and the Controls page, with Save and Discard. One per run, hidden until opened.
/// Slider moves are heard and display changes seen at once; nothing is stored until Save, and Discard puts back
/// what was there when the panel opened. Main thread only.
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
    public Button? WindowedButton, FullscreenButton, SmallerWindowButton, LargerWindowButton, VSyncButton;
    public Text? WindowSizeText, VSyncText;
    /// <summary>The Controls page, opened from the panel and from the pause menu.</summary>
    public ControlsPage? Controls;

    /// <summary>The display as shown in the panel, applied as it changes; stored on Save.</summary>
    public bool PendingFullscreen { get; private set; }
    public (int Width, int Height) PendingWindowSize { get; private set; }
    public bool PendingVSync { get; private set; } = true;
    private (bool Fullscreen, (int, int) Size, bool VSync) displayAtOpen;

    public bool ControlsOpen => Controls is not null && Alive(Controls) && Controls.HoldsKeys;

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
        ReadDisplay();
    }

    // ---------- display ----------

    private static IDisplay Display => Runtime.Current.Display;

    private void ReadDisplay()
    {
        var d = Display;
        (PendingFullscreen, PendingWindowSize, PendingVSync) = (d.Fullscreen, d.WindowSize, d.VSync);
        ShowDisplay();
    }

    /// <summary>Window or full screen, at once.</summary>
    public void SetFullscreen(bool on)
    {
        PendingFullscreen = on;
        Display.SetFullscreen(on);
        ShowDisplay();
    }

    /// <summary>The next smaller (-1) or larger (+1) window size of the monitor's list, at once.</summary>
    public void StepWindowSize(int step)
    {
        var sizes = Display.WindowSizes;
        if (sizes.Count == 0) return;
        int at = -1;
        for (int i = 0; i < sizes.Count; i++)
            if (sizes[i].Width <= PendingWindowSize.Width && sizes[i].Height <= PendingWindowSize.Height) at = i;
        int next = Math.Clamp(at < 0 ? 0 : at + step, 0, sizes.Count - 1);
        PendingWindowSize = sizes[next];
        Display.SetWindowSize(PendingWindowSize.Width, PendingWindowSize.Height);
        ShowDisplay();
    }

    public void ToggleVSync()
    {
        PendingVSync = !PendingVSync;
        Display.SetVSync(PendingVSync);
        ShowDisplay();
    }

    /// <summary>Shows the display choices (also after F11 switched full screen).</summary>
    public void ShowDisplay()
    {
        PendingFullscreen = Display.Fullscreen;
        if (WindowSizeText is not null) WindowSizeText.text = $"{PendingWindowSize.Width} x {PendingWindowSize.Height}";
        if (VSyncText is not null) VSyncText.text = PendingVSync ? "ON" : "OFF";
        Mark(WindowedButton, !PendingFullscreen);
        Mark(FullscreenButton, PendingFullscreen);
        Mark(VSyncButton, PendingVSync);
        // The window's size is chosen while windowed.
        if (SmallerWindowButton is not null) SmallerWindowButton.interactable = !PendingFullscreen;
        if (LargerWindowButton is not null) LargerWindowButton.interactable = !PendingFullscreen;
    }

    // A chosen button is yellow with dark text, the other dark with light text.
    private static void Mark(Button? b, bool on)
    {
        if (b is null) return;
        if (b.GetComponent<Image>() is { } face) face.color = on ? new Color(0.95f, 0.72f, 0.02f) : new Color(0.16f, 0.2f, 0.27f);
        if (b.GetComponentInChildren<Text>() is { } label) label.color = on ? new Color(0.1f, 0.08f, 0.02f) : Color.white;
    }

    // ---------- the Controls page ----------

    /// <summary>Opens the Controls page over whatever is showing (the settings or the pause menu).</summary>
    public void OpenControls()
    {
        ButtonEffect();
        Controls?.Open();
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
        ReadDisplay();
        displayAtOpen = (PendingFullscreen, PendingWindowSize, PendingVSync);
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
        DisplaySettings.Store(Display, PendingFullscreen, PendingWindowSize, PendingVSync);
        CloseSettings();
    }

    public void DiscardSettings()
    {
        var (fullscreen, size, vsync) = displayAtOpen;
        if (size != default)
        {
            if (Display.WindowSize != size) Display.SetWindowSize(size.Item1, size.Item2);
            if (Display.VSync != vsync) Display.SetVSync(vsync);
            if (Display.Fullscreen != fullscreen) Display.SetFullscreen(fullscreen);
        }
        LoadStoredValues();
        CloseSettings();
    }

    private static void ButtonEffect()
    {
        if (GameManager.IsSFXControllerAvailable()) FGL_SFXController.Instance!.PlaySingleSFX(SoundType.ButtonPressed);
    }
}
