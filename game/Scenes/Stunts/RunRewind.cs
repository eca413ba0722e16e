using System.Globalization;
using System.Numerics;
using RampRush.Platform;
using RampRush.Platform.Input;
using RampRush.Platform.Physics;
using RampRush.Platform.UI;
using RampRush.Platform.Vehicle;
using RampRush.Scenes.GamePlay;

namespace RampRush.Scenes.Stunts;

/// <summary>
/// A run that survives a mistake. Held Backspace (or the left shoulder button) rewinds the run up
/// to <see cref="MaxRewindSeconds"/>, the level held still while the car goes back along its way;
/// letting go drives on from there, <see cref="RewindPenaltySeconds"/> later on the run's time. T
/// (or the North button) puts a stuck or upturned car back on the road where it last drove,
/// facing along the line, for <see cref="ResetPenaltySeconds"/>; Delete (the Select button, or the
/// pause panel's Quick restart) starts the run again in place, without a scene load.
/// <para>
/// Each is applied at the start of a physics step, before the car reads its command, and the
/// ghost records it with that step: the commands of every step the car drove stay in the ghost,
/// those taken back too, so a replay that applies the same events at the same steps goes through
/// the very same states and reaches the same finish step and result. The state a rewind returns to
/// is a snapshot taken at the start of each step (the car's body, its controller, the track
/// pieces' hold on it, the tricks, the coins, the obstacles, the run clock), kept in a ring made
/// with the scene, so rewinding allocates nothing.
/// </para>
/// Once the car is in a fail zone the fall is the game's own business (a life, the start): no
/// rewind, reset or restart until the respawn, and the history starts again there.
/// </summary>
public sealed class RunRewind : Behaviour
{
    public const float MaxRewindSeconds = 5f;
    public const float RewindPenaltySeconds = 1f;
    public const float ResetPenaltySeconds = 2f;

    /// <summary>The reasons the run clock's ledger gives the penalties.</summary>
    public const string RewindReason = "REWIND", ResetReason = "RESET CAR";

    /// <summary>Steps a held rewind goes back each second (the run goes back at twice its speed).</summary>
    public const int RewindStepsPerSecond = 120;

    /// <summary>The shortest rewind, a tap of the key, in steps.</summary>
    public const int MinRewindSteps = 6;

    // The reset car is set down this far above where it stood on its wheels (its ride height), m.
    private const float ResetLift = 0.1f;

    // A car this far off the line (horizontally, m) is not on the road; a reset goes to the line.
    private const float RoadHalfWidth = 7f;

    public required GamePlayManager Manager { get; init; }

    /// <summary>The pause panel's instant restart.</summary>
    public required Button InstantRestartButton { get; init; }

    /// <summary>"&lt;&lt; REWIND 2.4 s" while the run goes back; empty otherwise.</summary>
    public required Label RewindBadge { get; init; }

    private const int Capacity = (int)(MaxRewindSeconds * 60) + 1;
    private readonly Snap[] _ring = new Snap[Capacity];
    private int _head; // the slot the next snapshot goes to
    private int _count;
    private double[] _obstacleTimes = [];
    private MovingObstacle[] _obstacles = [];
    private Snap _start;
    private double[] _startTimes = [];
    private bool _started;
    private readonly List<(int Index, GameObject Coin)> _coins = new(128);
    private string _startScore = "0";

    private GameObject? _carObject;
    private CarController? _car;
    private Rigidbody? _body;
    private RunClock? _clock;
    private GhostRecorder? _recorder;
    private TrickTracker? _tricks;
    private TrackPieceContact? _contact;
    private GamePlayManager_Detail? _detail;
    private bool _wasPending;

    private bool _rewinding;
    private int _back; // snapshots back from the newest while rewinding
    private double _backSteps;
    private static readonly string[] BadgeTexts = [.. Enumerable.Range(0, (int)(MaxRewindSeconds * 10) + 1)
        .Select(i => "<< REWIND  " + (i / 10f).ToString("0.0", CultureInfo.InvariantCulture) + " s")];
    private GhostEventKind _pending;
    private int _pendingTarget;
    private IReadOnlyList<GhostEvent>? _script;
    private int _scriptNext;

