/*
 * Runs the track editor as one behaviour with four modes, where Mode decides which half of the
 * code acts. While editing, each frame turns input into calls on the model, then Sync rebuilds the
 * scene objects whose data changed, then the camera follows the cursor. A drive starts in
 * StartDrive, which puts a car on those same objects; OnFixedUpdate then counts steps, detects a
 * fall or a finish and sets the result, and EndDrive returns to editing, or to the menu after a
 * race. The model's Version ties the two sides together: Sync rebuilds objects when it differs
 * from the one last shown. An autopilot has to be attached after StartDrive, which clears the
 * previous one.
 */
using System.Globalization;
using System.Numerics;
using RampRush.Editor;
using RampRush.Levels;
using RampRush.Platform;
using RampRush.Platform.Input;
using RampRush.Platform.Physics;
using RampRush.Platform.Rendering;
using RampRush.Platform.Vehicle;
using RampRush.Scenes.GamePlay;
using RampRush.Scenes.Kit;
using RampRush.Scenes.Vehicles;

namespace RampRush.Scenes.Editor;

/// <summary>
/// The editor at work: turns the mouse, the keys and the gamepad into edits of its
/// <see cref="TrackEditModel"/>, keeps the scene's objects in step with the model, moves the orbit
/// camera, and runs test drives and validations on the very objects it edits, so coming back is
/// instant and nothing is reloaded.
/// </summary>
public sealed class TrackEditor : Behaviour
{
    public required EditorParts Ui { get; init; }
    public required GameObject World { get; init; }
    /// <summary>
    /// Parent of the objects Sync builds for the elements. Hit accepts a physics hit when the
    /// collider lies under it, so other colliders do not catch the cursor.
    /// </summary>
    public required GameObject Track { get; init; }
    public required GameObject Marks { get; init; }
    public required GameObject Preview { get; init; }
    public required GameObject Cursor { get; init; }
    /// <summary>
    /// Holds the car and, in a race, the ghost car. StartDrive switches it on and EndDrive switches
    /// it off when it goes back to editing.
    /// </summary>
    public required GameObject DriveWorld { get; init; }
    public required GameObject EditorCamera { get; init; }
    public required GameObject DriveCamera { get; init; }

    /// <summary>Physics steps a frame while the autopilot validates (the time scale it runs at).</summary>
    public const float ValidationSpeed = 5f;

    /// <summary>The editor open now (tests and QA reach it through here); null when none is.</summary>
    public static TrackEditor? Current { get; private set; }

    // --edit and --race open their file the first time the editor opens, not every time
    private static bool _optionsTaken;

    /// <summary>
    /// Puts both statics back to their first values, so that a following OnStart takes the --edit
    /// or --race file again.
    /// </summary>
    static void ResetStatics()
    {
        Current = null;
        _optionsTaken = false;
    }

    /// <summary>
    /// Show swaps the whole object for a new plot, a loaded file or a copy, so a reference kept
    /// from earlier may belong to a level that is no longer in hand.
    /// </summary>
    public TrackEditModel Model { get; private set; } = TrackEditModel.Empty();

    /// <summary>The selected elements' ids.</summary>
    public HashSet<int> Selection { get; } = [];

    /// <summary>The tool in hand: one of <see cref="EditorTools.All"/>, or null for selecting.</summary>
    public string? Tool { get; private set; } = "road";

    /// <summary>Where the cursor stands in the world (what placing, selecting and the camera go by).</summary>
    public Vector3 CursorPoint { get; private set; }

    /// <summary>Turn added to the tool's own yaw, degrees.</summary>
    public float ToolYaw { get; private set; }

    /// <summary>
    /// StartDrive sets it and EndDrive sets it back to Edit. OnUpdate sends every other mode to
    /// DriveUpdate, so no editing input reaches the model during a drive.
    /// </summary>
    public EditorMode Mode { get; private set; }

    /// <summary>The last validation's outcome, as shown.</summary>
    public string LastValidation { get; private set; } = "";

    /// <summary>
    /// The scene object of an element id together with the data it was built from. Sync compares
    /// that data with the model's to see what to rebuild, and a drag uses it as the resting
    /// position.
    /// </summary>
    private readonly Dictionary<int, (PieceData Data, GameObject Go)> _shown = [];
    /// <summary>
    /// A pool that grows to the largest selection seen. Sync uses the first marks for the current
    /// selection and hides the rest instead of destroying them.
    /// </summary>
    private readonly List<GameObject> _highlights = [];
    /// <summary>
    /// The model Version the scene was last built from. Versions start at 0 and go up, so -1
    /// matches none and makes the next Sync do its work.
    /// </summary>
    private int _shownVersion = -1;
    private PieceData? _candidate;
    private PieceData? _previewShown;
    /// <summary>
    /// Yaw and pitch are in degrees and the distance in metres. The input code keeps pitch within
    /// 10 to 85, above the ground yet short of straight down, and distance within 6 to 400.
    /// </summary>
    private float _camYaw = 20, _camPitch = 45, _camDistance = 45;
    /// <summary>
    /// The point the camera looks at. It trails CursorPoint smoothly in UpdateCamera, while Show
    /// sets it at once so that a newly opened level does not begin with a long glide.
    /// </summary>
    private Vector3 _camTarget;
    private Vector2 _pointerWas;
    private bool _dragging;
    private Vector3 _dragFrom;
    private Vector3 _dragDelta;
    /// <summary>
    /// The current press landed on an element, so moving far enough turns it into a drag. A press
    /// on empty ground leaves it false, and no drag can start from it.
    /// </summary>
    private bool _pressOnSelection;
    private Vector2 _pressAt;
    private int _loadPage;
    /// <summary>
    /// The listing made when the load panel was opened. Slots index into it, so it stays fixed
    /// while the pages are turned.
    /// </summary>
    private List<PlayerLevel> _files = [];
    private bool _renaming;
    private string _status = "";
    /// <summary>
    /// The values the labels were last written from. Name has its own place because setting it does
    /// not raise Version. The default holds a null name, so the first frame writes the labels.
    /// </summary>
    private (int, int, bool, string) _labelsVersion;

    // the drive (a test drive or a validation)
    private GameObject? _car;
    private CarController? _carController;
    private Autopilot? _autopilot;
    /// <summary>
    /// For each point of the driven line, the id of the element it belongs to, used to name the
    /// piece where a validation failed. It is empty when the line is the one kept from the level
    /// file.
    /// </summary>
    private List<int> _lineOwners = [];
    private Vector3 _spawn;
    private Quaternion _spawnRotation;
    /// <summary>
    /// Fixed steps since the start of the run. Times are this count times the step length, so they
    /// do not depend on the frame rate or on the time scale.
    /// </summary>
    private int _driveSteps;
    private int _lastProgressStep;
    private float _bestProgress;
    private float _lowest;
    /// <summary>
    /// Null while a run is under way. Once it is set, OnFixedUpdate returns early, which stops the
    /// clock and keeps a finish from being recorded again on the next step.
    /// </summary>
    private string? _driveResult;
    /// <summary>
    /// The level as it stood when the drive began, with its fail volumes and finish, against which
    /// each step tests the car.
    /// </summary>
    private LevelFile? _driveLevel;

