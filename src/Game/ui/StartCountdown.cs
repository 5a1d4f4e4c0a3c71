using Empina.Game.Session;
using Empina.Platform;
using Empina.Platform.Audio;
using Empina.Platform.UI;

namespace Empina.Game.Ui;

/// <summary>
/// "3, 2, 1, go!" at the start of a delivery day: the clock and the bike wait for it. Runs on game time
/// (a pause holds it) while the play screen is open; a ride without deliveries starts at once.
/// </summary>
public sealed class StartCountdown : Component
{
    public DeliveryManager? deliveryManager;

    /// <summary>The big number in the middle of the screen; its object is shown while the countdown runs.</summary>
    public TextLabel? label;

    public AudioSource? sound;
    public AudioClip? tick;
    public AudioClip? go;

    /// <summary>Seconds counted down before the start.</summary>
    public float seconds = 3f;

    /// <summary>Seconds the "go" stays on screen once the ride has started.</summary>
    public float goHold = 0.7f;

    private enum Phase { Waiting, Counting, Go, Done }

    private Phase phase;
    private float left;
    private int shown = int.MinValue;

    /// <summary>The rider waits: the countdown has not reached "go" yet (or has not begun).</summary>
    public bool isRunning => phase is Phase.Waiting or Phase.Counting;

    /// <summary>Ends the countdown at once (a restart after the ad, the tools that ride the game by script).</summary>
    public void Skip()
    {
        if (phase is Phase.Waiting or Phase.Counting)
        {
            Begin();
        }
        phase = Phase.Done;
        label?.SceneObject.SetActive(false);
    }

    public override void FrameUpdate()
    {
        switch (phase)
        {
            case Phase.Waiting:
                if (deliveryManager == null || !deliveryManager.deliveryMode || seconds <= 0f)
                {
                    phase = Phase.Done;
                    label?.SceneObject.SetActive(false);
                    return;
                }
                phase = Phase.Counting;
                left = seconds;
                deliveryManager.isClockHeld = true;
                label?.SceneObject.SetActive(true);
                Show((int)MathF.Ceiling(left));
                return;
            case Phase.Counting:
                left -= Time.FrameTime;
                if (left <= 0f)
                {
                    Begin();
                    phase = Phase.Go;
                    left = goHold;
                    Show(0);
                    return;
                }
                Show((int)MathF.Ceiling(left));
                return;
            case Phase.Go:
                left -= Time.FrameTime;
                if (left <= 0f)
                {
                    phase = Phase.Done;
                    label?.SceneObject.SetActive(false);
                }
                return;
        }
    }

    private void Begin()
    {
        if (deliveryManager != null)
        {
            deliveryManager.isClockHeld = false;
        }
    }

    private void Show(int n)
    {
        if (n == shown)
        {
            return;
        }
        shown = n;
        if (label != null)
        {
            label.Text = n > 0 ? NumberFormats.Count(n) : LocalizationManager.Get("start_go");
            label.Transform.LocalScale = new System.Numerics.Vector3(1.25f, 1.25f, 1f);
        }
        AudioClip? clip = n > 0 ? tick : go;
        if (sound != null && clip != null)
        {
            sound.PlayOneShot(clip, 0.9f);
        }
    }

    public override void LateFrameUpdate()
    {
        // Each number lands a little larger and settles to its size.
        if (label != null && label.SceneObject.ActiveSelf)
        {
            Transform t = label.Transform;
            float s = t.LocalScale.X;
            float settled = s + (1f - s) * MathF.Min(1f, 8f * Time.FrameTime);
            t.LocalScale = new System.Numerics.Vector3(settled, settled, 1f);
        }
    }
}
