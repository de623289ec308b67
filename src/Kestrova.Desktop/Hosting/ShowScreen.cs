using Kestrova.Platform;

namespace Kestrova.Desktop;

/// <summary>--show: once the menu is up, presses the menu button that opens one of the game-services screens, as a
/// player would (for a look at it, or a screenshot); "daily" opens the boards on the day's page.</summary>
internal sealed class ShowScreen : EngineModule
{
    string screen = "";
    bool done;
    int frames;

    public static void Install(Engine engine, string screen) => engine.GetModule<ShowScreen>().screen = screen;

    public override void BeforeUpdate()
    {
        if (done || ++frames < 10) return;     // the silent sign-in has been answered by now
        var client = GameServices.active;
        if (client is null || engine.FindModule<EventSystem>() is not IWidgetDriver driver) return;
        string button = screen switch { "achievements" => "achButton", "boards" => "leadButton", _ => "signInButton" };
        // the sign-in button signs out a player who is in: the prompt is only for one who is not
        if (client.isSignedIn == (screen == "sign-in"))
        {
            if (screen == "sign-in") { engine.log.Add("--show sign-in: already signed in, no prompt to show"); done = true; }
            return;
        }
        // the day's page has no menu button: it opens as the game-over screen's "Day's board" opens it
        if (screen == "daily") { Game.g?.ShowDailyBoards(); done = true; return; }
        if (GameObject.Find(button) is { } w && driver.Click(w)) done = true;
    }

    public override void SceneUnloaded() => done = false;
}
