using System.Collections;
using System.Globalization;

namespace Kestrova;

/// <summary>Every screen of the game and the HUD: menu, HUD, pause and shop panels, game-over screen.
/// Its public operations are the handlers of the scene's buttons and what the game controller and planets call.</summary>
public class UI : Behaviour
{
    public static UI? ui;

    public GameObject? menuUI;
    public GameObject? gameUI;
    public GameObject? gameOverUI;
    public GameObject? shopButton;
    public GameObject? ingameMenuUI;
    public GameObject? controls;
    public GameObject? pauseMenu;
    public GameObject? shopMenu;
    public bool shopMenuIsVisible;
    public Text? timeElapsed;
    public Slider? planetHealthBar;
    public Text? defenseFunds;
    public Text? versionUI;
    public Text? goDefendTime;
    public Text? goHighscoreTime;
    public Text? goTotalShots;
    public Text? goTotalAsteroids;
    /// <summary>Why the run ended, on the game-over screen.</summary>
    public Text? goReason;
    bool flatWorld => Game.g is { flatWorld: true };
    /// <summary>What became of the run's scores on the game-services server.</summary>
    public Text? goDelivery;
    /// <summary>Says on the menu, once a session, that records cannot be kept.</summary>
    public Text? recordsWarning;
    /// <summary>"Quit Kestrova?" over the pause panel or the store, and its safe answer, which has the focus.</summary>
    public GameObject? quitConfirm;
    public Button? keepPlayingButton;
    public SettingsMenu? settingsMenu;
    public bool settingsOpen => settingsMenu is not null && IsAlive(settingsMenu) && settingsMenu.gameObject.activeInHierarchy;
    Selectable? focusBeforeConfirm;
    /// <summary>The menu's pages and what fills them; the offer line shows on the very first start only.</summary>
    public GameObject? howToPlayPage, extrasPage;
    public Text? howToPlayControls, howToPlayOffer;
    GameObject? openPage;
    Selectable? pageOpener;

    static readonly Color FlashColor = new(1f, 0f, 0f, 1f);
    /// <summary>True while the health bar shows a flash (a softened or recoloured flash is not pure red).</summary>
    public bool flashing { get; private set; }
    const float FlashTime = 0.05f;
    static readonly WaitForSeconds flashWait = new(FlashTime);
    // looked up at the first flash, again only if the bar or its image went
    Slider? fillOf;
    Image? fill;

    // the HUD texts are rebuilt only when what they show changes, so a steady frame allocates nothing
    int shownSeconds = -1;
    float shownFunds = float.NaN;
    int shownDelivery = -1;

    public override void Awake() => ui = this;

    public override void Start()
    {
        // the well-known planets outlive their scene: only the one of this scene counts
        int? health = IsAlive(NewPlanet.p) ? NewPlanet.p.health : IsAlive(Planet.p) ? Planet.p.health : null;
        if (planetHealthBar is not null && health is { } h)
        {
            planetHealthBar.maxValue = h;
            planetHealthBar.value = h;
        }
        else Debug.Log("UI: no planet health bar or no planet in the scene");
        WriteFunds();
        updateVersion();
        WarnIfRecordsCannotBeSaved();
        OfferHowToPlayOnce();
    }

    // a newcomer is someone with no run on record; nothing is written for it, so a look at the menu leaves no trace,
    // and a replay, which starts from the records, shows the menu as it was
    void OfferHowToPlayOnce()
    {
        if (howToPlayOffer is null) return;
        howToPlayOffer.gameObject.SetActive(!Preferences.HasKey(Game.HighscoreKey));
    }

    public void OpenHowToPlay()
    {
        if (howToPlayControls is not null)
            howToPlayControls.text = HowToPlay.Controls(Engine.current.input.bindings, flatWorld);
        if (howToPlayOffer is not null) howToPlayOffer.gameObject.SetActive(false);
        OpenPage(howToPlayPage);
    }

    public void OpenExtras() => OpenPage(extrasPage);

    void OpenPage(GameObject? page)
    {
        if (page is null) return;
        pageOpener = EventSystem.Of(gameObject)?.selected;
        openPage = page;
        page.GetComponent<TallLayout>()?.Apply();
        page.SetActive(true);
    }

    /// <summary>Closes the open page; the button that opened it has the focus again.</summary>
    public void ClosePage()
    {
        if (openPage is null) return;
        openPage.SetActive(false);
        openPage = null;
        if (pageOpener is { } o && IsAlive(o) && EventSystem.Of(gameObject) is { } es) es.Select(o, es.focusVisible);
        pageOpener = null;
    }

