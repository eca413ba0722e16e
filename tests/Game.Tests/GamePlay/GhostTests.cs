/*
 * Gets real ghost files by letting the autopilot finish career level 1, then replays them, shows
 * them beside a player, encodes them again and damages them. Each test works in a temporary data
 * folder of its own; a later start given the same folder finds the ghost that DriveToFinish left
 * there. ReferenceRecords and VersionOneFile write the file layout without GhostFile's encoder, so
 * a change in that encoder cannot pass by agreeing with itself. Folders are deleted after the host
 * that wrote into them has been disposed.
 */
using RampRush.Platform.Physics;
using RampRush.Platform.Rendering;
using RampRush.Platform.Vehicle;
using RampRush.Scenes.Stunts;

namespace RampRush.Game.Tests.GamePlay;

/// <summary>The best run of a level is kept as a ghost: replayable, shown beside the player, refused when damaged.</summary>
public sealed class GhostTests
{
    /// <summary>
    /// Builds a path and creates nothing. The GUID keeps runs from finding each other's ghosts.
    /// </summary>
    private static string NewDir() => Path.Combine(Path.GetTempPath(), "ramprush-ghost-" + Guid.NewGuid().ToString("N"));

    /// <summary>Career level 1 on the autopilot, to the finish; returns the run's steps.</summary>
    private static int DriveToFinish(string dir)
    {
        // The host is disposed as this method returns, after the step count has been read, so the
        // run has ended before the caller opens the ghost file.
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
        // The callback receives the reason when a file is refused, and here it turns that into a
        // test failure with the reason as its message.
        var ghost = GhostFile.Load(GhostFile.PathFor(dir, "career_01"), "career_01", m => Assert.Fail(m))!;
        Assert.Equal(steps, ghost.FinishSteps);
        Assert.InRange(new FileInfo(GhostFile.PathFor(dir, "career_01")).Length, 100, 64 * 1024);

        // A fresh run with the recorded commands in the driver's seat, from the car's first step.
        using var h = GamePlayRig.Start(PlayerPrefData.CareerMode, 0, dataDir: NewDir());
        // Takes the manager without calling Driving, which would run frames first. The recorded
        // commands would then start late and the whole run would shift.
        var gm = GamePlayManager.instance;
        gm.Vehicals[0].GetComponent<CarController>()!.Input = new RecordedInput(ghost.Commands);
        Assert.True(h.Until(() => gm.Level_Complete_Parent.ActiveSelf, 120), "the replay did not finish");
        h.Frame();
        int replayed = gm.Car().GetComponent<RunClock>()!.Steps;
        Assert.InRange(replayed, ghost.FinishSteps - 1, ghost.FinishSteps + 1);
        Directory.Delete(dir, true);
    }

