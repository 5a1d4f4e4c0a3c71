using System.Collections;
using Empina.Platform;
using Empina.Platform.Rendering;
using Empina.Platform.UI;

namespace Empina.Game.Ui;

/// <summary>
/// The name of the district the rider enters, on the play screen: it fades in, stays a moment and fades out, on
/// game time. The same name twice in a row shows once. A new name cuts short the fade of the one before, so the
/// two never fight over the label.
/// </summary>
public sealed class DisplayDisctrictName : Component
{
    public static DisplayDisctrictName? Instance => SceneInstance<DisplayDisctrictName>.Current;

    public TextLabel? districtLabel;
    public float fadeDuration = 0.25f;
    public float displayDuration = 0.5f;
    public string? currentLabel;

    /// <summary>Names shown so far.</summary>
    public int namesShown { get; private set; }

    private TimedRoutine? fading;

    public override void OnCreated() => SceneInstance<DisplayDisctrictName>.Claim(this);

    public override void OnSceneStart() => SceneInstance<DisplayDisctrictName>.Claim(this);

    public override void OnDestroyed() => SceneInstance<DisplayDisctrictName>.Release(this);

    /// <summary>The one of the running scene, if any.</summary>
    public static DisplayDisctrictName? Live => SceneInstance<DisplayDisctrictName>.Live;

    public void Display(string textToSetIntheLabel)
    {
        if (textToSetIntheLabel == currentLabel)
        {
            return;
        }
        Log.Info("atual: " + currentLabel + " nova: " + textToSetIntheLabel);
        currentLabel = textToSetIntheLabel;
        namesShown++;
        if (districtLabel == null)
        {
            return;
        }
        districtLabel.Text = textToSetIntheLabel ?? "";
        StopRoutine(fading);
        fading = IsActiveAndEnabled ? StartRoutine(FadeText()) : null;
    }

    private IEnumerator FadeText()
    {
        IEnumerator fadeIn = Fade(0f, 1f, fadeDuration);
        while (fadeIn.MoveNext())
        {
            yield return fadeIn.Current;
        }
        yield return Wait.Seconds(displayDuration);
        IEnumerator fadeOut = Fade(1f, 0f, fadeDuration);
        while (fadeOut.MoveNext())
        {
            yield return fadeOut.Current;
        }
        fading = null;
    }

    private IEnumerator Fade(float startAlpha, float endAlpha, float duration)
    {
        TextLabel? label = districtLabel;
        if (label == null)
        {
            yield break;
        }
        Color start = label.Color;
        float elapsed = 0f;
        while (elapsed < duration)
        {
            elapsed += Time.FrameTime;
            label.Color = start.WithAlpha(startAlpha + (endAlpha - startAlpha) * Math.Clamp(elapsed / duration, 0f, 1f));
            if (elapsed >= duration)
            {
                break;
            }
            yield return null;
        }
        label.Color = start.WithAlpha(endAlpha);
    }
}
