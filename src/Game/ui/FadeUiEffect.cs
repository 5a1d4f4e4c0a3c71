using System.Collections;
using Empina.Platform;
using Empina.Platform.Rendering;
using Empina.Platform.UI;

namespace Empina.Game.Ui;

/// <summary>
/// Shows a text on a label once: it fades in, stays a moment and fades out, on game time (it halts while
/// the game is paused). A second call during a cycle runs a second cycle beside the first.
/// </summary>
public sealed class FadeUiEffect : Component
{
    /// <summary>The one of the running scene: claimed when its scene starts, given up when destroyed.</summary>
    public static FadeUiEffect? Instance => SceneInstance<FadeUiEffect>.Current;

    /// <summary>The label of the last <see cref="FadeLabel"/> call.</summary>
    public TextLabel? uiText;

    /// <summary>Seconds of each fade, in and out.</summary>
    public float fadeDuration = 1.5f;

    /// <summary>Seconds the text stays fully visible.</summary>
    public float displayDuration = 0.5f;

    public override void OnSceneStart() => SceneInstance<FadeUiEffect>.Claim(this);

    public override void OnDestroyed() => SceneInstance<FadeUiEffect>.Release(this);

    public void FadeLabel(TextLabel label, string textToSetIntheLabel)
    {
        uiText = label;
        label.Text = textToSetIntheLabel ?? "";
        StartRoutine(Cycle());
    }

    private IEnumerator Cycle()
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
    }

    private IEnumerator Fade(float startAlpha, float endAlpha, float duration)
    {
        TextLabel? label = uiText;
        if (label == null)
        {
            yield break;
        }
        Color start = label.Color;
        float elapsed = 0f;
        while (elapsed < duration)
        {
            elapsed += Time.FrameTime;
            float t = Math.Clamp(elapsed / duration, 0f, 1f);
            label.Color = start.WithAlpha(startAlpha + (endAlpha - startAlpha) * t);
            if (elapsed >= duration)
            {
                break;
            }
            yield return null;
        }
        label.Color = start.WithAlpha(endAlpha);
    }
}
