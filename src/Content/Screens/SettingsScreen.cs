/*
 * Lays out a tabbed settings panel and connects its controls to the code that applies and keeps
 * the choices. Build stores what it is given and calls Make, which creates the tabs, then the five
 * pages, then the TabBar that joins them; that order matters, since each page links its first row
 * to its tab. Each page builder makes its rows with the shared helpers, attaches setting
 * components to the canvas, and passes its controls to Grid for keyboard and gamepad movement. The
 * refreshing flag is shared by the chip listeners: while it is set, chips can be changed to show a
 * state without applying or saving it again.
 */
using System.Numerics;
using Empina.Game.Graphics;
using Empina.Game.Ui;
using Empina.Platform;
using Empina.Platform.Audio;
using Empina.Platform.Input;
using Empina.Platform.Rendering;
using Empina.Platform.UI;
using A = Empina.Platform.UI.UiRect.Anchor;
using UImage = Empina.Platform.UI.Image;

namespace Empina.Content.Screens;

/// <summary>
/// The settings screen's pages, each behind a tab: graphics (quality preset, resolution, render distance,
/// frame-rate cap, materials, vsync, dynamic resolution, shadows, the frame-rate counter), the window (a
/// window or full screen, its size), sound (master, music and effects volumes), controls (the control mode,
/// a key and a gamepad button for every action, the stick's dead zone, back to the defaults) and the game
/// (language, pause when the window loses the focus, the minimap). Every choice is applied at once and kept.
/// The arrow keys (or the D-pad) move through a page and onto the tabs; the gamepad's shoulder buttons step
/// through the tabs.
/// </summary>
public sealed class SettingsScreen
{
    /// <summary>
    /// The layout counts on a panel of this size: with 40 free at each side, a page is 1500 wide,
    /// and with 118 above and 24 below it is 638 high.
    /// </summary>
    public const float PanelWidth = 1580f;
    public const float PanelHeight = 780f;
    private const float Caption = 300f;
    private const float RowHeight = 64f;
    /// <summary>
    /// A row's height and a gap of 12; the page builders place most rows at multiples of this.
    /// </summary>
    private const float RowStep = 76f;
    private const float Chip = 200f;
    private const float Gap = 12f;

    public SceneObject Screen = null!;
    public TabBar TabBar = null!;
    public Toggle[] Tabs = null!;
    public SceneObject[] Pages = null!;

    /// <summary>
    /// Four chips: three presets, which can be picked, and Custom at index 3, which only shows a
    /// state.
    /// </summary>
    public Toggle[] Quality = null!;
    public UiOptionsForGraphicsSettings GraphicsRows = null!;
    public ToggleSwitch Vsync = null!;
    public ToggleSwitch DynamicResolution = null!;
    public ToggleSwitch Shadows = null!;
    public ToggleSwitch FpsCounter = null!;
    public TextLabel DeviceTier = null!;
    /// <summary>
    /// One entry for each row passed to Bind; it stays empty when the screen is built without
    /// graphics settings.
    /// </summary>
    public readonly List<SaveComponentState> SavedRows = new();

    public ToggleSwitch Windowed = null!;
    public ToggleSwitch FullScreen = null!;
    public ToggleSwitchGroupManager WindowMode = null!;
    /// <summary>
    /// Runs parallel to WindowSettings.CommonSizes: the chip at an index stands for the size at the
    /// same index.
    /// </summary>
    public Toggle[] WindowSizes = null!;
    public WindowSettings WindowSettings = null!;

    public Slider MasterVolume = null!;
    public Slider MusicVolume = null!;
    public Slider EffectsVolume = null!;

    public Toggle KeyboardToggle = null!;
    public Toggle ArrowsToggle = null!;
    public Toggle GamepadToggle = null!;
    public KeyRebinder Rebinder = null!;
    public Slider DeadZone = null!;
    public Button ResetControls = null!;
    public TextLabel ControlsMessage = null!;

    /// <summary>
    /// Runs parallel to LanguageChoices, so an index found in one is used in the other.
    /// </summary>
    public Toggle[] Languages = null!;
    public ToggleSwitch PauseOnFocusLoss = null!;
    public Toggle MinimapToggle = null!;
    public ToggleSwitch Rumble = null!;

    /// <summary>
    /// The order is a contract: Make calls the page builders by index, each builder names its own
    /// tab by index for Grid, and firstOfPage follows the same order. A tab put in or moved here
    /// needs all three changed with it.
    /// </summary>
    public static readonly string[] TabKeys = { "settings_tab_graphics", "settings_tab_window", "settings_tab_sound", "settings_tab_controls", "settings_tab_game" };

    /// <summary>The language choices: the device's, then each language in its own name.</summary>
    public static readonly (string code, string? key, string name)[] LanguageChoices =
    {
        ("", "settings_language_device", ""),
        ("en", null, "English"),
        ("pt", null, "Português"),
        ("es", null, "Español"),
        ("id", null, "Indonesia"),
    };

    private UiKit kit = null!;
    /// <summary>
    /// Holds the components that apply or keep settings. Pages are switched off when their tab is
    /// not chosen, so what has to go on working belongs here and not on a page.
    /// </summary>
    private SceneObject canvas = null!;
    private EventSystem eventSystem = null!;
    /// <summary>
    /// May be null: the graphics page is then laid out in full, but its controls have no settings
    /// to act on.
    /// </summary>
    private GraphicsSettings? graphics;

