using System.Globalization;

namespace RampRush.Platform.Hosting;

/// <summary>Whether an option takes a value after it.</summary>
public enum OptionValue
{
    /// <summary>A switch: <c>--offline</c>.</summary>
    None,

    /// <summary><c>--frames 600</c>: a missing value is an error.</summary>
    Required,

    /// <summary><c>--ads-fail-load [formats]</c>: the value may be left out.</summary>
    Optional,
}

/// <summary>
/// One command-line option: its name (without the dashes), its value, one line of help, a check
/// of the value that returns an error message or null, and the binder that writes the checked
/// value into its settings record. The help text and the parser are both made from the same
/// list, so an option cannot be documented and unknown, or known and undocumented.
/// </summary>
/// <param name="Name">The option without its leading dashes ("ads-fill").</param>
/// <param name="Value">Whether a value follows.</param>
/// <param name="ValueHelp">How the value reads in the help ("R", "FILE", "[F]"); empty for a switch.</param>
/// <param name="Help">What the option does, one line.</param>
/// <param name="Check">Returns why a value is refused, or null when it is fine.</param>
/// <param name="Bind">Writes the value (checked; empty for a switch or a value left out) into the run's options.</param>
public sealed record CommandOption(string Name, OptionValue Value, string ValueHelp, string Help, Func<string, string?>? Check, Action<EngineOptions, HostOptions, string> Bind)
{
    /// <summary>A switch, written into the settings record <typeparamref name="T"/>.</summary>
    public static CommandOption Flag<T>(string name, string help, Action<T> bind)
        where T : class, new() => new(name, OptionValue.None, "", help, null, (e, _, _) => bind(e.Get<T>()));

    /// <summary>An option with a value that must be there, written into the settings record <typeparamref name="T"/>.</summary>
    public static CommandOption With<T>(string name, string valueHelp, string help, Func<string, string?>? check, Action<T, string> bind)
        where T : class, new() => new(name, OptionValue.Required, valueHelp, help, check, (e, _, v) => bind(e.Get<T>(), v));

    /// <summary>An option whose value may be left out (the binder then gets the empty string).</summary>
    public static CommandOption Maybe<T>(string name, string valueHelp, string help, Func<string, string?>? check, Action<T, string> bind)
        where T : class, new() => new(name, OptionValue.Optional, valueHelp, help, check, (e, _, v) => bind(e.Get<T>(), v));

    /// <summary>The option's line in the help text, aligned like the others.</summary>
    public string HelpLine
    {
        get
        {
            string left = ValueHelp.Length > 0 ? $"--{Name} {ValueHelp}" : $"--{Name}";
            return $"  {left,-21} {Help}";
        }
    }
}

/// <summary>Value checks shared by the options of the host and of games.</summary>
public static class OptionChecks
{
    /// <summary>A finite number within [min, max].</summary>
    public static Func<string, string?> Number(double min, double max) => v =>
        double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && double.IsFinite(d) && d >= min && d <= max
            ? null
            : max == double.MaxValue ? $"not a number of at least {Text(min)}: {v}" : $"not a number from {Text(min)} to {Text(max)}: {v}";

    /// <summary>A whole number of at least <paramref name="min"/>.</summary>
    public static Func<string, string?> Integer(long min) => v =>
        long.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n >= min
            ? null
            : min == 1 ? $"not a positive whole number: {v}" : $"not a whole number of at least {min}: {v}";

    /// <summary>A folder, or a name where one can be made: nothing on the way to it is a file.</summary>
    public static string? Folder(string v)
    {
        string? at = Path.GetFullPath(v);
        while (!string.IsNullOrEmpty(at))
        {
            var kind = Storage.SafeFile.KindOf(at);
            if (kind != Storage.SafeFile.EntryKind.None && !Storage.SafeFile.IsDirectory(at))
            {
                return at == Path.GetFullPath(v) ? $"'{v}' is a file, not a folder" : $"'{v}' lies under '{at}', which is a file, not a folder";
            }
            at = Path.GetDirectoryName(at);
        }
        return null;
    }

    /// <summary>One of the given words (case-insensitive).</summary>
    public static Func<string, string?> OneOf(params string[] words) => v =>
        words.Contains(v, StringComparer.OrdinalIgnoreCase) ? null : $"not one of {string.Join('|', words)}: {v}";

    /// <summary>A comma list whose every item is one of the given words.</summary>
    public static Func<string, string?> ListOf(params string[] words) => v =>
    {
        foreach (var item in v.Split(','))
        {
            if (!words.Contains(item.Trim(), StringComparer.OrdinalIgnoreCase))
            {
                return $"not one of {string.Join(',', words)}: {item}";
            }
        }
        return null;
    };

    /// <summary>A calendar date written yyyy-MM-dd.</summary>
    public static string? Date(string v) =>
        DateOnly.TryParseExact(v, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out _) ? null : $"not a date (YYYY-MM-DD): {v}";

    private static string Text(double d) => d.ToString(CultureInfo.InvariantCulture);
}
