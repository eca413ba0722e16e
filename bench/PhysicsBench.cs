/*
 * Times the physics world on a track built in code. For each round Run starts a headless host on
 * BenchGame, which registers the physics world and the one scene that Build fills. After a warm-up
 * it takes differences of the world's counters, the wall clock and the allocation count over a
 * fixed number of frames, then times ray casts against the same world. Each round adds one value
 * to each list, and the spreads are printed at the end.
 */
using System.Diagnostics;
using System.Numerics;
using RampRush.Platform;
using RampRush.Platform.Hosting;
using RampRush.Platform.Physics;
using RampRush.Platform.Rendering;
using RampRush.Platform.Scenes;
using RampRush.Platform.Vehicle;

namespace RampRush.Bench;

/// <summary>
/// Physics cost of a level-sized track: 300 static pieces (road, ramps, blocks), 60 trigger
/// volumes the car drives through, one car on the autopilot. Reports the world's step time and
/// the whole headless frame per 1/60 s step, and headless steps per second.
/// </summary>
public static class PhysicsBench
{
    private const int Pieces = 300;
    private const int Triggers = 60;

    private sealed class BenchGame : IGame
    {
        public string Title => "physics bench";

        public void ResetStatics() { }

        public void Configure(Engine engine)
        {
            engine.AddSystem(new PhysicsWorld());
            engine.Scenes.SetBuildOrder([new SceneDefinition("PhysicsBench", Build)]);
        }
    }

    private static void Build(Scene s)
    {
        // 150 road slabs of 10 m in a line, with 150 props beside them: ramps, blocks and pillars.
        int roads = Pieces / 2;
        for (int i = 0; i < roads; i++)
        {
            // Centred 0.25 m down and 0.5 m thick, a slab has its surface at y = 0. Slabs meet
            // without gaps, from z = -5 to 1495.
            s.AddRoot(new GameObject("Road" + i)
            {
                Position = new Vector3(0, -0.25f, i * 10f),
                Add = [new BoxCollider { Size = new Vector3(10, 0.5f, 10) }, new ShapeRenderer { Size = new Vector3(10, 0.5f, 10) }],
            });
        }
        for (int i = 0; i < Pieces - roads; i++)
        {
            // Sides alternate by i % 2 and shapes by i % 3, so each shape stands on both sides.
            // The widest, the 4 m wedge, reaches in to x = 7, clear of the road edge at 5.
            float side = i % 2 == 0 ? -9 : 9;
            var pos = new Vector3(side, 0.75f, i * 10f + 5);
            Collider c = (i % 3) switch
            {
                0 => new WedgeCollider { Size = new Vector3(4, 1.5f, 5) },
                1 => new BoxCollider { Size = new Vector3(2, 1.5f, 2) },
                _ => new CylinderCollider { Radius = 0.8f, Height = 1.5f },
            };
            s.AddRoot(new GameObject("Prop" + i) { Position = pos, Add = [c, new ShapeRenderer()] });
        }
        // Coins on the road and fail volumes under it: 60 triggers.
        for (int i = 0; i < Triggers; i++)
        {
            // Gives 20 fail boxes and 40 coins. A box spans y -6 to -2, below the slabs, so a car
            // on the road meets only the coins.
            var go = i % 3 == 2
                ? new GameObject("Fail" + i) { Tag = "Fail", Position = new Vector3(0, -4, i * 25f), Add = [new BoxCollider { IsTrigger = true, Size = new Vector3(30, 4, 6) }] }
                : new GameObject("Coin" + i) { Tag = "Coin", Position = new Vector3(0, 1.1f, 20 + i * 23f), Add = [new SphereCollider { IsTrigger = true, Radius = 0.9f }] };
            s.AddRoot(go);
        }
        var car = VehicleBuilder.Build(VehicleSpec.Default, "Car");
        // Ends at z = 1480, 15 m before the road does.
        var line = new List<AutopilotPoint> { new(new Vector3(0, 0.6f, 0), 30), new(new Vector3(0, 0.6f, roads * 10f - 20), 30) };
        car.AddComponent(new AutopilotDriver { Points = line });
        car.AddComponent(new EntryCounter());
        s.AddRoot(car);
    }

    /// <summary>
    /// Sits on the car; its total is printed as a sign that the car really drove through the coins.
    /// </summary>
    private sealed class EntryCounter : Behaviour
    {
        public int Entries;

        protected override void OnTriggerEnter(Collider other) => Entries++;
    }

    public static void Run()
    {
        var stepUs = new List<double>();
        var frameUs = new List<double>();
        var bytesPerFrame = new List<double>();
        var raysPerS = new List<double>();
        // Overwritten each round, so the last round's state is what gets printed.
        string last = "";
        // Each round is a fresh world, so a round is the same drive over the same track.
        for (int round = 0; round < EngineBench.Rounds; round++)
        {
            using var host = HeadlessHost.Fresh(new BenchGame());
            var world = host.Engine.GetSystem<PhysicsWorld>()!;
            host.Frames(120); // warm up
            const int frames = 2400; // 40 s of driving, 1 step a frame
            // The counters already include the warm-up, hence the differences. The allocation
            // count covers this thread only.
            double step0 = world.StepSeconds;
            long steps0 = world.StepCount;
            long bytes = GC.GetAllocatedBytesForCurrentThread();
            var sw = Stopwatch.StartNew();
            host.Frames(frames);
            sw.Stop();
            bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
            long steps = world.StepCount - steps0;
            // Divided by the steps really taken: 0.12 s over 2400 steps would be 50 us. The frame
            // figure below also holds the work outside the world step.
            stepUs.Add((world.StepSeconds - step0) * 1e6 / steps);
            frameUs.Add(sw.Elapsed.TotalMilliseconds * 1000 / frames);
            bytesPerFrame.Add(bytes / (double)frames);
            var carObject = host.Get("Car");
            var car = carObject.GetComponent<CarController>()!;
            last = $"{world.BodyCount} bodies; car at {car.CurrentSpeed:0} km/h, z {car.Transform.Position.Z:0} m, {carObject.GetComponent<EntryCounter>()!.Entries} trigger entries";

            // Ray casts alone (wheels and blob shadows), over the same track.
            int rays = 200_000;
            var rb = car.Body;
            int hits = 0;
            sw.Restart();
            for (int i = 0; i < rays; i++)
            {
                // Rays fall from y = 2 to -2 at x -8 to 8, so some meet road or props and some
                // pass between them. As 17 and 1400 share no factor, 23,800 different rays are
                // cast before the pattern repeats.
                if (world.Raycast(new Vector3((i % 17) - 8, 2, (i % 1400) + 0.5f), -Vector3.UnitY, 4, out _, rb))
                {
                    hits++;
                }
            }
            sw.Stop();
            raysPerS.Add(rays / sw.Elapsed.TotalSeconds);
        }
        // Frames per second stand for steps per second, which holds only at one step a frame: 100
        // us gives 10,000.
        var stepsPerS = frameUs.Select(us => 1e6 / us).ToList();
        Console.WriteLine($"physics: {Pieces} static pieces + {Triggers} triggers + 1 car, {EngineBench.Rounds} rounds: world step {ColdBench.Spread(stepUs, "0")} us/step, "
            + $"whole headless frame (car, wheels, triggers, engine) {ColdBench.Spread(frameUs, "0")} us = {ColdBench.Spread(stepsPerS, "0")} steps/s, "
            + $"{ColdBench.Spread(bytesPerFrame, "0")} bytes/frame ({last})");
        Console.WriteLine($"physics: ray casts {ColdBench.Spread(raysPerS, "0")}/s");
    }
}