    /// <summary>
    /// Connects the buttons to the same methods that the keys and the gamepad call, so a command
    /// behaves alike from any of them. Current is set here, before OnStart runs.
    /// </summary>
    protected override void OnCreate()
    {
        Current = this;
        Ui.BackButton.OnClick.AddPersistentListener(() => Click(Back));
        Ui.SelectButton.OnClick.AddPersistentListener(() => Click(() => SetTool(null)));
        foreach (var (id, button) in Ui.Tools)
        {
            button.OnClick.AddPersistentListener(() => Click(() => SetTool(id)));
        }

        Ui.UndoButton.OnClick.AddPersistentListener(() => Click(Undo));
        Ui.RedoButton.OnClick.AddPersistentListener(() => Click(Redo));
        Ui.RotateButton.OnClick.AddPersistentListener(() => Click(() => Rotate(15)));
        Ui.DuplicateButton.OnClick.AddPersistentListener(() => Click(Duplicate));
        Ui.DeleteButton.OnClick.AddPersistentListener(() => Click(DeleteSelection));
        Ui.NewButton.OnClick.AddPersistentListener(() => Click(NewPlot));
        Ui.SaveButton.OnClick.AddPersistentListener(() => Click(Save));
        Ui.LoadButton.OnClick.AddPersistentListener(() => Click(OpenLoad));
        Ui.ValidateButton.OnClick.AddPersistentListener(() => Click(Validate));
        Ui.TestButton.OnClick.AddPersistentListener(() => Click(() => TestDrive(fromSelection: false)));
        Ui.RenameButton.OnClick.AddPersistentListener(() => Click(() => _renaming = !_renaming));
        Ui.LoadClose.OnClick.AddPersistentListener(() => Click(() => Ui.LoadPanel.SetActive(false)));
        Ui.LoadPrevious.OnClick.AddPersistentListener(() => Click(() => ShowPage(_loadPage - 1)));
        Ui.LoadNext.OnClick.AddPersistentListener(() => Click(() => ShowPage(_loadPage + 1)));
        for (int i = 0; i < Ui.LoadSlots.Count; i++)
        {
            // A for loop shares one variable among its lambdas. Without this copy, each slot
            // button would pass the value i has after the loop, which is the slot count. The
            // foreach loops need no copy, as their variable is new on every turn.
            int slot = i;
            Ui.LoadSlots[i].OnClick.AddPersistentListener(() => Click(() => LoadSlot(slot)));
        }
        foreach (var (id, button) in Ui.Shipped)
        {
            button.OnClick.AddPersistentListener(() => Click(() => CopyShipped(id)));
        }

        Ui.DriveBack.OnClick.AddPersistentListener(() => Click(EndDrive));
    }

    protected override void OnStart()
    {
        var settings = Engine.Options.Get<GameSettings>();
        // When both options are given, the race file wins over the edit file. A refused file is
        // logged and the code goes on to the ordinary new plot.
        if (!_optionsTaken && (settings.Race ?? settings.Edit) is { } file)
        {
            _optionsTaken = true;
            var read = PlayerLevels.Read(file);
            if (read.Model == null)
            {
                Engine.Log.Warning($"editor: {read.FileName} refused: {read.Problem}");
            }
            else if (settings.Race != null)
            {
                // Handing the level over through Pending lets the block below start it, the same
                // way as a level that was already pending when the editor opened.
                CustomRace.Pending = read;
            }
            else
            {
                Model = read.Model;
            }
        }
        if (CustomRace.Pending is { Model: { } race } picked)
        {
            // Cleared before the race starts, so that opening the editor again later does not run
            // the same race once more.
            CustomRace.Pending = null;
            Show(race, "");
            StartRace(picked.FileName);
            return;
        }
        Show(Model, "New plot: press Enter to lay road, pick pieces on the right");
        Engine.Log.Info("editor: opened");
    }

    private string _raceHash = "";

    /// <summary>Races the level in hand as a level of the Custom tab: the player drives (the autopilot with --autopilot), the finish records the bests under the level's hash.</summary>
    public void StartRace(string fileName)
    {
        // Taken from the level before anything else happens. The records and the ghost of this run
        // are both filed under it.
        _raceHash = CustomRace.Hash(Model);
        if (!StartDrive(EditorMode.Race, false))
        {
            return;
        }

        Ui.DriveText.Text = Model.Name.ToUpperInvariant();
        Ui.DriveBack.GameObject.GetComponentInChildren<RampRush.Platform.UI.Label>()!.Text = "Menu";
        if (Engine.Options.Get<GameSettings>().Autopilot)
        {
            // Done after StartDrive, which sets _autopilot to null and creates the car controller
            // that takes the input.
            var line = Model.Path(out _lineOwners);
            _autopilot = new Autopilot(line.Select(p => new AutopilotPoint(p.At, p.Speed, p.Air)));
            _carController!.Input = _autopilot;
        }
        _ghostCommands.Clear();
        _ghostPoses.Clear();
        _ghost = null;
        _ghostCar?.Destroy();
        _ghostCar = null;
        string key = CustomRace.GhostName(_raceHash);
        // A ghost is accepted when it was driven with vehicle 0, the one StartDrive builds. With
        // the setting off, or no matching file, the race runs without a ghost.
        if (Stunts.GhostSetting.On && Stunts.GhostFile.Load(Stunts.GhostFile.PathFor(Engine.Options.DataDirectory, key), key, Engine.Log.Warning) is { Vehicle: 0 } ghost)
        {
            _ghost = ghost;
            _ghostCar = VehicleModels.Build(0, engineSound: false);
            _ghostCar.Name = "GhostCar";
            var behaviours = new List<Behaviour>();
            _ghostCar.GetComponentsInChildren(behaviours, includeInactive: true);
            foreach (var b in behaviours)
            {
                // The ghost is a full car model, so its own behaviours are switched off and its
                // pose comes from OnFixedUpdate alone.
                b.Enabled = false;
            }

            var shapes = new List<ShapeRenderer>();
            _ghostCar.GetComponentsInChildren(shapes);
            foreach (var shape in shapes)
            {
                // Scales the alpha instead of setting it, so a part that was half see-through
                // before still shows at half the strength of the solid parts.
                shape.Color = shape.Color.WithAlpha(shape.Color.A * Stunts.GhostPlayer.Alpha);
                shape.BlobShadow = false;
            }
            _ghostCar.SetParent(DriveWorld);
        }
        Engine.Log.Info($"custom level {fileName} ({_raceHash}) started" + (_ghost != null ? ", with its ghost" : ""));
    }

    // the race's own run as a ghost: every step's command and a pose every few steps
    private readonly List<VehicleCommand> _ghostCommands = new(9000);
    /// <summary>
    /// Room for one pose per PoseInterval steps, plus the one on the first step, over 9000 steps.
    /// This is starting capacity and no limit: a longer run makes the list grow.
    /// </summary>
    private readonly List<(Vector3, Quaternion)> _ghostPoses = new(9000 / Stunts.GhostFile.PoseInterval + 1);
    private Stunts.GhostFile? _ghost;
    private GameObject? _ghostCar;

    /// <summary>The see-through car of the level's best run, while a race shows it.</summary>
    public GameObject? GhostCar => _ghostCar;

    protected override void OnDestroy()
    {
        // Another editor may have put itself in Current by the time this one is destroyed, and its
        // entry must stay.
        if (Current == this)
        {
            Current = null;
        }

        // A validation runs at a raised time scale. Leaving the scene in the middle of one would
        // otherwise carry that speed into the next scene.
        Engine.Time.TimeScale = 1;
    }

    private static void Click(Action action)
    {
        Panels.PlayClick();
        action();
    }

    // ---- the level in hand ----

    /// <summary>Puts a model in the editor (a new plot, a file, a copy) with an empty undo stack.</summary>
    public void Show(TrackEditModel model, string status)
    {
        Model = model;
        Selection.Clear();
        foreach (var (_, shown) in _shown)
        {
            shown.Go.Destroy();
        }

        _shown.Clear();
        // Versions of two models can be equal: each new plot has Version 2 after its two inserts.
        // Without this reset, Sync could take the new model for the one already shown and build
        // nothing.
        _shownVersion = -1;
        // The start marks where the car's body sits, so the ride height is taken off to bring the
        // cursor down to the road. With no start the cursor goes to the origin.
        CursorPoint = model.Start is { } s ? s.Data.Pos - new Vector3(0, CentreLine.RideHeight, 0) : Vector3.Zero;
        // Prefers the far end of the last road piece in file order, where the next piece would
        // join. Without any road this is null and the cursor stays at the start.
        if (model.Elements.Where(e => e.Data.IsRoad).Select(e => e.Data.End(true)).LastOrDefault() is { } end)
        {
            CursorPoint = end.Point;
        }

        _camTarget = CursorPoint;
        foreach (var child in World.Children)
        {
            if (child.Name == "Ground")
            {
                child.SetActive(model.ModeName != "GT");
            }
        }

        SetStatus(status);
    }

    private void SetStatus(string text)
    {
        _status = text;
        Ui.EditorStatus.Text = text;
    }

    public void NewPlot() => Show(TrackEditModel.Empty(), "New plot");

