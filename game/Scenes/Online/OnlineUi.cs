using System.Globalization;
using System.Numerics;
using RampRush.Platform;
using RampRush.Platform.Input;
using RampRush.Platform.UI;
using RampRush.Scenes.GamePlay;
using RampRush.Scenes.Kit;
using RampRush.Scenes.Stunts;

namespace RampRush.Scenes.Online;

/// <summary>The online boards' screens: the opt-in dialog of the settings, and the board card with the run's verdict on the finish panels.</summary>
public static class OnlineUi
{
    public const int BoardRows = 10;

    /// <summary>
    /// The "OnlinePanel" dialog the settings' "OnlineButton" opens: the one sentence of what the
    /// boards do, the switch ("OnlineToggle"), the display name ("OnlineNameField", typed, or
    /// "OnlineNewName" for a made-up one), the server's address ("OnlineServerField"), the line
    /// that says why a typed value was refused ("OnlineFieldHint") and the client's state.
    /// Added over <paramref name="settings"/>.
    /// </summary>
    public static void AddToSettings(GameObject settings, GameObject settingsCard)
    {
        var open = Ui.Button("OnlineButton", "Online", Ui.At(20, 28, 150, 50, 0, 0), Palette.Info, fontSize: 24);
        settingsCard.SetParentOf(open);
        var toggle = Ui.Button("OnlineToggle", "Online boards OFF", Ui.At(0, -40, 380, 62), Palette.Info, fontSize: 28);
        var newName = Ui.Button("OnlineNewName", "New name", Ui.At(220, 36, 180, 50), Palette.Slate, fontSize: 25);
        var close = Ui.Button("OnlineCloseButton", "Close", Ui.At(0, 212, 220, 64), Palette.Go, icon: "check");
        // the fields: a click (or Tab) puts the keyboard in them
        var nameField = Ui.Button("OnlineNameField", "", Ui.At(-90, 36, 420, 50), Palette.PanelLight, fontSize: 1);
        var name = Ui.Label("OnlineNameText", "", Ui.Fill(), 28, bold: true);
        nameField.SetParentOf(name);
        var serverField = Ui.Button("OnlineServerField", "", Ui.At(0, 96, 640, 44), Palette.PanelLight, fontSize: 1);
        var server = Ui.Label("OnlineServerText", "", Ui.Fill(), 24, color: Palette.TextDim);
        serverField.SetParentOf(server);
        var hint = Ui.Label("OnlineFieldHint", "", Ui.At(0, 136, 640, 28), 22, color: Palette.TextDim);
        var state = Ui.Label("OnlineStateText", "", Ui.At(0, 166, 640, 30), 24, color: Palette.TextDim);
        // one sentence of what turning them on does, in three lines
        var panel = Panels.Dialog("OnlinePanel", "Online boards", new Vector2(700, 540),
            Ui.Label("OnlineExplanation1", "Online boards send the ghosts of your best runs", Ui.At(0, -170, 660, 30), 24, color: Palette.TextDim),
            Ui.Label("OnlineExplanation2", "and your display name to the server, which replays", Ui.At(0, -140, 660, 30), 24, color: Palette.TextDim),
            Ui.Label("OnlineExplanation3", "each run to prove its time before it is ranked.", Ui.At(0, -110, 660, 30), 24, color: Palette.TextDim),
            toggle, nameField, newName, serverField, hint, state, close);
        settings.SetParentOf(panel);
        var ctl = new OnlinePanelControl
        {
            Toggle = toggle.GetComponentInChildren<Label>()!,
            NameText = name.GetComponent<Label>()!,
            ServerText = server.GetComponent<Label>()!,
            StateText = state.GetComponent<Label>()!,
            Hint = hint.GetComponent<Label>()!,
            NameField = nameField.GetComponent<Image>()!,
            ServerField = serverField.GetComponent<Image>()!,
        };
        panel.AddComponent(ctl);
        open.GetComponent<Button>()!.OnClick.AddPersistentListener(() => panel.SetActive(true));
        open.GetComponent<Button>()!.OnClick.AddPersistentListener(Panels.PlayClick);
        toggle.GetComponent<Button>()!.OnClick.AddPersistentListener(ctl.Flip);
        newName.GetComponent<Button>()!.OnClick.AddPersistentListener(ctl.NewName);
        nameField.GetComponent<Button>()!.OnClick.AddPersistentListener(() => ctl.Edit(OnlineField.Name));
        serverField.GetComponent<Button>()!.OnClick.AddPersistentListener(() => ctl.Edit(OnlineField.Server));
        close.GetComponent<Button>()!.OnClick.AddPersistentListener(() => panel.SetActive(false));
        foreach (var b in new[] { toggle, newName, nameField, serverField, close })
        {
            b.GetComponent<Button>()!.OnClick.AddPersistentListener(Panels.PlayClick);
        }
    }

