/*
 * Guards floats in both directions: Read checks the token type before parsing, since TryGetSingle
 * throws on a non-number token, and Write refuses NaN and infinity. Describe also words the type
 * errors of StrictDoubleConverter and ResourceConverter.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Orvalith.Data.Json;

/// <summary>Reads a 32-bit float and refuses numbers beyond its range instead of turning them into infinity.</summary>
internal sealed class StrictSingleConverter : JsonConverter<float>
{
    public override float Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType != JsonTokenType.Number)
        {
            throw new JsonException($"expected a number, found {Describe(reader.TokenType)}");
        }
        // A value such as 1e39 is valid JSON but exceeds the float maximum of about 3.4e38 and can
        // parse to infinity, which IsFinite catches.
        if (!reader.TryGetSingle(out float value) || !float.IsFinite(value))
        {
            throw new JsonException("the number does not fit a 32-bit float");
        }
        return value;
    }

    public override void Write(Utf8JsonWriter writer, float value, JsonSerializerOptions options)
    {
        if (!float.IsFinite(value))
        {
            throw new JsonException("a float that is not a finite number cannot be written");
        }
        writer.WriteNumberValue(value);
    }

    /// <summary>
    /// Completes messages such as "expected a number, found a string"; tokens without a phrase fall
    /// back to their enum name.
    /// </summary>
    internal static string Describe(JsonTokenType token) => token switch
    {
        JsonTokenType.String => "a string",
        JsonTokenType.True or JsonTokenType.False => "a boolean",
        JsonTokenType.Null => "null",
        JsonTokenType.StartObject => "an object",
        JsonTokenType.StartArray => "an array",
        _ => token.ToString(),
    };
}
