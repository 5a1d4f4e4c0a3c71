using System.Xml;
using Empina.Platform;

namespace Empina.Game.Ui;

/// <summary>
/// The language table. The first manager picks a language from the device when its scene starts,
/// loads it from the resource "Localization" and lives for the whole run; any later manager
/// destroys itself.
/// </summary>
public sealed class LocalizationManager : Component
{
    public const string ResourceName = "Localization";
    public const string DefaultLanguage = "en";

    /// <summary>The manager of this run: the first one claims it when its scene starts and keeps it.</summary>
    public static LocalizationManager? Instance => SceneInstance<LocalizationManager>.Current;

    public Dictionary<string, string>? localizedText;
    public string currentLanguage = "";
    /// <summary>
    /// Set at the end of LoadLanguage; a missing or malformed resource returns before that, so a
    /// first load that fails leaves it false and LocalizedText keeps waiting.
    /// </summary>
    public bool isInitialized;

    public bool IsInitialized => isInitialized;

    /// <summary>The text of a key from the live manager; the key itself (and the warning) without one.</summary>
    public static string Get(string id)
    {
        LocalizationManager? m = Live;
        if (m != null)
        {
            return m.GetLocalizedText(id);
        }
        Log.Warning("Localized text for ID '" + id + "' not found.");
        return id;
    }

    /// <summary>The manager of this run, if it is still in the world.</summary>
    public static LocalizationManager? Live => SceneInstance<LocalizationManager>.Live;

    public override void OnSceneStart()
    {
        if (Live != null && Instance != this)
        {
            // At once, so nothing else on this object starts.
            if (SceneObject.Engine is Engine engine)
            {
                engine.DestroyNow(SceneObject);
            }
            else
            {
                SceneObject.Destroy(SceneObject);
            }
            return;
        }
        SceneInstance<LocalizationManager>.Claim(this);
        SceneObject.KeepAcrossLoads(SceneObject);
        SetLanguageBasedOnDevice();
    }

    public override void OnDestroyed() => SceneInstance<LocalizationManager>.Release(this);

    public string GetLocalizedText(string id)
    {
        if (localizedText != null && localizedText.TryGetValue(id, out string? text))
        {
            return text;
        }
        Log.Warning("Localized text for ID '" + id + "' not found.");
        return id;
    }

    /// <summary>The language code for the device: its system language, else its culture, else English.</summary>
    public static string LanguageFor(DeviceProfile device)
    {
        string? code = device.SystemLanguage switch
        {
            "English" => "en",
            "Portuguese" => "pt",
            "Spanish" => "es",
            "Indonesian" => "id",
            _ => null,
        };
        if (code == null)
        {
            string two = device.Culture.TwoLetterISOLanguageName;
            if (two == "id")
            {
                code = "id";
            }
            else if (two == "es")
            {
                code = "es";
            }
            else if (two == "pt")
            {
                code = "pt";
            }
        }
        return code ?? DefaultLanguage;
    }

    public void SetLanguageBasedOnDevice()
    {
        currentLanguage = "";
        string? chosen = StoredLanguage();
        if (chosen != null)
        {
            Log.Info("Language chosen in the settings: " + chosen);
            LoadLanguage(chosen);
            return;
        }
        DeviceProfile device = Device.Current;
        string code = LanguageFor(device);
        Log.Info("Device language detected: " + device.Culture.DisplayName + ". Setting language to: " + code);
        LoadLanguage(code);
    }

    /// <summary>The settings key of the language chosen on the settings screen (a code; absent or empty for the device's).</summary>
    public const string LanguageKey = "Language";

    /// <summary>The languages of the table, in the settings screen's order.</summary>
    public static readonly string[] Languages = { "en", "pt", "es", "id" };

    /// <summary>The language the player chose, or none (the device's); an unknown code is left out with a warning.</summary>
    public static string? StoredLanguage()
    {
        string code = Settings.GetString(LanguageKey, "");
        if (code.Length == 0)
        {
            return null;
        }
        if (Array.IndexOf(Languages, code) < 0)
        {
            Log.Warning("The stored language '" + code + "' is unknown; the device's language is used.");
            return null;
        }
        return code;
    }

