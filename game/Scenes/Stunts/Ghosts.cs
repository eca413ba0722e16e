using System.Numerics;
using System.Runtime.InteropServices;
using RampRush.Levels;
using RampRush.Platform;
using RampRush.Platform.Rendering;
using RampRush.Platform.Vehicle;
using RampRush.Scenes.GamePlay;

namespace RampRush.Scenes.Stunts;

/// <summary>The ghost setting, under a key of its own: "GhostCar" (int, 1 shown, 0 hidden; default shown).</summary>
public static class GhostSetting
{
    public const string Key = "GhostCar";

    public static bool On
    {
        get => (Engine.Current?.Prefs.GetInt(Key, 1) ?? 1) != 0;
        set => Engine.Current?.Prefs.SetInt(Key, value ? 1 : 0);
    }

    /// <summary>The file name of a level's ghost: "career_01", "gt_12".</summary>
    public static string LevelKey(LevelFile level) => (level.Mode == LevelMode.Career ? "career_" : "gt_") + level.Number.ToString("00", System.Globalization.CultureInfo.InvariantCulture);
}

/// <summary>
/// On every vehicle: records the run as the driver's command of every physics step and a pose
/// checkpoint every few steps, while the run clock counts. A run that sets the level's best time
/// becomes its ghost (written by <see cref="RunSummary"/>).
/// </summary>
public sealed class GhostRecorder : Behaviour
{
    // Room for a run of two and a half minutes, made when the car starts, so that recording
    // allocates nothing while the car drives (every vehicle of the scene has a recorder; one starts).
    private const int Capacity = 9000;
    private List<VehicleCommand> _commands = [];
    private List<(Vector3, Quaternion)> _poses = [];
    private readonly List<GhostEvent> _events = new(64);
    private CarController? _car;
    private RunClock? _clock;
    private int _lead;

    // Steps of the run as it stands: the commands less what rewinds and restarts took back. Poses
    // go by it, so the ghost shows the run the player finished; without events it is the commands' count.
    private int _timeline;

    protected override void OnStart()
    {
        _car = GameObject.GetComponent<CarController>();
        _clock = GameObject.GetComponent<RunClock>();
        _commands = new List<VehicleCommand>(Capacity);
        _poses = new List<(Vector3, Quaternion)>(Capacity / GhostFile.PoseInterval + 1);
        // Room to write a run this long as a ghost, made now rather than at the finish line.
        GhostFile.Reserve(Capacity);
        // Once per process, as the first level starts: the code that turns a run into a ghost file
        // is compiled now, not in the frame the car crosses the finish line.
        // It is rehearsed on one recorded step: writing an empty run skips the code a real one
        // runs (reading each recorded value).
        if (Interlocked.Exchange(ref _rehearsed, 1) == 0)
        {
            _commands.Add(default);
            _poses.Add((Transform.Position, Transform.Rotation));
            _ = Run("", 0, 0, 1f / 60f).ToBytes();
            _commands.Clear();
            _poses.Clear();
            // The finish also writes the level's records, the first floats the store writes.
            Engine.Prefs.Rehearse();
        }
    }

    private static int _rehearsed;

    /// <summary>The rehearsal is for the process: its compiled code outlives a run.</summary>
    static void ResetStatics() { }

    protected override void OnFixedUpdate(float dt)
    {
        if (_car == null || _clock == null || _clock.Finished)
        {
            return;
        }
        if (_timeline % GhostFile.PoseInterval == 0)
        {
            _poses.Add((Transform.Position, Transform.Rotation));
        }
        // The car has read this step's command already (it sits before us on the object). Every
        // step the car drives is kept, the few before the clock starts too, so that a replay from
        // the car's first step is the same drive.
        _commands.Add(_car.LastCommand);
        _timeline++;
        if (_clock.Steps == 0)
        {
            _lead = _timeline;
        }
    }

    /// <summary>Commands recorded so far: the index of the next step's command.</summary>
    public int CommandCount => _commands.Count;

    /// <summary>Steps of the run as it stands (what the next pose checkpoint goes by).</summary>
    public int Timeline => _timeline;

    /// <summary>The run's events so far.</summary>
    public IReadOnlyList<GhostEvent> Events => _events;

