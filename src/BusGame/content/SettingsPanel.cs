/*
 * Builds the sound controller, the settings dialog and the key-binding page as object trees in
 * code. Register ties two builders to template names, and EnsurePersistentObjects later loads
 * those names and instantiates what it finds, so registration has to come first. BuildSettings
 * creates rows through small helpers that return the live control, hands those controls to
 * FGL_GameSettings, and connects their events to its methods. ControlsWindow does the same for
 * ControlsPage on the same root object. Offsets are measured downwards from an anchor, so items
 * anchored to a bottom edge use negative y.
 */
using System.Numerics;
using CityBus.Content.Audio;
using CityBus.Engine;

namespace CityBus.Content;

/// <summary>
/// The templates of the sound controller and of the settings dialog: a rounded modal window on a dimmed
/// backdrop with the graphics quality list, music and effects sliders, the display's mode, window size and
/// vertical sync, and Controls / Discard / Save; and the Controls page on the same canvas.
/// </summary>
public static class SettingsPanel
{
    /// <summary>
    /// Both names serve as lookup keys: Register stores a builder under each and
    /// EnsurePersistentObjects loads by the same constant, so the two sides must keep sharing them.
    /// </summary>
    public const string SoundControllerTemplate = "KelvoInteractive/Forgeline/SFXController";
    public const string SettingsTemplate = "KelvoInteractive/Forgeline/GameSettings";

    /// <summary>
    /// Makes the persistent sound controller and settings dialog from their templates, each unless one exists
    /// already (a scene started on its own needs them as much as the splash does). Without a template, and with
    /// <paramref name="bareWithoutTemplate"/>, a bare component stands in so the game keeps going.
    /// </summary>
    public static void EnsurePersistentObjects(bool bareWithoutTemplate)
    {
        // The two objects are checked separately, so if just one is alive the other is still made.
        // Repeated calls from several scenes therefore add no second copy while the first lives.
        if (!EngineObject.Alive(FGL_SFXController.Instance))
            Spawn<FGL_SFXController>(SoundControllerTemplate, "FGL_SFXController", bareWithoutTemplate);
        if (!EngineObject.Alive(FGL_GameSettings.Instance))
            Spawn<FGL_GameSettings>(SettingsTemplate, "FGL_GameSettings", bareWithoutTemplate);
    }

    /// <summary>
    /// Prefers the template; when LoadTemplate returns null, it makes a bare T if asked to, and
    /// otherwise does nothing. A bare T gets none of the clips, sources, sliders or buttons that
    /// the builders assign, so code in T has to cope with those fields being unset.
    /// </summary>
    private static void Spawn<T>(string template, string bareName, bool bare) where T : Component, new()
    {
        if (Resources.LoadTemplate(template) is { } t) EngineObject.Instantiate(t);
        else if (bare) new GameObject(bareName).AddComponent<T>();
    }

    /// <summary>Registers both templates and starts making the sounds in the background.</summary>
    public static void Register(Runtime runtime)
    {
        // Started ahead of the registrations because BuildSoundController asks SoundBank for its
        // short sounds as soon as it runs.
        SoundBank.Prepare();
        runtime.Templates.Register(SoundControllerTemplate, BuildSoundController);
        runtime.Templates.Register(SettingsTemplate, BuildSettings);
    }

