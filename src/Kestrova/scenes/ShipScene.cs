namespace Kestrova;

// Stand-in so the other parts compile; replaced by the real component.
public static class ShipSceneParts
{
    public static void Build(SceneContext ctx) { }
}
