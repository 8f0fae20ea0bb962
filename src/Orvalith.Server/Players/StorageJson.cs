using System.Collections;
using System.Collections.Concurrent;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization.Metadata;
using Orvalith.Data.Items;
using Orvalith.Data.Json;

namespace Orvalith.Server.Players;

/// <summary>
/// The compact form of the game's records, used for stored players and for every record the server
/// answers with: the game's own JSON contract, but a field whose value equals what a new record holds is
/// left out. Reading it back with the game's reader gives the same record, because an absent key keeps
/// the new record's value. Most of a player's records are defaults (every placed item carries an empty
/// catalogue entry), so this keeps players several times smaller and quicker to write and read.
/// </summary>
public static class StorageJson
{
    private static readonly ConcurrentDictionary<Type, Func<object, bool>> DefaultChecks = new();

    public static JsonSerializerOptions Options { get; } = Create();

    public static string Write<T>(T value) => JsonSerializer.Serialize(value, Info<T>());

    public static byte[] WriteUtf8<T>(T value) => JsonSerializer.SerializeToUtf8Bytes(value, Info<T>());

    public static JsonNode ToNode<T>(T value) => JsonSerializer.SerializeToNode(value, Info<T>())
        ?? throw new ArgumentNullException(nameof(value));

    private static JsonTypeInfo<T> Info<T>() => (JsonTypeInfo<T>)Options.GetTypeInfo(typeof(T));

    private static JsonSerializerOptions Create()
    {
        var options = new JsonSerializerOptions(GameJson.Options)
        {
            TypeInfoResolver = GameJson.Resolver.WithAddedModifier(OmitDefaults),
        };
        options.MakeReadOnly();
        return options;
    }

    private static void OmitDefaults(JsonTypeInfo typeInfo)
    {
        if (typeInfo.Kind != JsonTypeInfoKind.Object || typeInfo.CreateObject is null)
        {
            return;
        }
        var prototype = typeInfo.CreateObject();
        foreach (var property in typeInfo.Properties)
        {
            if (property.Get is not { } get)
            {
                continue;
            }
            var initial = get(prototype);
            var isDefault = DefaultCheck(property.PropertyType, initial, typeInfo.Options);
            property.ShouldSerialize = (_, value) => !isDefault(value);
        }
    }

    /// <summary>A test whether a value equals a fresh record's value of the field.</summary>
    private static Func<object?, bool> DefaultCheck(Type type, object? initial, JsonSerializerOptions options)
    {
        if (type.IsValueType || type == typeof(string))
        {
            return value => Equals(value, initial);
        }
        if (typeof(IList).IsAssignableFrom(type))
        {
            // Only an empty list is like the fresh record's (empty) list.
            return initial is IList { Count: 0 } ? value => value is IList { Count: 0 } : _ => false;
        }
        if (initial is null)
        {
            return value => value is null;
        }
        if (IsFresh(initial, options))
        {
            return value => value is not null && value.GetType() == initial.GetType() && IsFresh(value, options);
        }
        // The record starts with values of its own here: only an equal record may be left out.
        var info = GameJson.Options.GetTypeInfo(initial.GetType());
        var initialJson = JsonSerializer.Serialize(initial, info);
        return value => value is not null && value.GetType() == initial.GetType() && JsonSerializer.Serialize(value, info) == initialJson;
    }

    /// <summary>Whether a nested record holds nothing but a fresh record's values.</summary>
    private static bool IsFresh(object record, JsonSerializerOptions options)
    {
        var check = DefaultChecks.GetOrAdd(record.GetType(), static (t, options) =>
        {
            if (t == typeof(Resource))
            {
                // Resource has a hand-written converter, so it has no field list to walk.
                return value => value is Resource { gas: 0, gold: 0, gem: 0, troop: 0, spell: 0 };
            }
            var info = GameJson.Options.GetTypeInfo(t);
            if (info.Kind != JsonTypeInfoKind.Object || info.CreateObject is null)
            {
                // Another type with its own converter: compare what it writes with a fresh one's.
                var fresh = info.CreateObject?.Invoke() ?? Activator.CreateInstance(t);
                var freshJson = JsonSerializer.Serialize(fresh, info);
                return value => JsonSerializer.Serialize(value, info) == freshJson;
            }
            var prototype = info.CreateObject();
            var fields = info.Properties
                .Where(p => p.Get is not null)
                .Select(p => (Get: p.Get!, IsDefault: DefaultCheck(p.PropertyType, p.Get!(prototype), options)))
                .ToArray();
            return value =>
            {
                foreach (var (fieldGet, isDefault) in fields)
                {
                    if (!isDefault(fieldGet(value)))
                    {
                        return false;
                    }
                }
                return true;
            };
        }, options);
        return check(record);
    }
}
