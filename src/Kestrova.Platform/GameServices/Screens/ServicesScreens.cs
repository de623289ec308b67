using System.Globalization;
using System.Numerics;
using static Kestrova.Platform.UIBuilder;

namespace Kestrova.Platform;

/// <summary>The game-services client's own screens over the game: the sign-in prompt, the achievements and the score
/// boards. One at a time; while one is open the game is suspended (as when its window is hidden). Mouse, keyboard and
/// gamepad through the event system's focus: arrows or the pad's cross move it, Enter or the south button press,
/// Escape (the pad's start or east button) closes. Any client can open them with its own data.</summary>
public sealed class ServicesScreens : EngineModule
{
    public const string OverlayName = "servicesOverlay";

    static readonly Color Dim = new(0f, 0f, 0.02f, 0.72f);
    static readonly Color Panel = new(0.04f, 0.07f, 0.13f, 0.97f);
    static readonly Color ButtonColor = new(0.12f, 0.32f, 0.52f, 0.92f);
    static readonly Color FieldColor = new(0.02f, 0.03f, 0.06f, 0.95f);
    static readonly Color Accent = new(0.35f, 0.85f, 1f);
    static readonly Color Muted = new(0.68f, 0.76f, 0.86f);
    static readonly Color LockedText = new(0.46f, 0.51f, 0.6f);
    static readonly Color RowColor = new(0.07f, 0.11f, 0.19f, 0.9f);
    static readonly Color BarBack = new(0.1f, 0.14f, 0.22f, 1f);
    static readonly Color BarFill = new(0.3f, 0.75f, 0.95f, 1f);
    /// <summary>The canvas's floor: its smallest text (24 reference pixels) stays 12 pixels high on a small window.</summary>
    const float ReadableScale = 0.5f;
    static readonly Vector2 Centre = new(0.5f, 0.5f), Top = new(0.5f, 1f), Bottom = new(0.5f, 0f), TopLeft = new(0f, 1f);

    /// <summary>
    /// The open screen's canvas object, null when none is open; the replay cover is kept apart in
    /// standIn.
    /// </summary>
    GameObject? root;
    /// <summary>
    /// The widgets that can take the focus, in the order they were added; Select picks from them by
    /// index, so the order of the Add calls decides what index 0 is.
    /// </summary>
    readonly List<(GameObject item, Image image, Color colour)> items = new();
    int selected;
    InputField? nameField;
    Text? message;
    /// <summary>
    /// Set by ShowSignIn alone. At most one of chosen and cancelled runs for a prompt: Choose drops
    /// cancelled before closing, and every other way out drops chosen and runs cancelled.
    /// </summary>
    Action<string>? chosen;
    Action? cancelled;

    /// <summary>"signIn", "achievements", "boards", or null when none is open.</summary>
    public string? showing { get; private set; }

    public bool isOpen => showing is not null;

    // ───────────── the three screens ─────────────

