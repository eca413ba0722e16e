using System.Globalization;
using System.Numerics;
using RampRush.Levels;
using RampRush.Platform;
using RampRush.Platform.Physics;
using RampRush.Platform.Vehicle;

namespace RampRush.Scenes.Stunts;

/// <summary>What a callout is about.</summary>
public enum TrickKind
{
    /// <summary>A turn in the air (flip, roll, spin): a chain entry.</summary>
    Trick,

    /// <summary>A piece of the track ridden well (ring, loop, wall ride): a chain entry in the air, banked at once on the ground.</summary>
    Piece,

    /// <summary>The air time of a jump, called at its landing; not a chain entry.</summary>
    Air,

    /// <summary>The landing's tier (perfect, clean, sketchy), which scales the chain.</summary>
    Landing,

    /// <summary>The chain banked: its time taken off the run.</summary>
    Bank,

    /// <summary>A crash landing: the chain lost and time added.</summary>
    Crash,
}

/// <summary>
/// One callout of a run and the run-clock step it came at: its points (the stunt score) and its
/// time (<paramref name="Milliseconds"/> added to the run: negative for style, positive for a penalty).
/// </summary>
public readonly record struct Trick(string Name, int Points, int Step = 0, int Milliseconds = 0, TrickKind Kind = TrickKind.Trick)
{
    /// <summary>The callout as the HUD says it: "BACKFLIP −0.6 s", "CRASH LANDING +1 s", "AIR 1.4 s".</summary>
    public string Text => Milliseconds == 0 ? Name : Name + " " + RunClock.FormatDelta(Milliseconds);
}

/// <summary>How the car came down, by the wheels' alignment with the ground at touch-down.</summary>
public enum LandingTier
{
    Crash,
    Sketchy,
    Clean,
    Perfect,
}

/// <summary>
/// Watches the car's own motion for tricks. A jump counts only when the car left the ground on its
/// wheels; while every wheel is off the ground it adds up the turn about the car's side axis
/// (flips), its long axis (barrel rolls) and its up axis (flat spins); each full turn is a trick.
/// Tricks and rings in the air make a chain. The landing's tier (perfect, clean or sketchy, by how
/// well the wheels met the ground) scales the chain, which is banked as time off the run (its sum
/// times the number of its tricks times the tier) and as stunt points; a crash landing loses it and
/// adds a second. Nothing scores while the car tumbles (its body hit something in the air), after a
/// crash until it stands on its wheels again, or while it falls into a fail zone. All of it runs
/// in physics steps, so a replayed run scores the same. The coins are not its business.
/// </summary>
public sealed class TrickTracker : Behaviour
{
    public const int FlipPoints = 300;
    public const int RollPoints = 250;
    public const int SpinPoints = 200;
    public const int RingPoints = 100;
    public const int RidePoints = 150;

    /// <summary>Time a trick takes off the run, milliseconds, before the chain and the landing scale it.</summary>
    public const int FlipMs = 600, RollMs = 500, SpinMs = 400, RingMs = 200, RideMs = 300;

    /// <summary>Time a crash landing adds, seconds.</summary>
    public const float CrashPenaltySeconds = 1f;

    /// <summary>Seconds in the air below which a hop is not a jump.</summary>
    public const float MinAirTime = 0.8f;

    /// <summary>Points per second of a jump's air time (banked with a landing on the wheels, not chained).</summary>
    public const int AirPointsPerSecond = 100;

    /// <summary>Turn short of a full circle that still counts as one, radians (about 20°).</summary>
    public const float TurnTolerance = 0.35f;

    /// <summary>Seconds after the first wheel touches for all four to be down and the car upright.</summary>
    public const float LandingWindow = 0.35f;

    /// <summary>Alignment of the car's up with the ground (cosine) at touch-down for a perfect landing (about 10°), and for a clean one (about 23°).</summary>
    public const float PerfectAlignment = 0.985f, CleanAlignment = 0.92f;

    /// <summary>Seconds from the first wheel to the fourth for a perfect landing.</summary>
    public const float PerfectWindow = 0.12f;

