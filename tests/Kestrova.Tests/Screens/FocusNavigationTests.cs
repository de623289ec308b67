/*
 * Walks through the panels with key presses and checks after a press which widget holds the focus,
 * by name. Key taps a key and runs the frame that handles it; Selected then asks the EventSystem.
 * Tests with a device parameter run once for the keyboard and once for the gamepad, with Of
 * turning the name into a Pad of matching keys. The expected names follow the layout on screen, so
 * moving a button can change the right answer.
 */
using Kestrova.Platform;

namespace Kestrova.Tests.Screens;

/// <summary>Every panel by the keyboard alone and by a gamepad alone: arrows or the pad's cross move, Enter or the south
/// button presses, Escape or the east button goes back.</summary>
[Collection("Scene")]
public class FocusNavigationTests
{
    /// <summary>
    /// Names six actions instead of keys, so one test body serves both devices.
    /// </summary>
    public sealed record Pad(KeyCode up, KeyCode down, KeyCode left, KeyCode right, KeyCode press, KeyCode back);

    public static readonly TheoryData<string> Devices = new() { "keyboard", "gamepad" };

    /// <summary>
    /// A name other than "keyboard" gets the gamepad's keys, so a third device needs a case here as
    /// well as a row in Devices.
    /// </summary>
    static Pad Of(string device) => device == "keyboard"
        ? new(KeyCode.UpArrow, KeyCode.DownArrow, KeyCode.LeftArrow, KeyCode.RightArrow, KeyCode.Return, KeyCode.Escape)
        : new(KeyCode.JoystickDpadUp, KeyCode.JoystickDpadDown, KeyCode.JoystickDpadLeft, KeyCode.JoystickDpadRight,
              KeyCode.JoystickButton0, KeyCode.JoystickButton1);

    /// <summary>
    /// Null has two meanings: nothing is selected, or something is selected but the focus is not
    /// being shown.
    /// </summary>
    static string? Selected(HeadlessHost host)
    {
        var es = host.engine.GetModule<EventSystem>();
        return es.focusVisible ? es.selected?.name : null;
    }

    /// <summary>
    /// The step is part of the press: without a frame to handle the tap, Selected would still
    /// report the old widget.
    /// </summary>
    static void Key(HeadlessHost host, KeyCode k) { host.Tap(k); host.Step(); }

    [Theory, MemberData(nameof(Devices))]
    public void Menu_KeysAlone_MoveThroughTheButtonsAndPlay(string device)
    {
        var k = Of(device);
        using var host = Run.Menu();
        Assert.Equal("playButton", Selected(host));          // the menu opens with Play focused
        Key(host, k.down);
        Assert.Equal("howToPlayButton", Selected(host));
        Key(host, k.right);
        Assert.Equal("extrasButton", Selected(host));
        Key(host, k.down);
        Assert.Equal("settingsButton", Selected(host));
        Key(host, k.down);
        Assert.Equal("modeButton", Selected(host));
        Key(host, k.down);
        Assert.Equal("quitButton", Selected(host));
        // Five moves led down here but one of them went sideways, so four presses up are enough:
        // mode, settings, the row of two buttons, Play.
        for (int i = 0; i < 4; i++) Key(host, k.up);
        Assert.Equal("playButton", Selected(host));
        Key(host, k.press);
        Assert.True(host.RunUntil(() => Game.g!.gameActive, 10f), "Play pressed by key did not start the run");
        Assert.Null(Selected(host));                          // nothing in the HUD takes the arrows from the ship
    }

    [Theory, MemberData(nameof(Devices))]
    public void Menu_OnePressOfEnter_StartsTheRun(string device)
    {
        using var host = Run.Menu();
        // No arrow is pressed beforehand, so the very first key has to act on the button and not
        // merely bring up the focus.
        Key(host, Of(device).press);
        Assert.True(host.RunUntil(() => Game.g!.gameActive, 10f), "the first press only showed the focus");
    }

    [Fact]
    public void Menu_FocusRingStays_WhenThePointerOnlyArrivesOnTheWindow_AndGoesWhenItMoves()
    {
        // Built by hand instead of through Run.Menu because the pointer has to be off the window
        // before the scene loads.
        using var host = new HeadlessHost(GameScenes.Install, 1, GameHost.NewDataDir(), typeof(GameScenes).Assembly);
        host.input.pointer = new System.Numerics.Vector2(-1f, -1f);   // a window host that has no cursor position yet
        host.LoadScene(GameScenes.Game);
        host.Steps(2);
        Assert.Equal("playButton", Selected(host));
        host.input.pointer = new System.Numerics.Vector2(640f, 300f);  // the window opened under the cursor
        host.Steps(3);
        Assert.Equal("playButton", Selected(host));
        // A move of 10 pixels each way within the window is a real movement, unlike the jump from
        // outside, and it takes the focus away.
        host.input.pointer = new System.Numerics.Vector2(650f, 310f);
        host.Step();
        Assert.Null(Selected(host));
    }

