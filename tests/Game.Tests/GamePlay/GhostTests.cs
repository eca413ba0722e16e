using RampRush.Platform;
using RampRush.Platform.Hosting;
using RampRush.Platform.Physics;
using RampRush.Platform.Rendering;
using RampRush.Platform.Vehicle;
using RampRush.Scenes.Stunts;

namespace RampRush.Game.Tests.GamePlay;

/// <summary>The best run of a level is kept as a ghost: replayable, shown beside the player, refused when damaged.</summary>
public sealed class GhostTests
{
    private static string NewDir() => Path.Combine(Path.GetTempPath(), "ramprush-ghost-" + Guid.NewGuid().ToString("N"));

    /// <summary>Career level 1 on the autopilot, to the finish; returns the run's steps.</summary>
    private static int DriveToFinish(string dir)
    {
        using var h = GamePlayRig.Start(PlayerPrefData.CareerMode, 0, autopilot: true, dataDir: dir);
        var gm = h.Driving();
        Assert.True(h.Until(() => gm.Level_Complete_Parent.ActiveSelf, 120), "the autopilot did not finish");
        h.Frame();
        return gm.Car().GetComponent<RunClock>()!.Steps;
    }

    [Fact]
    public void The_best_run_replays_from_its_ghost_file_to_the_same_finish_within_one_frame()
    {
        string dir = NewDir();
        int steps = DriveToFinish(dir);
        var ghost = GhostFile.Load(GhostFile.PathFor(dir, "career_01"), "career_01", m => Assert.Fail(m))!;
        Assert.Equal(steps, ghost.FinishSteps);
        Assert.InRange(new FileInfo(GhostFile.PathFor(dir, "career_01")).Length, 100, 64 * 1024);

        // A fresh run with the recorded commands in the driver's seat, from the car's first step.
        using var h = GamePlayRig.Start(PlayerPrefData.CareerMode, 0, dataDir: NewDir());
        var gm = GamePlayManager.instance;
        gm.Vehicals[0].GetComponent<CarController>()!.Input = new RecordedInput(ghost.Commands);
        Assert.True(h.Until(() => gm.Level_Complete_Parent.ActiveSelf, 120), "the replay did not finish");
        h.Frame();
        int replayed = gm.Car().GetComponent<RunClock>()!.Steps;
        Assert.InRange(replayed, ghost.FinishSteps - 1, ghost.FinishSteps + 1);
        Directory.Delete(dir, true);
    }

    [Fact]
    public void The_ghost_drives_beside_the_player_see_through_and_touching_nothing_unless_switched_off()
    {
        string dir = NewDir();
        DriveToFinish(dir);
        var ghost = GhostFile.Load(GhostFile.PathFor(dir, "career_01"), "career_01", m => Assert.Fail(m))!;
        using (var h = GamePlayRig.Start(PlayerPrefData.CareerMode, 0, dataDir: dir))
        {
            var gm = h.Driving();
            h.Frames(120);
            var car = h.Engine.Scenes.FindByName("GhostCar")!;
            Assert.True(car.ActiveInHierarchy);
            var shapes = new List<ShapeRenderer>();
            car.GetComponentsInChildren(shapes);
            Assert.NotEmpty(shapes);
            Assert.All(shapes, s => Assert.True(s.Color.A <= GhostPlayer.Alpha + 1e-3f));
            var colliders = new List<Collider>();
            car.GetComponentsInChildren(colliders, includeInactive: true);
            Assert.Empty(colliders);
            Assert.Null(car.GetComponent<Rigidbody>());
            // Where the recorded car was at this point of its run.
            var clock = gm.Car().GetComponent<RunClock>()!;
            Assert.Equal(ghost.PoseAt(clock.Steps + ghost.LeadSteps).Position, car.Transform.Position);
        }
        using (var h = GamePlayRig.Start(PlayerPrefData.CareerMode, 0, dataDir: dir, prefs: x => x.Engine.Prefs.SetInt(GhostSetting.Key, 0)))
        {
            h.Driving();
            h.Frames(60);
            Assert.Null(h.Engine.Scenes.FindByName("GhostCar"));
        }
        Directory.Delete(dir, true);
    }

    public static TheoryData<string, string> Damage => new()
    {
        { "flip", "damaged (checksum mismatch)" },
        { "cut", "damaged (checksum mismatch)" },
        { "junk", "not a ghost file" },
        { "version", "version 7, this game reads version 1" },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_or_outdated_ghost_is_ignored_with_a_warning(string how, string reason)
    {
        string dir = NewDir();
        DriveToFinish(dir);
        string path = GhostFile.PathFor(dir, "career_01");
        var bytes = File.ReadAllBytes(path);
        switch (how)
        {
            case "flip": bytes[bytes.Length / 2] ^= 0x40; break;
            case "cut": bytes = bytes[..(bytes.Length * 2 / 3)]; break;
            case "junk": bytes = "not a ghost at all, just text"u8.ToArray(); break;
            case "version": BitConverter.TryWriteBytes(bytes.AsSpan(4), 7); break;
        }
        File.WriteAllBytes(path, bytes);

        using (var h = GamePlayRig.Start(PlayerPrefData.CareerMode, 0, dataDir: dir))
        {
            var gm = h.Driving();
            h.Frames(30);
            Assert.Null(h.Engine.Scenes.FindByName("GhostCar"));
            Assert.Contains("ghost career_01.ghost ignored: " + reason, h.Engine.Log.Snapshot());
            Assert.True(gm.Car().ActiveInHierarchy); // the run goes on
        }
        Directory.Delete(dir, true); // once the run has ended: its workers write into the folder until then
    }
}
