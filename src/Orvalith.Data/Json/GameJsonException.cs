namespace Orvalith.Data.Json;

/// <summary>JSON that does not fit the record it is read into. Names the offending key and where it sits.</summary>
public sealed class GameJsonException : Exception
{
    public GameJsonException(string message, string? key, string? path, Exception? inner = null, string? detail = null)
        : base(message, inner)
    {
        Key = key;
        Path = path;
        Detail = detail ?? message;
    }

    /// <summary>What is wrong with the value, without where it stands.</summary>
    public string Detail { get; }

    /// <summary>The key whose value is wrong (the last name of <see cref="Path"/>), or null at the top level.</summary>
    public string? Key { get; }

    /// <summary>Where the value sits, e.g. <c>$.items[3].level</c>.</summary>
    public string? Path { get; }
}
