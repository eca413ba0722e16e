/*
 * Converts a Vector3 to and from a JSON array in x, y, z order. Read collects the entries through
 * ReadNumber, which also takes three quoted names for non-finite values, and accepts no other
 * length than three.
 */
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace RampRush.Levels;

/// <summary>Reads and writes a <see cref="Vector3"/> as a JSON array of three numbers.</summary>
internal sealed class Vector3JsonConverter : JsonConverter<Vector3>
{
    public override Vector3 Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType != JsonTokenType.StartArray)
        {
            throw new JsonException("expected an array of 3 numbers [x, y, z]");
        }

        Span<float> v = stackalloc float[3];
        var count = 0;
        // A nested array or object makes ReadNumber throw, so the EndArray that stops the loop is
        // this array's own, and the reader is left on it as the serializer requires.
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
        {
            // Checked before storing because v has three slots: in [1, 2, 3, 4] the 4 arrives with
            // count at 3 and throws.
            if (count == 3)
            {
                throw new JsonException("expected 3 numbers, found more");
            }

            v[count++] = ReadNumber(ref reader);
        }
        if (count != 3)
        {
            throw new JsonException($"expected 3 numbers, found {count}");
        }

        return new Vector3(v[0], v[1], v[2]);
    }

    // NaN and infinities are let through so the validator can say which entry is broken.
    private static float ReadNumber(ref Utf8JsonReader reader) => reader.TokenType switch
    {
        JsonTokenType.Number => reader.GetSingle(),
        JsonTokenType.String when reader.GetString() is "NaN" => float.NaN,
        JsonTokenType.String when reader.GetString() is "Infinity" => float.PositiveInfinity,
        JsonTokenType.String when reader.GetString() is "-Infinity" => float.NegativeInfinity,
        _ => throw new JsonException("expected a number"),
    };

    /// <summary>
    /// Components must be finite, since WriteNumberValue throws on NaN and infinities.
    /// </summary>
    public override void Write(Utf8JsonWriter writer, Vector3 value, JsonSerializerOptions options)
    {
        writer.WriteStartArray();
        writer.WriteNumberValue(value.X);
        writer.WriteNumberValue(value.Y);
        writer.WriteNumberValue(value.Z);
        writer.WriteEndArray();
    }
}
