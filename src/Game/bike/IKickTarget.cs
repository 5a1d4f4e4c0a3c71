namespace Empina.Game.Bike;

/// <summary>
/// Something the rider's kick can land on (a thug, a dog): a component on the object of a solid collider,
/// or on one of its parents. When a kick's leg is out, every such component whose collider lies in the
/// kick's reach is told once, before <see cref="CustomAnimationSwitcher.onKickStrike"/> is raised.
/// </summary>
public interface IKickTarget
{
    /// <param name="kicker">The rider's kick, with its side and its hits.</param>
    /// <param name="side">−1 a kick to the left, +1 to the right.</param>
    void OnKicked(CustomAnimationSwitcher kicker, int side);
}
