/*
 * Starts the main menu on a headless host for the tests and returns the host with the menu's
 * MainMenuUi. Scene 0 is the real menu, while scenes 1 and 2 hold a single marker object, so a
 * test can see which one was loaded without building it. Settings are seeded first, then scene 0
 * is loaded and two frames run. The caller owns the host and must dispose it.
 */
using System.Globalization;
using Empina.Content;
using Empina.Content.Scenes;
using Empina.Content.Screens;
using Empina.Game.GarageStore;
using Empina.Platform;
using Empina.Platform.Hosting;

namespace Empina.Tests.Screens;

/// <summary>The real main-menu scene with light stand-ins for the play scenes, on a fixture catalogue unless told otherwise.</summary>
internal static class MenuFixture
{
    /// <summary>
    /// A null argument leaves its setting unwritten, which is not the same as passing 0 or an empty
    /// string.
    /// </summary>
    public static HeadlessHost Host(out MainMenuUi ui, bool catalogue = true, float? money = null, int? gifts = null, string? garage = null, int? chosen = null, DeviceProfile? device = null, string? dataFolder = null, string? adsMode = null)
    {
        MainMenuUi? built = null;
        var host = new HeadlessHost(new HostOptions
        {
            DataFolder = dataFolder,
            Device = device ?? new DeviceProfile { SystemLanguage = "English", Culture = CultureInfo.GetCultureInfo("en-US"), AppVersion = "1.4.2" },
            BuildList = new[]
            {
                new SceneDefinition("MainMenu", () => built = MainMenuScene.BuildScene()),
                new SceneDefinition("City", () => new SceneObject("CityMarker")),
                new SceneDefinition("SpecialEvent", () => new SceneObject("EventMarker")),
            },
            RegisterResources = r =>
            {
                // The game's registration comes first, because the branches below add to it or
                // take entries out of it.
                EmpinaGame.RegisterResources(r);
                if (catalogue)
                {
                    FixtureCatalogue.Register(r, FixtureCatalogue.Make(pictures: false));
                }
                else
                {
                    // The game's own catalogue is registered too; a store without one has neither.
                    r.Unregister(MotoDatabase.ResourcePath);
                    // Removes the resources named "0" to "9"; one with a higher id would stay
                    // registered.
                    for (int id = 0; id < 10; id++)
                    {
                        r.Unregister(id.ToString(CultureInfo.InvariantCulture));
                    }
                }
            },
        });
        if (money is float m)
        {
            host.Settings.SetFloat("Money", m);
        }
        if (gifts is int g)
        {
            host.Settings.SetInt("XmasDeliveries", g);
        }
        if (garage != null)
        {
            host.Settings.SetString(Garage.GarageKey, garage);
        }
        if (chosen is int c)
        {
            host.Settings.SetInt(Garage.ChosenKey, c);
        }
        if (adsMode != null)
        {
            host.Settings.SetString(Game.Ads.AdsSetting.Key, adsMode);
        }
        // Loading comes after the settings are written, so that the menu finds them when it
        // starts.
        host.LoadScene(0);
        host.Step(2);
        // Copied once. If a test loads scene 0 again, a new MainMenuUi is built, and the caller's
        // ui still points at the earlier one.
        ui = built!;
        return host;
    }
}
