/*
 * Follows the graphics settings from the device's figures to what is shown on screen.
 * PerformanceManager sorts a device into a tier, the tier picks a preset, and GraphicsSettings
 * passes the preset on to resolution, frame rate, view distance, materials and shadows. Some tests
 * call one of these managers directly or in a one-object scene; others start the menu or the city
 * in a headless host and look at the result. The last tests restart the menu on the same data
 * folder to see which choices were kept.
 */
using System.Globalization;
using System.Numerics;
using Empina.Content;
using Empina.Content.Screens;
using Empina.Content.World;
using Empina.Game.Graphics;
using Empina.Platform;
using Empina.Platform.Cameras;
using Empina.Platform.Hosting;
using Empina.Platform.Rendering;
using Empina.Tests.Screens;
using Xunit;

namespace Empina.Tests.Rendering;

/// <summary>The device's tier and its preset, the graphics components, and the player's choices kept over the preset.</summary>
public class GraphicsSettingsTests : IDisposable
{
    /// <summary>
    /// Display is static and outlives a host, so a render scale or frame cap left by one test would
    /// otherwise be the starting point of the next.
    /// </summary>
    public GraphicsSettingsTests() => Display.Reset();

    public void Dispose() => Display.Reset();

    /// <summary>
    /// Language and culture are fixed because the tests compare English texts, which must not
    /// depend on the machine that runs them.
    /// </summary>
    private static DeviceProfile Device(int shaderLevel, int memory) => new()
    {
        SystemLanguage = "English",
        Culture = CultureInfo.GetCultureInfo("en-US"),
        ShaderLevel = shaderLevel,
        VideoMemoryMB = memory,
    };

    /// <summary>
    /// The rows sit on both sides of each limit. High needs a shader level of 45 and 4000 MB
    /// together; a level below 30 or memory below 2000 MB is enough for weak; the rest is medium.
    /// So 45 with 1999 is weak although its shader level would do for high.
    /// </summary>
    [Theory]
    [InlineData(45, 4000, DeviceStrength.HIGH)]
    [InlineData(44, 8000, DeviceStrength.MEDIUM)]
    [InlineData(50, 3999, DeviceStrength.MEDIUM)]
    [InlineData(29, 8000, DeviceStrength.WEAK)]
    [InlineData(45, 1999, DeviceStrength.WEAK)]
    [InlineData(30, 2000, DeviceStrength.MEDIUM)]
    public void The_tier_test_draws_its_lines_where_they_are(int shaderLevel, int memory, DeviceStrength expected) =>
        Assert.Equal(expected, PerformanceManager.Classify(shaderLevel, memory));

    [Fact]
    public void A_software_renderer_counts_as_weak_whatever_memory_it_reports()
    {
        var p = new DeviceProfile();
        // The shader level worked out for version 4.5 would be enough for high, so the weak result
        // rests on the reported 32000 MB being replaced by a small figure.
        GraphicsInfo.Apply(p, new GraphicsInfo.DriverReport(4, 5, "Mesa", "llvmpipe (LLVM 15.0.7, 256 bits)", 32000, "GLX_MESA_query_renderer"));
        Assert.Equal(DeviceStrength.WEAK, PerformanceManager.Classify(p.ShaderLevel, p.VideoMemoryMB));
    }

