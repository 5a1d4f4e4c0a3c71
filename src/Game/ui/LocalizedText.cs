/*
 * Looks up a key in the live language table and puts the result on a label, trying again on a
 * timer until the table is loaded; ChooseLanguage calls the same method to rewrite labels after a
 * switch.
 */
using Empina.Platform;
using Empina.Platform.UI;

namespace Empina.Game.Ui;

/// <summary>Writes the text of its key into the label on its own object when its scene starts.</summary>
public sealed class LocalizedText : Component
{
    public const float RetryDelay = 0.1f;

    public string textID = "";
    public TextLabel? uiText;
    public RichTextLabel? tmpText;

    public override void OnSceneStart() => ApplyLocalizedText();

    public void ApplyLocalizedText()
    {
        LocalizationManager? manager = LocalizationManager.Live;
        // A missing or malformed table leaves isInitialized false, so the retry and its warning
        // then repeat.
        if (manager == null || !manager.isInitialized)
        {
            Log.Warning("LocalizedText: LocalizationManager not ready. Retrying for " + Name + "...");
            Invoke(ApplyLocalizedText, RetryDelay);
            return;
        }

        // Searched afresh on each call, so values set beforehand are dropped; the first label of
        // each kind wins.
        uiText = null;
        tmpText = null;
        foreach (Component c in SceneObject.Components)
        {
            if (c is RichTextLabel rich)
            {
                tmpText ??= rich;
            }
            else if (c is TextLabel plain)
            {
                uiText ??= plain;
            }
        }

        // With both kinds present only the plain label is written; an unknown key shows as itself.
        if (uiText != null)
        {
            uiText.Text = manager.GetLocalizedText(textID);
        }
        else if (tmpText != null)
        {
            tmpText.Text = manager.GetLocalizedText(textID);
        }
        else
        {
            Log.Warning("LocalizedText: '" + Name + "' has no text label, plain or rich, to write its text into.");
        }
    }
}