    /// <summary>The scene's graphics settings the graphics page shows.</summary>
    public GraphicsSettings? GraphicsSettings => graphics;
    /// <summary>
    /// True while code, not the player, is changing chips. The chip listeners read it and do
    /// nothing, so showing a state neither plays the click nor applies the choice again. Set it
    /// only through Refreshing.
    /// </summary>
    private bool refreshing;

    /// <summary>Builds the pages into the settings screen's panel; the saved choices are applied by components on the always-on canvas.</summary>
    public static SettingsScreen Build(UiKit kit, SceneObject canvas, EventSystem eventSystem, SceneObject screen, SceneObject panel, GraphicsSettings? graphics)
    {
        // The fields are set before Make runs because the builders read the kit, the canvas, the
        // event system and the graphics settings from them.
        var s = new SettingsScreen { kit = kit, canvas = canvas, eventSystem = eventSystem, Screen = screen, graphics = graphics };
        s.Make(panel);
        return s;
    }

    private void Make(SceneObject panel)
    {
        var tabRow = new SceneObject("Tabs", panel.Transform);
        UiKit.At(tabRow, A.TopLeft, new Vector2(40f, 26f), new Vector2(PanelWidth - 80f, 70f));
        ToggleGroup tabGroup = tabRow.AddComponent(new ToggleGroup());
        Tabs = new Toggle[TabKeys.Length];
        // The tabs share the row's width after the gaps between them are taken off: (1500 - 4 ×
        // 12) / 5 = 290.4 each.
        float tabWidth = (PanelWidth - 80f - Gap * (TabKeys.Length - 1)) / TabKeys.Length;
        for (int i = 0; i < TabKeys.Length; i++)
        {
            Tabs[i] = ChipToggle("Tab" + i, tabRow.Transform, tabGroup, TabKeys[i], "", new Vector2(i * (tabWidth + Gap), 0f), new Vector2(tabWidth, 70f), Palette.Orange, 32f);
        }
        var area = new SceneObject("Pages", panel.Transform);
        area.AddComponent(new UiRect()).Stretch(40f, 118f, 40f, 24f);
        Pages = new SceneObject[TabKeys.Length];
        for (int i = 0; i < Pages.Length; i++)
        {
            Pages[i] = UiKit.Node("Page" + i, area.Transform);
        }
        // The tabs must exist by now, because every builder ends up passing its own tab to Grid as
        // the upper neighbour of its first row.
        BuildGraphics(Pages[0].Transform);
        BuildWindow(Pages[1].Transform);
        BuildSound(Pages[2].Transform);
        BuildControls(Pages[3].Transform);
        BuildGame(Pages[4].Transform);
        // Set without notice, so opening the screen plays no click. It has to agree with the loop
        // below, which leaves only page 0 active.
        Tabs[0].SetIsOnWithoutNotify(true);
        // Comes after the builders, since firstOfPage reads controls they create; before that the
        // fields are still null.
        TabBar = Screen.AddComponent(new TabBar
        {
            tabs = Tabs.ToList(),
            pages = Pages.ToList(),
            firstOfPage = new List<Selectable?> { Quality[0], Windowed.button, MasterVolume, KeyboardToggle, Languages[0] },
        });
        // The pages are hidden only after they have been built and handed to the TabBar.
        for (int i = 0; i < Pages.Length; i++)
        {
            Pages[i].SetActive(i == 0);
        }
    }

    // ---------------------------------------------------------------- pieces

    /// <summary>A choice in a row: a dark pill with a label that lights up in the accent colour while on.</summary>
    private Toggle ChipToggle(string name, Transform parent, ToggleGroup? group, string? key, string text, Vector2 position, Vector2 size, Color accent, float fontSize = 28f)
    {
        var o = new SceneObject(name, parent);
        UiKit.At(o, A.TopLeft, position, size);
        UImage face = o.AddComponent(new UImage { Color = Palette.PanelSoft, Sprite = UiArt.Button, Type = ImageType.Sliced, CornerRadius = 24f });
        UImage on = UiKit.Image("Chosen", o.Transform, accent, UiArt.Button);
        UiKit.R(on).Stretch();
        TextLabel label = UiKit.Label("Label", o.Transform, key, fontSize, Color.White, TextAlign.Center, bold: true, text: text);
        UiKit.R(label).Stretch(10f, 0f, 10f, 5f);
        label.Wrap = false;
        Toggle t = o.AddComponent(new Toggle
        {
            Checkmark = on,
            TargetGraphic = face,
            HoverTint = new Color(1.15f, 1.15f, 1.15f),
            PressedTint = new Color(0.85f, 0.85f, 0.85f),
            DisabledTint = new Color(0.8f, 0.8f, 0.85f, 0.9f),
        });
        t.Group = group;
        // Read once, when the chip is made. If either the source or the clip is missing then, the
        // chip gets no listener and stays silent for good.
        AudioSource? src = kit.Source;
        AudioClip? clip = kit.ClickClip;
        if (src != null && clip != null)
        {
            t.OnValueChanged.AddListener(v =>
            {
                // Only a chip turning on clicks. The one that goes off in the same group is
                // silent, so one choice gives one sound, and a refresh gives none.
                if (v && !refreshing)
                {
                    src.PlayOneShot(clip, 0.8f);
                }
            });
        }
        return t;
    }

