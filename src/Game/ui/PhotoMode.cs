using System.Numerics;
using Empina.Platform;
using Empina.Platform.Cameras;
using Empina.Platform.Input;
using Empina.Platform.Maths;
using Empina.Platform.Rendering;
using Empina.Platform.UI;

namespace Empina.Game.Ui;

/// <summary>
/// The photo mode, opened from the pause screen while the game stands still: the HUD is hidden and a free
/// camera flies within <see cref="radius"/> metres of the rider (W A S D or the arrows and the left stick to
/// move, Q and E or the triggers for down and up, a drag of the mouse or the right stick to look), with the
/// field of view and the time of day on sliders. F12 or the save button writes a PNG beside the log's
/// screenshots with the photo panel left out; Esc or B goes back to the pause screen. It runs on real time.
/// </summary>
public sealed class PhotoMode : Component
{
    /// <summary>How far from the rider's middle the camera may go, in metres.</summary>
    public float radius = 4f;

    /// <summary>The lowest the camera goes above the rider's feet, in metres.</summary>
    public float lowest = 0.25f;

    public float moveSpeed = 2.5f;

    /// <summary>Degrees a second at a full push of the right stick or the look keys.</summary>
    public float lookSpeed = 90f;

    /// <summary>Degrees a pixel of mouse drag.</summary>
    public float dragSensitivity = 0.2f;

    public const float MinFieldOfView = 20f;
    public const float MaxFieldOfView = 90f;

    /// <summary>The hours the time-of-day slider runs over.</summary>
    public const float FirstHour = 5f;
    public const float LastHour = 21f;

    /// <summary>The camera flown in photo mode (switched on only while it is open).</summary>
    public VirtualCamera? photoCamera;

    /// <summary>What the camera stays near: the rider (or the bike); found when the mode opens when not set.</summary>
    public Transform? subject;

    public Func<Transform?>? findSubject;

    /// <summary>The photo mode's screen and, inside it, the panel left out of the pictures.</summary>
    public SceneObject? screen;

    public SceneObject? panel;

    /// <summary>Interface pieces outside the navigator's screens that are hidden while the mode is open.</summary>
    public List<SceneObject> hideWhileOpen = new();

    public Slider? fieldOfViewSlider;
    public Slider? timeOfDaySlider;
    public TextLabel? fieldOfViewValue;
    public TextLabel? timeOfDayValue;
    public TextLabel? savedLabel;

    /// <summary>The interface's event system: the left stick flies the camera here, so it stops moving the selection.</summary>
    public EventSystem? eventSystem;

    /// <summary>Opens the screen to go back to (the pause screen).</summary>
    public Action? onClose;

    public bool isOpen { get; private set; }

    public float fieldOfView = 50f;

    /// <summary>The hour the sun is set to, or none while the slider has not been moved (the scene's own light).</summary>
    public float? hourOfDay;

    /// <summary>The last picture asked for.</summary>
    public string? lastPhoto;

    public float yaw;
    public float pitch;

    /// <summary>Mouse or finger drag gathered since the last frame, in pixels.</summary>
    public Vector2 pendingDrag;

    private readonly List<bool> hiddenWereActive = new();
    private CameraBrain? brain;
    private float brainBlend;
    private bool restoreBlend;
    private SunLight? sun;
    private Quaternion sunRotation;
    private Color sunColor;
    private float sunIntensity;
    private Color ambient;
    private Color skyTop;
    private Color skyHorizon;
    private bool panelHiddenForShot;
    private float savedShown;
    private bool settingSliders;
    private bool stickNavigated;

    public override void OnSceneStart()
    {
        fieldOfViewSlider?.OnValueChanged.AddListener(v =>
        {
            if (!settingSliders)
            {
                fieldOfView = v;
                ShowValues();
            }
        });
        timeOfDaySlider?.OnValueChanged.AddListener(v =>
        {
            if (!settingSliders)
            {
                SetHour(v);
            }
        });
    }

    /// <summary>The middle of the rider, which the camera stays near.</summary>
    public Vector3 Centre => (subject?.Position ?? Vector3.Zero) + new Vector3(0f, 1f, 0f);

