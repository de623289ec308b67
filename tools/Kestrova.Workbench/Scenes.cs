using Kestrova.Platform;
using Kestrova.Tools;

namespace Kestrova.Workbench;

/// <summary>The game's scenes and the tools' own beside them.</summary>
public static class Scenes
{
    public static void Install(Engine e)
    {
        GameScenes.Install(e);
        DemoScene.Install(e);
        BusyScene.Install(e);
    }
}