    private static TextLabel CaptionLabel(Transform parent, string key, float y, float x = 0f, float width = Caption)
    {
        TextLabel l = UiKit.Label("Caption_" + key, parent, key, 28f, Palette.Gold, TextAlign.Left, bold: true);
        // With the default width the caption ends at 290, which leaves 20 before the controls that
        // start at 310.
        UiKit.R(l).Place(A.TopLeft, new Vector2(x, y), new Vector2(width - 10f, RowHeight));
        l.Wrap = false;
        return l;
    }

    /// <summary>A row of choices under a caption: toggles in a group, the row's object holding them.</summary>
    private (SceneObject row, Toggle[] chips) ChoiceRow(Transform page, string name, string captionKey, float y, (string? key, string text)[] choices, float chipWidth = Chip)
    {
        CaptionLabel(page, captionKey, y);
        var row = new SceneObject(name, page);
        // The width counts a gap after the last chip too: four chips of 200 give 848, so the row
        // ends at 1158 of the page's 1500.
        UiKit.At(row, A.TopLeft, new Vector2(Caption + 10f, y), new Vector2(choices.Length * (chipWidth + Gap), RowHeight));
        ToggleGroup group = row.AddComponent(new ToggleGroup());
        var chips = new Toggle[choices.Length];
        for (int i = 0; i < choices.Length; i++)
        {
            chips[i] = ChipToggle(name + "_" + i, row.Transform, group, choices[i].key, choices[i].text, new Vector2(i * (chipWidth + Gap), 0f), new Vector2(chipWidth, RowHeight), Palette.Blue);
        }
        UiKit.Row(chips);
        // The row's object goes back with the chips because Bind passes it to the saved state as
        // the toggle group; callers that keep their choice in another way drop it.
        return (row, chips);
    }

    /// <summary>
    /// An on/off switch: a button with the label, and the switch's slider just right of it (a click there
    /// reaches the button too).
    /// </summary>
    private ToggleSwitch Switch(Transform page, string name, string key, Vector2 position, float width)
    {
        var o = new SceneObject(name, page);
        // The given width covers button and slider together, and 140 of it is kept for the slider.
        // A width of 730 gives a button of 590, with the slider from 614 to 724.
        UiKit.At(o, A.TopLeft, position, new Vector2(width - 140f, RowHeight));
        UImage face = o.AddComponent(new UImage { Color = Palette.PanelSoft, Sprite = UiArt.Button, Type = ImageType.Sliced, CornerRadius = 24f });
        TextLabel label = UiKit.Label("Label", o.Transform, key, 28f, Color.White, TextAlign.Left, bold: true);
        UiKit.R(label).Stretch(24f, 0f, 16f, 5f);
        label.Wrap = false;
        Button b = o.AddComponent(new Button
        {
            TargetGraphic = face,
            HoverTint = new Color(1.15f, 1.15f, 1.15f),
            PressedTint = new Color(0.85f, 0.85f, 0.85f),
        });
        kit.Sound(b);
        var track = new SceneObject("Slider", o.Transform);
        // Anchored to the button's right edge with its own left edge as pivot, so it lies outside
        // the button's rectangle although it is a child of it.
        UiKit.R(track).Place(A.Right, new Vector2(0f, 0.5f), new Vector2(24f, 0f), new Vector2(110f, 44f));
        Slider slider = track.AddComponent(new Slider { FillColor = Palette.Green, BackgroundColor = Palette.Ink.WithAlpha(0.9f), KnobColor = Color.White });
        return o.AddComponent(new ToggleSwitch { button = b, _slider = slider, animationDuration = 0.2f });
    }

    private Slider VolumeSlider(Transform page, string name, string captionKey, float y)
    {
        CaptionLabel(page, captionKey, y);
        UImage speaker = UiKit.IconImage("Speaker_" + name, page, Icon.Speaker, Color.White);
        // Icon and slider are both centred in the row's height of 64: 6 + 52 + 6 here, 10 + 44 +
        // 10 for the slider.
        UiKit.At(speaker, A.TopLeft, new Vector2(Caption + 10f, y + 6f), new Vector2(52f, 52f));
        var o = new SceneObject(name, page);
        UiKit.At(o, A.TopLeft, new Vector2(Caption + 84f, y + 10f), new Vector2(820f, 44f));
        return o.AddComponent(new Slider { FillColor = Palette.Blue, BackgroundColor = Palette.Ink.WithAlpha(0.85f), KnobColor = Color.White, KeyStep = 0.05f });
    }