    /// <summary>
    /// Chooses the language (a code of <see cref="Languages"/>, or "" for the device's), keeps it, and writes
    /// the new texts into every localized label of the scene.
    /// </summary>
    public void ChooseLanguage(string code)
    {
        if (code.Length > 0 && Array.IndexOf(Languages, code) < 0)
        {
            Log.Warning("The language '" + code + "' is unknown; the language was not changed.");
            return;
        }
        Settings.SetString(LanguageKey, code);
        Settings.Flush();
        SetLanguageBasedOnDevice();
        foreach (LocalizedText t in SceneObject.FindComponents<LocalizedText>(true))
        {
            t.ApplyLocalizedText();
        }
        LanguageChanged?.Invoke();
    }

    /// <summary>Raised after <see cref="ChooseLanguage"/> loaded the new texts (labels written by code write them again).</summary>
    public event Action? LanguageChanged;

    public void LoadLanguage(string languageCode)
    {
        currentLanguage = languageCode;
        // The old table is replaced before anything is read, so a failed load leaves an empty
        // table and lookups return their keys. Ordinal comparison makes keys case-sensitive.
        localizedText = new Dictionary<string, string>(StringComparer.Ordinal);

        string? text = Resources.LoadText(ResourceName);
        if (text == null)
        {
            Log.Error("The file Localization.xml was not found in the resource folder.");
            return;
        }
        XmlDocument? doc = Parse(text);
        if (doc == null)
        {
            return;
        }

        XmlElement? language = FindLanguage(doc, languageCode);
        if (language != null)
        {
            foreach (XmlNode node in language.ChildNodes)
            {
                // Whitespace is preserved in the document, so the child nodes include text between
                // the elements; those nodes, comments and other elements are passed over.
                if (node is not XmlElement { LocalName: "string", NamespaceURI: "" } entry)
                {
                    continue;
                }
                XmlAttribute? id = entry.Attributes["id"];
                if (id == null)
                {
                    Log.Warning("A text in language '" + languageCode + "' of Localization.xml has no 'id' attribute; it was skipped.");
                    continue;
                }
                // Assigning by index lets a repeated id overwrite the earlier text, where Add
                // would throw.
                localizedText[id.Value] = entry.InnerText;
            }
            Log.Info("Language '" + languageCode + "' loaded successfully.");
        }
        else
        {
            Log.Error("Language code '" + languageCode + "' not found in XML. Falling back to English.");
            if (languageCode != DefaultLanguage)
            {
                // The check above ends the recursion after one step: an absent "es" loads "en",
                // and an absent "en" stops here with an empty table. The inner call also sets
                // currentLanguage to "en".
                LoadLanguage(DefaultLanguage);
            }
        }
        isInitialized = true;
    }

    private static XmlDocument? Parse(string text)
    {
        // With DTDs prohibited, a DOCTYPE in the text raises an XmlException, which is handled
        // below like any malformed XML.
        var settings = new XmlReaderSettings
        {
            DtdProcessing = DtdProcessing.Prohibit,
            XmlResolver = null,
            IgnoreWhitespace = false,
        };
        // Preserving whitespace keeps an entry made only of spaces from being loaded as empty
        // text.
        var doc = new XmlDocument { PreserveWhitespace = true, XmlResolver = null };
        try
        {
            using var sr = new StringReader(text);
            using var reader = XmlReader.Create(sr, settings);
            doc.Load(reader);
            return doc;
        }
        catch (XmlException ex)
        {
            Log.Error("The file Localization.xml in the resource folder is not well-formed XML (" + ex.Message + "); it is treated as missing.");
            return null;
        }
    }

    /// <summary>The first language element of the root "languages" whose code matches (the path /languages/language[@code='...']).</summary>
    private static XmlElement? FindLanguage(XmlDocument doc, string code)
    {
        XmlElement? root = doc.DocumentElement;
        if (root == null || root.LocalName != "languages" || root.NamespaceURI.Length != 0)
        {
            return null;
        }
        foreach (XmlNode node in root.ChildNodes)
        {
            // GetAttribute returns an empty string for an absent attribute, so HasAttribute keeps
            // an empty code from matching an element that has none.
            if (node is XmlElement { LocalName: "language", NamespaceURI: "" } e && e.GetAttribute("code") == code && e.HasAttribute("code"))
            {
                return e;
            }
        }
        return null;
    }
}
