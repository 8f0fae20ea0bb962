/*
 * Guards doubles in both directions: a wrong token, an out-of-range number or a non-finite value
 * ends in a JsonException. Wrong tokens are worded by StrictSingleConverter.Describe, so both
 * converters phrase them alike.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Orvalith.Data.Json;

/// <summary>Reads a 64-bit float and refuses numbers beyond its range instead of turning them into infinity.</summary>
internal sealed class StrictDoubleConverter : JsonConverter<double>
{
    public override double Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType != JsonTokenType.Number)
        {
            throw new JsonException($"expected a number, found {StrictSingleConverter.Describe(reader.TokenType)}");
        }
        // Parsing 1e400 can succeed and yield infinity, so the success flag alone is not enough.
        if (!reader.TryGetDouble(out double value) || !double.IsFinite(value))
        {
            throw new JsonException("the number does not fit a 64-bit float");
        }
        return value;
    }

    public override void Write(Utf8JsonWriter writer, double value, JsonSerializerOptions options)
    {
        // Checked first because WriteNumberValue would raise an ArgumentException instead.
        if (!double.IsFinite(value))
        {
            throw new JsonException("a double that is not a finite number cannot be written");
        }
        writer.WriteNumberValue(value);
    }
}