    /// <summary>Lists the profiles and takes a new name; <paramref name="chosen"/> gets a name that passed
    /// <see cref="Names.DisplayName"/>, <paramref name="cancelled"/> runs when the player backs out.</summary>
    public void ShowSignIn(string serviceName, IReadOnlyList<string> profiles, Action<string> chosen, Action cancelled)
    {
        // Must come before the new callbacks are stored, because Close clears both fields. If
        // another sign-in prompt is open, its cancelled callback runs here.
        Close();
        // The scope lasts until the method returns, so everything built below falls inside it.
        using var _ = engine.OffRecord();
        // Each profile takes 78 units, and a list that isn't empty adds a gap of 20. Two profiles
        // give 176, so the panel is 626 high and the new-name part starts at y = -336; with none
        // it is 450 high and that part starts at -160.
        float listHeight = profiles.Count * 78f + (profiles.Count > 0 ? 20f : 0f);
        var panel = Open("signIn", new Vector2(900f, 450f + listHeight));
        this.chosen = chosen;
        this.cancelled = cancelled;
        var p = panel.transform;
        Label("servicesTitle", p, Top, new Vector2(0f, -36f), new Vector2(820f, 70f), "Sign in", 54, Accent);
        Plain(Label("servicesSubtitle", p, Top, new Vector2(0f, -104f), new Vector2(820f, 40f),
            profiles.Count > 0 ? "Pick your profile on " + serviceName + ", or make a new one." : "Make a profile on " + serviceName + ".", 26, Muted));

        for (int i = 0; i < profiles.Count; i++)
        {
            // A local for each pass, because the lambda runs long after the loop: capturing i
            // instead would read the index at its final value, profiles.Count, which is out of
            // range.
            string name = profiles[i];
            var b = Button("servicesProfile" + i, p, Top, new Vector2(0f, -160f - i * 78f), new Vector2(700f, 66f), name,
                () => Choose(name), 32, ButtonColor);
            Plain(b.gameObject.GetComponentInChildren<Text>()!);
            Add(b.gameObject);
        }

        float y = -160f - listHeight;
        Label("servicesNewCaption", p, Top, new Vector2(0f, y), new Vector2(700f, 40f), "New profile", 28, Muted, TextAnchor.MiddleLeft);
        var fieldGo = Rect("servicesNameInput", p, Top, new Vector2(0f, y - 46f), new Vector2(700f, 66f));
        var fieldImage = Fill(fieldGo, FieldColor, takesPointer: true);
        var field = nameField = fieldGo.AddComponent<InputField>();
        field.characterLimit = Names.MaxDisplayNameChars;
        field.textComponent = Label(Stretch("servicesNameText", fieldGo.transform, 12f), "", 32, Color.white, TextAnchor.MiddleLeft);
        field.placeholder = Label(Stretch("servicesNamePlaceholder", fieldGo.transform, 12f), "Type a name", 32, Muted, TextAnchor.MiddleLeft);
        field.SetTextWithoutNotify("");
        // Enter in the field takes the same path as the Create button, with the same name check.
        field.onSubmit.AddListener(_ => Create());
        items.Add((fieldGo, fieldImage, FieldColor));

        message = Label("servicesMessage", p, Top, new Vector2(0f, y - 120f), new Vector2(780f, 40f), "", 24, new Color(1f, 0.62f, 0.45f));
        Add(Button("servicesCreate", p, Bottom, new Vector2(-180f, 36f), new Vector2(340f, 72f), "Create", Create, 32, ButtonColor).gameObject);
        var cancel = Button("servicesCancel", p, Bottom, new Vector2(180f, 36f), new Vector2(340f, 72f), "Cancel", Close, 32, ButtonColor);
        cancel.isBack = true;
        Add(cancel.gameObject);
        // Focus starts on the first profile, or on the name field when there are no profiles,
        // since the field is then the first item added.
        Select(0);
    }

    /// <summary>
    /// Draws the list once, in the order given; a later change in progress shows only when the
    /// screen is opened again.
    /// </summary>
    public void ShowAchievements(IReadOnlyList<AchievementStanding> list)
    {
        Close();
        using var _ = engine.OffRecord();
        // At least one row's height, so the message for an empty list has room.
        int rows = Math.Max(list.Count, 1);
        // The height follows the rows up to a cap just under the canvas's 1080: ten rows give 250
        // + 740 = 990, while eleven would give 1064 and are held at 1040.
        var panel = Open("achievements", new Vector2(1400f, Math.Min(1040f, 250f + rows * 74f)));
        var p = panel.transform;
        int unlocked = 0;
        foreach (var a in list) if (a.unlocked) unlocked++;
        Label("servicesTitle", p, Top, new Vector2(0f, -30f), new Vector2(1300f, 66f), "Achievements", 52, Accent);
        Label("servicesSubtitle", p, Top, new Vector2(0f, -94f), new Vector2(1300f, 36f), $"{unlocked} of {list.Count} unlocked", 26, Muted);
        if (list.Count == 0)
            Label("servicesEmpty", p, Top, new Vector2(0f, -150f), new Vector2(1300f, 60f), "This game defines no achievements.", 28, Muted);
        for (int i = 0; i < list.Count; i++) AchievementRow(p, i, list[i]);
        var close = Button("servicesClose", p, Bottom, new Vector2(0f, 30f), new Vector2(360f, 72f), "Close", Close, 32, ButtonColor);
        close.isBack = true;
        Add(close.gameObject);
        Select(0);
    }

