using System.Collections;
using Empina.Platform;
using Empina.Platform.Rendering;
using Empina.Platform.UI;

namespace Empina.Game.Ui;

/// <summary>
/// Short messages in the middle of play: a list of texts shown one after another on one label,
/// each faded in, held and faded out. A new list stops the one being shown and is shown whole.
/// </summary>
public sealed class UiAlerts : Component
{
    /// <summary>The alert component of the running scene: claimed when its scene starts, given up when destroyed.</summary>
    public static UiAlerts? Instance => SceneInstance<UiAlerts>.Current;

    public TextLabel? uiText;
    public float fadeDuration = 1f;
    public float displayDuration = 1f;
    public List<string>? alertList;
    public int alertListIndex;

    private TimedRoutine? cycle;
    private bool warnedNoLabel;

    public override void OnSceneStart() => SceneInstance<UiAlerts>.Claim(this);

    public override void OnDestroyed() => SceneInstance<UiAlerts>.Release(this);

    /// <summary>The alert component of the running scene, if any.</summary>
    public static UiAlerts? Live => SceneInstance<UiAlerts>.Live;

    /// <summary>Shows the list from its first text at once; an empty list shows nothing.</summary>
    public void ShowAlert(List<string>? alerts)
    {
        if (alerts == null || alerts.Count == 0)
        {
            return;
        }
        if (uiText == null)
        {
            if (!warnedNoLabel)
            {
                warnedNoLabel = true;
                Log.Warning("UiAlerts on '" + Name + "' has no label; alerts are not shown.");
            }
            return;
        }
        StopCycle();
        alertList = alerts;
        alertListIndex = 0;
        uiText.Text = alerts[0];
        cycle = StartRoutine(FadeText(ShowNextAlert));
    }

    /// <summary>Shows a single text.</summary>
    public void ShowAlert(string text) => ShowAlert(new List<string> { text });

    public void ShowNextAlert()
    {
        alertListIndex++;
        if (alertList == null || alertListIndex >= alertList.Count || alertList[alertListIndex] == null || uiText == null)
        {
            cycle = null;
            return;
        }
        uiText.Text = alertList[alertListIndex];
        cycle = StartRoutine(FadeText(ShowNextAlert));
    }

    /// <summary>One display cycle: fade in, hold, fade out, then the callback.</summary>
    public IEnumerator FadeText(Action? callback)
    {
        // The fades run inside this routine (not as routines of their own) so that stopping the
        // cycle stops them too.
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
        callback?.Invoke();
    }

    public IEnumerator Fade(float startAlpha, float endAlpha, float duration)
    {
        if (uiText == null)
        {
            yield break;
        }
        float elapsed = 0f;
        Color start = uiText.Color;
        while (elapsed < duration)
        {
            elapsed += Time.FrameTime;
            float t = Math.Clamp(elapsed / duration, 0f, 1f);
            uiText.Color = start.WithAlpha(startAlpha + (endAlpha - startAlpha) * t);
            yield return null;
        }
        uiText.Color = start.WithAlpha(endAlpha);
    }

    private void StopCycle()
    {
        if (cycle != null)
        {
            StopRoutine(cycle);
            cycle = null;
        }
    }
}
