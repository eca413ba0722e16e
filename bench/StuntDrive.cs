/*
 * Drives the chosen levels one after another and reports how each run went, with attention to the
 * jumps. Table reads the options, calls Drive once per level, prints a row from the returned Run
 * and adds up the totals. Drive starts the level, puts the wanted driver around the autopilot
 * through the hookup's Wrap, and then watches the game once per step, cutting the drive into
 * Flights by comparing the trick tracker's counters with their values at take-off. Done decides
 * whether a flight's callouts contain the trick that was asked for.
 */
using System.Globalization;
using RampRush.Levels;
using RampRush.Platform.Vehicle;
using RampRush.Scenes.GamePlay;
using RampRush.Scenes.Stunts;

namespace RampRush.Bench;

/// <summary>
/// Drives every shipped level with the expert autopilot behind a human's reaction time and keys
/// (<see cref="LaggedDriver"/>), or with the expert itself (--expert), and prints a table: finished,
/// time, lives lost, the share of the run in the air, and each kicker's trick and how it landed.
///     dotnet run -c Release --project bench -- stunt-drive [--expert | --hold-up] [--pace N] [--car N] [career_01 ...]
/// Game time and a fixed seed: the table is the same on every machine.
/// </summary>
public static class StuntDrive
{
    /// <summary>
    /// One jump of more than half a second. Asked is None when the autopilot reported no trick in
    /// the air, and Tricks holds the callout names joined by spaces.
    /// </summary>
    public sealed record Flight(float Seconds, AirTrick Asked, string Tricks, bool Clean);

    /// <summary>
    /// AirShare is a fraction from 0 to 1 of the steps driven with the controls showing; Table
    /// multiplies it by 100.
    /// </summary>
    public sealed record Run(string Level, bool Finished, float Time, float Result, string Ledger, int LivesLost, float AirShare, List<Flight> Flights);

    public static void Table(string[] args)
    {
        bool expert = args.Contains("--expert");
        bool holdUp = args.Contains("--hold-up");
        // The lagged driver keeps to the line's speeds (the expert's last pace); the expert's own run takes its boldest unless told.
        int pace = args.SkipWhile(a => a != "--pace").Skip(1).Select(a => int.Parse(a, CultureInfo.InvariantCulture))
            .DefaultIfEmpty(expert || holdUp ? 0 : Autopilot.ExpertPaces.Length - 1).First();
        // The query is lazy, so only the argument right after --car is parsed: in "--car 3
        // career_01" the level name is not read as a number. Without the option the car is 0.
        int car = args.SkipWhile(a => a != "--car").Skip(1).Select(a => int.Parse(a, CultureInfo.InvariantCulture)).FirstOrDefault();
        // An empty set selects all levels. Names must match the level's file name without its
        // extension, including case.
        var names = args.Where(a => a.StartsWith("career_", StringComparison.Ordinal) || a.StartsWith("gt_", StringComparison.Ordinal)).ToHashSet();
        var catalog = LevelCatalog.Load();
        var levels = catalog.Career.Concat(catalog.GT).Where(l => names.Count == 0 || names.Contains(Path.GetFileNameWithoutExtension(l.SourcePath))).ToList();
        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine($"stunt-drive: {(expert ? "expert autopilot" : holdUp ? "holding Up, steering along the line, no tricks" : $"lagged driver ({LaggedDriver.MinLag}-{LaggedDriver.MaxLag} s, keys)")}, car {car}");
        Console.WriteLine("| level | finished | clock s | result s | lives lost | air % | kickers: trick asked -> called out, landing | ledger |");
        Console.WriteLine("|---|---|---|---|---|---|---|---|");
        int finished = 0, asked = 0, landed = 0;
        float minAir = float.MaxValue;
        foreach (var level in levels)
        {
            // The seed depends only on mode and number, so a level drives the same whichever
            // others are selected: career 3 gets 1003, GT 3 gets 1103. A null seed means the
            // expert drives unwrapped.
            var r = Drive(level, car, expert ? null : 1000 + level.Number + (level.Mode == LevelMode.GT ? 100 : 0), holdUp, pace);
            finished += r.Finished ? 1 : 0;
            minAir = MathF.Min(minAir, r.AirShare);
            // Jumps without a requested trick are left out of the kicker column and totals, though
            // their time still counts in the air share.
            var kick = r.Flights.Where(f => f.Asked != AirTrick.None).ToList();
            asked += kick.Count;
            // Both conditions are needed: a clean landing without the asked trick does not count,
            // nor does the right trick ending in a crash.
            landed += kick.Count(f => f.Clean && Done(f));
            string flights = string.Join("; ", kick.Select(f => string.Create(inv, $"{f.Asked} {f.Seconds:0.0}s -> {(f.Tricks.Length > 0 ? f.Tricks : "-")}, {(f.Clean ? "clean" : "crash")}")));
            string gold = level.Medals is { } m ? string.Create(inv, $" (gold {m.Gold:0.0})") : "";
            Console.WriteLine(string.Create(inv, $"| {r.Level}{gold} | {(r.Finished ? "yes" : "no")} | {r.Time:0.00} | {r.Result:0.00} | {r.LivesLost} | {100 * r.AirShare:0.0} | {flights} | {r.Ledger} |"));
        }
        Console.WriteLine(string.Create(inv, $"stunt-drive: {finished} of {levels.Count} finished; kicker tricks turned and landed clean {landed} of {asked}; least air {100 * minAir:0.0} %"));
    }

