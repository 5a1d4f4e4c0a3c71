/*
 * Tests how LocalizationManager chooses a language, reads its XML and answers keys, and how
 * LocalizedText labels and NumberFormats build on it. In the first class Host registers the given
 * XML, sets the device's language, loads the menu scene and steps once, so the manager has already
 * loaded its table, or failed to, when a test takes over. Tests reach that manager through the
 * static Instance or Get. The second class checks the XML file that lies beside the test binaries,
 * first as plain XML and then through the manager and a whole session.
 */
using System.Globalization;
using System.Xml.Linq;
using Empina.Game.Ui;
using Empina.Platform;
using Empina.Platform.Hosting;
using Empina.Platform.UI;
using Empina.Tests.Session;
using Xunit;

namespace Empina.Tests.GameUi;

public class LocalizationTests
{
    /// <summary>
    /// A null device means English with en-US, and a null xml means that no language file can be
    /// found. The build action adds further objects to the menu scene, and manager: false leaves
    /// the manager out so that a test can add it late.
    /// </summary>
    private static HeadlessHost Host(string? xml, DeviceProfile? device, Action? build = null, bool manager = true)
    {
        var host = new HeadlessHost(new HostOptions
        {
            Device = device ?? new DeviceProfile { SystemLanguage = "English", Culture = CultureInfo.GetCultureInfo("en-US") },
            ResourceRoot = Path.Combine(Path.GetTempPath(), "empina-no-resources"),
            RegisterResources = r =>
            {
                // When nothing is registered the manager must find no file at all, which is why
                // the resource root above names a folder that holds no resources.
                if (xml != null)
                {
                    r.RegisterText("Localization", xml);
                }
            },
            BuildList = new[]
            {
                new SceneDefinition("Menu", () =>
                {
                    // The manager's object is created before those of the build action, so labels
                    // made there come after it.
                    if (manager)
                    {
                        new SceneObject("Localization").AddComponent(new LocalizationManager());
                    }
                    build?.Invoke();
                }),
                new SceneDefinition("City", () => new SceneObject("Localization").AddComponent(new LocalizationManager())),
            },
        });
        host.LoadScene(0);
        host.Step();
        return host;
    }

    private static DeviceProfile Device(string language, string culture) =>
        new DeviceProfile().WithLanguage(language, culture);

    [Theory]
    // The system language decides whatever the culture.
    [InlineData("en", "pt-BR", "en")]
    [InlineData("pt", "en-US", "pt")]
    [InlineData("es", "fr-FR", "es")]
    [InlineData("id", "de-DE", "id")]
    // Another system language: the culture's language, then English.
    [InlineData("fr", "pt-BR", "pt")]
    [InlineData("fr", "pt-PT", "pt")]
    [InlineData("de", "es-MX", "es")]
    [InlineData("ja", "id-ID", "id")]
    [InlineData("fr", "fr-FR", "en")]
    [InlineData("it", "en-GB", "en")]
    public void The_device_chooses_the_language(string systemLanguage, string culture, string expected)
    {
        DeviceProfile device = Device(systemLanguage, culture);
        using HeadlessHost host = Host(FixtureLanguage.Xml("en", "pt", "es", "id"), device);
        LocalizationManager m = LocalizationManager.Instance!;

        Assert.Equal(expected, m.currentLanguage);
        Assert.True(m.IsInitialized);
        // The message names the device's culture even where the system language decided: for "en"
        // with pt-BR it shows the display name of pt-BR and then "en" as the chosen language.
        Assert.True(host.Log.Contains(LogLevel.Info, "Device language detected: " + device.Culture.DisplayName + ". Setting language to: " + expected));
        Assert.True(host.Log.Contains(LogLevel.Info, "Language '" + expected + "' loaded successfully."));
    }