    /// <summary>The sound controller: music and effects sources routed to the mixer's two linear groups.</summary>
    public static GameObject BuildSoundController()
    {
        var go = new GameObject("FGL_SFXController");
        var mixer = new AudioMixer("SoundMixer");
        // The parameter names come from FGL_SFXController itself, so the mixer exposes the volumes
        // under the names the controller knows. Renaming one in a single place would cut the
        // volume setting off from its group.
        var musicGroup = mixer.AddLinearGroup("Music", FGL_SFXController.MusicVolumeParameter);
        var sfxGroup = mixer.AddLinearGroup("SFX", FGL_SFXController.SFXVolumeParameter);

        var bg = go.CreateChild("BGAudioSource").AddComponent<AudioSource>();
        // Neither source starts by itself; playback is left to the controller, which receives both
        // sources below. The music source loops, while the effects source keeps its default.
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
        // The splash sound is fetched during the build, unlike the menu and gameplay loops, which
        // wait for ResolveMusic.
        c.SplashScreen = SoundBank.Get(SoundBank.SplashName);
        // The loops take longest to make and are first needed by the menus: fetched when music first starts.
        c.ResolveMusic = controller =>
        {
            // Fills just the fields that are still null, so a second call keeps the clips already
            // there. It works on the controller passed in rather than on the captured c, so
            // whichever instance invokes it gets its own fields filled.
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
        // Read once per build and passed to the row helpers: sizes, anchors and column count are
        // fixed from here on, and a later change of orientation does not move anything in this
        // tree.
        bool portrait = SharedUtils.GameOrientation == Orientation.Portrait;
        // 900 puts the dialog over the store window, whose canvas uses StorePanel.SortingOrder,
        // 850.
        var canvas = Theme.Canvas("FGL_GameSettings", sortingOrder: 900);
        var root = canvas.gameObject;

        var panel = UiFactory.Create("SettingsPanel", root.transform);
        panel.AddRect().Stretch();
        Theme.Backdrop(panel.transform);

        // Landscape: sound and graphics on the left, the display on the right; portrait: one column.
        var size = portrait ? new Vector2(940, 1820) : new Vector2(1760, 960);
        var w = Theme.ModalWindow(panel.transform, size, "SETTINGS").transform;
        BannerClearance.Keep(root, w.GetComponent<RectTransform>());

        // Portrait gives 940 - 120 = 820, the same as landscape, so the row helpers work with one
        // width in both layouts.
        float columnWidth = portrait ? size.X - 120 : 820;
        float firstRow = portrait ? 200 : 190;
        float rowGap = portrait ? 210 : 140;
        // In landscape the columns are centred 430 either side of the middle and 820 wide, so they
        // cover -840 to -20 and 20 to 840: a gap of 40 between them, and 40 to each edge of the
        // 1760 window.
        var left = Column(w, "Sound and graphics", portrait ? 0 : -430, columnWidth, size.Y);
        // Portrait reuses the left column, so the display rows must start below its three rows:
        // 200 + 3 * 210 = 830. In landscape they start level with the graphics row at 190.
        var right = portrait ? left : Column(w, "Display", 430, columnWidth, size.Y);
        float rightFirst = portrait ? firstRow + 3 * rowGap : firstRow;
        // The graphics list opens downwards over the rows below it, never over the buttons.
        var graphics = DropdownRow(left, firstRow, columnWidth, portrait);
        var music = SliderRow(left, "Music", "MUSIC", Icons.Music, firstRow + rowGap, columnWidth, portrait);
        var sfx = SliderRow(left, "Effects", "EFFECTS", Icons.Speaker, firstRow + 2 * rowGap, columnWidth, portrait);

        // Added before the display rows because their buttons and texts are stored straight into
        // its fields as they are made.
        var settings = root.AddComponent<FGL_GameSettings>();
        var display = Row(right, "Display Row", "DISPLAY", Icons.Grid, rightFirst, columnWidth, portrait, out float controlX, out float controlY);
        // Two equal buttons with a gap of 12 fill the rest of the row. In landscape (820 - 340 -
        // 12) / 2 = 234, so WINDOW covers 340 to 574 and FULL SCREEN 586 to 820, ending at the
        // column's edge.
        float half = (columnWidth - controlX - 12) / 2;
        settings.WindowedButton = Choice(display, "WindowedButton", "WINDOW", new Vector2(controlX + half / 2, controlY), new Vector2(half, 80), portrait);
        settings.FullscreenButton = Choice(display, "FullscreenButton", "FULL SCREEN", new Vector2(controlX + half * 1.5f + 12, controlY), new Vector2(half, 80), portrait);
        // Row overwrites controlX and controlY here and again for the vertical sync row, so the
        // controls of one row have to be placed before the next Row call.
        var window = Row(right, "Window Row", "WINDOW SIZE", Icons.Share, rightFirst + rowGap, columnWidth, portrait, out controlX, out controlY);
        settings.SmallerWindowButton = Step(window, "SmallerWindowButton", Icons.Back, controlX + 40, controlY, portrait);
        settings.LargerWindowButton = Step(window, "LargerWindowButton", Icons.Forward, columnWidth - 40, controlY, portrait);
        // Centred between the two step buttons. In landscape these cover 340 to 420 and 740 to
        // 820; the text is centred on 580 and 300 wide, from 430 to 730, which leaves 10 on both
        // sides. It starts empty and is handed to the controller.
        settings.WindowSizeText = Theme.Label(window, "WindowSize", "", Theme.BodySize, portrait ? Vector2.Zero : new Vector2(0, 0.5f),
            new Vector2((controlX + columnWidth) / 2, controlY), new Vector2(columnWidth - controlX - 180, 70), color: Theme.Palette.Text, bold: true);
        settings.WindowSizeText.rectTransform!.pivot = new Vector2(0.5f, 0.5f);
        var vsync = Row(right, "VSync Row", "VERTICAL SYNC", Icons.Settings, rightFirst + 2 * rowGap, columnWidth, portrait, out controlX, out controlY);
        settings.VSyncButton = Choice(vsync, "VSyncButton", "ON", new Vector2(controlX + 110, controlY), new Vector2(220, 80), portrait);
        // The button's own caption, kept so the controller can reach it. ON is just the text it is
        // built with and does not reflect the current setting.
        settings.VSyncText = settings.VSyncButton.GetComponentInChildren<Text>();
        // The switches go under the last row: six rows are stacked in portrait (200 + 6 * 210 =
        // 1460), but three in each landscape column (190 + 3 * 140 = 610).
        float switchesY = firstRow + (portrait ? 6 : 3) * rowGap;
        var statistics = SwitchRow(w, "Statistics", "Share anonymous usage statistics", switchesY, portrait ? size.X - 120 : size.X / 2 - 80, Platform.UsageStatistics.IsShared);
        var reminders = SwitchRow(w, "Reminders", "Daily reminder to drive", switchesY + (portrait ? 120 : 0), portrait ? size.X - 120 : size.X / 2 - 80, FGL_NotificationManager.RemindersOn);
        if (!portrait)
        {
            // SwitchRow returns the toggle, which is stretched inside its row, so the parent is
            // what has to move. Both rows were placed in the middle at the same height; shifting
            // them by 420 left and right, at 800 wide, gives -820 to -20 and 20 to 820.
            statistics.transform.parent!.GetComponent<RectTransform>()!.anchoredPosition = new Vector2(-size.X / 4 + 20, switchesY);
            reminders.transform.parent!.GetComponent<RectTransform>()!.anchoredPosition = new Vector2(size.X / 4 - 20, switchesY);
        }
        // Takes effect at once too: off removes the reminder from the desktop's scheduler as well.
        reminders.onValueChanged.AddListener(FGL_NotificationManager.SetReminders);
        // A privacy choice takes effect at once, whether or not the dialog is then saved.
        statistics.onValueChanged.AddListener(Platform.UsageStatistics.SetShared);

        var buttonSize = portrait ? new Vector2(260, 120) : new Vector2(360, 110);
        // Pitch is the distance between button centres, width plus a gap of 40: 300 in portrait
        // and 400 in landscape. With DISCARD at 0, the three stay centred on the window whatever
        // their width. The negative y lifts them 50 off the bottom edge.
        float buttonsY = -50, pitch = buttonSize.X + 40;
        var controls = Theme.SecondaryButton(w, "ControlsButton", "CONTROLS", new Vector2(0.5f, 1), new Vector2(-pitch, buttonsY), buttonSize);
        var discard = Theme.DangerButton(w, "DiscardButton", "DISCARD", new Vector2(0.5f, 1), new Vector2(0, buttonsY), buttonSize);
        var save = Theme.PrimaryButton(w, "SaveButton", "SAVE", new Vector2(0.5f, 1), new Vector2(pitch, buttonsY), buttonSize);

        // The controls are assigned before their listeners are attached, so a change event that
        // reaches the controller finds these fields set.
        settings.Panel = panel;
        settings.MusicSlider = music;
        settings.SFXSlider = sfx;
        settings.GraphicsDropdown = graphics;
        // The event's value is dropped because the setter takes no argument. The percentage text
        // is updated by a separate listener that SliderRow added earlier.
        music.onValueChanged.AddListener(_ => settings.SetMusicVolume());
        sfx.onValueChanged.AddListener(_ => settings.SetSFXVolume());
        graphics.onValueChanged.AddListener(_ => settings.SetGraphicsQuality());
        settings.WindowedButton.onClick.AddListener(() => settings.SetFullscreen(false));
        settings.FullscreenButton.onClick.AddListener(() => settings.SetFullscreen(true));
        settings.SmallerWindowButton.onClick.AddListener(() => settings.StepWindowSize(-1));
        settings.LargerWindowButton.onClick.AddListener(() => settings.StepWindowSize(1));
        settings.VSyncButton.onClick.AddListener(settings.ToggleVSync);
        save.onClick.AddListener(settings.SaveSettings);
        discard.onClick.AddListener(settings.DiscardSettings);
        controls.onClick.AddListener(settings.OpenControls);

        settings.Controls = ControlsWindow(root, portrait);
        // Relies on ModalWindow naming its window "Window" directly under the panel, and on
        // ControlsWindow having set Panel. With another name Find would give null and the build
        // would fail here.
        BannerClearance.Keep(root, settings.Controls.Panel!.transform.Find("Window")!.GetComponent<RectTransform>());
        return root;
    }

    /// <summary>
    /// Spans the window's full height from its top edge, so a row's y means the same in a column as
    /// in the window itself. That lets the switch rows, whose parent is the window, continue the
    /// same y sequence. x is the offset of the column's centre from the window's centre.
    /// </summary>
    private static Transform Column(Transform window, string name, float x, float width, float height)
    {
        var c = UiFactory.Create(name, window);
        c.AddRect().Place(new Vector2(0.5f, 0), new Vector2(x, 0), new Vector2(width, height));
        return c.transform;
    }

    /// <summary>
    /// A row with an icon and a caption; its control goes at (<paramref name="controlX"/>, <paramref name="controlY"/>),
    /// the control's centre line, from the row's top left (beside the caption in landscape, under it in portrait).
    /// </summary>
    private static Transform Row(Transform parent, string name, string caption, Texture icon, float y, float width, bool portrait, out float controlX, out float controlY)
    {
        var row = UiFactory.Create(name, parent);
        // In portrait the control's centre line is 190 - 44 = 146 from the top, so a button 80
        // high covers 106 to 186, under the badge (96) and inside the row. In landscape controlY
        // is 0, because controls there are anchored to the row's middle.
        float height = portrait ? 190 : 120;
        row.AddRect().Place(new Vector2(0.5f, 0), new Vector2(0, y), new Vector2(width, height));
        var rt = row.transform;
        Badge(rt, icon, portrait);
        if (portrait)
        {
            Theme.Label(rt, "Label", caption, Theme.BodySize, Vector2.Zero, new Vector2(124, 18), new Vector2(500, 60), TextAnchor.MiddleLeft, Theme.Palette.TextMuted, bold: true);
            (controlX, controlY) = (0, height - 44);
        }
        else
        {
            // Starts at 124, past the 96 wide badge, and ends at 334, just short of LabelEnd. A
            // longer caption needs both this width and LabelEnd raised.
            Theme.Label(rt, "Label", caption, Theme.BodySize, new Vector2(0, 0.5f), new Vector2(124, 0), new Vector2(210, 60), TextAnchor.MiddleLeft, Theme.Palette.TextMuted, bold: true);
            (controlX, controlY) = (LabelEnd, 0);
        }
        return rt;
    }

    // Where a landscape row's control starts, after its icon and caption.
    private const float LabelEnd = 340;

    /// <summary>
    /// Puts a 96 by 96 badge at the row's left edge, at the top in portrait and vertically centred
    /// in landscape. The picture is inset by 16, leaving 64 by 64, and ignores the pointer.
    /// </summary>
    private static void Badge(Transform row, Texture icon, bool portrait)
    {
        var badge = UiFactory.Panel(row, "Icon Badge", Theme.Palette.Blue, 24);
        badge.rectTransform!.Place(new Vector2(0, portrait ? 0 : 0.5f), Vector2.Zero, new Vector2(96, 96));
        var img = UiFactory.Create("Icon", badge.transform).AddComponent<Image>();
        img.texture = icon;
        img.preserveAspect = true;
        img.raycastTarget = false;
        img.rectTransform!.Stretch(16, 16, 16, 16);
    }

    // A button centred at (x, y) of its row: y from the top in portrait, from the middle in landscape.
    private static Button Choice(Transform row, string name, string label, Vector2 centre, Vector2 size, bool portrait)
    {
        var b = Theme.SecondaryButton(row, name, label, portrait ? Vector2.Zero : new Vector2(0, 0.5f), centre, size);
        // Changed after placing, so that the given position is the button's centre; the callers'
        // arithmetic with half widths depends on it.
        b.rectTransform!.pivot = new Vector2(0.5f, 0.5f);
        b.GetComponentInChildren<Text>()!.fontSize = Theme.BodySize - 2;
        return b;
    }

    /// <summary>
    /// Makes an 80 by 80 icon button centred at (x, y), with y read as in Choice. It steps nothing
    /// itself: BuildSettings attaches the -1 or +1.
    /// </summary>
    private static Button Step(Transform row, string name, Texture icon, float x, float y, bool portrait)
    {
        var b = Theme.IconButton(row, name, icon, portrait ? Vector2.Zero : new Vector2(0, 0.5f), new Vector2(x, y), 80, Theme.Palette.PanelRaised);
        b.rectTransform!.pivot = new Vector2(0.5f, 0.5f);
        return b;
    }

    /// <summary>
    /// The Controls page over the settings (or the pause menu): every action in two columns, its key as a button
    /// that waits for a new key, and its gamepad button; a line for what happened, RESET and BACK.
    /// </summary>
    private static ControlsPage ControlsWindow(GameObject root, bool portrait)
    {
        var panel = UiFactory.Create("ControlsPanel", root.transform);
        panel.AddRect().Stretch();
        Theme.Backdrop(panel.transform);
        var actions = Enum.GetValues<GameAction>();
        // Rounds up so that no action is left without a place: 13 actions in 2 columns give (13 +
        // 1) / 2 = 7, that is 7 rows in the first column and 6 in the second.
        int columns = portrait ? 1 : 2, perColumn = (actions.Length + columns - 1) / columns;
        const float rowHeight = 78, headerHeight = 150, columnWidth = 800;
        // The height adds up the header, 70 for the column headings, the rows, 80 for the message
        // and 170 for the buttons, so it grows with the number of actions. Seven rows give 150 +
        // 70 + 546 + 80 + 170 = 1016.
        var size = new Vector2(columns * columnWidth + 80, headerHeight + 70 + perColumn * rowHeight + 80 + 170);
        var w = Theme.ModalWindow(panel.transform, size, "CONTROLS").transform;
        // The page component sits on the root, not on the panel it controls, so hiding the panel
        // does not deactivate the component's own object.
        var page = root.AddComponent<ControlsPage>();
        page.Panel = panel;

        for (int c = 0; c < columns; c++)
        {
            // Left edge of a column, measured from the window's centre since that is the anchor.
            // Two columns make the window 1680 wide, so x0 is -800 and then 0; a single column
            // makes it 880 and x0 is -400.
            float x0 = 40 + c * columnWidth - size.X / 2;
            Theme.Label(w, "Keyboard heading", "KEYBOARD", Theme.SmallSize, new Vector2(0.5f, 0), new Vector2(x0 + 520, headerHeight + 24), new Vector2(260, 40),
                color: Theme.Palette.Yellow, bold: true);
            Theme.Label(w, "Gamepad heading", "GAMEPAD", Theme.SmallSize, new Vector2(0.5f, 0), new Vector2(x0 + 720, headerHeight + 24), new Vector2(160, 40),
                color: Theme.Palette.Yellow, bold: true);
        }
        for (int i = 0; i < actions.Length; i++)
        {
            // A fresh local for every pass, which the click handler below captures. Capturing i
            // instead would share one variable among all the handlers, and after the loop it would
            // lie past the end of the array.
            var action = actions[i];
            // Fills the first column downwards, then the second: with 7 per column, index 9
            // becomes column 1, row 2, at y = 150 + 70 + 2 * 78 = 376.
            int c = i / perColumn, r = i % perColumn;
            float x0 = 40 + c * columnWidth - size.X / 2, y = headerHeight + 70 + r * rowHeight;
            var name = Theme.Label(w, action + " Name", KeyBindings.NameOf(action), Theme.SmallSize, new Vector2(0.5f, 0), new Vector2(x0 + 195, y + 6),
                new Vector2(390, rowHeight - 12), TextAnchor.MiddleLeft, Theme.Palette.Text);
            // Built with an empty caption; its Text goes into page.Rows together with the action,
            // which is how the page can show and change the key.
            var key = Theme.SecondaryButton(w, action + " Key", "", new Vector2(0.5f, 0), new Vector2(x0 + 520, y + 6), new Vector2(260, rowHeight - 12));
            var keyText = key.GetComponentInChildren<Text>()!;
            keyText.fontSize = Theme.SmallSize;
            Theme.Label(w, action + " Gamepad", KeyBindings.GamepadOf(action), Theme.SmallSize - 2, new Vector2(0.5f, 0), new Vector2(x0 + 720, y + 6),
                new Vector2(160, rowHeight - 12), color: Theme.Palette.TextMuted);
            key.onClick.AddListener(() => page.Listen(action));
            page.Rows.Add(new ControlsPage.Row { Action = action, KeyButton = key, KeyText = keyText });
        }
        // Its lower edge is 190 above the window's bottom, clear of the buttons, which reach up to
        // 50 + 110 = 160. At 60 high it takes up the rest of the 250 reserved in the window's
        // height.
        page.Message = Theme.Label(w, "Message", ControlsPage.Hint, Theme.SmallSize, new Vector2(0.5f, 1), new Vector2(0, -190), new Vector2(size.X - 100, 60),
            color: Theme.Palette.TextMuted);
        var buttonSize = new Vector2(340, 110);
        Theme.DangerButton(w, "ResetControlsButton", "RESET", new Vector2(0.5f, 1), new Vector2(-buttonSize.X / 2 - 30, -50), buttonSize).onClick.AddListener(page.ResetDefaults);
        Theme.PrimaryButton(w, "BackButton", "BACK", new Vector2(0.5f, 1), new Vector2(buttonSize.X / 2 + 30, -50), buttonSize).onClick.AddListener(page.Close);
        // The page starts hidden; the CONTROLS button leads to it through settings.OpenControls.
        panel.SetActive(false);
        return page;
    }

    /// <summary>
    /// Builds a slider from 0 to 1, starting at 1, with a percentage beside it that follows the
    /// value. The caller attaches the listener that changes the volume.
    /// </summary>
    private static Slider SliderRow(Transform window, string name, string caption, Texture icon, float y, float width, bool portrait)
    {
        var row = UiFactory.Create(name + " Row", window);
        row.AddRect().Place(new Vector2(0.5f, 0), new Vector2(0, y), new Vector2(width, portrait ? 190 : 120));
        var rt = row.transform;

        Badge(rt, icon, portrait);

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
            // The slider takes what the caption and the percentage leave: 820 - 370 - 160 = 290,
            // so it ends at 660, and the 140 wide percentage starts at 680.
            slider.rectTransform!.Place(new Vector2(0, 0.5f), new Vector2(370, 0), new Vector2(width - 370 - 160, 64));
        }
        Restyle(slider);
        // Set once by hand because no change event has been raised yet. From then on the text
        // follows onValueChanged alone, so a value set without that event would leave the old
        // percentage on screen.
        percent.text = Percent(slider.value);
        slider.onValueChanged.AddListener(v => percent.text = Percent(v));
        return slider;
    }