    /// <summary>
    /// Rows are 66 high at steps of 74, which leaves a gap of 8: row 0 starts at y = -146 and row 3
    /// at -368. The right side shows one of three states: the unlock date, a progress bar, or
    /// "Locked".
    /// </summary>
    void AchievementRow(Transform p, int i, AchievementStanding a)
    {
        var row = Rect("servicesAchievement" + i, p, Top, new Vector2(0f, -146f - i * 74f), new Vector2(1320f, 66f));
        Fill(row, RowColor);
        var r = row.transform;
        var def = a.achievement;
        Color nameColour = a.unlocked ? Color.white : LockedText;
        Plain(Label("name", r, TopLeft, new Vector2(22f, -4f), new Vector2(760f, 34f), (a.unlocked ? "★ " : "") + def.name, 28, nameColour, TextAnchor.MiddleLeft));
        Plain(Label("description", r, TopLeft, new Vector2(22f, -36f), new Vector2(760f, 28f), def.description, 22, a.unlocked ? Muted : LockedText, TextAnchor.MiddleLeft));
        var status = Rect("status", r, new Vector2(1f, 0.5f), new Vector2(-22f, 0f), new Vector2(480f, 56f));
        var s = status.transform;
        if (a.unlocked)
        {
            // Needs unlockedAt to have a value whenever unlocked is true; Value throws otherwise.
            Label("state", s, Centre, Vector2.Zero, new Vector2(480f, 56f),
                "Unlocked " + a.unlockedAt!.Value.ToLocalTime().ToString("d MMM yyyy", CultureInfo.CurrentCulture), 26, Accent, TextAnchor.MiddleRight);
        }
        else if (def.incremental)
        {
            Label("state", s, new Vector2(1f, 1f), new Vector2(0f, 0f), new Vector2(480f, 30f),
                Count(a.progress) + " / " + Count(def.target), 24, Muted, TextAnchor.MiddleRight);
            var bar = Rect("bar", s, new Vector2(1f, 0f), new Vector2(0f, 6f), new Vector2(480f, 14f));
            Fill(bar, BarBack);
            var fill = Stretch("fill", bar.transform);
            var frt = fill.GetComponent<RectTransform>()!;
            // The right anchor sets how much of the bar is filled: 30 of 120 gives 0.25. The cast
            // to float matters, as whole-number division would give 0 until the target is reached,
            // and the clamp keeps progress beyond the target inside the bar.
            frt.anchorMax = new Vector2(Math.Clamp(a.progress / (float)def.target, 0f, 1f), 1f);
            Fill(fill, BarFill);
        }
        else Label("state", s, Centre, Vector2.Zero, new Vector2(480f, 56f), "Locked", 26, LockedText, TextAnchor.MiddleRight);
    }

    /// <summary>The game mode whose boards the score-boards screen opens on (a board's <c>mode</c>); the game sets it.</summary>
    public string boardMode = "";

    IReadOnlyList<BoardStanding>? shownBoards;
    string shownPlayer = "";
    Action<BoardRow>? shownWatch;
    int? shownStreak;
    readonly List<string> modes = new();
    readonly List<BoardStanding> ofMode = new();

