/*
 * Turns a level file on disk into a checked LevelFile, or stops with a LevelFormatException at the
 * first rule the file breaks. Load reads the bytes within a size limit and hands the text to
 * Parse, which deserializes it and passes the result to Validate. Validate also changes the level
 * it checks: it replaces null coin and fail lists and turns the name strings into the enum values
 * Mode, Setting, Sky and Kind. CheckBox, InReach and InRange do the numeric checks shared by
 * pieces, fail zones, finish and path. The name tables are tied by position to the enums their
 * indexes are cast to.
 */
using System.Numerics;
using System.Text.Json;
using System.Text.RegularExpressions;
using RampRush.Platform.Storage;

namespace RampRush.Levels;

/// <summary>Reads and checks level files (format: Content/levels/README.md).</summary>
public static partial class LevelLoader
{
    /// <summary>Every piece kind a level file may name, in <see cref="PieceKind"/> order.</summary>
    public static IReadOnlyList<string> PieceKindNames => PieceKinds;

    /// <summary>The piece kind a file's name for it stands for, or null for a name no level uses.</summary>
    public static PieceKind? PieceKindOf(string name)
    {
        // The match is exact and case-sensitive, and the position found becomes the enum value:
        // "ring" is at index 11 and gives (PieceKind)11, while "Ring" gives -1 and so null.
        int i = Array.IndexOf(PieceKinds, name);
        return i < 0 ? null : (PieceKind)i;
    }

    /// <summary>
    /// PieceKindOf and Validate both cast an index in this array to PieceKind, so a name added,
    /// removed or moved here needs the same change in the enum, or files load with the wrong kinds.
    /// </summary>
    private static readonly string[] PieceKinds = ["road", "ramp", "plank", "bank", "block", "pillar", "loop", "quarterpipe", "halfpipe", "wallride", "boost", "ring", "hammer", "bar", "slider", "kicker", "sign"];

    /// <summary>Lip angles a kicker may have, degrees.</summary>
    public const float MinKickerLip = 10, MaxKickerLip = 45;
    /// <summary>
    /// Positions are cast to FailKind in the same way, so "void" becomes (FailKind)1.
    /// </summary>
    private static readonly string[] FailKinds = ["water", "void", "hazard"];

    /// <summary>
    /// Group 1 is the mode and group 2 the level number. The anchors refuse extra text:
    /// "career_12.json" and "GT_3.JSON" match, "career_12_old.json" does not.
    /// </summary>
    [GeneratedRegex(@"^(career|gt)_(\d+)\.json$", RegexOptions.IgnoreCase)]
    private static partial Regex LevelFileName();

    /// <summary>The most pieces a level may hold; a file with more is refused.</summary>
    public const int MaxPieces = 20_000;

    /// <summary>The largest level file read: room for <see cref="MaxPieces"/> pieces and as many coins, fail zones and path points.</summary>
    public const long MaxFileBytes = MaxPieces * 512L;

    /// <summary>Loads and validates one level file.</summary>
    /// <exception cref="LevelFormatException">The file is unreadable, malformed or inconsistent.</exception>
    public static LevelFile Load(string path)
    {
        var fileName = System.IO.Path.GetFileName(path);
        // The limit works out at 20,000 * 512 = 10,240,000 bytes.
        var outcome = SafeFile.TryRead(path, MaxFileBytes, out var bytes);
        if (outcome != SafeFile.Outcome.Read)
        {
            throw new LevelFormatException(fileName, $"cannot be read ({SafeFile.Why(outcome, MaxFileBytes)})");
        }
        var level = Parse(System.Text.Encoding.UTF8.GetString(bytes), fileName);
        // Parse is given only the file's name, so the full path has to be recorded here, after the
        // level has passed its checks.
        level.SourcePath = path;
        return level;
    }

    /// <summary>Parses and validates level JSON; <paramref name="fileName"/> names it in errors and fixes the expected mode.</summary>
    public static LevelFile Parse(string json, string fileName)
    {
        LevelFile? level;
        try
        {
            level = JsonSerializer.Deserialize(json, LevelJsonContext.Default.LevelFile);
        }
        catch (JsonException e)
        {
            var line = e.LineNumber is { } n ? $"line {n + 1}: " : "";
            throw new LevelFormatException(fileName, line + FirstSentence(e.Message), e);
        }
        // The JSON text null is valid and deserializes to a null reference without a
        // JsonException, so it needs its own test.
        if (level is null)
        {
            throw new LevelFormatException(fileName, "the file holds no level (null)");
        }

        Validate(level, fileName);
        return level;
    }