    /// <summary>A switch row: a rounded check box with a yellow check, and its caption beside it.</summary>
    private static Toggle SwitchRow(Transform window, string name, string caption, float y, float width, bool on)
    {
        var row = UiFactory.Create(name + " Row", window);
        row.AddRect().Place(new Vector2(0.5f, 0), new Vector2(0, y), new Vector2(width, 110));
        // The starting state goes in at creation, before BuildSettings attaches its listeners, so
        // building the row does not call the code that stores the choice.
        var toggle = UiFactory.Toggle(row.transform, name + "Toggle", caption, on);
        toggle.rectTransform!.Stretch();
        // Background, Checkmark and Label are the child names UiFactory.Toggle uses; if one
        // changed there, the lookup would give null and the build would fail.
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
        // 124 lines the text up with the captions of the other rows and clears the box, which ends
        // at 16 + 72 = 88.
        label.rectTransform!.Stretch(left: 124);
        toggle.colors = Theme.ButtonTints;
        return toggle;
    }

    /// <summary>
    /// Builds the quality list from QualitySettings.names in their own order. The selected index is
    /// used directly as the quality level, so sorting or filtering the options would select the
    /// wrong one.
    /// </summary>
    private static Dropdown DropdownRow(Transform window, float y, float width, bool portrait)
    {
        var row = UiFactory.Create("Graphics Row", window);
        row.AddRect().Place(new Vector2(0.5f, 0), new Vector2(0, y), new Vector2(width, portrait ? 190 : 120));
        var rt = row.transform;
        Badge(rt, Icons.Settings, portrait);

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
            // The right inset of 64 keeps a long name off the chevron, which takes up the last 22
            // + 40 = 62.
            caption.rectTransform!.Stretch(left: 28, right: 64);
        }
        // The control's own arrow is hidden, if it has one, in favour of the chevron. That ignores
        // the pointer, so a click on it still reaches the dropdown.
        d.transform.Find("Arrow")?.gameObject.SetActive(false);
        var chevron = UiFactory.Create("Chevron", d.transform).AddComponent<Image>();
        chevron.texture = Icons.Chevron;
        chevron.color = Theme.Palette.Yellow;
        chevron.raycastTarget = false;
        chevron.rectTransform!.Place(new Vector2(1, 0.5f), new Vector2(-22, 0), new Vector2(40, 40));
        // Shows the current level without raising onValueChanged, so filling in the dialog does
        // not count as a choice by the player.
        d.SetValueWithoutNotify(QualitySettings.GetQualityLevel());
        return d;
    }

    /// <summary>
    /// Recolours the parts of a stock slider by object name; images with other names stay as they
    /// are. Inactive parts are included, so a hidden one is styled too.
    /// </summary>
    private static void Restyle(Slider s)
    {
        foreach (var img in s.GetComponentsInChildren<Image>(includeInactive: true))
        {
            switch (img.gameObject.name)
            {
                // In a slider 64 high, 18 off the top and bottom leaves a bar of 28, and the
                // radius of 14 makes its ends fully round.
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
        // Insets of 22 against the background's 18 keep the yellow fill 4 inside the bar above and
        // below. Without such a child the step is skipped.
        s.transform.Find("Fill Area")?.GetComponent<RectTransform>()?.Stretch(left: 6, top: 22, right: 6, bottom: 22);
        s.colors = Theme.ButtonTints;
    }

    /// <summary>
    /// Rounds before the cast, which by itself would cut the fraction off: 0.456 shows 46%, not
    /// 45%. Exact halves go to the even number, so 0.125 shows 12%.
    /// </summary>
    private static string Percent(float v) => $"{(int)MathF.Round(v * 100)}%";
}
