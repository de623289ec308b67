/*
 * Numbers keys, gamepad controls and mouse buttons in one consecutive run from None. KeyNames
 * depends on the order, testing the digit, keypad and gamepad blocks by their first and last
 * members, and on the member names, which it writes and parses as text.
 */
namespace Kestrova.Platform;

public enum KeyCode
{
    None = 0,
    Backspace, Tab, Return, Escape, Space, Delete, Insert, Home, End, PageUp, PageDown,
    UpArrow, DownArrow, RightArrow, LeftArrow,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    Minus, Equals, Comma, Period, Slash, Semicolon, Quote, LeftBracket, RightBracket, Backslash, BackQuote,
    Keypad0, Keypad1, Keypad2, Keypad3, Keypad4, Keypad5, Keypad6, Keypad7, Keypad8, Keypad9, KeypadEnter,
    /// <summary>A gamepad's south face button.</summary>
    JoystickButton0,
    /// <summary>A gamepad's start button (the back key of the game).</summary>
    JoystickStart,
    /// <summary>A gamepad's east, west and north face buttons.</summary>
    JoystickButton1, JoystickButton2, JoystickButton3,
    JoystickLeftBumper, JoystickRightBumper, JoystickLeftTrigger, JoystickRightTrigger,
    JoystickBack, JoystickLeftStick, JoystickRightStick,
    JoystickDpadUp, JoystickDpadDown, JoystickDpadLeft, JoystickDpadRight,
    Mouse0, Mouse1, Mouse2,
    /// <summary>
    /// Stays last, so that its value equals how many codes precede it, None included;
    /// KeyNames.TryParse refuses it as a key.
    /// </summary>
    Count,
}