    /// <summary>
    /// Fixed up and down neighbours for a page laid out in rows: each element's neighbour is the one at the
    /// same place (or the last) of the row above or below; the first row goes up to the page's tab and the
    /// last row stays where it is. Left and right stay within a row.
    /// </summary>
    private static void Grid(Selectable tab, params Selectable?[][] rows)
    {
        // Nulls, controls that are not navigable and rows left empty are dropped first, so callers
        // may pass missing buttons and the links go straight past them. Navigable is read only
        // here; changing it later does not alter the links.
        Selectable[][] r = rows.Select(row => row.Where(e => e != null && e.Navigable).Select(e => e!).ToArray()).Where(row => row.Length > 0).ToArray();
        for (int i = 0; i < r.Length; i++)
        {
            for (int j = 0; j < r[i].Length; j++)
            {
                Selectable e = r[i][j];
                // The neighbour is picked by proportion, not by equal index. From a row of four to
                // a row of two, indices 0 and 1 lead to 0, and 2 and 3 lead to 1; back from the
                // row of two, 0 leads to 0 and 1 to 2. The division is on whole numbers and j is
                // below the row's length, so the result stays inside the other row.
                e.SelectOnUp = i == 0 ? tab : r[i - 1][Math.Min(j * r[i - 1].Length / r[i].Length, r[i - 1].Length - 1)];
                e.SelectOnDown = i == r.Length - 1 ? e : r[i + 1][Math.Min(j * r[i + 1].Length / r[i].Length, r[i + 1].Length - 1)];
                // An element at the end of a row is its own neighbour, so the selection stops
                // there and does not wrap round.
                e.SelectOnLeft = j > 0 ? r[i][j - 1] : e;
                e.SelectOnRight = j < r[i].Length - 1 ? r[i][j + 1] : e;
            }
        }
    }

    private void Refreshing(Action a)
    {
        // The earlier value is kept and put back, so a call inside another one does not lift the
        // guard while the outer one is still at work.
        bool was = refreshing;
        refreshing = true;
        try
        {
            a();
        }
        finally
        {
            // Runs even if the action throws; otherwise the flag would stay set and the chips
            // would ignore the player from then on.
            refreshing = was;
        }
    }

    // ---------------------------------------------------------------- graphics

    private void BuildGraphics(Transform page)
    {
        (_, Quality) = ChoiceRow(page, "Quality", "settings_quality", 0f, new (string?, string)[]
        {
            ("settings_quality_low", ""), ("settings_quality_medium", ""), ("settings_quality_high", ""), ("settings_quality_custom", ""),
        });
        // Custom is what the choices below make when they match no preset: it is shown, not chosen.
        Quality[3].Interactable = false;
        // Has to be set before Grid is called below, which then leaves this chip out and links the
        // rows to the three presets only.
        Quality[3].Navigable = false;
        (SceneObject resolutionRow, Toggle[] resolution) = ChoiceRow(page, "Resolution", "settings_resolution", RowStep, new (string?, string)[]
        {
            (null, "50%"), (null, "75%"), (null, "100%"),
        });
        (SceneObject distanceRow, Toggle[] distance) = ChoiceRow(page, "RenderDistance", "settings_render_distance", RowStep * 2f, new (string?, string)[]
        {
            ("settings_render_distance_low", ""), ("settings_render_distance_medium", ""), ("settings_render_distance_high", ""),
        });
        (SceneObject fpsRow, Toggle[] fps) = ChoiceRow(page, "FrameRate", "settings_fps", RowStep * 3f, new (string?, string)[]
        {
            (null, "30"), (null, "60"), (null, "120"), ("settings_fps_unlimited", ""),
        });
        (SceneObject materialRow, Toggle[] material) = ChoiceRow(page, "Materials", "settings_material", RowStep * 4f, new (string?, string)[]
        {
            ("settings_material_low", ""), ("settings_material_normal", ""),
        });
        // Half of the page's 1500, so the second column of switches starts at 750. Each switch is
        // 730 wide, which leaves 20 between the columns.
        float half = (PanelWidth - 80f) * 0.5f;
        Vsync = Switch(page, "Vsync", "settings_vsync", new Vector2(0f, RowStep * 5f + 8f), half - 20f);
        DynamicResolution = Switch(page, "DynamicResolution", "settings_dynamic_resolution", new Vector2(half, RowStep * 5f + 8f), half - 20f);
        Shadows = Switch(page, "Shadows", "settings_shadows", new Vector2(0f, RowStep * 6f + 8f), half - 20f);
        FpsCounter = Switch(page, "FpsCounter", "settings_fps_counter", new Vector2(half, RowStep * 6f + 8f), half - 20f);
        // The rows are given in the order they have on screen, from top to bottom; a new row has
        // to be put in at its place here as well.
        Grid(Tabs[0], Quality, resolution, distance, fps, material, new Selectable?[] { Vsync.button, DynamicResolution.button }, new Selectable?[] { Shadows.button, FpsCounter.button });
        TextLabel tierCaption = UiKit.Label("TierCaption", page, "settings_device_tier", 24f, Palette.TextDim, TextAlign.Left, bold: true);
        UiKit.R(tierCaption).Place(A.TopLeft, new Vector2(0f, RowStep * 7f + 20f), new Vector2(Caption - 10f, 40f));
        DeviceTier = UiKit.Label("DeviceTier", page, null, 24f, Palette.TextSoft, TextAlign.Left);
        UiKit.R(DeviceTier).Place(A.TopLeft, new Vector2(Caption + 10f, RowStep * 7f + 20f), new Vector2(1100f, 40f));

        // Attached even when there are no graphics settings; only the steps after the null check
        // depend on them.
        GraphicsRows = canvas.AddComponent(new UiOptionsForGraphicsSettings { resolutions = resolution, cameraRenderDistance = distance, fps = fps, material = material });
        // The local copy, once checked, is what the listeners below capture, so they need no null
        // check of their own.
        GraphicsSettings? g = graphics;
        if (g == null)
        {
            return;
        }
        g.ui = GraphicsRows;
        // The performance manager is optional. When there is one, it gets the rows and the label
        // in which this page shows the device's tier.
        if (g.performanceManager != null)
        {
            g.performanceManager.ui = GraphicsRows;
            g.performanceManager.debugText = DeviceTier;
        }
        // Only the three presets get a listener; Custom can't be picked and so has nothing to
        // apply.
        for (int i = 0; i < 3; i++)
        {
            // A copy for each pass: the lambda would otherwise share the loop's variable, and
            // every chip would ask for preset 3 once the loop had ended.
            int q = i;
            Quality[i].OnValueChanged.AddListener(on =>
            {
                if (on && !refreshing)
                {
                    g.SetQuality(q);
                    g.SaveAll(q);
                }
            });
        }
        // The comparison reads the field each time a chip is picked, so it sees the value in use
        // then and not the one from when the page was built.
        Bind(resolutionRow, resolution, GraphicsSettings.ResolutionKey, i => i != g.resolution, g.SetResolution);
        Bind(distanceRow, distance, GraphicsSettings.RenderDistanceKey, i => i != g.renderDistance, g.SetRenderDistance);
        Bind(fpsRow, fps, GraphicsSettings.FrameRateKey, i => i != g.frameRate, g.SetFrameRate);
        Bind(materialRow, material, GraphicsSettings.MaterialKey, i => i != g.material, g.SetMaterial);
        BindSwitch(Vsync, GraphicsSettings.VsyncKey, g.SetVsync);
        BindSwitch(DynamicResolution, GraphicsSettings.DynamicResolutionKey, g.SetDynamicResolution);
        BindSwitch(Shadows, GraphicsSettings.ShadowsKey, g.SetShadows);
        BindSwitch(FpsCounter, GraphicsSettings.FpsCounterKey, g.SetFpsCounter);
        // ShowGraphics is called from here alone, so the page follows the settings whenever they
        // report a change, whichever control or code made it.
        g.changed.AddListener(ShowGraphics);
    }