    const string RecordsWarning = "Records cannot be saved on this computer this time; they last until the game closes.";

    void WarnIfRecordsCannotBeSaved()
    {
        if (recordsWarning is null) return;
        recordsWarning.text = Preferences.TellSaveProblemOnce() ? RecordsWarning : "";
    }

    public override void Update()
    {
        // a write that fails while the menu is up (a disk filled meanwhile) is told at once, not at the next visit
        if (recordsWarning is { text.Length: 0 } w && menuUI is { activeInHierarchy: true } && Preferences.TellSaveProblemOnce())
            w.text = RecordsWarning;
        if (goDelivery is not null && gameOverUI is { activeSelf: true } && GameServices.deliveryChanges != shownDelivery)
        {
            shownDelivery = GameServices.deliveryChanges;
            goDelivery.text = GameServices.delivery;
        }
        if (Game.g is not { gameActive: true } g) return;
        if (Seconds(g.gameTime) != shownSeconds) SetTimeElapsed();
        if (g.defenseFunds != shownFunds) SetCurrentFunds();
    }

    // ───────────── button handlers ─────────────

    public void OnPlayButton()
    {
        if (CameraController.c is { } cam) cam.TransitionToGameView();
        else Debug.Log("UI: no camera controller in the scene; the run cannot start");
        ShowRunScreens();
    }

    /// <summary>Leaving the menu for a run: the menu and panels go; the HUD and its buttons come with the run itself, so
    /// nothing of it can be pressed, or covers the ship, while the camera flies in.</summary>
    public void ShowRunScreens()
    {
        Show(menuUI, false);
        Show(pauseMenu, false);
        Show(shopMenu, false);
    }

    public void OnQuitButton() => Game.g?.quitApp();

    // back to the menu of the mode the run was played in; the fresh scene's controller sets time going, so a paused
    // run stays paused until its scene is gone, also when the load waits (a watched replay is in its place)
    public void OnMenuButton() => SceneManager.LoadSceneAsync(SceneManager.activeSceneIndex);

    /// <summary>A fresh run in the same mode at once: the scene reloads and its controller starts the run itself.</summary>
    public void OnPlayAgainButton()
    {
        // after a day's run, the day's run again (practice: the first one counted)
        if (Game.g is { daily: not null } && DailyRun.Begin(SceneManager.activeSceneIndex)) return;
        Preferences.SetInt(Game.PlayAgainKey, 1);
        SceneManager.LoadSceneAsync(SceneManager.activeSceneIndex);
    }

    public void OnQuitToMenu() => OnMenuButton();

    public void OnPauseButton()
    {
        if (Game.g is not { } g) return;
        if (g.isPaused) { OnResumeButton(); return; }
        if (shopMenuIsVisible) HideShopUI();
        g.pauseGame();
        Show(pauseMenu, true);
    }

    public void OnResumeButton()
    {
        CloseQuitConfirm();
        if (shopMenuIsVisible) HideShopUI();
        Game.g?.unPauseGame();
        Show(pauseMenu, false);
    }

    public void CheckShopUI()
    {
        if (quitConfirm is { activeSelf: true }) return;    // only the question's answers act while it is asked
        if (shopMenuIsVisible) HideShopUI();
        else ShowShopUI();
    }

    public void SetControls() => Show(controls, true);

    /// <summary>The back key while paused: asks before anything is lost; the game stays paused whatever the answer.</summary>
    public void AskToQuit()
    {
        if (quitConfirm is null || quitConfirm.activeSelf) return;
        var events = EventSystem.Of(gameObject);
        focusBeforeConfirm = events?.selected;
        Show(quitConfirm, true);
        if (keepPlayingButton is not null) events?.Select(keepPlayingButton);
    }

    public void OnKeepPlaying()
    {
        if (quitConfirm is not { activeSelf: true }) return;
        CloseQuitConfirm();
        if (focusBeforeConfirm is { } f && IsAlive(f)) EventSystem.Of(gameObject)?.Select(f);
    }

    void CloseQuitConfirm()
    {
        if (quitConfirm is { activeSelf: true }) quitConfirm.SetActive(false);
    }

    // ───────────── shop panel ─────────────

    public Text? shopMessage;
    static readonly Color StoreRefusal = new(1f, 0.5f, 0.42f), StoreReceipt = new(0.5f, 1f, 0.62f);

