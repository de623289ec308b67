/*
 * Converts key codes to text and back, and tells gamepad codes from the rest. Name and TryParse
 * use the enum's member names, while Label gives wording for display that TryParse is not meant to
 * read. InputBindings uses IsGamepad to keep pad buttons and keyboard keys in their own slots, and
 * Label for its log message.
 */
namespace Kestrova.Platform;

/// <summary>Key codes as the settings file writes them and as the screens show them to a player.</summary>
public static class KeyNames
{
    /// <summary>
    /// Mouse buttons and Count get a name here too, but TryParse refuses to read those back.
    /// </summary>
    public static string Name(KeyCode k) => k.ToString();

    /// <summary>A key code by its exact name; never the mouse buttons nor the end marker.</summary>
    public static bool TryParse(string? s, out KeyCode k)
    {
        // Every refusal leaves None in k, yet the text "None" also parses to None with a true
        // result, so only the return value tells failure from an empty binding.
        k = KeyCode.None;
        // Enum.TryParse would also accept a number such as "5" as a value; requiring a letter
        // first keeps numeric text out.
        if (string.IsNullOrEmpty(s) || s.Length > 40 || !char.IsLetter(s[0])) return false;
        if (!Enum.TryParse(s, ignoreCase: false, out KeyCode parsed) || !Enum.IsDefined(parsed)) return false;
        if (parsed is KeyCode.Count or KeyCode.Mouse0 or KeyCode.Mouse1 or KeyCode.Mouse2) return false;
        k = parsed;
        return true;
    }

    /// <summary>
    /// Holds only while the gamepad members stay contiguous in KeyCode, from JoystickButton0 to
    /// JoystickDpadRight; None is not a gamepad code, so TryBind tests for it separately.
    /// </summary>
    public static bool IsGamepad(KeyCode k) => k is >= KeyCode.JoystickButton0 and <= KeyCode.JoystickDpadRight;

    /// <summary>What a player reads on a key cap or in a hint: "Space", "←", "Esc", "Pad A".</summary>
    public static string Label(KeyCode k) => k switch
    {
        KeyCode.None => "—",
        KeyCode.LeftArrow => "←",
        KeyCode.RightArrow => "→",
        KeyCode.UpArrow => "↑",
        KeyCode.DownArrow => "↓",
        KeyCode.Escape => "Esc",
        KeyCode.Return => "Enter",
        KeyCode.KeypadEnter => "Keypad Enter",
        KeyCode.Backspace => "Backspace",
        KeyCode.PageUp => "Page Up",
        KeyCode.PageDown => "Page Down",
        KeyCode.LeftShift => "Left Shift",
        KeyCode.RightShift => "Right Shift",
        KeyCode.LeftControl => "Left Ctrl",
        KeyCode.RightControl => "Right Ctrl",
        KeyCode.LeftAlt => "Left Alt",
        KeyCode.RightAlt => "Right Alt",
        KeyCode.Minus => "-",
        KeyCode.Equals => "=",
        KeyCode.Comma => ",",
        KeyCode.Period => ".",
        KeyCode.Slash => "/",
        KeyCode.Semicolon => ";",
        KeyCode.Quote => "'",
        KeyCode.LeftBracket => "[",
        KeyCode.RightBracket => "]",
        KeyCode.Backslash => "\\",
        KeyCode.BackQuote => "`",
        >= KeyCode.Alpha0 and <= KeyCode.Alpha9 => ((char)('0' + (k - KeyCode.Alpha0))).ToString(),
        >= KeyCode.Keypad0 and <= KeyCode.Keypad9 => "Keypad " + (char)('0' + (k - KeyCode.Keypad0)),
        KeyCode.JoystickButton0 => "Pad A",
        KeyCode.JoystickButton1 => "Pad B",
        KeyCode.JoystickButton2 => "Pad X",
        KeyCode.JoystickButton3 => "Pad Y",
        KeyCode.JoystickStart => "Pad Start",
        KeyCode.JoystickBack => "Pad Back",
        KeyCode.JoystickLeftBumper => "Pad LB",
        KeyCode.JoystickRightBumper => "Pad RB",
        KeyCode.JoystickLeftTrigger => "Pad LT",
        KeyCode.JoystickRightTrigger => "Pad RT",
        KeyCode.JoystickLeftStick => "Pad L3",
        KeyCode.JoystickRightStick => "Pad R3",
        KeyCode.JoystickDpadUp => "Pad ↑",
        KeyCode.JoystickDpadDown => "Pad ↓",
        KeyCode.JoystickDpadLeft => "Pad ←",
        KeyCode.JoystickDpadRight => "Pad →",
        _ => k.ToString(),
    };
}