    // The serializer appends "Path: $.x | LineNumber: ..." to its messages; the line is reported separately.
    private static string FirstSentence(string message)
    {
        // Without the marker IndexOf gives -1 and the whole message is kept; a marker at 0 also
        // keeps it, since cutting there would leave nothing.
        var cut = message.IndexOf(" Path: ", StringComparison.Ordinal);
        return cut > 0 ? message[..cut] : message;
    }

    // One of an enum's names in lower case, or the default when the field is missing.
    private static T Named<T>(string? name, T missing, string field, string fileName) where T : struct, Enum
    {
        if (name is null)
        {
            return missing;
        }

        // Only the lower-case spelling is accepted: "snow" gives Snow, but "Snow" is refused with
        // the list of allowed names.
        foreach (var v in Enum.GetValues<T>())
        {
            if (string.Equals(v.ToString().ToLowerInvariant(), name, StringComparison.Ordinal))
            {
                return v;
            }
        }
        throw new LevelFormatException(fileName, $"{field} \"{name}\" is not one of {string.Join(", ", Enum.GetNames<T>()).ToLowerInvariant()}");
    }

    /// <summary>Checks a parsed level and fills in its parsed kinds, mode and number.</summary>
    public static void Validate(LevelFile level, string fileName)
    {
        // Fail always throws, but its void signature does not tell the compiler so. That is why
        // later lines put ! after a null check, or use ?? throw where a non-null value is needed.
        void Fail(string problem) => throw new LevelFormatException(fileName, problem);

        // "coins": null and "fail": null mean none; pieces and path are checked below.
        level.Coins ??= [];
        level.Fail ??= [];
        if (string.IsNullOrWhiteSpace(level.Name))
        {
            Fail("name is missing");
        }

        // Mode names must match exactly, including case, although the file name below may be in
        // any case.
        level.Mode = level.ModeName switch
        {
            "Career" => LevelMode.Career,
            "GT" => LevelMode.GT,
            _ => throw new LevelFormatException(fileName, $"mode \"{level.ModeName}\" is not \"Career\" or \"GT\""),
        };
        // A file called "career_12.json" must hold a Career level and gets Number 12. Any other
        // form of name skips the mode comparison and leaves Number as it was.
        var match = LevelFileName().Match(fileName);
        if (match.Success)
        {
            var expected = match.Groups[1].Value.Equals("career", StringComparison.OrdinalIgnoreCase) ? LevelMode.Career : LevelMode.GT;
            if (level.Mode != expected)
            {
                Fail($"mode \"{level.ModeName}\" does not match the file name (expected \"{expected}\")");
            }

            level.Number = int.Parse(match.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture);
        }
        if (level.Reward < 0)
        {
            Fail($"reward {level.Reward} is negative");
        }

        if (level.Reward > MaxReward)
        {
            Fail($"reward {level.Reward} is out of range (0 to {MaxReward})");
        }

        // Counts are checked before the loops below walk the lists, so an oversized list is
        // refused without visiting its entries. Null pieces or path count as 0 here and get their
        // own message later.
        foreach (var (list, count) in new[] { ("pieces", level.Pieces?.Count ?? 0), ("coins", level.Coins.Count), ("fail", level.Fail.Count), ("path", level.Path?.Count ?? 0) })
        {
            if (count > MaxPieces)
            {
                Fail($"{list}: {count} entries, more than the {MaxPieces} a level may hold");
            }
        }
        // A missing field gives Meadow or Day. Only the enum value is filled in, not SettingName
        // or SkyName, which LevelWriter tests to decide whether to write the field.
        level.Setting = Named(level.SettingName, GroundSetting.Meadow, "setting", fileName);
        level.Sky = Named(level.SkyName, SkyKind.Day, "sky", fileName);

        // The pattern rejects a null list as well as an empty one.
        if (level.Pieces is not { Count: > 0 })
        {
            Fail("has no pieces");
        }

        for (var i = 0; i < level.Pieces!.Count; i++)
        {
            var p = level.Pieces[i] ?? throw new LevelFormatException(fileName, $"pieces[{i}] is null");
            var where = $"pieces[{i}]";
            var index = Array.IndexOf(PieceKinds, p.KindName);
            // This must come before the unknown-kind test: "water" is not in PieceKinds and would
            // otherwise get the general message.
            if (p.KindName == "water")
            {
                Fail($"{where}: \"water\" is a fail kind, not a piece");
            }

            if (index < 0)
            {
                Fail($"{where}: unknown kind \"{p.KindName}\" (expected {string.Join(", ", PieceKinds)})");
            }

            // Kind is set before the sign and kicker tests further down, which read it.
            p.Kind = (PieceKind)index;
            CheckBox(p, where, fileName);
            // A missing period skips this test, while zero, NaN and infinity fail it. The upper
            // limit follows separately, so the accepted range is above 0 and up to 86,400 seconds.
            if (p.Period is { } period && !(float.IsFinite(period) && period > 0))
            {
                Fail($"{where}: period {period} must be a positive number of seconds");
            }

            if (p.Phase is { } phase && !(float.IsFinite(phase) && phase >= 0 && phase <= 1))
            {
                Fail($"{where}: phase {phase} must be between 0 and 1");
            }

            if (p.Travel is { } travel && !(float.IsFinite(travel) && travel >= 0))
            {
                Fail($"{where}: travel {travel} must be a finite number >= 0");
            }

            if (p.Period is { } pr)
            {
                InRange(pr, 0, MaxSeconds, $"{where}: period", fileName);
            }

            if (p.Travel is { } tr)
            {
                InRange(tr, 0, MaxSize, $"{where}: travel", fileName);
            }

            // The chain is non-null as soon as one of the three is given, whatever its value, so
            // even "phase": 0 is refused on a piece that does not move.
            if ((p.Period ?? p.Phase ?? p.Travel) is not null && !p.IsMoving)
            {
                Fail($"{where}: period, phase and travel are for hammers, bars and sliders only");
            }

            if (p.Trick is not null && p.Kind != PieceKind.Sign)
            {
                Fail($"{where}: trick is for signs only");
            }

            if (p.Kind == PieceKind.Sign && Array.IndexOf(TrackPiece.Tricks, p.Trick) < 0)
            {
                Fail($"{where}: a sign's trick \"{p.Trick}\" is not one of {string.Join(", ", TrackPiece.Tricks)}");
            }

            // By the formula in the message, height 1 over length 4 gives about 28.1° and passes,
            // while height 1 over length 2 gives about 53.1° and is refused. CheckBox has already
            // made sure the size is positive.
            if (p.Kind == PieceKind.Kicker && !(p.LipAngle >= MinKickerLip && p.LipAngle <= MaxKickerLip))
            {
                Fail($"{where}: a kicker's lip angle {p.LipAngle:0.#}° (2 atan(height / length)) must be {MinKickerLip}° to {MaxKickerLip}°");
            }
        }

        for (var i = 0; i < level.Coins.Count; i++)
        {
            if (!IsFinite(level.Coins[i]))
            {
                Fail($"coins[{i}] is not a finite position");
            }
            else
            {
                InReach(level.Coins[i], $"coins[{i}]", fileName);
            }
        }

        for (var i = 0; i < level.Fail.Count; i++)
        {
            var f = level.Fail[i] ?? throw new LevelFormatException(fileName, $"fail[{i}] is null");
            var where = $"fail[{i}]";
            var index = f.KindName is null ? -1 : Array.IndexOf(FailKinds, f.KindName);
            if (index < 0)
            {
                Fail($"{where}: unknown kind \"{f.KindName}\" (expected {string.Join(", ", FailKinds)})");
            }

            // As with pieces, the index is cast to the enum only after the unknown-kind test has
            // ruled out -1.
            f.Kind = (FailKind)index;
            CheckBox(f, where, fileName);
        }

        if (level.Finish is null)
        {
            Fail("finish is missing");
        }

        CheckBox(level.Finish!, "finish", fileName);

        // At least two points are required, which also makes the lookup of the last point below
        // valid.
        if (level.Path is not { Count: >= 2 })
        {
            Fail($"path has {level.Path?.Count ?? 0} point(s), needs at least 2");
        }

        for (var i = 0; i < level.Path!.Count; i++)
        {
            var p = level.Path[i] ?? throw new LevelFormatException(fileName, $"path[{i}] is null");
            if (!IsFinite(p.At))
            {
                Fail($"path[{i}] is not a finite position");
            }

            InReach(p.At, $"path[{i}]", fileName);
            if (!float.IsFinite(p.Speed) || p.Speed < 0)
            {
                Fail($"path[{i}]: speed {p.Speed} must be a finite number >= 0");
            }

            InRange(p.Speed, 0, MaxSpeed, $"path[{i}]: speed", fileName);
        }
        // Air describes the stretch from a point to the next one, and the last point has no next.
        if (level.Path[^1].Air)
        {
            Fail("path ends in the air");
        }

        // Testing gold for > 0 and bronze for finiteness is enough: the chain gold <= silver <=
        // bronze carries both limits to the other times, and NaN fails any comparison. Gold 30,
        // silver 40, bronze 55 passes.
        if (level.Medals is { } m && !(float.IsFinite(m.Bronze) && m.Gold > 0 && m.Gold <= m.Silver && m.Silver <= m.Bronze))
        {
            Fail($"medals: gold {m.Gold}, silver {m.Silver}, bronze {m.Bronze} must be positive times with gold <= silver <= bronze");
        }

        // Bronze is the largest of the three, so capping it caps gold and silver too.
        if (level.Medals is { } md)
        {
            InRange(md.Bronze, 0, MaxSeconds, "medals: bronze", fileName);
        }

        if (level.Editor is { } ed)
        {
            if (ed.Version < 1 || ed.Version > EditorFields.CurrentVersion)
            {
                Fail($"editor: version {ed.Version} is not one this game reads (1 to {EditorFields.CurrentVersion})");
            }

            // InReach and InRange would also refuse these values; testing here first gives the
            // plainer message.
            if (!IsFinite(ed.Start) || !float.IsFinite(ed.Yaw))
            {
                Fail("editor: start and yaw must be finite");
            }

            if (ed.Autopilot is { } t && !(float.IsFinite(t) && t > 0))
            {
                Fail($"editor: autopilot time {t} must be a positive number of seconds");
            }

            InReach(ed.Start, "editor: start", fileName);
            InRange(ed.Yaw, -MaxAngle, MaxAngle, "editor: yaw", fileName);
            if (ed.Autopilot is { } at)
            {
                InRange(at, 0, MaxSeconds, "editor: autopilot time", fileName);
            }
        }
        // The author time is optional and is compared with a gold time already checked above. With
        // gold 30, an author time of 30 passes and 31 is refused.
        if (level.Medals is { Author: { } author } medals && !(float.IsFinite(author) && author > 0 && author <= medals.Gold))
        {
            Fail($"medals: author {author} must be a positive time no slower than gold {medals.Gold}");
        }
    }

