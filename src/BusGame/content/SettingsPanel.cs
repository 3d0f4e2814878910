using System.Numerics;
using CityBus.Content.Audio;
using CityBus.Engine;

namespace CityBus.Content;

/// <summary>
/// The templates of the sound controller and of the settings dialog: a rounded modal window on a dimmed
/// backdrop with music and effects sliders, the graphics quality list and Save / Discard.
/// </summary>
public static class SettingsPanel
{
    public const string SoundControllerTemplate = "KelvoInteractive/Forgeline/SFXController";
    public const string SettingsTemplate = "KelvoInteractive/Forgeline/GameSettings";

    /// <summary>
    /// Makes the persistent sound controller and settings dialog from their templates, each unless one exists
    /// already (a scene started on its own needs them as much as the splash does). Without a template, and with
    /// <paramref name="bareWithoutTemplate"/>, a bare component stands in so the game keeps going.
    /// </summary>
    public static void EnsurePersistentObjects(bool bareWithoutTemplate)
    {
        if (!EngineObject.Alive(FGL_SFXController.Instance))
            Spawn<FGL_SFXController>(SoundControllerTemplate, "FGL_SFXController", bareWithoutTemplate);
        if (!EngineObject.Alive(FGL_GameSettings.Instance))
            Spawn<FGL_GameSettings>(SettingsTemplate, "FGL_GameSettings", bareWithoutTemplate);
    }

    private static void Spawn<T>(string template, string bareName, bool bare) where T : Component, new()
    {
        if (Resources.LoadTemplate(template) is { } t) EngineObject.Instantiate(t);
        else if (bare) new GameObject(bareName).AddComponent<T>();
    }

    /// <summary>Registers both templates and starts making the sounds in the background.</summary>
    public static void Register(Runtime runtime)
    {
        SoundBank.Prepare();
        runtime.Templates.Register(SoundControllerTemplate, BuildSoundController);
        runtime.Templates.Register(SettingsTemplate, BuildSettings);
    }

    /// <summary>The sound controller: music and effects sources routed to the mixer's two linear groups.</summary>
    public static GameObject BuildSoundController()
    {
        var go = new GameObject("FGL_SFXController");
        var mixer = new AudioMixer("SoundMixer");
        var musicGroup = mixer.AddLinearGroup("Music", FGL_SFXController.MusicVolumeParameter);
        var sfxGroup = mixer.AddLinearGroup("SFX", FGL_SFXController.SFXVolumeParameter);

        var bg = go.CreateChild("BGAudioSource").AddComponent<AudioSource>();
        bg.playOnAwake = false;
        bg.loop = true;
        bg.outputAudioMixerGroup = musicGroup;
        var sfx = go.CreateChild("SFXAudioSource").AddComponent<AudioSource>();
        sfx.playOnAwake = false;
        sfx.outputAudioMixerGroup = sfxGroup;

        var c = go.AddComponent<FGL_SFXController>();
        c.SoundFadeDuration = 0.5f;
        c.MenusMusicVolume = 0.8f;
        c.GamePlayVolume = 0.7f;
        c.SplashScreen = SoundBank.Get(SoundBank.SplashName);
        // The loops take longest to make and are first needed by the menus: fetched when music first starts.
        c.ResolveMusic = controller =>
        {
            controller.MenusMusic ??= SoundBank.Get(SoundBank.MenusMusicName);
            controller.GamePlayMusic ??= SoundBank.Get(SoundBank.GamePlayMusicName);
        };
        c.LevelComplete = SoundBank.Get(SoundBank.LevelCompleteName);
        c.LevelFailed = SoundBank.Get(SoundBank.LevelFailedName);
        c.CountDown = SoundBank.Get(SoundBank.CountDownName);
        c.ButtonPress = SoundBank.Get(SoundBank.ButtonName);
        c.VirtualItemPurchase = SoundBank.Get(SoundBank.PurchaseName);
        c.BGAudioSource = bg;
        c.SFXAudioSource = sfx;
        c.SoundMixer = mixer;
        return go;
    }