    /// <summary>
    /// The rows pin down the reading rules. A repeated id takes the last text, but a repeated
    /// language element is ignored, so "b" is unknown and answers with its own key. A backslash
    /// followed by n stays two characters, and {0} is left for the caller. Entities are decoded,
    /// inner tags are dropped while their text stays, and trailing spaces are kept. A text without
    /// an id does not stop the ones after it.
    /// </summary>
    [Theory]
    [InlineData("<languages><language code='en'><string id='a'>one</string><string id='a'>two</string></language></languages>", "a", "two")]
    [InlineData("<languages><language code='en'><string id='a'>first</string></language><language code='en'><string id='a'>second</string><string id='b'>only later</string></language></languages>", "a", "first")]
    [InlineData("<languages><language code='en'><string id='a'>first</string></language><language code='en'><string id='b'>only later</string></language></languages>", "b", "b")]
    [InlineData("<languages><language code='en'><string id='nl'>line\\nbreak</string></language></languages>", "nl", "line\\nbreak")]
    [InlineData("<languages><language code='en'><string id='e'>A &amp; B &#233; <b>bold</b>  </string></language></languages>", "e", "A & B é bold  ")]
    [InlineData("<languages><language code='en'><string id='p'>Chances: {0}</string></language></languages>", "p", "Chances: {0}")]
    [InlineData("<languages><language code='en'><string>no id</string><string id='k'>kept</string></language></languages>", "k", "kept")]
    public void The_language_file_is_read_as_written(string xml, string key, string expected)
    {
        using HeadlessHost host = Host(xml, null);

        Assert.Equal(expected, LocalizationManager.Instance!.GetLocalizedText(key));
    }

    [Fact]
    public void A_text_without_an_id_is_skipped_with_a_warning()
    {
        using HeadlessHost host = Host("<languages><language code='en'><string>lost</string><string id='k'>kept</string></language></languages>", null);

        // Only "k" is in the table: the text without an id is not stored under an empty or made-up
        // key.
        Assert.Single(LocalizationManager.Instance!.localizedText!);
        Assert.True(host.Log.Contains(LogLevel.Warning, "A text in language 'en' of Localization.xml has no 'id' attribute; it was skipped."));
    }

    [Fact]
    public void A_missing_language_falls_back_to_English_once()
    {
        using HeadlessHost host = Host(FixtureLanguage.Xml("en", "pt"), Device("id", "id-ID"));
        // The device asks for "id", but the file holds only "en" and "pt", so the manager reports
        // the gap and loads English.
        host.ExpectErrors("Language code 'id' not found in XML. Falling back to English.");
        LocalizationManager m = LocalizationManager.Instance!;

        Assert.Equal("en", m.currentLanguage);
        Assert.True(m.IsInitialized);
        // Exactly one error: the fallback itself succeeds and logs nothing further at this level.
        Assert.Equal(1, host.Log.Count(LogLevel.Error));
        Assert.True(host.Log.Contains(LogLevel.Error, "Language code 'id' not found in XML. Falling back to English."));
        Assert.Equal(FixtureLanguage.Text("garage_btn_buy"), m.GetLocalizedText("garage_btn_buy"));
    }

    [Fact]
    public void Without_English_the_table_stays_empty_and_keys_answer_for_themselves()
    {
        using HeadlessHost host = Host(FixtureLanguage.Xml("pt"), null);
        // The device's language is already English, so the fallback looks for the same missing
        // language. The message still appears only once, which shows that the search does not go
        // round in circles.
        host.ExpectErrors("Language code 'en' not found in XML. Falling back to English.");
        LocalizationManager m = LocalizationManager.Instance!;

        // Initialized means that the file was read, not that it held any texts: here the table is
        // empty and each lookup returns its key with a warning.
        Assert.True(m.IsInitialized);
        Assert.Equal(1, host.Log.Count(LogLevel.Error));
        Assert.Equal("garage_btn_buy", m.GetLocalizedText("garage_btn_buy"));
        Assert.True(host.Log.Contains(LogLevel.Warning, "Localized text for ID 'garage_btn_buy' not found."));
    }

