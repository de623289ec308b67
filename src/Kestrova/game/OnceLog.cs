namespace Kestrova;

/// <summary>Says a missing piece of the scene once per scene load, however many clones or ticks meet it.</summary>
internal sealed class OnceLog : EngineModule
{
    readonly HashSet<string> said = new();

    public static void Say(string line)
    {
        var log = Engine.current.GetModule<OnceLog>();
        if (log.said.Add(line)) Debug.Log(line);
    }

    public override void SceneUnloaded() => said.Clear();
}
