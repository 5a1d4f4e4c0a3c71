using Empina.Platform;

namespace Empina.Game.Session;

/// <summary>Stops and restarts game time for the pause screens.</summary>
public sealed class Pause : Component
{
    public bool isPaused;

    public void PauseGame()
    {
        Time.TimeScale = 0f;
        isPaused = true;
    }

    public void ResumeGame()
    {
        Time.TimeScale = 1f;
        isPaused = false;
    }
}