    /// <summary>
    /// The board card beside the level-complete panel ("OnlineBoard": the level's top 10, the
    /// player's rank, "RaceRecordButton" and the run's verdict "OnlineStatus"). Both stay empty while the boards are off.
    /// </summary>
    public static void AddToCompletePanels(CompleteParts complete)
    {
        var card = BoardCard(out var title, out var rows, out var times, out var rank, out var race);
        // the run's verdict, beside its time on the panel
        var status = Ui.Label("OnlineStatus", "", Ui.At(0, 42, 290, 28, 0.5f, 0), 23, bold: true, color: Palette.Info);
        card.SetParentOf(status);
        complete.Root.SetParentOf(card);
        complete.Root.AddComponent(new OnlineBoardCard
        {
            Card = card,
            Title = title,
            Rows = rows,
            Times = times,
            Rank = rank,
            Status = status.GetComponent<Label>()!,
            Race = race,
        });
    }

    private static GameObject BoardCard(out Label title, out Label[] rows, out Label[] times, out Label rank, out Button race)
    {
        var t = Ui.Label("OnlineBoardTitle", "ONLINE TOP 10", Ui.At(0, 10, 280, 32, 0.5f, 0), 24, bold: true, color: Palette.Gold);
        var (lines, clock) = Rows("OnlineBoard", 12, 74);
        var r = Ui.Label("OnlineBoardRank", "", Ui.At(0, -60, 280, 28, 0.5f, 1), 23, bold: true, color: Palette.Go);
        var b = Ui.Button("RaceRecordButton", "Race the record", Ui.At(0, -12, 240, 44, 0.5f, 1), Palette.Accent, fontSize: 23);
        var card = Ui.Panel("OnlineBoard", Ui.At(-8, 10, 300, 440, 1, 0.5f), Palette.Panel, [t, .. lines, .. clock, r, b]);
        card.SetActive(false);
        title = t.GetComponent<Label>()!;
        rows = [.. lines.Select(l => l.GetComponent<Label>()!)];
        times = [.. clock.Select(l => l.GetComponent<Label>()!)];
        rank = r.GetComponent<Label>()!;
        race = b.GetComponent<Button>()!;
        return card;
    }

    // Ten rows of a board, the name at the left, the time at the right.
    private static (GameObject[] Names, GameObject[] Times) Rows(string prefix, float inset, float top)
    {
        var names = new GameObject[BoardRows];
        var times = new GameObject[BoardRows];
        for (int i = 0; i < BoardRows; i++)
        {
            string n = i.ToString(CultureInfo.InvariantCulture);
            names[i] = Ui.Label(prefix + "Row" + n, "", Ui.At(inset, top + i * 27, 200, 27, 0, 0), 23, align: TextAlign.Left);
            times[i] = Ui.Label(prefix + "Time" + n, "", Ui.At(-inset, top + i * 27, 80, 27, 1, 0), 23, align: TextAlign.Right);
        }
        return (names, times);
    }

    /// <summary>Shows a board in its rows and rank line (empty rows past its entries; the player's own line in gold).</summary>
    public static void Fill(Label[] rows, Label[] times, Label rank, BoardView? view)
    {
        for (int i = 0; i < rows.Length; i++)
        {
            bool has = view != null && i < view.Entries.Count;
            rows[i].Text = has ? Line(view!.Entries[i]) : "";
            times[i].Text = has ? RunClock.Format(view!.Entries[i].Milliseconds / 1000f) : "";
            rows[i].Color = times[i].Color = has && view!.Entries[i].You ? Palette.Gold : Palette.Text;
        }
        rank.Text = view == null ? "loading..." : view.Problem ?? (view.You is { } you ? $"YOUR RANK {you.Rank} OF {view.Total}" : view.Entries.Count == 0 ? "no times yet" : "not on this board yet");
    }

