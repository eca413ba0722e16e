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

    private readonly Dictionary<Type, object> _records = new();

    /// <summary>
    /// The run's settings record of one subsystem (<c>AdsSettings</c>, <c>ConsentSettings</c>, ...), made
    /// with its defaults on first use. The command line writes its options into these records; the
    /// subsystems read them, never an option by its name.
    /// </summary>
    public T Get<T>()
        where T : class, new()
    {
        if (!_records.TryGetValue(typeof(T), out var record))
        {
            record = new T();
            _records[typeof(T)] = record;
        }
        return (T)record;
    }
}
