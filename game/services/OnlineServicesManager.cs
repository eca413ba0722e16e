/*
 * Keeps one manager alive across scenes and lets the online services start through it.
 * InitilizeServices checks the dependencies on a worker thread, then publishes the application
 * object, raises the started flag and begins the remote configuration chain: defaults, fetch, then
 * FetchComplete on the main thread. The fetched switches land in RemoteConfigDataContainer, where
 * screens such as the garage read them. Level events pass through Send, which depends on the same
 * flag, while the messaging handlers follow the object's life from OnStart to OnDestroy.
 */
using System.Globalization;
using RampRush.Platform;
using RampRush.Platform.OnlineServices;

namespace RampRush;

/// <summary>
/// The game's connection to the online services: starts them when the ads facade finds the
/// network, reads the remote switches, logs push messaging, and sends the level analytics events.
/// </summary>
public sealed class OnlineServicesManager : Behaviour
{
    /// <summary>
    /// Declared non-null for convenience, yet null before the first OnCreate and again after the
    /// holder is destroyed.
    /// </summary>
    public static OnlineServicesManager Instance = null!;

    /// <summary>The services' application object, set (before the started flag) once they are available.</summary>
    public ServicesApp? ServicesApp;

    /// <summary>
    /// Volatile because threads share it: a reader that sees true also sees the ServicesApp value
    /// written before it.
    /// </summary>
    private volatile bool _isInitilize;
    /// <summary>
    /// Tells OnDestroy whether there are handlers to remove; a rejected duplicate never subscribes
    /// through OnStart.
    /// </summary>
    private bool _messagingRegistered;

    /// <summary>Set on the worker thread that finishes the dependency check; read on the main thread.</summary>
    public bool IsInitilize
    {
        get => _isInitilize;
        set => _isInitilize = value;
    }

    static void ResetStatics() => Instance = null!;

    // Taken when the manager comes alive: answers reach it from the services' worker threads,
    // where there is no current engine to ask.
    private Engine? _engine;

    private Engine RunEngine => _engine ?? throw new InvalidOperationException("the services manager was used before it came alive");

    /// <summary>
    /// The first living manager wins. A later one destroys its own object and returns before taking
    /// an engine, while an Instance whose object is already destroyed is replaced.
    /// </summary>
    protected override void OnCreate()
    {
        if (Instance != null && Instance != this && !Instance.GameObject.IsDestroyed)
        {
            GameObject.Destroy();
            return;
        }
        Instance = this;
        _engine = Engine;
        // An object already in the persistent scene needs no move.
        if (GameObject.Scene != Engine.Scenes.Persistent)
        {
            GameObject.DontDestroyOnLoad();
        }
    }

    protected override void OnStart()
    {
        // Keeps a duplicate from subscribing too, which would log each message twice.
        if (Instance == this)
        {
            RegisterMessaging();
        }
    }

    /// <summary>
    /// The messaging events are static and would otherwise keep calling, and keep alive, a
    /// destroyed manager.
    /// </summary>
    protected override void OnDestroy()
    {
        if (_messagingRegistered)
        {
            Messaging.TokenReceived -= OnTokenReceived;
            Messaging.MessageReceived -= OnMessageReceived;
            _messagingRegistered = false;
        }
        // Only the holder clears the reference, so the destruction of a duplicate leaves the real
        // manager in place.
        if (Instance == this)
        {
            Instance = null!;
        }
    }

    /// <summary>
    /// Meant to run once per manager: a second call would add the handlers again, while OnDestroy
    /// takes off one of each.
    /// </summary>
    public void RegisterMessaging()
    {
        Messaging.TokenReceived += OnTokenReceived;
        Messaging.MessageReceived += OnMessageReceived;
        _messagingRegistered = true;
    }

    /// <summary>
    /// Does nothing once the services have started. A failed check leaves the flag false, so a
    /// later call can try again.
    /// </summary>
    public void InitilizeServices()
    {
        if (IsInitilize)
        {
            return;
        }
        // Fetched before the work is handed over, so a call made too early throws here, at the
        // caller, and not inside the task.
        var engine = RunEngine;
        ServicesApp.CheckAndFixDependenciesAsync().ContinueWithOnWorkerThread(task =>
        {
            var status = task.Result;
            if (status == DependencyStatus.Available)
            {
                // Order matters: the flag tells other threads that ServicesApp is ready, so it
                // must follow the assignment.
                ServicesApp = ServicesApp.DefaultInstance;
                IsInitilize = true;
                SetupRemoteConfig();
            }
            else
            {
                IsInitilize = false;
                engine.Log.Error("Could not resolve all services dependencies: " + status);
            }
        });
    }

    /// <summary>
    /// Logs only the arrival; the token's value is left out.
    /// </summary>
    public void OnTokenReceived(object? sender, TokenReceivedEventArgs token) => RunEngine.Log.Info("Received Registration Token: ");

    public void OnMessageReceived(object? sender, MessageReceivedEventArgs e) => RunEngine.Log.Info("Received a new message from: " + OneLine(e.Message.From));

    /// <summary>
    /// The sender comes from outside the game: control characters are written escaped, so a
    /// message cannot add lines of its own to the log or drive the terminal.
    /// </summary>
    internal static string OneLine(string text) => RampRush.Platform.Logging.LogText.OneLine(text);

    // ---- remote switches ----

