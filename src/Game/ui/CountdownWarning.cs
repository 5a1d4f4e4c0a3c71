/*
 * Each frame compares the delivery's remaining time with the threshold, recolours the pill only
 * when the state flips, then sets the pulse's scale from a phase kept between frames.
 */
using System.Numerics;
using Empina.Game.Session;
using Empina.Platform;
using Empina.Platform.Rendering;
using Empina.Platform.UI;

namespace Empina.Game.Ui;

/// <summary>
/// Warns that the delivery clock is running out: below <see cref="threshold"/> seconds the timer's pill
/// turns red and beats once a second, faster in the last ten.
/// </summary>
public sealed class CountdownWarning : Component
{
    public DeliveryManager? deliveryManager;
    public Image? pill;
    public Transform? pulse;
    public float threshold = 30f;
    public Color calmColor = Color.White;
    public Color warningColor = new(0.95f, 0.25f, 0.22f);

    private float phase;

    public bool warning { get; private set; }

    public override void OnSceneStart()
    {
        if (pill != null)
        {
            // The pill's own colour at scene start replaces the preset, so calm restores it.
            calmColor = pill.Color;
        }
    }

    public override void FrameUpdate()
    {
        DeliveryManager? d = deliveryManager;
        bool now = d != null && d.deliveryMode && d.timeLeftToDelivery < threshold;
        if (now != warning)
        {
            warning = now;
            phase = 0f;
            if (pill != null)
            {
                pill.Color = now ? warningColor : calmColor;
            }
        }
        if (pulse == null)
        {
            return;
        }
        float s = 1f;
        if (warning)
        {
            // `d` can't be null here: `warning` was just set equal to `now`, which requires a
            // manager.
            float rate = d!.timeLeftToDelivery < 10f ? 2f : 1f;
            float dt = Time.FrameTime;
            // Phase wraps within 0 to 1; a non-finite frame time counts as zero, since NaN would
            // stay in it.
            phase = (phase + (float.IsFinite(dt) ? dt : 0f) * rate) % 1f;
            float beat = MathF.Max(0f, 1f - phase * 4f);
            // Phase 0 gives 1.12, 0.125 gives 1.03, and 0.25 onwards rests at 1.
            s = 1f + 0.12f * beat * beat;
        }
        pulse.LocalScale = new Vector3(s, s, 1f);
    }
}
