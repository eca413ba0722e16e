/*
 * Turns script text into a list of ScriptStep records, or throws ScriptFormatException at the
 * first bad line, so a caller gets the full list or nothing. ParseFile reads the file and passes
 * its text to Parse, which splits each line with Tokenize and checks it against the Arity table,
 * then checks its numbers and key names. Words that held quotes carry a leading control character
 * into the steps; ScriptRunner uses it to tell string prefs from numbers and strips it with
 * Unquote.
 */
using System.Globalization;
using System.Text;
using RampRush.Platform.Input;
using RampRush.Platform.Storage;

namespace RampRush.Platform.Hosting;

/// <summary>One parsed line of a QA script.</summary>
public sealed record ScriptStep(int Line, string Command, string[] Args, string Text);

/// <summary>A script that could not be parsed; the message names the line.</summary>
public sealed class ScriptFormatException(string message) : Exception(message);

/// <summary>Reads a QA script into steps, checking each step's name and arguments before anything runs.</summary>
public static class ScriptParser
{
    /// <summary>
    /// Argument count by step name: zero or more is an exact count, -1 means one or two (echo takes
    /// any number) and -2 means two or three. The lookup is case-sensitive. A new step needs an
    /// entry here and a case in ScriptRunner.Execute.
    /// </summary>
    private static readonly Dictionary<string, int> Arity = new()
    {
        ["wait"] = 1, ["frames"] = 1, ["wait-for"] = -1, ["wait-scene"] = -1, ["click"] = 1, ["key"] = 1, ["hold"] = 2, ["key-down"] = 1, ["key-up"] = 1, ["type"] = 1,
        ["set-pref"] = 2, ["expect-scene"] = 1, ["expect-active"] = 1, ["expect-inactive"] = 1, ["expect-text"] = 2,
        ["expect-pref"] = 2, ["expect-log"] = 1, ["dump"] = 1, ["screenshot"] = 1, ["quit"] = 0, ["echo"] = -1,
        ["wait-log"] = -1, ["expect-no-log"] = 1, ["expect-pref-missing"] = 1, ["expect-timescale"] = 1,
        ["expect-sound"] = 1, ["expect-volume"] = 2, ["look-at"] = -2,
    };

    public static List<ScriptStep> ParseFile(string path)
    {
        // 4 << 20 is 4,194,304 bytes. The path doubles as the script name in the messages of
        // Parse.
        const int cap = 4 << 20;
        var outcome = SafeFile.TryRead(path, cap, out var bytes);
        if (outcome != SafeFile.Outcome.Read)
        {
            throw new ScriptFormatException($"{path}: cannot read script: {SafeFile.Why(outcome, cap)}");
        }
        return Parse(System.Text.Encoding.UTF8.GetString(bytes), path);
    }

