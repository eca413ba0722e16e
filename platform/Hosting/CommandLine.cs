using System.Globalization;

namespace RampRush.Platform.Hosting;

/// <summary>What the host itself does with the command line (the rest goes to the engine's settings).</summary>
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

    public bool Help { get; set; }

    /// <summary>Problems found while parsing; the host prints them and exits with status 2.</summary>
    public List<string> Errors { get; } = new();
}

/// <summary>Parses the command line shared by the window and the headless host.</summary>
public static class CommandLine
{
    public static string Usage(IGame game) => string.Join('\n',
        $"usage: {game.Title} [options]",
        "",
        "  --headless            no window: stepped clock at 60 frames per second, as fast as possible",
        "  --script FILE         run a QA script (one step per line; see README)",
        "  --data-dir DIR        keep the store and other user data in DIR (default: $XDG_DATA_HOME/ramprush)",
        "  --offline             the network reads as unreachable",
        "  --frames N            exit after N frames",
        "  --screenshot PATH     window mode: write a PNG screenshot at exit",
        "  --uncapped            window mode: do not cap the frame rate",
        "  --help                this text",
        game.OptionsHelp);

    /// <summary>
    /// Known host options are taken; every other "--name value" or "--flag" becomes an engine
    /// setting under "name" (a flag gets the value "1").
    /// </summary>
    public static (EngineOptions Engine, HostOptions Host) Parse(string[] args)
    {
        var e = new EngineOptions();
        var h = new HostOptions();
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            string? Next()
            {
                if (i + 1 < args.Length && !args[i + 1].StartsWith("--", StringComparison.Ordinal))
                {
                    return args[++i];
                }
                h.Errors.Add($"{a} needs a value");
                return null;
            }
            switch (a)
            {
                case "--headless":
                    h.Headless = true;
                    break;
                case "--script":
                    h.ScriptPath = Next();
                    break;
                case "--data-dir":
                    if (Next() is { } d)
                    {
                        e.DataDirectory = Path.GetFullPath(d);
                    }
                    break;
                case "--offline":
                    e.Offline = true;
                    break;
                case "--frames":
                    if (Next() is { } f)
                    {
                        if (long.TryParse(f, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n > 0)
                        {
                            h.Frames = n;
                        }
                        else
                        {
                            h.Errors.Add($"--frames: not a positive number: {f}");
                        }
                    }
                    break;
                case "--screenshot":
                    h.ScreenshotPath = Next();
                    break;
                case "--uncapped":
                    h.Uncapped = true;
                    break;
                case "--help" or "-h":
                    h.Help = true;
                    break;
                default:
                    if (a.StartsWith("--", StringComparison.Ordinal) && a.Length > 2)
                    {
                        string name = a[2..];
                        if (i + 1 < args.Length && !args[i + 1].StartsWith("--", StringComparison.Ordinal))
                        {
                            e.Settings[name] = args[++i];
                        }
                        else
                        {
                            e.Settings[name] = "1";
                        }
                    }
                    else
                    {
                        h.Errors.Add($"unknown argument: {a}");
                    }
                    break;
            }
        }
        e.Headless = h.Headless;
        return (e, h);
    }
}