    private bool _respawnDue;
    private int _stopAt = -1;
    private Vector3 _roadPoint;
    private bool _onRoad;
    private readonly Func<bool> _holding;

    public RunRewind() => _holding = () => _rewinding;

    /// <summary>The rewind of the level in play, if any.</summary>
    public static RunRewind? Current => GamePlayManager.instance?.GameObject.GetComponent<RunRewind>();

    /// <summary>Whether the player is holding the rewind now (the level stands still meanwhile).</summary>
    public bool Rewinding => _rewinding;

    /// <summary>Seconds the held rewind has gone back so far.</summary>
    public float RewindingSeconds => _back / 60f;

    /// <summary>Snapshots kept now, the newest included (how far back a rewind can go, in steps, plus one).</summary>
    public int Kept => _count;

    /// <summary>Events applied so far (live or from a replay), in order.</summary>
    public int Applied { get; private set; }

    /// <summary>
    /// Replays a recorded run's events: from now on each is applied at its step and the player's
    /// keys do nothing. With <see cref="RecordedInput"/> in the driver's seat, the run is the recorded one.
    /// </summary>
    public void Play(IReadOnlyList<GhostEvent> events, int leadSteps)
    {
        _script = events;
        _scriptNext = 0;
        _scriptLead = leadSteps;
    }

    private int _scriptLead = -1;

    protected override void OnStart()
    {
        InstantRestartButton.OnClick.AddListener(InstantRestartClicked);
        if (GameObject.GetComponent<LevelHold>() is { } hold)
        {
            hold.Also = _holding;
        }
        RewindBadge.Text = "";
    }

    protected override void OnDisable() => _rewinding = false;

    // ---- the player's keys ----

    protected override void OnUpdate()
    {
        var input = Engine.Input;
        if (_rewinding)
        {
            if (input.IsKeyDown(Key.Backspace) || input.IsButtonDown(GamepadButton.LeftShoulder))
            {
                _backSteps = Math.Min(_count - 1, _backSteps + RewindStepsPerSecond * Engine.Time.UnscaledDeltaTime);
                _back = (int)_backSteps;
                ShowRewind();
                return;
            }
            _rewinding = false;
            RewindBadge.Text = "";
            int back = Math.Clamp(_back, Math.Min(MinRewindSteps, _count - 1), _count - 1);
            Request(GhostEventKind.Rewind, _ring[Slot(back)].Index);
            return;
        }
        if (!CanAct())
        {
            return;
        }
        if ((input.IsKeyPressed(Key.Backspace) || input.IsButtonPressed(GamepadButton.LeftShoulder)) && _count > 1)
        {
            _rewinding = true;
            _back = 0;
            _backSteps = 0;
            ShowRewind();
        }
        else if (input.IsKeyPressed(Key.T) || input.IsButtonPressed(GamepadButton.North))
        {
            Request(GhostEventKind.ResetCar, 0);
        }
        else if (input.IsKeyPressed(Key.Delete) || input.IsButtonPressed(GamepadButton.Select))
        {
            Request(GhostEventKind.Restart, _start.Index);
        }
    }

    /// <summary>Whether the player may rewind, reset or restart now: driving, nothing over the level.</summary>
    public bool CanAct()
    {
        var gm = Manager;
        return _script == null && _started && _pending == 0 && _clock is { Running: true } && _detail is { RespawnPending: false }
            && Engine.Time.TimeScale > 0 && !gm.LoadingBar.ActiveSelf && !gm.PausePanel.ActiveSelf && !gm.SettingPanel.ActiveSelf
            && !gm.Level_Failed_Panel.ActiveSelf && !gm.Level_Complete_Parent.ActiveSelf
            && GameObject.GetComponent<LevelHold>() is not { AdvertCovers: true };
    }

    /// <summary>Starts the run again in place with the next physics step (the key and the pause panel's button).</summary>
    public void InstantRestart()
    {
        if (CanAct())
        {
            Request(GhostEventKind.Restart, _start.Index);
        }
    }

    /// <summary>Puts the car back on the road with the next physics step (the key).</summary>
    public void ResetCar()
    {
        if (CanAct())
        {
            Request(GhostEventKind.ResetCar, 0);
        }
    }