    /// <summary>The boards of one game mode side by side, each with what it counts, its top rows, then the player's own
    /// best and rank; a button switches to the next mode's boards. A row with a run has "Watch", which hands the row to
    /// <paramref name="watch"/>: the client fetches the replay and gives it to <see cref="Watch"/>.</summary>
    /// <param name="streak">the player's days in a row with a day's score, said on the day's pages; null: not known.</param>
    public void ShowBoards(IReadOnlyList<BoardStanding> boards, string playerName, Action<BoardRow>? watch = null, int? streak = null)
    {
        shownBoards = boards;
        shownPlayer = playerName;
        shownWatch = watch;
        shownStreak = streak;
        modes.Clear();
        foreach (var b in boards) if (!modes.Contains(b.board.mode)) modes.Add(b.board.mode);
        ShowBoardsOf(modes.Contains(boardMode) ? boardMode : modes.Count > 0 ? modes[0] : "");
    }

    void ShowBoardsOf(string mode)
    {
        var boards = shownBoards ?? [];
        Close();
        using var _ = engine.OffRecord();
        ofMode.Clear();
        foreach (var b in boards) if (b.board.mode == mode) ofMode.Add(b);
        // as wide as the window allows, so a small one shows every column whole
        float wide = MathF.Min(1840f, AvailableSize().X - 40f);
        // a tall window takes the boards two to a row, drawn larger, down its height
        bool tall = AvailableSize().Y > AvailableSize().X;
        int perRow = tall && ofMode.Count > 2 ? 2 : Math.Max(ofMode.Count, 1);
        int rows = Math.Max((ofMode.Count + perRow - 1) / perRow, 1);
        float k = tall ? TallBoardScale : 1f, columnHeight = BoardHeight * k;
        var panel = Open("boards", new Vector2(wide, tall ? 300f + rows * (columnHeight + 16f) : 1000f));
        var p = panel.transform;
        watchRow = shownWatch;
        string title = mode.Length > 0 ? "Score boards: " + mode : "Score boards";
        Label("servicesTitle", p, Top, new Vector2(0f, -28f), new Vector2(wide - 140f, 66f), title, 52, Accent);
        Plain(Label("servicesSubtitle", p, Top, new Vector2(0f, -92f), new Vector2(wide - 140f, 36f), "Signed in as " + shownPlayer + StreakText(mode), 26, Muted));
        float width = (wide - 40f) / perRow;
        for (int b = 0; b < ofMode.Count; b++)
        {
            var at = new Vector2(20f + b % perRow * width, -140f - b / perRow * (columnHeight + 16f));
            BoardColumn(p, b, ofMode[b], at, (width - 16f) / k).transform.localScale = new Vector3(k, k, 1f);
        }
        if (ofMode.Count == 0)
            Label("servicesEmpty", p, Top, new Vector2(0f, -150f), new Vector2(wide - 140f, 60f), "This game defines no score boards.", 28, Muted);
        message = Plain(Label("servicesMessage", p, Bottom, new Vector2(0f, 108f), new Vector2(wide - 140f, 36f), "", 24, new Color(1f, 0.62f, 0.45f)));
        if (modes.Count > 1)
        {
            string next = modes[(modes.IndexOf(mode) + 1) % modes.Count];
            Add(Button("servicesBoardMode", p, Bottom, new Vector2(-200f, 28f), new Vector2(360f, 72f), next, () => ShowBoardsOf(next), 32,
                ButtonColor).gameObject);
        }
        var close = Button("servicesClose", p, Bottom, new Vector2(modes.Count > 1 ? 200f : 0f, 28f), new Vector2(360f, 72f), "Close", Close, 32,
            ButtonColor);
        close.isBack = true;
        Add(close.gameObject);
        Select(0);
    }

    string StreakText(string mode) =>
        DailyBoards.IsDailyMode(mode) && shownStreak is { } k
            ? "  ·  your streak: " + k.ToString(CultureInfo.CurrentCulture) + (k == 1 ? " day" : " days")
            : "";

