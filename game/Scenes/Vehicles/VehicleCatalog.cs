/*
 * Turns a JSON vehicle file into a checked, cached list of vehicle entries. The first use of All,
 * Count or Get runs LoadShipped, which calls Load to read the bytes and Parse to deserialize them;
 * ToEntry then checks each record and builds its VehicleSpec. Problems found in reading, parsing
 * or checking surface as VehicleFormatException, and one bad vehicle rejects the whole file, since
 * a shorter list would shift the indices after it. LoadShipped answers that exception with the
 * built-in copy, if there is one.
 */
using System.Text.Json;
using System.Text.Json.Serialization;
using RampRush.Platform;
using RampRush.Platform.Storage;
using RampRush.Platform.Vehicle;

namespace RampRush.Scenes.Vehicles;

/// <summary>One vehicle of the garage: its name, its price in coins and how it drives and looks.</summary>
public sealed record VehicleEntry(int Index, string Name, int Price, VehicleSpec Spec)
{
    /// <summary>The shape its model is built in.</summary>
    public BodyStyle Body { get; init; }
}

/// <summary>A vehicle file that cannot be used; the message names the file and the problem.</summary>
public sealed class VehicleFormatException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>
/// The vehicles of Content/vehicles.json, in index order (the stored vehicle index, the garage's
/// order and the gameplay scene's vehicle list). Loaded once per run and shared by every scene.
/// </summary>
public static class VehicleCatalog
{
    /// <summary>
    /// Null until All is first read. If loading throws, it stays null and the next read of All
    /// tries again.
    /// </summary>
    private static IReadOnlyList<VehicleEntry>? _all;

    /// <summary>
    /// Drops the cached list, so the next read of All loads the file afresh.
    /// </summary>
    static void ResetStatics() => _all = null;

    public static string DefaultPath => Path.Combine(AppContext.BaseDirectory, "Content", "vehicles.json");

    /// <summary>The shipped vehicles.</summary>
    public static IReadOnlyList<VehicleEntry> All => _all ??= LoadShipped(DefaultPath);

    /// <summary>The file next to the game; when it is damaged, a warning and the copy built into the game.</summary>
    internal static IReadOnlyList<VehicleEntry> LoadShipped(string path)
    {
        // The exception filter looks up the built-in copy before the catch is entered; with no
        // copy, the exception from Load goes on to the caller.
        try
        {
            return Load(path);
        }
        catch (VehicleFormatException e) when (Content.ShippedContent.Original("vehicles.json") is { } original)
        {
            // Without a current engine the warning is skipped and the fallback still happens.
            Engine.Current?.Log.Warning($"{e.Message}; using the vehicles built into the game");
            // The built-in copy passes through the same checks. An error here is not caught again
            // and reaches whoever read All.
            return Parse(original, "vehicles.json (built in)");
        }
    }

    public static int Count => All.Count;

    /// <summary>
    /// The index is the vehicle's position in the file, from 0 to Count - 1; anything else throws
    /// from the list.
    /// </summary>
    public static VehicleEntry Get(int index) => All[index];

    /// <summary>Reads and checks a vehicle file.</summary>
    /// <exception cref="VehicleFormatException">The file is unreadable, malformed or holds impossible values.</exception>
    public static IReadOnlyList<VehicleEntry> Load(string path)
    {
        // Messages carry only the file name, not the full path.
        string name = Path.GetFileName(path);
        var outcome = SafeFile.TryRead(path, SafeFile.SmallCap, out var bytes);
        if (outcome != SafeFile.Outcome.Read)
        {
            throw new VehicleFormatException($"{name}: cannot be read ({SafeFile.Why(outcome, SafeFile.SmallCap)})");
        }
        return Parse(System.Text.Encoding.UTF8.GetString(bytes), name);
    }

    /// <summary>
    /// Takes text rather than a path, so the file on disk and the built-in copy share one set of
    /// checks; name only labels the messages.
    /// </summary>
    public static IReadOnlyList<VehicleEntry> Parse(string json, string name)
    {
        VehicleFileJson? file;
        try
        {
            // The context's options allow comments and trailing commas, but an unknown property
            // throws JsonException, so a misspelt field is reported instead of being left at its
            // default.
            file = JsonSerializer.Deserialize(json, VehicleJsonContext.Default.VehicleFileJson);
        }
        catch (JsonException e)
        {
            throw new VehicleFormatException($"{name}: line {(e.LineNumber ?? 0) + 1}: {e.Message.Split(" Path:")[0]}", e);
        }
        // One pattern covers a JSON null, a missing vehicles list and an empty one.
        if (file?.Vehicles is not { Count: > 0 } list)
        {
            throw new VehicleFormatException($"{name}: no vehicles");
        }
        var result = new List<VehicleEntry>(list.Count);
        for (int i = 0; i < list.Count; i++)
        {
            // JSON can put null in the list despite its non-nullable element type. The loop
            // position becomes the entry's Index.
            result.Add(ToEntry(list[i] ?? throw new VehicleFormatException($"{name}: vehicle {i} is null"), i, name));
        }
        return result;
    }