    public void CopyShipped(string id)
    {
        var mode = id.StartsWith("gt", StringComparison.Ordinal) ? LevelMode.GT : LevelMode.Career;
        // The number follows the first underscore, so "gt_12" gives GT level 12. With no
        // underscore IndexOf returns -1 and the whole id is parsed. Text that is not a number
        // throws.
        int n = int.Parse(id.AsSpan(id.IndexOf('_', StringComparison.Ordinal) + 1), CultureInfo.InvariantCulture);
        if (GamePlayScene.Levels.Find(mode, n) is not { } level)
        {
            SetStatus($"{id} is not there to copy");
            return;
        }
        var model = TrackEditModel.FromLevel(level);
        model.Name = "Copy of " + level.Name;
        model.Reward = 0;
        // Makes the copy save with the editor's fields. It leaves TrackChanges alone, so the copy
        // keeps the path it was read with until a piece is changed.
        model.Touch();
        Ui.LoadPanel.SetActive(false);
        Show(model, $"A copy of {level.Name}: save it under a name of your own");
    }

    public void Save()
    {
        if (Model.Finish is null)
        {
            SetStatus("Place a finish before saving (the Finish tool)");
            return;
        }
        try
        {
            // The file name comes from the level's name, reduced to small letters, digits and
            // underscores. "My Track" and "my-track!" both become my_track.json, so saving the
            // second replaces the first.
            var file = PlayerLevels.Save(Engine.Options.DataDirectory, Model);
            SetStatus($"Saved as levels/{file}" + (Model.ValidatedTime == null ? " (validate it to race it in the Custom tab)" : ""));
            Engine.Log.Info($"editor: saved {file} ({Model.Count} elements{(Model.ValidatedTime is { } t ? string.Create(CultureInfo.InvariantCulture, $", valid, autopilot {t:0.00} s") : ", not validated")})");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Failures of the disk or of permissions end here as a message. The model is
            // untouched, so the player can try again.
            SetStatus("Could not save: " + e.Message);
            Engine.Log.Warning("editor: could not save: " + e.Message);
        }
    }

    public void OpenLoad()
    {
        _files = PlayerLevels.List(Engine.Options.DataDirectory, Engine.Log.Warning);
        Ui.LoadPanel.SetActive(true);
        ShowPage(0);
    }

    private void ShowPage(int page)
    {
        // Division rounded up: if a page held 8 slots, 17 files would give (17 + 7) / 8 = 3 pages.
        // An empty list still counts as one page, which keeps the upper bound of the clamp below
        // from being negative.
        int pages = Math.Max(1, (_files.Count + EditorUi.SlotsPerPage - 1) / EditorUi.SlotsPerPage);
        _loadPage = Math.Clamp(page, 0, pages - 1);
        Ui.LoadPage.Text = _files.Count == 0 ? "no levels saved yet" : $"page {_loadPage + 1} of {pages}";
        for (int i = 0; i < Ui.LoadSlots.Count; i++)
        {
            int at = _loadPage * EditorUi.SlotsPerPage + i;
            var slot = Ui.LoadSlots[i];
            slot.GameObject.SetActive(at < _files.Count);
            if (at >= _files.Count)
            {
                continue;
            }

            var f = _files[at];
            var label = slot.GameObject.GetComponentInChildren<RampRush.Platform.UI.Label>();
            if (label != null)
            {
                label.Text = f.Model is { } m ? $"{m.Name}{(f.Valid ? "  (valid)" : "")}" : $"{f.FileName}: damaged";
            }
        }
    }

    private void LoadSlot(int slot)
    {
        int at = _loadPage * EditorUi.SlotsPerPage + slot;
        if (at >= _files.Count)
        {
            return;
        }

        var f = _files[at];
        if (f.Model is not { } model)
        {
            SetStatus($"{f.FileName} refused: {f.Problem}");
            return;
        }
        Ui.LoadPanel.SetActive(false);
        // a fresh read: the list's copy stays as it was on disk
        var again = PlayerLevels.Read(Path.Combine(PlayerLevels.Folder(Engine.Options.DataDirectory), f.FileName));
        // If the file has gone or been damaged since the listing, the second read has no model and
        // the one from the list is opened instead.
        Show(again.Model ?? model, $"Opened {f.FileName}");
    }

    private void Back()
    {
        // During a drive, going back ends the drive. It takes another press, once in Edit, to
        // leave for the menu.
        if (Mode != EditorMode.Edit)
        {
            EndDrive();
            return;
        }
        Engine.Scenes.LoadScene(Menu.MenuScene.Name);
    }

    // ---- editing ----

    public void SetTool(string? id)
    {
        Tool = id;
        _candidate = null;
        if (id != null)
        {
            // Rotate serves the selection before the tool, so a selection left over here would
            // make Q and E turn old pieces instead of the piece about to be placed.
            Selection.Clear();
        }
    }

    public void Undo()
    {
        SetStatus(Model.Undo() ? $"Undone ({Model.UndoCount} more to undo)" : "Nothing to undo");
        // Undoing a placement removes an element that may still be selected. Rotate, Duplicate and
        // the arrow keys go by Selection.Count, so ids that no longer exist must not stay in the
        // set.
        Selection.RemoveWhere(id => Model.IndexOf(id) < 0);
    }

    public void Redo()
    {
        SetStatus(Model.Redo() ? "Redone" : "Nothing to redo");
        Selection.RemoveWhere(id => Model.IndexOf(id) < 0);
    }

    public void Rotate(float degrees)
    {
        // With a selection, the pieces turn together about their middle as one undo step. Without
        // one, the turn goes into ToolYaw, which is no edit and cannot be undone.
        if (Selection.Count > 0)
        {
            Model.Rotate(Selection, degrees);
            return;
        }
        ToolYaw = Angles.Wrap(ToolYaw + degrees);
        _candidate = null;
    }

    public void Duplicate()
    {
        if (Selection.Count == 0)
        {
            SetStatus("Select something to copy");
            return;
        }
        var made = Model.Duplicate(Selection, new Vector3(4, 0, 4));
        // The copies become the selection, so repeating the command steps on by another 4 m in x
        // and z. A start or finish is not copied, so selecting those alone leaves the selection
        // empty.
        Selection.Clear();
        Selection.UnionWith(made);
    }

    public void DeleteSelection()
    {
        if (Selection.Count == 0)
        {
            SetStatus("Select something to delete");
            return;
        }
        Model.Delete(Selection);
        Selection.Clear();
    }

    /// <summary>Puts the tool's piece down where the preview shows it; returns its id (0 with no tool).</summary>
    public int PlaceHere()
    {
        if (Tool == null)
        {
            return 0;
        }

        var data = Candidate();
        // Kept from before the move, because the far end is judged by its distance from where the
        // cursor stood when the piece went down.
        var was = CursorPoint;
        int id = Model.Place(data);
        // on to the new piece's far end, where the next one joins (a landing's low end)
        if (data.IsRoad && data.End(true) is { } b && data.End(false) is { } a)
        {
            // For a 10 m straight from z = 0 to z = 10 with the cursor at z = 1, the squared
            // distances are 1 for A and 81 for B, so the cursor moves to B. On a tie B is taken. A
            // landing ramp is turned about, so its A is used whatever the distances.
            CursorPoint = TrackEditModel.IsLanding(data) || Vector3.DistanceSquared(a.Point, was) > Vector3.DistanceSquared(b.Point, was) ? a.Point : b.Point;
        }

        SetStatus($"{EditorTools.All.First(t => t.Id == Tool).Label} placed");
        return id;
    }

    /// <summary>What the tool would put down now: on the open road end nearest the cursor for road kinds, else on the grid.</summary>
    public PieceData Candidate()
    {
        // Needs a tool in hand; the callers check that first. The result is worked out afresh from
        // the cursor, ToolYaw and the open ends, so the preview and the placed piece agree.
        var template = EditorTools.Template(Tool!);
        if (template.IsRoad && Model.SnapRoad(template with { Rot = template.Rot with { Y = Angles.Wrap(template.Rot.Y + ToolYaw) } }, CursorPoint) is { } snapped)
        {
            return snapped;
        }

        return EditorTools.OnGrid(template, CursorPoint, ToolYaw);
    }

