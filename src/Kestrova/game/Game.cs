namespace Kestrova;

/// <summary>The controller of a game scene: menu set-up, the run and its clock, pause, totals, funds and local records.</summary>
public partial class Game : Behaviour
{
    public float gameTime;
    public float gameTimeHighscore;
    public bool gameActive;
    public float defenseFunds;
    public bool isPaused;
    public GameObject? planetShield;
    public GameObject? turret;
    public GameObject? orbitalSatellite;
    Text? signInButtonText;
    Text? authStatus;
    GameObject? achButton;
    GameObject? leadButton;
    int totalShots;
    int totalTime;
    int totalMoney;
    int totalAsteroids;
    int totalEnemies;
    public GameObject? pfDamagePopup;
    public GameObject? pfMessagePopup;
    /// <summary>This scene is the flat world: its counts and score boards are its own.</summary>
    public bool flatWorld;

    public static Game? g;

    public const float StartUpCredit = 5_000_000f;
    public const string HighscoreKey = "Highscore";
    public const string ShotsKey = "Shots.fired";
    public const string AsteroidsKey = "Asteroids.destroyed";
    public const string MoneyKey = "Money.gained";
    /// <summary>Set by "Play again" just before the scene reloads, so the fresh scene starts its run at once. It lives in
    /// the preferences because a replay starts from them: watching such a run starts it the same way.</summary>
    public const string PlayAgainKey = "PlayAgain";

    [NotCloned] IGameServicesClient? services;
    bool suspended, pausedBeforeSuspension;

    public override void Awake()
    {
        g = this;
        // the best of every copy of the game on this machine stands, whichever writes last
        Preferences.MarkAsRecord(HighscoreKey);
        Preferences.MarkAsRecord(ShotsKey);
        Preferences.MarkAsRecord(AsteroidsKey);
        Preferences.MarkAsRecord(MoneyKey);
        // the run left paused stays paused until its scene is gone; a fresh scene plays
        Time.timeScale = 1f;
        // a scene loaded while the window is away starts away too: the notice came before this controller was there
        if (Application.isPaused) OnApplicationPause(true);
    }

    public override void Start()
    {
        bool again = Preferences.GetInt(PlayAgainKey) == 1;
        if (again) Preferences.DeleteKey(PlayAgainKey);
        SetUpGameServices();
        if (IsAlive(CameraController.c)) CameraController.c.SetMenuView();
        if (IsAlive(UI.ui))
        {
            UI.ui.SetMenuUI();
            if (IsAlive(UI.ui.gameUI)) UI.ui.gameUI.SetActive(false);
        }
        gameTimeHighscore = Preferences.GetFloat(HighscoreKey);
        FindSignInWidgets();
        services!.Authenticate(SignInCallback, silent: true);
        setGameFunds();
        if (IsAlive(AudioManager.am)) AudioManager.am.PlayMenuBGM();
        if (again) PlayAgainNow();
        else StartDailyIfAsked();
    }

    // straight into the play view and the run, without the menu or the camera's flight
    void PlayAgainNow()
    {
        if (IsAlive(UI.ui)) UI.ui.ShowRunScreens();
        if (IsAlive(CameraController.c)) CameraController.c.SetGameView();
        StartGame();
    }

    public override void Update()
    {
        if (gameActive) gameTime += Time.deltaTime;

        bool signedIn = services is { isSignedIn: true };
        if (IsAlive(achButton)) achButton.SetActive(signedIn);
        if (IsAlive(leadButton)) leadButton.SetActive(signedIn);

        if (!gameActive) return;
        if (Input.GetButtonDown(Controls.Pause) && IsAlive(UI.ui) && !UI.ui.settingsOpen)
        {
            // under a services screen the run may only be paused: it plays on when the screen goes, not under it
            if (!pauseChosen) PauseFromKey();
            else if (!suspended) UI.ui.OnResumeButton();
            return;
        }
        if (Input.GetButtonDown(Controls.Back))
        {
            // paused (the pause panel or the store), the back key only asks: a second press never loses the run
            if (pauseChosen) { if (IsAlive(UI.ui)) UI.ui.AskToQuit(); }
            else PauseFromKey();
        }
    }

    // what the keys act on: a pause the window or a services screen imposed ends by itself when they go, so a key
    // pressed meanwhile pauses for good instead of asking over a run that is about to play on
    bool pauseChosen => suspended ? pausedBeforeSuspension : isPaused;

    void PauseFromKey()
    {
        pauseGame();
        if (IsAlive(UI.ui)) UI.ui.SetPauseMenu();
    }

    // Coming back restores what was there before: a pause the player chose (the pause panel, the store) stands,
    // and only a game that was playing plays on. Focus comes and goes all the time on a desktop.
    public override void OnApplicationPause(bool paused)
    {
        if (paused)
        {
            if (!suspended) pausedBeforeSuspension = isPaused;
            suspended = true;
            isPaused = true;
            Time.timeScale = 0f;
            return;
        }
        if (!suspended) return;
        suspended = false;
        if (pausedBeforeSuspension) return;
        isPaused = false;
        Time.timeScale = 1f;
    }

    // ───── run flow ─────