    [Fact]
    public void The_replay_plays_the_very_run_the_ghost_file_holds_and_it_stays_so_after_the_finish()
    {
        string dir = NewDir();
        using (var h = GamePlayRig.Start(PlayerPrefData.CareerMode, 0, autopilot: true, dataDir: dir))
        {
            var gm = h.Driving();
            Assert.True(h.Until(() => gm.Level_Complete_Parent.ActiveSelf, 120), "the autopilot did not finish");
            var car = gm.Car();
            var clock = car.GetComponent<RunClock>()!;
            var recorder = car.GetComponent<GhostRecorder>()!;
            var saved = File.ReadAllBytes(GhostFile.PathFor(dir, "career_01"));
            // the replay's view of the run, taken now and again after the car has stood a while
            var run = recorder.FinishedRun("career_01", PlayerPrefData.CurrentVehical, clock.Steps, clock.StepSeconds);
            // Comparing whole files covers commands, poses, step counts and checksum in one go.
            Assert.Equal(saved, run.ToBytes());
            h.Frames(90);
            Assert.Equal(saved, run.ToBytes());
            // The run taken earlier shows that later frames do not alter what it holds; this fresh
            // one shows that the recorder added nothing after the finish.
            Assert.Equal(saved, recorder.FinishedRun("career_01", PlayerPrefData.CurrentVehical, clock.Steps, clock.StepSeconds).ToBytes());
        }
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
            // Inactive children are searched as well, so a collider that is merely switched off
            // also fails the test.
            car.GetComponentsInChildren(colliders, includeInactive: true);
            Assert.Empty(colliders);
            Assert.Null(car.GetComponent<Rigidbody>());
            // Where the recorded car was at this point of its run.
            var clock = gm.Car().GetComponent<RunClock>()!;
            // The clock starts after the recording does, so the lead is added: with a lead of 6,
            // clock step 20 is step 26 of the recording.
            Assert.Equal(ghost.PoseAt(clock.Steps + ghost.LeadSteps).Position, car.Transform.Position);
        }
        // The folder still holds the valid ghost that was shown above, so its absence here comes
        // from the setting.
        using (var h = GamePlayRig.Start(PlayerPrefData.CareerMode, 0, dataDir: dir, prefs: x => x.Engine.Prefs.SetInt(GhostSetting.Key, 0)))
        {
            h.Driving();
            h.Frames(60);
            Assert.Null(h.Engine.Scenes.FindByName("GhostCar"));
        }
        Directory.Delete(dir, true);
    }

    [Fact]
    public void A_ghost_on_top_of_the_car_or_just_behind_it_fades_and_comes_back_as_it_drives_clear()
    {
        string dir = NewDir();
        DriveToFinish(dir);
        using (var h = GamePlayRig.Start(PlayerPrefData.CareerMode, 0, dataDir: dir))
        {
            var gm = h.Driving();
            // Two frames are few enough that the ghost has not yet driven clear of the player's
            // car.
            h.Frames(2);
            var ghost = gm.GameObject.GetComponent<GhostPlayer>()!;
            var car = h.Engine.Scenes.FindByName("GhostCar")!;
            var shapes = new List<ShapeRenderer>();
            car.GetComponentsInChildren(shapes);
            // Both cars on the start line: the ghost is all but gone, so the player's car shows through.
            Assert.Equal(GhostPlayer.NearShare, ghost.Fade);
            Assert.All(shapes, s => Assert.True(s.Color.A <= GhostPlayer.Alpha * GhostPlayer.NearShare + 1e-3f, $"alpha {s.Color.A}"));
            Assert.True(car.ActiveInHierarchy);
            // The player waits; the ghost drives away and is its see-through self again.
            h.Seconds(4);
            Assert.Equal(1f, ghost.Fade);
            // One shape above half the ghost's alpha is enough, since parts may have a lower alpha
            // of their own.
            Assert.Contains(shapes, s => s.Color.A > GhostPlayer.Alpha * 0.5f);
        }
        Directory.Delete(dir, true);
    }

    // The records as the first ghost files laid them out (BinaryWriter), so files already on a disk
    // stay readable; version 2 adds the events after the poses.
    private static byte[] ReferenceRecords(GhostFile g, int version = GhostFile.Version)
    {
        using var raw = new MemoryStream();
        // Disposing the writer flushes it and closes the stream as well; ToArray still works on a
        // closed MemoryStream.
        using (var w = new BinaryWriter(raw))
        {
            w.Write(g.Level); w.Write(g.Vehicle); w.Write(g.StepSeconds); w.Write(g.FinishSteps); w.Write(g.LeadSteps);
            w.Write(g.Commands.Count);
            foreach (var c in g.Commands)
            {
                w.Write(c.Throttle); w.Write(c.Steer); w.Write(c.Brake); w.Write(c.Handbrake);
            }
            w.Write(g.Poses.Count);
            foreach (var (p, r) in g.Poses)
            {
                w.Write(p.X); w.Write(p.Y); w.Write(p.Z); w.Write(r.X); w.Write(r.Y); w.Write(r.Z); w.Write(r.W);
            }
            if (version >= 2)
            {
                w.Write(g.Events.Count);
                foreach (var e in g.Events)
                {
                    w.Write(e.Step); w.Write((byte)e.Kind); w.Write(e.Target);
                }
            }
        }
        return raw.ToArray();
    }

    // A whole file as a version-1 game wrote it: magic, version, the deflated records, FNV-1a of all before.
    private static byte[] VersionOneFile(GhostFile g)
    {
        using var file = new MemoryStream();
        file.Write("RRGH"u8);
        file.Write(BitConverter.GetBytes(1));
        // The deflate stream must be disposed to write its last block, and leaveOpen keeps the
        // file stream usable for the checksum that follows.
        using (var z = new System.IO.Compression.DeflateStream(file, System.IO.Compression.CompressionLevel.Fastest, leaveOpen: true))
        {
            z.Write(ReferenceRecords(g, version: 1));
        }
        ulong h = 14695981039346656037UL;
        // The hash covers magic, version and compressed records, as the checksum is not yet in the
        // stream. The multiplication has to wrap at 64 bits.
        foreach (byte b in file.ToArray())
        {
            h = (h ^ b) * 1099511628211UL;
        }
        file.Write(BitConverter.GetBytes(h));
        return file.ToArray();
    }

    [Fact]
    public void A_ghost_written_by_the_first_version_opens_unchanged_and_replays_to_its_finish()
    {
        string dir = NewDir();
        int steps = DriveToFinish(dir);
        string path = GhostFile.PathFor(dir, "career_01");
        var run = GhostFile.Load(path, "career_01", m => Assert.Fail(m))!;
        // Version 1 has no place for events, so a run with events would lose them in the rewrite
        // and the comparison below would prove less.
        Assert.Empty(run.Events);
        File.WriteAllBytes(path, VersionOneFile(run));

        var old = GhostFile.Load(path, "career_01", m => Assert.Fail(m))!;
        Assert.Equal((steps, run.LeadSteps, 0), (old.FinishSteps, old.LeadSteps, old.Events.Count));
        Assert.Equal(run.Commands, old.Commands);
        Assert.Equal(run.Poses, old.Poses);
        using (var h = GamePlayRig.Start(PlayerPrefData.CareerMode, 0, dataDir: NewDir()))
        {
            var gm = GamePlayManager.instance;
            GhostReplay.Seat(gm, old);
            var clock = gm.Car().GetComponent<RunClock>()!;
            Assert.True(h.Until(() => clock.Finished, 120), "the replay did not finish");
            // The step count must match exactly here, where the replay through RecordedInput is
            // allowed one step either way.
            Assert.Equal(steps, clock.Steps);
        }
        Directory.Delete(dir, true);
    }

    /// <summary>
    /// A length prefix holds 7 bits per byte, so 300 needs two bytes where names up to 127 bytes
    /// need one. The empty row has no commands but still one pose, since the pose count is steps /
    /// PoseInterval + 1.
    /// </summary>
    public static TheoryData<string, int> Runs => new()
    {
        { "career_01", 3 },
        { "", 0 },
        { new string('x', 300), 7 },             // a name whose length takes two bytes
        { "gt_\u00E9t\u00E9_\u65E5\u672C", 40 },  // characters of more than one byte
        { "gt_12", 30_000 },                     // longer than the room a level makes
    };

    [Theory]
    [MemberData(nameof(Runs))]
    public void A_ghost_file_keeps_its_layout_and_saves_the_bytes_it_encodes(string level, int steps)
    {
        // 9000 is far below the 30,000 steps of the longest row, so that row has to outgrow the
        // reserved room.
        GhostFile.Reserve(9000);
        // Seeding with the step count gives each row the same random commands and poses on every
        // run.
        var rng = new Random(steps);
        // For 40 steps the lead is 13 and the events are a rewind at 20 to 14, a reset at 21 and a
        // restart at 39 to 13: in step order, with targets between the lead and their own step.
        // Short runs carry none, because the formulas break there: 3 steps would give a rewind at
        // step 1 to step 2.
        var ghost = new GhostFile
        {
            Level = level,
            Vehicle = 2,
            FinishSteps = steps,
            LeadSteps = steps / 3,
            Commands = [.. Enumerable.Range(0, steps).Select(_ => new VehicleCommand(rng.NextSingle(), rng.NextSingle() * 2 - 1, rng.NextSingle(), rng.Next(2) == 1))],
            Poses = [.. Enumerable.Range(0, steps / GhostFile.PoseInterval + 1).Select(i => (new System.Numerics.Vector3(i, rng.NextSingle(), -i), System.Numerics.Quaternion.Normalize(new(rng.NextSingle(), rng.NextSingle(), 0, 1))))],
            Events = steps < 10 ? [] :
            [
                new(steps / 2, GhostEventKind.Rewind, steps / 3 + 1),
                new(steps / 2 + 1, GhostEventKind.ResetCar),
                new(steps - 1, GhostEventKind.Restart, steps / 3),
            ],
        };
        var bytes = ghost.ToBytes();
        Assert.Equal("RRGH"u8.ToArray(), bytes[..4]);
        Assert.Equal(GhostFile.Version, BitConverter.ToInt32(bytes, 4));
        // Skips the 8 bytes of magic and version and leaves off the 8 of checksum, hence length -
        // 16. The records are compared after inflating, so the compression itself may differ from
        // the reference.
        using (var z = new System.IO.Compression.DeflateStream(new MemoryStream(bytes, 8, bytes.Length - 16), System.IO.Compression.CompressionMode.Decompress))
        using (var records = new MemoryStream())
        {
            z.CopyTo(records);
            Assert.Equal(ReferenceRecords(ghost), records.ToArray());
        }

        var back = GhostFile.Parse(bytes, out var problem)!;
        Assert.Null(problem);
        Assert.Equal((level, 2, steps, steps / 3), (back.Level, back.Vehicle, back.FinishSteps, back.LeadSteps));
        Assert.Equal(ghost.Commands, back.Commands);
        Assert.Equal(ghost.Poses, back.Poses);
        Assert.Equal(ghost.Events, back.Events);

        string dir = NewDir();
        string path = GhostFile.PathFor(dir, "gt_01");
        ghost.Save(path);
        // Saving must write exactly what ToBytes returns and leave no temporary file beside it.
        Assert.Equal(bytes, File.ReadAllBytes(path));
        Assert.False(File.Exists(path + ".tmp"));
        Directory.Delete(dir, true);
    }

    /// <summary>
    /// The columns are step, kind, target, step of a second event (0 for none) and the expected
    /// problem. They are judged against the ghost built in the test, with a lead of 6 and 100
    /// commands: target 3 lies before the lead, and step 500 past the commands.
    /// </summary>
    public static TheoryData<int, int, int, int, string> BadEvents => new()
    {
        { 50, (int)GhostEventKind.Rewind, 60, 0, "impossible event 0" },    // back to a step after itself
        { 50, (int)GhostEventKind.Rewind, 3, 0, "impossible event 0" },     // back before the run's clock started
        { 50, 9, 20, 0, "impossible event 0" },                              // a kind this game does not know
        { 500, (int)GhostEventKind.ResetCar, 0, 0, "impossible event 0" },  // past the last command
        { 50, (int)GhostEventKind.ResetCar, 0, 40, "impossible event 1" },  // out of step order
    };

    [Theory]
    [MemberData(nameof(BadEvents))]
    public void A_ghost_whose_events_no_run_could_make_is_refused(int step, int kind, int target, int secondStep, string problem)
    {
        var events = new List<GhostEvent> { new(step, (GhostEventKind)kind, target) };
        // In the last row the event at 50 is valid by itself; the one at 40 after it breaks the
        // order, so the message names index 1.
        if (secondStep > 0)
        {
            events.Add(new(secondStep, GhostEventKind.ResetCar));
        }
        var ghost = new GhostFile
        {
            Level = "career_01",
            FinishSteps = 80,
            LeadSteps = 6,
            Commands = [.. Enumerable.Repeat(new VehicleCommand(1, 0), 100)],
            Poses = [.. Enumerable.Repeat((System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity), 10)],
            Events = events,
        };
        Assert.Null(GhostFile.Parse(ghost.ToBytes(), out var found));
        // Matching the message as well shows that the events caused the refusal, not another part
        // of this made-up ghost.
        Assert.Equal(problem, found);
    }

    /// <summary>
    /// The second column is the beginning of the reason expected in the log, so the text that
    /// follows "it is larger than" is left open.
    /// </summary>
    public static TheoryData<string, string> Damage => new()
    {
        { "flip", "damaged (checksum mismatch)" },
        { "cut", "damaged (checksum mismatch)" },
        { "junk", "not a ghost file" },
        { "version", "version 7, this game reads versions 1 to 2" },
        { "vehicle", "recorded with vehicle 99, which this game does not have" }, // whole, but no such car
        { "fifo", "it is not a regular file" },
        { "huge", "it is larger than" },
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
            // The version sits at offset 4, after the magic. The checksum is left stale, so the
            // expected message also shows that the version is examined before the checksum.
            case "version": BitConverter.TryWriteBytes(bytes.AsSpan(4), 7); break;
            case "vehicle":
                var g = GhostFile.Parse(bytes, out _)!;
                // Encoding the ghost again gives it a valid checksum, so the refusal has to come
                // from the vehicle number alone.
                bytes = new GhostFile { Level = g.Level, Vehicle = 99, StepSeconds = g.StepSeconds, FinishSteps = g.FinishSteps, LeadSteps = g.LeadSteps, Commands = g.Commands, Poses = g.Poses, Events = g.Events }.ToBytes();
                break;
        }
        // These two are about the file on disk rather than its content, so they are planted at the
        // path and the bytes read above go unused.
        if (how is "fifo" or "huge")
        {
            RampRush.Tests.Shared.BadFile.Plant(path, how);
        }
        else
        {
            File.WriteAllBytes(path, bytes);
        }

        using (var h = GamePlayRig.Start(PlayerPrefData.CareerMode, 0, dataDir: dir))
        {
            var gm = h.Driving();
            h.Frames(30);
            Assert.Null(h.Engine.Scenes.FindByName("GhostCar"));
            // Single requires exactly one such line, so a warning repeated over the 30 frames
            // would fail as much as a missing one.
            Assert.Single(h.Engine.Log.Snapshot(), l => l.Contains("ghost career_01.ghost ignored: " + reason, StringComparison.Ordinal));
            Assert.DoesNotContain(h.Engine.Log.Snapshot(), l => l.Contains("Exception", StringComparison.Ordinal));
            Assert.True(gm.Car().ActiveInHierarchy); // the run goes on
        }
        Directory.Delete(dir, true); // once the run has ended: its workers write into the folder until then
    }
}
