using System.Text.Json;

namespace Orvalith.Data.Json;

/// <summary>A misfit found by a hand-written record reader: the serializer knows the path only up to the record.</summary>
internal sealed class NestedKeyException(string key, string message) : JsonException(message)
{
    public string Key { get; } = key;
}