    /// <summary>The store's last answer on its own panel.</summary>
    public void StoreSays(string message, bool outcome)
    {
        if (shopMessage is null) return;
        shopMessage.text = message;
        shopMessage.color = outcome ? StoreReceipt : StoreRefusal;
    }

    public void ShowShopUI()
    {
        if (Game.g is not { } g || g.isPaused) return;   // the shop never opens over the pause panel
        if (shopMessage is not null) shopMessage.text = "";
        g.pauseGame();
        Show(shopMenu, true);
        shopMenuIsVisible = true;
    }

    public void HideShopUI()
    {
        if (Game.g is { isPaused: true } g) g.unPauseGame();
        Show(shopMenu, false);
        shopMenuIsVisible = false;
    }

    // ───────────── called by the game controller and the planets ─────────────

    public Button? playButton;

    /// <summary>The menu, with Play focused: Enter starts a run at once.</summary>
    public void SetMenuUI()
    {
        Show(menuUI, true);
        if (IsAlive(playButton) && playButton.gameObject.activeInHierarchy) EventSystem.Of(gameObject)?.Select(playButton);
    }
    public void SetGameUI()
    {
        Show(gameUI, true);
        Show(ingameMenuUI, true);
        Show(shopButton, true);
        Show(controls, true);
    }
    public void SetPauseMenu() => Show(pauseMenu, true);

    public TallLayout? gameOverLayout;

    public void SetGameOverUI()
    {
        if (gameOverLayout is not null && IsAlive(gameOverLayout)) gameOverLayout.Apply();
        Show(gameOverUI, true);
        Show(gameUI, false);
        Show(shopButton, false);
        Show(controls, false);
        Show(ingameMenuUI, false);
        if (Game.g is not { } g) return;

        float t = g.gameTime;
        float h = g.gameTimeHighscore;
        SetText(goDefendTime, "You managed to Kestrova for  <size=40>" + GetTimeAsString(t) + "</size>  minutes.");
        if (h != 0f && t > h)
        {
            g.SetTimeAsHighscore();
            ReportTimeScore(t);
            SetText(goHighscoreTime, BestTimeLine(t));
        }
        else if (h != 0f)
        {
            SetText(goHighscoreTime, BestTimeLine(h));
        }
        else
        {
            SetText(goHighscoreTime, BestTimeLine(t));
            g.SetTimeAsHighscore();
            ReportTimeScore(t);
        }
        SetText(goReason, "The planet fell.");
        SetText(goTotalShots, "<size=40>" + Count(g.getTotalShots()) + "</size>  rounds fired.");
        SetText(goTotalAsteroids, flatWorld
            ? "<size=40>" + Count(g.getTotalEnemies()) + "</size>  enemies destroyed."
            : "<size=40>" + Count(g.getTotalAsteroids()) + "</size>  asteroids destroyed.");
        if (IsAlive(playAgainButton)) EventSystem.Of(gameObject)?.Select(playAgainButton);
    }

    public Button? playAgainButton;

    // grouped as "#,#" writes it, but a count of nothing reads "0", not a blank
    static string Count(int n) => n == 0 ? "0" : NumberFormat.Grouped(n);

    public void SetPlanetHealthBarValue(int value)
    {
        if (planetHealthBar is null) { Debug.Log("UI: no planet health bar in the scene"); return; }
        planetHealthBar.value = value;
        if (!flashing) StartUnheldCoroutine(PlanetHealthBarFlash());   // a running flash is not restarted
    }

    // a flash is started only while none runs, so one sequence object serves them all: no garbage per hit
    FlashSequence? flashSequence;

    IEnumerator PlanetHealthBarFlash() => (flashSequence ??= new FlashSequence(this)).Begin();

    sealed class FlashSequence(UI owner) : IEnumerator
    {
        Image? fill;
        Color before;
        int step;

        public FlashSequence Begin() { step = 0; return this; }

        public object? Current => step == 1 ? flashWait : null;

        public void Reset() => step = 0;

        public bool MoveNext()
        {
            if (step == 0)
            {
                step = 2;
                fill = owner.HealthFill();
                if (fill is null) { Debug.Log("UI: the health bar has no image at \"Fill Area/Fill\""); return false; }
                if (fill.color == FlashColor || owner.flashing) return false;   // a flash is already running
                before = fill.color;
                // the player's flash setting and palette change how it looks, never when or for how long it plays
                float strength = Settings.Scale(Settings.current.healthBarFlash);
                Color flash = Settings.current.colourSafePalette ? Palette.SafeFlash : FlashColor;
                fill.color = strength == 1f ? flash : Color.Lerp(before, flash, strength);
                owner.flashing = true;
                step = 1;
                return true;
            }
            if (step != 1) return false;
            step = 2;
            owner.flashing = false;
            if (IsAlive(fill)) fill.color = before;
            fill = null;
            return false;
        }
    }

