using System.Numerics;

namespace Kestrova.Platform;

/// <summary>What the player pressed, read by the game; the host feeds it.</summary>
public static class Input
{
    static InputState S => Engine.current.input;
    /// <summary>True in the frame the key went down (a press and release between two frames still counts).</summary>
    public static bool GetKeyDown(KeyCode k) => S.Down(k);
    public static bool GetKey(KeyCode k) => S.Held(k);
    public static bool GetKeyUp(KeyCode k) => S.Up(k);
    /// <summary>A named axis with smoothing ("Horizontal": arrows, A/D, a gamepad stick).</summary>
    public static float GetAxis(string name) => S.Axis(name, smoothed: true);
    public static float GetAxisRaw(string name) => S.Axis(name, smoothed: false);
    /// <summary>True in the frame a key or button bound to the action went down (see <see cref="InputBindings"/>).</summary>
    public static bool GetButtonDown(string action) => S.bindings.AnyDown(S, S.bindings.Find(action));
    public static bool GetButton(string action) => S.bindings.AnyHeld(S, S.bindings.Find(action));
    public static bool GetButtonUp(string action) => S.bindings.AnyUp(S, S.bindings.Find(action));
    /// <summary>Feeds a named axis from the game itself (mouse aim), as a stick would; null hands it back to the keys.</summary>
    public static void FeedAxis(string name, float? value) => S.SetAxisSource(name, value);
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
    /// <summary>The game's actions and what is bound to them.</summary>
    public readonly InputBindings bindings = new();
    internal ReplayRecorder? recorder;
    Vector2 pointerValue;

    /// <summary>Pointer position in window pixels from the bottom-left.</summary>
    public Vector2 pointer
    {
        get => pointerValue;
        set
        {
            if (value == pointerValue) return;
            pointerValue = value;
            activity++;
            recorder?.Pointer(value);
        }
    }

    /// <summary>Counts every change the host or a bot makes (keys, pointer, axis, text): idle while it stands still.</summary>
    public long activity { get; private set; }

    // the "Horizontal" axis: keys or an outside source (gamepad stick, tests), smoothed like a stick
    float horizontal;
    float? horizontalSource;

    /// <summary>Move towards the target at this rate (units per second), back to 0 at the same rate.</summary>
    public const float Sensitivity = 3f, Gravity = 3f;

    public void Press(KeyCode k)
    {
        if (k is not (> KeyCode.None and < KeyCode.Count)) return;
        recorder?.Key(k, true);
        activity++;
        held[(int)k] = true;
        pressedEvent[(int)k] = true;
    }

    public void Release(KeyCode k)
    {
        if (k is not (> KeyCode.None and < KeyCode.Count) || !held[(int)k]) return;
        recorder?.Key(k, false);
        activity++;
        held[(int)k] = false;
        releasedEvent[(int)k] = true;
    }
    public void SetKey(KeyCode k, bool isDown) { if (isDown && !held[(int)k]) Press(k); else if (!isDown) Release(k); }
    public void ReleaseAll() { for (int i = 1; i < N; i++) Release((KeyCode)i); }

    /// <summary>An outside value for the "Horizontal" axis in −1..1 (a gamepad stick, a test); null hands it back to the keys.</summary>
    public void SetAxisSource(string name, float? value)
    {
        if (name != "Horizontal") return;
        float? now = value is { } v && float.IsFinite(v) ? Math.Clamp(v, -1f, 1f) : null;
        if (now == horizontalSource) return;
        horizontalSource = now;
        activity++;
        recorder?.Axis(now);
    }

    /// <summary>The key's press this frame was used up (by a menu): the game does not see it go down.</summary>
    public void Consume(KeyCode k) { if (k is > KeyCode.None and < KeyCode.Count) down[(int)k] = false; }

    public void Type(string text)
    {
        if (string.IsNullOrEmpty(text)) return;
        recorder?.Text(text);
        activity++;
        typed.Append(text);
    }

    public void Type(char c)
    {
        recorder?.Text(c.ToString());
        activity++;
        typed.Append(c);
    }

    /// <summary>A key, mouse button or pad button went down in this frame.</summary>
    public bool AnyDown()
    {
        for (int i = 1; i < N; i++) if (down[i]) return true;
        return false;
    }

    /// <summary>Takes the events since the last latch as this frame's, for a host that reads them itself
    /// while the engine stands still (a replay shown in its place).</summary>
    public void LatchForHost(float dt) => Latch(dt);

    public bool WentDown(KeyCode k) => Down(k);

    internal InputSnapshot Capture()
    {
        var s = new InputSnapshot { typed = typed.ToString(), pointer = pointerValue, horizontal = horizontal, horizontalSource = horizontalSource };
        for (int i = 1; i < N; i++)
        {
            if (held[i]) s.held.Add(i);
            if (pressedEvent[i]) s.pressed.Add(i);
            if (releasedEvent[i]) s.released.Add(i);
        }
        return s;
    }

    internal void Restore(InputSnapshot s)
    {
        foreach (int i in s.held) if (i is > 0 and < N) held[i] = true;
        foreach (int i in s.pressed) if (i is > 0 and < N) pressedEvent[i] = true;
        foreach (int i in s.released) if (i is > 0 and < N) releasedEvent[i] = true;
        typed.Clear().Append(s.typed);
        pointerValue = s.pointer;
        horizontal = s.horizontal;
        horizontalSource = s.horizontalSource;
    }

    internal bool Down(KeyCode k) => k is > KeyCode.None and < KeyCode.Count && down[(int)k];
    internal bool Held(KeyCode k) => k is > KeyCode.None and < KeyCode.Count && (held[(int)k] || down[(int)k]);
    internal bool Up(KeyCode k) => k is > KeyCode.None and < KeyCode.Count && up[(int)k];

    float HorizontalTarget()
    {
        if (horizontalSource is { } s && s != 0f) return s;
        float t = 0f;
        if (bindings.AxisPositive is not null || bindings.AxisNegative is not null)
        {
            if (bindings.AnyHeld(this, bindings.AxisPositive)) t += 1f;
            if (bindings.AnyHeld(this, bindings.AxisNegative)) t -= 1f;
            return t;
        }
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
