using RampRush.Platform;
using RampRush.Platform.Hosting;

namespace RampRush.Game.Tests.Hosting;

/// <summary>Options of a test run given as the command line gives them, through the game's own parser.</summary>
internal static class CommandWords
{
    private static readonly GameApp Game = new();

    /// <summary>Applies each (option, value) as "--option=value" ("--option" for a switch); a word the command line refuses fails the test.</summary>
    public static void Apply(EngineOptions o, params (string Name, string Value)[] settings)
    {
        var words = settings.Select(s => Game.CommandOptions.First(c => c.Name == s.Name).Value == OptionValue.None ? $"--{s.Name}" : $"--{s.Name}={s.Value}").ToArray();
        var errors = CommandLine.Apply(o, Game.CommandOptions, words);
        Assert.True(errors.Count == 0, $"refused: {string.Join("; ", errors)}");
    }
}