    /// <summary>
    /// The level panel's "OnlineBoardButton" (shown while the boards are on) and the dialog it opens,
    /// "LevelBoardPanel": the online top 10 and the player's rank of a level of the mode in play,
    /// from the one they are at, with "LevelBoardPrev" and "LevelBoardNext" to step through them.
    /// </summary>
    public static void AddToLevelPanel(GameObject levelPanel)
    {
        var open = Ui.Button("OnlineBoardButton", "BOARD", Ui.At(-560, 40, 190, 62, 1, 0), Palette.Gold, icon: "trophy", fontSize: 26);
        var level = Ui.Label("LevelBoardLevel", "", Ui.At(0, 80, 300, 40, 0.5f, 0), 28, bold: true, color: Palette.Gold);
        var prev = Ui.Button("LevelBoardPrev", "<", Ui.At(40, 76, 60, 48, 0, 0), Palette.Slate, fontSize: 28);
        var next = Ui.Button("LevelBoardNext", ">", Ui.At(-40, 76, 60, 48, 1, 0), Palette.Slate, fontSize: 28);
        var (names, times) = Rows("LevelBoard", 70, 140);
        var rank = Ui.Label("LevelBoardRank", "", Ui.At(0, -96, 400, 30, 0.5f, 1), 24, bold: true, color: Palette.Go);
        var close = Ui.Button("LevelBoardClose", "Close", Ui.At(0, -22, 200, 60, 0.5f, 1), Palette.Go, icon: "check");
        var dialog = Panels.Dialog("LevelBoardPanel", "Online top 10", new Vector2(560, 600), [level, prev, next, .. names, .. times, rank, close]);
        levelPanel.SetParentOf(open);
        levelPanel.SetParentOf(dialog);
        var ctl = new LevelBoardControl
        {
            Open = open,
            Dialog = dialog,
            Level = level.GetComponent<Label>()!,
            Rows = [.. names.Select(n => n.GetComponent<Label>()!)],
            Times = [.. times.Select(n => n.GetComponent<Label>()!)],
            Rank = rank.GetComponent<Label>()!,
        };
        levelPanel.AddComponent(ctl);
        open.GetComponent<Button>()!.OnClick.AddPersistentListener(ctl.Show);
        prev.GetComponent<Button>()!.OnClick.AddPersistentListener(() => ctl.Step(-1));
        next.GetComponent<Button>()!.OnClick.AddPersistentListener(() => ctl.Step(1));
        close.GetComponent<Button>()!.OnClick.AddPersistentListener(() => dialog.SetActive(false));
        foreach (var b in new[] { open, prev, next, close })
        {
            b.GetComponent<Button>()!.OnClick.AddPersistentListener(Panels.PlayClick);
        }
    }

    /// <summary>A board line's name part: "1. SwiftFox42".</summary>
    public static string Line(BoardEntry e) => e.Rank.ToString(CultureInfo.InvariantCulture) + ". " + e.Name;
}

/// <summary>A typed field of the online dialog.</summary>
public enum OnlineField
{
    None,
    Name,
    Server,
}

/// <summary>
/// The opt-in dialog's behaviour: the switch, the typed name and server address, and what the
/// client is doing. While a field is typed into it has the keyboard: typed characters, Backspace,
/// Enter keeps the value (a refused one stays open with the reason), Escape puts the old one back,
/// Tab keeps it and moves to the next field. Out of the fields, Tab goes to the name and Escape closes the dialog.
/// </summary>
public sealed class OnlinePanelControl : Behaviour
{
    public required Label Toggle { get; init; }
    public required Label NameText { get; init; }
    public required Label ServerText { get; init; }
    public required Label StateText { get; init; }
    public required Label Hint { get; init; }
    public required Image NameField { get; init; }
    public required Image ServerField { get; init; }

    private const int NameCap = 24, ServerCap = 200;

    private readonly Random _names = new();
    private string _draft = "";

    /// <summary>The field being typed into, or None.</summary>
    public OnlineField Editing { get; private set; }

    protected override void OnEnable()
    {
        SetHint("", false);
        Show();
    }

    protected override void OnDisable() => Stop();

    protected override void OnUpdate()
    {
        var input = Engine.Input;
        if (Editing != OnlineField.None)
        {
            Type(input);
        }
        else if (input.IsKeyPressed(Key.Tab))
        {
            Edit(OnlineField.Name);
        }
        else if (input.BackPressed)
        {
            // the back key closes this dialog only, back to the settings under it
            input.TakeBack();
            GameObject.SetActive(false);
            return;
        }
        OnlineBoards.Tick();
        string state = !OnlineSettings.OptedIn ? "" : OnlineBoards.Client?.Problem is { } p ? p : OnlineBoards.On ? "ready" : "";
        if (StateText.Text != state)
        {
            StateText.Text = state;
        }
    }