    private void InstantRestartClicked()
    {
        var gm = Manager;
        if (!gm.PausePanel.ActiveSelf || !_started || _detail is not { RespawnPending: false } || _clock is not { Running: true })
        {
            return;
        }
        gm.HidePausePanel();
        Request(GhostEventKind.Restart, _start.Index);
    }

    private void Request(GhostEventKind kind, int target)
    {
        _pending = kind;
        _pendingTarget = target;
    }

    // The car stands where the rewind has got to; physics waits (the level hold) until the key is let go.
    private void ShowRewind()
    {
        ref var s = ref _ring[Slot(_back)];
        _carObject?.Transform.SetPositionAndRotation(s.Position, s.Rotation);
        RewindBadge.Text = BadgeTexts[Math.Clamp(_back / 6, 0, BadgeTexts.Length - 1)];
    }

    // ---- each physics step, before the car ----

    protected override void OnFixedUpdate(float dt)
    {
        if (!Bind())
        {
            return;
        }
        if (_script != null && _scriptLead >= 0 && !_clock!.Finished)
        {
            // The controls come on by the frame clock, at whatever step a frame ends: a replay
            // switches them at the recorded step instead, so its run clock starts where the run's did.
            bool on = _recorder!.CommandCount >= _scriptLead;
            if (Manager.Controls.ActiveSelf != on)
            {
                Manager.Controls.SetActive(on);
            }
        }
        if (!_clock!.Running)
        {
            return;
        }
        int index = _recorder!.CommandCount;
        if (index == _stopAt)
        {
            _body!.Velocity = Vector3.Zero; // the respawn's second stop, 0.1 s after the put-back
            _stopAt = -1;
        }
        if (!_started && !_detail!.RespawnPending)
        {
            TakeStart(index);
        }
        if (_script != null)
        {
            while (_scriptNext < _script.Count && _script[_scriptNext].Step <= index)
            {
                var e = _script[_scriptNext++];
                if (e.Step == index)
                {
                    Apply(e);
                }
            }
        }
        else if (_respawnDue)
        {
            // A fall is the game's own rule; its put-back comes at a step, recorded like the rest.
            _respawnDue = false;
            if (_detail!.RespawnPending)
            {
                Apply(new GhostEvent(index, GhostEventKind.Respawn));
            }
        }
        else if (_pending != 0 && !_detail!.RespawnPending)
        {
            Apply(new GhostEvent(index, _pending, _pendingTarget));
            _pending = 0;
        }
        bool pending = _detail!.RespawnPending;
        if (pending || _wasPending)
        {
            // The history starts again once the car is back at the start.
            _wasPending = pending;
            _count = 0;
            if (pending)
            {
                return;
            }
        }
        if (!_started)
        {
            return;
        }
        TrackRoad();
        Push(index);
    }

    private bool Bind()
    {
        var go = Manager.CurrentVehicalObject();
        if (go != _carObject)
        {
            _carObject = go;
            _car = go.GetComponent<CarController>();
            _body = go.GetComponent<Rigidbody>();
            _clock = go.GetComponent<RunClock>();
            _recorder = go.GetComponent<GhostRecorder>();
            _tricks = go.GetComponent<TrickTracker>();
            _contact = go.GetComponent<TrackPieceContact>();
            _detail = go.GetComponent<GamePlayManager_Detail>();
            _started = false;
            _count = 0;
        }
        return _car != null && _body != null && _clock != null && _recorder != null && _tricks != null && _contact != null && _detail != null;
    }

    /// <summary>The respawn's wait is over: the car goes back to the start with the next physics step (a replay's comes from its ghost).</summary>
    public void RespawnDue()
    {
        if (_script == null)
        {
            _respawnDue = true;
        }
    }

    /// <summary>A coin the car took in this step (the trigger handler tells): a rewind before it puts the coin back.</summary>
    public void CoinTaken(GameObject coin)
    {
        if (_recorder != null && _started)
        {
            _coins.Add((_recorder.CommandCount - 1, coin));
        }
    }