    public static List<ScriptStep> Parse(string text, string name = "script")
    {
        var steps = new List<ScriptStep>();
        var lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            var tokens = Tokenize(lines[i], out var error);
            if (error != null)
            {
                throw new ScriptFormatException($"{name}:{i + 1}: {error}");
            }
            // Blank and comment lines make no step but still count, so the reported line numbers
            // match the text.
            if (tokens.Count == 0)
            {
                continue;
            }
            // The command keeps its quote mark, so a quoted command is not found in the table and
            // is refused as unknown.
            string cmd = tokens[0];
            var args = tokens.Skip(1).ToArray();
            if (!Arity.TryGetValue(cmd, out int n))
            {
                throw new ScriptFormatException($"{name}:{i + 1}: unknown step '{cmd}'");
            }
            bool ok = n switch
            {
                -1 => cmd == "echo" || args.Length is 1 or 2,
                -2 => args.Length is 2 or 3,
                _ => args.Length == n,
            };
            if (!ok)
            {
                throw new ScriptFormatException($"{name}:{i + 1}: '{cmd}' takes {n switch { -1 => "1 or 2", -2 => "2 or 3", _ => n.ToString(CultureInfo.InvariantCulture) }} argument(s), got {args.Length}");
            }
            // These steps end in a number, the three waits only when a timeout is given: "wait-for
            // Menu 5" has its 5 checked, "wait-for Menu" has nothing to check. A quoted number
            // fails, because its mark does not parse.
            bool numberLast = cmd is "wait" or "frames" or "hold" or "expect-timescale" or "expect-volume" or "look-at" ||
                              (cmd is "wait-for" or "wait-scene" or "wait-log" && args.Length == 2);
            if (numberLast && !double.TryParse(args[^1], NumberStyles.Float, CultureInfo.InvariantCulture, out _))
            {
                throw new ScriptFormatException($"{name}:{i + 1}: '{cmd}' needs a number, got '{args[^1]}'");
            }
            // The last argument has already passed, so this catches the first of two numbers: in
            // "look-at Car x 2" the 2 was fine and x, which is args[1], is reported.
            if (cmd == "look-at" && !args.Skip(1).All(a => double.TryParse(a, NumberStyles.Float, CultureInfo.InvariantCulture, out _)))
            {
                throw new ScriptFormatException($"{name}:{i + 1}: '{cmd}' needs a number, got '{args[1]}'");
            }
            // Letter case does not matter. The names are tested with any quote mark still on, so a
            // quoted key is refused and the runner can parse these arguments without Unquote.
            if (cmd is "key" or "key-down" or "key-up" && !Enum.TryParse<Key>(args[0], true, out _) || cmd is "hold" && !HeldKeys(args[0], out _))
            {
                throw new ScriptFormatException($"{name}:{i + 1}: unknown key '{args[0]}'");
            }
            steps.Add(new ScriptStep(i + 1, cmd, args, lines[i].Trim()));
        }
        return steps;
    }

    /// <summary>The keys of a hold step: one key, or several joined by '+' ("Space+Up") held together.</summary>
    internal static bool HeldKeys(string text, out Key[] keys)
    {
        // Split gives at least one part, and an empty part is no key: "Space+" gives "Space" and
        // "", and the result is false. After false the array is only partly filled.
        var parts = text.Split('+');
        keys = new Key[parts.Length];
        for (int k = 0; k < parts.Length; k++)
        {
            if (!Enum.TryParse(parts[k], true, out keys[k]))
            {
                return false;
            }
        }
        return parts.Length > 0;
    }

    /// <summary>Splits a line into words; double quotes group words; # starts a comment outside quotes.</summary>
    internal static List<string> Tokenize(string line, out string? error)
    {
        error = null;
        var list = new List<string>();
        var sb = new StringBuilder();
        // inQuote ends at the closing quote, while quoted lasts until the word ends. That keeps ""
        // as an empty argument and makes a"b c"d the single word ab cd, marked as quoted. There is
        // no escape, so a word cannot contain a double quote.
        bool inQuote = false, quoted = false;
        // Parse splits on '\n' alone, so a Windows line ending leaves a '\r' here.
        foreach (char ch in line.TrimEnd('\r'))
        {
            if (inQuote)
            {
                if (ch == '"')
                {
                    inQuote = false;
                }
                else
                {
                    sb.Append(ch);
                }
                continue;
            }
            if (ch == '#')
            {
                break;
            }
            if (ch == '"')
            {
                inQuote = true;
                quoted = true;
                continue;
            }
            if (char.IsWhiteSpace(ch))
            {
                // A run of spaces finds nothing collected after the first one and so adds no empty
                // words.
                if (sb.Length > 0 || quoted)
                {
                    list.Add(quoted ? "\u0001" + sb : sb.ToString());
                    sb.Clear();
                    quoted = false;
                }
                continue;
            }
            sb.Append(ch);
        }
        // The unfinished word is still added below, so a caller must look at error before using
        // the list, as Parse does.
        if (inQuote)
        {
            error = "unterminated quote";
        }
        if (sb.Length > 0 || quoted)
        {
            list.Add(quoted ? "\u0001" + sb : sb.ToString());
        }
        return list;
    }

    /// <summary>
    /// The mark is put on by Tokenize and stays in ScriptStep.Args, so code that uses an argument
    /// as text has to pass it through Unquote.
    /// </summary>
    internal static bool IsQuoted(string token) => token.Length > 0 && token[0] == '\u0001';

    internal static string Unquote(string token) => IsQuoted(token) ? token[1..] : token;
}