    public void StartGame()
    {
        gameTime = 0f;
        gameActive = true;
        if (IsAlive(Rocket3D.r)) Rocket3D.r.canMove = true;
        // the flat world's ship too, or it would fire and spend funds on the menu and after the run
        if (IsAlive(Rocket.r)) Rocket.r.canMove = true;
        if (IsAlive(UI.ui)) UI.ui.SetGameUI();
        resetTotals();
    }

    public void EndGame()
    {
        if (!gameActive) return;
        gameActive = false;
        // a run's kills: asteroids in the asteroid field, enemies in the flat world (one of the two is always 0)
        GameServices.ReportRun(new RunReport(gameTime, totalShots, totalAsteroids + totalEnemies, defenseFunds));
        var rocket = IsAlive(Rocket3D.r) ? Rocket3D.r : null;
        if (rocket is not null) rocket.canMove = false;
        if (IsAlive(UI.ui))
        {
            if (IsAlive(UI.ui.gameUI)) UI.ui.gameUI.SetActive(false);
            UI.ui.SetGameOverUI();
        }
        if (rocket is not null)
        {
            if (IsAlive(rocket.rocketSprite)) rocket.rocketSprite.SetActive(false);
            rocket.shootButtonReleased();
        }
        if (IsAlive(Rocket.r))
        {
            Rocket.r.canMove = false;
            if (IsAlive(Rocket.r.rocketSprite)) Rocket.r.rocketSprite.SetActive(false);
            Rocket.r.shootButtonReleased();
        }
        if (IsAlive(NewPlanet.p)) NewPlanet.p.gameObject.SetActive(false);
        if (IsAlive(Planet.p)) Planet.p.gameObject.SetActive(false);
        if (IsAlive(OrbitalSatellite.o)) OrbitalSatellite.o.gameObject.SetActive(false);
        Debug.Log("Total Shots Fire: " + totalShots);
        Debug.Log("Total Asteroids Destoyed: " + totalAsteroids);
        updateSprayAndPrayLeaderboard();
        updateRockstarLeaderboard();
        updateFlushWithCashLeaderboard();
        updateLocalHighscores();
        EndDaily();
    }

    // while the window is away a panel opened or closed (a click let go after the focus went) is what coming back
    // restores; time stays frozen until then
    public void pauseGame()
    {
        if (suspended) pausedBeforeSuspension = true;
        isPaused = true;
        Time.timeScale = 0f;
    }

    public void unPauseGame()
    {
        if (suspended) { pausedBeforeSuspension = false; return; }
        isPaused = false;
        Time.timeScale = 1f;
    }

    public void quitApp() => Application.Quit();

    // ───── totals ─────

    public void incrementShots() => totalShots += 1;
    public void incrementAsteroids() => totalAsteroids += 1;
    public int getTotalShots() => totalShots;
    public int getTotalAsteroids() => totalAsteroids;
    /// <summary>The flat world's enemies destroyed by the player's fire (one each, the three of a split blue one too).</summary>
    public void incrementEnemies() => totalEnemies += 1;
    public int getTotalEnemies() => totalEnemies;

    public void resetTotals()
    {
        totalShots = 0;
        totalTime = 0;
        totalMoney = 0;
        totalAsteroids = 0;
        totalEnemies = 0;
    }

    // ───── funds ─────

    public void addFunds(float destroyedValue) => defenseFunds += destroyedValue;
    public void Debit(float cost) => defenseFunds -= cost;
    public float getBalance() => defenseFunds;
    public void setGameFunds() => defenseFunds += StartUpCredit;
    public float getPrefFunds(string key) => Preferences.GetFloat(key);

    // ───── local records ─────

    public void updateLocalHighscores()
    {
        if (Preferences.GetInt(ShotsKey) < totalShots) Preferences.SetInt(ShotsKey, totalShots);
        if (Preferences.GetInt(AsteroidsKey) < totalAsteroids) Preferences.SetInt(AsteroidsKey, totalAsteroids);
        if (Preferences.GetInt(MoneyKey) < totalMoney) Preferences.SetInt(MoneyKey, totalMoney);
    }

    public void SetTimeAsHighscore() => Preferences.SetFloat(HighscoreKey, gameTime);

    public void playerPerfsDelete() => Preferences.DeleteAll();

    // The sign-in widgets belong to the screens; a scene without one plays on without it.
    void FindSignInWidgets()
    {
        var button = FindNamed("signInButton");
        if (button is not null)
        {
            signInButtonText = button.GetComponentInChildren<Text>();
            if (signInButtonText is null) Debug.Log("Game: \"signInButton\" has no text label; the sign-in label is not updated");
        }
        var status = FindNamed("authStatus");
        if (status is not null)
        {
            authStatus = status.GetComponent<Text>();
            if (authStatus is null) Debug.Log("Game: \"authStatus\" has no text label; the sign-in status is not shown");
        }
        achButton = FindNamed("achButton");
        leadButton = FindNamed("leadButton");
    }

    static GameObject? FindNamed(string name)
    {
        var go = GameObject.Find(name);
        if (go is null) Debug.Log($"Game: no active scene object named \"{name}\"; going on without it");
        return go;
    }
}
