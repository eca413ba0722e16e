/*
 * Builds the application's data and state paths from an environment variable or, failing that, a
 * folder under the user's home; it only composes strings and creates nothing.
 */
namespace RampRush.Platform;

/// <summary>The user's directories (XDG base directories with their usual fallbacks).</summary>
public static class Paths
{
    public const string AppFolder = "ramprush";

    public static string DefaultDataDirectory() => Path.Combine(Xdg("XDG_DATA_HOME", ".local/share"), AppFolder);

    public static string DefaultStateDirectory() => Path.Combine(Xdg("XDG_STATE_HOME", ".local/state"), AppFolder);

    private static string Xdg(string variable, string fallback)
    {
        var v = Environment.GetEnvironmentVariable(variable);
        // A relative value is ignored, as it would depend on the working directory.
        if (!string.IsNullOrEmpty(v) && Path.IsPathRooted(v))
        {
            return v;
        }
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (string.IsNullOrEmpty(home))
        {
            home = Path.GetTempPath();
        }
        return Path.Combine(home, fallback);
    }
}
