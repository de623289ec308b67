namespace Kestrova;

/// <summary>The day's run on the screens: the menu's button beside Play (the date and today's result in the mode
/// shown) and, after a day's run, the game-over screen's line and its way to the day's board.</summary>
public class DailyScreen : Behaviour
{
    static readonly Vector2 TopLeft = new(0f, 1f), TopRight = new(1f, 1f);

    public static DailyScreen? d;

    public Text? menuLabel;
    /// <summary>The game-over screen's title, which names the day after a day's run.</summary>
    public Text? overTitle;
    public GameObject? boardButton;

    public override void Awake() => d = this;

    public override void Start()
    {
        if (menuLabel is not null) menuLabel.text = MenuText(DailyRun.Today, SceneManager.activeSceneIndex);
        if (IsAlive(boardButton)) boardButton.SetActive(false);
    }

    /// <summary>"Daily run" with the day, and what the day's run of this mode gave, or that it waits.</summary>
    public static string MenuText(DateOnly? today, int scene)
    {
        if (today is not { } day) return "Daily run";
        string result = DailyRun.Result(day, scene) is { } r
            ? "today " + Minutes(r.time) + ", Σ " + ShortScaleString.parseFloat(r.funds, 3, 1000000f, true) + "; again is practice"
            : "not played yet today";
        return "Daily run  <size=30>" + DailyRun.Text(day) + "</size>\n<size=26>" + result + "</size>";
    }

    static string Minutes(float t) => UI.ui is { } ui ? ui.GetTimeAsString(t) : "";

    /// <summary>The game-over screen's title after a day's run.</summary>
    public static string OverText(DateOnly day) => "Daily run, " + DailyRun.Text(day);

    public const string PracticeNote = "Practice: the day's first run is the one that counts.";

    public void ShowOver(DateOnly day, bool counted, bool signedIn)
    {
        if (IsAlive(overTitle)) overTitle.text = OverText(day);
        // under the title, after why the run ended
        if (!counted && UI.ui?.goReason is { } reason) reason.text = reason.text.Length > 0 ? reason.text + "  " + PracticeNote : PracticeNote;
        if (IsAlive(boardButton)) boardButton.SetActive(signedIn);
    }

    /// <summary>Adds the menu's button and the game-over screen's parts to screens already built.</summary>
    public static void Build(UI ui)
    {
        if (ui.menuUI is not { } menu || ui.gameOverUI?.transform.Find("gameOverUIBox") is not { } over)
        {
            Debug.Log("Daily run: no menu or game-over screen to add the day's run to");
            return;
        }
        var button = UIFactory.Button("dailyButton", menu.transform, TopLeft, new Vector2(600f, -326f), new Vector2(460f, 100f),
            "Daily run", () => DailyRun.Begin(SceneManager.activeSceneIndex), 40, new Color(0.42f, 0.3f, 0.08f, 0.95f));
        var screen = button.gameObject.AddComponent<DailyScreen>();
        screen.menuLabel = button.gameObject.GetComponentInChildren<Text>();
        screen.overTitle = over.Find("gameOverUITitle")?.gameObject.GetComponent<Text>();
        screen.boardButton = UIFactory.Button("dailyBoardButton", over, TopRight, new Vector2(-120f, -56f), new Vector2(200f, 72f),
            "Day's board", () => Game.g?.ShowDailyBoards(), 28).gameObject;
    }
}
