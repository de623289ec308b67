namespace Kestrova.Platform;

/// <summary>The window's size in pixels, set by the host (headless: 1920×1080).</summary>
public static class Screen
{
    public static int width => Engine.current.screenWidth;
    public static int height => Engine.current.screenHeight;
}

public sealed partial class Engine
{
    public int screenWidth { get; internal set; } = 1920;
    public int screenHeight { get; internal set; } = 1080;
    internal Camera? mainCamera;

    /// <summary>The host tells the engine the window's size each time it changes; sizes below 1 are ignored.</summary>
    public void SetScreenSize(int width, int height)
    {
        if (width < 1 || height < 1) return;
        screenWidth = width;
        screenHeight = height;
    }

}
