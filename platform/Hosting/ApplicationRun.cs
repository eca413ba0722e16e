using RampRush.Platform.Audio;
using RampRush.Platform.Logging;
using RampRush.Platform.Storage;

namespace RampRush.Platform.Hosting;

/// <summary>One run of the application: log, store, engine and the game's set-up, in that order.</summary>
public sealed class ApplicationRun : IDisposable
{
    public const string StoreFileName = "preferences.db";

    public ApplicationRun(IGame game, EngineOptions options, IAudioBackend audio)
    {
        Game = game;
        Log = new DebugLog(options.LogFile, options.EchoLog, options.Verbose);
        Directory.CreateDirectory(options.DataDirectory);
        Prefs = new PreferencesStore(Path.Combine(options.DataDirectory, StoreFileName), Log);
        // the engine layer's own statics (the vehicle package's chosen control type, for one)
        StaticReset.ResetAll(typeof(Engine).Assembly);
        game.ResetStatics();
        Engine = new Engine(options, Log, Prefs, audio);
        Engine.MakeCurrent();
        if (options.Headless)
        {
            Engine.App.LaunchBrowser = false;
        }
        game.Configure(Engine);
    }

    public IGame Game { get; }

    public Engine Engine { get; }

    public DebugLog Log { get; }

    public PreferencesStore Prefs { get; }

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
        Log.Dispose();
    }
}
