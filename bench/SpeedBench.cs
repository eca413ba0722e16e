/*
 * Measures driving speed in game time on headless hosts: one autopilot run per career and GT
 * level, then one full-throttle run per catalogue vehicle. Run passes each level to Level and each
 * vehicle's spec to Flat; both open a fresh host, step it frame by frame and read the car after
 * each step. Level plays the real game scene, chosen through the options and the static player
 * preferences, while Flat has FlatGame supply a scene with just a ground box and the car.
 */
using System.Globalization;
using System.Numerics;
using RampRush.Levels;
using RampRush.Platform;
using RampRush.Platform.Ads;
using RampRush.Platform.Hosting;
using RampRush.Platform.Vehicle;
using RampRush.Scenes.GamePlay;
using RampRush.Scenes.Vehicles;

namespace RampRush.Bench;

/// <summary>
/// How fast the game drives: every level on the autopilot with the starter car (mean and top
/// ground speed, seconds to the finish), and each vehicle of the garage at full throttle on the
/// flat (0-60 and 0-100 km/h times, top speed reached). Game time, so the figures do not depend
/// on the machine.
/// </summary>
public static class SpeedBench
{
    public static void Run()
    {
        var catalog = LevelCatalog.Load();
        var means = new List<double>();
        foreach (var level in catalog.Career.Concat(catalog.GT))
        {
            var (mean, top, seconds, finished) = Level(level, 0);
            means.Add(mean);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"speeds: {Path.GetFileName(level.SourcePath)} vehicle 0 autopilot: mean {mean:0} km/h, top {top:0} km/h, {seconds:0.0} s{(finished ? "" : " (NOT FINISHED)")}"));
        }
        // Sorting puts the slowest and fastest means at the ends. With an even count the upper
        // middle one serves as median, so 4 levels give means[2]. Levels that were not finished
        // count too.
        means.Sort();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"speeds: autopilot mean ground speed over {means.Count} levels: {means[0]:0}-{means[^1]:0} km/h, median {means[means.Count / 2]:0}"));
        foreach (var v in VehicleCatalog.All)
        {
            var (t60, t100, top) = Flat(v.Spec);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"speeds: {v.Name} full throttle on the flat: 0-60 {Time(t60)}, 0-100 {Time(t100)}, top {top:0} km/h (rated {v.Spec.TopSpeed:0})"));
        }
    }

    /// <summary>
    /// NaN marks a speed that was not reached during the run.
    /// </summary>
    private static string Time(double t) => double.IsNaN(t) ? "never" : string.Create(CultureInfo.InvariantCulture, $"{t:0.0} s");

    private static (double Mean, double Top, double Seconds, bool Finished) Level(LevelFile level, int vehicle)
    {
        using var h = HeadlessHost.Fresh(new GameApp(), configure: o =>
        {
            o.Get<GameSettings>().Scene = GamePlayScene.Name;
            o.Get<AdsSettings>().FillRate = 0;
            o.Get<GameSettings>().Autopilot = true;
            o.Offline = true;
            o.ThrowOnCallbackException = false;
        }, start: false);
        // The host was created with start: false so that these choices are in place before Start.
        // Level numbers count from 1 and the preferences from 0, so level 3 is stored as 2.
        PlayerPrefData.CurrentMODE = level.Mode == LevelMode.Career ? PlayerPrefData.CareerMode : PlayerPrefData.GTMode;
        PlayerPrefData.Current_CAREER_MODE_LEVEL = level.Number - 1;
        PlayerPrefData.Current_GT_STUNT_MODE_LEVEL = level.Number - 1;
        PlayerPrefData.CurrentVehical = vehicle;
        h.Start();
        var gm = GamePlayManager.instance;
        double sum = 0, top = 0, driving = 0;
        // Dropping below two lives also ends the run, so a level counts as finished only if no
        // life was lost.
        bool Done() => gm.Level_Complete_Parent.ActiveSelf || gm.Player_Life < 2;
        while (!Done() && h.Engine.Time.Time < 200)
        {
            h.Frame();
            var car = gm.CurrentCar();
            if (car?.Body is not { } body || !car.IsActiveAndEnabled)
            {
                continue;
            }
            var v = body.Velocity;
            // Height is left out, so falling adds nothing. The factor turns m/s into km/h: X 3 and
            // Z 4 make 5 m/s, or 18 km/h.
            double ground = new Vector2(v.X, v.Z).Length() * 3.6;
            // Weighted by frame time; frames without an active car add to neither sum nor driving,
            // so waiting does not lower the mean.
            sum += ground * h.Engine.Time.DeltaTime;
            driving += h.Engine.Time.DeltaTime;
            top = Math.Max(top, ground);
        }
        return (driving > 0 ? sum / driving : 0, top, h.Engine.Time.Time, gm.Level_Complete_Parent.ActiveSelf && gm.Player_Life == 2);
    }

    private static (double T60, double T100, double Top) Flat(VehicleSpec spec)
    {
        // Assigned by the scene callback below, so it can be read only once the host has built the
        // scene.
        CarController car = null!;
        using var h = HeadlessHost.Fresh(new FlatGame(scene =>
        {
            // Half the height of 1 below the origin puts the top face at y = 0; along Z the box
            // runs from -100 to 3100.
            scene.AddRoot(new GameObject("Ground")
            {
                Position = new Vector3(0, -0.5f, 1500),
                Add = [new RampRush.Platform.Physics.BoxCollider { Size = new Vector3(200, 1, 3200) }],
            });
            var go = VehicleBuilder.Build(spec);
            car = go.GetComponent<CarController>()!;
            car.Input = new ScriptedVehicleInput { Command = new VehicleCommand(1, 0) };
            scene.AddRoot(go);
        }));
        double t60 = double.NaN, t100 = double.NaN, top = 0;
        h.Seconds(0.5); // settles on its springs
        double start = h.Engine.Time.Time;
        while (h.Engine.Time.Time - start < 40)
        {
            h.Frame();
            double t = h.Engine.Time.Time - start;
            top = Math.Max(top, car.CurrentSpeed);
            // The NaN test keeps the first frame at or above the mark, so a later dip and recovery
            // does not overwrite it.
            if (double.IsNaN(t60) && car.CurrentSpeed >= 60)
            {
                t60 = t;
            }
            if (double.IsNaN(t100) && car.CurrentSpeed >= 100)
            {
                t100 = t;
            }
        }
        return (t60, t100, top);
    }

    private sealed class FlatGame(Action<RampRush.Platform.Scenes.Scene> build) : IGame
    {
        public string Title => "speed bench";

        public void ResetStatics() { }

        public void Configure(Engine engine)
        {
            engine.AddSystem(new RampRush.Platform.Physics.PhysicsWorld());
            engine.Scenes.SetBuildOrder([new RampRush.Platform.Scenes.SceneDefinition("Flat", build)]);
        }
    }
}