    // the page a menu button opens gives the focus back to that button when it closes
    [Theory]
    [InlineData("settingsButton", "settingsBackButton")]
    [InlineData("howToPlayButton", "howToPlayClose")]
    [InlineData("extrasButton", "extrasClose")]
    public void ClosingAPage_GivesTheFocusBackToItsButton(string opener, string closer)
    {
        using var host = Run.Menu();
        var es = host.engine.GetModule<EventSystem>();
        // Selected directly, so the test does not depend on the arrow route to the button.
        es.Select(host.Find(opener)!.GetComponent<Button>());
        Key(host, KeyCode.Return);
        Assert.NotNull(host.Find(closer));
        Key(host, KeyCode.Escape);
        // Find gives null once the page is closed, which is how the test sees that Escape closed
        // it.
        Assert.Null(host.Find(closer));
        Assert.Equal(opener, Selected(host));
    }

    [Fact]
    public void ClosingTheStore_NeverPutsTheFocusOnAHudButton()
    {
        using var host = Run.Started();
        // Far more than an item costs, so the purchase below cannot fail for want of funds.
        Game.g!.defenseFunds = 1e9f;
        Key(host, KeyCode.B);
        host.Click("storeItem3Button");               // brings the point defence module and its reload button
        // Brings the focus up inside the store, so there is one that could wrongly pass to the HUD
        // when the store closes.
        Key(host, KeyCode.DownArrow);
        Key(host, KeyCode.B);
        host.Step();
        Assert.False(Run.On(host, "shopMenu"));
        // The reload button must really be on screen; if it were missing, finding no focus would
        // prove nothing.
        Assert.True(host.FindAny("ReloadPointDefenseButton")!.activeInHierarchy);
        Assert.Null(Selected(host));
    }

    [Theory, MemberData(nameof(Devices))]
    public void PausePanel_KeysAlone_OpenSettingsGoBackAndResume(string device)
    {
        var k = Of(device);
        using var host = Run.Started();
        // Escape opens the panel for both devices; the device's own keys take over from the next
        // press.
        Key(host, KeyCode.Escape);
        Assert.True(Run.On(host, "pauseMenu"));
        Key(host, k.down);
        Assert.Equal("resumeButton", Selected(host));
        Key(host, k.down);
        Assert.Equal("pauseSettingsButton", Selected(host));
        Key(host, k.press);
        Assert.True(Run.On(host, "settingsMenu"));
        // The focus reaches the newly opened screen a frame after the press, hence the extra step.
        host.Step();
        Assert.Equal("settingsTabSound", Selected(host));   // the focus goes on in the screen now on top
        Key(host, k.back);
        Assert.False(Run.On(host, "settingsMenu"));
        // One back press must close one screen only; if it carried on to the menu below, it could
        // ask to quit or resume the run.
        Assert.False(host.engine.quitRequested, "going back out of the settings quit the game");
        Assert.True(Game.g!.isPaused);
        // Landing on Resume shows where the focus had returned: to the settings button, which lies
        // just below it.
        Key(host, k.up);
        Assert.Equal("resumeButton", Selected(host));
        Key(host, k.press);
        Assert.False(Game.g.isPaused);
        Assert.False(Run.On(host, "pauseMenu"));
    }

    [Theory, MemberData(nameof(Devices))]
    public void Store_KeysAlone_ReachEveryItemAndClose(string device)
    {
        var k = Of(device);
        using var host = Run.Started();
        Key(host, device == "keyboard" ? KeyCode.B : KeyCode.JoystickBack);   // the store's own key opens it
        Assert.True(Run.On(host, "shopMenu"));
        // Counted once the store is open, so shots fired earlier in the run do not matter.
        int shots = Game.g!.getTotalShots();
        // The items stand in two columns, 1 and 2 above 3 and 4, with the close button underneath.
        // Down, right, down, left, down visits them all.
        Key(host, k.down);
        Assert.Equal("storeItem1Button", Selected(host));
        Key(host, k.right);
        Assert.Equal("storeItem2Button", Selected(host));
        Key(host, k.down);
        Assert.Equal("storeItem4Button", Selected(host));
        Key(host, k.left);
        Assert.Equal("storeItem3Button", Selected(host));
        Key(host, k.down);
        Assert.Equal("shopCloseButton", Selected(host));
        Key(host, k.press);
        Assert.False(Run.On(host, "shopMenu"));
        Assert.False(Game.g.isPaused);
        Assert.Equal(shots, Game.g.getTotalShots());          // the press closed the store and fired nothing
    }