    /// <summary>Each posed tier on the menu: its preset applied at the start, with its line in the log and the settings screen showing it.</summary>
    [Theory]
    [InlineData("weak", DeviceStrength.WEAK, 0.5f, 30, 0, "Low-end device detected")]
    [InlineData("medium", DeviceStrength.MEDIUM, 0.75f, 30, 1, "Mid-range device detected. ")]
    [InlineData("high", DeviceStrength.HIGH, 1f, -1, 2, "High-end device detected.")]
    public void A_posed_tier_gets_its_preset_at_every_start(string tier, DeviceStrength strength, float scale, int cap, int quality, string text)
    {
        // Level 50 with 4096 MB would classify as high by itself, so the weak and medium rows show
        // that the posed tier wins over the figures.
        DeviceProfile device = Device(50, 4096).WithTier(tier);
        using HeadlessHost host = MenuFixture.Host(out MainMenuUi ui, device: device);
        GraphicsSettings g = ui.Settings.GraphicsSettings!;
        Assert.Equal(strength, g.performanceManager!.currentDeviceStrength);
        Assert.Equal(scale, Display.RenderScale, 3);
        Assert.Equal(cap, Display.TargetFrameRate);
        Assert.Equal(text, ui.Settings.DeviceTier.Text);
        // The same index is used for the preset table and for the screen's quality switches, so
        // the order of Presets must match the order of the rows.
        Assert.Contains(host.Log.Lines, l => l.message.StartsWith("Graphics preset " + PerformanceManager.Presets[quality].name + ":", StringComparison.Ordinal));
        // The screen's rows show the preset, quietly: nothing was kept as the player's choice.
        Assert.True(ui.Settings.Quality[quality].IsOn);
        Assert.True(ui.Settings.GraphicsRows.resolutions[PerformanceManager.Presets[quality].resolution].IsOn);
        Assert.Equal(PerformanceManager.Presets[quality].shadows, ui.Settings.Shadows.CurrentValue);
        // If applying a preset wrote these keys, the next start would take them for the player's
        // own choice and the device's tier would no longer count.
        Assert.False(host.Settings.HasKey(GraphicsSettings.ResolutionKey));
        Assert.False(host.Settings.HasKey(GraphicsSettings.QualityKey));
    }

    [Fact]
    public void The_presets_differ_where_they_should()
    {
        GraphicsPreset low = PerformanceManager.Low, medium = PerformanceManager.Medium, high = PerformanceManager.High;
        // frameRate is an index into FrameRates and not a rate, so it is looked up before
        // comparing: low and medium give 30, high gives -1 for no cap.
        Assert.Equal((0, RenderDistance.Low, 30, 0, false), (low.resolution, low.renderDistance, GraphicsSettings.FrameRates[low.frameRate], low.material, low.shadows));
        Assert.Equal((1, RenderDistance.Medium, 30, 1, true), (medium.resolution, medium.renderDistance, GraphicsSettings.FrameRates[medium.frameRate], medium.material, medium.shadows));
        Assert.Equal((2, RenderDistance.High, -1, 1, true), (high.resolution, high.renderDistance, GraphicsSettings.FrameRates[high.frameRate], high.material, high.shadows));
    }

    /// <summary>The weak preset in the city: the bike's cameras see less far, the textured city goes plain, the sun casts no shadow; high brings it all back.</summary>
    [Fact]
    public void In_the_city_the_weak_preset_shortens_the_view_plains_the_materials_and_drops_the_shadows_and_high_undoes_it()
    {
        using HeadlessHost host = EmpinaGame.CreateHeadless(new HostOptions { Device = Device(25, 1024) });
        // Level 25 and 1024 MB are both under the weak limits, so the weak preset has to arrive by
        // itself; nothing here asks for it.
        EmpinaGame.Launch(host.Engine, null, "delivery", null);
        host.Step(2);
        try
        {
            GraphicsSettings g = SceneObject.FindComponent<GraphicsSettings>()!;
            CameraRenderDistanceManager distances = SceneObject.FindComponent<CameraRenderDistanceManager>()!;
            Assert.Equal(distances.lowDistance, distances.thirdPersonCamera!.FarClip);
            Assert.Equal(distances.lowDistance, distances.firstPersonCamera!.FarClip);
            Assert.False(SunLight.Active!.CastShadows);
            CityMaterials set = CityMaterials.For(CityLook.Day);
            // Collects renderers that wear a material of either set, not just the low one. A
            // renderer that kept its normal material is therefore in the list and fails the check
            // below, instead of being filtered out. The same list is used again after the switch
            // to high.
            List<MeshRenderer> city = SceneObject.FindComponents<MeshRenderer>().Where(r => r.SharedMaterial != null && (set.NormalSet.Contains(r.SharedMaterial) || set.LowSet.Contains(r.SharedMaterial))).ToList();
            Assert.NotEmpty(city);
            Assert.All(city, r => Assert.Contains(r.SharedMaterial!, set.LowSet));
            Assert.Contains(host.Log.Lines, l => l.message == "Render distance set to Low (150 units).");

            // Index 2 is the high preset. It is applied to the running scene, so every change the
            // weak preset made must be undone without a reload.
            g.SetQuality(2);
            Assert.Equal(distances.highDistance, distances.thirdPersonCamera.FarClip);
            Assert.True(SunLight.Active!.CastShadows);
            Assert.All(city, r => Assert.Contains(r.SharedMaterial!, set.NormalSet));
            Assert.Equal(1f, Display.RenderScale);
            Assert.Equal(-1, Display.TargetFrameRate);
            Assert.Equal(2, g.quality);
        }
        finally
        {
            // The flag is static, so it is cleared even when an assertion fails; otherwise later
            // tests could start in the wrong mode.
            Game.Session.NewGameData.isFreeMode = false;
        }
    }

