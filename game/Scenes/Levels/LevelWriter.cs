/*
 * Turns a LevelFile into JSON text by hand, so that spacing, field order and number format stay
 * under its control. Write collects the top-level fields in order, then prints them in one loop
 * that places the commas. List fields go through Lines, which calls Piece, Vec, Box or Point for
 * each entry, and these build on BoxFields, Opt, Num and Str. All of them append to one shared
 * StringBuilder, so the order of calls is the order of the output. The names come from the string
 * properties such as ModeName and KindName, not from the enum values.
 */
using System.Globalization;
using System.Numerics;
using System.Text;

namespace RampRush.Levels;

/// <summary>
/// Writes a level in the layout the level generator gives the shipped files: one piece, coin,
/// fail box or path point a line, fields in the generator's order, numbers as the generator
/// prints them (shortest form that reads back the same, whole numbers with ".0"). A shipped level
/// read and written again comes out byte for byte the same, so a diff shows only real changes.
/// </summary>
public static class LevelWriter
{
    /// <summary>
    /// Does no checking of its own. Pieces, Coins, Fail and Path must not be null, which holds for
    /// a level that has passed LevelLoader.Validate.
    /// </summary>
    public static string Write(LevelFile level)
    {
        // The capacity is only an estimate, for example 2,456 characters for 10 pieces and 10 path
        // points; the builder grows if the text is longer.
        var sb = new StringBuilder(256 + 110 * (level.Pieces.Count + level.Path.Count));
        sb.Append("{\n");
        // Each entry sets exactly one of One (a value on the field's own line) and List (entries
        // between brackets). Nothing is written until the loop below, which needs the final count
        // to know which field gets no comma.
        var fields = new List<(string Key, Action<StringBuilder>? One, Action<StringBuilder>? List)>
        {
            ("name", s => Str(s, level.Name), null),
            ("mode", s => Str(s, level.ModeName), null),
            ("reward", s => s.Append(level.Reward.ToString(CultureInfo.InvariantCulture)), null),
        };
        // Optional fields are left out when null, so a file that relied on the default does not
        // gain a field when saved.
        if (level.SettingName != null)
        {
            fields.Add(("setting", s => Str(s, level.SettingName), null));
        }

        if (level.SkyName != null)
        {
            fields.Add(("sky", s => Str(s, level.SkyName), null));
        }

        fields.Add(("pieces", null, s => Lines(s, level.Pieces, Piece)));
        fields.Add(("coins", null, s => Lines(s, level.Coins, (b, c) => Vec(b, c))));
        fields.Add(("fail", null, s => Lines(s, level.Fail, Box)));
        if (level.Finish != null)
        {
            fields.Add(("finish", s => Box(s, level.Finish), null));
        }

        fields.Add(("path", null, s => Lines(s, level.Path, Point)));
        if (level.Medals is { } m)
        {
            fields.Add(("medals", s => Medals(s, m), null));
        }

        if (level.Editor is { } e)
        {
            fields.Add(("editor", s => Editor(s, e), null));
        }

        for (int i = 0; i < fields.Count; i++)
        {
            var (key, one, list) = fields[i];
            sb.Append("  \"").Append(key).Append("\": ");
            if (one != null)
            {
                one(sb);
            }
            else
            {
                // An empty list still gets its brackets, on two lines, because Lines then writes
                // nothing.
                sb.Append("[\n");
                list!(sb);
                sb.Append("  ]");
            }
            sb.Append(i < fields.Count - 1 ? ",\n" : "\n");
        }
        sb.Append("}\n");
        return sb.ToString();
    }

    /// <summary>
    /// Writes one entry a line, indented by four spaces, with a comma after each but the last,
    /// since strict JSON allows no trailing comma.
    /// </summary>
    private static void Lines<T>(StringBuilder sb, List<T> items, Action<StringBuilder, T> one)
    {
        for (int i = 0; i < items.Count; i++)
        {
            sb.Append("    ");
            one(sb, items[i]);
            sb.Append(i < items.Count - 1 ? ",\n" : "\n");
        }
    }

    private static void Piece(StringBuilder sb, TrackPiece p)
    {
        sb.Append("{\"kind\": ");
        Str(sb, p.KindName);
        sb.Append(", ");
        BoxFields(sb, p);
        Opt(sb, "travel", p.Travel);
        Opt(sb, "period", p.Period);
        Opt(sb, "phase", p.Phase);
        if (p.Trick != null)
        {
            sb.Append(", \"trick\": ");
            Str(sb, p.Trick);
        }
        sb.Append('}');
    }