    /// <summary>The settings dialog on its own canvas above every screen; hidden by its controller on wake.</summary>
    public static GameObject BuildSettings()
    {
        bool portrait = SharedUtils.GameOrientation == Orientation.Portrait;
        var canvas = Theme.Canvas("FGL_GameSettings", sortingOrder: 900);
        var root = canvas.gameObject;

        var panel = UiFactory.Create("SettingsPanel", root.transform);
        panel.AddRect().Stretch();
        Theme.Backdrop(panel.transform);

        var size = portrait ? new Vector2(940, 1180) : new Vector2(1120, 880);
        var w = Theme.ModalWindow(panel.transform, size, "SETTINGS").transform;
        BannerClearance.Keep(root, w.GetComponent<RectTransform>());

        float rowWidth = size.X - 120;
        float firstRow = portrait ? 230 : 200;
        float rowGap = portrait ? 200 : 130;
        var music = SliderRow(w, "Music", "MUSIC", Icons.Music, firstRow, rowWidth, portrait);
        var sfx = SliderRow(w, "Effects", "EFFECTS", Icons.Speaker, firstRow + rowGap, rowWidth, portrait);
        var graphics = DropdownRow(w, firstRow + 2 * rowGap, rowWidth, portrait);
        var statistics = SwitchRow(w, "Statistics", "Share anonymous usage statistics", firstRow + 3 * rowGap, rowWidth, Platform.UsageStatistics.IsShared);
        // A privacy choice takes effect at once, whether or not the dialog is then saved.
        statistics.onValueChanged.AddListener(Platform.UsageStatistics.SetShared);

        var buttonSize = portrait ? new Vector2(380, 120) : new Vector2(360, 110);
        float buttonsY = -50;
        var discard = Theme.DangerButton(w, "DiscardButton", "DISCARD", new Vector2(0.5f, 1), new Vector2(-buttonSize.X / 2 - 30, buttonsY), buttonSize);
        var save = Theme.PrimaryButton(w, "SaveButton", "SAVE", new Vector2(0.5f, 1), new Vector2(buttonSize.X / 2 + 30, buttonsY), buttonSize);

        var settings = root.AddComponent<FGL_GameSettings>();
        settings.Panel = panel;
        settings.MusicSlider = music;
        settings.SFXSlider = sfx;
        settings.GraphicsDropdown = graphics;
        music.onValueChanged.AddListener(_ => settings.SetMusicVolume());
        sfx.onValueChanged.AddListener(_ => settings.SetSFXVolume());
        graphics.onValueChanged.AddListener(_ => settings.SetGraphicsQuality());
        save.onClick.AddListener(settings.SaveSettings);
        discard.onClick.AddListener(settings.DiscardSettings);
        return root;
    }

    private static Slider SliderRow(Transform window, string name, string caption, Texture icon, float y, float width, bool portrait)
    {
        var row = UiFactory.Create(name + " Row", window);
        row.AddRect().Place(new Vector2(0.5f, 0), new Vector2(0, y), new Vector2(width, portrait ? 190 : 120));
        var rt = row.transform;

        var badge = UiFactory.Panel(rt, "Icon Badge", Theme.Palette.Blue, 24);
        badge.rectTransform!.Place(new Vector2(0, portrait ? 0 : 0.5f), Vector2.Zero, new Vector2(96, 96));
        var img = UiFactory.Create("Icon", badge.transform).AddComponent<Image>();
        img.texture = icon;
        img.preserveAspect = true;
        img.raycastTarget = false;
        img.rectTransform!.Stretch(16, 16, 16, 16);

        var percent = Theme.Label(rt, "Value", "100%", Theme.BodySize, new Vector2(1, portrait ? 0 : 0.5f), new Vector2(0, portrait ? 18 : 0),
            new Vector2(140, 60), TextAnchor.MiddleRight, Theme.Palette.Text, bold: true);

        Slider slider;
        if (portrait)
        {
            Theme.Label(rt, "Label", caption, Theme.BodySize, new Vector2(0, 0), new Vector2(124, 18), new Vector2(400, 60), TextAnchor.MiddleLeft, Theme.Palette.TextMuted, bold: true);
            slider = UiFactory.Slider(rt, name + "Slider", 0, 1, 1);
            slider.rectTransform!.Place(new Vector2(0.5f, 1), new Vector2(0, -10), new Vector2(width, 64));
        }
        else
        {
            Theme.Label(rt, "Label", caption, Theme.BodySize, new Vector2(0, 0.5f), new Vector2(124, 0), new Vector2(230, 60), TextAnchor.MiddleLeft, Theme.Palette.TextMuted, bold: true);
            slider = UiFactory.Slider(rt, name + "Slider", 0, 1, 1);
            slider.rectTransform!.Place(new Vector2(0, 0.5f), new Vector2(370, 0), new Vector2(width - 370 - 160, 64));
        }
        Restyle(slider);
        percent.text = Percent(slider.value);
        slider.onValueChanged.AddListener(v => percent.text = Percent(v));
        return slider;
    }