    /// <summary>
    /// Records an event applied at the start of the coming step; a rewind or restart puts the run
    /// as it stands back to <paramref name="timeline"/> steps, and the poses after it go.
    /// </summary>
    public void Record(GhostEvent e, int timeline)
    {
        _events.Add(e);
        if (timeline < _timeline)
        {
            _timeline = Math.Max(0, timeline);
            int keep = (_timeline + GhostFile.PoseInterval - 1) / GhostFile.PoseInterval;
            if (keep < _poses.Count)
            {
                _poses.RemoveRange(keep, _poses.Count - keep);
            }
        }
    }

    /// <summary>Pose checkpoints recorded so far (one every <see cref="GhostFile.PoseInterval"/> steps).</summary>
    public int PoseCount => _poses.Count;

    /// <summary>Steps before the run clock started.</summary>
    public int LeadSteps => _lead;

    /// <summary>
    /// The run as a ghost of <paramref name="level"/> over the recorder's own records, copying
    /// nothing. Only for a run whose clock has finished: nothing is recorded after the finish.
    /// </summary>
    public GhostFile FinishedRun(string level, int vehicle, int finishSteps, float step)
    {
        if (_clock == null || !_clock.Finished)
        {
            throw new InvalidOperationException("the run has not finished");
        }
        return Run(level, vehicle, finishSteps, step);
    }

    // A ghost over the recorder's own lists, which it reads as they stand.
    private GhostFile Run(string level, int vehicle, int finishSteps, float step) => new()
    {
        Level = level,
        Vehicle = vehicle,
        StepSeconds = step,
        FinishSteps = finishSteps,
        LeadSteps = _lead,
        Commands = _commands,
        Poses = _poses,
        Events = _events,
    };

    /// <summary>Writes the run so far as the ghost file of <paramref name="level"/>, straight from the records.</summary>
    public void Save(string path, string level, int vehicle, int finishSteps, float step) =>
        GhostFile.Save(path, level, vehicle, step, finishSteps, _lead, CollectionsMarshal.AsSpan(_commands), CollectionsMarshal.AsSpan(_poses), CollectionsMarshal.AsSpan(_events));
}

/// <summary>
/// Plays the level's ghost beside the player: a see-through copy of the recorded car that follows
/// the recorded poses in step with the player's run clock. It has no body and no colliders, so it
/// touches nothing and triggers nothing. Hidden when the setting is off.
/// </summary>
public sealed class GhostPlayer : Behaviour
{
    /// <summary>How see-through the ghost is (the alpha of its shapes).</summary>
    public const float Alpha = 0.35f;

    public required GamePlayManager Manager { get; init; }

    /// <summary>Builds the look of a vehicle (no physics); the scene gives the game's vehicle models.</summary>
    public Func<int, GameObject>? ModelFactory { get; set; }

    private bool _looked;
    private GhostFile? _ghost;
    private GameObject? _car;

    /// <summary>The ghost being played, if any.</summary>
    public GhostFile? Ghost => _ghost;

    /// <summary>The ghost car's object, once shown.</summary>
    public GameObject? Car => _car;

    protected override void OnUpdate()
    {
        if (!_looked)
        {
            if (LevelContent.ActiveLevel(Manager) is not { } level || !Manager.Controls.ActiveSelf)
            {
                return;
            }
            _looked = true;
            if (!GhostSetting.On)
            {
                return;
            }
            string key = GhostSetting.LevelKey(level);
            // The online record, when the player chose to race it and it has come; else their own best.
            _ghost = GhostFile.Load(Online.OnlineBoards.RecordGhostPath(key) ?? GhostFile.PathFor(Engine.Options.DataDirectory, key), key, Engine.Log.Warning);
            if (_ghost != null && _ghost.Vehicle >= Vehicles.VehicleCatalog.Count)
            {
                // a whole file that names a car this game does not have: nothing to show it with
                Engine.Log.Warning($"ghost {key}.ghost ignored: recorded with vehicle {_ghost.Vehicle}, which this game does not have");
                _ghost = null;
            }
            if (_ghost != null && ModelFactory != null)
            {
                _car = ModelFactory(Math.Max(0, _ghost.Vehicle));
                _car.Name = "GhostCar";
                // A look only: lamps, wheels and the like stay as they are, so nothing re-colours it.
                var behaviours = new List<Behaviour>();
                _car.GetComponentsInChildren(behaviours, includeInactive: true);
                foreach (var b in behaviours)
                {
                    b.Enabled = false;
                }
                _car.GetComponentsInChildren(_shapes);
                _alphas = new float[_shapes.Count];
                for (int i = 0; i < _shapes.Count; i++)
                {
                    var s = _shapes[i];
                    _alphas[i] = s.Color.A * Alpha;
                    s.Color = s.Color.WithAlpha(_alphas[i]);
                    s.BlobShadow = false;
                }
                _car.SetParent(GameObject);
                _car.SetActive(true);
            }
        }
        if (_car == null || _ghost == null || RunClock.Current is not { } clock)
        {
            return;
        }
        var (p, r) = _ghost.PoseAt(clock.Steps + _ghost.LeadSteps);
        _car.Transform.SetPositionAndRotation(p, r);
        // Past its finish the ghost has nothing more to show.
        _car.SetActive(clock.Steps <= _ghost.FinishSteps);
        FadeNear(p);
    }