    /// <summary>
    /// Serves both fail zones and the finish; kind is written only when the box has one. Its comma
    /// comes after it because BoxFields starts without one.
    /// </summary>
    private static void Box(StringBuilder sb, TriggerBox b)
    {
        sb.Append('{');
        if (b.KindName != null)
        {
            sb.Append("\"kind\": ");
            Str(sb, b.KindName);
            sb.Append(", ");
        }
        BoxFields(sb, b);
        sb.Append('}');
    }

    // "pos", "rot" and "size", after whatever the caller wrote before them
    private static void BoxFields(StringBuilder sb, OrientedBox b)
    {
        sb.Append("\"pos\": ");
        Vec(sb, b.Pos);
        sb.Append(", \"rot\": ");
        Vec(sb, b.Rot);
        sb.Append(", \"size\": ");
        Vec(sb, b.Size);
    }

    private static void Point(StringBuilder sb, PathPoint p)
    {
        sb.Append("{\"at\": ");
        Vec(sb, p.At);
        sb.Append(", \"speed\": ");
        Num(sb, p.Speed);
        // False is what a missing bool reads back as, so only true needs writing.
        if (p.Air)
        {
            sb.Append(", \"air\": true");
        }

        sb.Append('}');
    }

    private static void Medals(StringBuilder sb, MedalTimes m)
    {
        sb.Append("{\"gold\": ");
        Num(sb, m.Gold);
        sb.Append(", \"silver\": ");
        Num(sb, m.Silver);
        sb.Append(", \"bronze\": ");
        Num(sb, m.Bronze);
        Opt(sb, "author", m.Author);
        sb.Append('}');
    }

    private static void Editor(StringBuilder sb, EditorFields e)
    {
        sb.Append("{\"version\": ").Append(e.Version.ToString(CultureInfo.InvariantCulture));
        sb.Append(", \"start\": ");
        Vec(sb, e.Start);
        sb.Append(", \"yaw\": ");
        Num(sb, e.Yaw);
        Opt(sb, "autopilot", e.Autopilot);
        sb.Append('}');
    }

    /// <summary>
    /// Starts with a comma, so it may only follow a field already written in the same object. Null
    /// writes nothing, but 0 is a value and is written as 0.0.
    /// </summary>
    private static void Opt(StringBuilder sb, string key, float? value)
    {
        if (value is { } v)
        {
            sb.Append(", \"").Append(key).Append("\": ");
            Num(sb, v);
        }
    }

    private static void Vec(StringBuilder sb, Vector3 v)
    {
        sb.Append('[');
        Num(sb, v.X);
        sb.Append(", ");
        Num(sb, v.Y);
        sb.Append(", ");
        Num(sb, v.Z);
        sb.Append(']');
    }

    /// <summary>A number as the generator prints it: the shortest digits that read back the same, "12.0" for a whole number, "1e-05" style exponents.</summary>
    public static void Num(StringBuilder sb, float v)
    {
        if (!float.IsFinite(v))
        {
            sb.Append(float.IsNaN(v) ? "NaN" : v > 0 ? "Infinity" : "-Infinity");
            return;
        }
        // Negative zero also equals 0, so its sign is looked up separately to survive being
        // written and read again.
        if (v == 0)
        {
            sb.Append(float.IsNegative(v) ? "-0.0" : "0.0");
            return;
        }
        var text = v.ToString("R", CultureInfo.InvariantCulture);
        int e = text.IndexOf('E', StringComparison.Ordinal);
        if (e >= 0)
        {
            // "1E-05" -> "1e-05", "1.5E+20" -> "1.5e+20"
            var mantissa = text[..e];
            // The exponent is parsed and printed again to give it a sign and at least two digits.
            // Returning here keeps ".0" from being added after an exponent.
            var exponent = int.Parse(text[(e + 1)..], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
            sb.Append(mantissa).Append('e').Append(exponent < 0 ? '-' : '+').Append(Math.Abs(exponent).ToString("00", CultureInfo.InvariantCulture));
            return;
        }
        sb.Append(text);
        // 12 is printed as "12" and becomes "12.0"; 12.5 already has its point and stays as it is.
        if (!text.Contains('.', StringComparison.Ordinal))
        {
            sb.Append(".0");
        }
    }

    /// <summary>
    /// A null string is written as an empty pair of quotes.
    /// </summary>
    private static void Str(StringBuilder sb, string? s)
    {
        sb.Append('"');
        foreach (var c in s ?? "")
        {
            switch (c)
            {
                case '"': sb.Append("\\\""); break;
                case '\\': sb.Append("\\\\"); break;
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                default:
                    if (c < 0x20 || c > 0x7e)
                    {
                        sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    }
                    else
                    {
                        sb.Append(c);
                    }

                    break;
            }
        }
        sb.Append('"');
    }
}
