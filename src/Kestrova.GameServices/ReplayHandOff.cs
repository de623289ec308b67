namespace Kestrova.ServiceClients;

/// <summary>Hands the scores of a run that just ended their replay, at the start of the frame after the one that cut it.</summary>
internal sealed class ReplayHandOff : EngineModule
{
    internal Action? send;
    public override void FrameStart() => send?.Invoke();
}