    private void Apply(GhostEvent e)
    {
        switch (e.Kind)
        {
            case GhostEventKind.Rewind:
                int back = -1;
                for (int i = 0; i < _count; i++)
                {
                    if (_ring[Slot(i)].Index == e.Target)
                    {
                        back = i;
                        break;
                    }
                }
                if (back < 0)
                {
                    return; // not a state this run went through: nothing to go back to
                }
                ref var s = ref _ring[Slot(back)];
                // Penalties of earlier rewinds after that point stay: each rewind costs its second.
                int kept = 0;
                var ledger = _clock!.Ledger;
                for (int i = ledger.Count - 1; i >= 0 && ledger[i].Step > s.Raw; i--)
                {
                    if (ledger[i].Reason == RewindReason)
                    {
                        kept += ledger[i].Milliseconds;
                    }
                }
                Restore(in s, _obstacleTimes, Slot(back));
                _clock.RewindTo(s.Raw);
                _clock.AddPenalty(kept / 1000f + RewindPenaltySeconds, RewindReason);
                _recorder!.Record(e, s.Timeline);
                // The snapshots after it are of a run that no longer happened.
                _head = Slot(back);
                _count -= back + 1;
                break;
            case GhostEventKind.ResetCar:
                ResetPose(out var at, out var facing);
                _body!.IsKinematic = false;
                _body.KinematicVelocity = Vector3.Zero;
                _carObject!.Transform.SetPositionAndRotation(at, facing);
                _body.Velocity = Vector3.Zero;
                _body.AngularVelocity = Vector3.Zero;
                _car!.RestoreState(new CarController.CarState(0, 0, _car.EnginePitch));
                _contact!.RestoreState(_contact.SaveState() with { BoostLeft = 0, Loop = null, Riding = false });
                _tricks!.Forget();
                _clock!.AddPenalty(ResetPenaltySeconds, ResetReason);
                _recorder!.Record(e, _recorder.Timeline);
                _count = 0; // no rewind back past a reset
                break;
            case GhostEventKind.Respawn:
                _detail!.PutBack();
                _stopAt = e.Step + (int)MathF.Round(0.1f / Engine.Time.FixedDeltaTime);
                _recorder!.Record(e, _recorder.Timeline);
                _count = 0;
                break;
            case GhostEventKind.Restart:
                _stopAt = -1;
                Restore(in _start, _startTimes, -1);
                _tricks!.Restart();
                _clock!.Restart();
                Manager.Player_Life = 2;
                _recorder!.Record(e, _start.Timeline);
                _count = 0;
                break;
        }
        Applied++;
    }

    private void Restore(in Snap s, double[] times, int slot)
    {
        var body = _body!;
        body.IsKinematic = s.Kinematic;
        body.KinematicVelocity = s.KinematicVelocity;
        _carObject!.Transform.SetPositionAndRotation(s.Position, s.Rotation);
        if (!s.Kinematic)
        {
            body.Velocity = s.Velocity;
            body.AngularVelocity = s.AngularVelocity;
        }
        _car!.RestoreState(s.Car);
        _contact!.RestoreState(s.Contact);
        _tricks!.Rewind(s.Tricks);
        var gm = Manager;
        gm.Score_Counter = s.Score;
        gm.User_Score.Text = s.Score == 0 ? _startScore : s.Score.ToString(CultureInfo.InvariantCulture);
        for (int i = _coins.Count - 1; i >= 0 && _coins[i].Index >= s.Index; i--)
        {
            _coins[i].Coin.SetActive(true);
            _coins.RemoveAt(i);
        }
        int n = _obstacles.Length;
        for (int i = 0; i < n; i++)
        {
            _obstacles[i].Rewind(slot < 0 ? times[i] : times[slot * n + i]);
        }
    }

    private void TakeStart(int index)
    {
        _started = true;
        var list = new List<MovingObstacle>();
        foreach (var level in Manager.Career_Level)
        {
            if (level.Level.ActiveSelf)
            {
                level.Level.GetComponentsInChildren(list);
            }
        }
        foreach (var level in Manager.Stunt_Level)
        {
            if (level.Level.ActiveSelf)
            {
                level.Level.GetComponentsInChildren(list);
            }
        }
        _obstacles = [.. list];
        _obstacleTimes = new double[Capacity * _obstacles.Length];
        _startTimes = new double[_obstacles.Length];
        for (int i = 0; i < _obstacles.Length; i++)
        {
            _startTimes[i] = _obstacles[i].Time;
        }
        _startScore = Manager.User_Score.Text;
        _coins.Clear();
        _start = Take(index);
        _count = 0;
        _head = 0;
        _roadPoint = _body!.Position;
        _onRoad = true;
    }

