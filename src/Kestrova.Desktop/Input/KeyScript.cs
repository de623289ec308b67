using Kestrova.Platform;

namespace Kestrova.Desktop;

/// <summary>--keys: taps keys on set frames, so a screenshot can show a menu reached by the keyboard alone.</summary>
sealed class KeyScript(KeyCode[] keys)
{
    public const int FirstFrame = 20, Every = 10;

    public void Feed(InputState input, int frame)
    {
        int i = (frame - FirstFrame) / Every;
        if (frame < FirstFrame || (frame - FirstFrame) % Every != 0 || i >= keys.Length) return;
        input.Press(keys[i]);
        input.Release(keys[i]);
    }
}
