/*
 * Checks how command-line words become settings and how bad words are reported. CommandLine.Parse
 * returns engine options and host options and gathers its complaints in host.Errors instead of
 * throwing, so a test looks there first and then reads the typed settings with engine.Get. The
 * parser takes the game's own options from the shared GameApp, and the help test feeds the listed
 * options back through Parse. One test leaves the parser aside and checks how a level pick maps to
 * its key.
 */
using RampRush.Levels;
using RampRush.Platform.Hosting;

namespace RampRush.Game.Tests.Hosting;

public class CommandLineTests
{
    private static readonly GameApp Game = new();

    /// <summary>
    /// Arguments, then the start of the first error expected. The arguments are split at spaces, so
    /// a value here cannot contain one. career:99999999999 is too big for an int and gets the
    /// format message, while career:99 is well formed and gets the message about existing levels.
    /// </summary>
    public static TheoryData<string, string> Refused => new()
    {
        { "--frobnicate", "unknown option: --frobnicate" },
        { "--today 2026-13-45", "--today: not a date (YYYY-MM-DD): 2026-13-45" },
        { "--frames 0", "--frames: not a positive whole number: 0" },
        { "--frames", "--frames needs a value (N)" },
        { "--ads-fill 1.5", "--ads-fill: not a number from 0 to 1: 1.5" },
        { "--ads-auto sometimes", "--ads-auto: not one of off|close|reward|early: sometimes" },
        { "--ads-fail-load banner,popup", "--ads-fail-load: not one of app-open,appopen,banner,rectangle,mrec,interstitial,rewarded,all: popup" },
        { "--level career:0", "--level: not career:N or gt:N with N from 1: career:0" },
        { "--level career:99999999999", "--level: not career:N or gt:N with N from 1: career:99999999999" },
        { "--level career:99", "--level: no level 99 in career (levels 1 to 12): career:99" },
        { "--level gt:13", "--level: no level 13 in gt (levels 1 to 12): gt:13" },
        { "--scene Nowhere", "--scene: no such scene: Nowhere" },
        { "--offline=yes", "--offline takes no value: --offline=yes" },
        { "--window 320x200", "--window: not a size from 640x360 to 7680x4320: 320x200" },
        { "stray", "unexpected argument: stray" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void Bad_options_and_values_are_errors(string args, string error)
    {
        var (_, host) = CommandLine.Parse(args.Split(' '), Game);

        Assert.NotEmpty(host.Errors);
        Assert.StartsWith(error, host.Errors[0]);
    }

    [Fact]
    public void Known_options_fill_the_host_and_the_settings_records()
    {
        // Both ways of giving a value are mixed here, and --ads-fail-load has no value before the
        // next option, which must select every ad format.
        var args = "--headless --frames 600 --verbose --level gt:3 --autopilot --ads-fail-load --ads-fill=0 --today 2026-12-23 --scene GamePlay".Split(' ');

        var (engine, host) = CommandLine.Parse(args, Game);

        Assert.Empty(host.Errors);
        Assert.True(host.Headless && engine.Headless && engine.Verbose);
        Assert.Equal(600, host.Frames);
        var game = engine.Get<GameSettings>();
        Assert.Equal(new LevelChoice(LevelMode.GT, 3), game.Level);
        Assert.True(game.Autopilot);
        Assert.Equal("GamePlay", game.Scene);
        // Sorted because the order in which the formats are held is no part of the check.
        Assert.Equal(Enum.GetValues<Platform.Ads.AdFormat>(), engine.Get<Platform.Ads.AdsSettings>().FailLoad.Order());
        Assert.Equal(0, engine.Get<Platform.Ads.AdsSettings>().FillRate);
        Assert.Equal(new DateOnly(2026, 12, 23), engine.Get<Platform.DailyRewards.DailyRewardsSettings>().Today);
    }

    [Theory]
    [InlineData("--level career:12", "Career", 12)]
    [InlineData("--level GT:1", "GT", 1)]
    [InlineData("--level=gt:12", "GT", 12)]
    public void A_level_is_read_once_into_its_mode_and_number(string args, string mode, int number)
    {
        var (engine, host) = CommandLine.Parse(args.Split(' '), Game);

        Assert.Empty(host.Errors);
        Assert.Equal(new LevelChoice(Enum.Parse<LevelMode>(mode), number), engine.Get<GameSettings>().Level);
    }

    /// <summary>
    /// A key passes through unchanged, a pick is lower-cased and padded to two digits (GT:3 gives
    /// gt_03), and a number outside the series or an unknown word gives null.
    /// </summary>
    [Theory]
    [InlineData("career:1", "career_01")]
    [InlineData("GT:3", "gt_03")]
    [InlineData("gt:12", "gt_12")]
    [InlineData("career_07", "career_07")]
    [InlineData("career:0", null)]
    [InlineData("gt:13", null)]
    [InlineData("nowhere", null)]
    public void A_board_level_is_named_by_its_key_or_its_command_line_pick(string given, string? key)
    {
        Assert.Equal(key, Scenes.Online.OnlineCommands.LevelKey(given));
    }

    [Theory]
    [InlineData("--frames=")]
    [InlineData("--level=")]
    public void An_empty_value_is_a_missing_value(string args)
    {
        // Passed as one word; Single below also demands that nothing else is reported.
        var (_, host) = CommandLine.Parse([args], Game);

        Assert.StartsWith($"{args.TrimEnd('=')} needs a value", host.Errors.Single());
    }

    [Fact]
    public void The_help_lists_every_option_the_parser_takes()
    {
        var help = CommandLine.Usage(Game);

        foreach (var o in CommandLine.HostOptionList.Concat(Game.CommandOptions))
        {
            Assert.Contains($"  --{o.Name}", help);
            // A switch is tried alone and other options with a sample value, so a new option whose
            // parser rejects "x" needs its own line in Example.
            var (_, host) = CommandLine.Parse(o.Value == OptionValue.None ? [$"--{o.Name}"] : [$"--{o.Name}", Example(o)], Game);
            Assert.Empty(host.Errors);
        }
    }

    private static string Example(CommandOption o) => o.Name switch
    {
        "frames" or "ads-seed" or "monkey" => "3",
        "ads-fill" or "ads-latency" or "ads-auto-seconds" or "ads-video-seconds" => "0.5",
        "level" => "career:1",
        "menu" => "classic",
        "scene" => "MainMenu",
        "ads-fail-load" or "ads-fail-show" => "banner",
        "ads-auto" => "close",
        "consent-region" => "other",
        "consent-fail" => "form",
        "consent-answer" => "decline",
        "services-fail" => "disabled",
        "today" => "2026-12-25",
        "window" => "800x600",
        "server" => "http://127.0.0.1:5080",
        "online-name" => "Racer_1",
        _ => "x",
    };
}
