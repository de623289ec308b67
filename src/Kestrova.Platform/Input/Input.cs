using System.Numerics;

namespace Kestrova.Platform;

/// <summary>What the player pressed, read by the game; the host feeds it.</summary>
public static class Input
{
    static InputState S => Engine.Current.input;
    /// <summary>True in the frame the key went down (a press and release between two frames still counts).</summary>
    public static bool GetKeyDown(KeyCode k) => S.Down(k);
    public static bool GetKey(KeyCode k) => S.Held(k);
    public static bool GetKeyUp(KeyCode k) => S.Up(k);
    /// <summary>A named axis with smoothing ("Horizontal": arrows, A/D, a gamepad stick).</summary>
    public static float GetAxis(string name) => S.Axis(name, smoothed: true);
    public static float GetAxisRaw(string name) => S.Axis(name, smoothed: false);
    /// <summary>Pointer position in window pixels from the bottom-left.</summary>
    public static Vector3 mousePosition => new(S.pointer, 0f);
    public static bool GetMouseButton(int b) => S.Held(KeyCode.Mouse0 + b);
    public static bool GetMouseButtonDown(int b) => S.Down(KeyCode.Mouse0 + b);
    public static bool GetMouseButtonUp(int b) => S.Up(KeyCode.Mouse0 + b);
    /// <summary>Characters typed in this frame.</summary>
    public static string inputString => S.typedThisFrame;
}

/// <summary>Input of one engine. Hosts call Press/Release/SetAxisSource/Type between frames; Latch runs at frame start.</summary>
public sealed class InputState
{
    const int N = (int)KeyCode.Count;
    readonly bool[] held = new bool[N];
    readonly bool[] pressedEvent = new bool[N], releasedEvent = new bool[N];
    readonly bool[] down = new bool[N], up = new bool[N];
    readonly System.Text.StringBuilder typed = new();
    internal string typedThisFrame = "";
    public Vector2 pointer;

    // the "Horizontal" axis: keys or an outside source (gamepad stick, tests), smoothed like a stick
    float horizontal;
    float? horizontalSource;

    /// <summary>Move towards the target at this rate (units per second), back to 0 at the same rate.</summary>
    public const float Sensitivity = 3f, Gravity = 3f;

    public void Press(KeyCode k) { if (k is > KeyCode.None and < KeyCode.Count) { held[(int)k] = true; pressedEvent[(int)k] = true; } }
    public void Release(KeyCode k) { if (k is > KeyCode.None and < KeyCode.Count && held[(int)k]) { held[(int)k] = false; releasedEvent[(int)k] = true; } }
    public void SetKey(KeyCode k, bool isDown) { if (isDown && !held[(int)k]) Press(k); else if (!isDown) Release(k); }
    public void ReleaseAll() { for (int i = 1; i < N; i++) Release((KeyCode)i); }

    /// <summary>An outside value for the "Horizontal" axis in −1..1 (a gamepad stick, a test); null hands it back to the keys.</summary>
    public void SetAxisSource(string name, float? value)
    {
        if (name != "Horizontal") return;
        horizontalSource = value is { } v && float.IsFinite(v) ? Math.Clamp(v, -1f, 1f) : null;
    }

    public void Type(string text) => typed.Append(text);
    public void Type(char c) => typed.Append(c);

    /// <summary>Takes this frame's press away from later readers (a screen over the game used it).</summary>
    internal void Consume(KeyCode k) { if (k is > KeyCode.None and < KeyCode.Count) down[(int)k] = false; }

    internal bool Down(KeyCode k) => k is > KeyCode.None and < KeyCode.Count && down[(int)k];
    internal bool Held(KeyCode k) => k is > KeyCode.None and < KeyCode.Count && (held[(int)k] || down[(int)k]);
    internal bool Up(KeyCode k) => k is > KeyCode.None and < KeyCode.Count && up[(int)k];

    float HorizontalTarget()
    {
        if (horizontalSource is { } s && s != 0f) return s;
        float t = 0f;
        if (held[(int)KeyCode.RightArrow] || held[(int)KeyCode.D]) t += 1f;
        if (held[(int)KeyCode.LeftArrow] || held[(int)KeyCode.A]) t -= 1f;
        return t;
    }

    internal float Axis(string name, bool smoothed)
    {
        if (name != "Horizontal") return 0f;
        return smoothed ? horizontal : HorizontalTarget();
    }

    /// <summary>Turns the events since the last frame into this frame's down/up flags and moves the axes.</summary>
    internal void Latch(float dt)
    {
        for (int i = 0; i < N; i++)
        {
            down[i] = pressedEvent[i];
            up[i] = releasedEvent[i];
            pressedEvent[i] = releasedEvent[i] = false;
        }
        typedThisFrame = typed.Length == 0 ? "" : typed.ToString();
        typed.Clear();

        float target = HorizontalTarget();
        if (target != 0f)
        {
            if (horizontal != 0f && MathF.Sign(horizontal) != MathF.Sign(target)) horizontal = 0f;   // snap through 0 on reversal
            horizontal = Maths.MoveTowards(horizontal, target, Sensitivity * dt);
        }
        else horizontal = Maths.MoveTowards(horizontal, 0f, Gravity * dt);
    }
}
