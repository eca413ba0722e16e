using System.Numerics;
using RampRush.Platform;
using RampRush.Platform.Vehicle;

namespace RampRush.Scenes.GamePlay;

/// <summary>
/// With --autopilot the current vehicle drives itself along the centre line of the level in play.
/// The driver is seated once the level is active, and afresh after a respawn, since a car put
/// back at the start has to follow the line from its beginning again.
/// </summary>
public sealed class AutopilotHookup : Behaviour
{
    public required GamePlayManager Manager { get; init; }

    /// <summary>The driver of the current run, once seated.</summary>
    public Autopilot? Autopilot { get; private set; }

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
        if (car == _car && car.Input == Autopilot && !jumped)
        {
            return;
        }
        if (LevelContent.ActiveLevel(Manager) is not { } level)
        {
            return;
        }
        Autopilot = new Autopilot(level.Path.Select(p => new AutopilotPoint(p.At, p.Speed, p.Air)));
        car.Input = Autopilot;
        _car = car;
    }
}