    /// <summary>Share of its see-through look the ghost shows now: 1 clear of the player, down to <see cref="NearShare"/> on top of the car or between it and the camera.</summary>
    public float Fade { get; private set; } = 1f;

    /// <summary>The share of its look a ghost right on the player's car keeps: there, but never hiding the car.</summary>
    public const float NearShare = 0.2f;

    private readonly List<ShapeRenderer> _shapes = [];
    private float[] _alphas = [];

    // A ghost just behind the car sits between it and the chase camera and would cover it: it
    // fades as it comes within a few metres of the player's car or of the camera's line to it.
    private void FadeNear(Vector3 ghost)
    {
        var player = Manager.CurrentVehicalObject().Transform.Position;
        var eye = Manager.VehicalCamera.ActiveInHierarchy ? Manager.VehicalCamera.Transform.Position : player;
        float near = DistanceToSegment(ghost, eye, player);
        float fade = NearShare + (1 - NearShare) * Math.Clamp((near - 1.5f) / 3.5f, 0, 1);
        // Small changes wait until they add up; the ends are always reached exactly.
        if (fade == Fade || (MathF.Abs(fade - Fade) < 0.01f && fade > NearShare && fade < 1f))
        {
            return;
        }
        Fade = fade;
        for (int i = 0; i < _shapes.Count; i++)
        {
            _shapes[i].Color = _shapes[i].Color.WithAlpha(_alphas[i] * fade);
        }
    }

    private static float DistanceToSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        float t = len2 < 1e-6f ? 0 : Math.Clamp(Vector3.Dot(p - a, ab) / len2, 0, 1);
        return Vector3.Distance(p, a + ab * t);
    }
}

/// <summary>Feeds a car the commands of a recorded run, one per physics step (replays and their tests).</summary>
public sealed class RecordedInput(IReadOnlyList<VehicleCommand> commands) : IVehicleInput
{
    private int _next;

    public VehicleCommand Read(CarController car, float dt) => _next < commands.Count ? commands[_next++] : new VehicleCommand(0, 0, 1f);
}

/// <summary>Replays a recorded run in a level that has just started: its commands in the car and its events in the rewind.</summary>
public static class GhostReplay
{
    /// <summary>Seats the ghost's run in the current car, from the car's first step on.</summary>
    public static void Seat(GamePlayManager gm, GhostFile ghost)
    {
        gm.CurrentVehicalObject().GetComponent<CarController>()!.Input = new RecordedInput(ghost.Commands);
        gm.GameObject.GetComponent<RunRewind>()?.Play(ghost.Events, ghost.LeadSteps);
    }
}

/// <summary>The settings panel's ghost switch: shows and flips <see cref="GhostSetting"/>; a running level picks it up on its next start.</summary>
public sealed class GhostToggle : Behaviour
{
    public Platform.UI.Label? Caption { get; set; }

    protected override void OnEnable() => Show();

    public void Toggle()
    {
        GhostSetting.On = !GhostSetting.On;
        Show();
    }

    private void Show()
    {
        if (Caption != null)
        {
            Caption.Text = GhostSetting.On ? "Ghost ON" : "Ghost OFF";
        }
    }
}