    [Theory]
    [InlineData(2400, 1080, 1800, 809, 1200, 540)]
    [InlineData(1600, 720, 1200, 540, 800, 359)]
    [InlineData(1920, 1080, 1440, 810, 960, 540)]
    public void The_three_resolutions_come_from_the_window_size_floored(int w, int h, int mw, int mh, int lw, int lh)
    {
        var m = new GameResolutionManager();
        // The heights are not always the exact fraction: three quarters of 1080 is 810, but
        // 2400x1080 gives 809, and 1600x720 gives 359 for its half, while 1920x1080 gives the
        // exact 810 and 540. Rounding to the nearest pixel in Measure would break the first two
        // rows.
        m.Measure(new Resolution(w, h, 60));
        Assert.Equal((mw, mh), (m.mediumResolution.Width, m.mediumResolution.Height));
        Assert.Equal((lw, lh), (m.lowResolution.Width, m.lowResolution.Height));
    }

    [Fact]
    public void Choosing_a_resolution_scales_the_view_and_says_which()
    {
        GameResolutionManager? m = null;
        using var host = new HeadlessHost(new HostOptions { BuildList = new[] { new SceneDefinition("T", () => m = new SceneObject("G").AddComponent(new GameResolutionManager())) } });
        // Set before the scene loads, so that the manager measures 2400x1080 when it starts; the
        // 1800x809 in the log depends on it.
        Display.SetResolution(2400, 1080, false);
        host.LoadScene(0);
        host.Step();
        m!.SetMediumResolution();
        Assert.Contains(host.Log.Lines, l => l.message == "Resolution set to Medium: 1800x809");
        Assert.Equal(0.75f, Display.RenderScale, 3);
        // The dynamic scale multiplies the chosen one: 0.5 for low times 0.9 gives 0.45.
        m.dynamicScale = 0.9f;
        m.SetLowResolution();
        Assert.Equal(0.45f, Display.RenderScale, 3);
    }

    [Fact]
    public void The_frame_rate_cap_is_set_and_said()
    {
        FpsManager? f = null;
        using var host = new HeadlessHost(new HostOptions { BuildList = new[] { new SceneDefinition("T", () => f = new SceneObject("G").AddComponent(new FpsManager())) } });
        host.LoadScene(0);
        // The cap of -1 reaches Display unchanged but is logged as a word. The log checks read the
        // last line, so each call must write its message last.
        f!.SetFPS(-1);
        Assert.Equal(-1, Display.TargetFrameRate);
        Assert.Equal("FPS cap set to: Unlimited", host.Log.Lines[^1].message);
        f.SetFPS60();
        Assert.Equal(60, Display.TargetFrameRate);
        Assert.Equal("FPS cap set to: 60", host.Log.Lines[^1].message);
    }