    const float BoardHeight = 740f, TallBoardScale = 1.3f;

    // the overlay canvas's size in its reference pixels, as the layout will make it
    Vector2 AvailableSize()
    {
        float w = engine.screenWidth, h = engine.screenHeight;
        float s = MathF.Max(MathF.Min(w / 1920f, h / 1080f), ReadableScale);
        return new Vector2(w / s, h / s);
    }

    GameObject BoardColumn(Transform p, int index, BoardStanding s, Vector2 at, float width)
    {
        var col = Rect("servicesBoard" + index, p, TopLeft, at, new Vector2(width, BoardHeight));
        Fill(col, RowColor);
        var c = col.transform;
        Plain(Label("title", c, Top, new Vector2(0f, -10f), new Vector2(width - 20f, 50f), s.board.name, 32, Accent));
        if (s.board.subtitle.Length > 0) Plain(Label("subtitle", c, Top, new Vector2(0f, -58f), new Vector2(width - 20f, 34f), s.board.subtitle, 24, Muted));
        for (int i = 0; i < 10; i++)
        {
            float y = -100f - i * 54f;
            bool has = i < s.top.Count;
            var row = has ? s.top[i] : default;
            Label("rank" + i, c, TopLeft, new Vector2(12f, y), new Vector2(50f, 48f), has ? row.rank.ToString(CultureInfo.CurrentCulture) : "", 26, Muted, TextAnchor.MiddleRight);
            bool watchable = has && row.run is not null && watchRow is not null;
            var name = Plain(Label("name" + i, c, TopLeft, new Vector2(72f, y), new Vector2(width - 72f - 150f - (watchable ? 96f : 0f), 48f),
                has ? row.name + (row.verified ? " \u2713" : "") : "—", 26, has ? Color.white : LockedText, TextAnchor.MiddleLeft));
            name.wrap = false;
            if (watchable)
            {
                var shown = row;
                Add(Button("servicesWatch" + index + "_" + i, c, new Vector2(1f, 1f), new Vector2(-166f, y - 5f), new Vector2(88f, 38f), "Watch",
                    () => AskToWatch(shown), 20, ButtonColor).gameObject);
            }
            Plain(Label("score" + i, c, new Vector2(1f, 1f), new Vector2(-12f, y), new Vector2(150f, 48f), has ? Score(s.board.format, row.score) : "", 26,
                Color.white, TextAnchor.MiddleRight));
        }
        string mine = s.player is { } me ? "You: #" + me.rank.ToString(CultureInfo.CurrentCulture) + "   " + Score(s.board.format, me.score) : "You: no score yet";
        Plain(Label("player", c, Bottom, new Vector2(0f, 14f), new Vector2(width - 20f, 48f), mine, 26, Accent));
        return col;
    }

    Action<BoardRow>? watchRow;

    void AskToWatch(BoardRow row)
    {
        if (message is not null) message.text = "Fetching the replay…";
        watchRow?.Invoke(row);
    }

    /// <summary>A replay file a client fetched for "Watch": played in the game's place when it reads for this build,
    /// else one line on the boards screen saying why (<paramref name="why"/> when there is no file).</summary>
    public void Watch(byte[]? file, string why)
    {
        if (showing != "boards") return;        // closed while the replay was on its way
        Replay? replay = null;
        if (file is not null)
        {
            try { replay = ReplayFile.Read(file, "the replay", engine.build); }
            catch (ReplayFileException ex) { why = ex.Message; }
            catch (Exception ex) when (ex is not OutOfMemoryException) { why = $"the replay is damaged ({ex.GetType().Name})"; }
        }
        var show = engine.GetModule<GameServicesModule>().watch;
        if (replay is null || show is null)
        {
            string line = replay is null ? "This replay cannot be played: " + why : "Replays cannot be watched in this game.";
            if (message is not null) message.text = line;
            engine.log.Add("Game services: " + line);
            return;
        }
        Close();
        show(replay);
    }

