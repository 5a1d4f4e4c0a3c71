using Empina.Platform;
using Empina.Platform.Input;

namespace Empina.Game.Ui;

/// <summary>When a control is read: two actions clash only if they share a key in one of these.</summary>
[Flags]
public enum ControlContext
{
    Riding = 1,
    Walking = 2,
    Fallen = 4,
    Menu = 8,
}

/// <summary>
/// One action the player can bind: its id (the settings key's tail), the text key of its name, where it is
/// read, its default key and its default gamepad button ("" for an action the gamepad does on a stick).
/// </summary>
public sealed record ControlAction(string id, string textKey, ControlContext context, Key defaultKey, string defaultButton = "");

/// <summary>
/// The bindable actions and their keys and gamepad buttons: one key and one button per action, kept in the
/// settings store as "Key." or "Pad." and the action's id, holding the key's name ("LeftShift") or the
/// button's ("RB"). A new action is one more entry in <see cref="Actions"/>; its reader asks
/// <see cref="KeyOf"/> and <see cref="ButtonOf"/>. A kept name that is unknown gives the default with one
/// warning. Two actions that are read at the same time may not share a key or a button.
/// </summary>
public static class ControlBindings
{
    public const string KeyPrefix = "Key.";
    public const string PadPrefix = "Pad.";
    public const string DeadZoneKey = "StickDeadZone";

    public const string Throttle = "throttle";
    public const string Brake = "brake";
    public const string SteerLeft = "steer_left";
    public const string SteerRight = "steer_right";
    public const string HandBrake = "hand_brake";
    public const string Wheelie = "wheelie";
    public const string Camera = "camera";
    public const string GetOff = "get_off";
    public const string GetUp = "get_up";
    public const string WalkForward = "walk_forward";
    public const string WalkBack = "walk_back";
    public const string WalkLeft = "walk_left";
    public const string WalkRight = "walk_right";
    public const string Run = "run";
    public const string KickLeft = "kick_left";
    public const string KickRight = "kick_right";
    public const string RevBomb = "rev_bomb";
    public const string MenuUp = "menu_up";
    public const string MenuDown = "menu_down";
    public const string MenuLeft = "menu_left";
    public const string MenuRight = "menu_right";
    public const string MenuPress = "menu_press";
    public const string MenuBack = "menu_back";

    private const ControlContext OnBikeOrFoot = ControlContext.Riding | ControlContext.Walking;
    private const ControlContext Everywhere = ControlContext.Riding | ControlContext.Walking | ControlContext.Fallen | ControlContext.Menu;

    public static readonly IReadOnlyList<ControlAction> Actions = new ControlAction[]
    {
        new(Throttle, "controls_accelerate", ControlContext.Riding, Key.W, "RT"),
        new(Brake, "controls_brake", ControlContext.Riding, Key.S, "LT"),
        new(SteerLeft, "controls_steer_left", ControlContext.Riding, Key.A),
        new(SteerRight, "controls_steer_right", ControlContext.Riding, Key.D),
        new(HandBrake, "controls_hand_brake", ControlContext.Riding, Key.Space, "B"),
        new(Wheelie, "controls_wheelie", ControlContext.Riding, Key.LeftShift),
        new(Camera, "controls_camera", ControlContext.Riding, Key.C, "RB"),
        new(KickLeft, "controls_kick_left", ControlContext.Riding, Key.Q),
        new(KickRight, "controls_kick_right", ControlContext.Riding, Key.E),
        new(RevBomb, "controls_rev_bomb", ControlContext.Riding, Key.R, "X"),
        new(GetOff, "controls_get_off", OnBikeOrFoot, Key.F, "Y"),
        new(GetUp, "controls_get_up", ControlContext.Fallen, Key.Space, "A"),
        new(WalkForward, "controls_walk_forward", ControlContext.Walking, Key.W),
        new(WalkBack, "controls_walk_back", ControlContext.Walking, Key.S),
        new(WalkLeft, "controls_walk_left", ControlContext.Walking, Key.A),
        new(WalkRight, "controls_walk_right", ControlContext.Walking, Key.D),
        new(Run, "controls_run", ControlContext.Walking, Key.LeftShift),
        new(MenuUp, "controls_menu_up", ControlContext.Menu, Key.Up),
        new(MenuDown, "controls_menu_down", ControlContext.Menu, Key.Down),
        new(MenuLeft, "controls_menu_left", ControlContext.Menu, Key.Left),
        new(MenuRight, "controls_menu_right", ControlContext.Menu, Key.Right),
        new(MenuPress, "controls_menu_press", ControlContext.Menu | ControlContext.Fallen, Key.Enter, "A"),
        // Back also pauses a ride.
        new(MenuBack, "controls_menu_back", Everywhere, Key.Escape, "B"),
    };