    /// <summary>Puts the keyboard in a field, starting from its stored value.</summary>
    public void Edit(OnlineField field)
    {
        if (field == OnlineField.None)
        {
            Stop();
            return;
        }
        Editing = field;
        _draft = field == OnlineField.Name
            ? (OnlineSettings.ValidName(OnlineSettings.Name) ? OnlineSettings.Name : "")
            : OnlineSettings.StoredServer;
        Engine.Input.TextEntry = true;
        SetHint(field == OnlineField.Name ? "Type a name: 3-16 letters, digits, _ or -. Enter keeps it, Esc cancels" : "Type an http:// or https:// address; empty turns the boards off", false);
        Show();
    }

    private void Type(InputState input)
    {
        int cap = Editing == OnlineField.Name ? NameCap : ServerCap;
        string before = _draft;
        foreach (var c in input.Typed)
        {
            if (_draft.Length < cap && c >= ' ' && c != '\x7f')
            {
                _draft += c;
            }
        }
        if (input.IsKeyPressed(Key.Backspace) && _draft.Length > 0)
        {
            _draft = _draft[..^1];
        }
        bool typed = !ReferenceEquals(before, _draft);
        if (input.BackPressed)
        {
            input.TakeBack();
            SetHint("", false);
            Stop();
        }
        else if (input.IsKeyPressed(Key.Enter))
        {
            Accept();
        }
        else if (input.IsKeyPressed(Key.Tab))
        {
            var next = Editing == OnlineField.Name ? OnlineField.Server : OnlineField.None;
            if (Accept())
            {
                Edit(next);
            }
        }
        if (typed)
        {
            Show(); // also when Enter came in the same frame as the characters
        }
    }

    /// <summary>Keeps the typed value if it is a good one; otherwise says why and keeps typing.</summary>
    private bool Accept()
    {
        string value = Editing == OnlineField.Name ? _draft : _draft.Trim();
        string? problem = Editing == OnlineField.Name ? OnlineSettings.NameProblem(value) : OnlineSettings.ServerProblem(value);
        if (problem != null)
        {
            SetHint(problem, true);
            return false;
        }
        if (Editing == OnlineField.Name)
        {
            OnlineSettings.Name = value;
            SetHint("Name kept: " + value, false);
        }
        else
        {
            OnlineSettings.StoredServer = value;
            SetHint(OnlineSettings.ServerOverride is { } o ? "Kept; this run uses --server " + o
                : value.Length == 0 ? "No server: online boards are off" : "Server kept", false);
        }
        Stop();
        return true;
    }

    private void Stop()
    {
        if (Editing != OnlineField.None && Engine.Current != null)
        {
            Engine.Input.TextEntry = false;
        }
        Editing = OnlineField.None;
        Show();
    }

    private void SetHint(string text, bool refused)
    {
        Hint.Text = text;
        Hint.Color = refused ? Palette.Danger : Palette.TextDim;
    }

    public void Flip()
    {
        bool on = !OnlineSettings.OptedIn;
        if (on && !OnlineSettings.ValidName(OnlineSettings.Name))
        {
            OnlineSettings.Name = OnlineSettings.SuggestName(_names);
        }
        OnlineSettings.OptedIn = on;
        if (on)
        {
            OnlineBoards.QueueExistingBests();
        }
        Show();
    }

    public void NewName()
    {
        OnlineSettings.Name = OnlineSettings.SuggestName(_names);
        if (Editing == OnlineField.Name)
        {
            Stop();
        }
        SetHint("", false);
        Show();
    }

    private void Show()
    {
        Toggle.Text = OnlineSettings.OptedIn ? "Online boards ON" : "Online boards OFF";
        NameText.Text = "Name: " + (Editing == OnlineField.Name ? _draft + "_" : OnlineSettings.ValidName(OnlineSettings.Name) ? OnlineSettings.Name : "(none yet)");
        string server = OnlineSettings.Server;
        ServerText.Text = "Server: " + (Editing == OnlineField.Server ? _draft + "_"
            : server.Length > 0 ? server + (OnlineSettings.ServerOverride != null ? " (--server)" : "")
            : "none (click to type one)");
        NameField.Color = Editing == OnlineField.Name ? Palette.Info : Palette.PanelLight;
        ServerField.Color = Editing == OnlineField.Server ? Palette.Info : Palette.PanelLight;
    }
}

/// <summary>
/// On the finish panels: shows the level's online top 10 and the player's rank beside the
/// level-complete panel, the run's verdict under its time, and offers to race the record.
/// Reads the client's snapshots only; a label changes only when what it shows does.
/// </summary>
public sealed class OnlineBoardCard : Behaviour
{
    public required GameObject Card { get; init; }
    public required Label Title { get; init; }
    public required Label[] Rows { get; init; }
    public required Label[] Times { get; init; }
    public required Label Rank { get; init; }
    public required Label Status { get; init; }
    public required Button Race { get; init; }