    // Sane ranges: far beyond every car of the game, well inside what the physics can take.
    private static readonly Dictionary<string, (float Min, float Max)> Ranges = new()
    {
        ["mass"] = (50, 50_000), ["engineForce"] = (10, 1_000_000), ["topSpeed"] = (5, 1_000), ["reverseSpeed"] = (1, 500),
        ["grip"] = (0.05f, 20), ["brakeForce"] = (10, 1_000_000), ["steering"] = (1, 89), ["length"] = (0.5f, 30), ["width"] = (0.3f, 10),
        ["bodyHeight"] = (0.05f, 10), ["cabinLength"] = (0.01f, 10), ["wheelRadius"] = (0.05f, 5), ["wheelbase"] = (0.2f, 30),
    };

    /// <summary>
    /// Checks run before the spec is built and stop at the first failure, so a file with several
    /// mistakes reports one at a time.
    /// </summary>
    private static VehicleEntry ToEntry(VehicleJson v, int i, string file)
    {
        string where = $"{file}: vehicle {i} (\"{v.Name}\")";
        if (string.IsNullOrWhiteSpace(v.Name))
        {
            throw new VehicleFormatException($"{file}: vehicle {i}: name is missing");
        }
        if (v.Price < 0 || (i == 0 && v.Price != 0))
        {
            throw new VehicleFormatException($"{where}: price {v.Price} (the first vehicle is free, none is negative)");
        }
        // Each name here must also be a key in Ranges, or the lookup below throws
        // KeyNotFoundException.
        foreach (var (field, value) in new[]
        {
            ("mass", v.Mass), ("engineForce", v.EngineForce), ("topSpeed", v.TopSpeed), ("reverseSpeed", v.ReverseSpeed),
            ("grip", v.Grip), ("brakeForce", v.BrakeForce), ("steering", v.Steering), ("length", v.Length), ("width", v.Width),
            ("bodyHeight", v.BodyHeight), ("cabinLength", v.CabinLength), ("wheelRadius", v.WheelRadius), ("wheelbase", v.Wheelbase),
        })
        {
            // Written as a negation so that NaN fails too. A number left out of the file arrives
            // as 0 and is caught here.
            if (!(value > 0) || float.IsInfinity(value))
            {
                throw new VehicleFormatException($"{where}: {field} must be a positive number, not {value}");
            }
            var (min, max) = Ranges[field];
            InRange(where, field, value, min, max);
        }
        // Zero and negative heights are allowed: -0.5 is stored as 0 in the spec, and
        // VehicleModels then builds no cabin parts.
        InRange(where, "cabinHeight", v.CabinHeight, -10f, 10f);
        InRange(where, "cabinOffset", v.CabinOffset, -10f, 10f);
        // A missing airControl passes and becomes 1 in the spec; a given one must be above 0.2 and
        // at most 3.
        if (v.AirControl is { } air && !(air > 0.2f && air <= 3f))
        {
            throw new VehicleFormatException($"{where}: airControl must be between 0.2 and 3, not {air}");
        }
        if (v.Wheelbase >= v.Length)
        {
            throw new VehicleFormatException($"{where}: wheelbase {v.Wheelbase} does not fit in length {v.Length}");
        }
        var spec = new VehicleSpec
        {
            Name = v.Name,
            Mass = v.Mass,
            EngineForce = v.EngineForce,
            TopSpeed = v.TopSpeed,
            ReverseSpeed = v.ReverseSpeed,
            Grip = v.Grip,
            BrakeForce = v.BrakeForce,
            Steering = v.Steering,
            AirControl = v.AirControl ?? 1f,
            BodyColor = ColorOf(v.BodyColor, where, "bodyColor"),
            AccentColor = ColorOf(v.AccentColor, where, "accentColor"),
            WindowColor = ColorOf(v.WindowColor, where, "windowColor"),
            Length = v.Length,
            Width = v.Width,
            BodyHeight = v.BodyHeight,
            CabinHeight = MathF.Max(0, v.CabinHeight),
            CabinLength = v.CabinLength,
            CabinOffset = v.CabinOffset,
            WheelRadius = v.WheelRadius,
            Wheelbase = v.Wheelbase,
            Spoiler = v.Spoiler,
        };
        BodyStyle body = BodyStyle.Saloon;
        // Enum.TryParse also accepts digits, so int.TryParse turns away a body such as "1". A
        // missing body skips the test and stays Saloon.
        if (v.Body is { } b && !(Enum.TryParse(b, ignoreCase: true, out body) && Enum.IsDefined(body) && !int.TryParse(b, out _)))
        {
            throw new VehicleFormatException($"{where}: body \"{b}\" is not one of {string.Join(", ", Enum.GetNames<BodyStyle>()).ToLowerInvariant()}");
        }
        return new VehicleEntry(i, v.Name, v.Price, spec) { Body = body };
    }

