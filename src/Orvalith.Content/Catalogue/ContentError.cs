namespace Orvalith.Content.Catalogue;

/// <summary>One fault found in content/: the file (relative to the content folder), the key and why.</summary>
public sealed record ContentError(string File, string Key, string Reason)
{
    public override string ToString() => Key.Length > 0 ? $"{File}: {Key}: {Reason}" : $"{File}: {Reason}";
}