    /// <summary>Opens the photo mode with the camera where the play camera is (pulled within reach of the rider).</summary>
    public void Open()
    {
        if (isOpen)
        {
            return;
        }
        subject ??= findSubject?.Invoke();
        if (subject == null || photoCamera == null)
        {
            Log.Warning("The photo mode has no rider or no camera in this scene; it did not open.");
            return;
        }
        isOpen = true;
        brain = SceneObject.FindComponent<CameraBrain>();
        Vector3 start = brain?.OutputPosition ?? Centre + new Vector3(0f, 0.5f, -3f);
        Quaternion look = brain?.OutputRotation ?? Rotation.LookRotation(Centre - start);
        fieldOfView = Math.Clamp(brain?.OutputFieldOfView ?? fieldOfView, MinFieldOfView, MaxFieldOfView);
        Vector3 f = Vector3.Transform(Vector3.UnitZ, look);
        yaw = MathF.Atan2(f.X, f.Z) * 180f / MathF.PI;
        pitch = -MathF.Asin(Math.Clamp(f.Y, -1f, 1f)) * 180f / MathF.PI;
        photoCamera.Transform.Position = Clamp(start);
        photoCamera.Body = CameraBody.None;
        photoCamera.Aim = CameraAim.None;
        // The game stands still, so a blend on game time would never end: the brain cuts straight over.
        if (brain != null && !restoreBlend)
        {
            brainBlend = brain.BlendTime;
        }
        restoreBlend = false;
        if (brain != null)
        {
            brain.BlendTime = 0f;
        }
        sun = SunLight.Active;
        if (sun != null)
        {
            sunRotation = sun.Transform.Rotation;
            sunColor = sun.Color;
            sunIntensity = sun.Intensity;
        }
        ambient = RenderSettings.AmbientColor;
        skyTop = RenderSettings.SkyTop;
        skyHorizon = RenderSettings.SkyHorizon;
        hourOfDay = null;
        Apply();
        photoCamera.FarClip = brain?.Live?.FarClip ?? photoCamera.FarClip;
        photoCamera.SceneObject.SetActive(true);
        if (eventSystem != null)
        {
            stickNavigated = eventSystem.StickNavigation;
            eventSystem.StickNavigation = false;
        }

        MenuNavigator? nav = MenuNavigator.Instance;
        nav?.DeactivateAllMenus();
        hiddenWereActive.Clear();
        foreach (SceneObject o in hideWhileOpen)
        {
            hiddenWereActive.Add(o.ActiveSelf);
            o.SetActive(false);
        }
        screen?.SetActive(true);
        panel?.SetActive(true);
        savedLabel?.SceneObject.SetActive(false);
        settingSliders = true;
        if (fieldOfViewSlider != null)
        {
            fieldOfViewSlider.MinValue = MinFieldOfView;
            fieldOfViewSlider.MaxValue = MaxFieldOfView;
            fieldOfViewSlider.Value = fieldOfView;
        }
        if (timeOfDaySlider != null)
        {
            timeOfDaySlider.MinValue = FirstHour;
            timeOfDaySlider.MaxValue = LastHour;
            timeOfDaySlider.Value = 12f;
        }
        settingSliders = false;
        ShowValues();
        Log.Info("Photo mode opened.");
    }

    /// <summary>Back to the pause screen, with the play camera, the light and the HUD as they were.</summary>
    public void Close()
    {
        if (!isOpen)
        {
            return;
        }
        isOpen = false;
        photoCamera?.SceneObject.SetActive(false);
        if (eventSystem != null)
        {
            eventSystem.StickNavigation = stickNavigated;
        }
        if (sun != null && !sun.IsDestroyed)
        {
            sun.Transform.Rotation = sunRotation;
            sun.Color = sunColor;
            sun.Intensity = sunIntensity;
        }
        if (hourOfDay != null)
        {
            RenderSettings.AmbientColor = ambient;
            RenderSettings.SkyTop = skyTop;
            RenderSettings.SkyHorizon = skyHorizon;
        }
        hourOfDay = null;
        // The brain cuts back too; its blend time comes back once it shows the play camera again.
        restoreBlend = brain != null;
        for (int i = 0; i < hideWhileOpen.Count && i < hiddenWereActive.Count; i++)
        {
            hideWhileOpen[i].SetActive(hiddenWereActive[i]);
        }
        panel?.SetActive(true);
        screen?.SetActive(false);
        panelHiddenForShot = false;
        onClose?.Invoke();
    }

    /// <summary>Saves the view as a PNG beside the log's screenshots, without the photo panel.</summary>
    public void TakePhoto()
    {
        if (!isOpen)
        {
            return;
        }
        lastPhoto = Display.NewScreenshotPath();
        Display.CaptureScreenshot(lastPhoto);
        panel?.SetActive(false);
        panelHiddenForShot = true;
    }

    /// <summary>Sets the sun to an hour of the day (the slider's value): its height, heading, colour and strength.</summary>
    public void SetHour(float hour)
    {
        hourOfDay = Math.Clamp(hour, FirstHour, LastHour);
        ShowValues();
        if (sun == null || sun.IsDestroyed)
        {
            return;
        }
        (Quaternion rotation, Color color, float strength) = SunAt(hourOfDay.Value);
        sun.Transform.Rotation = rotation;
        sun.Color = color;
        sun.Intensity = sunIntensity * strength;
        // The sky and the shade follow: dimmer and warmer towards the ends of the day.
        float warm = 1f - Math.Clamp((strength - 0.45f) / 0.6f, 0f, 1f);
        RenderSettings.AmbientColor = ambient * (1f - 0.35f * warm);
        RenderSettings.SkyTop = Color.Lerp(skyTop, new Color(0.2f, 0.18f, 0.42f), warm * 0.8f);
        RenderSettings.SkyHorizon = Color.Lerp(skyHorizon, new Color(0.98f, 0.58f, 0.38f), warm * 0.8f);
    }

