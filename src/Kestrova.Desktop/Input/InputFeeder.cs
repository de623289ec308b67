/*
 * Polls raylib and passes what changed on to InputState as presses, releases, typed text, a
 * pointer position and a stick axis. Feed is the way in: keyboard, pointer and mouse buttons,
 * typed characters, then the pad. Keys and buttons are read as edges that raylib reports for one
 * frame only, so a frame without Feed loses them. The cursor, pad and direction states carry over
 * between calls, so one instance has to serve the whole run.
 */
using System.Numerics;
using Kestrova.Platform;
using Raylib_cs;

namespace Kestrova.Desktop;

/// <summary>Turns raylib's keyboard, mouse and first gamepad into the engine's input, once per frame.</summary>
sealed class InputFeeder
{
    const float StickDeadZone = 0.2f;
    bool padWasPresent, cursorSeen;

    public void Feed(InputState input, int windowHeight)
    {
        var keys = KeyMap.Keys;
        for (int i = 0; i < keys.Length; i++)
        {
            if (Raylib.IsKeyPressed(keys[i].key)) input.Press(keys[i].code);
            if (Raylib.IsKeyReleased(keys[i].key)) input.Release(keys[i].code);
        }
        // held backspace repeats, as in any text box
        if (Raylib.IsKeyPressedRepeat(KeyboardKey.Backspace)) { input.Release(KeyCode.Backspace); input.Press(KeyCode.Backspace); }

        // until the cursor first comes over the window its position is unknown (raylib says 0,0): off the window, so
        // the pointer's arrival is not taken for a move that hides the focus ring
        cursorSeen |= Raylib.IsCursorOnScreen();
        Vector2 m = Raylib.GetMousePosition();
        // The y axis is turned over: in a window 720 high, 700 from the top becomes 20 from the
        // bottom.
        input.pointer = cursorSeen ? new Vector2(m.X, windowHeight - m.Y) : new Vector2(-1f, -1f);
        Button(input, MouseButton.Left, KeyCode.Mouse0);
        Button(input, MouseButton.Right, KeyCode.Mouse1);
        Button(input, MouseButton.Middle, KeyCode.Mouse2);

        // raylib queues typed characters and hands out one per call, 0 once empty, so several
        // typed within a frame all arrive in order.
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            if (c < 32 || c == 127) continue;
            // A char holds no more than 0xFFFF; a code point above that, such as U+1F600, goes
            // over as a string of two surrogates.
            if (c <= 0xFFFF) input.Type((char)c);
            else input.Type(char.ConvertFromUtf32(c));
        }
        Gamepad(input);
    }

    static void Button(InputState input, MouseButton b, KeyCode code)
    {
        if (Raylib.IsMouseButtonPressed(b)) input.Press(code);
        if (Raylib.IsMouseButtonReleased(b)) input.Release(code);
    }

    static readonly (GamepadButton button, KeyCode code)[] PadButtons =
    [
        (GamepadButton.RightFaceDown, KeyCode.JoystickButton0), (GamepadButton.RightFaceRight, KeyCode.JoystickButton1),
        (GamepadButton.RightFaceLeft, KeyCode.JoystickButton2), (GamepadButton.RightFaceUp, KeyCode.JoystickButton3),
        (GamepadButton.LeftTrigger1, KeyCode.JoystickLeftBumper), (GamepadButton.RightTrigger1, KeyCode.JoystickRightBumper),
        (GamepadButton.LeftTrigger2, KeyCode.JoystickLeftTrigger), (GamepadButton.RightTrigger2, KeyCode.JoystickRightTrigger),
        (GamepadButton.MiddleLeft, KeyCode.JoystickBack), (GamepadButton.MiddleRight, KeyCode.JoystickStart),
        (GamepadButton.LeftThumb, KeyCode.JoystickLeftStick), (GamepadButton.RightThumb, KeyCode.JoystickRightStick),
    ];
    /// <summary>
    /// Index for index with DpadButtons and the push switch in Gamepad (up, down, left, right):
    /// reorder all three together.
    /// </summary>
    static readonly KeyCode[] Dpad = [KeyCode.JoystickDpadUp, KeyCode.JoystickDpadDown, KeyCode.JoystickDpadLeft, KeyCode.JoystickDpadRight];
    static readonly GamepadButton[] DpadButtons =
        [GamepadButton.LeftFaceUp, GamepadButton.LeftFaceDown, GamepadButton.LeftFaceLeft, GamepadButton.LeftFaceRight];
    const float StickPush = 0.6f, StickLetGo = 0.4f;
    readonly bool[] dpadHeld = new bool[4], stickHeld = new bool[4];

    void Gamepad(InputState input)
    {
        bool present = Raylib.IsGamepadAvailable(0);
        if (!present)
        {
            if (padWasPresent)
            {
                input.SetAxisSource("Horizontal", null);
                // An absent pad reports no release edges, so whatever was held would stay down;
                // this runs once, on the first frame without the pad.
                for (int i = 0; i < PadButtons.Length; i++) input.Release(PadButtons[i].code);
                for (int i = 0; i < 4; i++) { input.Release(Dpad[i]); dpadHeld[i] = stickHeld[i] = false; }
            }
            padWasPresent = false;
            return;
        }
        padWasPresent = true;
        float x = Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX), y = Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY);
        // Values beyond the dead zone are not rescaled: 0.19 gives 0, while 0.2 gives 0.2.
        input.SetAxisSource("Horizontal", MathF.Abs(x) < StickDeadZone ? 0f : x);
        for (int i = 0; i < PadButtons.Length; i++)
        {
            if (Raylib.IsGamepadButtonPressed(0, PadButtons[i].button)) input.Press(PadButtons[i].code);
            if (Raylib.IsGamepadButtonReleased(0, PadButtons[i].button)) input.Release(PadButtons[i].code);
        }
        // the stick pushed well over moves through menus as the pad's cross does (raylib's y grows downwards)
        for (int i = 0; i < 4; i++)
        {
            float push = i switch { 0 => -y, 1 => y, 2 => -x, _ => x };
            // Two thresholds keep a stick hovering near one value from pressing repeatedly: a push
            // of 0.65 takes hold, 0.5 keeps it, 0.4 lets go, and 0.5 from rest does nothing.
            stickHeld[i] = stickHeld[i] ? push > StickLetGo : push > StickPush;
            // Cross and stick share one held state, so a direction is released only when both have
            // let go.
            bool now = Raylib.IsGamepadButtonDown(0, DpadButtons[i]) || stickHeld[i];
            if (now && !dpadHeld[i]) input.Press(Dpad[i]);
            if (!now && dpadHeld[i]) input.Release(Dpad[i]);
            dpadHeld[i] = now;
        }
    }
}
