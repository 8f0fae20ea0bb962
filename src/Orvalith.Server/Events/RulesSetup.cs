using Orvalith.Content.Catalogue;
using Orvalith.Data.Items;
using Orvalith.Data.Json;
using Orvalith.Server.Dispatch;
using Orvalith.Server.Rules;

namespace Orvalith.Server.Events;

/// <summary>Builds the rules over the content the server was started with.</summary>
public static class RulesSetup
{
    /// <summary>The rules over the server's own catalogue: read once at start, shared with the bundle build.</summary>
    public static RulesRuntime CreateRuntime(GameContent content, RulesOptions options) =>
        CreateRuntime(content.Catalogue, options);

    public static RulesRuntime CreateRuntime(ContentCatalogue content, RulesOptions options)
    {
        var minimum = RuleEvents.ParseVersion(options.MinimumClientVersion)
            ?? throw new InvalidOperationException($"Rules:MinimumClientVersion \"{options.MinimumClientVersion}\" is not a version.");
        var config = GameJson.Clone(content.GameConfig);
        if (options.Debug is bool debug) config.debug = debug;
        var start = content.StartingBase;
        var catalogue = new RulesCatalogue(content.BaseItemsData, content.StoreData, content.BadgesData, config,
            new StartingState(start.PlayerData, start.PlayerBaseData, start.TroopsData));
        return new RulesRuntime(new GameRules(catalogue), minimum);
    }
}
