namespace Kestrova;

// Stand-in so the other parts compile; replaced by the real component.
public static class ScreenSceneParts
{
    public static void Build(SceneContext ctx) { }
    public static void Finish(SceneContext ctx) { }
}
