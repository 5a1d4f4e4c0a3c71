using Empina.Game.Bike;
using Empina.Platform;
using Empina.Platform.Audio;
using Empina.Platform.Input;
using Empina.Platform.UI;

namespace Empina.Game.Session;

/// <summary>
/// The rev-bomb control: a key, a gamepad button and an on-screen button that blip the engine with a bang of
/// the exhaust and set off the trick manager's rev bomb. It fires only while the rider sits on his bike and
/// takes input (not walking, not fallen off, not behind another screen), and at most once a cooldown.
/// </summary>
public sealed class RevBombControl : Component
{
    public TrickManager? trickManager;
    public PlayerManager? playerManager;
    public Button? button;
    public Key key = Key.R;

    /// <summary>A named gamepad button; empty for none.</summary>
    public string gamepadButton = "X";

    /// <summary>Seconds between two rev bombs.</summary>
    public float cooldown = 1.5f;

    public AudioSource? audioSource;
    public AudioClip? revSound;

    /// <summary>Rev bombs set off in this scene.</summary>
    public int bombs { get; private set; }

    private double readyAt = double.NegativeInfinity;
    private bool hooked;

    public override void OnSceneStart()
    {
        if (button != null && !hooked)
        {
            hooked = true;
            button.OnClick.AddListener(() => Fire());
        }
    }

    public override void FrameUpdate()
    {
        bool pressed = (key != Key.None && Input.GetKeyDown(key)) || (gamepadButton.Length > 0 && Input.GetButtonDown(gamepadButton));
        if (pressed)
        {
            Fire();
        }
    }

    /// <summary>Sets off a rev bomb when the rider can; answers whether one went off.</summary>
    public bool Fire()
    {
        if (trickManager == null || !RiderOnBike() || Time.CurrentTime < readyAt)
        {
            return false;
        }
        readyAt = Time.CurrentTime + cooldown;
        bombs++;
        if (audioSource != null && revSound != null)
        {
            audioSource.PlayOneShot(revSound);
        }
        trickManager.RevBomb();
        return true;
    }

    private bool RiderOnBike()
    {
        VantorBikeController? bike = playerManager?.motoData ?? trickManager?.playerMotoStatus;
        if (bike == null || bike.IsDestroyed || !bike.SceneObject.ActiveInHierarchy)
        {
            return false;
        }
        BikeInputProvider? input = bike.GetComponent<BikeInputProvider>();
        return input == null || input.inputEnabled;
    }
}
