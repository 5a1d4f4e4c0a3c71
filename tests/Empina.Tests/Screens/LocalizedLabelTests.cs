/*
 * Compares the text keys used by the labels of the menu and play scenes with TextKeys.Required and
 * with the strings in Localization.xml, once for each code in TextKeys.Languages. Texts reads one
 * language from the file, while MenuLabels and PlayLabels build scenes and collect their labels. A
 * second test starts the menu on a device set to the language and looks at the text the labels
 * really show.
 */
using System.Xml;
using Empina.Content.Screens;
using Empina.Game.Ui;
using Empina.Platform;
using Empina.Platform.Hosting;
using Xunit;

namespace Empina.Tests.Screens;

/// <summary>Every label of the menu and play screens carries a key that the language file holds in every language.</summary>
public class LocalizedLabelTests
{
    /// <summary>
    /// Parsed on first use and then shared by the test cases. It is read from the Resources folder
    /// beside the test binaries, so the language file has to be copied there by the build.
    /// </summary>
    private static readonly Lazy<XmlDocument> File = new(() =>
    {
        var doc = new XmlDocument();
        doc.Load(Path.Combine(AppContext.BaseDirectory, "Resources", "Localization.xml"));
        return doc;
    });

    /// <summary>
    /// Fails the test when the file has no entry for the code. If an id occurs twice in one
    /// language, the later text replaces the earlier one.
    /// </summary>
    private static Dictionary<string, string> Texts(string code)
    {
        var texts = new Dictionary<string, string>();
        XmlNode? language = File.Value.SelectSingleNode("/languages/language[@code='" + code + "']");
        Assert.NotNull(language);
        foreach (XmlNode n in language!.SelectNodes("string")!)
        {
            texts[n.Attributes!["id"]!.Value] = n.InnerText;
        }
        return texts;
    }

    /// <summary>
    /// The host is disposed on return while the labels live on, so callers should read only plain
    /// data from them, as the test does with textID and Name.
    /// </summary>
    private static List<LocalizedText> MenuLabels()
    {
        using HeadlessHost host = MenuFixture.Host(out MainMenuUi _);
        // The store's cards are made when it opens.
        return SceneObject.FindComponents<LocalizedText>(true);
    }

    private static List<LocalizedText> PlayLabels(bool free, bool xmas)
    {
        using HeadlessHost host = PlayFixture.Host(out PlayScene _, freeMode: free, specialEvent: xmas);
        return SceneObject.FindComponents<LocalizedText>(true);
    }

    public static IEnumerable<object[]> Languages() => TextKeys.Languages.Select(l => new object[] { l });

    [Theory]
    [MemberData(nameof(Languages))]
    public void Every_label_key_is_in_the_language_file_and_the_key_list(string code)
    {
        Dictionary<string, string> texts = Texts(code);
        var keys = new HashSet<string>(TextKeys.Required);
        List<LocalizedText> labels = MenuLabels().Concat(PlayLabels(false, false)).Concat(PlayLabels(true, true)).ToList();
        // Guards against an empty search, which would let the loop below pass without checking
        // anything.
        Assert.True(labels.Count > 60, "the screens' labels were found");
        foreach (LocalizedText l in labels)
        {
            Assert.True(keys.Contains(l.textID), $"'{l.textID}' of {l.Name} is not in the key list");
            Assert.True(texts.TryGetValue(l.textID, out string? t) && t.Trim().Length > 0, $"'{l.textID}' has no {code} text");
        }
        // Covers required keys that no collected label uses. It only asks that the entry exists,
        // while the loop above also rejects blank text.
        foreach (string k in keys)
        {
            Assert.True(texts.ContainsKey(k), $"'{k}' has no {code} text");
        }
    }

    /// <summary>
    /// A language added to TextKeys.Languages needs an arm in both switches below; otherwise the
    /// device is set up as English and the language check fails.
    /// </summary>
    [Theory]
    [MemberData(nameof(Languages))]
    public void After_the_start_no_label_shows_a_key(string code)
    {
        var device = new DeviceProfile
        {
            SystemLanguage = code switch { "pt" => "Portuguese", "es" => "Spanish", "id" => "Indonesian", _ => "English" },
            Culture = System.Globalization.CultureInfo.GetCultureInfo(code switch { "pt" => "pt-BR", "es" => "es-ES", "id" => "id-ID", _ => "en-US" }),
        };
        using (HeadlessHost host = MenuFixture.Host(out MainMenuUi _, device: device))
        {
            Assert.Equal(code, LocalizationManager.Live!.currentLanguage);
            foreach (LocalizedText l in SceneObject.FindComponents<LocalizedText>())
            {
                // Takes the text from uiText if the label has one and from tmpText otherwise. A
                // label with neither yields null, which differs from its key and passes.
                Assert.NotEqual(l.textID, l.uiText?.Text ?? l.tmpText?.Text);
            }
            Assert.False(host.Log.ContainsPart(LogLevel.Warning, "not found"));
        }
    }
}