    /// <summary>Selects the element nearest the cursor (within 8 m); with <paramref name="add"/> it joins the selection.</summary>
    public void SelectNearCursor(bool add)
    {
        // Element ids start at 1, so 0 can stand for nothing found.
        int best = 0;
        // The 8 m reach squared, since the loop compares squared distances. An element at exactly
        // 8 m is not taken.
        float bestDistance = 64;
        foreach (var e in Model.Elements)
        {
            float d = Vector3.DistanceSquared(e.Data.Pos, CursorPoint);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = e.Id;
            }
        }
        if (!add)
        {
            Selection.Clear();
        }

        // Remove returns true when the element was already selected, so selecting it again with
        // Shift takes it out. Without Shift the set was just cleared, Remove returns false and the
        // element is added.
        if (best != 0 && !Selection.Remove(best))
        {
            Selection.Add(best);
        }
    }

    /// <summary>Moves the cursor (and with it the camera's centre).</summary>
    public void MoveCursor(Vector3 delta) => CursorPoint = TrackEditModel.Round(CursorPoint + delta);

    // ---- the frame ----

    protected override void OnUpdate()
    {
        var input = Engine.Input;
        if (Mode != EditorMode.Edit)
        {
            DriveUpdate(input);
            return;
        }
        if (Ui.LoadPanel.ActiveSelf)
        {
            if (input.BackPressed)
            {
                input.TakeBack();
                Ui.LoadPanel.SetActive(false);
            }
            return;
        }
        if (_renaming)
        {
            Rename(input);
        }
        else
        {
            Keys(input);
        }

        Pointer(input);
        Gamepad(input);
        // Runs after the input handlers, so that an edit made this frame is on screen this frame,
        // and before the camera, which follows the cursor they moved.
        Sync();
        UpdateCamera(input);
        // The strings are rebuilt when one of these values changes, not every frame. A new
        // validated time needs no place of its own, since MarkValid raises Version.
        if (_labelsVersion != (Model.Version, Model.UndoCount, _renaming, Model.Name))
        {
            _labelsVersion = (Model.Version, Model.UndoCount, _renaming, Model.Name);
            Ui.LevelName.Text = Model.Name + (_renaming ? "_" : "");
            Ui.PieceCount.Text = $"{Model.Count} pieces · {Model.UndoCount} undo" + (Model.ValidatedTime is { } t ? string.Create(CultureInfo.InvariantCulture, $" · valid {t:0.0} s") : "");
        }
        Ui.EditorHelp.Text = Tool != null
            ? "Enter or click: place · Q/E turn 15° (Shift 90°) · arrows move the cursor · Esc: select tool\nCtrl+Z undo · Ctrl+Y redo · T test drive · V validate · Ctrl+S save · right-drag orbit, wheel zoom"
            : "Click or Enter: select (Shift adds) · drag or arrows: move · Q/E turn · Del delete · C copy\nCtrl+Z undo · Ctrl+Y redo · T test drive (Shift+T from the selection) · V validate · Esc: menu";
    }

    private void Rename(InputState input)
    {
        var name = Model.Name;
        foreach (var c in input.Typed)
        {
            // Control characters are dropped, and the name stops at 40 characters, the same length
            // at which the file name is cut.
            if (name.Length < 40 && c >= ' ')
            {
                name += c;
            }
        }

        if (input.IsKeyPressed(Key.Backspace) && name.Length > 0)
        {
            name = name[..^1];
        }

        // Written to the model on every frame of typing. A name change is no undo step and leaves
        // the track validated, as it goes through none of the model's edits.
        Model.Name = name;
        // Enter and Back both keep what was typed; there is no way to cancel. A blank name falls
        // back to the default.
        if (input.IsKeyPressed(Key.Enter) || input.BackPressed)
        {
            input.TakeBack();
            if (string.IsNullOrWhiteSpace(Model.Name))
            {
                Model.Name = "My Track";
            }

            _renaming = false;
        }
    }

    private void Keys(InputState input)
    {
        bool ctrl = input.Control, shift = input.IsKeyDown(Key.LeftShift);
        if (ctrl && input.IsKeyPressed(Key.Z))
        {
            if (shift)
            {
                Redo();
            }
            else
            {
                Undo();
            }
        }
        else if (ctrl && input.IsKeyPressed(Key.Y))
        {
            Redo();
        }
        else if (ctrl && input.IsKeyPressed(Key.S))
        {
            Save();
        }
        else if (ctrl && input.IsKeyPressed(Key.D))
        {
            Duplicate();
        }

        // Stops here so that a letter held with Ctrl does not also act as a plain key: Ctrl+V must
        // not start a validation, nor Ctrl+N throw away the plot.
        if (ctrl)
        {
            return;
        }

        Key[] numbers = [Key.One, Key.Two, Key.Three, Key.Four, Key.Five, Key.Six, Key.Seven, Key.Eight, Key.Nine, Key.Zero];
        for (int i = 0; i < numbers.Length; i++)
        {
            if (input.IsKeyPressed(numbers[i]))
            {
                // The keys follow the order of EditorTools.All, with Zero as the tenth, so that
                // list must hold at least ten tools or the indexing throws.
                SetTool(EditorTools.All[i].Id);
            }
        }

        if (input.IsKeyPressed(Key.Tab))
        {
            CycleTool(shift ? -1 : 1);
        }

        if (input.IsKeyPressed(Key.Q))
        {
            Rotate(shift ? -90 : -15);
        }

        if (input.IsKeyPressed(Key.E))
        {
            Rotate(shift ? 90 : 15);
        }

        if (input.IsKeyPressed(Key.Delete) || input.IsKeyPressed(Key.Backspace) || input.IsKeyPressed(Key.X))
        {
            DeleteSelection();
        }

        if (input.IsKeyPressed(Key.C))
        {
            Duplicate();
        }

        if (input.IsKeyPressed(Key.N))
        {
            NewPlot();
        }

        if (input.IsKeyPressed(Key.L))
        {
            OpenLoad();
        }

        if (input.IsKeyPressed(Key.V))
        {
            Validate();
        }

        if (input.IsKeyPressed(Key.T) || input.IsKeyPressed(Key.F5))
        {
            TestDrive(fromSelection: shift);
        }

        if (input.IsKeyPressed(Key.Enter) || input.IsKeyPressed(Key.Space))
        {
            if (Tool != null)
            {
                PlaceHere();
            }
            else
            {
                SelectNearCursor(shift);
            }
        }
        // arrows: the selection when there is one, else the cursor; both along the camera's view
        var step = shift ? 5f : TrackEditModel.Grid;
        // The camera's heading laid flat: yaw 0 gives forward +Z and right +X, and yaw 90 gives
        // forward +X and right -Z.
        var forward = new Vector3(MathF.Sin(_camYaw * PieceData.Deg), 0, MathF.Cos(_camYaw * PieceData.Deg));
        var right = new Vector3(forward.Z, 0, -forward.X);
        var move = Vector3.Zero;
        if (input.IsKeyPressed(Key.Up))
        {
            move += forward;
        }

        if (input.IsKeyPressed(Key.Down))
        {
            move -= forward;
        }

        if (input.IsKeyPressed(Key.Right))
        {
            move += right;
        }

        if (input.IsKeyPressed(Key.Left))
        {
            move -= right;
        }

        if (input.IsKeyPressed(Key.PageUp))
        {
            // Divided by step because the whole move is multiplied by step further down. Height
            // therefore changes by half a metre with or without Shift.
            move += Vector3.UnitY * 0.5f / step;
        }

        if (input.IsKeyPressed(Key.PageDown))
        {
            move -= Vector3.UnitY * 0.5f / step;
        }

        if (move != Vector3.Zero)
        {
            // the main axis nearest the view: the grid stays square
            var snapped = MathF.Abs(move.X) > MathF.Abs(move.Z) ? new Vector3(MathF.Sign(move.X), 0, 0) : new Vector3(0, 0, MathF.Sign(move.Z));
            if (move.X == 0 && move.Z == 0)
            {
                snapped = Vector3.Zero;
            }

            // At yaw 20, Shift+Up gives a forward of about (0.34, 0, 0.94). Z is the larger part,
            // so the move becomes (0, 0, 5). Two arrows pressed together still give one axis, and
            // equal parts go to Z.
            var delta = snapped * step + new Vector3(0, move.Y * step, 0);
            if (Tool == null && Selection.Count > 0)
            {
                Model.Move(Selection, delta);
            }
            else
            {
                MoveCursor(delta);
            }
        }
        if (input.BackPressed)
        {
            input.TakeBack();
            // Back undoes one layer at a time: it first puts the tool away, then empties the
            // selection, and after that leaves for the menu.
            if (Tool != null)
            {
                SetTool(null);
            }
            else if (Selection.Count > 0)
            {
                Selection.Clear();
            }
            else
            {
                Back();
            }
        }
    }

    private void CycleTool(int by)
    {
        int i = Tool == null ? -1 : EditorTools.All.ToList().FindIndex(t => t.Id == Tool);
        int n = EditorTools.All.Count + 1;
        // Slot 0 stands for no tool and the tools follow it, which gives n slots. Stepping back
        // from no tool gives -1, which the added n turns into the last slot, the last tool.
        // Stepping on from the last tool gives n, which wraps to 0, no tool. C#'s % keeps the
        // sign, hence the second one.
        int next = ((i + 1 + by) % n + n) % n - 1;
        SetTool(next < 0 ? null : EditorTools.All[next].Id);
    }

    private void Gamepad(InputState input)
    {
        if (!input.GamepadConnected)
        {
            return;
        }

        float dt = Engine.Time.UnscaledDeltaTime;
        var stick = new Vector2(input.Axis(GamepadAxis.LeftX), -input.Axis(GamepadAxis.LeftY));
        // A dead zone of 0.2, squared, so a stick that does not rest quite at zero leaves the
        // cursor still.
        if (stick.LengthSquared() > 0.04f)
        {
            var forward = new Vector3(MathF.Sin(_camYaw * PieceData.Deg), 0, MathF.Cos(_camYaw * PieceData.Deg));
            var right = new Vector3(forward.Z, 0, -forward.X);
            // Up to 20 m a second at full tilt along one axis. The point is neither rounded nor
            // put on the grid here; Candidate places the tool's piece from it.
            CursorPoint += (forward * stick.Y + right * stick.X) * 20f * dt;
        }
        _camYaw += input.Axis(GamepadAxis.RightX) * 90 * dt;
        _camPitch = Math.Clamp(_camPitch - input.Axis(GamepadAxis.RightY) * 60 * dt, 10, 85);
        // The triggers change the distance in proportion to itself, so zooming feels the same near
        // and far. Full left trigger at 45 m moves out at about 45 m a second.
        _camDistance = Math.Clamp(_camDistance * (1 + (input.Axis(GamepadAxis.LeftTrigger) - input.Axis(GamepadAxis.RightTrigger)) * dt), 6, 400);
        if (input.IsButtonPressed(GamepadButton.South))
        {
            if (Tool != null)
            {
                PlaceHere();
            }
            else
            {
                SelectNearCursor(false);
            }
        }
        if (input.IsButtonPressed(GamepadButton.West))
        {
            DeleteSelection();
        }

        if (input.IsButtonPressed(GamepadButton.North))
        {
            Rotate(15);
        }

        if (input.IsButtonPressed(GamepadButton.RightShoulder))
        {
            CycleTool(1);
        }

        if (input.IsButtonPressed(GamepadButton.LeftShoulder))
        {
            CycleTool(-1);
        }

        if (input.IsButtonPressed(GamepadButton.DpadLeft))
        {
            Undo();
        }

        if (input.IsButtonPressed(GamepadButton.DpadRight))
        {
            Redo();
        }

        if (input.IsButtonPressed(GamepadButton.Start))
        {
            TestDrive(fromSelection: Selection.Count > 0);
        }

        if (input.IsButtonPressed(GamepadButton.Select))
        {
            Validate();
        }
    }

    private void Pointer(InputState input)
    {
        var pointer = input.PointerPosition;
        var moved = pointer - _pointerWas;
        _pointerWas = pointer;
        if (input.SecondaryDown)
        {
            _camYaw += moved.X * 0.3f;
            _camPitch = Math.Clamp(_camPitch + moved.Y * 0.25f, 10, 85);
        }
        if (input.MiddleDown && moved != Vector2.Zero)
        {
            var forward = new Vector3(MathF.Sin(_camYaw * PieceData.Deg), 0, MathF.Cos(_camYaw * PieceData.Deg));
            var right = new Vector3(forward.Z, 0, -forward.X);
            // Panning speeds up with distance: at 45 m, 100 pixels of movement shift the cursor by
            // 7.5 m, and at 400 m by about 67 m.
            float k = _camDistance / 600f;
            CursorPoint += (-right * moved.X + forward * moved.Y) * k;
        }
        if (input.MouseWheel != 0 && !Engine.UI.PointerOverUI)
        {
            // One notch in takes 45 m to 39.6 m and one notch out takes it to about 51 m. Being a
            // power, opposite notches cancel out unless a limit was reached.
            _camDistance = Math.Clamp(_camDistance * MathF.Pow(0.88f, input.MouseWheel), 6, 400);
        }

        // A drag goes on when the pointer passes over a panel. Otherwise letting go there would be
        // missed and the drag would stay open.
        if (Engine.UI.PointerOverUI && !_dragging)
        {
            return;
        }

        // Follows the mouse when it has moved. A mouse at rest would otherwise pull the cursor
        // back on every frame from where the arrows or the stick put it.
        if (moved != Vector2.Zero && Ray(pointer) is var (origin, dir) && Hit(origin, dir) is { } hit)
        {
            CursorPoint = TrackEditModel.Round(hit);
        }
        bool click = input.PointerPressed || input.PointerTaps > 0;
        if (click && !Engine.UI.PointerCaptured)
        {
            if (Tool != null)
            {
                PlaceHere();
            }
            else if (Ray(pointer) is var (o, d))
            {
                int picked = Pick(o, d);
                // Pressing an element that is already selected keeps the whole selection, so a
                // group can be dragged by any of its members.
                _pressOnSelection = picked != 0 && Selection.Contains(picked);
                if (!_pressOnSelection)
                {
                    if (!input.IsKeyDown(Key.LeftShift))
                    {
                        Selection.Clear();
                    }

                    if (picked != 0)
                    {
                        Selection.Add(picked);
                    }

                    _pressOnSelection = picked != 0;
                }
                _pressAt = pointer;
                _dragFrom = CursorPoint;
            }
        }
        // The pointer must travel more than 6 pixels first, so that a click with a slightly
        // unsteady hand does not move the piece.
        if (Tool == null && input.PointerDown && _pressOnSelection && !_dragging && Vector2.Distance(pointer, _pressAt) > 6)
        {
            _dragging = true;
        }

        if (_dragging)
        {
            // The shift is put on the grid, not the positions. A piece at x = 0.25 dragged by 2.6
            // m moves 3 m to 3.25, so pieces dragged together keep their places relative to each
            // other. Height stays as it was.
            _dragDelta = TrackEditModel.SnapToGrid(CursorPoint - _dragFrom) with { Y = 0 };
            foreach (var id in Selection)
            {
                if (_shown.TryGetValue(id, out var s))
                {
                    // While the drag lasts, the scene objects move and the model does not.
                    s.Go.Transform.Position = s.Data.Pos + _dragDelta;
                }
            }

            if (!input.PointerDown)
            {
                _dragging = false;
                _pressOnSelection = false;
                if (_dragDelta != Vector3.Zero)
                {
                    // One call on release makes the whole drag a single undo step. It raises
                    // Version, so Sync builds the objects anew at their final places.
                    Model.Move(Selection, _dragDelta);
                }
                else
                {
                    foreach (var id in Selection)
                    {
                        if (_shown.TryGetValue(id, out var s))
                        {
                            s.Go.Transform.Position = s.Data.Pos;
                        }
                    }
                }
            }
        }
        else if (!input.PointerDown)
        {
            _pressOnSelection = false;
        }
    }

    /// <summary>The ray from the editor camera through a window pixel.</summary>
    private (Vector3 Origin, Vector3 Direction)? Ray(Vector2 pixel)
    {
        var screen = Engine.Input.ScreenSize;
        // A window without size would mean dividing by zero below.
        if (screen.X <= 0 || screen.Y <= 0)
        {
            return null;
        }

        var cam = EditorCamera.GetComponent<Camera>()!;
        var t = EditorCamera.Transform;
        float tan = MathF.Tan(cam.FieldOfView * PieceData.Deg / 2);
        // Turns the pixel into -1 to 1 across the window, so the centre gives 0 and the left edge
        // -1. The field of view is the vertical one, so x is widened by the window's width over
        // its height. Pixel rows count downwards, which is why y is turned over on the next line.
        float x = (2 * pixel.X / screen.X - 1) * tan * screen.X / screen.Y;
        float y = (1 - 2 * pixel.Y / screen.Y) * tan;
        var dir = Vector3.Normalize(t.Forward + t.Right * x + t.Up * y);
        return (t.Position, dir);
    }

    private Vector3? Hit(Vector3 origin, Vector3 dir)
    {
        if (PhysicsWorld.Of(Engine).Raycast(origin, dir, 2000, out var hit) && hit.Collider.GameObject.IsUnder(Track))
        {
            return hit.Point;
        }

        // With no track under the pointer, the ray is met with a level plane. In GT it lies at 40,
        // the height at which a new GT plot lays its road.
        float ground = Model.ModeName == "GT" ? 40 : 0;
        // A ray almost level with the plane would divide by nearly zero and put the cursor
        // immensely far away.
        if (MathF.Abs(dir.Y) < 1e-4f)
        {
            return null;
        }

        float k = (ground - origin.Y) / dir.Y;
        return k > 0 ? origin + dir * k : null;
    }

    /// <summary>The element whose box the ray meets first, 0 for none.</summary>
    private int Pick(Vector3 origin, Vector3 dir)
    {
        int best = 0;
        float bestT = float.MaxValue;
        foreach (var e in Model.Elements)
        {
            var d = e.Data;
            var inverse = Quaternion.Conjugate(d.Rotation);
            // The ray is moved into the element's own frame, where the box lies along the axes.
            // Turning does not change lengths, so distances along the ray stay comparable between
            // elements.
            var o = Vector3.Transform(origin - d.Pos, inverse);
            var v = Vector3.Transform(dir, inverse);
            // Adds 0.2 m on each side, which makes thin or small elements easier to hit.
            var half = d.Size / 2 + new Vector3(0.2f);
            float t0 = 0, t1 = float.MaxValue;
            bool miss = false;
            for (int axis = 0; axis < 3 && !miss; axis++)
            {
                float oa = axis == 0 ? o.X : axis == 1 ? o.Y : o.Z;
                float va = axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;
                float ha = axis == 0 ? half.X : axis == 1 ? half.Y : half.Z;
                if (MathF.Abs(va) < 1e-6f)
                {
                    // A ray parallel to this pair of faces can meet the box if it already runs
                    // between them, and then this axis sets no limit.
                    miss = MathF.Abs(oa) > ha;
                    continue;
                }
                float a = (-ha - oa) / va, b = (ha - oa) / va;
                // Keeps the latest entry and the earliest exit over the three axes; the ray misses
                // once entry comes after exit. With a half size of 2, an origin at -10 and a
                // direction of 1, one axis gives entry 8 and exit 12.
                t0 = MathF.Max(t0, MathF.Min(a, b));
                t1 = MathF.Min(t1, MathF.Max(a, b));
                miss = t0 > t1;
            }
            // An origin inside a box gives t0 = 0, so that element wins. At equal distances the
            // first in the model's order is kept.
            if (!miss && t0 < bestT)
            {
                bestT = t0;
                best = e.Id;
            }
        }
        return best;
    }

    private void UpdateCamera(InputState input)
    {
        float dt = Engine.Time.UnscaledDeltaTime;
        // The letters A, D, W and S are part of the name while it is being typed and must not move
        // the camera.
        if (!_renaming)
        {
            if (input.IsKeyDown(Key.A))
            {
                _camYaw -= 70 * dt;
            }

            // Ctrl+D and Ctrl+S are commands, so with Ctrl held these letters do not move the
            // view.
            if (input.IsKeyDown(Key.D) && !input.Control)
            {
                _camYaw += 70 * dt;
            }

            if (input.IsKeyDown(Key.W))
            {
                _camPitch = Math.Clamp(_camPitch + 45 * dt, 10, 85);
            }

            if (input.IsKeyDown(Key.S) && !input.Control)
            {
                _camPitch = Math.Clamp(_camPitch - 45 * dt, 10, 85);
            }

            if (input.IsKeyDown(Key.Minus))
            {
                _camDistance = Math.Min(400, _camDistance * (1 + 1.5f * dt));
            }

            if (input.IsKeyDown(Key.Equal))
            {
                _camDistance = Math.Max(6, _camDistance * (1 - 1.5f * dt));
            }
        }
        // Eases by an amount that does not depend on the frame rate: 0.1 s covers about 55 % of
        // the way, whether as one frame or as two of 0.05 s.
        _camTarget = Vector3.Lerp(_camTarget, CursorPoint, 1 - MathF.Exp(-8 * dt));
        // At yaw 0, pitch 45 and distance 45, the camera stands about 31.8 m above the target and
        // 31.8 m behind it on the -Z side.
        var offset = new Vector3(
            -MathF.Sin(_camYaw * PieceData.Deg) * MathF.Cos(_camPitch * PieceData.Deg),
            MathF.Sin(_camPitch * PieceData.Deg),
            -MathF.Cos(_camYaw * PieceData.Deg) * MathF.Cos(_camPitch * PieceData.Deg)) * _camDistance;
        var pos = _camTarget + offset;
        EditorCamera.Transform.SetPositionAndRotation(pos, CarCamera.LookRotation(Vector3.Normalize(_camTarget - pos)));
        Cursor.Transform.Position = CursorPoint;
    }

    // ---- keeping the scene in step with the model ----

    private void Sync()
    {
        if (_shownVersion != Model.Version)
        {
            _shownVersion = Model.Version;
            var live = new HashSet<int>();
            var look = LookLevel();
            foreach (var e in Model.Elements)
            {
                live.Add(e.Id);
                if (_shown.TryGetValue(e.Id, out var shown))
                {
                    if (shown.Data == e.Data)
                    {
                        // An element with equal data keeps its object, so an edit costs as much as
                        // the elements it touched. Records compare by value, so an edit that was
                        // undone before this point also counts as unchanged.
                        continue;
                    }

                    shown.Go.Destroy();
                }
                var go = EditorLook.Build(e.Data, look);
                go.SetParent(Track);
                _shown[e.Id] = (e.Data, go);
            }
            // The ids are copied into a list first, since the loop removes entries from the
            // dictionary it is reading.
            foreach (var id in _shown.Keys.Where(id => !live.Contains(id)).ToList())
            {
                _shown[id].Go.Destroy();
                _shown.Remove(id);
            }
            Selection.RemoveWhere(id => !live.Contains(id));
            _previewShown = null;
        }
        // selection marks
        int n = 0;
        foreach (var id in Selection)
        {
            if (!_shown.TryGetValue(id, out var s))
            {
                continue;
            }

            if (n == _highlights.Count)
            {
                var mark = new GameObject("Selected") { Add = [new ShapeRenderer { Shape = ShapeKind.Box, Color = Palette.Gold.WithAlpha(0.35f), Surface = SurfaceKind.Glow }] };
                mark.SetParent(Marks);
                _highlights.Add(mark);
            }
            var h = _highlights[n++];
            h.SetActive(true);
            // Takes the position from the scene object and not from the data, so that the marks
            // travel along during a drag.
            h.Transform.SetPositionAndRotation(s.Go.Transform.Position, s.Data.Rotation);
            h.GetComponent<ShapeRenderer>()!.Size = s.Data.Size + new Vector3(0.3f);
        }
        for (int i = n; i < _highlights.Count; i++)
        {
            _highlights[i].SetActive(false);
        }
        // the tool's piece where it would go
        _candidate = Tool != null ? Candidate() : null;
        // The candidate is made anew each frame but compared by value, so the ghost is rebuilt
        // when the piece, its place or its turn differs.
        if (_candidate != _previewShown)
        {
            foreach (var child in Preview.Children.ToList())
            {
                child.Destroy();
            }

            if (_candidate is { } c)
            {
                var ghost = new GameObject("Ghost") { Position = c.Pos, Add = [new ShapeRenderer { Shape = c.Kind == "ramp" ? ShapeKind.Wedge : c.Kind == "pillar" ? ShapeKind.Cylinder : ShapeKind.Box, Size = c.Size, Color = Palette.Go.WithAlpha(0.45f), Surface = SurfaceKind.Glow }] };
                ghost.Transform.LocalRotation = c.Rotation;
                ghost.SetParent(Preview);
            }
            _previewShown = _candidate;
        }
    }

    /// <summary>
    /// The level without its pieces, coins and fail volumes, which is enough for colouring a piece
    /// and avoids filling lists at each rebuild.
    /// </summary>
    private LevelFile LookLevel() => Model.LookLevel(withParts: false);

    // ---- test drive and validation ----

    public void TestDrive(bool fromSelection)
    {
        if (!StartDrive(EditorMode.Drive, fromSelection))
        {
            return;
        }

        Ui.DriveText.Text = "TEST DRIVE";
        Engine.Log.Info("editor: test drive");
    }

    public void Validate()
    {
        if (Model.Start is null || Model.Finish is null)
        {
            SetStatus("A level needs a start and a finish to validate");
            LastValidation = "needs a start and a finish";
            return;
        }
        // The line is worked out before the drive starts, so a track without one is reported while
        // the editor is still in Edit mode.
        var line = Model.Path(out _lineOwners);
        if (line.Count < 2)
        {
            SetStatus("No road runs from the start");
            return;
        }
        if (!StartDrive(EditorMode.Validate, false))
        {
            return;
        }

        // Set after StartDrive, which clears _autopilot. The controller it is given to belongs to
        // the car just built.
        _autopilot = new Autopilot(line.Select(p => new AutopilotPoint(p.At, p.Speed, p.Air)));
        _carController!.Input = _autopilot;
        Engine.Time.TimeScale = ValidationSpeed;
        Ui.ValidationBar.SetActive(true);
        Ui.ValidationProgress.Value = 0;
        Ui.ValidationText.Text = "Validating: the autopilot drives it";
        Engine.Log.Info("editor: validating");
    }

    private bool StartDrive(EditorMode mode, bool fromSelection)
    {
        if (Model.Start is not { } start)
        {
            SetStatus("Place a start first (the Start tool)");
            return false;
        }
        _spawn = start.Data.Pos;
        _spawnRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, start.Data.Rot.Y * PieceData.Deg);
        if (fromSelection && Selection.Count > 0 && Model.TryGet(Selection.First(), out var picked))
        {
            if (picked.End(false) is { } a)
            {
                var inward = -a.Forward;
                // An end's Forward points away from its piece, so its reverse leads in. The car
                // starts 1.5 m inside end A at ride height and faces along the piece, which is why
                // the end's yaw is turned by 180.
                _spawn = a.Point + Vector3.UnitY * CentreLine.RideHeight + Vector3.Normalize(inward with { Y = 0 }) * 1.5f;
                _spawnRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, Angles.Wrap(a.Yaw + 180) * PieceData.Deg);
            }
            else
            {
                // An element without road ends is used as a platform: the car starts on top of it
                // and keeps the heading of the start.
                _spawn = picked.Pos + Vector3.UnitY * (picked.Size.Y / 2 + CentreLine.RideHeight);
            }
        }
        // The car drives on the editor's own scene objects, and an edit from earlier in this frame
        // may not have reached them yet.
        Sync();
        _driveLevel = Model.LookLevel();
        // Anything more than 6 m below the lowest piece counts as a fall. The full height is taken
        // off, not half: a piece at y = -0.25 that is 0.5 high gives -0.75 and a limit of -6.75.
        // With no pieces the limit is -6, where Min on an empty list would throw.
        _lowest = Model.Elements.Where(e => e.Data.Role == ElementRole.Piece).Select(e => e.Data.Pos.Y - e.Data.Size.Y).DefaultIfEmpty(0).Min() - 6;
        Mode = mode;
        Marks.SetActive(false);
        Preview.SetActive(false);
        Cursor.SetActive(false);
        Ui.EditPanel.SetActive(mode == EditorMode.Validate);
        Ui.DriveHud.SetActive(mode is EditorMode.Drive or EditorMode.Race);
        var spec = VehicleCatalog.Get(0).Spec;
        var car = VehicleModels.Build(0);
        car.Name = "TestCar";
        car.Transform.SetPositionAndRotation(_spawn, _spawnRotation);
        _carController = VehicleBuilder.AddPhysics(car, spec, VehicleModels.ChassisSize(spec), VehicleModels.ChassisCenter(spec), VehicleModels.WheelTransforms(car));
        car.AddComponent(new Stunts.TrackPieceContact());
        car.SetParent(DriveWorld);
        DriveWorld.SetActive(true);
        _car = car;
        DriveCamera.GetComponent<CarCamera>()!.PlayerCar = _carController;
        // Puts the camera 7 m behind the car and 3 m above it, so that it does not start out from
        // where an earlier drive left it.
        DriveCamera.Transform.SetPositionAndRotation(_spawn - Vector3.Transform(Vector3.UnitZ, _spawnRotation) * 7 + Vector3.UnitY * 3, _spawnRotation);
        DriveCamera.SetActive(true);
        EditorCamera.SetActive(false);
        _driveSteps = 0;
        _lastProgressStep = 0;
        _bestProgress = 0;
        _driveResult = null;
        _autopilot = null;
        return true;
    }

    /// <summary>Back to editing where it was: the car goes, the editor's view and tools come back.</summary>
    public void EndDrive()
    {
        if (Mode == EditorMode.Edit)
        {
            return;
        }

        // A race goes back to the menu and not to editing. The time scale is put back first, and
        // the scene change clears away the car.
        if (Mode == EditorMode.Race)
        {
            Engine.Time.TimeScale = 1;
            Engine.Scenes.LoadScene(Menu.MenuScene.Name);
            return;
        }
        // A null result means the player stopped the run. When validation ends by itself, the
        // result is set before this call and the caller writes the status afterwards.
        if (Mode == EditorMode.Validate && _driveResult == null)
        {
            SetStatus("Validation stopped");
        }

        Mode = EditorMode.Edit;
        Engine.Time.TimeScale = 1;
        _car?.Destroy();
        _car = null;
        _carController = null;
        DriveWorld.SetActive(false);
        DriveCamera.SetActive(false);
        EditorCamera.SetActive(true);
        Marks.SetActive(true);
        Preview.SetActive(true);
        Cursor.SetActive(true);
        Ui.EditPanel.SetActive(true);
        Ui.DriveHud.SetActive(false);
        Ui.ValidationBar.SetActive(false);
    }

    protected override void OnFixedUpdate(float dt)
    {
        if (Mode == EditorMode.Edit || _car == null || _driveResult != null)
        {
            return;
        }

        // Counted before the tests, so the step on which the car reaches the finish is part of its
        // time.
        _driveSteps++;
        var pos = _car.Transform.Position;
        var level = _driveLevel!;
        bool fell = pos.Y < _lowest || level.Fail.Any(f => f.Contains(pos, 0.3f));
        bool finished = level.Finish is { } fin && fin.Contains(pos, 0.3f);
        if (Mode == EditorMode.Race)
        {
            // Poses are kept for step indexes 0, PoseInterval, twice that and so on, while a
            // command is kept for every step.
            if ((_driveSteps - 1) % Stunts.GhostFile.PoseInterval == 0)
            {
                _ghostPoses.Add((pos, _car.Transform.Rotation));
            }

            _ghostCommands.Add(_carController!.LastCommand);
            if (_ghost != null && _ghostCar != null)
            {
                // The ghost's clock counts from 0, hence the minus one, and its lead steps are
                // skipped so that both cars set off together.
                var (gp, gr) = _ghost.PoseAt(_driveSteps - 1 + _ghost.LeadSteps);
                _ghostCar.Transform.SetPositionAndRotation(gp, gr);
                _ghostCar.SetActive(_driveSteps <= _ghost.FinishSteps);
            }
            if (finished)
            {
                float seconds = _driveSteps * dt;
                var record = Stunts.StuntRecords.Record(CustomRace.Mode, _raceHash, seconds, 0, Model.Medals);
                if (record.NewBestTime || _ghost == null)
                {
                    SaveGhost(dt);
                }

                _driveResult = string.Create(CultureInfo.InvariantCulture, $"FINISH  {seconds:0.00} s")
                    + (record.Medal != Medal.None ? "  " + record.Medal.ToString().ToUpperInvariant() : "")
                    + (record.NewBestTime ? "  NEW BEST" : "");
                Ui.DriveText.Text = _driveResult;
                Engine.Log.Info(string.Create(CultureInfo.InvariantCulture, $"custom level {_raceHash} finished in {seconds:0.00} s, medal {record.Medal}")
                    + (record.NewBestTime || Stunts.StuntRecords.BestTime(CustomRace.Mode, _raceHash) == seconds ? $"; best time under {Stunts.StuntRecords.BestTimeKey(CustomRace.Mode, _raceHash)}" : ""));
            }
            else if (fell)
            {
                // a fall costs the time it took, as in every level
                var keep = _driveSteps;
                // Respawn sets the step count to 0, so the count saved above is put back. A race
                // clock therefore runs on through a fall.
                Respawn();
                _driveSteps = keep;
                if (_autopilot != null)
                {
                    // The old autopilot has already followed the line to the place of the fall. A
                    // new one on the same points starts from the beginning, as the car does.
                    _autopilot = new Autopilot(_autopilot.Points);
                    _carController!.Input = _autopilot;
                }
            }
            else
            {
                Ui.DriveText.Text = string.Create(CultureInfo.InvariantCulture, $"{Model.Name.ToUpperInvariant()}   {_driveSteps * dt:0.00} s");
            }
            return;
        }
        if (Mode == EditorMode.Drive)
        {
            if (finished)
            {
                _driveResult = string.Create(CultureInfo.InvariantCulture, $"FINISH  {_driveSteps * dt:0.00} s  (T: back to the editor)");
                Ui.DriveText.Text = _driveResult;
                Engine.Log.Info("editor: test drive finished " + string.Create(CultureInfo.InvariantCulture, $"{_driveSteps * dt:0.00} s"));
            }
            else if (fell)
            {
                // Unlike in a race, the step count stays at the 0 that Respawn gives it, so a test
                // drive is timed from its last start.
                Respawn();
                Ui.DriveText.Text = "Off the track: back to the start";
            }
            return;
        }
        // validation: the autopilot's progress, or where it came off
        float progress = _autopilot!.Length > 0 ? _autopilot.Progress / _autopilot.Length : 0;
        // Progress must grow by more than 0.2 % of the line to count, which is 1 m on a line of
        // 500 m. Small rocking on the spot therefore does not put off the stuck test.
        if (progress > _bestProgress + 0.002f)
        {
            _bestProgress = progress;
            _lastProgressStep = _driveSteps;
        }
        Ui.ValidationProgress.Value = Math.Clamp(_bestProgress, 0, 1);
        Ui.ValidationText.Text = string.Create(CultureInfo.InvariantCulture, $"Validating: {_bestProgress * 100:0} %  ({_driveSteps * dt:0.0} s driven)");
        if (finished)
        {
            float seconds = _driveSteps * dt;
            // Sets the time and the medals in the model: 20 s gives gold 20.6, silver 23 and
            // bronze 27. The next change to the track clears them again.
            Model.MarkValid(seconds);
            var m = Model.Medals!;
            _driveResult = LastValidation = string.Create(CultureInfo.InvariantCulture, $"Valid: the autopilot finished in {seconds:0.00} s. Medals: gold {m.Gold:0.0} s, silver {m.Silver:0.0} s, bronze {m.Bronze:0.0} s");
            Engine.Log.Info("editor: " + LastValidation);
            EndDrive();
            // Written after EndDrive, so this message is the one left standing.
            SetStatus(LastValidation);
            return;
        }
        // 720 steps without progress, which is 12 s at sixty steps a second. They are steps of
        // simulated time, so running faster than real time does not shorten the allowance.
        bool stuck = _driveSteps - _lastProgressStep > 12 * 60;
        if (fell || stuck || _autopilot.Finished || _driveSteps > 600 * 60)
        {
            // The segment is held within the owners list. The inner Max keeps the upper bound at 0
            // for an empty list, since Clamp throws when its bounds are the wrong way round.
            int point = Math.Clamp(_autopilot.Segment, 0, Math.Max(0, _lineOwners.Count - 1));
            // A line kept from the level file has no owners. The id is then 0, which no element
            // has, so nothing gets selected.
            int owner = _lineOwners.Count > 0 ? _lineOwners[point] : 0;
            string what = Model.TryGet(owner, out var piece) ? piece.Kind : "track";
            string how = fell ? "fell off" : stuck ? "got stuck" : "did not reach the finish";
            _driveResult = LastValidation = $"Not valid: the autopilot {how} at the {what} (selected)";
            Engine.Log.Info("editor: " + LastValidation);
            EndDrive();
            Selection.Clear();
            if (owner != 0)
            {
                Selection.Add(owner);
                // Takes the cursor to the piece where the run failed, and the camera glides there
                // with it.
                CursorPoint = piece!.Pos;
            }
            SetStatus(LastValidation);
        }
    }

    private void SaveGhost(float dt)
    {
        string key = CustomRace.GhostName(_raceHash);
        try
        {
            // The spans look straight into the lists' own storage without copying, so nothing may
            // be added to either list while the file is being written.
            Stunts.GhostFile.Save(Stunts.GhostFile.PathFor(Engine.Options.DataDirectory, key), key, 0, dt, _driveSteps, 0,
                System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_ghostCommands), System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_ghostPoses), []);
            Engine.Log.Info($"ghost {key}.ghost saved");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The finish has been recorded by now, so a ghost that cannot be written costs no more
            // than a line in the log.
            Engine.Log.Warning($"ghost {key}.ghost not saved: {e.Message}");
        }
    }

    private void Respawn()
    {
        if (_car?.GetComponent<Rigidbody>() is not { } body)
        {
            return;
        }

        // The body is kinematic while it is placed, so that physics does not act on the jump, and
        // its speeds are zeroed so that the car stands still at the spawn point.
        body.IsKinematic = true;
        body.Velocity = Vector3.Zero;
        _car.Transform.SetPositionAndRotation(_spawn, _spawnRotation);
        body.IsKinematic = false;
        body.Velocity = Vector3.Zero;
        body.AngularVelocity = Vector3.Zero;
        // Restarts the clock. A fall in a race puts the old count back after this call.
        _driveSteps = 0;
    }

    private void DriveUpdate(InputState input)
    {
        // T and F5 switch between editing and a drive, but do not end a race; Back and the
        // gamepad's Start button do.
        bool back = (Mode != EditorMode.Race && (input.IsKeyPressed(Key.T) || input.IsKeyPressed(Key.F5))) || input.IsButtonPressed(GamepadButton.Start);
        if (input.BackPressed)
        {
            input.TakeBack();
            back = true;
        }
        if (back)
        {
            EndDrive();
            return;
        }
        if (Mode is EditorMode.Drive or EditorMode.Race && input.IsKeyPressed(Key.R))
        {
            Respawn();
            _driveResult = null;
            Ui.DriveText.Text = "TEST DRIVE";
        }
    }
}

/// <summary>What the editor is doing.</summary>
public enum EditorMode
{
    /// <summary>
    /// The first value, and so the one Mode holds before any drive has begun.
    /// </summary>
    Edit,
    /// <summary>
    /// A test drive steered by the player, whose time is shown but not recorded.
    /// </summary>
    Drive,
    /// <summary>
    /// The autopilot drives the line at ValidationSpeed, and its finish gives the level its time
    /// and medals.
    /// </summary>
    Validate,
    /// <summary>A race on a level of the Custom tab.</summary>
    Race,
}
