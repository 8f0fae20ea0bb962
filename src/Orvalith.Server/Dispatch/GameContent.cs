namespace Orvalith.Server.Dispatch;

/// <summary>
/// The game content the server runs with, loaded once at start-up and shared read-only by every
/// handler.
/// </summary>
public sealed class GameContent
{
    public GameContent(string? contentDirectory)
    {
        ContentDirectory = contentDirectory;
    }

    /// <summary>The content folder the catalogue was read from, or null when none was found.</summary>
    public string? ContentDirectory { get; }
}