    /// <summary>Keys the window keeps for itself (full screen, screenshot), never bound.</summary>
    public static readonly Key[] Reserved = { Key.F11, Key.F12, Key.LeftAlt, Key.RightAlt, Key.KeypadEnter };

    /// <summary>The gamepad's buttons an action may take.</summary>
    public static readonly string[] PadButtons = { "A", "B", "X", "Y", "LB", "RB", "LT", "RT", "Back", "LS", "RS" };

    // The bindings as read from the engine's settings store, read again after a change. Each engine keeps
    // its own, so engines side by side never read each other's.
    private sealed class Cache
    {
        public SettingsStore? cachedFor;
        public int cachedVersion = -1;
        public int version;
        public readonly Dictionary<string, Key> keys = new(StringComparer.Ordinal);
        public readonly Dictionary<string, string> buttons = new(StringComparer.Ordinal);

        // What was already warned about for the store in use: a reading again after a change warns no more.
        public readonly HashSet<string> warned = new(StringComparer.Ordinal);
    }

    private static readonly Cache Detached = new();

    private static Cache State => Engine.Current is Engine e ? e.Local<Cache>() : Detached;

    private static void WarnOnce(string what, string line)
    {
        if (State.warned.Add(what))
        {
            Log.Warning(line);
        }
    }

    public static ControlAction? Find(string id)
    {
        foreach (ControlAction a in Actions)
        {
            if (a.id == id)
            {
                return a;
            }
        }
        return null;
    }

    /// <summary>The key bound to an action (its default until the player binds one).</summary>
    public static Key KeyOf(string id)
    {
        Dictionary<string, Key> keys = Load().keys;
        return keys.TryGetValue(id, out Key k) ? k : Find(id)?.defaultKey ?? Key.None;
    }

    /// <summary>The gamepad button bound to an action ("" for none).</summary>
    public static string ButtonOf(string id)
    {
        Dictionary<string, string> buttons = Load().buttons;
        return buttons.TryGetValue(id, out string? b) ? b : Find(id)?.defaultButton ?? "";
    }

    /// <summary>The stick dead zone kept in the settings (0..0.5), else the device's default.</summary>
    public static float StoredDeadZone()
    {
        if (!Settings.HasKey(DeadZoneKey))
        {
            return DeviceInput.DefaultStickDeadZone;
        }
        float v = Settings.GetFloat(DeadZoneKey, DeviceInput.DefaultStickDeadZone);
        if (!float.IsFinite(v) || v < 0f || v > 0.5f)
        {
            Log.Warning("The stored stick dead zone " + v + " is outside 0..0.5; " + DeviceInput.DefaultStickDeadZone + " is used.");
            return DeviceInput.DefaultStickDeadZone;
        }
        return v;
    }

    public static void SetDeadZone(float v)
    {
        v = float.IsFinite(v) ? Math.Clamp(v, 0f, 0.5f) : DeviceInput.DefaultStickDeadZone;
        DeviceInput.StickDeadZone = v;
        Settings.SetFloat(DeadZoneKey, v);
        Settings.Flush();
    }

    /// <summary>The other action read at the same time as <paramref name="id"/> that already has this key, or null.</summary>
    public static ControlAction? KeyConflict(string id, Key key)
    {
        ControlAction? a = Find(id);
        if (a == null)
        {
            return null;
        }
        foreach (ControlAction other in Actions)
        {
            if (other.id != id && (other.context & a.context) != 0 && KeyOf(other.id) == key)
            {
                return other;
            }
        }
        return null;
    }

    public static ControlAction? ButtonConflict(string id, string button)
    {
        ControlAction? a = Find(id);
        if (a == null || button.Length == 0)
        {
            return null;
        }
        foreach (ControlAction other in Actions)
        {
            if (other.id != id && (other.context & a.context) != 0 && ButtonOf(other.id) == button)
            {
                return other;
            }
        }
        return null;
    }