    // ───────────── open, close, keys ─────────────

    GameObject Open(string kind, Vector2 size)
    {
        root = new GameObject(OverlayName);
        var canvas = root.AddComponent<Canvas>();
        canvas.referenceResolution = new Vector2(1920, 1080);
        canvas.minScale = ReadableScale;
        canvas.sortingOrder = 1000;
        canvas.modal = true;
        var cover = Stretch("servicesCover", root.transform);
        Fill(cover, Dim, takesPointer: true);     // the game under it takes no clicks
        var panel = Rect("servicesPanel", root.transform, Centre, Vector2.Zero, size);
        Fill(panel, Panel, takesPointer: true);
        showing = kind;
        wasCovered = true;
        engine.SetOverlayOpen(true);
        return panel;
    }

    /// <summary>Closes whatever is open; a sign-in prompt closed this way counts as cancelled.</summary>
    public void Close()
    {
        if (showing is null) return;
        var cancel = showing == "signIn" ? cancelled : null;
        Clear();
        if (EngineObject.IsAlive(root))
        {
            root!.SetActive(false);      // gone from the screen and the pointer now; the object itself at the end of the frame
            EngineObject.Destroy(root);
        }
        root = null;
        engine.SetOverlayOpen(false);
        cancel?.Invoke();
    }

    // The widget that had the focus before a screen (or a replay's stand-in) covered the game gets it back when the
    // cover goes, with its ring when it showed and the pointer has not moved since. Both are looked at where each frame
    // starts, before any widget takes keys: a run and its replay cover and uncover at other points inside a frame, but
    // between frames they agree. A cover that came and went between two frame starts (opened at a frame's end, closed
    // by a click before the next) counts too: the screen's own widget had the focus meanwhile, its stand-in none.
    Selectable? focusBefore;
    bool focusShown, wasCovered;      // covered at the last frame start, or since
    Vector2 pointerBefore;

    public override void FrameStart()
    {
        bool covered = showing is not null || standIn is not null;
        if (engine.FindModule<EventSystem>() is not { } events) return;
        if (!covered)
        {
            if (wasCovered)
            {
                // a cover there from the scene's start had nothing before it: no focus, whatever the screen's own was,
                // which its stand-in cannot know
                if (focusBefore is { } f && EngineObject.IsAlive(f)) events.Select(f, focusShown && engine.input.pointer == pointerBefore);
                else events.Select(null, false);
            }
            focusBefore = events.selected;
            focusShown = events.focusVisible;
            pointerBefore = engine.input.pointer;
        }
        wasCovered = covered;
    }

    void Clear()
    {
        showing = null;
        items.Clear();
        nameField = null;
        message = null;
        watchRow = null;
        chosen = null;
        cancelled = null;
    }

    public override void SceneUnloaded()
    {
        // the overlay went with the scene
        standIn = null;
        focusBefore = null;
        wasCovered = false;
        if (showing is null) return;
        var cancel = showing == "signIn" ? cancelled : null;
        Clear();
        root = null;
        engine.SetOverlayOpen(false);
        cancel?.Invoke();
    }

    void Choose(string name)
    {
        // Kept in a local because Close clears the field.
        var c = chosen;
        // Without this, Close would report the prompt as cancelled just before the choice is
        // delivered.
        cancelled = null;
        Close();
        c?.Invoke(name);
    }

    void Create()
    {
        // Null once the prompt has closed, so a late submit does nothing.
        if (nameField is null) return;
        // The value passed on is what DisplayName returns, not the raw text. A null leaves the
        // prompt open with the rule shown, so the player can correct the name.
        string? name = Names.DisplayName(nameField.text);
        if (name is null)
        {
            if (message is not null) message.text = Names.DisplayNameRule;
            return;
        }
        Choose(name);
    }