    private void Push(int index)
    {
        _ring[_head] = Take(index);
        int n = _obstacles.Length;
        for (int i = 0; i < n; i++)
        {
            _obstacleTimes[_head * n + i] = _obstacles[i].Time;
        }
        _head = (_head + 1) % Capacity;
        _count = Math.Min(Capacity, _count + 1);
    }

    private Snap Take(int index) => new()
    {
        Index = index,
        Timeline = _recorder!.Timeline,
        Raw = _clock!.Steps,
        Position = _body!.Position,
        Rotation = _body.Rotation,
        Velocity = _body.Velocity,
        AngularVelocity = _body.AngularVelocity,
        Kinematic = _body.IsKinematic,
        KinematicVelocity = _body.KinematicVelocity,
        Car = _car!.SaveState(),
        Contact = _contact!.SaveState(),
        Tricks = _tricks!.Save(),
        Score = Manager.Score_Counter,
    };

    // The slot of the snapshot <paramref name="back"/> before the newest.
    private int Slot(int back) => ((_head - 1 - back) % Capacity + Capacity) % Capacity;

    // ---- where a reset puts the car ----

    // The last point the car drove on the road: all four wheels down, upright, near the line.
    private void TrackRoad()
    {
        var car = _car!;
        if (_body!.IsKinematic || car.GroundedWheels < 4)
        {
            return;
        }
        var up = Vector3.Transform(Vector3.UnitY, _body.Rotation);
        if (up.Y < 0.85f || Path() is not { Count: > 1 } path)
        {
            return;
        }
        var at = _body.Position;
        NearestOnLine(path, at, out var onLine, out _);
        var flat = new Vector2(at.X - onLine.X, at.Z - onLine.Z);
        if (flat.Length() <= RoadHalfWidth)
        {
            _roadPoint = at;
            _onRoad = true;
        }
    }

    private void ResetPose(out Vector3 at, out Quaternion facing)
    {
        at = _roadPoint;
        facing = _carObject!.Transform.Rotation;
        if (Path() is not { Count: > 1 } path)
        {
            at += new Vector3(0, ResetLift, 0);
            return;
        }
        NearestOnLine(path, _onRoad ? _roadPoint : _body!.Position, out var onLine, out var along);
        if (!_onRoad)
        {
            at = onLine;
        }
        at += new Vector3(0, ResetLift, 0);
        float yaw = MathF.Atan2(along.X, along.Z);
        facing = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw);
    }

    private List<Levels.PathPoint>? Path() => LevelContent.ActiveLevel(Manager)?.Path;

    private static void NearestOnLine(List<Levels.PathPoint> path, Vector3 p, out Vector3 nearest, out Vector3 along)
    {
        nearest = path[0].At;
        along = Vector3.UnitZ;
        float best = float.MaxValue;
        for (int i = 0; i + 1 < path.Count; i++)
        {
            var a = path[i].At;
            var ab = path[i + 1].At - a;
            float len2 = ab.LengthSquared();
            if (len2 < 1e-6f)
            {
                continue;
            }
            float t = Math.Clamp(Vector3.Dot(p - a, ab) / len2, 0, 1);
            var q = a + ab * t;
            float d = Vector3.DistanceSquared(p, q);
            if (d < best)
            {
                best = d;
                nearest = q;
                var flat = new Vector3(ab.X, 0, ab.Z);
                along = flat.LengthSquared() > 1e-6f ? Vector3.Normalize(flat) : Vector3.UnitZ;
            }
        }
    }

    private struct Snap
    {
        public int Index;
        public int Timeline;
        public int Raw;
        public Vector3 Position;
        public Quaternion Rotation;
        public Vector3 Velocity;
        public Vector3 AngularVelocity;
        public bool Kinematic;
        public Vector3 KinematicVelocity;
        public CarController.CarState Car;
        public TrackPieceContact.State Contact;
        public TrickTracker.Mark Tricks;
        public int Score;
    }
}
