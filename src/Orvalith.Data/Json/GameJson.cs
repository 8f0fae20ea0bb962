using System.Collections;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.RegularExpressions;
using System.Text.Json.Serialization.Metadata;

namespace Orvalith.Data.Json;

/// <summary>
/// The one reader and writer of every record, used by client and server alike. Keys are the field names,
/// written in declaration order. Absent keys keep the constructor's values, undeclared keys are ignored,
/// nested records, lists and strings are never null after reading, and a value that does not fit its field
/// is a <see cref="GameJsonException"/> naming the key, never a silently wrong number.
/// </summary>
public static class GameJson
{
    /// <summary>The records' contract without this class's changes, for comparing records while the contract is made.</summary>
    private static readonly JsonSerializerOptions PlainOptions = new() { IncludeFields = true, TypeInfoResolver = GameJsonContext.Default };

    /// <summary>The contract of every record, for callers that embed records in messages of their own.</summary>
    public static IJsonTypeInfoResolver Resolver { get; } = GameJsonContext.Default.WithAddedModifier(NeverNull);

    /// <summary>Options that read and write records by these rules. Frozen: do not try to change them.</summary>
    public static JsonSerializerOptions Options { get; } = CreateOptions();

    private static JsonSerializerOptions CreateOptions()
    {
        var options = new JsonSerializerOptions
        {
            IncludeFields = true,
            TypeInfoResolver = Resolver,
            // Records are never embedded in HTML; keep names and descriptions readable in logs.
            Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        };
        options.Converters.Add(new StrictSingleConverter());
        options.Converters.Add(new StrictDoubleConverter());
        options.MakeReadOnly();
        return options;
    }

    public static T Read<T>(string json) where T : class, new()
    {
        try
        {
            return JsonSerializer.Deserialize(json, Info<T>()) ?? new T();
        }
        catch (JsonException e)
        {
            throw Wrap(typeof(T), e);
        }
    }

    public static T Read<T>(ReadOnlySpan<byte> utf8Json) where T : class, new()
    {
        try
        {
            return JsonSerializer.Deserialize(utf8Json, Info<T>()) ?? new T();
        }
        catch (JsonException e)
        {
            throw Wrap(typeof(T), e);
        }
    }

    /// <summary>Reads the value at the reader's position (e.g. just after a property name) and moves past it.</summary>
    public static T Read<T>(ref Utf8JsonReader reader) where T : class, new()
    {
        try
        {
            return JsonSerializer.Deserialize(ref reader, Info<T>()) ?? new T();
        }
        catch (JsonException e)
        {
            throw Wrap(typeof(T), e);
        }
    }

    public static T Read<T>(JsonElement element) where T : class, new()
    {
        try
        {
            return element.Deserialize(Info<T>()) ?? new T();
        }
        catch (JsonException e)
        {
            throw Wrap(typeof(T), e);
        }
    }

    /// <summary>Reads a record whose type is known only at run time.</summary>
    public static object Read(string json, Type type)
    {
        var info = Options.GetTypeInfo(type);
        try
        {
            return JsonSerializer.Deserialize(json, info) ?? info.CreateObject?.Invoke()
                ?? throw new GameJsonException($"{type.Name} cannot be created empty", null, "$");
        }
        catch (JsonException e)
        {
            throw Wrap(type, e);
        }
    }

    public static string Write<T>(T value) => JsonSerializer.Serialize(value, Info<T>());

    public static byte[] WriteUtf8<T>(T value) => JsonSerializer.SerializeToUtf8Bytes(value, Info<T>());

    public static void Write<T>(Utf8JsonWriter writer, T value) => JsonSerializer.Serialize(writer, value, Info<T>());

    public static JsonElement WriteElement<T>(T value) => JsonSerializer.SerializeToElement(value, Info<T>());

    /// <summary>A deep copy made by writing the record and reading it back: it shares nothing with its source.</summary>
    public static T Clone<T>(T value) where T : class, new() => Read<T>(WriteUtf8(value));

    private static JsonTypeInfo<T> Info<T>() => (JsonTypeInfo<T>)Options.GetTypeInfo(typeof(T));

