using System.Collections;
using Empina.Game.Bike;
using Empina.Game.Enemies;
using Empina.Game.Ui;
using Empina.Platform;
using Empina.Platform.Input;
using Empina.Platform.UI;

namespace Empina.Game.Session;

/// <summary>
/// Turns stunts and escapes into bonus seconds and flags infringements for the police: the held
/// wheelie counts while held and pays on release; other tricks pay four seconds after they show.
/// </summary>
public sealed class TrickManager : Component, IPointerDownHandler, IPointerUpHandler
{
    public const float TrickPayDelay = 4f;

    /// <summary>
    /// Slowest forward speed, in metres per second, at which a held wheelie counts: standing still, crashed
    /// or on foot it would freeze the countdown for ever.
    /// </summary>
    public const float MinWheelieSpeed = 2f;

    /// <summary>The trick manager of the running scene: claimed when its scene starts, given up when destroyed.</summary>
    public static TrickManager? Instance => SceneInstance<TrickManager>.Current;

    public VantorBikeController? playerMotoStatus;
    public SceneObject? trickUi;
    public TextLabel? trickNameUI;
    public TextLabel? trickBonusUI;
    public TextLabel? crimeNameUI;
    public Button? grauButtonUI;
    public SceneObject? crimeUI;
    public bool isGrauButtonHeld;
    public bool isHighSpeed;
    public bool isCommitingCrime;
    public float timeBonus;

    /// <summary>Seconds the wheelie being held now has counted (0 when none is).</summary>
    public float currentWheelieSeconds;

    /// <summary>The longest wheelie of this ride, in seconds counted.</summary>
    public float longestWheelieSeconds;

    // Whether a held wheelie was being counted last frame: it is paid the frame it stops counting.
    private bool counting;
    private BikeInputProvider? playerInput;
    private VantorBikeController? inputOf;

    // The bonus label is rebuilt only when its minutes or seconds change.
    private int shownBonusMinutes = -1;
    /// <summary>
    /// The -1 pair differs from a clock of 0:00, so the first ShowBonus writes the label even
    /// before a full second is earned.
    /// </summary>
    private int shownBonusSeconds = -1;

    public override void OnSceneStart()
    {
        SceneInstance<TrickManager>.Claim(this);
        if (grauButtonUI != null)
        {
            PointerEvents events = grauButtonUI.GetComponent<PointerEvents>() ?? grauButtonUI.SceneObject.AddComponent<PointerEvents>();
            events.Add(PointerEventKind.Down, _ => isGrauButtonHeld = true);
            events.Add(PointerEventKind.Up, _ =>
            {
                isGrauButtonHeld = false;
                EndGrau();
            });
        }
    }

    public override void OnDestroyed() => SceneInstance<TrickManager>.Release(this);

    /// <summary>The trick manager of the running scene, if any.</summary>
    public static TrickManager? Live => SceneInstance<TrickManager>.Live;

    public override void FrameUpdate()
    {
        // The wheelie's bound key (Left Shift unless the player chose another).
        Key wheelieKey = PlayerInput()?.WheelieKey ?? Key.LeftShift;
        bool held = Input.GetKey(wheelieKey) || isGrauButtonHeld || PlayerInput()?.WheelieStickPulled() == true;
        if (held && CanCountWheelie())
        {
            Grau();
            if (counting)
            {
                currentWheelieSeconds += Time.FrameTime;
                longestWheelieSeconds = MathF.Max(longestWheelieSeconds, currentWheelieSeconds);
            }
            counting = true;
        }
        else if (counting)
        {
            // Released, stopped, crashed or off the bike: what was counted is paid now.
            counting = false;
            EndGrau();
        }
        if (Input.GetKeyUp(wheelieKey))
        {
            counting = false;
            EndGrau();
        }
        if (!counting)
        {
            currentWheelieSeconds = 0f;
        }
        // A bike that is switched off (fallen off, or parked while the rider walks) keeps the gear it had: it is
        // not speeding.
        if (playerMotoStatus != null && playerMotoStatus.currentGear > 3 && playerMotoStatus.SceneObject.ActiveInHierarchy)
        {
            HighSpeed();
        }
        else if (isHighSpeed)
        {
            isHighSpeed = false;
            isCommitingCrime = false;
        }
        crimeUI?.SetActive(isCommitingCrime);
    }

    /// <summary>
    /// A held wheelie counts only while the rider is on his bike, taking input and moving forward: not
    /// standing still, not crashed (the bike is switched off), not walking (it is hidden), not behind a
    /// closed play screen.
    /// </summary>
    public bool CanCountWheelie()
    {
        VantorBikeController? bike = playerMotoStatus;
        if (bike == null || bike.IsDestroyed || !bike.SceneObject.ActiveInHierarchy)
        {
            return false;
        }
        if (PlayerInput() is BikeInputProvider input && !input.inputEnabled)
        {
            return false;
        }
        return bike.localBikeVelocity.Z >= MinWheelieSpeed;
    }

    /// <summary>Releases a held wheelie, as if every control had been let go: the counted time is paid.</summary>
    public void ReleaseGrau()
    {
        bool wasHeld = isGrauButtonHeld || counting;
        isGrauButtonHeld = false;
        counting = false;
        if (wasHeld)
        {
            EndGrau();
        }
    }

