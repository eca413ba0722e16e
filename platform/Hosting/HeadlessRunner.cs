/*
 * Drives a game frame by frame without a window and reports the outcome as an exit code. The
 * script is parsed before the run is created, so a malformed one returns 2 without starting the
 * game. After that each pass of the loop ticks the script runner, runs one frame of 1/60 s, then
 * checks the frame limit and the quit request. A failed step or a CallbackException from the frame
 * gives 1; a finished script, the limit or a quit gives 0.
 */
using RampRush.Platform.Audio;

namespace RampRush.Platform.Hosting;

/// <summary>The command-line headless mode: the frame loop as fast as possible on a stepped clock.</summary>
public static class HeadlessRunner
{
    /// <summary>Runs until the script ends, the frame limit, or a quit; returns the exit code.</summary>
    public static int Run(IGame game, EngineOptions options, HostOptions host, TextWriter output)
    {
        options.Headless = true;
        List<ScriptStep>? steps = null;
        if (host.ScriptPath != null)
        {
            try
            {
                steps = ScriptParser.ParseFile(host.ScriptPath);
            }
            catch (ScriptFormatException e)
            {
                output.WriteLine(e.Message);
                return 2;
            }
        }
        ApplicationRun created;
        try
        {
            created = new ApplicationRun(game, options, new SilentAudioBackend());
        }
        catch (Storage.DataFolderInUseException e)
        {
            output.WriteLine(e.Message);
            return ApplicationRun.AlreadyRunningExitCode;
        }
        using var run = created;
        var runner = steps != null ? new ScriptRunner(run.Engine, steps, output) : null;
        run.Start();
        const double step = 1.0 / 60.0;
        long frames = 0;
        while (true)
        {
            if (runner != null)
            {
                // The tick comes before the frame, so input a step sets is seen by the frame that
                // follows, and a script that finishes here gets no further frame.
                var status = runner.Tick();
                if (status == ScriptStatus.Failed)
                {
                    return 1;
                }
                if (status == ScriptStatus.Finished)
                {
                    output.WriteLine($"script passed ({frames} frames, {run.Engine.Time.UnscaledTime:0.0} s of game time)");
                    return 0;
                }
            }
            try
            {
                run.Engine.Frame(step);
            }
            catch (CallbackException e)
            {
                output.WriteLine(e.ToString());
                return 1;
            }
            frames++;
            // Zero or a negative number means no limit.
            if (host.Frames > 0 && frames >= host.Frames)
            {
                return 0;
            }
            if (run.Engine.App.QuitRequested)
            {
                return 0;
            }
        }
    }
}
