namespace Orvalith.Data.Assets;

/// <summary>Rules for bundle names: they become file names on the server and on players' machines.</summary>
public static class BundleNames
{
    public const string FileExtension = ".bundle";
    public const int MaxLength = 64;

    /// <summary>1 to 64 characters, each a lower-case ASCII letter, a digit, '-' or '_'.</summary>
    public static bool IsValid(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > MaxLength) return false;
        foreach (char c in name)
            if (!(c is >= 'a' and <= 'z' or >= '0' and <= '9' or '-' or '_')) return false;
        return true;
    }

    /// <summary>The bundle name that serves a short code: its lower-case form, refused when unsafe.</summary>
    public static string FromShortCode(string? shortCode)
    {
        string name = (shortCode ?? "").ToLowerInvariant();
        if (!IsValid(name))
            throw new ArgumentException(
                $"'{shortCode}' cannot name a bundle: use 1 to {MaxLength} letters, digits, '-' or '_'",
                nameof(shortCode));
        return name;
    }

    /// <summary>True when <paramref name="entry"/> is a safe archive entry name: relative, no "..", no backslash.</summary>
    public static bool IsSafeEntry(string? entry)
    {
        if (string.IsNullOrEmpty(entry) || entry.Length > 200) return false;
        if (entry[0] == '/' || entry.Contains('\\') || entry.Contains(':')) return false;
        foreach (var part in entry.Split('/'))
            if (part.Length == 0 || part == "." || part == "..") return false;
        foreach (char c in entry)
            if (!(c is >= 'a' and <= 'z' or >= 'A' and <= 'Z' or >= '0' and <= '9' or '-' or '_' or '.' or '/' or '@'))
                return false;
        return true;
    }
}
