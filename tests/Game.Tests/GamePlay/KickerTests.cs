using System.Numerics;
using RampRush.Levels;
using RampRush.Platform.Physics;
using RampRush.Platform.Vehicle;
using RampRush.Scenes.GamePlay;
using RampRush.Scenes.Vehicles;

namespace RampRush.Game.Tests.GamePlay;

/// <summary>
/// Every car of the garage, taken flat out off every kicker of a level from the start of its
/// run-up at the line's speed there, lands on its wheels on the kicker's deck, clear of every fail zone.
/// </summary>
public sealed class KickerTests
{
    /// <summary>How far before the lip the run-up starts: the level generator's KICKER_RUNUP and the kicker's arc.</summary>
    private const float RunUp = 52f;

    public static TheoryData<string, int, int> Cases()
    {
        var data = new TheoryData<string, int, int>();
        var catalog = LevelCatalog.Load();
        for (int car = 0; car < VehicleCatalog.Count; car++)
        {
            for (int i = 0; i < catalog.Career.Count; i++)
            {
                data.Add(PlayerPrefData.CareerMode, i, car);
            }
            for (int i = 0; i < catalog.GT.Count; i++)
            {
                data.Add(PlayerPrefData.GTMode, i, car);
            }
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Every_car_flat_out_off_every_kicker_lands_on_its_deck(string mode, int level, int vehicle)
    {
        using var h = GamePlayRig.Start(mode, level, vehicle);
        h.Step = 2.0 / 60.0;
        var gm = h.Driving();
        var file = LevelContent.ActiveLevel(gm)!;
        var line = AutopilotHookup.Line(file);
        var car = gm.CurrentCar()!;
        var body = car.GameObject.GetComponent<Rigidbody>()!;
        int kickers = 0;
        for (int lip = 0; lip < line.Count; lip++)
        {
            if (line[lip].Trick == AirTrick.None)
            {
                continue;
            }
            kickers++;
            var (start, heading, speed) = Behind(line, lip, RunUp);
            body.IsKinematic = true;
            car.Transform.SetPositionAndRotation(start, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(heading.X, heading.Z)));
            h.Frame();
            body.IsKinematic = false;
            body.Velocity = heading * speed;
            body.AngularVelocity = Vector3.Zero;
            // Flat out to the lip, then hands off: no trick, only the car's own levelling.
            var pilot = new Autopilot(line) { KickerRunUp = 60f };
            car.Input = new NoTricks(pilot);
            int lives = gm.Player_Life;
            string what = $"{file.Name} ({mode} {level + 1}), car {vehicle}, kicker at {line[lip].Position}";
            Assert.True(h.Until(() => !car.IsGrounded, 6), $"{what}: never took off");
            float takeOff = car.ForwardSpeed;
            Assert.True(h.Until(() => car.GroundedWheels > 0 && car.AirTime == 0, 8), $"{what}: still in the air");
            var touch = car.Transform.Position;
            float Up() => Vector3.Transform(Vector3.UnitY, car.Transform.Rotation).Y;
            // A hard landing may bounce: on all four wheels and upright within a couple of seconds.
            bool settled = h.Until(() => Up() > 0.8f && car.GroundedWheels == 4 && gm.Player_Life == lives, 2.5);
            Assert.True(gm.Player_Life == lives, $"{what}: fell into a fail zone (off the lip at {takeOff:0.0} m/s, touched down at {touch})");
            Assert.True(settled, $"{what}: not on its wheels after the landing at {touch} (up {Up():0.00}, off the lip at {takeOff:0.0} m/s)");
            Assert.True(OnDeck(file, line, lip, touch), $"{what}: touched down at {touch}, off the deck (off the lip at {takeOff:0.0} m/s)");
        }
        Assert.True(kickers >= 2, $"{file.Name}: {kickers} kicker(s), at least two wanted");
    }

    // The landing deck: the wide road slab at the kicker's foot, under the touchdown point.
    private static bool OnDeck(LevelFile file, List<AutopilotPoint> line, int lip, Vector3 touch) =>
        file.Pieces.Any(p => p.Kind == PieceKind.Road && p.Size.X > 10f && p.Size.Z > 40f
            && p.SurfaceHeightAt(touch.X, touch.Z) is { } y && MathF.Abs(touch.Y - 0.6f - y) < 1.5f
            && Vector3.Distance(p.Pos with { Y = 0 }, line[lip].Position with { Y = 0 }) < p.Size.Z / 2 + 5f);

    // Where the line is `back` metres before point `lip`, which way it runs and its speed there.
    private static (Vector3 At, Vector3 Heading, float Speed) Behind(List<AutopilotPoint> line, int lip, float back)
    {
        float left = back;
        for (int i = lip; i > 0; i--)
        {
            var a = line[i - 1].Position;
            var b = line[i].Position;
            float d = Vector3.Distance(a, b);
            if (d >= left)
            {
                var dir = Vector3.Normalize(b - a);
                var at = b - dir * left;
                return (at, Vector3.Normalize(dir with { Y = 0 }), line[i - 1].Speed);
            }
            left -= d;
        }
        return (line[0].Position, Vector3.UnitZ, line[0].Speed);
    }

    // The expert's flat-out run-up, without its trick: the car flies as it leaves the lip.
    private sealed class NoTricks(Autopilot pilot) : IVehicleInput
    {
        public VehicleCommand Read(CarController car, float dt) => car.IsGrounded ? pilot.Read(car, dt) : VehicleCommand.None;
    }
}
