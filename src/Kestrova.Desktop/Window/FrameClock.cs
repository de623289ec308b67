namespace Kestrova.Desktop;

/// <summary>Hands the engine the window's frame times in whole ticks of 1/8192 s, carrying what is left over to the
/// next frame, so no time is lost and a replay keeps each step in a byte or two.</summary>
sealed class FrameClock
{
    const float TicksPerSecond = 8192f;
    double owed;

    public float Next(float real)
    {
        if (!(real >= 0f)) real = 0f;
        owed += real;
        double ticks = Math.Floor(owed * TicksPerSecond);
        float dt = (float)(ticks / TicksPerSecond);
        owed -= dt;
        return dt;
    }
}
