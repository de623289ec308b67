namespace Kestrova.Platform;

// A guest is an engine of its own shown in the live one's place for a while (a replay, an attract run).
public sealed partial class Engine
{
    /// <summary>A guest engine asked for by this one (a replay to watch, an attract run); the stage picks it up.</summary>
    public Func<IGuest>? guestRequest { get; private set; }

    public void RequestGuest(Func<IGuest> make) => guestRequest = make;

    internal Func<IGuest>? TakeGuestRequest()
    {
        var g = guestRequest;
        guestRequest = null;
        return g;
    }

    /// <summary>A guest engine leaving: its scene is torn down, so none of its objects stays in a well-known instance
    /// (a static the game reads) for the engine that shows next.</summary>
    public void EndGuest()
    {
        MakeCurrent();
        UnloadScene();
        ClearCurrent(this);
    }
}
