using Empina.Platform;

namespace Empina.Game.Bike;

/// <summary>The world-space skidmark mesh: a ring of sections, one quad per pair of consecutive sections of a strip.</summary>
public sealed class SkidmarkController : Component
{
    public const int MaxSkidMarks = 2048;

    public float SkidmarkWidth = 0.5f;
    public int markIndex;
}