    Image? HealthFill()
    {
        if (fillOf != planetHealthBar || !IsAlive(fill))
        {
            fillOf = planetHealthBar;
            fill = planetHealthBar?.transform.Find("Fill Area/Fill")?.gameObject.GetComponent<Image>();
        }
        return fill;
    }

    // ───────────── texts ─────────────

    public string GetTimeAsString(float t) => TimeText("", t, "");

    static string TimeText(string prefix, float t, string suffix)
    {
        Span<char> buf = stackalloc char[prefix.Length + suffix.Length + 32];
        return new string(buf[..TimeText(buf, prefix, t, suffix)]);
    }

    // minutes and seconds between a prefix and a suffix, written straight into the caller's characters
    static int TimeText(Span<char> buf, string prefix, float t, string suffix)
    {
        int minutes = (int)MathF.Floor(t / 60f);
        int seconds = (int)(t % 60f);
        prefix.AsSpan().CopyTo(buf);
        int at = prefix.Length;
        at += Padded(buf[at..], minutes);
        buf[at++] = ':';
        at += Padded(buf[at..], seconds);
        suffix.AsSpan().CopyTo(buf[at..]);
        return at + suffix.Length;
    }

    // a "0" goes in front of any value of 9 or less
    static int Padded(Span<char> span, int v)
    {
        int at = 0;
        if (v <= 9) span[at++] = '0';
        v.TryFormat(span[at..], out int written, default, CultureInfo.InvariantCulture);
        return at + written;
    }

    public string GetFundsAsString(float amount) => ShortScaleString.parseFloat(amount, 3, 1000000, true);

    const string TimeHead = "TIME\n<size=55>", FundsHead = "DEFENSE FUNDS\n <size=34>Σ </size><size=55>", SizeEnd = "</size>";

    // the HUD's two changing labels are written from digits into their own characters: no string per change
    public void SetTimeElapsed()
    {
        if (Game.g is not { } g) return;
        shownSeconds = Seconds(g.gameTime);
        if (timeElapsed is null) return;
        Span<char> buf = stackalloc char[TimeHead.Length + SizeEnd.Length + 32];
        timeElapsed.SetText(buf[..TimeText(buf, TimeHead, g.gameTime, SizeEnd)]);
    }

    public void SetCurrentFunds() => WriteFunds();

    public void updateVersion() => SetText(versionUI, "Version. " + Application.version);

    void WriteFunds()
    {
        if (Game.g is not { } g) return;
        shownFunds = g.defenseFunds;
        if (defenseFunds is null) return;
        Span<char> buf = stackalloc char[FundsHead.Length + SizeEnd.Length + 128];
        FundsHead.CopyTo(buf);
        int n = ShortScaleString.WriteFloat(buf[FundsHead.Length..^SizeEnd.Length], g.defenseFunds, 3, 1000000, true);
        if (n < 0) { SetText(defenseFunds, FundsHead + GetFundsAsString(g.defenseFunds) + SizeEnd); return; }
        int at = FundsHead.Length + n;
        SizeEnd.CopyTo(buf[at..]);
        defenseFunds.SetText(buf[..(at + SizeEnd.Length)]);
    }

    string BestTimeLine(float t) => "Your best time to date is  <size=40>" + GetTimeAsString(t) + "</size>  minutes.";

    // what the time label shows changes with whole minutes and seconds only
    static int Seconds(float t) => (int)MathF.Floor(t / 60f) * 60 + (int)(t % 60f);


    static readonly Action<bool> timeReported = ok => Debug.Log("Longest Defense Increment: " + (ok ? "True" : "False"));

    // only a signed-in player's new record goes to the score board; nothing waits for the answer
    static void ReportTimeScore(float t)
    {
        var client = GameServices.active ?? GameServices.client;
        if (!client.isSignedIn) return;
        client.ReportScore((long)t, Game.g?.TimeBoard ?? GPGSIds.leaderboard_longest_defense, timeReported);
    }

    static void SetText(Text? label, string text)
    {
        if (label is not null) label.text = text;
    }

    static void Show(GameObject? go, bool on)
    {
        if (go is null) { Debug.Log("UI: a screen object is not set in the scene"); return; }
        go.SetActive(on);
    }
}