    // Whether the flight's callouts hold the trick its sign asked for.
    private static bool Done(Flight f) => f.Asked switch
    {
        AirTrick.Backflip => f.Tricks.Contains("BACKFLIP", StringComparison.Ordinal),
        AirTrick.Frontflip => f.Tricks.Contains("FRONTFLIP", StringComparison.Ordinal),
        AirTrick.BarrelRoll => f.Tricks.Contains("BARREL ROLL", StringComparison.Ordinal),
        AirTrick.FlatSpin => f.Tricks.Contains("FLAT SPIN", StringComparison.Ordinal),
        AirTrick.FlipRoll => f.Tricks.Contains("FLIP", StringComparison.Ordinal) && f.Tricks.Contains("BARREL ROLL", StringComparison.Ordinal),
        _ => false,
    };

    /// <summary>One drive of a level: the expert (seed null) or the lagged driver with that seed.</summary>
    public static Run Drive(LevelFile level, int vehicle, int? seed, bool holdUp = false, int pace = 0)
    {
        using var h = MedalTimes.StartLevel(level, vehicle, expert: !holdUp);
        var gm = GamePlayManager.instance;
        var hookup = h.Engine.Scenes.FindByName("GamePlayManager")!.GetComponent<AutopilotHookup>()!;
        hookup.ExpertPace = pace;
        if (holdUp)
        {
            // Tested before the seed, because Table passes a seed for this driver as well.
            hookup.Wrap = pilot => new HoldUp(pilot);
        }
        else if (seed is { } s)
        {
            hookup.Wrap = pilot => new LaggedDriver(pilot, s);
        }
        h.Step = 1.0 / 60.0;
        var flights = new List<Flight>();
        int airSteps = 0, steps = 0;
        bool flying = false;
        float flightStart = 0;
        int calloutsAt = 0, cleanAt = 0, crashAt = 0;
        var asked = AirTrick.None;
        int lives = gm.Player_Life;
        var lastPos = System.Numerics.Vector3.Zero;
        // Runs once per step and returns true to end the drive. The variables above carry the
        // state from one step to the next.
        h.Until(() =>
        {
            var car = gm.CurrentCar();
            var clock = RunClock.Current;
            var tracker = TrickTracker.Current;
            // Steps before the car, clock, tracker and controls are all present are not counted,
            // so waiting does not dilute the air share.
            if (car == null || clock == null || tracker == null || !gm.Controls.ActiveSelf)
            {
                return false;
            }
            steps++;
            if (gm.Player_Life < lives)
            {
                lives = gm.Player_Life;
                // lastPos still holds the position from the previous counted step, as it is
                // updated only after this block. Pillars are skipped so that the message names
                // another kind of piece.
                var near = level.Pieces.Where(p => p.Kind != PieceKind.Pillar).MinBy(p => System.Numerics.Vector3.DistanceSquared(p.Pos, lastPos));
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {Path.GetFileNameWithoutExtension(level.SourcePath)}: life lost at {clock.Seconds:0.0} s near {near?.KindName} at {lastPos}, segment {hookup.Autopilot?.Segment}"));
            }
            lastPos = car.Transform.Position;
            // With SDDBG set to 1, prints a trace every 600 counted steps, which is 10 s of game
            // time at 60 steps a second.
            if (Environment.GetEnvironmentVariable("SDDBG") == "1" && steps % 600 == 0)
            {
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {clock.Seconds:0} s at {car.Transform.Position} speed {car.ForwardSpeed:0.0} seg {hookup.Autopilot?.Segment} cmd {car.LastCommand}"));
            }
            if (!car.IsGrounded)
            {
                airSteps++;
                if (!flying)
                {
                    flying = true;
                    flightStart = clock.Seconds;
                    // Baselines at take-off: with 5 callouts already listed, the landing branch
                    // skips 5 and reads only this flight's.
                    calloutsAt = tracker.Callouts.Count;
                    cleanAt = tracker.CleanLandings;
                    crashAt = tracker.CrashLandings;
                }
                // The last trick reported wins; None is ignored so that the request survives until
                // the landing.
                if (hookup.Autopilot?.TrickInAir is { } t and not AirTrick.None)
                {
                    asked = t;
                }
            }
            else if (flying && tracker.CleanLandings + tracker.CrashLandings > cleanAt + crashAt)
            {
                // Touching the ground is not enough to get here: the tracker must have counted a
                // landing since take-off. Until then the flight stays open, and a bounce continues
                // it with its first start time.
                flying = false;
                // Drops the callouts for air time, landings and chains, leaving the trick names
                // that Done searches.
                var called = string.Join(" ", tracker.Callouts.Skip(calloutsAt).Select(c => c.Name).Where(n => !n.StartsWith("AIR", StringComparison.Ordinal) && !n.StartsWith("CLEAN", StringComparison.Ordinal) && !n.StartsWith("CHAIN", StringComparison.Ordinal) && !n.StartsWith("CRASH", StringComparison.Ordinal)));
                float seconds = clock.Seconds - flightStart;
                // Shorter hops are not listed, but their steps are already in airSteps.
                if (seconds > 0.5f)
                {
                    flights.Add(new Flight(seconds, asked, called, tracker.CleanLandings > cleanAt));
                }
                // Reset even when the hop was dropped, so its trick is not credited to the next
                // flight.
                asked = AirTrick.None;
            }
            return gm.Level_Complete_Parent.ActiveSelf || gm.Player_Life <= 0 || gm.Level_Failed_Panel.ActiveSelf;
        }, 400);
        bool done = gm.Level_Complete_Parent.ActiveSelf;
        var end = RunClock.Current;
        // Entries with the same reason are summed and shown as signed seconds: two of -500 ms
        // become "-1.0".
        string ledger = end == null ? "" : string.Join(" ", end.Ledger.GroupBy(e => e.Reason).Select(g => string.Create(CultureInfo.InvariantCulture, $"{g.Key} {g.Sum(e => e.Milliseconds) / 1000f:+0.0;-0.0}")));
        // Lives lost are counted from a start of two. With no counted steps the air share is 0
        // rather than a division by zero.
        return new Run(Path.GetFileNameWithoutExtension(level.SourcePath), done, end?.Seconds ?? 0, end?.ResultSeconds ?? 0, ledger, 2 - gm.Player_Life, steps > 0 ? (float)airSteps / steps : 0, flights);
    }

    // Up held all the way, the steering along the line, never the stunt button.
    private sealed class HoldUp(Autopilot pilot) : IVehicleInput
    {
        /// <summary>
        /// The pilot is still read each time for its steering; only throttle, brake and handbrake
        /// are replaced.
        /// </summary>
        public VehicleCommand Read(CarController car, float dt) => pilot.Read(car, dt) with { Throttle = 1, Brake = 0, Handbrake = false };
    }
}
