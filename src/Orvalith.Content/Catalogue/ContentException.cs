namespace Orvalith.Content.Catalogue;

/// <summary>
/// Content that must not be loaded. Carries every fault found, so one run shows all of them; the first
/// one's file, key and reason are also on the exception itself.
/// </summary>
public sealed class ContentException : Exception
{
    public ContentException(IReadOnlyList<ContentError> errors)
        : base(Describe(errors))
    {
        if (errors.Count == 0)
        {
            throw new ArgumentException("a content failure needs at least one error", nameof(errors));
        }
        Errors = errors;
    }

    public IReadOnlyList<ContentError> Errors { get; }

    public string File => Errors[0].File;

    public string Key => Errors[0].Key;

    public string Reason => Errors[0].Reason;

    private static string Describe(IReadOnlyList<ContentError> errors)
    {
        const int shown = 20;
        var lines = errors.Take(shown).Select(e => "  " + e);
        string more = errors.Count > shown ? $"\n  ... and {errors.Count - shown} more" : "";
        return $"content has {errors.Count} error(s):\n{string.Join("\n", lines)}{more}";
    }
}
