using RampRush.Scenes.Online;
using RampRush.Scenes.Stunts;

namespace RampRush.Server;

/// <summary>What the replay of a submitted run found: accepted with the replayed time, or rejected with the reason.</summary>
/// <summary>
/// What the replay of a submitted run found: accepted with the replay's raw clock and its result
/// (the run's time as the game scores it: raw clock − style + penalties, milliseconds), or
/// rejected with the reason.
/// </summary>
public sealed record Verdict(bool Accepted, int Steps, int ResultMs, string? Reason)
{
    public static Verdict Accept(int steps, int resultMs) => new(true, steps, resultMs, null);

    public static Verdict Reject(string reason, int steps = 0) => new(false, steps, 0, reason);
}

/// <summary>
/// Drives a submitted ghost's recorded commands through the game's own gameplay scene on the
/// headless host, exactly as a replay of the player's ghost does in the game, and accepts the run
/// only when it reaches the finish within one physics step of the claimed time. One replay at a
/// time in a process: the game keeps its scene in statics (a worker is a process of its own).
/// </summary>
public static class Replayer
{
    /// <summary>The longest run a board takes: 20 minutes of physics steps.</summary>
    public const int MaxRunSteps = 60 * 60 * 20;

    // After the last recorded command the car brakes; this long without a finish is no finish.
    private const int GraceSteps = 120;

    private static readonly Lazy<IReadOnlyDictionary<string, string>> LevelsByHash = new(() =>
        LevelHash.All().ToDictionary(kv => kv.Value, kv => kv.Key, StringComparer.Ordinal));

    /// <summary>The level key ("career_01") of a content hash this build knows, or null.</summary>
    public static string? LevelOf(string hash) => LevelsByHash.Value.GetValueOrDefault(hash);

    /// <summary>Checks and replays one run; never throws for anything in the submission.</summary>
    public static Verdict Verify(byte[] ghostBytes, string levelHash, int vehicle, int claimedSteps)
    {
        if (LevelOf(levelHash) is not { } key)
        {
            return Verdict.Reject("unknown level hash");
        }
        var ghost = GhostFile.Parse(ghostBytes, out var problem);
        if (ghost == null)
        {
            return Verdict.Reject("damaged ghost: " + problem);
        }
        if (ghost.Level != key)
        {
            return Verdict.Reject($"damaged ghost: recorded on {(ghost.Level.Length is > 0 and <= 32 ? ghost.Level : "another level")}, not {key}");
        }
        if (ghost.Vehicle != vehicle || (uint)vehicle >= (uint)Scenes.Vehicles.VehicleCatalog.Count)
        {
            return Verdict.Reject($"damaged ghost: vehicle {ghost.Vehicle} does not match the submitted vehicle {vehicle}");
        }
        if (claimedSteps <= 0 || claimedSteps > MaxRunSteps)
        {
            return Verdict.Reject($"claimed time of {claimedSteps} steps is outside 1..{MaxRunSteps}");
        }
        if (Math.Abs(ghost.StepSeconds - 1f / 60f) > 1e-6f)
        {
            return Verdict.Reject("damaged ghost: not recorded at 60 physics steps a second");
        }
        // A ghost ends at its finish: one that holds far more commands than its claimed run is padded.
        // The steps its rewinds and restarts took back are the player's, not padding.
        if (ghost.Commands.Count - ghost.TakenBackSteps > ghost.LeadSteps + claimedSteps + GraceSteps)
        {
            return Verdict.Reject($"damaged ghost: {ghost.Commands.Count} commands for a run of {claimedSteps} steps");
        }
        for (int i = 0; i < ghost.Commands.Count; i++)
        {
            var c = ghost.Commands[i];
            if (!(c.Throttle is >= -1f and <= 1f) || !(c.Steer is >= -1f and <= 1f) || !(c.Brake is >= 0f and <= 1f))
            {
                return Verdict.Reject($"damaged ghost: command {i} is out of range");
            }
        }
        int finished, offPath, resultMs;
        try
        {
            (finished, resultMs, offPath) = Drive(key, vehicle, ghost);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return Verdict.Reject("damaged ghost: the replay failed (" + e.GetType().Name + ")");
        }
        if (finished < 0)
        {
            return Verdict.Reject("never finishes");
        }
        if (Math.Abs(finished - claimedSteps) > 1)
        {
            return Verdict.Reject($"different finish step: the replay finishes at step {finished}, the claim is {claimedSteps}", finished);
        }
        // The ghost's poses are what the player's run showed: they must be the replay's own.
        return offPath < 0
            ? Verdict.Accept(finished, resultMs)
            : Verdict.Reject($"different run: the replay leaves the recorded path at step {offPath}", finished);
    }

    // The physics is deterministic: a replay of the very commands passes through the very poses,
    // to the last bit. Any difference is another run.

    /// <summary>
    /// Plays the level with the ghost's commands in the driver's seat from the car's first step:
    /// the run clock's raw steps at the finish, or -1 when the car never gets there (out of lives,
    /// or the commands ran out); the game's own result of the run in milliseconds; and the first
    /// step whose recorded pose the replay does not pass through, or -1.
    /// </summary>
    public static (int Steps, int ResultMs, int OffPath) Drive(string levelKey, int vehicle, GhostFile ghost)
    {
        var commands = ghost.Commands;
        // The ghost keeps no replay of its own: the game's level ghost stays off in the replay.
        using var run = LevelRun.Start(levelKey, vehicle, autopilot: false, throwOnCallbackException: false, prefs: x => x.Engine.Prefs.SetInt(GhostSetting.Key, 0));
        var h = run.Host;
        var gm = GamePlayManager.instance;
        var car = gm.CurrentVehicalObject();
        // The commands in the driver's seat, and the run's rewinds, resets and restarts at their steps.
        GhostReplay.Seat(gm, ghost);
        var clock = car.GetComponent<RunClock>()!;
        // One physics step a frame, as the game runs at 60 frames a second: the controls come
        // on at a frame, so a coarser frame would start the run clock at another step.
        h.MaxFramesPerWait = commands.Count + GraceSteps + 2400;
        int limit = commands.Count + GraceSteps;
        h.Until(() => clock.Finished || gm.Level_Failed_Panel.ActiveSelf || clock.Steps > limit, (commands.Count + GraceSteps) / 60.0 + 30);
        if (!clock.Finished)
        {
            return (-1, 0, -1);
        }
        int resultMs = (int)Math.Round(clock.ResultSeconds * 1000.0);
        var replayed = car.GetComponent<GhostRecorder>()!.FinishedRun(levelKey, vehicle, clock.Steps, clock.StepSeconds).Poses;
        int n = Math.Min(replayed.Count, ghost.Poses.Count);
        for (int i = 0; i < n; i++)
        {
            var (p, r) = ghost.Poses[i];
            var (q, s) = replayed[i];
            if (p != q || r != s)
            {
                return (clock.Steps, resultMs, i * GhostFile.PoseInterval);
            }
        }
        return (clock.Steps, resultMs, ghost.Poses.Count + 1 < replayed.Count ? n * GhostFile.PoseInterval : -1);
    }
}
