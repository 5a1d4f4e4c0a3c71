using Empina.Platform;
using Empina.Platform.Rendering;

namespace Empina.Game.Enemies;

/// <summary>A car's tail lamps: bright while its agent brakes or stands held up on its way, dim otherwise.</summary>
public sealed class BrakeLights : Component
{
    public CarAgent? agent;
    public MeshRenderer? lamps;

    /// <summary>The lamps' look when dim and when braking (shared by every car, so nothing is made per car).</summary>
    public Material? dim;

    public Material? lit;

    /// <summary>The lamps stay lit this long after the car stops braking, s (so a touch of the brakes shows).</summary>
    public float hold = 0.3f;

    public bool isLit { get; private set; }

    private float litFor;

    public override void OnSwitchedOn()
    {
        litFor = 0f;
        Show(false);
    }

    public override void FrameUpdate()
    {
        if (agent == null)
        {
            return;
        }
        if (agent.isBraking)
        {
            litFor = hold;
        }
        else
        {
            litFor = MathF.Max(litFor - Time.FrameTime, 0f);
        }
        Show(litFor > 0f);
    }

    private void Show(bool on)
    {
        isLit = on;
        if (lamps == null)
        {
            return;
        }
        Material? m = on ? lit : dim;
        if (m != null && lamps.SharedMaterial != m)
        {
            lamps.SharedMaterial = m;
        }
    }
}
