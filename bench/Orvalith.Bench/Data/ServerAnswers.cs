using System.Text;
using System.Text.Json.Nodes;
using Orvalith.Content.Catalogue;
using Orvalith.Data.Items;
using Orvalith.Server.Dispatch;
using Orvalith.Server.Events;
using Orvalith.Server.Rules;

namespace Orvalith.Bench.Data;

/// <summary>
/// A whole player as our server sends it: the <c>scriptData</c> of the getPlayerData, getPlayerTroops,
/// getStoreItems and getItemsForCategory answers, keyed by event, for a player of the shipped content
/// whose base has been grown to a given size. Built by the server's rules and written by its answer
/// writer, in the shape its loading events give.
/// </summary>
internal static class ServerAnswers
{
    public const double Now = 1_800_000_000_000;

    public static byte[] WholePlayer(int baseItems)
    {
        var rules = RulesSetup.CreateRuntime(ContentCatalogue.Load(), new RulesOptions()).Rules;
        var s = rules.NewPlayer(Now);
        Grow(rules, s, baseItems);
        rules.Refresh(s, Now);
        var answers = new (string Event, EventResult Result)[]
        {
            ("getPlayerData", EventResult.Data(new JsonObject
            {
                ["serverTime"] = Now,
                ["config"] = PlayerStateCodec.ToNode(rules.Catalogue.GameConfig),
                ["playerData"] = PlayerStateCodec.ToNode(s.Profile),
                ["playerBaseData"] = PlayerStateCodec.ToNode(rules.ShowBase(s)),
            })),
            ("getPlayerTroops", EventResult.Data(PlayerStateCodec.ToNode(rules.ShowArmy(s)))),
            ("getStoreItems", EventResult.Ok(PlayerStateCodec.ToObject(rules.ShowStore(s)))),
            ("getItemsForCategory", EventResult.Data(PlayerStateCodec.ToNode(rules.ShowCatalogue(s)))),
        };
        var json = new StringBuilder("{");
        foreach (var (name, result) in answers)
        {
            var body = result.ScriptDataJson is { } raw ? Encoding.UTF8.GetString(raw) : result.ScriptData.ToJsonString();
            json.Append(json.Length > 1 ? "," : "").Append('"').Append(name).Append("\":").Append(body);
        }
        return Encoding.UTF8.GetBytes(json.Append('}').ToString());
    }

    /// <summary>
    /// Places buildings of every kind a base holds next to the starting ones, at mixed levels, as a
    /// developed base has them; some are being upgraded and the producers have stock to collect.
    /// </summary>
    private static void Grow(GameRules rules, PlayerState s, int baseItems)
    {
        var cc = 5;
        var buildings = rules.Catalogue.Items.items
            .Where(k => k.type == "item" && !k.isCharacter && !k.isWeapon && !k.isArmor && k.shortCode != "commandCenter")
            .ToList();
        for (int i = 0; s.Base.items.Count < baseItems; i++)
        {
            var kind = buildings[i % buildings.Count];
            var maxLevel = Math.Max(1, rules.Catalogue.Config(kind, 1, cc).maxLevel);
            var placed = new ItemData
            {
                instanceId = 20_000 + i, shortCode = kind.shortCode, posX = i % 44, posZ = i / 44 * 3,
                level = 1 + i % maxLevel, state = i % 9 == 4 ? ItemState.UPGRADING : ItemState.DEFAULT,
                creationTime = Now - 86_400_000 + i, collectionTime = Now - 3_600_000 + i,
            };
            if (placed.state == ItemState.UPGRADING)
            {
                placed.buildStartTime = Now - 60_000;
            }
            s.Base.items.Add(placed);
        }
    }
}