    /// <summary>Physics steps upright on its wheels after which a crashed or tumbling car scores again.</summary>
    public const int SettleSteps = 15;

    /// <summary>Change of velocity (m/s) or spin (rad/s) in one step in the air that only a knock gives: the car tumbles.</summary>
    public const float KnockSpeed = 2f, KnockSpin = 1.5f;

    private const float FullTurn = 2 * MathF.PI;

    private readonly List<Trick> _chain = new(8);
    private readonly List<Trick> _log = new(64);
    // The car's controller and body on this object, from its start on (the tracker is made before
    // it is put on the car); a physics step before then has nothing to track.
    private CarController? _car;
    private Rigidbody? _body;
    private bool _inAir;
    private bool _live;             // this jump scores: it began on the wheels and nothing has knocked it
    private bool _settled = true;   // on its wheels, upright, long enough to score again
    private int _settleSteps;
    private int _airSteps;
    private float _air;
    private Vector3 _turn;          // accumulated turn about the car's own X, Y, Z in this jump
    private int _flips, _rolls, _spins;
    private float _landing = -1;    // seconds since the first wheel touched, -1 when not landing
    private float _touchAlignment;
    private Vector3 _lastPosition, _lastVelocity, _lastSpin;
    private int _selfRights;
    private IReadOnlyList<TriggerBox>? _failZones;

    /// <summary>Points banked by landings in this run.</summary>
    public int StuntScore { get; private set; }

    /// <summary>Time the run's style has taken off, milliseconds (what this tracker banked on the run clock).</summary>
    public int StyleMilliseconds { get; private set; }

    /// <summary>Tricks waiting for a landing.</summary>
    public IReadOnlyList<Trick> Chain => _chain;

    /// <summary>Points the chain would bank with a clean landing: its sum times the number of its tricks.</summary>
    public int ChainValue => ChainSum(false) * _chain.Count;

    /// <summary>Time the chain would take off with a clean landing, milliseconds (positive).</summary>
    public int ChainMilliseconds => ChainSum(true) * _chain.Count;

    /// <summary>Every callout of the run, in order (tricks, air, landings, banks, crashes).</summary>
    public IReadOnlyList<Trick> Callouts => _log;

    /// <summary>Landings on the wheels (any tier) after a jump or a chain, and crash landings, of the run.</summary>
    public int CleanLandings { get; private set; }

    public int CrashLandings { get; private set; }

    /// <summary>The tier of the last landing after a jump or a chain.</summary>
    public LandingTier LastLanding { get; private set; } = LandingTier.Clean;

    /// <summary>Longest time in the air of the run, seconds.</summary>
    public float LongestAir { get; private set; }

    /// <summary>Whether the car in the air now scores its tricks.</summary>
    public bool Scoring => _inAir ? _live : _settled;

    /// <summary>Raised for every callout.</summary>
    public event Action<Trick>? CalledOut;

    /// <summary>The tracker of the car in play, if any.</summary>
    public static TrickTracker? Current => GamePlayManager.instance?.CurrentVehicalObject().GetComponent<TrickTracker>();

    /// <summary>The chain multiplier of a landing tier.</summary>
    public static float TierFactor(LandingTier tier) => tier switch
    {
        LandingTier.Perfect => 1.5f,
        LandingTier.Clean => 1f,
        LandingTier.Sketchy => 0.5f,
        _ => 0f,
    };

    /// <summary>The tier of a landing from the alignment (cosine of the car's up with the ground) at touch-down and the seconds to all four wheels.</summary>
    public static LandingTier Tier(float alignment, float toAllFour) =>
        alignment >= PerfectAlignment && toAllFour <= PerfectWindow ? LandingTier.Perfect
        : alignment >= CleanAlignment ? LandingTier.Clean
        : LandingTier.Sketchy;

    protected override void OnStart()
    {
        _car = GameObject.GetComponent<CarController>()!;
        _body = GameObject.GetComponent<Rigidbody>()!;
        _lastPosition = Transform.Position;
        _selfRights = _car.SelfRightCount;
    }

