using Empina.Game.Ui;
using Empina.Platform;
using Empina.Platform.Physics;

namespace Empina.Game.Session;

/// <summary>
/// The hidden spot: the ball reaching it solves the mystery. The first solution is recorded under
/// "Gol"; later ones are greeted as already solved.
/// </summary>
public sealed class EasterEgg : Component
{
    public const string SolvedKey = "Gol";
    public const string SolvedText = "MISTÉRIO SOLUCIONADO!";
    public const string AlreadySolvedText = "MISTÉRIO SOLUCIONADO! :D";

    public UiAlerts? uiAlerts;
    public int unlocked;

    public override void OnSceneStart() => CheckEasterEggState();

    public void CheckEasterEggState() => unlocked = Settings.GetInt(SolvedKey, 0);

    public override void OnTriggerEnter(Collider other)
    {
        if (other.Name != Gol.BallName)
        {
            return;
        }
        CheckEasterEggState();
        if (unlocked == 0)
        {
            UnlockMistery();
        }
        else
        {
            MisteryAlreadyUnlocked();
        }
    }

    public void UnlockMistery()
    {
        Show(SolvedText);
        unlocked = 1;
        Settings.SetInt(SolvedKey, unlocked);
        Settings.Flush();
    }

    public void MisteryAlreadyUnlocked() => Show(AlreadySolvedText);

    private void Show(string text) => (uiAlerts ?? UiAlerts.Live)?.ShowAlert(new List<string> { text });
}