    /// <summary>
    /// The three rows are an absent file, XML cut off in the middle, and XML that declares its own
    /// entity, which is refused with the same error as the broken one. The last two messages stop
    /// at the opening parenthesis because the detail after it varies, so the log is searched for a
    /// part of the line.
    /// </summary>
    [Theory]
    [InlineData(null, "The file Localization.xml was not found in the resource folder.")]
    [InlineData("<languages><language code='en'><string id='a'>open", "The file Localization.xml in the resource folder is not well-formed XML (")]
    [InlineData("<!DOCTYPE languages [<!ENTITY x 'boom'>]><languages><language code='en'><string id='a'>&x;</string></language></languages>", "The file Localization.xml in the resource folder is not well-formed XML (")]
    public void A_missing_or_broken_file_is_an_error_and_leaves_the_table_unloaded(string? xml, string error)
    {
        SceneObject? labelObject = null;
        using HeadlessHost host = Host(xml, null, () =>
        {
            labelObject = new SceneObject("Title");
            labelObject.AddComponent(new TextLabel { Text = "scene text" });
            labelObject.AddComponent(new LocalizedText { textID = "menu_btn_play" });
        });
        host.ExpectErrors(error);
        LocalizationManager m = LocalizationManager.Instance!;

        // Unlike a file without English, a file that cannot be read leaves the manager
        // uninitialized, and this is what keeps the labels waiting.
        Assert.False(m.IsInitialized);
        Assert.True(host.Log.ContainsPart(LogLevel.Error, error));
        Assert.Equal("menu_btn_play", m.GetLocalizedText("menu_btn_play"));
        // Labels keep trying every 0.1 s and keep their scene text.
        host.StepSeconds(0.5f);
        Assert.Equal("scene text", labelObject!.GetComponent<TextLabel>()!.Text);
        // The first attempt falls in Host's own step and the retries follow at 0.1, 0.2, 0.3 and
        // 0.4 s, which makes five; the one due at 0.5 s may or may not fall inside the time
        // stepped.
        Assert.True(host.Log.Lines.Count(l => l.message == "LocalizedText: LocalizationManager not ready. Retrying for Title...") >= 5);
    }

    [Fact]
    public void A_label_that_starts_before_the_manager_shows_its_text_within_a_tenth_of_a_second()
    {
        TextLabel? label = null;
        using HeadlessHost host = Host(FixtureLanguage.Xml(), null, () =>
        {
            var o = new SceneObject("Title");
            label = o.AddComponent(new TextLabel());
            o.AddComponent(new LocalizedText { textID = "menu_btn_play" });
        }, manager: false);
        // Host has stepped once, so the label has made its first attempt and failed; its text is
        // still the empty default.
        Assert.Equal("", label!.Text);
        Assert.True(host.Log.Contains(LogLevel.Warning, "LocalizedText: LocalizationManager not ready. Retrying for Title..."));

        // The manager joins the running scene and needs one step to load. The label is not told
        // about it and picks the text up at its next retry, hence the further 0.1 s.
        new SceneObject("Localization").AddComponent(new LocalizationManager());
        host.Step();
        Assert.True(LocalizationManager.Instance!.IsInitialized);
        host.StepSeconds(0.1f);

        Assert.Equal(FixtureLanguage.Text("menu_btn_play"), label.Text);
    }

    [Theory]
    [InlineData(true, true, "plain")]
    [InlineData(false, true, "rich")]
    [InlineData(false, false, "none")]
    public void A_label_writes_its_text_into_the_plain_label_first(bool plain, bool rich, string written)
    {
        TextLabel? plainLabel = null;
        RichTextLabel? richLabel = null;
        using HeadlessHost host = Host(FixtureLanguage.Xml(), null, () =>
        {
            var o = new SceneObject("Title");
            // The rich label is added first, so when both are present the plain one is chosen by
            // its kind and not by its place on the object.
            if (rich)
            {
                richLabel = o.AddComponent(new RichTextLabel());
            }
            if (plain)
            {
                plainLabel = o.AddComponent(new TextLabel());
            }
            o.AddComponent(new LocalizedText { textID = "store_title" });
        });
        string text = FixtureLanguage.Text("store_title");

        // The null-conditional access makes the comparison false for a label that was not created,
        // so one set of assertions serves all three rows. With both labels present it also proves
        // that the rich one was left alone.
        Assert.Equal(written == "plain", plainLabel?.Text == text);
        Assert.Equal(written == "rich", richLabel?.Text == text);
        Assert.Equal(written == "none", host.Log.Contains(LogLevel.Warning, "LocalizedText: 'Title' has no text label, plain or rich, to write its text into."));
    }

