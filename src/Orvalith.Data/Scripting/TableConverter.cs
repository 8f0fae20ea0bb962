/*
 * Walks a script's Lua table together with the JSON type information of the record it is meant
 * for, and writes UTF-8 JSON as it goes. ToJson starts at the root record; WriteRecord and
 * WriteList hand each entry to WriteValue, which calls them back for nested tables. The path
 * ("$.waves[0]") and the depth travel down through the arguments, so no state is shared between
 * calls. Shape errors throw LevelScriptException with the path in the message, and the partly
 * written buffer is dropped.
 */
using System.Buffers;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using MoonSharp.Interpreter;
using Orvalith.Data.Json;

namespace Orvalith.Data.Scripting;

/// <summary>
/// Turns the table a level script returns into JSON for a record type. Tables for records must have name
/// keys, tables for lists the keys 1..n; keys the record does not declare are ignored like any undeclared
/// JSON key. Whether each value fits its field is left to the one JSON reader.
/// </summary>
internal static class TableConverter
{
    /// <summary>
    /// The root record is depth 0 and each nested table adds 1, so a table at depth 17 is refused.
    /// A list of records uses two levels, one for the list and one for its records.
    /// </summary>
    private const int MaxDepth = 16;

    public static byte[] ToJson(Table table, Type recordType)
    {
        var buffer = new ArrayBufferWriter<byte>(1024);
        // The writer must be disposed before the buffer is read, because disposing flushes its
        // last bytes into the buffer.
        using (var writer = new Utf8JsonWriter(buffer))
        {
            WriteRecord(writer, table, GameJson.Options.GetTypeInfo(recordType), "$", 0);
        }
        return buffer.WrittenSpan.ToArray();
    }

    private static void WriteRecord(Utf8JsonWriter writer, Table table, JsonTypeInfo info, string path, int depth)
    {
        if (depth > MaxDepth)
        {
            throw BadValue(path, "tables nest too deeply");
        }
        writer.WriteStartObject();
        foreach (var pair in table.Pairs)
        {
            // The key type is checked before the name is looked up, so {5, 6} fails at key 1
            // instead of being ignored as undeclared.
            if (pair.Key.Type != DataType.String)
            {
                throw new LevelScriptException(LevelScriptErrorKind.BadKey,
                    $"{path} has the key {Describe(pair.Key)}; a record's keys are names", key: KeyText(pair.Key));
            }
            string name = pair.Key.String;
            var property = Find(info, name);
            if (property == null)
            {
                // The value is skipped unseen, so even a function under an undeclared name raises
                // no error.
                continue;
            }
            writer.WritePropertyName(name);
            WriteValue(writer, pair.Value, property.PropertyType, $"{path}.{name}", name, depth + 1);
        }
        writer.WriteEndObject();
    }

    private static void WriteValue(Utf8JsonWriter writer, DynValue value, Type type, string path, string key, int depth)
    {
        switch (value.Type)
        {
            case DataType.Nil or DataType.Void:
                writer.WriteNullValue();
                return;
            case DataType.Boolean:
                writer.WriteBooleanValue(value.Boolean);
                return;
            case DataType.String:
                writer.WriteStringValue(value.String);
                return;
            case DataType.Number:
                WriteNumber(writer, value.Number, path, key);
                return;
            case DataType.Table:
                break;
            default:
                throw new LevelScriptException(LevelScriptErrorKind.BadValue, $"{path} holds a {value.Type.ToString().ToLowerInvariant()}, which no field can", key: key);
        }
        // The declared type decides the shape, because an empty Lua table could be either: {} is
        // written as [] for a list field and as {} for a record field.
        var info = GameJson.Options.GetTypeInfo(type);
        switch (info.Kind)
        {
            case JsonTypeInfoKind.Object:
                WriteRecord(writer, value.Table, info, path, depth);
                return;
            case JsonTypeInfoKind.Enumerable:
                WriteList(writer, value.Table, info.ElementType!, path, key, depth);
                return;
            default:
                // A table where a number or string stands: let the reader name the mismatch.
                writer.WriteStartObject();
                writer.WriteEndObject();
                return;
        }
    }

    private static void WriteList(Utf8JsonWriter writer, Table table, Type elementType, string path, string key, int depth)
    {
        if (depth > MaxDepth)
        {
            throw BadValue(path, "tables nest too deeply");
        }
        int length = table.Length;
        // Checks the keys before the array is opened. With length 2, keys 1 and 2 pass, while 0,
        // 1.5, 3 and 'x' throw.
        foreach (var pair in table.Pairs)
        {
            bool inRange = pair.Key.Type == DataType.Number && pair.Key.Number >= 1 && pair.Key.Number <= length
                && pair.Key.Number == Math.Floor(pair.Key.Number);
            if (!inRange)
            {
                throw new LevelScriptException(LevelScriptErrorKind.BadKey,
                    $"{path} is a list but has the key {Describe(pair.Key)}; a list's keys are 1 to {length}", key: key);
            }
        }
        writer.WriteStartArray();
        for (int i = 1; i <= length; i++)
        {
            // Lua counts from 1 and the path from 0, so table entry 1 is reported as [0]. The key
            // stays that of the enclosing field.
            WriteValue(writer, table.Get(i), elementType, $"{path}[{i - 1}]", key, depth + 1);
        }
        writer.WriteEndArray();
    }

    private static void WriteNumber(Utf8JsonWriter writer, double number, string path, string key)
    {
        // JSON has no form for NaN or infinity and the writer would throw its own exception, so
        // they are turned into a script error here.
        if (!double.IsFinite(number))
        {
            throw new LevelScriptException(LevelScriptErrorKind.BadValue, $"{path} is {number.ToString(CultureInfo.InvariantCulture)}, which is no number a field can hold", key: key);
        }
        // Lua has one number type; whole numbers are written as such so that integer fields accept them.
        if (number == Math.Floor(number) && Math.Abs(number) < 9.007199254740992E15)
        {
            // 3.0 is written as 3, while 2.5 takes the other branch. Below the bound the cast to
            // long is exact.
            writer.WriteNumberValue((long)number);
        }
        else
        {
            writer.WriteNumberValue(number);
        }
    }

    /// <summary>
    /// Compares with the JSON name, case-sensitively, so a script key in other casing counts as
    /// undeclared.
    /// </summary>
    private static JsonPropertyInfo? Find(JsonTypeInfo info, string name)
    {
        foreach (var property in info.Properties)
        {
            if (property.Name == name)
            {
                return property;
            }
        }
        return null;
    }

    private static LevelScriptException BadValue(string path, string detail) =>
        new(LevelScriptErrorKind.BadValue, $"{path}: {detail}", key: GameJson.KeyOf(path));

    private static string KeyText(DynValue key) => key.Type == DataType.Number
        ? key.Number.ToString(CultureInfo.InvariantCulture)
        : key.ToPrintString();

    private static string Describe(DynValue key) => key.Type switch
    {
        DataType.Number => key.Number.ToString(CultureInfo.InvariantCulture),
        DataType.String => $"'{key.String}'",
        _ => $"of type {key.Type.ToString().ToLowerInvariant()}",
    };
}
