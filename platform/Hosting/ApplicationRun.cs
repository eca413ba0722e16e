using RampRush.Platform.Audio;
using RampRush.Platform.Logging;
using RampRush.Platform.Storage;

namespace RampRush.Platform.Hosting;

/// <summary>One run of the application: log, store, engine and the game's set-up, in that order.</summary>
public sealed class ApplicationRun : IDisposable
{
    public const string StoreFileName = "preferences.db";

    /// <summary>Exit status of a launch on a data folder that a running copy holds.</summary>
    public const int AlreadyRunningExitCode = 3;

    public ApplicationRun(IGame game, EngineOptions options, IAudioBackend audio)
    {
        Game = game;
        // a write past the file size limit fails like a full disk instead of ending the process
        SafeFile.IgnoreFileSizeSignal();
        string? folderWarning = null;
        try
        {
            SafeFile.CreateDirectory(options.DataDirectory);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            folderWarning = $"data folder '{options.DataDirectory}' cannot be made ({e.Message})";
        }
        string? lockWarning;
        try
        {
            // one copy of the game per data folder, for the life of this run
            FolderLock = DataFolderLock.Acquire(options.DataDirectory, game.Title, out lockWarning);
        }
        catch (DataFolderInUseException e)
        {
            // the running copy owns the log: a second launch says why it stops in a log of its own
            using (var own = new DebugLog(OwnLog(options.LogFile, "second-launch"), echoToStderr: false))
            {
                own.Warning(e.Message);
            }
            throw;
        }
        // only the copy that holds the folder writes the shared log; one that could not lock it, its own
        Log = new DebugLog(FolderLock.Locked ? options.LogFile : OwnLog(options.LogFile, "unlocked"), options.EchoLog, options.Verbose);
        if (folderWarning != null)
        {
            Log.Warning(folderWarning);
        }
        if (lockWarning != null)
        {
            Log.Warning(lockWarning);
        }
        Prefs = new PreferencesStore(Path.Combine(options.DataDirectory, StoreFileName), Log);
        // the engine layer's own statics (the vehicle package's chosen control type, for one)
        StaticReset.ResetAll(typeof(Engine).Assembly);
        game.ResetStatics();
        Engine = new Engine(options, Log, Prefs, audio);
        if (!FolderLock.Locked)
        {
            Engine.FolderProblem = "another copy of the game could use this data folder at the same time (it cannot be locked)";
        }
        Engine.MakeCurrent();
        if (options.Headless)
        {
            Engine.App.LaunchBrowser = false;
        }
        game.Configure(Engine);
    }

    /// <summary>"ramprush.log" → "ramprush-{what}.log" beside it (null stays null).</summary>
    private static string? OwnLog(string? log, string what) =>
        log == null ? null : Path.Combine(Path.GetDirectoryName(log) ?? "", Path.GetFileNameWithoutExtension(log) + "-" + what + Path.GetExtension(log));

    public IGame Game { get; }

    public Engine Engine { get; }

    public DebugLog Log { get; }

    public PreferencesStore Prefs { get; }

    private DataFolderLock FolderLock { get; }

    private bool _started;

    /// <summary>Loads the first scene.</summary>
    public void Start()
    {
        if (_started)
        {
            return;
        }
        _started = true;
        Engine.Start(Game.FirstScene(Engine));
    }

    public void Dispose()
    {
        Engine.Dispose();
        Prefs.Dispose();
        FolderLock.Dispose();
        Log.Dispose();
    }
}
