using System.Globalization;
using System.Text;

namespace RampRush.Platform.Logging;

/// <summary>Text for the log that came from outside the game (a message's sender, a file name).</summary>
public static class LogText
{
    /// <summary>
    /// The text on one log line: control characters are written escaped, so outside text cannot
    /// add lines of its own to the log or drive the terminal.
    /// </summary>
    public static string OneLine(string text)
    {
        if (!text.Any(char.IsControl))
        {
            return text;
        }
        var b = new StringBuilder(text.Length + 8);
        foreach (char c in text)
        {
            b.Append(c switch
            {
                '\n' => "\\n",
                '\r' => "\\r",
                '\t' => "\\t",
                _ when char.IsControl(c) => "\\u" + ((int)c).ToString("x4", CultureInfo.InvariantCulture),
                _ => c.ToString(),
            });
        }
        return b.ToString();
    }
}