    [Fact]
    public void The_first_manager_lives_for_the_run_and_a_later_one_destroys_itself()
    {
        using HeadlessHost host = Host(FixtureLanguage.Xml("en", "pt"), Device("pt", "pt-BR"));
        LocalizationManager first = LocalizationManager.Instance!;

        // The second scene brings its own manager, so for a moment there are two, and the first
        // must have outlived the scene change.
        host.LoadScene(1);
        host.Step(2);

        Assert.Same(first, LocalizationManager.Instance);
        Assert.False(first.IsDestroyed);
        // Counts managers over all the engine's objects, so a second one that merely lost the
        // Instance slot but stayed alive would fail here.
        Assert.Single(host.Engine.AllObjects(), o => o.GetComponent<LocalizationManager>() != null);
        Assert.Equal(FixtureLanguage.Text("menu_btn_play"), LocalizationManager.Get("menu_btn_play"));
        // The detection line appears once, so the later manager went away without choosing or
        // loading a language again.
        Assert.Equal(1, host.Log.Lines.Count(l => l.message.StartsWith("Device language detected: ", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Only the notation changes, never the amount: "1.234,5 cv" becomes "1,234.5 hp" in English,
    /// with separators and unit swapped but no conversion between units. A figure already in the
    /// player's notation, one with a unit that is not handled, plain words and the empty text come
    /// back as they were.
    /// </summary>
    [Theory]
    [InlineData("en", "en-US", "14,9 cv", "14.9 hp")]
    [InlineData("pt", "pt-BR", "14,9 cv", "14,9 cv")]
    [InlineData("es", "es-ES", "118 cv", "118 CV")]
    [InlineData("id", "id-ID", "8,6 cv", "8,6 dk")]
    [InlineData("en", "en-US", "100 km/h", "100 km/h")]
    [InlineData("id", "id-ID", "198 km/h", "198 km/jam")]
    [InlineData("en", "en-US", "1.234,5 cv", "1,234.5 hp")]
    [InlineData("en", "en-US", "22.0 hp", "22.0 hp")]
    [InlineData("en", "en-US", "fast", "fast")]
    [InlineData("en", "en-US", "", "")]
    [InlineData("en", "en-US", "12 lbs", "12 lbs")]
    public void Catalogue_figures_read_in_the_language_of_the_player(string language, string culture, string figure, string shown)
    {
        // Host points the resource root at a folder without resources, so the game's own file has
        // to be read here and passed in as text.
        string xml = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Resources", "Localization.xml"));
        using HeadlessHost host = Host(xml, Device(language, culture));
        Assert.Equal(shown, NumberFormats.Measure(figure));
    }
}

/// <summary>The game's own language file.</summary>
public class LanguageFileTests
{
    /// <summary>
    /// Within this class the name File means this method and not System.IO.File. It parses the file
    /// anew on each call, so tests share no document.
    /// </summary>
    private static XDocument File() =>
        XDocument.Load(Path.Combine(AppContext.BaseDirectory, "Resources", "Localization.xml"));

    [Fact]
    public void Every_language_holds_every_key_once_and_no_language_twice()
    {
        XDocument doc = File();
        var languages = doc.Root!.Elements("language").Select(l => (string)l.Attribute("code")!).ToList();
        Assert.Equal("languages", doc.Root.Name.LocalName);
        // Both lists are sorted, so the order in the file does not matter, but a missing, extra or
        // repeated language code makes them differ.
        Assert.Equal(TextKeys.Languages.OrderBy(c => c), languages.OrderBy(c => c));

        foreach (XElement language in doc.Root.Elements("language"))
        {
            var ids = language.Elements("string").Select(e => (string?)e.Attribute("id")).ToList();
            Assert.All(ids, Assert.NotNull);
            // The manager would let a repeated id overwrite the earlier text without a word, so
            // duplicates are caught here by comparing the counts.
            Assert.Equal(ids.Count, ids.Distinct().Count());
            // Except leaves the required keys that this language lacks. Keys beyond the required
            // ones are allowed.
            Assert.Empty(TextKeys.Required.Except(ids!));
            Assert.All(language.Elements("string"), e => Assert.False(string.IsNullOrWhiteSpace(e.Value), $"{language.Attribute("code")}: {e.Attribute("id")} is empty"));
        }
    }

    /// <summary>
    /// The second mark is a backslash followed by the letter n, two characters and not a line
    /// break, because the loader hands such text on unchanged.
    /// </summary>
    [Theory]
    [InlineData("gameplay_police_captured_and_released", "{0}")]
    [InlineData("gameplay_alert_all_delivery_finished", "\\n")]
    public void Texts_that_callers_fill_in_keep_their_marks_in_every_language(string key, string mark)
    {
        foreach (XElement language in File().Root!.Elements("language"))
        {
            // Single also fails when a language lacks the key or holds it twice, so neither can
            // pass unnoticed.
            string text = language.Elements("string").Single(e => (string?)e.Attribute("id") == key).Value;
            Assert.Contains(mark, text, StringComparison.Ordinal);
        }
    }

    /// <summary>
    /// Two of the expected texts end in a space, which separates the label from the value after it;
    /// a loader that trimmed them would fail here as well as one that garbled the accents.
    /// </summary>
    [Theory]
    [InlineData("pt", "garage_moto_power", "Potência: ")]
    [InlineData("es", "garage_moto_year", "Año: ")]
    [InlineData("pt", "gameplay_trick_wheelie", "Grau")]
    public void Accented_texts_survive_the_loader(string language, string key, string expected)
    {
        // No text is registered and no resource root is given, so the manager has to find the real
        // file by the host's default settings.
        using var host = new HeadlessHost(new HostOptions
        {
            Device = new DeviceProfile().WithLanguage(language, null),
            BuildList = new[] { new SceneDefinition("Menu", () => new SceneObject("Localization").AddComponent(new LocalizationManager())) },
        });
        host.LoadScene(0);
        host.Step();

        Assert.Equal(expected, LocalizationManager.Instance!.GetLocalizedText(key));
        Assert.Equal(0, host.Log.Count(LogLevel.Error));
    }

    /// <summary>
    /// Runs the calls that put texts on screen, with free mode set up and without it, against the
    /// game's own file. Several happen in the same frame, since only the keys they ask for matter
    /// and not what stays visible.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_session_on_the_real_file_asks_for_no_missing_key(bool freeMode)
    {
        using HeadlessHost host = SessionFixture.Host(new SessionSetup { RealLanguageFile = true, FreeMode = freeMode }, out SessionScene s);
        s.FreeMode.PlayFreeMode();
        s.Delivery.ItemCollected();
        s.Delivery.ItemDelivered();
        s.Tricks.Grau();
        s.Tricks.HighSpeed();
        s.Tricks.RevBomb();
        s.Delivery.Get30AditionalSeconds();
        // Gives texts that are asked for later, as timed alerts move on, a chance to be looked up
        // as well.
        host.StepSeconds(5f);

        // A missing key is answered with the key itself and raises no error, so the warning in the
        // log is the only trace to look for.
        Assert.DoesNotContain(host.Log.Lines, l => l.message.StartsWith("Localized text for ID", StringComparison.Ordinal));
        Assert.Equal(0, host.Log.Count(LogLevel.Error));
    }
}
