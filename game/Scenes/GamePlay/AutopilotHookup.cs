using System.Numerics;
using RampRush.Levels;
using RampRush.Platform;
using RampRush.Platform.Vehicle;

namespace RampRush.Scenes.GamePlay;

/// <summary>
/// With --autopilot the current vehicle drives itself along the centre line of the level in play
/// (with --autopilot-expert it takes kickers flat out and does the trick each sign asks for).
/// The driver is seated once the level is active, and afresh after a respawn, since a car put
/// back at the start has to follow the line from its beginning again.
/// </summary>
public sealed class AutopilotHookup : Behaviour
{
    /// <summary>How far before a kicker's lip the expert goes flat out, metres.</summary>
    public const float ExpertRunUp = 45f;

    public required GamePlayManager Manager { get; init; }

    /// <summary>Drive as the expert that sets the medal times.</summary>
    public bool Expert { get; init; }

    /// <summary>The expert's pace (<see cref="Autopilot.ExpertPaces"/>); setting it seats the driver afresh.</summary>
    public int ExpertPace
    {
        get => _pace;
        set
        {
            _pace = value;
            _car = null;
        }
    }

    private int _pace;

    /// <summary>The driver of the current run, once seated.</summary>
    public Autopilot? Autopilot { get; private set; }

    /// <summary>
    /// Puts another driver in the seat round the autopilot (a test driver with a human's lag);
    /// null seats the autopilot itself. Setting it seats the driver afresh.
    /// </summary>
    public Func<Autopilot, IVehicleInput>? Wrap
    {
        get => _wrap;
        set
        {
            _wrap = value;
            _car = null;
        }
    }

    private Func<Autopilot, IVehicleInput>? _wrap;
    private IVehicleInput? _seated;
    private CarController? _car;
    private Vector3 _last;

    protected override void OnUpdate()
    {
        var car = Manager.CurrentCar();
        if (car == null || !car.IsActiveAndEnabled)
        {
            return;
        }
        var pos = car.Transform.Position;
        bool jumped = car == _car && Vector3.DistanceSquared(pos, _last) > 100f;
        _last = pos;
        if (car == _car && car.Input == _seated && !jumped)
        {
            return;
        }
        if (LevelContent.ActiveLevel(Manager) is not { } level)
        {
            return;
        }
        Autopilot = new Autopilot(Line(level)) { KickerRunUp = Expert ? ExpertRunUp : 0, ExpertPace = _pace };
        _seated = _wrap?.Invoke(Autopilot) ?? Autopilot;
        car.Input = _seated;
        _car = car;
    }

    /// <summary>The level's centre line, each kicker's lip carrying the trick of the sign before it.</summary>
    public static List<AutopilotPoint> Line(LevelFile level)
    {
        var signs = level.Pieces.Where(p => p.Kind == PieceKind.Sign).ToList();
        var line = new List<AutopilotPoint>(level.Path.Count);
        foreach (var p in level.Path)
        {
            var trick = AirTrick.None;
            if (p.Air)
            {
                // The sign of a kicker stands over the road within 60 m before its lip.
                foreach (var s in signs)
                {
                    if (Vector3.Distance(s.Pos with { Y = p.At.Y }, p.At) < 60f && level.Pieces.Any(k => k.Kind == PieceKind.Kicker && Vector3.Distance(k.Pos with { Y = p.At.Y }, p.At) < 15f))
                    {
                        trick = TrickOf(s.Trick);
                    }
                }
            }
            line.Add(new AutopilotPoint(p.At, p.Speed, p.Air, trick));
        }
        return line;
    }

    /// <summary>The trick a sign's text names.</summary>
    public static AirTrick TrickOf(string? sign) => sign switch
    {
        "backflip" => AirTrick.Backflip,
        "frontflip" => AirTrick.Frontflip,
        "barrel roll" => AirTrick.BarrelRoll,
        "flat spin" => AirTrick.FlatSpin,
        "flip roll" => AirTrick.FlipRoll,
        _ => AirTrick.None,
    };
}
