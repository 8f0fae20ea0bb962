namespace Orvalith.Data.Scripting;

/// <summary>A level script that failed: what went wrong, for which kind of item, and at which key of its result.</summary>
public sealed class LevelScriptException : Exception
{
    public LevelScriptException(LevelScriptErrorKind kind, string detail, string? shortCode = null, string? key = null, Exception? inner = null)
        : base(Compose(kind, detail, shortCode, key), inner)
    {
        Kind = kind;
        Detail = detail;
        ShortCode = shortCode;
        Key = key;
    }

    public LevelScriptErrorKind Kind { get; }

    /// <summary>The reason without the kind and item it is about.</summary>
    public string Detail { get; }

    /// <summary>The item kind whose script failed, when the caller named it.</summary>
    public string? ShortCode { get; }

    /// <summary>The key of the result that is wrong, for <see cref="LevelScriptErrorKind.BadKey"/> and <see cref="LevelScriptErrorKind.BadValue"/>.</summary>
    public string? Key { get; }

    /// <summary>The same failure reported for another item kind (one script can serve several).</summary>
    internal LevelScriptException For(string? shortCode) =>
        new(Kind, Detail, shortCode, Key, InnerException);

    private static string Compose(LevelScriptErrorKind kind, string detail, string? shortCode, string? key)
    {
        string of = string.IsNullOrEmpty(shortCode) ? "" : $" of '{shortCode}'";
        string at = string.IsNullOrEmpty(key) ? "" : $" at key '{key}'";
        return $"Level script{of} failed ({kind}){at}: {detail}";
    }
}
