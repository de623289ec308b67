namespace Kestrova;

/// <summary>Puts a widget where the main camera shows a world point, kept whole inside the window.</summary>
internal static class ScreenPoint
{
    public static void Follow(GameObject widget, Vector3 world)
    {
        if (Camera.main is not { } cam || !EngineObject.IsAlive(widget)) return;
        var p = cam.WorldToScreenPoint(world);
        UILayout.PlaceAtWindowPoint(widget, new Vector2(p.X, p.Y), keepInside: true);
    }
}
