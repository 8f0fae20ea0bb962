using System.Text.Json;
using System.Text.Json.Serialization;
using Orvalith.Data.Items;

namespace Orvalith.Data.Json;

/// <summary>
/// Reads and writes <see cref="Resource"/>, the most frequent record by far (a dozen or more in every placed
/// item), by hand: the general object reader spends more on bookkeeping for five whole numbers than on
/// reading them. The rules are the general ones: keys in declaration order, absent keys 0, undeclared keys
/// ignored, and a value that is not a 32-bit whole number is an error naming its key.
/// </summary>
internal sealed class ResourceConverter : JsonConverter<Resource>
{
    public override bool HandleNull => false;

    public override Resource Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType != JsonTokenType.StartObject)
        {
            throw new JsonException($"expected an object, found {StrictSingleConverter.Describe(reader.TokenType)}");
        }
        var resource = new Resource();
        while (reader.Read())
        {
            if (reader.TokenType == JsonTokenType.EndObject)
            {
                return resource;
            }
            // Keys are matched exactly as written, like every other record's.
            string? key = reader.ValueIsEscaped ? reader.GetString() : null;
            int field = key != null ? FieldOf(key) : FieldOf(reader.ValueSpan);
            reader.Read();
            if (field < 0)
            {
                reader.Skip();
                continue;
            }
            if (reader.TokenType != JsonTokenType.Number || !reader.TryGetInt32(out int value))
            {
                string what = reader.TokenType == JsonTokenType.Number ? "a 32-bit integer" : StrictSingleConverter.Describe(reader.TokenType);
                throw new NestedKeyException(Names[field], reader.TokenType == JsonTokenType.Number
                    ? $"The JSON value could not be converted to {what}"
                    : $"expected a 32-bit integer, found {what}");
            }
            switch (field)
            {
                case 0: resource.gas = value; break;
                case 1: resource.gold = value; break;
                case 2: resource.gem = value; break;
                case 3: resource.troop = value; break;
                default: resource.spell = value; break;
            }
        }
        throw new JsonException("the object is not closed");
    }

    public override void Write(Utf8JsonWriter writer, Resource value, JsonSerializerOptions options)
    {
        writer.WriteStartObject();
        writer.WriteNumber(GasName, value.gas);
        writer.WriteNumber(GoldName, value.gold);
        writer.WriteNumber(GemName, value.gem);
        writer.WriteNumber(TroopName, value.troop);
        writer.WriteNumber(SpellName, value.spell);
        writer.WriteEndObject();
    }

    private static readonly string[] Names = ["gas", "gold", "gem", "troop", "spell"];
    private static readonly JsonEncodedText GasName = JsonEncodedText.Encode("gas");
    private static readonly JsonEncodedText GoldName = JsonEncodedText.Encode("gold");
    private static readonly JsonEncodedText GemName = JsonEncodedText.Encode("gem");
    private static readonly JsonEncodedText TroopName = JsonEncodedText.Encode("troop");
    private static readonly JsonEncodedText SpellName = JsonEncodedText.Encode("spell");

    private static int FieldOf(ReadOnlySpan<byte> name) => name switch
    {
        _ when name.SequenceEqual("gas"u8) => 0,
        _ when name.SequenceEqual("gold"u8) => 1,
        _ when name.SequenceEqual("gem"u8) => 2,
        _ when name.SequenceEqual("troop"u8) => 3,
        _ when name.SequenceEqual("spell"u8) => 4,
        _ => -1,
    };

    private static int FieldOf(string name) => Array.IndexOf(Names, name);
}