    private BoardView? _shown;
    private RunStatus? _status;
    private string? _level;
    private bool _asked;

    protected override void OnCreate() => Race.OnClick.AddListener(RaceTheRecord);

    protected override void OnEnable()
    {
        _shown = null;
        _status = null;
        _asked = false;
        _level = GamePlayManager.instance is { } gm && LevelContent.ActiveLevel(gm) is { } level ? LevelHash.KeyOf(level) : null;
    }

    protected override void OnUpdate()
    {
        OnlineBoards.Tick();
        var client = OnlineBoards.Client;
        bool on = client != null && OnlineSettings.OptedIn && _level != null;
        if (Card.ActiveSelf != (on && GamePlayManager.instance is { } g && g.LevelCompletePanel.ActiveSelf))
        {
            Card.SetActive(!Card.ActiveSelf);
        }
        if (!on)
        {
            return;
        }
        if (RunClock.Current is { Finished: true } clock)
        {
            var status = client!.StatusOf(_level!, clock.Steps);
            if (!ReferenceEquals(status, _status))
            {
                _status = status;
                Status.Text = OnlineBoards.StatusText(status);
                Status.Color = status?.State == RunState.Rejected ? Palette.Danger : status?.State == RunState.Verified ? Palette.Go : Palette.Info;
                // a verdict moves the board: ask for it again
                if (status?.State is RunState.Verified)
                {
                    _asked = false;
                }
            }
        }
        var view = client!.Board(_level!, refresh: !_asked);
        _asked = true;
        if (!ReferenceEquals(view, _shown))
        {
            _shown = view;
            Fill(view);
        }
    }

    private void Fill(BoardView? view)
    {
        OnlineUi.Fill(Rows, Times, Rank, view);
        Race.Interactable = view?.Entries.Count > 0;
    }

    private void RaceTheRecord()
    {
        if (_level != null)
        {
            OnlineBoards.RaceRecord = _level;
            OnlineBoards.Client?.RecordGhost(_level);
            Title.Text = "RECORD GHOST NEXT RUN";
        }
    }
}

/// <summary>The level panel's board: its button while the boards are on, and the dialog's level, rows and rank.</summary>
public sealed class LevelBoardControl : Behaviour
{
    public required GameObject Open { get; init; }
    public required GameObject Dialog { get; init; }
    public required Label Level { get; init; }
    public required Label[] Rows { get; init; }
    public required Label[] Times { get; init; }
    public required Label Rank { get; init; }

    private int _number = 1;
    private BoardView? _shown;
    private bool _asked;

    private static bool Gt => PlayerPrefData.CurrentMODE == PlayerPrefData.GTMode;

    private string Key => (Gt ? "gt_" : "career_") + _number.ToString("00", CultureInfo.InvariantCulture);

    protected override void OnUpdate()
    {
        OnlineBoards.Tick();
        bool on = OnlineSettings.OptedIn && OnlineBoards.Client != null;
        if (Open.ActiveSelf != on)
        {
            Open.SetActive(on);
        }
        if (!Dialog.ActiveSelf || OnlineBoards.Client is not { } client)
        {
            return;
        }
        var view = client.Board(Key, refresh: !_asked);
        _asked = true;
        if (!ReferenceEquals(view, _shown))
        {
            _shown = view;
            OnlineUi.Fill(Rows, Times, Rank, view);
        }
    }

    /// <summary>Opens the board of the level the player is at in the mode in play.</summary>
    public void Show()
    {
        _number = 1 + (Gt ? PlayerPrefData.Current_GT_STUNT_MODE_LEVEL : PlayerPrefData.Current_CAREER_MODE_LEVEL);
        Step(0);
        Dialog.SetActive(true);
    }

    /// <summary>The board of the level <paramref name="by"/> levels on (wrapping round the mode's levels).</summary>
    public void Step(int by)
    {
        int count = Math.Max(1, LevelHash.All().Keys.Count(k => k.StartsWith(Gt ? "gt_" : "career_", StringComparison.Ordinal)));
        _number = ((_number - 1 + by) % count + count) % count + 1;
        Level.Text = (Gt ? "GT " : "CAREER ") + _number.ToString("00", CultureInfo.InvariantCulture);
        _shown = null;
        _asked = false;
        OnlineUi.Fill(Rows, Times, Rank, null);
    }
}
