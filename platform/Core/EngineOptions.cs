namespace RampRush.Platform;

/// <summary>Settings of one application run, mostly from the command line.</summary>
public sealed class EngineOptions
{
    /// <summary>Where the store and other user data live.</summary>
    public string DataDirectory { get; set; } = Paths.DefaultDataDirectory();

    /// <summary>Where the log file is written, or null for none.</summary>
    public string? LogFile { get; set; } = Path.Combine(Paths.DefaultStateDirectory(), "ramprush.log");

    /// <summary>Forces the network to read as unreachable.</summary>
    public bool Offline { get; set; }

    /// <summary>No window: stepped clock, silent or recording audio.</summary>
    public bool Headless { get; set; }

    /// <summary>Rethrow exceptions of callbacks at the end of the frame (tests).</summary>
    public bool ThrowOnCallbackException { get; set; }

    /// <summary>Echo log lines to stderr (warnings and errors only, unless <see cref="Verbose"/>).</summary>
    public bool EchoLog { get; set; } = true;

    /// <summary>Echo every log line to stderr, not only warnings and errors.</summary>
    public bool Verbose { get; set; }

    /// <summary>Free-form switches for plugins (name to value, e.g. "consent-region" to "eea").</summary>
    public Dictionary<string, string> Settings { get; } = new(StringComparer.Ordinal);

    public string? Setting(string name) => Settings.TryGetValue(name, out var v) ? v : null;

    public bool Flag(string name) => Settings.TryGetValue(name, out var v) && v is "" or "1" or "true";
}
