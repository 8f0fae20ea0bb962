using Orvalith.Content.Catalogue;

namespace Orvalith.Server.Dispatch;

/// <summary>
/// The game content the server runs with: the content folder and its catalogue, loaded (and checked)
/// once on first use and shared read-only by every handler.
/// </summary>
public sealed class GameContent
{
    private readonly Lazy<ContentCatalogue> _catalogue;

    public GameContent(string? contentDirectory)
    {
        ContentDirectory = contentDirectory;
        _catalogue = new Lazy<ContentCatalogue>(
            () => ContentCatalogue.Load(ContentDirectory
                ?? throw new InvalidOperationException("No content folder was found; set Server:ContentDir (--content-dir).")),
            LazyThreadSafetyMode.ExecutionAndPublication);
    }

    /// <summary>Content built in code (tests, tools).</summary>
    public GameContent(ContentCatalogue catalogue, string? contentDirectory = null)
    {
        ContentDirectory = contentDirectory;
        _catalogue = new Lazy<ContentCatalogue>(catalogue);
    }

    /// <summary>The content folder the catalogue is read from, or null when none was found.</summary>
    public string? ContentDirectory { get; }

    /// <summary>The loaded catalogue, store, badges, starting base and game switches.</summary>
    public ContentCatalogue Catalogue => _catalogue.Value;
}
