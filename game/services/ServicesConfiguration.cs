using RampRush.Platform;
using RampRush.Platform.OnlineServices;

namespace RampRush;

/// <summary>
/// Registers the online services with the run. The remote configuration comes from the file or
/// http(s) address given with --remote-config, else from the shipped Content/config/remote_config.json.
/// </summary>
public static class ServicesConfiguration
{
    public const string DefaultRemoteFile = "Content/config/remote_config.json";

    public static void Install(Engine engine)
    {
        var settings = ServicesSettings.FromOptions(engine.Options, Path.Combine(AppContext.BaseDirectory, DefaultRemoteFile), engine.Log.Warning);
        engine.AddSystem(new OnlineServicesSystem(engine, settings));
    }
}
