using RampRush.Levels;
using RampRush.Platform.Vehicle;
using RampRush.Scenes.GamePlay;

namespace RampRush.Game.Tests.GamePlay;

/// <summary>
/// Every shipped level can be driven to the finish by the autopilot with the first vehicle, both the
/// cautious one that keeps to the line's speeds and the expert that sets the medal times.
/// </summary>
public sealed class AutopilotLevelTests
{
    /// <summary>Game seconds a level may take; the longest needs well under half of it.</summary>
    private const double TimeLimit = 300;

    public static TheoryData<string, int> Levels()
    {
        var data = new TheoryData<string, int>();
        var catalog = LevelCatalog.Load();
        for (int i = 0; i < catalog.Career.Count; i++)
        {
            data.Add(PlayerPrefData.CareerMode, i);
        }
        for (int i = 0; i < catalog.GT.Count; i++)
        {
            data.Add(PlayerPrefData.GTMode, i);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Autopilot_reaches_the_finish_without_touching_a_fail_zone(string mode, int level) => Assert.True(Drive(mode, level, expert: false));

    [Theory]
    [MemberData(nameof(Levels))]
    public void Expert_autopilot_reaches_the_finish_in_the_author_time(string mode, int level)
    {
        // The medal times come from the expert's fastest pace that gets round clean.
        int best = -1;
        float bestSeconds = float.MaxValue;
        for (int pace = 0; pace < Autopilot.ExpertPaces.Length; pace++)
        {
            if (Result(mode, level, pace) is { } seconds && seconds < bestSeconds)
            {
                (best, bestSeconds) = (pace, seconds);
            }
        }
        Assert.True(best >= 0, $"{mode} level {level}: the expert got round clean at none of its paces");
        Drive(mode, level, expert: true, best);
    }

    // The expert's result at one pace when it gets round clean (no life lost, at the line's pace), else null.
    private static float? Result(string mode, int level, int pace)
    {
        using var h = GamePlayRig.Start(mode, level, vehicle: 0, expert: true);
        h.Engine.Scenes.FindByName("GamePlayManager")!.GetComponent<AutopilotHookup>()!.ExpertPace = pace;
        h.Step = 4.0 / 60.0;
        var gm = h.Driving();
        bool finished = h.Until(() => gm.Level_Complete_Parent.ActiveSelf || gm.Player_Life < 2, TimeLimit);
        var file = LevelContent.ActiveLevel(gm)!;
        float length = file.Path.Zip(file.Path.Skip(1)).Sum(p => System.Numerics.Vector3.Distance(p.First.At, p.Second.At));
        var clock = gm.CurrentCar()!.GameObject.GetComponent<RampRush.Scenes.Stunts.RunClock>()!;
        return finished && gm.Player_Life == 2 && length / clock.Seconds >= 10f ? clock.ResultSeconds : null;
    }

    [Theory]
    [InlineData("CareerMode", 0)]
    [InlineData("GTMode", 0)]
    public void Holding_up_without_tricks_misses_gold(string mode, int level)
    {
        // Flat out all the way, steering along the line, no stunt button: what a player gets
        // by holding Up. Gold asks for the tricks.
        using var h = GamePlayRig.Start(mode, level, vehicle: 0, autopilot: true);
        h.Engine.Scenes.FindByName("GamePlayManager")!.GetComponent<AutopilotHookup>()!.Wrap = pilot => new HoldUp(pilot);
        h.Step = 4.0 / 60.0;
        var gm = h.Driving();
        bool finished = h.Until(() => gm.Level_Complete_Parent.ActiveSelf || gm.Player_Life < 2, TimeLimit);
        var clock = gm.CurrentCar()!.GameObject.GetComponent<RampRush.Scenes.Stunts.RunClock>()!;
        var medals = LevelContent.ActiveLevel(gm)!.Medals!;
        Assert.True(!finished || gm.Player_Life < 2 || clock.ResultSeconds > medals.Gold,
            $"{mode} {level + 1}: holding Up finished in {clock.ResultSeconds:0.00} s, gold is {medals.Gold}");
    }

    private sealed class HoldUp(Autopilot pilot) : IVehicleInput
    {
        public VehicleCommand Read(CarController car, float dt) => pilot.Read(car, dt) with { Throttle = 1, Brake = 0, Handbrake = false };
    }

    private static bool Drive(string mode, int level, bool expert, int pace = 0)
    {
        using var h = GamePlayRig.Start(mode, level, vehicle: 0, autopilot: !expert, expert: expert);
        // Four physics steps per frame: the same trajectory with a quarter of the frames.
        h.Engine.Scenes.FindByName("GamePlayManager")!.GetComponent<AutopilotHookup>()!.ExpertPace = pace;
        h.Step = 4.0 / 60.0;
        var gm = h.Driving();
        bool finished = h.Until(() => gm.Level_Complete_Parent.ActiveSelf || gm.Player_Life < 2, TimeLimit);
        var car = gm.CurrentCar()!;
        var pilot = h.Engine.Scenes.FindByName("GamePlayManager")!.GetComponent<AutopilotHookup>()!.Autopilot;
        Assert.True(finished && gm.Player_Life == 2,
            $"{mode} level {level}{(expert ? ", expert" : "")}: lives {gm.Player_Life}, finished {gm.Level_Complete_Parent.ActiveSelf}, at {car.Transform.Position}, " +
            $"segment {pilot?.Segment}, progress {pilot?.Progress:0.0} of {pilot?.Length:0.0} m, {h.Engine.Time.Time:0.0} s");

        // The medal times are derived from the expert's drive; when levels or cars change they must be
        // measured again (bench medal-times, then the level generator).
        var medals = LevelContent.ActiveLevel(gm)!.Medals;
        float seconds = car.GameObject.GetComponent<RampRush.Scenes.Stunts.RunClock>()!.ResultSeconds;
        Assert.True(medals is { Author: not null }, "the level has no medal or author time");
        if (expert)
        {
            Assert.InRange(seconds, medals!.Author!.Value - 0.5f, medals.Author.Value + 0.05f);
        }
        else
        {
            Assert.True(seconds > medals!.Author, $"the cautious autopilot ({seconds:0.00} s) beat the author time {medals.Author}");
        }
        return true;
    }
}