    /// <summary>
    /// Both ends are allowed: a steering of 89 passes, 89.5 does not. Numbers are printed with the
    /// invariant culture, so the decimal sign is a point on every system.
    /// </summary>
    private static void InRange(string where, string field, float value, float min, float max)
    {
        if (!(value >= min && value <= max))
        {
            var inv = System.Globalization.CultureInfo.InvariantCulture;
            throw new VehicleFormatException($"{where}: {field} {value.ToString(inv)} is out of range ({min.ToString(inv)} to {max.ToString(inv)})");
        }
    }

    private static Color ColorOf(string? hex, string where, string field)
    {
        // The leading # is optional. A missing colour becomes an empty string and fails the length
        // test, so all three colours are required.
        var s = hex?.TrimStart('#') ?? "";
        if (s.Length != 6 || !int.TryParse(s, System.Globalization.NumberStyles.HexNumber, System.Globalization.CultureInfo.InvariantCulture, out _))
        {
            throw new VehicleFormatException($"{where}: {field} \"{hex}\" is not a #RRGGBB colour");
        }
        return Color.Hex(s);
    }
}

internal sealed class VehicleFileJson
{
    [JsonPropertyName("vehicles")]
    public List<VehicleJson>? Vehicles { get; set; }
}

/// <summary>
/// Holds the raw values before any check. Absent numbers stay 0, which ToEntry relies on to notice
/// missing measures.
/// </summary>
internal sealed class VehicleJson
{
    [JsonPropertyName("name")] public string Name { get; set; } = "";
    [JsonPropertyName("price")] public int Price { get; set; }
    [JsonPropertyName("mass")] public float Mass { get; set; }
    [JsonPropertyName("engineForce")] public float EngineForce { get; set; }
    [JsonPropertyName("topSpeed")] public float TopSpeed { get; set; }
    [JsonPropertyName("reverseSpeed")] public float ReverseSpeed { get; set; }
    [JsonPropertyName("grip")] public float Grip { get; set; }
    [JsonPropertyName("brakeForce")] public float BrakeForce { get; set; }
    [JsonPropertyName("steering")] public float Steering { get; set; }

    /// <summary>
    /// Nullable so that a missing value, which gets the default, differs from a written 0, which is
    /// refused.
    /// </summary>
    [JsonPropertyName("airControl")] public float? AirControl { get; set; }
    [JsonPropertyName("bodyColor")] public string? BodyColor { get; set; }
    [JsonPropertyName("accentColor")] public string? AccentColor { get; set; }
    [JsonPropertyName("windowColor")] public string? WindowColor { get; set; }
    [JsonPropertyName("length")] public float Length { get; set; }
    [JsonPropertyName("width")] public float Width { get; set; }
    [JsonPropertyName("bodyHeight")] public float BodyHeight { get; set; }
    [JsonPropertyName("cabinHeight")] public float CabinHeight { get; set; }
    /// <summary>
    /// A share of the car's length, not metres: 0.5 on a car 4 long gives a cabin 2 long in
    /// VehicleModels.
    /// </summary>
    [JsonPropertyName("cabinLength")] public float CabinLength { get; set; }
    /// <summary>
    /// Unlike cabinLength, used unscaled as the cabin's position along the car; positive moves it
    /// towards the nose.
    /// </summary>
    [JsonPropertyName("cabinOffset")] public float CabinOffset { get; set; }
    [JsonPropertyName("wheelRadius")] public float WheelRadius { get; set; }
    [JsonPropertyName("wheelbase")] public float Wheelbase { get; set; }
    [JsonPropertyName("spoiler")] public bool Spoiler { get; set; }
    [JsonPropertyName("body")] public string? Body { get; set; }
}

[JsonSourceGenerationOptions(
    ReadCommentHandling = JsonCommentHandling.Skip,
    AllowTrailingCommas = true,
    UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow)]
[JsonSerializable(typeof(VehicleFileJson))]
internal sealed partial class VehicleJsonContext : JsonSerializerContext;