    [Fact]
    public void The_render_distance_reaches_both_cameras_or_neither()
    {
        CameraRenderDistanceManager? m = null;
        VirtualCamera? third = null, first = null;
        using var host = new HeadlessHost(new HostOptions
        {
            BuildList = new[]
            {
                new SceneDefinition("T", () =>
                {
                    third = new SceneObject("Third").AddComponent(new VirtualCamera());
                    first = new SceneObject("First").AddComponent(new VirtualCamera());
                    // The first-person camera is left out on purpose, to reach the error case
                    // first.
                    m = new SceneObject("G").AddComponent(new CameraRenderDistanceManager { thirdPersonCamera = third });
                }),
            },
        });
        host.LoadScene(0);
        host.ExpectErrors("virtual cameras are not assigned");
        m!.SetRenderDistance(RenderDistance.Medium);
        // 1000 is the far clip the camera had before the call. It stays although this camera was
        // assigned, so both cameras must be checked before either is changed.
        Assert.Equal(1000f, third!.FarClip);
        Assert.Contains(host.Log.Lines, l => l.level == LogLevel.Error);
        m.firstPersonCamera = first;
        m.SetRenderDistance(RenderDistance.Medium);
        Assert.Equal((160f, 160f), (third.FarClip, first!.FarClip));
        Assert.Equal("Render distance set to Medium (160 units).", host.Log.Lines[^1].message);
    }

    [Fact]
    public void The_dynamic_resolution_steps_down_below_the_target_and_back_up_never_past_full_size()
    {
        // Used without a scene: Check is handed the frame length in seconds. 0.040 s is 25 frames
        // a second, below the target of 30, so the scale is multiplied by 0.9; 0.016 s is about 62
        // and lets it rise again, with 1 as the ceiling.
        var d = new DynamicResolutionAdjuster();
        d.Check(0.040f);
        Assert.Equal(0.9f, d.currentResolutionScale, 4);
        Assert.Equal(0.9f, Display.RenderScale, 4);
        d.Check(0.016f);
        Assert.Equal(1f, d.currentResolutionScale, 4);
        d.Check(0.016f);
        Assert.Equal(1f, d.currentResolutionScale);
        // Down it walks 0.9, 0.81, ... and stops once at or below a half.
        var walk = new List<float>();
        // The limit is tested before a step and the result is not clamped to it. Six steps give
        // 0.531, still above a half, so a seventh goes to 0.478, and from there on nothing
        // changes.
        for (int i = 0; i < 10; i++)
        {
            d.Check(0.1f);
            walk.Add(d.currentResolutionScale);
        }
        Assert.Equal(0.478f, walk[6], 3);
        Assert.All(walk.Skip(7), s => Assert.Equal(walk[6], s));
        // Exactly a half already counts as the bottom, so no further step is taken.
        d.currentResolutionScale = 0.5f;
        d.Check(0.1f);
        Assert.Equal(0.5f, d.currentResolutionScale);
        // A frame of no length counts as below the target.
        d.currentResolutionScale = 1f;
        d.Check(0f);
        Assert.Equal(0.9f, d.currentResolutionScale, 4);
    }

    [Fact]
    public void The_dynamic_resolution_checks_once_a_second_of_game_time()
    {
        DynamicResolutionAdjuster? d = null;
        using var host = new HeadlessHost(new HostOptions { BuildList = new[] { new SceneDefinition("T", () => d = new SceneObject("G").AddComponent(new DynamicResolutionAdjuster())) } });
        host.LoadScene(0);
        host.Step();
        // The adjuster sets this cap itself when it starts; nothing else in the scene does.
        Assert.Equal(30, Display.TargetFrameRate);
        // 40 ms frames (25 per second): below 30, a step a second.
        for (int i = 0; i < 26; i++)
        {
            // 26 frames make 1.04 s. The extra frame carries the clock past the first second even
            // if 25 additions of 0.04 round to just under it.
            host.StepFrame(0.04f);
        }
        Assert.Equal(0.9f, d!.currentResolutionScale, 4);
        // Another second brings exactly one more step, 0.9 * 0.9 = 0.81. A check on every frame
        // would have gone far lower.
        for (int i = 0; i < 25; i++)
        {
            host.StepFrame(0.04f);
        }
        Assert.Equal(0.81f, d.currentResolutionScale, 4);
    }

    // ---------------------------------------------------------------- materials

    private sealed class MaterialScene
    {
        /// <summary>
        /// The fields stay null until the scene callback in MaterialHost fills them during
        /// LoadScene.
        /// </summary>
        public MaterialSwitcher Switcher = null!;
        /// <summary>
        /// ByLow and ByNormal are named for the kind of material their models wear at the start,
        /// not for what they wear after a switch.
        /// </summary>
        public MeshRenderer[] ByLow = null!;
        public MeshRenderer[] ByNormal = null!;
        public MeshRenderer Other = null!;
        public SceneObject Optional = null!;
        public SceneObject Gone = null!;
        public Material[] Low = null!;
        public Material[] Normal = null!;
    }

