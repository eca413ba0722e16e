using RampRush.Platform;
using RampRush.Platform.OnlineServices;

namespace RampRush;

/// <summary>
/// Makes the run's online services (the game adds them with its other systems). The remote configuration comes from the file or
/// http(s) address given with --remote-config, else from the shipped Content/config/remote_config.json.
/// </summary>
public static class ServicesConfiguration
{
    public const string DefaultRemoteFile = "Content/config/remote_config.json";

    public static OnlineServicesSystem Install(Engine engine)
    {
        var settings = engine.Options.Get<ServicesSettings>().ForRun(Path.Combine(AppContext.BaseDirectory, DefaultRemoteFile));
        return new OnlineServicesSystem(engine, settings);
    }
}