    /// <summary>Replaces null nested records, lists, list entries and strings by empty ones as they are read.</summary>
    private static void NeverNull(JsonTypeInfo typeInfo)
    {
        if (typeInfo.Kind != JsonTypeInfoKind.Object)
        {
            return;
        }
        foreach (var property in typeInfo.Properties)
        {
            var set = property.Set;
            var type = property.PropertyType;
            if (set == null || type.IsValueType)
            {
                continue;
            }
            if (type == typeof(string))
            {
                property.Set = (owner, value) => set(owner, value ?? "");
                continue;
            }
            var options = property.Options;
            Func<object> create = () => New(options, type);
            if (typeof(IList).IsAssignableFrom(type) && type.IsGenericType)
            {
                var elementType = type.GetGenericArguments()[0];
                Func<object> createElement = elementType == typeof(string)
                    ? () => ""
                    : () => New(options, elementType);
                property.Set = (owner, value) =>
                {
                    var list = (IList)(value ?? create());
                    for (int i = 0; i < list.Count; i++)
                    {
                        list[i] ??= createElement();
                    }
                    set(owner, list);
                };
            }
            else
            {
                property.Set = (owner, value) => set(owner, value ?? create());
                if (FillsInPlace(typeInfo, property))
                {
                    property.ObjectCreationHandling = JsonObjectCreationHandling.Populate;
                }
            }
        }
    }

    /// <summary>
    /// Whether a nested record may be read into the one its owner was just created with instead of into a
    /// second new one: a whole player holds thousands of nested records, and creating each twice is most
    /// of the reading time. That gives the same record only where every owner starts with a record of its
    /// own (never a shared one) that holds nothing but a new record's values.
    /// </summary>
    private static bool FillsInPlace(JsonTypeInfo owner, JsonPropertyInfo property)
    {
        var type = property.PropertyType;
        if (owner.CreateObject is not { } createOwner || property.Get is not { } get || type.IsValueType
            || type.IsAbstract || !type.IsSealed || typeof(IEnumerable).IsAssignableFrom(type)
            || type.GetConstructor(Type.EmptyTypes) is null)
        {
            return false;
        }
        object? first = get(createOwner()), second = get(createOwner());
        if (first is null || second is null || ReferenceEquals(first, second) || first.GetType() != type)
        {
            return false;
        }
        try
        {
            var info = PlainOptions.GetTypeInfo(type);
            return info.Kind == JsonTypeInfoKind.Object
                && JsonSerializer.Serialize(first, info) == JsonSerializer.Serialize(Activator.CreateInstance(type), info);
        }
        catch (Exception e) when (e is NotSupportedException or InvalidOperationException or JsonException)
        {
            return false;
        }
    }

    private static object New(JsonSerializerOptions options, Type type) =>
        options.GetTypeInfo(type).CreateObject?.Invoke() ?? Activator.CreateInstance(type)!;

    private static GameJsonException Wrap(Type type, JsonException e)
    {
        string path = e.Path ?? "$";
        string key = KeyOf(path);
        string detail = e.Message;
        int cut = detail.IndexOf(" Path: ", StringComparison.Ordinal);
        if (cut >= 0)
        {
            detail = detail[..cut];
        }
        detail = Regex.Replace(detail, @"System\.Collections\.Generic\.List`1\[([^\]]+)\]",
            m => "a list of " + (m.Groups[1].Value == "System.String" ? "strings" : m.Groups[1].Value[(m.Groups[1].Value.LastIndexOf('.') + 1)..] + " records"));
        detail = Regex.Replace(detail, @"Orvalith\.Data\.\w+\.(\w+)", "a $1 record");
        detail = detail
            .Replace("System.Int32", "a 32-bit integer", StringComparison.Ordinal)
            .Replace("System.Int64", "a 64-bit integer", StringComparison.Ordinal)
            .Replace("System.Boolean", "true or false", StringComparison.Ordinal)
            .Replace("System.String", "a string", StringComparison.Ordinal)
            .Replace("System.Single", "a 32-bit float", StringComparison.Ordinal)
            .Replace("System.Double", "a 64-bit float", StringComparison.Ordinal);
        string where = e.LineNumber is long line ? $" (line {line + 1}, byte {e.BytePositionInLine})" : "";
        string subject = key.Length > 0 ? $"key '{key}' at {path}" : $"the {type.Name} at {path}";
        detail = detail.TrimEnd('.');
        return new GameJsonException($"Invalid {type.Name} JSON: {subject}: {detail}{where}.", key.Length > 0 ? key : null, path, e, detail);
    }

    /// <summary>The last key name of a path such as <c>$.items[3].level</c> or <c>$['odd key'][0]</c>.</summary>
    internal static string KeyOf(string path)
    {
        string p = path;
        while (p.EndsWith(']') && p.LastIndexOf('[') is int open && open >= 0 && !p[open..].StartsWith("['", StringComparison.Ordinal))
        {
            p = p[..open];
        }
        if (p.EndsWith("']", StringComparison.Ordinal))
        {
            int start = p.LastIndexOf("['", StringComparison.Ordinal);
            return start >= 0 ? p[(start + 2)..^2] : "";
        }
        int dot = p.LastIndexOf('.');
        return dot >= 0 ? p[(dot + 1)..] : "";
    }
}
