using System.Globalization;

namespace RampRush.Platform.Hosting;

/// <summary>What the host itself does with the command line (the rest goes to the engine's options and settings records).</summary>
public sealed class HostOptions
{
    public bool Headless { get; set; }

    public string? ScriptPath { get; set; }

    /// <summary>Exit after this many frames (0: run until quit).</summary>
    public long Frames { get; set; }

    /// <summary>Window mode: write a screenshot here at exit.</summary>
    public string? ScreenshotPath { get; set; }

    /// <summary>Window mode: do not cap the frame rate (benchmarks).</summary>
    public bool Uncapped { get; set; }

    /// <summary>Window mode: the window's size at start (the window can still be resized).</summary>
    public (int Width, int Height) WindowSize { get; set; } = (1280, 720);

    public bool Help { get; set; }

    /// <summary>Window mode: the backend's workarounds to switch off (names, comma separated, or "all").</summary>
    public string? NoQuirk { get; set; }

    /// <summary>Problems found while parsing; the host prints them and exits with status 2.</summary>
    public List<string> Errors { get; } = new();
}

/// <summary>
/// Parses the command line shared by the window and the headless host. The host's own options
/// and the game's are declared in lists (<see cref="HostOptionList"/>, <see cref="IGame.CommandOptions"/>);
/// anything else, and any value its option refuses, is an error: the program prints one line
/// and exits with status 2, so a typing mistake never runs a different game than the one asked for.
/// </summary>
public static class CommandLine
{
    /// <summary>The options the host itself takes.</summary>
    public static readonly IReadOnlyList<CommandOption> HostOptionList =
    [
        Host("headless", "", "no window: stepped clock at 60 frames per second, as fast as possible", null, (e, h, _) => e.Headless = h.Headless = true),
        Host("script", "FILE", "run a QA script (one step per line; see README)", null, (_, h, v) => h.ScriptPath = v),
        Host("data-dir", "DIR", "keep the store and other user data in DIR (default: $XDG_DATA_HOME/ramprush)", OptionChecks.Folder, (e, _, v) => e.DataDirectory = Path.GetFullPath(v)),
        Host("offline", "", "the network reads as unreachable", null, (e, _, _) => e.Offline = true),
        Host("frames", "N", "exit after N frames", OptionChecks.Integer(1), (_, h, v) => h.Frames = long.Parse(v, NumberStyles.Integer, CultureInfo.InvariantCulture)),
        Host("screenshot", "PATH", "window mode: write a PNG screenshot at exit", null, (_, h, v) => h.ScreenshotPath = v),
        Host("uncapped", "", "window mode: do not cap the frame rate", null, (_, h, _) => h.Uncapped = true),
        Host("window", "WxH", "window mode: the window's size at start (default 1280x720)", v => WindowSize(v) == null ? $"not a size from 640x360 to 7680x4320: {v}" : null, (_, h, v) => h.WindowSize = WindowSize(v) ?? h.WindowSize),
        Host("no-quirk", "NAMES", "window mode: switch off driver and system workarounds (comma list, or all; the log names them)", null, (_, h, v) => h.NoQuirk = v),
        Host("verbose", "", "every log line on the console too (by default only warnings and errors; the log file has all)", null, (e, _, _) => e.Verbose = true),
        Host("help", "", "this text", null, (_, h, _) => h.Help = true),
    ];

    private static CommandOption Host(string name, string valueHelp, string help, Func<string, string?>? check, Action<EngineOptions, HostOptions, string> bind) =>
        new(name, valueHelp.Length == 0 ? OptionValue.None : OptionValue.Required, valueHelp, help, check, bind);

    public static string Usage(IGame game) => string.Join('\n',
        new[] { $"usage: {game.Title} [options]", "" }
            .Concat(HostOptionList.Select(o => o.HelpLine))
            .Concat(game.CommandOptions.Select(o => o.HelpLine)));

    /// <summary>Parses with the game's options.</summary>
    public static (EngineOptions Engine, HostOptions Host) Parse(string[] args, IGame game) => Parse(args, game.CommandOptions);

    /// <summary>
    /// Each option's binder writes its checked value once, into <see cref="HostOptions"/>,
    /// <see cref="EngineOptions"/> or one of the engine's settings records (<see cref="EngineOptions.Get{T}"/>).
    /// "--name=value" is the same as "--name value".
    /// </summary>
    public static (EngineOptions Engine, HostOptions Host) Parse(string[] args, IReadOnlyList<CommandOption> gameOptions)
    {
        var e = new EngineOptions();
        var h = new HostOptions();
        Parse(args, gameOptions, e, h);
        return (e, h);
    }

    /// <summary>
    /// Writes command-line words into options already made (a test or a tool that starts a run in
    /// code); returns the problems, as <see cref="Parse(string[], IGame)"/> reports them.
    /// </summary>
    public static IReadOnlyList<string> Apply(EngineOptions into, IReadOnlyList<CommandOption> gameOptions, params string[] args)
    {
        var h = new HostOptions { Headless = into.Headless };
        Parse(args, gameOptions, into, h);
        return h.Errors;
    }

    private static void Parse(string[] args, IReadOnlyList<CommandOption> gameOptions, EngineOptions e, HostOptions h)
    {
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            if (a is "-h")
            {
                h.Help = true;
                continue;
            }
            if (!a.StartsWith("--", StringComparison.Ordinal) || a.Length == 2)
            {
                h.Errors.Add($"unexpected argument: {a}");
                continue;
            }
            string name = a[2..];
            string? inline = null;
            int eq = name.IndexOf('=', StringComparison.Ordinal);
            if (eq >= 0)
            {
                inline = name[(eq + 1)..];
                name = name[..eq];
            }
            var option = Find(HostOptionList, name) ?? Find(gameOptions, name);
            if (option == null)
            {
                h.Errors.Add($"unknown option: --{name}");
                continue;
            }
            string? value = inline;
            bool nextIsValue = i + 1 < args.Length && !args[i + 1].StartsWith("--", StringComparison.Ordinal);
            switch (option.Value)
            {
                case OptionValue.None when inline != null:
                    h.Errors.Add($"--{name} takes no value: {a}");
                    continue;
                case OptionValue.Required when value == "":
                    h.Errors.Add($"--{name} needs a value ({option.ValueHelp})");
                    continue;
                case OptionValue.Required when value == null:
                    if (!nextIsValue)
                    {
                        h.Errors.Add($"--{name} needs a value ({option.ValueHelp})");
                        continue;
                    }
                    value = args[++i];
                    break;
                case OptionValue.Optional when value == null && nextIsValue:
                    value = args[++i];
                    break;
            }
            if (value is { Length: > 0 } && option.Check?.Invoke(value) is { } refused)
            {
                h.Errors.Add($"--{name}: {refused}");
                continue;
            }
            option.Bind(e, h, value ?? "");
        }
    }

    /// <summary>A window size written "WxH", within what a window can have.</summary>
    private static (int, int)? WindowSize(string v)
    {
        var parts = v.Split('x');
        return parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h)
            && w is >= 640 and <= 7680 && h is >= 360 and <= 4320
            ? (w, h)
            : null;
    }

    private static CommandOption? Find(IReadOnlyList<CommandOption> options, string name)
    {
        foreach (var o in options)
        {
            if (o.Name == name)
            {
                return o;
            }
        }
        return null;
    }
}