    /// <summary>A row's toggles apply their choice and keep it (through the row's saved state).</summary>
    private void Bind(SceneObject row, Toggle[] chips, string key, Func<int, bool> differs, Action<int> apply)
    {
        // Lies on the canvas and not on the row, because the row's page is switched off while
        // another tab is open. The key names the stored value.
        SaveComponentState saved = canvas.AddComponent(new SaveComponentState { componentName = key, toggleGroup = row });
        SavedRows.Add(saved);
        for (int i = 0; i < chips.Length; i++)
        {
            int k = i;
            chips[i].OnValueChanged.AddListener(on =>
            {
                // Ignores the chip that turns off, and all changes made by a refresh; without the
                // second test, showing the settings would save them again.
                if (!on || refreshing)
                {
                    return;
                }
                // A choice the settings already hold is not applied a second time, but it is still
                // saved below. With 1 in use, picking chip 2 applies 2 and saves it; picking chip
                // 1 only saves.
                if (differs(k))
                {
                    apply(k);
                }
                saved.RefreshActiveToggleIndex();
            });
        }
    }

    private static void BindSwitch(ToggleSwitch s, string key, Action<bool> apply)
    {
        // This listener does not look at refreshing. Code that only wants to show a state has to
        // use SetStateWithoutNotify, as ShowGraphics does, or the value is applied and written.
        s.onValueChange.AddListener(() =>
        {
            apply(s.CurrentValue);
            // Kept as 1 or 0 and flushed at every change, so the choice does not wait for a later
            // save.
            Settings.SetInt(key, s.CurrentValue ? 1 : 0);
            Settings.Flush();
        });
    }

    /// <summary>The graphics page shows the choices in use.</summary>
    private void ShowGraphics()
    {
        GraphicsSettings? g = graphics;
        if (g == null)
        {
            return;
        }
        // The chips are changed under the guard, so a listener that fires meanwhile returns at
        // once. The switches do not know the guard and are set without notice instead.
        Refreshing(() =>
        {
            UiOptionsForGraphicsSettings.On(Quality, g.quality);
            GraphicsRows.SetAllUiSettings(g.resolution, g.renderDistance, g.frameRate, g.material);
            Vsync.SetStateWithoutNotify(g.vsync);
            DynamicResolution.SetStateWithoutNotify(g.dynamicResolution);
            Shadows.SetStateWithoutNotify(g.shadows);
            FpsCounter.SetStateWithoutNotify(g.fpsCounterShown);
        });
    }

    // ---------------------------------------------------------------- window