    /// <summary>
    /// While this cover is up without a real screen, Showing stays null and IsOpen is false;
    /// StandIn does not call SetOverlayOpen either.
    /// </summary>
    GameObject? standIn;

    /// <summary>A replay of a run during which a screen was open: it has no screen to show, but the game under it
    /// must not get the clicks and keys the screen took, so a bare cover stands in for it.</summary>
    internal void StandIn(bool open)
    {
        if (open && standIn is null)
        {
            using var _ = engine.OffRecord();
            standIn = new GameObject(OverlayName);
            wasCovered = true;
            var canvas = standIn.AddComponent<Canvas>();
            canvas.referenceResolution = new Vector2(1920, 1080);
            canvas.sortingOrder = 1000;
            canvas.modal = true;
            Fill(Stretch("servicesCover", standIn.transform), Dim, takesPointer: true);
        }
        else if (!open && standIn is not null)
        {
            if (EngineObject.IsAlive(standIn)) { standIn.SetActive(false); EngineObject.Destroy(standIn); }
            standIn = null;
        }
    }

    public override void BeforeUpdate()
    {
        if (showing is null)
        {
            if (standIn is not null && EngineObject.IsAlive(standIn))
            {
                // what the screen would take: the event system's keys for its widgets, and the pad's start
                engine.input.Consume(KeyCode.JoystickStart);
                engine.FindModule<EventSystem>()?.ConsumeNavigation(engine.input);
            }
            return;
        }
        var input = engine.input;
        if (input.Down(KeyCode.Escape) || input.Down(KeyCode.JoystickStart))
        {
            input.Consume(KeyCode.Escape);
            input.Consume(KeyCode.JoystickStart);
            Close();
            return;
        }
        // the arrows, the pad's cross, Enter and the south button are the event system's, as on every other panel
    }

    /// <summary>
    /// The item must already have its Image in its final colour, because the colour is read here,
    /// once.
    /// </summary>
    void Add(GameObject item)
    {
        var img = item.GetComponent<Image>()!;
        items.Add((item, img, img.color));
    }

    void Select(int i)
    {
        if (items.Count == 0) return;
        selected = Math.Clamp(i, 0, items.Count - 1);
        var item = items[selected].item;
        Selectable? widget = item.GetComponent<Button>();
        widget ??= item.GetComponent<InputField>();
        engine.GetModule<EventSystem>().Select(widget);
    }

    // ───────────── texts ─────────────

    /// <summary>Names and titles from outside are shown as typed, mark-up and all.</summary>
    static Text Plain(Text t)
    {
        t.richText = false;
        return t;
    }

    /// <summary>
    /// Groups digits in the player's culture, such as 1,234,567 in US English; the final 0 in the
    /// pattern makes zero show as "0" and not as an empty text.
    /// </summary>
    static string Count(long v) => v.ToString("#,0", CultureInfo.CurrentCulture);

    /// <summary>A score as its board reads: "time" as minutes and seconds, "count" grouped, any other format as the
    /// game registered it (<see cref="GameServices.SetScoreFormat"/>), else grouped.</summary>
    public string Score(string format, long v)
    {
        if (format == "time")
        {
            // The value is in whole seconds: 125 gives 2:05, and 3725 gives 62:05, as there is no
            // hours part. Abs keeps a second minus sign out of the seconds, so -65 gives -1:05.
            long m = v / 60, s = Math.Abs(v % 60);
            return m.ToString(CultureInfo.CurrentCulture) + ":" + s.ToString("00", CultureInfo.CurrentCulture);
        }
        // "time" and "count" are settled before the lookup, so a format registered under either
        // name is not used here. A format nobody registered falls through to the grouped number.
        if (format != "count" && engine.GetModule<GameServicesModule>().FormatOf(format) is { } f) return f(v);
        return Count(v);
    }
}
