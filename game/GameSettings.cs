using System.Globalization;
using RampRush.Levels;
using RampRush.Platform;
using RampRush.Platform.Hosting;

namespace RampRush;

/// <summary>Which main menu a run uses.</summary>
public enum MenuStyle
{
    /// <summary>The garage menu.</summary>
    Garage,

    /// <summary>The classic menu flow (--menu classic).</summary>
    Classic,
}

/// <summary>A level picked on the command line: its mode and its number, from 1.</summary>
public readonly record struct LevelChoice(LevelMode Mode, int Number)
{
    /// <summary>"career:N" or "gt:N" (the mode in any case, N from 1); null when it is neither.</summary>
    public static LevelChoice? Parse(string text)
    {
        var parts = text.Split(':');
        if (parts.Length != 2 || !int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) || n < 1)
        {
            return null;
        }
        return parts[0].ToLowerInvariant() switch
        {
            "career" => new LevelChoice(LevelMode.Career, n),
            "gt" => new LevelChoice(LevelMode.GT, n),
            _ => null,
        };
    }

    /// <summary>The mode as the command line writes it: "career" or "gt".</summary>
    public string ModeWord => Mode == LevelMode.Career ? "career" : "gt";

    public override string ToString() => ModeWord + ":" + Number.ToString(CultureInfo.InvariantCulture);
}

/// <summary>
/// The game's own settings of a run, from the command line: which scene, menu and level to start
/// in, the autopilot, the track editor's file, the monkey and the online commands.
/// </summary>
public sealed class GameSettings
{
    /// <summary>With --scene GamePlay: the level to play, stored as if picked in the menu; null: the stored one.</summary>
    public LevelChoice? Level { get; set; }

    /// <summary>The car drives itself along the level's centre line.</summary>
    public bool Autopilot { get; set; }

    /// <summary>The expert autopilot drives: kickers flat out, the trick each sign asks for (it sets the medal times).</summary>
    public bool ExpertAutopilot { get; set; }

    public MenuStyle Menu { get; set; }

    /// <summary>The scene of the build order to start in (or the advert test screen); null: the beginning.</summary>
    public string? Scene { get; set; }

    /// <summary>With --scene Editor: the level file the track editor opens.</summary>
    public string? Edit { get; set; }

    /// <summary>With --scene Editor: the level file raced as a level of the Custom tab.</summary>
    public string? Race { get; set; }

    /// <summary>The seed of a monkey run; null: no monkey.</summary>
    public long? MonkeySeed { get; set; }

    /// <summary>The online boards' server, over the stored one; null: the stored one.</summary>
    public string? Server { get; set; }

    /// <summary>Turn the online boards on under this display name (stored).</summary>
    public string? OnlineName { get; set; }

    /// <summary>Headless: the ghost file to send to the online board.</summary>
    public string? SubmitGhost { get; set; }

    /// <summary>Headless: the level whose online top 10 to print.</summary>
    public string? Board { get; set; }

    /// <summary>Options of where the run starts and how it drives, first in the help.</summary>
    public static IReadOnlyList<CommandOption> StartOptions { get; } =
    [
        CommandOption.Flag<GameSettings>("autopilot", "the car drives itself along the level's centre line", s => s.Autopilot = true),
        CommandOption.Flag<GameSettings>("autopilot-expert", "the expert autopilot drives: kickers flat out and the trick each sign asks for", s => s.ExpertAutopilot = true),
        CommandOption.With<GameSettings>("level", "career:N|gt:N", "with --scene GamePlay: play that level (N from 1), as if picked in the menu", CheckLevel, (s, v) => s.Level = LevelChoice.Parse(v)),
        CommandOption.With<GameSettings>("edit", "FILE", "with --scene Editor: open that level file in the track editor", null, (s, v) => s.Edit = v),
        CommandOption.With<GameSettings>("race", "FILE", "with --scene Editor: race that level file as a level of the Custom tab (the autopilot drives with --autopilot)", null, (s, v) => s.Race = v),
        CommandOption.With<GameSettings>("menu", "classic", "use the classic menu flow instead of the garage menu", OptionChecks.OneOf("classic"), (s, _) => s.Menu = MenuStyle.Classic),
        CommandOption.With<GameSettings>("scene", "NAME", "start in a scene of the build order (e.g. Demo); AdTest: the advert test screen", CheckScene, (s, v) => s.Scene = v),
    ];

    /// <summary>The monkey's and the online boards' options.</summary>
    public static IReadOnlyList<CommandOption> RunOptions { get; } =
    [
        CommandOption.With<GameSettings>(Monkey.MonkeyRun.Option, "SEED", "headless: random clicks, keys, holds and waits from SEED for --frames N (default 100000), checking the save's invariants; ends with a summary line", OptionChecks.Integer(0),
            (s, v) => s.MonkeySeed = long.Parse(v, NumberStyles.Integer, CultureInfo.InvariantCulture)),
        CommandOption.With<GameSettings>(Scenes.Online.OnlineSettings.ServerOption, "URL", "the online boards' server (overrides the setting)", v => Scenes.Online.OnlineSettings.ValidServer(v) ? null : $"not an http(s) address: {v}", (s, v) => s.Server = v),
        CommandOption.With<GameSettings>(Scenes.Online.OnlineCommands.NameOption, "NAME", "turn the online boards on under this display name (stored)", v => Scenes.Online.OnlineSettings.ValidName(v) ? null : $"a display name is 3 to 16 letters, digits, _ or -: {v}", (s, v) => s.OnlineName = v),
        CommandOption.With<GameSettings>(Scenes.Online.OnlineCommands.SubmitOption, "FILE", "headless: send a ghost file to the online board, wait for its verdict and exit", null, (s, v) => s.SubmitGhost = v),
        CommandOption.With<GameSettings>(Scenes.Online.OnlineCommands.BoardOption, "LEVEL", "headless: print a level's online top 10 and your rank (career_01, gt:12) and exit", null, (s, v) => s.Board = v),
    ];

    private static string? CheckLevel(string v)
    {
        if (LevelChoice.Parse(v) is not { } pick)
        {
            return $"not career:N or gt:N with N from 1: {v}";
        }
        // A number past the mode's last level would be stored as the level to play, and the
        // gameplay scene would quietly fall back to level 1.
        string prefix = pick.ModeWord + "_";
        int count = Scenes.Content.ShippedContent.Files("levels").Count(f => Path.GetFileName(f).StartsWith(prefix, StringComparison.Ordinal));
        return pick.Number <= count ? null : $"no level {pick.Number} in {pick.ModeWord} (levels 1 to {count}): {v}";
    }

    private static string? CheckScene(string v)
    {
        if (v == Scenes.Startup.AdTestScene.Name)
        {
            return null;
        }
        var names = GameApp.BuildOrder(new EngineOptions()).Select(d => d.Name).ToArray();
        return names.Contains(v, StringComparer.Ordinal) ? null : $"no such scene: {v} (scenes: {string.Join(", ", names.Append(Scenes.Startup.AdTestScene.Name))})";
    }
}
