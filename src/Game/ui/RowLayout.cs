using System.Numerics;
using Empina.Platform;
using Empina.Platform.UI;

namespace Empina.Game.Ui;

/// <summary>
/// Lines up the shown children of its object side by side, centred, at a fixed spacing: a row of cards
/// whose number changes (the store's paint jobs). Re-laid only when the children change.
/// </summary>
public sealed class RowLayout : Component
{
    public float spacing = 16f;

    private int lastCount = -1;
    private int lastStamp = -1;

    public override void LateFrameUpdate()
    {
        Transform t = Transform;
        int count = 0;
        int stamp = 0;
        for (int i = 0; i < t.ChildCount; i++)
        {
            SceneObject c = t.GetChild(i).SceneObject;
            if (c.ActiveSelf && !c.IsDestroyed)
            {
                count++;
                stamp = stamp * 31 + c.GetHashCode();
            }
        }
        if (count == lastCount && stamp == lastStamp)
        {
            return;
        }
        lastCount = count;
        lastStamp = stamp;
        Arrange();
    }

    /// <summary>Places the shown children now.</summary>
    public void Arrange()
    {
        Transform t = Transform;
        float total = 0f;
        int n = 0;
        for (int i = 0; i < t.ChildCount; i++)
        {
            SceneObject c = t.GetChild(i).SceneObject;
            UiRect? r = c.GetComponent<UiRect>();
            if (c.ActiveSelf && !c.IsDestroyed && r != null)
            {
                total += r.SizeDelta.X;
                n++;
            }
        }
        total += spacing * Math.Max(0, n - 1);
        float x = -total * 0.5f;
        for (int i = 0; i < t.ChildCount; i++)
        {
            SceneObject c = t.GetChild(i).SceneObject;
            UiRect? r = c.GetComponent<UiRect>();
            if (!c.ActiveSelf || c.IsDestroyed || r == null)
            {
                continue;
            }
            r.AnchorMin = new Vector2(0.5f, 0.5f);
            r.AnchorMax = new Vector2(0.5f, 0.5f);
            r.Pivot = new Vector2(0f, 0.5f);
            r.AnchoredPosition = new Vector2(x, 0f);
            x += r.SizeDelta.X + spacing;
        }
    }
}
