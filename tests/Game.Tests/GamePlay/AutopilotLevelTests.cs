using RampRush.Levels;
using RampRush.Platform.Hosting;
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
    public void Autopilot_reaches_the_finish_without_touching_a_fail_zone(string mode, int level) => Drive(mode, level, expert: false);

    [Theory]
    [MemberData(nameof(Levels))]
    public void Expert_autopilot_reaches_the_finish_in_the_author_time(string mode, int level) => Drive(mode, level, expert: true);

    private static void Drive(string mode, int level, bool expert)
    {
        using var h = GamePlayRig.Start(mode, level, vehicle: 0, autopilot: !expert, expert: expert);
        // Four physics steps per frame: the same trajectory with a quarter of the frames.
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
        float seconds = car.GameObject.GetComponent<RampRush.Scenes.Stunts.RunClock>()!.Seconds;
        Assert.True(medals is { Author: not null }, "the level has no medal or author time");
        if (expert)
        {
            Assert.InRange(seconds, medals!.Author!.Value - 0.5f, medals.Author.Value + 0.05f);
        }
        else
        {
            Assert.True(seconds > medals!.Author, $"the cautious autopilot ({seconds:0.00} s) beat the author time {medals.Author}");
        }
    }
}
