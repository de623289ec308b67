namespace Kestrova.Platform;

// The game is told it is suspended while its window is hidden or a screen of the platform's own covers it.
public sealed partial class Engine
{
    public bool applicationPaused { get; private set; }

    bool hostPaused, overlayOpen;

    /// <summary>The window was minimised / lost focus (true) or came back (false).</summary>
    public void SetApplicationPaused(bool paused)
    {
        recorder?.Suspend(paused);
        hostPaused = paused;
        TellApplicationPaused(hostPaused || overlayOpen);
    }

    /// <summary>A screen of the platform's own (a game-services client's) covers the game: the game is told it is
    /// suspended, as when its window is hidden, until the screen closes and the window is back too.</summary>
    public void SetOverlayOpen(bool open)
    {
        if (open == (overlayFrame ? overlayLater : overlayOpen)) return;
        recorder?.Overlay(open);
        // a screen opened or closed inside a frame (by a key, a click, a client's answer) tells the game at one point
        // of that frame, the point where a replay tells it too, wherever the change came from
        if (overlayFrame) { overlayLater = open; return; }
        ApplyOverlay(open);
    }

    // while a frame runs up to its end: where in-frame screen changes wait
    bool overlayFrame, overlayLater;

    void HoldOverlayChanges()
    {
        overlayFrame = true;
        overlayLater = overlayOpen;
    }

    void ApplyOverlayChanges()
    {
        overlayFrame = false;
        if (overlayLater != overlayOpen) ApplyOverlay(overlayLater);
    }

    void ApplyOverlay(bool open)
    {
        bool was = hostPaused || overlayOpen;
        overlayOpen = open;
        if ((hostPaused || overlayOpen) != was) TellApplicationPaused(!was);
    }

    void TellApplicationPaused(bool paused)
    {
        applicationPaused = paused;
        // the hooks reach this engine's time scale and well-known instances, also while a guest engine is current
        var was = current;
        Switch(this);
        try { TellApplicationPausedHere(paused); }
        finally { Switch(was); }
    }

    void TellApplicationPausedHere(bool paused)
    {
        for (int i = 0; i < registry.slotCount; i++)
        {
            var go = registry[i];
            if (go is null || !go.activeInHierarchy) continue;
            var comps = go.components;
            for (int c = 0; c < comps.Count; c++)
                if (comps[c] is Behaviour { enabled: true } b && (b.hooks & Behaviour.Hooks.ApplicationPause) != 0 && b.awoken)
                    Call(b, x => x.OnApplicationPause(paused), "OnApplicationPause");
        }
    }
}
