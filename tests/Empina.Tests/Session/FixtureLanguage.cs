using System.Security;
using System.Text;
using Empina.Game.Ui;

namespace Empina.Tests.Session;

/// <summary>A language table for tests: every key's text is the key in braces, so composed texts show their parts.</summary>
internal static class FixtureLanguage
{
    public static string Text(string key) => "{" + key + "}";

    public static string Xml(params string[] codes) => Xml(new Dictionary<string, string>(), codes);

    /// <summary>The fixture table, with some texts replaced.</summary>
    public static string Xml(Dictionary<string, string> texts, params string[] codes)
    {
        var sb = new StringBuilder("<languages>");
        foreach (string code in codes.Length == 0 ? new[] { "en" } : codes)
        {
            sb.Append("<language code=\"").Append(code).Append("\">");
            foreach (string key in TextKeys.Required)
            {
                sb.Append("<string id=\"").Append(key).Append("\">").Append(SecurityElement.Escape(texts.TryGetValue(key, out string? t) ? t : Text(key))).Append("</string>");
            }
            sb.Append("</language>");
        }
        return sb.Append("</languages>").ToString();
    }
}
