using System.Text.Json.Nodes;
using Orvalith.Data.Players;
using Orvalith.Server.Dispatch;
using Orvalith.Server.Rules;

namespace Orvalith.Server.Events;

/// <summary>Every game event the rules answer, with where its result sits in <c>scriptData</c>.</summary>
public static class RuleEvents
{
    public const int MaxCount = 10_000;

    public static IReadOnlyList<RuleEvent> All(GameRules rules, RulesOptions options)
    {
        var minimum = ParseVersion(options.MinimumClientVersion)
            ?? throw new InvalidOperationException($"Rules:MinimumClientVersion \"{options.MinimumClientVersion}\" is not a version.");
        return
        [
            // Loading, in the order the client sends them.
            new("versionCheck", (ctx, s, a) =>
            {
                var text = a.Text("version", 64);
                a.Text("platform", 64);
                var version = ParseVersion(text) ?? throw new RuleViolation(RuleCodes.BadAttribute, $"\"{text}\" is not a version.");
                return EventResult.Data(new JsonObject { ["isLatestVersion"] = version >= minimum });
            }),
            new("getItemsForCategory", (ctx, s, a) => EventResult.Data(PlayerStateCodec.ToNode(rules.ShowCatalogue(s)))),
            new("getStoreItems", (ctx, s, a) => EventResult.Ok(PlayerStateCodec.ToObject(rules.ShowStore(s)))),
            new("getBadges", (ctx, s, a) => EventResult.Ok(PlayerStateCodec.ToObject(rules.Catalogue.Badges))),
            new("getPlayerData", (ctx, s, a) =>
            {
                rules.Refresh(s);
                return EventResult.Data(new JsonObject
                {
                    ["serverTime"] = ctx.Now,
                    ["config"] = PlayerStateCodec.ToNode(rules.Catalogue.GameConfig),
                    ["playerData"] = PlayerStateCodec.ToNode(s.Profile),
                    ["playerBaseData"] = PlayerStateCodec.ToNode(rules.ShowBase(s)),
                });
            }),
            new("getPlayerTroops", (ctx, s, a) =>
            {
                rules.Refresh(s);
                return EventResult.Data(PlayerStateCodec.ToNode(rules.ShowArmy(s)));
            }),
            new("getDownloadableAssets", (ctx, s, a) =>
            {
                a.Number("lastModifiedDate");
                a.Text("platform", 64);
                var list = new DownloadableAssetsData { lastModifiedDate = ctx.Assets.LastModifiedDate };
                foreach (var b in ctx.Assets.Bundles)
                {
                    list.assets.Add(new DownloadableAsset
                    {
                        shortCode = b.ShortCode,
                        url = b.Url,
                        lastModified = b.LastModified,
                        size = (int)Math.Min(int.MaxValue, b.Size),
                    });
                }
                return EventResult.Data(PlayerStateCodec.ToNode(list));
            }),

            // The base.
            new("addPlayerBaseItem", (ctx, s, a) =>
            {
                var id = a.Int("instanceId", int.MinValue, int.MaxValue);
                var code = a.Text("shortCode", 64);
                var x = a.Int("posX", int.MinValue, int.MaxValue);
                var z = a.Int("posZ", int.MinValue, int.MaxValue);
                // The client's idea of how many it has; we count ourselves, but it must be a sane number.
                a.Int("count", 0, MaxCount);
                return Answer(rules.AddPlayerBaseItem(s, id, code, x, z, ctx.Now));
            }),
            new("upgradeItem", (ctx, s, a) => Answer(rules.UpgradeItem(s, InstanceId(a), ctx.Now))),
            new("buildDidFinish", (ctx, s, a) => Answer(rules.BuildDidFinish(s, InstanceId(a), a.Number("forced"), ctx.Now))),
            new("updateBaseItemPosition", (ctx, s, a) =>
                Answer(rules.UpdateBaseItemPosition(s, InstanceId(a), a.Int("posX", int.MinValue, int.MaxValue),
                    a.Int("posZ", int.MinValue, int.MaxValue)))),
            new("collectResources", (ctx, s, a) => Answer(rules.CollectResources(s, a.Text("productShortCode", 64), ctx.Now))),
            new("refillStorage", (ctx, s, a) => Answer(rules.RefillStorage(s))),
            new("resetPlayer", (ctx, s, a) =>
            {
                rules.ResetPlayer(s, ctx.Now);
                return EventResult.Data(new JsonObject());
            }),

            // The army and the profile.
            new("addToTrainingQueue", (ctx, s, a) =>
                Answer(rules.AddToTrainingQueue(s, a.Text("shortCode", 64), a.Number("count"), spell: false, ctx.Now))),
            new("trainingDidFinish", (ctx, s, a) => Answer(rules.TrainingDidFinish(s, spell: false, ctx.Now))),
            new("addSpellToTrainingQueue", (ctx, s, a) =>
                Answer(rules.AddToTrainingQueue(s, a.Text("shortCode", 64), a.Number("count"), spell: true, ctx.Now))),
            new("trainingSpellDidFinish", (ctx, s, a) => Answer(rules.TrainingDidFinish(s, spell: true, ctx.Now))),
            new("upgradeTroop", (ctx, s, a) => Answer(rules.UpgradeTroop(s, a.Text("shortCode", 64), a.Text("type", 64), ctx.Now))),
            new("upgradeTroopDidFinish", (ctx, s, a) =>
                Answer(rules.UpgradeTroopDidFinish(s, a.Text("shortCode", 64), a.Number("forced"), a.Text("type", 64), ctx.Now))),
            new("equipeWeapon", (ctx, s, a) =>
            {
                var troop = rules.EquipeWeapon(s, a.Int("newInstanceId", int.MinValue, int.MaxValue), a.Text("shortCode", 64),
                    a.OptionalText("weaponShortCode", 64), a.OptionalText("armorShortCode", 64));
                return EventResult.Data(new JsonObject { ["troop"] = PlayerStateCodec.ToNode(troop) });
            }),
            new("updateHero", (ctx, s, a) =>
            {
                var hero = rules.UpdateHero(s, a.Int("newInstanceId", int.MinValue, int.MaxValue), a.Text("shortCode", 64));
                return EventResult.Data(new JsonObject { ["itemData"] = PlayerStateCodec.ToNode(hero) });
            }),
            new("updatePlayerData", (ctx, s, a) =>
            {
                var profile = rules.UpdatePlayerData(s, a.Text("displayName", 256));
                return EventResult.Data(new JsonObject { ["playerData"] = PlayerStateCodec.ToNode(profile) });
            }),
        ];
    }

    private static int InstanceId(EventAttributes a) => a.Int("instanceId", int.MinValue, int.MaxValue);

    internal static EventResult Answer(ResponseData data) => EventResult.Data(PlayerStateCodec.ToNode(data));

    /// <summary>"1.2.3" and "1.2.3-dev" read as 1.2.3; a single number reads as that major version.</summary>
    internal static Version? ParseVersion(string text)
    {
        var core = text.Trim();
        var cut = core.IndexOfAny(['-', '+', ' ']);
        if (cut >= 0) core = core[..cut];
        if (int.TryParse(core, out var major) && major >= 0) return new Version(major, 0);
        return Version.TryParse(core, out var v) ? v : null;
    }
}