    /// <summary>The car went through a ring.</summary>
    public void Ring() => Piece("RING", RingPoints, RingMs);

    /// <summary>
    /// A piece ridden well (a loop with the throttle on, a wall ride of some length): in the air a
    /// chain entry, on the ground banked at once. Nothing while the car does not score.
    /// </summary>
    public void Piece(string name, int points, int milliseconds)
    {
        var t = new Trick(name, points, Now, -milliseconds, TrickKind.Piece);
        if (_inAir)
        {
            if (_live)
            {
                Add(t);
            }
            return;
        }
        if (!_settled)
        {
            return;
        }
        Call(t);
        StuntScore += points;
        Style(milliseconds, name);
    }

    /// <summary>Forgets the jump and chain in progress without a crash (the car was put somewhere else: a rewind, a reset).</summary>
    public void Forget()
    {
        ResetJump();
        _chain.Clear();
        _settled = false;
        _settleSteps = 0;
        _lastPosition = Transform.Position;
    }

    /// <summary>Starts the run's stunts again from nothing (an instant restart).</summary>
    public void Restart()
    {
        Forget();
        _log.Clear();
        StuntScore = StyleMilliseconds = CleanLandings = CrashLandings = 0;
        LongestAir = 0;
        _settled = true;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.GameObject.Tag == "Fail")
        {
            // In a fail zone: the respawn is the cost, the chain goes with no word.
            ResetJump();
            _chain.Clear();
            _settled = false;
            _settleSteps = 0;
        }
    }

    protected override void OnFixedUpdate(float dt)
    {
        if (_car == null || _body == null)
        {
            return;
        }
        if (_body.IsKinematic)
        {
            // Frozen (the start, the finish, a respawn): on the track, no tricks.
            _lastPosition = Transform.Position;
            return;
        }
        var pos = Transform.Position;
        bool selfRighted = _car.SelfRightCount != _selfRights;
        bool teleported = Vector3.DistanceSquared(pos, _lastPosition) > 64f || selfRighted;
        _lastPosition = pos;
        if (teleported)
        {
            // A respawn or the car putting itself back on its wheels: whatever was in the air is lost.
            if (selfRighted && _live && (_chain.Count > 0 || _inAir))
            {
                Crash();
            }
            _selfRights = _car.SelfRightCount;
            Forget();
            return;
        }

        var rot = _body.Rotation;
        var up = Vector3.Transform(Vector3.UnitY, rot);
        var v = _body.Velocity;
        var w = _body.AngularVelocity;
        if (_car.GroundedWheels == 0)
        {
            InAir(dt, pos, rot, up, v, w);
            _lastVelocity = v;
            _lastSpin = w;
            return;
        }
        _lastVelocity = v;
        _lastSpin = w;
        float alignment = Vector3.Dot(up, GroundNormal());
        if (!_inAir)
        {
            Settle(alignment);
            return;
        }
        if (_landing < 0)
        {
            _landing = 0;
            _touchAlignment = alignment;
            if (alignment < 0.5f)
            {
                Land(LandingTier.Crash);
                return;
            }
        }
        _landing += dt;
        if (_car.GroundedWheels >= 4 && alignment > 0.8f)
        {
            Land(Tier(_touchAlignment, _landing));
        }
        else if (_landing > LandingWindow)
        {
            Land(LandingTier.Crash);
        }
    }

    private void InAir(float dt, Vector3 pos, Quaternion rot, Vector3 up, Vector3 v, Vector3 w)
    {
        if (!_inAir)
        {
            ResetJump();
            _inAir = true;
            _live = _settled;
        }
        _landing = -1;
        _air += dt;
        _airSteps++;
        if (!_live)
        {
            return;
        }
        // Air control turns the car gently; a step that changes its motion hard is the body hitting something.
        if (_airSteps > 1 && (Vector3.Distance(v, _lastVelocity) > KnockSpeed || Vector3.Distance(w, _lastSpin) > KnockSpin))
        {
            Tumble();
            return;
        }
        if (FallingIntoFailZone(pos, v))
        {
            ResetJump();
            _inAir = true;
            _chain.Clear();
            _settled = false;
            return;
        }
        var local = Vector3.Transform(w, Quaternion.Conjugate(rot));
        _turn += local * dt;
        Count(ref _flips, _turn.X, "FRONTFLIP", "BACKFLIP", FlipPoints, FlipMs);
        Count(ref _spins, _turn.Y, "FLAT SPIN", "FLAT SPIN", SpinPoints, SpinMs);
        Count(ref _rolls, _turn.Z, "BARREL ROLL", "BARREL ROLL", RollPoints, RollMs);
    }

    // On its wheels again: a crashed or tumbling car scores once it has stood upright a moment.
    private void Settle(float alignment)
    {
        if (_settled)
        {
            return;
        }
        _settleSteps = _car!.GroundedWheels >= 3 && alignment > 0.8f ? _settleSteps + 1 : 0;
        _settled = _settleSteps >= SettleSteps;
    }

    private Vector3 GroundNormal()
    {
        var n = Vector3.Zero;
        for (int i = 0; i < 4; i++)
        {
            if (_car!.WheelGrounded(i))
            {
                n += _car.WheelNormal(i);
            }
        }
        return n.LengthSquared() > 1e-6f ? Vector3.Normalize(n) : Vector3.UnitY;
    }

    // Descending over a fail zone with nothing solid on the way down to it: the jump is lost.
    private bool FallingIntoFailZone(Vector3 pos, Vector3 v)
    {
        if (v.Y >= 0)
        {
            return false;
        }
        if (_failZones == null)
        {
            if (GamePlayManager.instance is not { } gm || GamePlay.LevelContent.ActiveLevel(gm) is not { } level)
            {
                return false;
            }
            _failZones = level.Fail;
        }
        var world = PhysicsWorld.Of(Engine);
        foreach (var f in _failZones)
        {
            var local = f.ToLocal(pos);
            var half = f.Size / 2;
            if (MathF.Abs(local.X) > half.X || MathF.Abs(local.Z) > half.Z || local.Y < -half.Y)
            {
                continue;
            }
            // Where the flight reaches the zone's top (or the car's height now, if it is inside):
            // a straight ray there stands for the arc.
            float top = f.ToWorld(new Vector3(local.X, half.Y, local.Z)).Y;
            float drop = MathF.Max(0, pos.Y - top);
            float g = 9.81f;
            float t = (v.Y + MathF.Sqrt(v.Y * v.Y + 2 * g * drop)) / g;
            var end = pos + new Vector3(v.X * t, -drop, v.Z * t);
            var path = end - pos;
            if (path.LengthSquared() < 0.01f || !world.Raycast(pos, path, path.Length() + 0.5f, out _, _body))
            {
                return true;
            }
        }
        return false;
    }

    private void Count(ref int done, float turn, string positive, string negative, int points, int ms)
    {
        int full = (int)((MathF.Abs(turn) + TurnTolerance) / FullTurn);
        while (done < full)
        {
            done++;
            Add(new Trick(turn > 0 ? positive : negative, points, Now, -ms));
        }
    }

    // The body hit something in the air: a jump or a chain ends as a crash landing, and nothing
    // scores until the car stands on its wheels again.
    private void Tumble()
    {
        LongestAir = MathF.Max(LongestAir, _air);
        if (_chain.Count > 0 || _air >= MinAirTime)
        {
            Crash();
        }
        _live = false;
        _settled = false;
        _settleSteps = 0;
    }

    private void Land(LandingTier tier)
    {
        bool jump = _air >= MinAirTime;
        LongestAir = MathF.Max(LongestAir, _air);
        if (!_live)
        {
            // The tumble or the fall already had its say.
        }
        else if (tier == LandingTier.Crash)
        {
            if (jump || _chain.Count > 0)
            {
                Crash();
            }
            _settled = false;
            _settleSteps = 0;
        }
        else if (jump || _chain.Count > 0)
        {
            var inv = CultureInfo.InvariantCulture;
            CleanLandings++;
            LastLanding = tier;
            if (jump)
            {
                int air = (int)MathF.Round(_air * AirPointsPerSecond / 10f) * 10;
                StuntScore += air;
                Call(new Trick("AIR " + _air.ToString("0.0", inv) + " s", air, Now, 0, TrickKind.Air));
            }
            string name = tier switch { LandingTier.Perfect => "PERFECT LANDING", LandingTier.Sketchy => "SKETCHY LANDING", _ => "CLEAN LANDING" };
            float factor = TierFactor(tier);
            Call(new Trick(_chain.Count > 0 && factor != 1 ? name + " \u00D7" + factor.ToString("0.0", inv) : name, 0, Now, 0, TrickKind.Landing));
            Bank(factor);
        }
        ResetJump();
    }

    private void Crash()
    {
        CrashLandings++;
        int lost = ChainValue;
        _chain.Clear();
        bool counted = GameObject.GetComponent<RunClock>()?.AddPenalty(CrashPenaltySeconds, "CRASH LANDING") ?? false;
        Call(new Trick("CRASH LANDING", -lost, Now, counted ? (int)(CrashPenaltySeconds * 1000) : 0, TrickKind.Crash));
    }

    private void Bank(float factor)
    {
        if (_chain.Count == 0)
        {
            return;
        }
        int points = (int)MathF.Round(ChainValue * factor);
        int ms = (int)MathF.Round(ChainMilliseconds * factor);
        string name = _chain.Count > 1 ? "CHAIN x" + _chain.Count.ToString(CultureInfo.InvariantCulture) : "STYLE";
        _chain.Clear();
        StuntScore += points;
        Call(new Trick(name, points, Now, -ms, TrickKind.Bank));
        Style(ms, name);
    }

    private void Style(int ms, string reason)
    {
        if (GameObject.GetComponent<RunClock>()?.AddStyle(ms / 1000f, reason) == true)
        {
            StyleMilliseconds += ms;
        }
    }

    private int ChainSum(bool time)
    {
        int sum = 0;
        foreach (var t in _chain)
        {
            sum += time ? -t.Milliseconds : t.Points;
        }
        return sum;
    }

    private int Now => GameObject.GetComponent<RunClock>()?.Steps ?? 0;

    private void Add(Trick t)
    {
        _chain.Add(t);
        Call(t);
    }

    private void Call(Trick t)
    {
        _log.Add(t);
        CalledOut?.Invoke(t);
    }

    /// <summary>Where the run's tricks stood at a moment: what a rewind to it puts back.</summary>
    public readonly record struct Mark(int StuntScore, int StyleMilliseconds, int CleanLandings, int CrashLandings, float LongestAir, LandingTier LastLanding, int Callouts);

    /// <summary>The tricks' standing now.</summary>
    public Mark Save() => new(StuntScore, StyleMilliseconds, CleanLandings, CrashLandings, LongestAir, LastLanding, _log.Count);

    /// <summary>
    /// Back to a standing of <see cref="Save"/> after the car was put back there (a rewind): what
    /// was banked since is undone (the run clock undoes its style), and the jump or chain under way
    /// is forgotten without a crash, since the car never landed it.
    /// </summary>
    public void Rewind(in Mark mark)
    {
        (StuntScore, StyleMilliseconds, CleanLandings, CrashLandings) = (mark.StuntScore, mark.StyleMilliseconds, mark.CleanLandings, mark.CrashLandings);
        (LongestAir, LastLanding) = (mark.LongestAir, mark.LastLanding);
        if (mark.Callouts < _log.Count)
        {
            _log.RemoveRange(mark.Callouts, _log.Count - mark.Callouts);
        }
        Forget();
        if (_car != null)
        {
            _selfRights = _car.SelfRightCount;
        }
    }

    private void ResetJump()
    {
        _inAir = false;
        _live = false;
        _air = 0;
        _airSteps = 0;
        _turn = Vector3.Zero;
        _flips = _rolls = _spins = 0;
        _landing = -1;
    }
}
