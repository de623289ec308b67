namespace Kestrova;

// Stand-in so the other parts compile; replaced by the real component.
public static class CoreSceneParts
{
    public static void Build(SceneContext ctx) { }
}
