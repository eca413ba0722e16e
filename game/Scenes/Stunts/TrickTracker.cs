using System.Numerics;
using RampRush.Platform;
using RampRush.Platform.Physics;
using RampRush.Platform.Vehicle;

namespace RampRush.Scenes.Stunts;

/// <summary>One trick of a run, as called out on the HUD, and the run-clock step it came at.</summary>
public readonly record struct Trick(string Name, int Points, int Step = 0);

/// <summary>
/// Watches the car's own motion for tricks. While every wheel is off the ground it adds up the
/// turn about the car's side axis (flips), its long axis (barrel rolls) and its up axis (flat
/// spins); each full turn is a trick. Tricks, rings and big air make a chain; a clean landing
/// (upright, on all four wheels) banks the chain's points times the number of tricks in it, a
/// crash landing loses it. The stunt score is the run's own and never touches the coins.
/// </summary>
public sealed class TrickTracker : Behaviour
{
    public const int FlipPoints = 300;
    public const int RollPoints = 250;
    public const int SpinPoints = 200;
    public const int RingPoints = 100;
    public const int CleanLandingPoints = 100;

    /// <summary>Seconds in the air below which a hop is not a jump.</summary>
    public const float MinAirTime = 0.8f;

    /// <summary>Points per second of a jump's air time.</summary>
    public const int AirPointsPerSecond = 100;

    /// <summary>Turn short of a full circle that still counts as one, radians (about 20°).</summary>
    public const float TurnTolerance = 0.35f;

    /// <summary>Seconds after the first wheel touches for all four to be down and the car upright.</summary>
    public const float LandingWindow = 0.35f;

    private const float FullTurn = 2 * MathF.PI;

    private readonly List<Trick> _chain = new(8);
    private readonly List<Trick> _log = new(32);
    // The car's controller and body on this object, from its start on (the tracker is made before
    // it is put on the car); a physics step before then has nothing to track.
    private CarController? _car;
    private Rigidbody? _body;
    private bool _inAir;
    private float _air;
    private Vector3 _turn;          // accumulated turn about the car's own X, Y, Z in this jump
    private int _flips, _rolls, _spins;
    private float _landing = -1;    // seconds since the first wheel touched, -1 when not landing
    private Vector3 _lastPosition;
    private int _selfRights;

    /// <summary>Points banked by clean landings in this run.</summary>
    public int StuntScore { get; private set; }

    /// <summary>Tricks waiting for a clean landing.</summary>
    public IReadOnlyList<Trick> Chain => _chain;

    /// <summary>Points the chain would bank now: its sum times the number of its tricks.</summary>
    public int ChainValue
    {
        get
        {
            int sum = 0;
            foreach (var t in _chain)
            {
                sum += t.Points;
            }
            return sum * _chain.Count;
        }
    }

    /// <summary>Every callout of the run, in order (tricks, landings, crashes).</summary>
    public IReadOnlyList<Trick> Callouts => _log;

    /// <summary>Clean landings and crash landings of the run.</summary>
    public int CleanLandings { get; private set; }

    public int CrashLandings { get; private set; }

    /// <summary>Longest time in the air of the run, seconds.</summary>
    public float LongestAir { get; private set; }

    /// <summary>Raised for every callout: the trick's name and points ("BACKFLIP", 300).</summary>
    public event Action<Trick>? CalledOut;

    /// <summary>The tracker of the car in play, if any.</summary>
    public static TrickTracker? Current => GamePlayManager.instance?.CurrentVehicalObject().GetComponent<TrickTracker>();

    protected override void OnStart()
    {
        _car = GameObject.GetComponent<CarController>()!;
        _body = GameObject.GetComponent<Rigidbody>()!;
        _lastPosition = Transform.Position;
        _selfRights = _car.SelfRightCount;
    }