    private BikeInputProvider? PlayerInput()
    {
        if (!ReferenceEquals(inputOf, playerMotoStatus))
        {
            inputOf = playerMotoStatus;
            playerInput = playerMotoStatus?.GetComponent<BikeInputProvider>();
        }
        return playerInput;
    }

    public void Grau()
    {
        timeBonus += Time.FrameTime;
        SetText(trickNameUI, LocalizationManager.Get("gameplay_trick_wheelie"));
        SetText(crimeNameUI, LocalizationManager.Get("gameplay_infringement_wheelie"));
        ShowBonus();
        trickUi?.SetActive(true);
        isCommitingCrime = true;
    }

    public void EndGrau()
    {
        trickUi?.SetActive(false);
        PayBonus();
        isCommitingCrime = false;
    }

    public void HighSpeed()
    {
        SetText(crimeNameUI, LocalizationManager.Get("gameplay_infringement_speed"));
        isHighSpeed = true;
        isCommitingCrime = true;
    }

    public void EndHighSpeed()
    {
        isHighSpeed = false;
        isCommitingCrime = false;
    }

    public void RevBomb()
    {
        SetText(crimeNameUI, LocalizationManager.Get("gameplay_infringement_rev_bombing"));
        Shockwave? wave = Shockwave.Instance;
        if (wave != null && !wave.IsDestroyed)
        {
            wave.Attack();
        }
        else
        {
            Log.Warning("No shockwave in this scene; the rev bomb makes no wave.");
        }
    }

    /// <summary>Shows a trick and pays everything counted so far four seconds later.</summary>
    public void OnTrickDone(string trickName, float timeEarned)
    {
        // The time joins the pot at once, only the payout waits. Tricks of 5 and 3 seconds done
        // one second apart are paid together as 8 by the first routine, and the second routine
        // then pays 0.
        timeBonus += timeEarned;
        SetText(trickNameUI, trickName);
        ShowBonus(force: true);
        trickUi?.SetActive(true);
        StartRoutine(PayTrickLater());
    }

    public void OnHoldingTrick(string trickName, bool isCrime)
    {
        timeBonus += Time.FrameTime;
        SetText(trickNameUI, trickName);
        ShowBonus();
        isCommitingCrime = isCrime;
        trickUi?.SetActive(true);
    }

    public void OnPointerDown(PointerEventData eventData) => isGrauButtonHeld = true;

    public void OnPointerUp(PointerEventData eventData)
    {
        isGrauButtonHeld = false;
        EndGrau();
    }

    /// <summary>The duration to the nearest millisecond as "{0:D2}:{1:D2}" (minutes within the hour, seconds within the minute).</summary>
    public static string FormatTime(float timeInSeconds)
    {
        (int minutes, int seconds) = ClockParts(timeInSeconds);
        return DeliveryManager.FormatClock(minutes, seconds);
    }

    private static (int minutes, int seconds) ClockParts(float timeInSeconds)
    {
        // Rounding to milliseconds before the whole-number division keeps float error from losing
        // a second: 59.9996 becomes 60000 ms and so 1:00, not 0:59.
        long ms = (long)Math.Round(timeInSeconds * 1000.0, MidpointRounding.AwayFromZero);
        long totalSeconds = ms / 1000;
        // Hours are dropped: 3725 seconds is 62 minutes and 5 seconds, which gives 2 and 5.
        return ((int)(totalSeconds / 60 % 60), (int)(totalSeconds % 60));
    }

    private IEnumerator PayTrickLater()
    {
        yield return Wait.Seconds(TrickPayDelay);
        trickUi?.SetActive(false);
        PayBonus();
    }

    private void PayBonus()
    {
        DeliveryManager? deliveries = DeliveryManager.Live;
        deliveries?.InsertTimeBonus(timeBonus);
        // Emptied even when no delivery manager is live, so unpaid time does not carry over to a
        // later payout.
        timeBonus = 0f;
    }

    private void ShowBonus(bool force = false)
    {
        if (trickBonusUI == null)
        {
            return;
        }
        (int minutes, int seconds) = ClockParts(timeBonus);
        if (!force && minutes == shownBonusMinutes && seconds == shownBonusSeconds)
        {
            return;
        }
        shownBonusMinutes = minutes;
        shownBonusSeconds = seconds;
        trickBonusUI.Text = BonusText(minutes, seconds, LocalizationManager.Get("gameplay_trick_bonus_time"));
    }

    // The bonus banner changes every second of a wheelie: its texts for the first two minutes are
    // made at once and kept, and made again only when the language changes (one set a thread, as
    // engines side by side run on threads of their own).
    [ThreadStatic]
    private static string?[]? bonusTexts;
    [ThreadStatic]
    private static string? bonusSuffix;

    private static string BonusText(int minutes, int seconds, string suffix)
    {
        if (bonusTexts == null || !ReferenceEquals(suffix, bonusSuffix))
        {
            bonusTexts ??= new string?[120];
            bonusSuffix = suffix;
            for (int k = 0; k < bonusTexts.Length; k++)
            {
                bonusTexts[k] = "+ " + DeliveryManager.FormatClock(k / 60, k % 60) + suffix;
            }
        }
        int i = minutes * 60 + seconds;
        return i >= 0 && i < bonusTexts.Length ? bonusTexts[i]! : "+ " + DeliveryManager.FormatClock(minutes, seconds) + suffix;
    }

    private static void SetText(TextLabel? label, string text)
    {
        if (label != null && !ReferenceEquals(label.Text, text))
        {
            label.Text = text;
        }
    }
}