    private void BuildWindow(Transform page)
    {
        CaptionLabel(page, "settings_window_mode", 0f);
        var mode = new SceneObject("WindowMode", page);
        // Two switches of 480 with 20 between them take 980 of this width.
        UiKit.At(mode, A.TopLeft, new Vector2(Caption + 10f, 0f), new Vector2(1000f, RowHeight));
        Windowed = Switch(mode.Transform, "Windowed", "settings_windowed", Vector2.Zero, 480f);
        FullScreen = Switch(mode.Transform, "FullScreen", "settings_fullscreen", new Vector2(500f, 0f), 480f);
        WindowMode = mode.AddComponent(new ToggleSwitchGroupManager { allCanBeToggledOff = false, initialToggleSwitch = Windowed });

        CaptionLabel(page, "settings_window_size", RowStep + 10f);
        var sizes = new SceneObject("WindowSizes", page);
        UiKit.At(sizes, A.TopLeft, new Vector2(Caption + 10f, RowStep + 10f), new Vector2(4f * (240f + Gap), 2f * RowStep));
        // Unlike the other groups this one may have no chip on, which leaves a way to show a
        // window whose size is none of those listed.
        ToggleGroup group = sizes.AddComponent(new ToggleGroup { AllowSwitchOff = true });
        WindowSizes = new Toggle[WindowSettings.CommonSizes.Length];
        for (int i = 0; i < WindowSizes.Length; i++)
        {
            // WindowSettings means the type here, though a field has the same name; the field is
            // not filled until the end of this method.
            Resolution r = WindowSettings.CommonSizes[i];
            WindowSizes[i] = ChipToggle("Size" + r.Width + "x" + r.Height, sizes.Transform, group, null, r.Width + " × " + r.Height,
                new Vector2(i % 4 * (240f + Gap), i / 4 * RowStep), new Vector2(240f, RowHeight), Palette.Blue);
        }
        // The sizes are split as they are drawn, the first four and then the rest; with four or
        // fewer the last row is empty and Grid drops it. There is room for two lines, so more than
        // eight sizes would need another row here and a lower hint.
        Grid(Tabs[1], new Selectable?[] { Windowed.button, FullScreen.button }, WindowSizes.Take(4).ToArray(), WindowSizes.Skip(4).ToArray());
        TextLabel hint = UiKit.Label("Hint", page, "settings_window_hint", 26f, Palette.TextSoft, TextAlign.Left);
        UiKit.R(hint).Place(A.TopLeft, new Vector2(Caption + 10f, RowStep * 3f + 30f), new Vector2(1100f, 50f));
        WindowSettings = canvas.AddComponent(new WindowSettings { windowedSwitch = Windowed, fullScreenSwitch = FullScreen, sizeToggles = WindowSizes });
    }

    // ---------------------------------------------------------------- sound

    private void BuildSound(Transform page)
    {
        MasterVolume = VolumeSlider(page, "Volume", "settings_volume_master", 0f);
        MusicVolume = VolumeSlider(page, "MusicVolume", "settings_volume_music", RowStep * 1.3f);
        EffectsVolume = VolumeSlider(page, "EffectsVolume", "settings_volume_effects", RowStep * 2.6f);
        // The master slider names no group, while the other two say which group of sounds they
        // belong to.
        canvas.AddComponent(new VolumeSetting { slider = MasterVolume });
        canvas.AddComponent(new VolumeSetting { slider = MusicVolume, group = AudioGroup.Music });
        canvas.AddComponent(new VolumeSetting { slider = EffectsVolume, group = AudioGroup.Effects });
        // With one slider in each row, Grid makes it its own left and right neighbour, so sideways
        // movement can't take the selection off it.
        Grid(Tabs[2], new Selectable[] { MasterVolume }, new Selectable[] { MusicVolume }, new Selectable[] { EffectsVolume });
    }

    // ---------------------------------------------------------------- controls