    /// <summary>The car went through a ring.</summary>
    public void Ring()
    {
        Add(new Trick("RING", RingPoints));
        if (!_inAir)
        {
            Bank();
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
            // Frozen, or carried round a loop: on the track, no tricks.
            _lastPosition = Transform.Position;
            return;
        }
        var pos = Transform.Position;
        bool teleported = Vector3.DistanceSquared(pos, _lastPosition) > 64f || _car.SelfRightCount != _selfRights;
        _lastPosition = pos;
        if (teleported)
        {
            // A respawn or the car putting itself back on its wheels: whatever was in the air is lost.
            if (_car.SelfRightCount != _selfRights && (_chain.Count > 0 || _inAir))
            {
                Crash();
            }
            _selfRights = _car.SelfRightCount;
            ResetJump();
            _chain.Clear();
            return;
        }

        var rot = _body.Rotation;
        var up = Vector3.Transform(Vector3.UnitY, rot);
        if (_car.GroundedWheels == 0)
        {
            if (!_inAir)
            {
                ResetJump();
                _inAir = true;
            }
            _landing = -1;
            _air += dt;
            var w = Vector3.Transform(_body.AngularVelocity, Quaternion.Conjugate(rot));
            _turn += w * dt;
            Count(ref _flips, _turn.X, "FRONTFLIP", "BACKFLIP", FlipPoints);
            Count(ref _spins, _turn.Y, "FLAT SPIN", "FLAT SPIN", SpinPoints);
            Count(ref _rolls, _turn.Z, "BARREL ROLL", "BARREL ROLL", RollPoints);
            return;
        }
        if (!_inAir)
        {
            return;
        }
        if (_landing < 0)
        {
            _landing = 0;
            if (up.Y < 0.5f)
            {
                Land(clean: false);
                return;
            }
        }
        _landing += dt;
        if (_car.GroundedWheels >= 4 && up.Y > 0.8f)
        {
            Land(clean: true);
        }
        else if (_landing > LandingWindow)
        {
            Land(clean: false);
        }
    }

    private void Count(ref int done, float turn, string positive, string negative, int points)
    {
        int full = (int)((MathF.Abs(turn) + TurnTolerance) / FullTurn);
        while (done < full)
        {
            done++;
            Add(new Trick(turn > 0 ? positive : negative, points));
        }
    }

    private void Land(bool clean)
    {
        bool jump = _air >= MinAirTime;
        LongestAir = MathF.Max(LongestAir, _air);
        if (clean)
        {
            if (jump)
            {
                int air = (int)MathF.Round(_air * AirPointsPerSecond / 10f) * 10;
                Add(new Trick("AIR " + _air.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture) + "s", air));
            }
            if (_chain.Count > 0)
            {
                Add(new Trick("CLEAN LANDING", CleanLandingPoints));
                CleanLandings++;
                Bank();
            }
        }
        else if (jump || _chain.Count > 0)
        {
            Crash();
        }
        ResetJump();
    }

    private void Crash()
    {
        CrashLandings++;
        var lost = new Trick("CRASH LANDING", -ChainValue, Now);
        _chain.Clear();
        _log.Add(lost);
        CalledOut?.Invoke(lost);
    }

    private void Bank()
    {
        int value = ChainValue;
        if (value == 0)
        {
            return;
        }
        StuntScore += value;
        var banked = new Trick(_chain.Count > 1 ? "CHAIN x" + _chain.Count.ToString(System.Globalization.CultureInfo.InvariantCulture) : "STUNT", value, Now);
        _chain.Clear();
        _log.Add(banked);
        CalledOut?.Invoke(banked);
    }

    private int Now => GameObject.GetComponent<RunClock>()?.Steps ?? 0;

    private void Add(Trick t)
    {
        t = t with { Step = Now };
        _chain.Add(t);
        _log.Add(t);
        CalledOut?.Invoke(t);
    }

    private void ResetJump()
    {
        _inAir = false;
        _air = 0;
        _turn = Vector3.Zero;
        _flips = _rolls = _spins = 0;
        _landing = -1;
    }
}
