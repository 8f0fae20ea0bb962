using Orvalith.Data.Items;
using Orvalith.Data.Players;
using Orvalith.Data.Scripting;

namespace Orvalith.Content.Catalogue;

/// <summary>
/// The game's data as loaded and checked from content/: the item catalogue with every kind's level script,
/// the store, the badges (the trophy leagues), the new player's start and the server switches. Loading runs
/// every level script at every level and refuses content with any fault (<see cref="ContentException"/>).
/// One instance is shared by every caller (the server's handlers run in parallel): treat the records as
/// read-only and copy one (<c>GameJson.Clone</c>) before changing it.
/// </summary>
public sealed class ContentCatalogue
{
    private readonly Dictionary<string, Item> _byShortCode;
    private readonly IReadOnlyDictionary<string, IReadOnlyList<Configuration>> _levels;

    internal ContentCatalogue(
        string directory,
        BaseItemsData baseItemsData,
        StoreData storeData,
        BadgesData badgesData,
        StartingBase startingBase,
        GameConfig gameConfig,
        IReadOnlyDictionary<string, IReadOnlyList<Configuration>> levels,
        int commandCenterMaxLevel)
    {
        Directory = directory;
        BaseItemsData = baseItemsData;
        StoreData = storeData;
        BadgesData = badgesData;
        StartingBase = startingBase;
        GameConfig = gameConfig;
        _levels = levels;
        CommandCenterMaxLevel = commandCenterMaxLevel;
        _byShortCode = baseItemsData.items.ToDictionary(i => i.shortCode, StringComparer.Ordinal);
    }

    /// <summary>The content folder this was loaded from.</summary>
    public string Directory { get; }

    /// <summary>Every kind, with its level script in <c>luaConfig</c> and its level-1 configuration in <c>config</c>.</summary>
    public BaseItemsData BaseItemsData { get; }

    /// <summary>The shop's categories; their items are copies of the catalogue entries.</summary>
    public StoreData StoreData { get; }

    /// <summary>Trophy badges in rising order of the trophies they need; they are also the leagues.</summary>
    public BadgesData BadgesData { get; }

    public StartingBase StartingBase { get; }

    /// <summary>The switches as shipped (debug off); a server may override them from its own settings.</summary>
    public GameConfig GameConfig { get; }

    /// <summary>The highest command center level; level scripts treat higher values as this one.</summary>
    public int CommandCenterMaxLevel { get; }

    public Item? GetItem(string shortCode) => _byShortCode.GetValueOrDefault(shortCode);

    /// <summary>
    /// The figures of a kind at each of its levels (index 0 is level 1), computed at the highest command
    /// center level. The list and the configurations are shared: copy before changing one.
    /// </summary>
    public IReadOnlyList<Configuration> Levels(string shortCode) =>
        _levels.TryGetValue(shortCode, out var levels)
            ? levels
            : throw new KeyNotFoundException($"no kind '{shortCode}' in the catalogue");

    /// <summary>Runs a kind's level script (sandboxed and cached by the data model).</summary>
    public Configuration Decode(string shortCode, int level, int ccLevel, int degree = 1, int count = 0)
    {
        var item = GetItem(shortCode) ?? throw new KeyNotFoundException($"no kind '{shortCode}' in the catalogue");
        return LevelScript.decodeConfig(item.luaConfig, level, ccLevel, degree, count, shortCode);
    }

    /// <summary>Loads and checks the content folder; throws <see cref="ContentException"/> listing every fault.</summary>
    public static ContentCatalogue Load(string contentDir) => new CatalogueLoader(contentDir).Load();

    /// <summary>Loads the content folder found by <see cref="ContentPaths.Find()"/>.</summary>
    public static ContentCatalogue Load() => Load(ContentPaths.Find());
}