    private void BuildControls(Transform page)
    {
        CaptionLabel(page, "settings_controls", 0f);
        var modes = new SceneObject("Modes", page);
        UiKit.At(modes, A.TopLeft, new Vector2(Caption + 10f, 0f), new Vector2(3f * (340f + Gap), RowHeight));
        ToggleGroup group = modes.AddComponent(new ToggleGroup());
        KeyboardToggle = kit.Option("Keyboard", modes.Transform, group, "settings_controls_keyboard", Icon.Keyboard, Palette.Blue);
        UiKit.At(KeyboardToggle, A.TopLeft, Vector2.Zero, new Vector2(340f, RowHeight));
        ArrowsToggle = kit.Option("Arrows", modes.Transform, group, "settings_controls_touch", Icon.TouchButtons, Palette.Blue);
        UiKit.At(ArrowsToggle, A.TopLeft, new Vector2(340f + Gap, 0f), new Vector2(340f, RowHeight));
        GamepadToggle = kit.Option("Gamepad", modes.Transform, group, "settings_controls_gamepad", Icon.Gamepad, Palette.Blue);
        UiKit.At(GamepadToggle, A.TopLeft, new Vector2(2f * (340f + Gap), 0f), new Vector2(340f, RowHeight));
        foreach (Toggle t in new[] { KeyboardToggle, ArrowsToggle, GamepadToggle })
        {
            // The option makes its own label, so it is looked up among the children, inactive ones
            // included. The call relies on each option having one and throws if there is none.
            t.GetComponentInChildren<TextLabel>(true)!.FontSize = 26f;
        }
        UiKit.Row(KeyboardToggle, ArrowsToggle, GamepadToggle);
        canvas.AddComponent(new InputModeSetting { arrowsToggle = ArrowsToggle, gamepadToggle = GamepadToggle, keyboardToggle = KeyboardToggle });

        // One row per action, in two columns.
        IReadOnlyList<ControlAction> actions = ControlBindings.Actions;
        // Rounded up, so the left column takes the odd one: 15 actions give 8 on the left and 7 on
        // the right.
        int perColumn = (actions.Count + 1) / 2;
        const float top = RowStep + 4f;
        // Up to ten rows to a column keep a step of 50; beyond that they shrink so that the block
        // never exceeds 500. Thirteen rows get about 38.5 each, and the controls are 6 less than
        // that in height.
        float step = MathF.Min(50f, 500f / perColumn);
        float h = step - 6f;
        float column = (PanelWidth - 80f) * 0.5f;
        var rows = new List<BindingRow>();
        for (int i = 0; i < actions.Count; i++)
        {
            ControlAction a = actions[i];
            // The whole-number division gives the column, the remainder the row. With 8 to a
            // column, index 9 is column 1, row 1, at x = 750 and y = 130. Name, key and pad button
            // end at 728 in their column, inside its 750.
            float x = i / perColumn * column;
            float y = top + i % perColumn * step;
            TextLabel name = UiKit.Label("Action_" + a.id, page, a.textKey, 24f, Color.White, TextAlign.Left);
            UiKit.R(name).Place(A.TopLeft, new Vector2(x, y), new Vector2(330f, h));
            name.Wrap = false;
            (Button keyButton, TextLabel keyLabel) = BindingButton(page, "Key_" + a.id, new Vector2(x + 336f, y), new Vector2(220f, h));
            var row = new BindingRow { action = a.id, keyButton = keyButton, keyLabel = keyLabel };
            if (a.defaultButton.Length > 0)
            {
                (row.padButton, row.padLabel) = BindingButton(page, "Pad_" + a.id, new Vector2(x + 568f, y), new Vector2(160f, h));
            }
            else
            {
                // An action without a default button gets a fixed text in place of a button, and
                // the row's padButton stays null. The context is tested as a flag, so an action
                // that has Menu among several contexts shows the D-pad text.
                TextLabel stick = UiKit.Label("Pad_" + a.id, page, (a.context & ControlContext.Menu) != 0 ? "settings_pad_dpad" : "settings_pad_stick", 22f, Palette.TextDim, TextAlign.Center);
                UiKit.R(stick).Place(A.TopLeft, new Vector2(x + 568f, y), new Vector2(160f, h));
                stick.Wrap = false;
            }
            rows.Add(row);
        }
        // At most 80 + 500 + 8 = 588, so this last line, 48 high, ends at 636 and still fits the
        // page's 638.
        float bottom = top + perColumn * step + 8f;
        TextLabel dz = UiKit.Label("Caption_dead_zone", page, "settings_dead_zone", 24f, Palette.Gold, TextAlign.Left, bold: true);
        UiKit.R(dz).Place(A.TopLeft, new Vector2(0f, bottom), new Vector2(270f, 48f));
        var dzo = new SceneObject("DeadZone", page);
        UiKit.At(dzo, A.TopLeft, new Vector2(280f, bottom + 6f), new Vector2(360f, 36f));
        DeadZone = dzo.AddComponent(new Slider { MinValue = 0f, MaxValue = 0.5f, FillColor = Palette.Blue, BackgroundColor = Palette.Ink.WithAlpha(0.85f), KnobColor = Color.White, KeyStep = 0.1f });
        ResetControls = kit.Button("ResetControls", page, ButtonStyle.Ghost, "settings_reset_controls", Icon.Restart, 26f, shadow: false);
        UiKit.At(ResetControls, A.TopLeft, new Vector2(670f, bottom), new Vector2(330f, 48f));
        ControlsMessage = UiKit.Label("Message", page, null, 24f, Palette.Gold, TextAlign.Left, bold: true);
        UiKit.R(ControlsMessage).Place(A.TopLeft, new Vector2(1020f, bottom), new Vector2(480f, 48f));
        // Both columns are joined in one navigation row for each line on screen, so left and right
        // cross from one column to the other.
        var grid = new List<Selectable?[]> { new Selectable?[] { KeyboardToggle, ArrowsToggle, GamepadToggle } };
        for (int i = 0; i < perColumn; i++)
        {
            BindingRow left = rows[i];
            // Null on the last line when the number of actions is odd. Missing buttons are passed
            // as null and left out by Grid, so a line may have fewer than four; from the right key
            // in a full line, down into a line without a left pad button still finds the right key
            // (2 × 3 / 4 = 1).
            BindingRow? right = i + perColumn < rows.Count ? rows[i + perColumn] : null;
            grid.Add(new Selectable?[] { left.keyButton, left.padButton, right?.keyButton, right?.padButton });
        }
        grid.Add(new Selectable?[] { DeadZone, ResetControls });
        Grid(Tabs[3], grid.ToArray());
        // On the page's own object, unlike the component below, which goes on the canvas and does
        // not depend on the open tab.
        Rebinder = page.SceneObject.AddComponent(new KeyRebinder { rows = rows, message = ControlsMessage, eventSystem = eventSystem });
        canvas.AddComponent(new ControlBindingsSetting { eventSystem = eventSystem });
        // The stored value is shown before the listener is added and without notice, so building
        // the page does not write it back.
        DeadZone.SetValueWithoutNotify(ControlBindings.StoredDeadZone());
        DeadZone.OnValueChanged.AddListener(ControlBindings.SetDeadZone);
        ResetControls.OnClick.AddListener(() =>
        {
            Rebinder.ResetToDefaults();
            // Moves the slider without calling SetDeadZone.
            DeadZone.SetValueWithoutNotify(DeviceInput.DefaultStickDeadZone);
        });
    }

