using System.Numerics;
using Empina.Platform;

namespace Empina.Game.Tools;

/// <summary>Two points of a scene's layout (a guide for placing things); it does nothing in play.</summary>
public sealed class Line : Component
{
    public Vector3 p0;
    public Vector3 p1 = new(1f, 0f, 0f);

    public float length => Vector3.Distance(p0, p1);
}
