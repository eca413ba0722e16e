namespace RampRush.Platform.Hosting;

/// <summary>What a game hands the host: its scenes, its subsystems and the reset of its static state.</summary>
public interface IGame
{
    string Title { get; }

    /// <summary>Command-line options the game adds to the host's; any other option is refused.</summary>
    IReadOnlyList<CommandOption> CommandOptions => [];

    /// <summary>
    /// Puts every static member of the game back to its initial value, as at process start:
    /// the game's statics live for one run of the application.
    /// </summary>
    void ResetStatics();

    /// <summary>Registers subsystems and the build order on a new run.</summary>
    void Configure(Engine engine);

    /// <summary>Build index of the first scene (options may choose another).</summary>
    int FirstScene(Engine engine) => 0;
}
