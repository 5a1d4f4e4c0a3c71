/*
 * Turns key codes and gamepad input names into label text through two independent lookups that
 * keep no state. Key codes in the letter, digit, function-key and keypad-digit runs are computed
 * from their number, and the rest go through a table. Gamepad names are matched exactly, case
 * included; an unknown name comes back unchanged and null becomes an empty string. Both axes of a
 * stick share one label, so a label cannot be turned back into its input name.
 */
namespace Empina.Platform.Input;

/// <summary>Names of keys and gamepad buttons as a controls screen shows them.</summary>
public static class KeyNames
{
    /// <summary>"A", "7", "Space", "Left Shift", "Up Arrow", "F5", "Keypad 4"; "None" for no key; "Key 123" for a code without a name.</summary>
    public static string Of(Key key)
    {
        int k = (int)key;
        if (key >= Key.A && key <= Key.Z)
        {
            // The cast gives the right letter only while Key.A to Key.Z carry the character codes
            // of the capitals, so renumbering them would change the labels.
            return ((char)k).ToString();
        }
        if (key >= Key.Zero && key <= Key.Nine)
        {
            // Digits rely on the same match: Key.Seven has to equal the code of '7', not the
            // number 7.
            return ((char)k).ToString();
        }
        if (key >= Key.F1 && key <= Key.F12)
        {
            // The offset from F1 starts at 0, hence the + 1: F5 is 4 past F1 and gives "F5". This
            // needs F1 to F12 to be consecutive in Key.
            return "F" + (k - (int)Key.F1 + 1);
        }
        if (key >= Key.Keypad0 && key <= Key.Keypad9)
        {
            // No + 1 here, as the run starts at digit 0: Keypad4 is 4 past Keypad0 and gives
            // "Keypad 4".
            return "Keypad " + (k - (int)Key.Keypad0);
        }
        // Codes outside the four runs end here. The last arm prints the number, so a key added to
        // Key without a name here still gets a label instead of an exception.
        return key switch
        {
            Key.None => "None",
            Key.Space => "Space",
            Key.Apostrophe => "'",
            Key.Comma => ",",
            Key.Minus => "-",
            Key.Period => ".",
            Key.Slash => "/",
            Key.Semicolon => ";",
            Key.Equal => "=",
            Key.LeftBracket => "[",
            Key.Backslash => "\\",
            Key.RightBracket => "]",
            Key.Grave => "`",
            Key.Escape => "Esc",
            Key.Enter => "Enter",
            Key.Tab => "Tab",
            Key.Backspace => "Backspace",
            Key.Insert => "Insert",
            Key.Delete => "Delete",
            Key.Right => "Right Arrow",
            Key.Left => "Left Arrow",
            Key.Down => "Down Arrow",
            Key.Up => "Up Arrow",
            Key.PageUp => "Page Up",
            Key.PageDown => "Page Down",
            Key.Home => "Home",
            Key.End => "End",
            Key.CapsLock => "Caps Lock",
            Key.ScrollLock => "Scroll Lock",
            Key.NumLock => "Num Lock",
            Key.PrintScreen => "Print Screen",
            Key.Pause => "Pause",
            Key.LeftShift => "Left Shift",
            Key.LeftControl => "Left Ctrl",
            Key.LeftAlt => "Left Alt",
            Key.LeftSuper => "Left Super",
            Key.RightShift => "Right Shift",
            Key.RightControl => "Right Ctrl",
            Key.RightAlt => "Right Alt",
            Key.RightSuper => "Right Super",
            Key.KeypadEnter => "Keypad Enter",
            Key.KeypadDecimal => "Keypad .",
            Key.KeypadDivide => "Keypad /",
            Key.KeypadMultiply => "Keypad *",
            Key.KeypadSubtract => "Keypad -",
            Key.KeypadAdd => "Keypad +",
            Key.KeypadEqual => "Keypad =",
            Key.Menu => "Menu",
            _ => "Key " + k,
        };
    }

    /// <summary>A gamepad button or axis by its input name: "A", "Left Bumper", "Right Trigger", "D-Pad Up", "Left Stick".</summary>
    public static string OfGamepad(string name) => name switch
    {
        "A" or "B" or "X" or "Y" => name,
        "LB" => "Left Bumper",
        "RB" => "Right Bumper",
        "LT" => "Left Trigger",
        "RT" => "Right Trigger",
        "Start" => "Start",
        "Back" => "Back",
        "LS" => "Left Stick Button",
        "RS" => "Right Stick Button",
        "DPadUp" => "D-Pad Up",
        "DPadDown" => "D-Pad Down",
        "DPadLeft" => "D-Pad Left",
        "DPadRight" => "D-Pad Right",
        "Horizontal" or "Vertical" => "Left Stick",
        "RightHorizontal" or "RightVertical" => "Right Stick",
        _ => name ?? "",
    };
}
