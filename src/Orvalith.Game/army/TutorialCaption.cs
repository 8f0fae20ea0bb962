using System.Text.Json;

namespace Orvalith.Game.Army;

/// <summary>One caption of the tutorial: its text and the seconds of the clip it stands under.</summary>
public sealed record TutorialCaption(double start, double end, string text)
{
    /// <summary>The caption list of a clip (a JSON array of start, end, text); empty for none or unreadable text.</summary>
    public static IReadOnlyList<TutorialCaption> Parse(byte[]? json)
    {
        if (json == null || json.Length == 0)
            return [];
        try
        {
            var lines = JsonSerializer.Deserialize<List<TutorialCaption>>(json);
            return lines?.Where(l => l.text != null && l.end > l.start).ToList() ?? [];
        }
        catch (JsonException)
        {
            return [];
        }
    }
}