    private static HeadlessHost MaterialHost(out MaterialScene s)
    {
        // A lambda cannot capture an out parameter, so the callback fills this local and s is
        // assigned from it once the scene has loaded.
        var m = new MaterialScene();
        var host = new HeadlessHost(new HostOptions
        {
            BuildList = new[]
            {
                new SceneDefinition("T", () =>
                {
                    // Partners are matched by position in the two lists: low0 with normal0 and
                    // low1 with normal1. There are three low materials and two normal ones, so
                    // low2 has no partner.
                    m.Low = new[] { Material.Unlit(Color.Red, "low0"), Material.Unlit(Color.Green, "low1"), Material.Unlit(Color.Blue, "low2") };
                    m.Normal = new[] { Material.Lit(Color.Red, "normal0"), Material.Lit(Color.Green, "normal1") };
                    MeshRenderer Model(string name, Material mat)
                    {
                        var o = new SceneObject(name);
                        o.AddComponent(new MeshHolder { Mesh = Primitives.Box(Vector3.One) });
                        return o.AddComponent(new MeshRenderer { SharedMaterial = mat });
                    }
                    m.ByNormal = new[] { Model("n0", m.Normal[0]), Model("n1", m.Normal[1]) };
                    m.ByLow = new[] { Model("l2", m.Low[2]) };
                    m.Other = Model("other", Material.Lit(Color.White, "other"));
                    m.Optional = new SceneObject("Optional");
                    m.Gone = new SceneObject("Gone");
                    m.Switcher = new SceneObject("Switcher").AddComponent(new MaterialSwitcher
                    {
                        lowMaterials = m.Low.ToList(),
                        normalMaterials = m.Normal.ToList(),
                        deactivateOnLow = new List<SceneObject?> { m.Optional, m.Gone },
                    });
                }),
            },
        });
        host.LoadScene(0);
        host.Step();
        s = m;
        return host;
    }

    [Fact]
    public void Materials_swap_to_their_low_partners_and_back_and_the_optional_objects_follow()
    {
        using HeadlessHost host = MaterialHost(out MaterialScene s);
        // The object stays in deactivateOnLow after it is destroyed, and the step lets the
        // destruction take effect before the switch walks that list.
        SceneObject.Destroy(s.Gone);
        host.Step();
        s.Switcher.SwitchToLowMaterials();
        // Called twice on purpose: a repeat must change nothing and must not lose the way back to
        // the normal materials.
        s.Switcher.SwitchToLowMaterials();
        Assert.Equal(new[] { s.Low[0], s.Low[1] }, s.ByNormal.Select(r => r.SharedMaterial));
        Assert.False(s.Optional.ActiveSelf);
        s.Switcher.SwitchToNormalMaterials();
        Assert.Equal(new[] { s.Normal[0], s.Normal[1] }, s.ByNormal.Select(r => r.SharedMaterial));
        Assert.True(s.Optional.ActiveSelf);
        // A third low material has no partner; a material of neither list is never touched.
        Assert.Same(s.Low[2], s.ByLow[0].SharedMaterial);
        Assert.Equal("other", s.Other.SharedMaterial!.Name);
        // The destroyed object and the low material without a partner must both be passed over
        // without a word in the log.
        Assert.Equal(0, host.Log.Count(LogLevel.Warning) + host.Log.Count(LogLevel.Error));
    }

    // ---------------------------------------------------------------- kept choices

