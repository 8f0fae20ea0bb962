using System.Collections.Concurrent;
using Orvalith.Data.Army;
using Orvalith.Data.Items;
using Orvalith.Data.Players;
using Orvalith.Data.Scripting;

namespace Orvalith.Server.Rules;

/// <summary>
/// What the rules need from the game's content: every kind by its short code, the store and badge
/// records as sent to clients, the server switches, what a new player starts with, and each kind's
/// configuration at a level computed by its level script.
/// </summary>
public sealed class RulesCatalogue
{
    private const int MaxCachedConfigs = 20_000;

    private readonly Dictionary<string, Item> _kinds = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<(string, int, int, int, int), Configuration> _configs = new();

    public RulesCatalogue(BaseItemsData items, StoreData store, BadgesData badges, GameConfig config, StartingState start)
    {
        Items = items;
        Store = store;
        Badges = badges;
        GameConfig = config;
        Start = start;
        foreach (var kind in items.items)
        {
            // The first entry of a short code wins, as the client's catalogue lookup does.
            _kinds.TryAdd(kind.shortCode, kind);
        }
    }

    public BaseItemsData Items { get; }
    public StoreData Store { get; }
    public BadgesData Badges { get; }
    public GameConfig GameConfig { get; }
    public StartingState Start { get; }

    public Item? Find(string shortCode) => _kinds.GetValueOrDefault(shortCode);

    /// <summary>The kind of a short code; an unknown code is refused.</summary>
    public Item Kind(string shortCode) =>
        Find(shortCode) ?? throw new RuleViolation(RuleCodes.UnknownKind, $"There is no kind \"{shortCode}\".");

    /// <summary>
    /// The configuration of a kind at a level, shared by every caller: read it, never change it (copy
    /// first). A script that fails is a fault of the content, reported as such instead of letting the
    /// request half-apply.
    /// </summary>
    public Configuration Config(Item kind, int level, int ccLevel, int count = 0, int degree = 1)
    {
        var key = (kind.shortCode, level, ccLevel, count, degree);
        if (_configs.TryGetValue(key, out var known)) return known;
        Configuration config;
        try
        {
            config = LevelScript.decodeConfig(kind.luaConfig, level, ccLevel, degree, count, kind.shortCode);
        }
        catch (Exception e) when (e is not RuleViolation)
        {
            throw new RuleViolation(RuleCodes.ContentError, $"The level script of \"{kind.shortCode}\" failed: {e.Message}");
        }
        // Every rule asks for the same few configurations many times per event; the level scripts'
        // own cache hands out copies, which is what costs.
        if (_configs.Count >= MaxCachedConfigs) _configs.Clear();
        _configs[key] = config;
        return config;
    }
}

/// <summary>The profile, base and army a new player starts with (and a reset player returns to).</summary>
public sealed class StartingState(PlayerData profile, SceneData @base, TroopsData? army)
{
    public PlayerData Profile { get; } = profile;
    public SceneData Base { get; } = @base;

    /// <summary>The army as content gives it; when absent it is made from the catalogue's kinds.</summary>
    public TroopsData? Army { get; } = army;
}
