using System.Numerics;

namespace Kestrova.Platform;

/// <summary>One recorded run: where it started, each frame's time step and inputs, a check per frame and the end state.</summary>
public sealed class Replay
{
    public string version = "", build = "";
    public int seed;
    public ReplayStart start = new();
    /// <summary>The input stream (see <see cref="ReplayOp"/>), one EndFrame per frame.</summary>
    public byte[] events = [];
    /// <summary>The low 8 bits of the state hash after each frame: a run that goes another way shows it within a frame
    /// or two of where it began (255 times in 256 at the very frame); the whole hash is checked at the end.</summary>
    public byte[] frameHashes = [];
    public int frameCount;
    public ulong finalHash;
    public bool finalHashKnown = true;
    /// <summary>What the game says about the run: its length, whether it set a record, when in the replay it began.</summary>
    public float runTime;
    public bool record;
    public int runStartFrame;
    public long recordedAtUtcTicks;
    /// <summary>Statistics the game sampled during the run, by name.</summary>
    public List<ReplayTrack> tracks = new();

    public ReplayTrack? Track(string name)
    {
        foreach (var t in tracks) if (t.name == name) return t;
        return null;
    }
}

public sealed record ReplayTrack(string name, float[] values);

/// <summary>The engine's state at the scene load a replay starts from.</summary>
public sealed class ReplayStart
{
    public int scene;
    public uint r0, r1, r2, r3;
    /// <summary>The field stream's state.</summary>
    public uint f0, f1, f2, f3;
    public double time, unscaledTime;
    public long frameCount, nextInstanceId;
    public float timeScale = 1f;
    public bool paused, overlay;
    /// <summary>Whether the game-services client had the player signed in: the menu shows the buttons that go with it.</summary>
    public bool signedIn;
    public int screenWidth = 1920, screenHeight = 1080;
    public InputSnapshot input = new();
    public List<KeyValuePair<string, PrefValue>> prefs = new();
    /// <summary>The player's settings as their file writes them: bindings, mouse aim, the on-screen controls and the HUD's
    /// size all change what the recorded keys and clicks do.</summary>
    public string settings = "";
    public bool touchScreen;
}

/// <summary>What the input held between two frames.</summary>
public sealed class InputSnapshot
{
    public List<int> held = new(), pressed = new(), released = new();
    public string typed = "";
    public Vector2 pointer;
    public float horizontal;
    public float? horizontalSource;
}

/// <summary>The opcodes of the input stream.</summary>
public enum ReplayOp : byte
{
    EndFrame = 0,
    Dt = 1,
    KeyDown = 2,
    KeyUp = 3,
    Axis = 4,
    AxisOff = 5,
    Pointer = 6,
    Text = 7,
    Suspend = 8,
    Resume = 9,
    Screen = 10,
    WidgetPress = 11,
    WidgetRelease = 12,
    JoystickDrag = 13,
    /// <summary>What follows in this frame came in during the frame (a bot's presses), not before it.</summary>
    InFrame = 14,
    /// <summary>A time step of whole ticks of 1/8192 s (what the window gives), as a 16-bit count.</summary>
    DtTicks = 15,
    /// <summary>A time step that many ticks from the last one (−128..127).</summary>
    DtStep = 16,
    /// <summary>The pointer moved by whole pixels, −128..127 each way.</summary>
    PointerStep = 17,
    /// <summary>A screen of the game-services client covered the game, or left it.</summary>
    OverlayOpen = 18,
    OverlayClosed = 19,
    /// <summary>The game-services client signed the player in, or out: a replay has no such client, so it is told.</summary>
    SignedIn = 20,
    SignedOut = 21,
}

/// <summary>A replay file that cannot be played; the message is one line for the player.</summary>
public sealed class ReplayFileException(string message) : Exception(message);