    /// <summary>The sun of an hour: low, orange and weak at the ends of the day, high and white at noon.</summary>
    public static (Quaternion rotation, Color color, float strength) SunAt(float hour)
    {
        float t = (Math.Clamp(hour, FirstHour, LastHour) - FirstHour) / (LastHour - FirstHour);
        float height = 4f + 66f * MathF.Sin(t * MathF.PI);
        float heading = -110f + 220f * t;
        float warm = 1f - MathF.Sin(t * MathF.PI);
        var color = new Color(1f, 0.97f - 0.35f * warm, 0.9f - 0.5f * warm);
        float strength = 0.45f + 0.6f * MathF.Sin(t * MathF.PI);
        return (Rotation.Euler(height, heading, 0f), color, strength);
    }

    /// <summary>A point moved back within reach of the rider and above the ground under him.</summary>
    public Vector3 Clamp(Vector3 p)
    {
        Vector3 c = Centre;
        Vector3 d = p - c;
        float len = d.Length();
        if (len > radius)
        {
            p = c + d * (radius / len);
        }
        float floor = (subject?.Position.Y ?? 0f) + lowest;
        if (p.Y < floor)
        {
            p.Y = floor;
        }
        return p;
    }

    public override void FrameUpdate()
    {
        if (restoreBlend && !isOpen)
        {
            if (brain == null || brain.IsDestroyed || brain.Live != photoCamera)
            {
                if (brain != null && !brain.IsDestroyed)
                {
                    brain.BlendTime = brainBlend;
                }
                restoreBlend = false;
            }
        }
        if (!isOpen)
        {
            pendingDrag = Vector2.Zero;
            return;
        }
        if (subject == null || subject.SceneObject.IsDestroyed || photoCamera == null)
        {
            Close();
            return;
        }
        float dt = MathF.Min(Time.UnscaledFrameTime, 0.1f);
        if (panelHiddenForShot && !Display.ScreenshotPending)
        {
            panelHiddenForShot = false;
            panel?.SetActive(true);
            savedLabel?.SceneObject.SetActive(true);
            savedShown = 2.5f;
        }
        if (savedShown > 0f)
        {
            savedShown -= dt;
            if (savedShown <= 0f)
            {
                savedLabel?.SceneObject.SetActive(false);
            }
        }
        if (Input.GetKeyDown(Key.F12))
        {
            TakePhoto();
        }

        // Look: the right stick, the look keys (I J K L) and a drag of the mouse or a finger.
        float lookX = Input.GetAxis("RightHorizontal") + Axis(Key.L, Key.J);
        float lookY = Input.GetAxis("RightVertical") + Axis(Key.I, Key.K);
        yaw += lookX * lookSpeed * dt + pendingDrag.X * dragSensitivity;
        pitch = Math.Clamp(pitch - lookY * lookSpeed * dt + pendingDrag.Y * dragSensitivity, -85f, 85f);
        pendingDrag = Vector2.Zero;

        // Move: in the camera's heading, level; up and down apart.
        // (The arrow keys and the D-pad stay with the panel: they move between its sliders and buttons.)
        float right = Input.GetAxis("Horizontal") + Axis(Key.D, Key.A);
        float forward = Input.GetAxis("Vertical") + Axis(Key.W, Key.S);
        float up = Input.GetAxis("RT") - Input.GetAxis("LT") + Axis(Key.E, Key.Q);
        Quaternion heading = Rotation.Euler(0f, yaw, 0f);
        Vector3 move = Vector3.Transform(new Vector3(Math.Clamp(right, -1f, 1f), 0f, Math.Clamp(forward, -1f, 1f)), heading)
            + new Vector3(0f, Math.Clamp(up, -1f, 1f), 0f);
        photoCamera.Transform.Position = Clamp(photoCamera.Transform.Position + move * moveSpeed * dt);
        Apply();
    }

    private static float Axis(Key positive, Key negative) => (Input.GetKey(positive) ? 1f : 0f) - (Input.GetKey(negative) ? 1f : 0f);

    private void Apply()
    {
        if (photoCamera == null)
        {
            return;
        }
        photoCamera.Transform.Rotation = Rotation.Euler(pitch, yaw, 0f);
        photoCamera.FieldOfView = fieldOfView;
    }

    private void ShowValues()
    {
        if (fieldOfViewValue != null)
        {
            fieldOfViewValue.Text = NumberFormats.Count((int)MathF.Round(fieldOfView)) + "°";
        }
        if (timeOfDayValue != null)
        {
            float h = hourOfDay ?? 12f;
            int hours = (int)h;
            int minutes = (int)((h - hours) * 60f);
            timeOfDayValue.Text = hours.ToString("00", System.Globalization.CultureInfo.InvariantCulture) + ":" + minutes.ToString("00", System.Globalization.CultureInfo.InvariantCulture);
        }
    }
}
