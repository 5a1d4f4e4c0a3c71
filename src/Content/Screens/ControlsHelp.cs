using System.Numerics;
using Empina.Game.Ui;
using Empina.Platform;
using Empina.Platform.Input;
using Empina.Platform.Rendering;
using Empina.Platform.UI;
using A = Empina.Platform.UI.UiRect.Anchor;
using UImage = Empina.Platform.UI.Image;

namespace Empina.Content.Screens;

/// <summary>The controls help: one row per action with its bound keys drawn as key caps, and a line for the gamepad.</summary>
public static class ControlsHelp
{
    /// <summary>The actions and the bindable actions whose keys they show, in the order shown.</summary>
    public static readonly (string key, string[] actions)[] Rows =
    {
        ("controls_accelerate", new[] { ControlBindings.Throttle }),
        ("controls_brake", new[] { ControlBindings.Brake }),
        ("controls_steer", new[] { ControlBindings.SteerLeft, ControlBindings.SteerRight }),
        ("controls_wheelie", new[] { ControlBindings.Wheelie }),
        ("controls_rev_bomb", new[] { ControlBindings.RevBomb }),
        ("controls_hand_brake", new[] { ControlBindings.HandBrake }),
        ("controls_camera", new[] { ControlBindings.Camera }),
        ("controls_get_off", new[] { ControlBindings.GetOff }),
        ("controls_pause", new[] { ControlBindings.MenuBack }),
        ("controls_walk", new[] { ControlBindings.WalkForward, ControlBindings.WalkLeft, ControlBindings.WalkBack, ControlBindings.WalkRight }),
        ("controls_run", new[] { ControlBindings.Run }),
        ("controls_kick", new[] { ControlBindings.KickLeft, ControlBindings.KickRight }),
    };

    /// <summary>
    /// The gamepad's signs of a row: the buttons bound to its actions, else the stick that does it (the left
    /// stick steers, walks and, pulled down, wheelies; the right stick kicks; Start pauses).
    /// </summary>
    public static string[] PadSigns(string[] actions)
    {
        if (actions.Contains(ControlBindings.MenuBack))
        {
            return new[] { "Start" };
        }
        string[] buttons = actions.Select(ControlBindings.ButtonOf).Where(b => b.Length > 0).Distinct().ToArray();
        if (buttons.Length > 0)
        {
            return buttons;
        }
        return actions.Contains(ControlBindings.KickLeft) ? new[] { "RS" } : new[] { "LS" };
    }

    /// <summary>Builds the help panel; place the returned object.</summary>
    public static SceneObject Build(Transform parent, bool compact = false)
    {
        SceneObject panel = UiKit.Panel("ControlsHelp", parent, Palette.Ink.WithAlpha(0.55f), shadow: false, gloss: false);
        TextLabel title = UiKit.Label("Title", panel.Transform, "controls_title", TextSize.Body + 2f, Palette.Gold, TextAlign.Left, bold: true);
        UiKit.R(title).Place(A.TopLeft, new Vector2(28f, 16f), new Vector2(400f, 48f));
        UImage kb = UiKit.IconImage("Keyboard", panel.Transform, Icon.Keyboard, Palette.Gold);
        UiKit.At(kb, A.TopRight, new Vector2(-26f, 16f), new Vector2(56f, 48f));
        var glyphs = new DeviceGlyphs { deviceImage = kb, keyboardPicture = UiArt.Of(Icon.Keyboard), padPicture = UiArt.Of(Icon.Gamepad) };
        float rowHeight = compact ? 33f : 44f;
        float size = compact ? 22f : 26f;
        float top = 72f;
        for (int i = 0; i < Rows.Length; i++)
        {
            (string key, string[] actions) = Rows[i];
            // The keys bound now (the defaults until the player binds others on the settings screen).
            Key[] keys = actions.Select(ControlBindings.KeyOf).ToArray();
            var row = new SceneObject("Row_" + key, panel.Transform);
            row.AddComponent(new UiRect()).SetAnchors(new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(0f, top + i * rowHeight + rowHeight * 0.5f), new Vector2(-56f, rowHeight - 4f));
            // The key caps, and beside them (shown instead once the pad is used) the pad's buttons, in gold.
            var keySigns = UiKit.Node("Keys", row.Transform);
            var padSigns = UiKit.Node("Pad", row.Transform);
            float x = Caps(keySigns.Transform, keys.Select(KeyNames.Of), new Color(0.93f, 0.94f, 1f), rowHeight, size);
            x = MathF.Max(x, Caps(padSigns.Transform, PadSigns(actions), Palette.Gold, rowHeight, size));
            glyphs.keyboardSigns.Add(keySigns);
            glyphs.padSigns.Add(padSigns);
            padSigns.SetActive(false);
            TextLabel action = UiKit.Label("Action", row.Transform, key, size, Color.White, TextAlign.Left);
            UiKit.R(action).Stretch(MathF.Max(x + 12f, compact ? 190f : 230f), 0f, 0f, 0f);
            action.Wrap = false;
        }
        TextLabel pad = UiKit.Label("Gamepad", panel.Transform, "controls_gamepad", size - 2f, Palette.TextSoft, TextAlign.Left);
        UiKit.R(pad).SetAnchors(new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0f, -18f), new Vector2(-56f, rowHeight * 1.6f));
        UiKit.R(pad).Pivot = new Vector2(0.5f, 1f);
        // The pad's line is for the keyboard's view; the pad's own view shows its buttons row by row. The
        // compact help (the pause screen's) has no room for it under the rows.
        if (compact)
        {
            pad.SceneObject.SetActive(false);
        }
        else
        {
            glyphs.keyboardSigns.Add(pad.SceneObject);
        }
        panel.AddComponent(glyphs);
        return panel;
    }

    /// <summary>A row of caps from the left; answers the width they take.</summary>
    private static float Caps(Transform parent, IEnumerable<string> names, Color color, float rowHeight, float size)
    {
        float x = 0f;
        foreach (string name in names)
        {
            float w = MathF.Max(rowHeight - 4f, 18f + name.Length * size * 0.56f);
            SceneObject cap = UiKit.Pill("Key", parent, color);
            UiKit.At(cap, A.Left, new Vector2(x, 0f), new Vector2(w, rowHeight - 6f));
            TextLabel t = UiKit.Label("Name", cap.Transform, null, size - 2f, Palette.Ink, TextAlign.Center, bold: true, text: name);
            t.Wrap = false;
            x += w + 6f;
        }
        return x;
    }
}
