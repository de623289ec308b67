namespace Kestrova.Platform;

/// <summary>How strongly a screen effect plays: players who are troubled by movement or flashing turn it down.</summary>
public enum Intensity { Off, Half, Full }

/// <summary>How the frame rate is held: by the display's refresh (vsync), at a fixed cap, or not at all.</summary>
public enum FrameCap { VSync, Fps30, Fps60, Fps120, Fps144, Unlimited }

/// <summary>The player's settings: sound, display, comfort and controls, kept in their own file apart from the records.
/// Every change bumps <see cref="version"/>, so whoever applies a setting compares one number per frame.</summary>
public sealed partial class Settings
{
    public const int MinWindowSide = 64, MaxWindowSide = 16384;
    public const int DefaultWidth = 1280, DefaultHeight = 720;

    /// <summary>The running engine's settings.</summary>
    public static Settings current => Engine.current.settings;

    int master = 100, music = 70, effects = 100;
    bool muteInBackground = true;
    bool fullscreen;
    int width = DefaultWidth, height = DefaultHeight;
    FrameCap cap = FrameCap.VSync;
    Intensity shake = Intensity.Full, flash = Intensity.Full;
    bool colourSafe;
    int hudText = 100;
    bool? touchControlsChosen;
    bool aimWithMouse;

    /// <summary>Goes up by one on every change.</summary>
    public int version { get; private set; }

    /// <summary>Whether the host has a touch screen: the on-screen controls show by default only then.</summary>
    public bool touchScreen { get; set; } = true;

    public int masterVolume { get => master; set => Set(ref master, Math.Clamp(value, 0, 100)); }
    public int musicVolume { get => music; set => Set(ref music, Math.Clamp(value, 0, 100)); }
    public int effectsVolume { get => effects; set => Set(ref effects, Math.Clamp(value, 0, 100)); }
    public bool muteWhenInBackground { get => muteInBackground; set => Set(ref muteInBackground, value); }

    public bool fullScreen { get => fullscreen; set => Set(ref fullscreen, value); }
    public int windowWidth { get => width; set => Set(ref width, Math.Clamp(value, MinWindowSide, MaxWindowSide)); }
    public int windowHeight { get => height; set => Set(ref height, Math.Clamp(value, MinWindowSide, MaxWindowSide)); }
    public FrameCap frameCap { get => cap; set => Set(ref cap, Enum.IsDefined(value) ? value : FrameCap.VSync); }

    public Intensity screenShake { get => shake; set => Set(ref shake, Enum.IsDefined(value) ? value : Intensity.Full); }
    public Intensity healthBarFlash { get => flash; set => Set(ref flash, Enum.IsDefined(value) ? value : Intensity.Full); }
    public bool colourSafePalette { get => colourSafe; set => Set(ref colourSafe, value); }
    /// <summary>100, 125 or 150 (per cent).</summary>
    public int hudTextSize { get => hudText; set => Set(ref hudText, hudTextSizes.Contains(value) ? value : 100); }
    public static readonly int[] hudTextSizes = [100, 125, 150];

    /// <summary>The on-screen stick and buttons; hidden by default without a touch screen (the key hints show instead).</summary>
    public bool touchControls
    {
        get => touchControlsChosen ?? touchScreen;
        set { if (touchControlsChosen != value) { touchControlsChosen = value; Changed(); } }
    }
    /// <summary>The ship turns towards the pointer and the left button fires.</summary>
    public bool mouseAim { get => aimWithMouse; set => Set(ref aimWithMouse, value); }

    /// <summary>0, 0.5 or 1: how much of an effect plays.</summary>
    public static float Scale(Intensity i) => i switch { Intensity.Off => 0f, Intensity.Half => 0.5f, _ => 1f };

    void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        Changed();
    }

    void Changed()
    {
        version++;
        dirty = true;
    }
}