    /// <summary>A switch row: a rounded check box with a yellow check, and its caption beside it.</summary>
    private static Toggle SwitchRow(Transform window, string name, string caption, float y, float width, bool on)
    {
        var row = UiFactory.Create(name + " Row", window);
        row.AddRect().Place(new Vector2(0.5f, 0), new Vector2(0, y), new Vector2(width, 110));
        var toggle = UiFactory.Toggle(row.transform, name + "Toggle", caption, on);
        toggle.rectTransform!.Stretch();
        var box = toggle.transform.Find("Background")!.GetComponent<Image>()!;
        box.color = Theme.Palette.Panel;
        box.cornerRadius = 20;
        box.outlineWidth = 3;
        box.outlineColor = Theme.Palette.PanelLine;
        box.rectTransform!.Place(new Vector2(0, 0.5f), new Vector2(16, 0), new Vector2(72, 72));
        var check = box.transform.Find("Checkmark")!.GetComponent<Image>()!;
        check.color = Theme.Palette.Yellow;
        check.cornerRadius = 12;
        check.rectTransform!.Stretch(12, 12, 12, 12);
        var label = toggle.transform.Find("Label")!.GetComponent<Text>()!;
        label.fontSize = Theme.BodySize;
        label.color = Theme.Palette.Text;
        label.bold = true;
        label.rectTransform!.Stretch(left: 124);
        toggle.colors = Theme.ButtonTints;
        return toggle;
    }

    private static Dropdown DropdownRow(Transform window, float y, float width, bool portrait)
    {
        var row = UiFactory.Create("Graphics Row", window);
        row.AddRect().Place(new Vector2(0.5f, 0), new Vector2(0, y), new Vector2(width, portrait ? 190 : 120));
        var rt = row.transform;
        var badge = UiFactory.Panel(rt, "Icon Badge", Theme.Palette.Blue, 24);
        badge.rectTransform!.Place(new Vector2(0, portrait ? 0 : 0.5f), Vector2.Zero, new Vector2(96, 96));
        var img = UiFactory.Create("Icon", badge.transform).AddComponent<Image>();
        img.texture = Icons.Settings;
        img.preserveAspect = true;
        img.raycastTarget = false;
        img.rectTransform!.Stretch(16, 16, 16, 16);

        var d = UiFactory.Dropdown(rt, "GraphicsDropdown", QualitySettings.names);
        if (portrait)
        {
            Theme.Label(rt, "Label", "GRAPHICS", Theme.BodySize, new Vector2(0, 0), new Vector2(124, 18), new Vector2(400, 60), TextAnchor.MiddleLeft, Theme.Palette.TextMuted, bold: true);
            d.rectTransform!.Place(new Vector2(0.5f, 1), new Vector2(0, -4), new Vector2(width, 80));
        }
        else
        {
            Theme.Label(rt, "Label", "GRAPHICS", Theme.BodySize, new Vector2(0, 0.5f), new Vector2(124, 0), new Vector2(230, 60), TextAnchor.MiddleLeft, Theme.Palette.TextMuted, bold: true);
            d.rectTransform!.Place(new Vector2(0, 0.5f), new Vector2(370, 0), new Vector2(width - 370, 80));
        }
        var bg = d.GetComponent<Image>()!;
        bg.color = Theme.Palette.Panel;
        bg.cornerRadius = 18;
        bg.outlineWidth = 2;
        bg.outlineColor = Theme.Palette.PanelLine;
        d.colors = Theme.ButtonTints;
        d.itemHeight = 72;
        d.itemFontSize = Theme.BodySize;
        d.listCornerRadius = 18;
        d.listColor = Theme.Palette.Panel;
        d.itemColor = Theme.Palette.PanelRaised;
        d.selectedItemColor = Theme.Palette.Blue;
        if (d.captionText is { } caption)
        {
            caption.fontSize = Theme.BodySize;
            caption.color = Theme.Palette.Text;
            caption.bold = true;
            caption.rectTransform!.Stretch(left: 28, right: 64);
        }
        d.transform.Find("Arrow")?.gameObject.SetActive(false);
        var chevron = UiFactory.Create("Chevron", d.transform).AddComponent<Image>();
        chevron.texture = Icons.Chevron;
        chevron.color = Theme.Palette.Yellow;
        chevron.raycastTarget = false;
        chevron.rectTransform!.Place(new Vector2(1, 0.5f), new Vector2(-22, 0), new Vector2(40, 40));
        d.SetValueWithoutNotify(QualitySettings.GetQualityLevel());
        return d;
    }

    private static void Restyle(Slider s)
    {
        foreach (var img in s.GetComponentsInChildren<Image>(includeInactive: true))
        {
            switch (img.gameObject.name)
            {
                case "Background": img.color = Theme.Palette.Panel; img.cornerRadius = 14; img.rectTransform!.Stretch(top: 18, bottom: 18); break;
                case "Fill": img.color = Theme.Palette.Yellow; img.cornerRadius = 12; break;
                case "Handle":
                    img.color = Color.white;
                    img.cornerRadius = 26;
                    img.outlineWidth = 4;
                    img.outlineColor = Theme.Palette.YellowDark;
                    img.rectTransform!.sizeDelta = new Vector2(52, 0);
                    break;
            }
        }
        s.transform.Find("Fill Area")?.GetComponent<RectTransform>()?.Stretch(left: 6, top: 22, right: 6, bottom: 22);
        s.colors = Theme.ButtonTints;
    }

    private static string Percent(float v) => $"{(int)MathF.Round(v * 100)}%";
}