    [Fact]
    public void Settings_SliderSelected_LeftAndRightChangeTheVolume()
    {
        using var host = Run.Menu();
        host.Click("settingsButton");
        host.Step();                                          // the focus goes on to the first tab
        Key(host, KeyCode.DownArrow);
        Assert.Equal("settingsMasterSlider", Selected(host));
        Key(host, KeyCode.LeftArrow);
        Key(host, KeyCode.LeftArrow);
        // Each press moves the slider by 5, so two presses take it from 100 over 95 to 90.
        Assert.Equal(90, host.engine.settings.masterVolume);
        Key(host, KeyCode.RightArrow);
        Assert.Equal(95, host.engine.settings.masterVolume);
        Assert.Equal("settingsMasterSlider", Selected(host));
    }

    [Fact]
    public void Menu_TypingIntoTheSelectedField_EditsIt()
    {
        using var host = Run.Menu();
        host.Click("extrasButton");
        var field = host.Find("shortScaleInput")!.GetComponent<InputField>()!;
        host.engine.GetModule<EventSystem>().Select(field);
        host.Type("7");
        host.Step();
        Assert.True(field.isFocused);
        // Tap sends the key and Type sends the character; together they act like a real press of
        // P, which has to reach the field without closing the page.
        host.Tap(KeyCode.P);                                  // P is also a back key; while typing it is a letter
        host.Type("p");
        host.Step();
        Assert.True(field.isFocused);
        // The field began with 2500000, and the 7 and the p were added at its end.
        Assert.Equal("25000007p", field.text);
        Key(host, KeyCode.Escape);                            // leaves the field, keeps the text
        Assert.False(field.isFocused);
        Assert.Equal("25000007p", field.text);
    }

    [Fact]
    public void Settings_ControlsTable_ArrowsFollowRowsAndColumns_AndWrapWithinARow()
    {
        using var host = Run.Menu();
        host.Click("settingsButton");
        host.Click("settingsTabControls");
        var es = host.engine.GetModule<EventSystem>();
        es.Select(host.Find("settingsTabControls")!.GetComponent<Button>());
        Key(host, KeyCode.DownArrow);
        // The digit at the end of the name is the column, 0 to 2, and the part before it names the
        // row's action.
        Assert.Equal("settingsBindTurnLeft2", Selected(host));   // straight down from the tab, under its middle
        Key(host, KeyCode.DownArrow);
        Assert.Equal("settingsBindTurnRight2", Selected(host));
        Key(host, KeyCode.RightArrow);
        Assert.Equal("settingsBindTurnRight0", Selected(host));  // past the last column: the first of the same row
        Key(host, KeyCode.UpArrow);
        Assert.Equal("settingsBindTurnLeft0", Selected(host));
    }

    [Fact]
    public void Settings_EffectsSliderMoved_PlaysASampleCueAtTheNewLevel()
    {
        using var host = Run.Menu();
        host.Click("settingsButton");
        var audio = host.engine.GetModule<AudioModule>();
        // Taken after the click on the settings button, which may have played the same cue
        // already.
        int before = audio.CountOf("buttonClick");
        host.engine.GetModule<EventSystem>().Select(host.Find("settingsEffectsSlider")!.GetComponent<Slider>());
        Key(host, KeyCode.LeftArrow);
        Assert.Equal(95, host.engine.settings.effectsVolume);
        Assert.Equal(before + 1, audio.CountOf("buttonClick"));
        // The gain is the setting divided by 100, so 95 gives 0.95; three decimals leave room for
        // float rounding.
        Assert.Equal(0.95f, audio.effectsGain, 3);
    }

    [Fact]
    public void Gamepad_EastButton_BacksOutOfPauseAndStore_WhileEscapeKeepsTheBackKeysMeaning()
    {
        using var host = Run.Started();
        Key(host, KeyCode.JoystickStart);
        Assert.True(Game.g!.isPaused);
        // East closes the pause panel and resumes at once, where Escape in the same place asks
        // about quitting, as the end of this test shows.
        Key(host, KeyCode.JoystickButton1);
        Assert.False(Game.g.isPaused);
        Assert.False(Run.On(host, "pauseMenu"));

        Key(host, KeyCode.JoystickBack);
        Assert.True(Run.On(host, "shopMenu"));
        Key(host, KeyCode.JoystickButton1);
        Assert.False(Run.On(host, "shopMenu"));
        Assert.False(Game.g.isPaused);

        Key(host, KeyCode.Escape);                            // the back key pauses, and pressed again only asks
        Key(host, KeyCode.Escape);
        Assert.True(Run.On(host, "quitConfirm"));
        // The question opens with the focus on staying, so a hasty Enter does not end the game.
        Assert.Equal("keepPlayingButton", Selected(host));
        // Takes back the question alone: the pause panel stays open beneath it and no quit is
        // requested.
        Key(host, KeyCode.JoystickButton1);
        Assert.False(Run.On(host, "quitConfirm"));
        Assert.True(Run.On(host, "pauseMenu"));
        Assert.False(host.engine.quitRequested);
    }
}
