using System.Numerics;
using Raylib_cs;
using Kestrova.Platform;

namespace Kestrova.Desktop;

/// <summary>Turns raylib's keyboard, mouse and first gamepad into the engine's input, once per frame.</summary>
sealed class InputFeeder
{
    const float StickDeadZone = 0.2f;
    bool padWasPresent;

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

        Vector2 m = Raylib.GetMousePosition();
        input.pointer = new Vector2(m.X, windowHeight - m.Y);
        Button(input, MouseButton.Left, KeyCode.Mouse0);
        Button(input, MouseButton.Right, KeyCode.Mouse1);
        Button(input, MouseButton.Middle, KeyCode.Mouse2);

        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            if (c < 32 || c == 127) continue;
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

    void Gamepad(InputState input)
    {
        bool present = Raylib.IsGamepadAvailable(0);
        if (!present)
        {
            if (padWasPresent)
            {
                input.SetAxisSource("Horizontal", null);
                foreach (var k in (ReadOnlySpan<KeyCode>)[KeyCode.JoystickButton0, KeyCode.JoystickStart, KeyCode.UpArrow, KeyCode.DownArrow, KeyCode.LeftArrow, KeyCode.RightArrow])
                    input.Release(k);
            }
            padWasPresent = false;
            return;
        }
        padWasPresent = true;
        float x = Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX);
        input.SetAxisSource("Horizontal", MathF.Abs(x) < StickDeadZone ? 0f : x);
        // south button fires (it is also Space, the fire key); start is the back key (Escape)
        PadButton(input, GamepadButton.RightFaceDown, KeyCode.JoystickButton0, KeyCode.Space);
        PadButton(input, GamepadButton.MiddleRight, KeyCode.JoystickStart, KeyCode.Escape);
        // the d-pad is the arrow keys: it moves the highlight on menus and screens (and turns the ship, like them)
        PadButton(input, GamepadButton.LeftFaceUp, KeyCode.UpArrow);
        PadButton(input, GamepadButton.LeftFaceDown, KeyCode.DownArrow);
        PadButton(input, GamepadButton.LeftFaceLeft, KeyCode.LeftArrow);
        PadButton(input, GamepadButton.LeftFaceRight, KeyCode.RightArrow);
    }

    static void PadButton(InputState input, GamepadButton b, KeyCode key)
    {
        if (Raylib.IsGamepadButtonPressed(0, b)) input.Press(key);
        if (Raylib.IsGamepadButtonReleased(0, b)) input.Release(key);
    }

    static void PadButton(InputState input, GamepadButton b, KeyCode own, KeyCode alias)
    {
        if (Raylib.IsGamepadButtonPressed(0, b)) { input.Press(own); input.Press(alias); }
        if (Raylib.IsGamepadButtonReleased(0, b)) { input.Release(own); input.Release(alias); }
    }
}