    /// <summary>
    /// Shared by pieces, fail zones and the finish; where is the prefix that tells the reader which
    /// box is wrong.
    /// </summary>
    private static void CheckBox(OrientedBox box, string where, string fileName)
    {
        if (!IsFinite(box.Pos) || !IsFinite(box.Rot))
        {
            throw new LevelFormatException(fileName, $"{where}: pos and rot must be finite");
        }

        // Written as a negated > 0 so that NaN fails along with zero and negative sizes; infinity
        // passes that part and is caught by IsFinite.
        if (!(box.Size.X > 0 && box.Size.Y > 0 && box.Size.Z > 0) || !IsFinite(box.Size))
        {
            throw new LevelFormatException(fileName, $"{where}: size [{box.Size.X}, {box.Size.Y}, {box.Size.Z}] must be positive");
        }

        InReach(box.Pos, $"{where}: pos", fileName);
        InRange(box.Rot.X, -MaxAngle, MaxAngle, $"{where}: rot", fileName);
        InRange(box.Rot.Y, -MaxAngle, MaxAngle, $"{where}: rot", fileName);
        InRange(box.Rot.Z, -MaxAngle, MaxAngle, $"{where}: rot", fileName);
        InRange(box.Size.X, 0, MaxSize, $"{where}: size", fileName);
        InRange(box.Size.Y, 0, MaxSize, $"{where}: size", fileName);
        InRange(box.Size.Z, 0, MaxSize, $"{where}: size", fileName);
    }

