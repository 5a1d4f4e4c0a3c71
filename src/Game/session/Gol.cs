using Empina.Game.Ui;
using Empina.Platform;
using Empina.Platform.Physics;

namespace Empina.Game.Session;

/// <summary>The goal: celebrates every time the ball (the object named "Ball") enters it.</summary>
public sealed class Gol : Component
{
    public const string BallName = "Ball";
    public const string GoalText = "GOOOOOOOOOOOOOL!!!";

    public UiAlerts? uiAlerts;

    public override void OnTriggerEnter(Collider other)
    {
        if (other.Name == BallName)
        {
            (uiAlerts ?? UiAlerts.Live)?.ShowAlert(new List<string> { GoalText });
        }
    }
}