    [Fact]
    public void A_choice_made_on_the_settings_screen_wins_over_the_preset_after_a_restart()
    {
        // All three hosts share this folder, which is how saved choices get from one start to the
        // next. The unique name keeps parallel or earlier runs out of it.
        string folder = Path.Combine(Path.GetTempPath(), "empina-graphics-" + Guid.NewGuid().ToString("N"));
        try
        {
            // A high-end device: native size, no cap. The player picks three quarters, a 60 cap and no shadows.
            using (HeadlessHost host = MenuFixture.Host(out MainMenuUi ui, device: Device(50, 8192), dataFolder: folder))
            {
                ui.BtnSettings.Click();
                host.Step();
                ui.Settings.GraphicsRows.resolutions[1].IsOn = true;
                ui.Settings.GraphicsRows.fps[1].IsOn = true;
                // The high preset has shadows on, so a single click turns them off.
                ui.Settings.Shadows.button!.Click();
                host.Step();
                Assert.Equal(0.75f, Display.RenderScale, 3);
                Assert.Equal(60, Display.TargetFrameRate);
                Assert.False(SunLight.Active!.CastShadows);
                // The rows no longer match the high preset, so the quality row moves to Custom.
                Assert.True(ui.Settings.Quality[GraphicsSettings.Custom].IsOn);
            }
            // The first host is closed and the static display state cleared, so the 0.75 and the
            // 60 found below can only come from the saved settings.
            Display.Reset();
            using (HeadlessHost again = MenuFixture.Host(out MainMenuUi ui, device: Device(50, 8192), dataFolder: folder))
            {
                again.Step(2);
                // The device is still classed as high: kept choices override the preset's values,
                // not the tier.
                Assert.Equal(DeviceStrength.HIGH, ui.Settings.GraphicsSettings!.performanceManager!.currentDeviceStrength);
                Assert.Equal(0.75f, Display.RenderScale, 3);
                Assert.Equal(60, Display.TargetFrameRate);
                Assert.False(SunLight.Active!.CastShadows);
                Assert.True(ui.Settings.GraphicsRows.resolutions[1].IsOn);
                Assert.True(ui.Settings.GraphicsRows.fps[1].IsOn);
                Assert.False(ui.Settings.Shadows.CurrentValue);
                Assert.True(ui.Settings.Quality[GraphicsSettings.Custom].IsOn);
                // Picking a preset keeps every row as the player's: low, then a restart still gives low on this high-end device.
                ui.Settings.Quality[0].IsOn = true;
                Assert.Equal(0.5f, Display.RenderScale, 3);
            }
            Display.Reset();
            using (HeadlessHost third = MenuFixture.Host(out MainMenuUi ui, device: Device(50, 8192), dataFolder: folder))
            {
                third.Step(2);
                Assert.Equal(0.5f, Display.RenderScale, 3);
                // Only the quality switch was touched, yet the cap of 60 saved earlier has become
                // the low preset's 30. Picking a preset therefore overwrites the rows saved one by
                // one before it.
                Assert.Equal(30, Display.TargetFrameRate);
                Assert.True(ui.Settings.Quality[0].IsOn);
            }
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    /// <summary>
    /// Each value lies outside what its key can hold; the resolution index, for one, runs from 0 to
    /// 2, so 3 is the first past the end.
    /// </summary>
    [Theory]
    [InlineData(GraphicsSettings.QualityKey, 7)]
    [InlineData(GraphicsSettings.ResolutionKey, 3)]
    [InlineData(GraphicsSettings.FrameRateKey, -2)]
    [InlineData(GraphicsSettings.ShadowsKey, 5)]
    public void An_unknown_kept_graphics_value_gives_the_preset_with_one_warning(string key, int value)
    {
        string folder = Path.Combine(Path.GetTempPath(), "empina-graphics-bad-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (HeadlessHost host = MenuFixture.Host(out _, device: Device(50, 8192), dataFolder: folder))
            {
                // Written directly to the store, and flushed so that the next host finds it in the
                // folder.
                host.Settings.SetInt(key, value);
                host.Settings.Flush();
            }
            Display.Reset();
            using HeadlessHost again = MenuFixture.Host(out MainMenuUi ui, device: Device(50, 8192), dataFolder: folder);
            again.Step(2);
            // Counts warnings whatever their text, so an unrelated warning during these two steps
            // fails the test as well.
            Assert.Single(again.Log.Lines, l => l.level == LogLevel.Warning);
            Assert.Equal(1f, Display.RenderScale);
            Assert.Equal(-1, Display.TargetFrameRate);
            Assert.True(SunLight.Active!.CastShadows);
            // The quality row shows high and not Custom, because a value that cannot be used is
            // dropped and does not count as a choice.
            Assert.True(ui.Settings.Quality[2].IsOn);
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }
}
