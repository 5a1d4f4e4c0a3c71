using System.Numerics;
using Empina.Game.Session;
using Empina.Platform;
using Empina.Platform.UI;

namespace Empina.Game.Enemies;

/// <summary>
/// A countdown to an objective, estimated from the straight distance to it at <see cref="speed"/> plus
/// <see cref="extraTime"/>: each new objective adds its estimate to the time left. The time left shows as
/// minutes and seconds; when it runs out the text says the order is late and the game-over screen opens, once.
/// </summary>
public sealed class TravelTimeCalculator : Component
{
    public const string PlayerTag = "Player";
    public const string LateText = "PEDIDO ATRASADO!!!";

    public SceneObject? player;
    public SceneObject? objective;

    /// <summary>The speed the estimate counts on, m/s.</summary>
    public float speed = 5f;

    /// <summary>Seconds added to every estimate.</summary>
    public float extraTime = 2f;

    public TextLabel? timeText;
    public float remainingTime;

    /// <summary>The time ran out and the game-over screen was asked for.</summary>
    public bool isLate { get; private set; }

    private bool warnedNoObjective;

    public override void OnSceneStart()
    {
        player = SceneObject.FindWithTag(PlayerTag) ?? player;
        CalculateTravelTime();
        UpdateTimeText();
    }

    /// <summary>Adds the estimate to the objective to the time left (an objective or a player missing adds nothing).</summary>
    public void CalculateTravelTime()
    {
        if (player == null || objective == null || speed <= 0f || !float.IsFinite(speed))
        {
            if (!warnedNoObjective)
            {
                warnedNoObjective = true;
                Log.Warning($"TravelTimeCalculator on '{Name}': no {(player == null ? "player" : objective == null ? "objective" : "usable speed")}; no time added.");
            }
            return;
        }
        float d = Vector3.Distance(player.Transform.Position, objective.Transform.Position);
        remainingTime += d / speed + extraTime;
        if (remainingTime > 0f)
        {
            isLate = false;
        }
    }

    public void SwapObjective(SceneObject? newObjective)
    {
        objective = newObjective;
        CalculateTravelTime();
    }

    public override void FrameUpdate()
    {
        if (remainingTime > 0f)
        {
            remainingTime = MathF.Max(remainingTime - Time.FrameTime, 0f);
            UpdateTimeText();
            return;
        }
        if (timeText != null)
        {
            timeText.Text = LateText;
        }
        if (!isLate)
        {
            isLate = true;
            GameOver.Live?.ShowGameOverScreen();
        }
    }

    /// <summary>The time left as minutes and seconds, two digits each at least: 75.9 s reads 01:15.</summary>
    public void UpdateTimeText()
    {
        if (timeText == null)
        {
            return;
        }
        int minutes = (int)MathF.Floor(remainingTime / 60f);
        int seconds = (int)MathF.Floor(remainingTime % 60f);
        timeText.Text = string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0:D2}:{1:D2}", minutes, seconds);
    }

    public void FinishAllDeliveries()
    {
        if (timeText != null)
        {
            timeText.Text = "";
        }
    }
}
