using System.Text.Json;
using System.Text.Json.Serialization;

namespace RampRush.Levels;

/// <summary>
/// Compile-time serializer for level files, so loading needs no reflection. Hand-edited files
/// may carry comments and trailing commas; a misspelt field is an error rather than silently ignored.
/// </summary>
[JsonSourceGenerationOptions(
    ReadCommentHandling = JsonCommentHandling.Skip,
    AllowTrailingCommas = true,
    NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
    UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
    Converters = [typeof(Vector3JsonConverter)])]
[JsonSerializable(typeof(LevelFile))]
internal sealed partial class LevelJsonContext : JsonSerializerContext;