    /// <summary>
    /// Binds a key to an action and keeps it. Refused (and nothing kept) for an unknown action, no key, a key
    /// the window keeps, or a key another action read at the same time has: the answer says which.
    /// </summary>
    public static (bool ok, ControlAction? conflict) BindKey(string id, Key key)
    {
        if (Find(id) == null || key == Key.None || Array.IndexOf(Reserved, key) >= 0)
        {
            return (false, null);
        }
        ControlAction? clash = KeyConflict(id, key);
        if (clash != null)
        {
            Log.Info("The key " + KeyNames.Of(key) + " is already bound to " + clash.id + "; " + id + " keeps " + KeyNames.Of(KeyOf(id)) + ".");
            return (false, clash);
        }
        Settings.SetString(KeyPrefix + id, key.ToString());
        Settings.Flush();
        Bump();
        Log.Info("The key of " + id + " is now " + KeyNames.Of(key) + ".");
        return (true, null);
    }

    public static (bool ok, ControlAction? conflict) BindButton(string id, string button)
    {
        ControlAction? a = Find(id);
        if (a == null || a.defaultButton.Length == 0 || Array.IndexOf(PadButtons, button) < 0)
        {
            return (false, null);
        }
        ControlAction? clash = ButtonConflict(id, button);
        if (clash != null)
        {
            return (false, clash);
        }
        Settings.SetString(PadPrefix + id, button);
        Settings.Flush();
        Bump();
        Log.Info("The gamepad button of " + id + " is now " + button + ".");
        return (true, null);
    }

    /// <summary>Every action back on its default key and button, and the default dead zone.</summary>
    public static void ResetToDefaults()
    {
        foreach (ControlAction a in Actions)
        {
            Settings.DeleteKey(KeyPrefix + a.id);
            Settings.DeleteKey(PadPrefix + a.id);
        }
        Settings.DeleteKey(DeadZoneKey);
        DeviceInput.StickDeadZone = DeviceInput.DefaultStickDeadZone;
        Settings.Flush();
        Bump();
        Log.Info("Controls back to their defaults.");
    }

    private static void Bump()
    {
        State.version++;
    }

    /// <summary>Reads the kept bindings once per settings store (and again after a change).</summary>
    private static Cache Load()
    {
        Cache c = State;
        SettingsStore? store = Engine.Current?.Settings;
        if (store == c.cachedFor && c.cachedVersion == c.version)
        {
            return c;
        }
        if (store != c.cachedFor)
        {
            c.warned.Clear();
        }
        c.cachedFor = store;
        c.cachedVersion = c.version;
        Dictionary<string, Key> keys = c.keys;
        Dictionary<string, string> buttons = c.buttons;
        keys.Clear();
        buttons.Clear();
        foreach (ControlAction a in Actions)
        {
            keys[a.id] = a.defaultKey;
            buttons[a.id] = a.defaultButton;
        }
        foreach (ControlAction a in Actions)
        {
            if (Settings.HasKey(KeyPrefix + a.id))
            {
                string name = Settings.GetString(KeyPrefix + a.id, "");
                if (Enum.TryParse(name, ignoreCase: false, out Key k) && Enum.IsDefined(k) && k != Key.None && Array.IndexOf(Reserved, k) < 0)
                {
                    keys[a.id] = k;
                }
                else
                {
                    WarnOnce(KeyPrefix + a.id + "=" + name, "The stored key '" + name + "' of " + a.id + " is unknown; " + KeyNames.Of(a.defaultKey) + " is used.");
                }
            }
            if (Settings.HasKey(PadPrefix + a.id))
            {
                string name = Settings.GetString(PadPrefix + a.id, "");
                if (a.defaultButton.Length > 0 && Array.IndexOf(PadButtons, name) >= 0)
                {
                    buttons[a.id] = name;
                }
                else
                {
                    WarnOnce(PadPrefix + a.id + "=" + name, "The stored gamepad button '" + name + "' of " + a.id + " is unknown; " + (a.defaultButton.Length > 0 ? a.defaultButton : "the stick") + " is used.");
                }
            }
        }
        // Kept bindings that clash (a file edited by hand) give way to the defaults.
        foreach (ControlAction a in Actions)
        {
            foreach (ControlAction b in Actions)
            {
                if (a != b && (a.context & b.context) != 0 && keys[a.id] == keys[b.id] && keys[b.id] != b.defaultKey)
                {
                    WarnOnce("clash " + a.id + " " + b.id, "The stored keys of " + a.id + " and " + b.id + " are the same; " + b.id + " takes its default, " + KeyNames.Of(b.defaultKey) + ".");
                    keys[b.id] = b.defaultKey;
                }
            }
        }
        return c;
    }

    /// <summary>Moves on every change of a binding: readers that copy the keys compare it.</summary>
    public static int Version => State.version;
}
