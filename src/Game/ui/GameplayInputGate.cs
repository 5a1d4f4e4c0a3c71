using Empina.Game.Bike;
using Empina.Game.Enemies;
using Empina.Game.Session;
using Empina.Platform;

namespace Empina.Game.Ui;

/// <summary>
/// On the play screen: the rider takes input only while it is open and the start countdown has ended.
/// Behind a pause, a fall, the game-over screen or the free ride's options, or while a street cut scene
/// plays, nothing drives the bike.
/// </summary>
public sealed class GameplayInputGate : Component
{
    public PlayerManager? playerManager;
    public StartCountdown? startCountdown;

    private BikeInputProvider? input;
    private VantorBikeController? inputOf;

    public override void OnSwitchedOn() => Set((startCountdown == null || !startCountdown.isRunning) && !ShotShowing());

    public override void OnSwitchedOff() => Set(false);

    public override void FrameUpdate() => Set((startCountdown == null || !startCountdown.isRunning) && !ShotShowing());

    private static bool ShotShowing() => CutsceneManager.Instance is { IsDestroyed: false, isPlaying: true };

    private void Set(bool on)
    {
        VantorBikeController? bike = playerManager?.motoData;
        if (!ReferenceEquals(bike, inputOf))
        {
            inputOf = bike;
            input = bike?.GetComponent<BikeInputProvider>();
        }
        if (input != null && !input.IsDestroyed)
        {
            input.inputEnabled = on;
        }
    }
}