    // Sane ranges: far beyond any level built or generated, well inside what the physics can take.
    private const float MaxReach = 100_000f; // metres from the origin
    /// <summary>
    /// Limits each side of a box, and also a moving piece's travel.
    /// </summary>
    private const float MaxSize = 10_000f; // metres
    /// <summary>
    /// Ten full turns either way.
    /// </summary>
    private const float MaxAngle = 3_600f; // degrees
    /// <summary>
    /// In m/s, the unit of PathPoint.Speed.
    /// </summary>
    private const float MaxSpeed = 1_000f;
    /// <summary>
    /// 24 hours; the cap for periods, medal times and the autopilot time.
    /// </summary>
    private const float MaxSeconds = 86_400f;
    private const int MaxReward = 1_000_000;

    /// <summary>
    /// Each axis is limited on its own, so the allowed space is a cube and a point at its corner
    /// passes.
    /// </summary>
    private static void InReach(Vector3 v, string where, string fileName)
    {
        InRange(v.X, -MaxReach, MaxReach, where, fileName);
        InRange(v.Y, -MaxReach, MaxReach, where, fileName);
        InRange(v.Z, -MaxReach, MaxReach, where, fileName);
    }

    private static void InRange(float value, float min, float max, string field, string fileName)
    {
        // Both ends are allowed. NaN makes both comparisons false, so the negated form refuses it,
        // where value < min || value > max would let it through.
        if (!(value >= min && value <= max))
        {
            throw new LevelFormatException(fileName, $"{field} {value.ToString(System.Globalization.CultureInfo.InvariantCulture)} is out of range ({min.ToString(System.Globalization.CultureInfo.InvariantCulture)} to {max.ToString(System.Globalization.CultureInfo.InvariantCulture)})");
        }
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