    public void SetupRemoteConfig()
    {
        // The defaults are the values the switches hold at this moment, so the container stays the
        // one place that defines them.
        var defaults = new Dictionary<string, object>
        {
            [RemoteConfigDataContainer.MainMenuToGarageAdKey] = RemoteConfigDataContainer.MainMenuToGarageAd,
            [RemoteConfigDataContainer.GarageToModeSelectionAdKey] = RemoteConfigDataContainer.GarageToModeSelectionAd,
            [RemoteConfigDataContainer.ModeSelectionToLevelSelectionAdKey] = RemoteConfigDataContainer.ModeSelectionToLevelSelectionAd,
            [RemoteConfigDataContainer.LevelSelectionToGamePlayAdKey] = RemoteConfigDataContainer.LevelSelectionToGamePlayAd,
        };
        // The fetch waits until the defaults are in place, and the continuation moves the chain
        // from the worker thread to the main thread.
        RemoteConfigService.DefaultInstance.SetDefaultsAsync(defaults).ContinueWithOnMainThread(_ => FetchDataAsync());
    }

    public Task FetchDataAsync()
    {
        RunEngine.Log.Info("Fetching data...");
        var fetchTask = RemoteConfigService.DefaultInstance.FetchAsync(TimeSpan.FromMilliseconds(30));
        return fetchTask.ContinueWithOnMainThread(FetchComplete);
    }

    /// <summary>
    /// Judges success by the service's recorded status, not by the task. On any other status the
    /// switches keep their earlier values and the error is logged.
    /// </summary>
    public void FetchComplete(Task fetchTask)
    {
        var rc = RemoteConfigService.DefaultInstance;
        var info = rc.Info;
        if (info.LastFetchStatus == LastFetchStatus.Success)
        {
            RemoteConfigDataContainer.MainMenuToGarageAd = rc.GetValue(RemoteConfigDataContainer.MainMenuToGarageAdKey).BooleanValue;
            RunEngine.Log.Info(RemoteConfigDataContainer.MainMenuToGarageAdKey + "=>" + RemoteConfigDataContainer.MainMenuToGarageAd);
            RemoteConfigDataContainer.GarageToModeSelectionAd = rc.GetValue(RemoteConfigDataContainer.GarageToModeSelectionAdKey).BooleanValue;
            RunEngine.Log.Info(RemoteConfigDataContainer.GarageToModeSelectionAdKey + "=>" + RemoteConfigDataContainer.GarageToModeSelectionAd);
            RemoteConfigDataContainer.ModeSelectionToLevelSelectionAd = rc.GetValue(RemoteConfigDataContainer.ModeSelectionToLevelSelectionAdKey).BooleanValue;
            RunEngine.Log.Info(RemoteConfigDataContainer.ModeSelectionToLevelSelectionAdKey + "=>" + RemoteConfigDataContainer.ModeSelectionToLevelSelectionAd);
            RemoteConfigDataContainer.LevelSelectionToGamePlayAd = rc.GetValue(RemoteConfigDataContainer.LevelSelectionToGamePlayAdKey).BooleanValue;
            RunEngine.Log.Info(RemoteConfigDataContainer.LevelSelectionToGamePlayAdKey + "=>" + RemoteConfigDataContainer.LevelSelectionToGamePlayAd);
            rc.ActivateAsync().ContinueWithOnMainThread(_ =>
                RunEngine.Log.Info(string.Format(CultureInfo.InvariantCulture, "Remote data loaded and ready for use. Last fetch time {0}.", info.FetchTime)));
        }
        else
        {
            RunEngine.Log.Error(string.Format(CultureInfo.InvariantCulture, "{0} was unsuccessful\n{1}: {2}", "FetchComplete", "LastFetchStatus", info.LastFetchStatus));
        }
    }

    // ---- analytics ----

    public void LevelStart_LogEvent(int LevelIndex) => Send("Level_{0}_Start", LevelIndex);

    /// <summary>
    /// Mode comes first: mode 1 with level 4 sends "Mode_1_Level_4_Start".
    /// </summary>
    public void LevelStart_LogEvent(int ModeIndex, int LevelIndex) => Send("Mode_{0}_Level_{1}_Start", ModeIndex, LevelIndex);

    /// <summary>
    /// The spelling belongs to the event name that is sent; changing it would count as a different
    /// event in the analytics.
    /// </summary>
    public void LevelComplete_LogEvent(int LevelIndex) => Send("Level_{0}_Compelte", LevelIndex);

    public void LevelComplete_LogEvent(int ModeIndex, int LevelIndex) => Send("Mode_{0}_Level_{1}_Compelte", ModeIndex, LevelIndex);

    public void LevelFail_LogEvent(int LevelIndex) => Send("Level_{0}_Fail", LevelIndex);

    public void LevelFail_LogEvent(int ModeIndex, int LevelIndex) => Send("Mode_{0}_Level_{1}_Fail", ModeIndex, LevelIndex);

    public void LevelRestart_LogEvent(int LevelIndex) => Send("Level_{0}_Restart", LevelIndex);

    public void LevelRestart_LogEvent(int ModeIndex, int LevelIndex) => Send("Mode_{0}_Level_{1}_Restart", ModeIndex, LevelIndex);

    public void CustomLogEvent(string Log) => Analytics.LogEvent(Log);

    /// <summary>
    /// Events raised before the services have started are dropped, not queued.
    /// </summary>
    private void Send(string format, params int[] numbers)
    {
        if (!IsInitilize)
        {
            return;
        }
        // Each number is boxed into an object array because string.Format would take an int[] as
        // one single argument, and a format with {1} would then throw.
        Analytics.LogEvent(string.Format(CultureInfo.InvariantCulture, format, numbers.Cast<object>().ToArray()));
    }
}