    private (Button button, TextLabel label) BindingButton(Transform page, string name, Vector2 position, Vector2 size)
    {
        var o = new SceneObject(name, page);
        UiKit.At(o, A.TopLeft, position, size);
        UImage face = o.AddComponent(new UImage { Color = new Color(0.93f, 0.94f, 1f), Sprite = UiArt.Button, Type = ImageType.Sliced, CornerRadius = 16f });
        // Starts without a text key. The label is returned with its button so that the row can
        // hand both to the KeyRebinder.
        TextLabel label = UiKit.Label("Label", o.Transform, null, 22f, Palette.Ink, TextAlign.Center, bold: true);
        UiKit.R(label).Stretch(8f, 0f, 8f, 3f);
        label.Wrap = false;
        Button b = o.AddComponent(new Button
        {
            TargetGraphic = face,
            HoverTint = new Color(0.8f, 0.88f, 1.1f),
            PressedTint = new Color(0.7f, 0.7f, 0.75f),
        });
        kit.Sound(b);
        return (b, label);
    }

    // ---------------------------------------------------------------- game

    private void BuildGame(Transform page)
    {
        (_, Languages) = ChoiceRow(page, "Language", "settings_language", 0f,
            LanguageChoices.Select(c => (c.key, c.name)).ToArray(), 220f);
        string stored = Settings.GetString(LocalizationManager.LanguageKey, "");
        // A stored code that is not in the list gives -1, which becomes 0, the device's language;
        // "es" gives 3.
        int chosen = Math.Max(0, Array.FindIndex(LanguageChoices, c => c.code == stored));
        Languages[chosen].SetIsOnWithoutNotify(true);
        for (int i = 0; i < Languages.Length; i++)
        {
            // A copy for each pass, so that each listener keeps the code of its own chip.
            string code = LanguageChoices[i].code;
            Languages[i].OnValueChanged.AddListener(on =>
            {
                if (on && !refreshing)
                {
                    // Does nothing while no localization manager is live.
                    LocalizationManager.Live?.ChooseLanguage(code);
                }
            });
        }
        PauseOnFocusLoss = Switch(page, "PauseOnFocusLoss", "settings_pause_on_focus", new Vector2(0f, RowStep + 16f), 900f);
        // The kept state is shown before the listener is added, so building the page does not set
        // it again; the rumble switch below follows the same order.
        PauseOnFocusLoss.SetStateWithoutNotify(FocusPause.Stored());
        PauseOnFocusLoss.onValueChange.AddListener(() => FocusPause.Set(PauseOnFocusLoss.CurrentValue));

        // Belongs to no group, so it can be turned on and off by itself.
        MinimapToggle = kit.Option("Minimap", page, null, "settings_minimap", Icon.Pin, Palette.Blue);
        UiKit.At(MinimapToggle, A.TopLeft, new Vector2(0f, RowStep * 2f + 32f), new Vector2(760f, 80f));
        UImage tick = UiKit.IconImage("Tick", MinimapToggle.Transform, Icon.Check, Color.White);
        UiKit.At(tick, A.Right, new Vector2(-26f, 0f), new Vector2(48f, 48f));
        // The component gets the toggle and the tick's object, so the tick has to be made first.
        canvas.AddComponent(new MinimapSetting { toggle = MinimapToggle, onMark = tick.SceneObject });
        Rumble = Switch(page, "Rumble", "settings_rumble", new Vector2(0f, RowStep * 3f + 56f), 900f);
        Rumble.SetStateWithoutNotify(RumbleSetting.Stored());
        Rumble.onValueChange.AddListener(() => RumbleSetting.Set(Rumble.CurrentValue));
        // The single controls lead up to the first language chip, and every language chip leads
        // down to the pause switch, since a row of one has only index 0.
        Grid(Tabs[4], Languages, new Selectable?[] { PauseOnFocusLoss.button }, new Selectable?[] { MinimapToggle }, new Selectable?[] { Rumble.button });
    }

    /// <summary>The language chips show the kept choice (after a restart of the scene).</summary>
    public void ShowLanguage()
    {
        // Read afresh from the store, because the chips may no longer match it. An unknown code
        // falls back to the first chip, as in BuildGame.
        string stored = Settings.GetString(LocalizationManager.LanguageKey, "");
        int chosen = Math.Max(0, Array.FindIndex(LanguageChoices, c => c.code == stored));
        // Under the guard, so a chip that lights up here neither clicks nor chooses the language
        // again.
        Refreshing(() => UiOptionsForGraphicsSettings.On(Languages, chosen));
    }
}
