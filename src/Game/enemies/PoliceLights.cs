using Empina.Platform;
using Empina.Platform.Rendering;

namespace Empina.Game.Enemies;

/// <summary>
/// The light bar of a police car: while <see cref="flashing"/> the red and the blue lamp take turns, each
/// flashing twice; otherwise both are dark. Each lamp's renderer has its own material, whose colour and glow
/// are set here.
/// </summary>
public sealed class PoliceLights : Component
{
    public MeshRenderer? red;
    public MeshRenderer? blue;
    public Color redColor = new(1f, 0.18f, 0.18f);
    public Color blueColor = new(0.18f, 0.42f, 1f);

    /// <summary>Seconds of one whole cycle: red flashes twice, then blue twice.</summary>
    public float period = 0.6f;

    /// <summary>How bright an unlit lamp still looks (share of its colour).</summary>
    public float darkShare = 0.3f;

    public bool flashing;

    private float clock;
    private float phase;
    private int shown = -1;

    public override void OnSceneStart()
    {
        phase = Offset(Name);
        clock = period * phase;
        Show(0);
    }

    public override void FrameUpdate()
    {
        if (!flashing)
        {
            // Each car's bar starts its cycle at its own point, so cars that set off together do not flash as one.
            clock = period * phase;
            Show(0);
            return;
        }
        float dt = Time.FrameTime;
        clock = period > 0f ? (clock + (float.IsFinite(dt) ? dt : 0f)) % period : 0f;
        // Eight steps a cycle: red on, off, on, off, then blue the same.
        int step = period > 0f ? (int)(clock / period * 8f) & 7 : 0;
        int lit = (step & 1) != 0 ? 0 : step < 4 ? 1 : 2;
        Show(lit);
    }

    /// <summary>A share of the cycle (0..1) that is always the same for a name.</summary>
    private static float Offset(string n)
    {
        uint h = 2166136261;
        foreach (char c in n)
        {
            h = (h ^ c) * 16777619;
        }
        return h % 97 / 97f;
    }

    /// <summary>0 both dark, 1 red lit, 2 blue lit.</summary>
    public int litLamp => shown;

    private void Show(int lit)
    {
        if (lit == shown)
        {
            return;
        }
        shown = lit;
        Paint(red, redColor, lit == 1);
        Paint(blue, blueColor, lit == 2);
    }

    private void Paint(MeshRenderer? lamp, Color c, bool on)
    {
        if (lamp == null)
        {
            return;
        }
        Material m = lamp.Material;
        m.Color = on ? c : new Color(c.R * darkShare, c.G * darkShare, c.B * darkShare, c.A);
        m.Emission = on ? new Color(c.R * 1.6f, c.G * 1.6f, c.B * 1.6f, 1f) : Color.Black;
    }
}
