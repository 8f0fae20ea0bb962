/*
 * Maps event keys to the delegates that answer them. GameEventRegistration wraps each definition
 * in a RuleEvent, whose Run hands the delegate the player's records, writes them back unless the
 * result is an error, and turns a RuleViolation into a coded failure. A delegate therefore changes
 * the state in place and throws to refuse. It reads the client's attributes where it needs them,
 * calls the rules, with ctx.Now where time matters, and wraps what comes back with Data, Ok or
 * Answer. RulesSetup also uses ParseVersion, so the configured minimum and the client's version
 * are read the same way.
 */
using System.Text.Json.Nodes;
using Orvalith.Data.Players;
using Orvalith.Server.Dispatch;
using Orvalith.Server.Rules;

namespace Orvalith.Server.Events;

/// <summary>Every game event the rules answer, with where its result sits in <c>scriptData</c>.</summary>
public static class RuleEvents
{
    /// <summary>
    /// The highest value addPlayerBaseItem accepts for the client's own count; it does not limit
    /// what the rules count.
    /// </summary>
    public const int MaxCount = 10_000;

    public static IReadOnlyList<RuleEventDefinition> Definitions { get; } =
        [
            // Loading, in the order the client sends them.
            new("versionCheck", (r, ctx, s, a) =>
            {
                var text = a.Text("version", 64);
                // Read and dropped: the answer depends on the version alone.
                a.Text("platform", 64);
                var version = ParseVersion(text) ?? throw new RuleViolation(RuleCodes.BadAttribute, $"\"{text}\" is not a version.");
                // Version compares part by part as numbers, so 1.10 counts as newer than 1.9, and
                // a client equal to the minimum is up to date.
                return EventResult.Data(new JsonObject { ["isLatestVersion"] = version >= r.MinimumClientVersion });
            }),
            new("getItemsForCategory", (r, ctx, s, a) => EventResult.Data(PlayerStateCodec.ToNode(r.Rules.ShowCatalogue(s)))),
            new("getStoreItems", (r, ctx, s, a) => EventResult.Ok(PlayerStateCodec.ToObject(r.Rules.ShowStore(s)))),
            new("getBadges", (r, ctx, s, a) => EventResult.Ok(PlayerStateCodec.ToObject(r.Rules.Catalogue.Badges))),
            new("getPlayerData", (r, ctx, s, a) =>
            {
                // Refresh comes before the records are turned into nodes and takes the same
                // ctx.Now that goes out as serverTime, so the client gets records and clock of one
                // moment. The result is not an error, so Run also writes back what Refresh
                // changed, although the client only asked to read.
                r.Rules.Refresh(s, ctx.Now);
                return EventResult.Data(new JsonObject
                {
                    ["serverTime"] = ctx.Now,
                    ["config"] = PlayerStateCodec.ToNode(r.Rules.Catalogue.GameConfig),
                    ["playerData"] = PlayerStateCodec.ToNode(s.Profile),
                    ["playerBaseData"] = PlayerStateCodec.ToNode(r.Rules.ShowBase(s)),
                });
            }),
            new("getPlayerTroops", (r, ctx, s, a) =>
            {
                r.Rules.Refresh(s, ctx.Now);
                return EventResult.Data(PlayerStateCodec.ToNode(r.Rules.ShowArmy(s)));
            }),
            new("getDownloadableAssets", (r, ctx, s, a) =>
            {
                // Both attributes are read and dropped: the client gets the full list whatever
                // date or platform it sends.
                a.Number("lastModifiedDate");
                a.Text("platform", 64);
                var list = new DownloadableAssetsData { lastModifiedDate = ctx.Assets.LastModifiedDate };
                foreach (var b in ctx.Assets.Bundles)
                {
                    // The size field is an int, so it is capped before the cast: a bundle of
                    // 3,000,000,000 bytes is listed as 2,147,483,647 instead of turning negative.
                    list.assets.Add(new DownloadableAsset
                    {
                        shortCode = b.ShortCode,
                        url = b.Url,
                        lastModified = b.LastModified,
                        size = (int)Math.Min(int.MaxValue, b.Size),
                        sha256 = b.Sha256,
                    });
                }
                return EventResult.Data(PlayerStateCodec.ToNode(list));
            }),

            // The base.
            new("addPlayerBaseItem", (r, ctx, s, a) =>
            {
                // The full int range lets negative ids and positions through, so judging them is
                // left to AddPlayerBaseItem.
                var id = a.Int("instanceId", int.MinValue, int.MaxValue);
                var code = a.Text("shortCode", 64);
                var x = a.Int("posX", int.MinValue, int.MaxValue);
                var z = a.Int("posZ", int.MinValue, int.MaxValue);
                // The client's idea of how many it has; we count ourselves, but it must be a sane number.
                a.Int("count", 0, MaxCount);
                return Answer(r.Rules.AddPlayerBaseItem(s, id, code, x, z, ctx.Now));
            }),
            new("upgradeItem", (r, ctx, s, a) => Answer(r.Rules.UpgradeItem(s, InstanceId(a), ctx.Now))),
            new("buildDidFinish", (r, ctx, s, a) => Answer(r.Rules.BuildDidFinish(s, InstanceId(a), a.Number("forced"), ctx.Now))),
            new("updateBaseItemPosition", (r, ctx, s, a) =>
                Answer(r.Rules.UpdateBaseItemPosition(s, InstanceId(a), a.Int("posX", int.MinValue, int.MaxValue),
                    a.Int("posZ", int.MinValue, int.MaxValue)))),
            new("collectResources", (r, ctx, s, a) => Answer(r.Rules.CollectResources(s, a.Text("productShortCode", 64), ctx.Now))),
            new("refillStorage", (r, ctx, s, a) => Answer(r.Rules.RefillStorage(s))),
            new("resetPlayer", (r, ctx, s, a) =>
            {
                // The rules reset the records inside s and Run writes them back, so the answer
                // itself carries no data.
                r.Rules.ResetPlayer(s, ctx.Now);
                return EventResult.Data(new JsonObject());
            }),

            // The army and the profile.
            new("addToTrainingQueue", (r, ctx, s, a) =>
                Answer(r.Rules.AddToTrainingQueue(s, a.Text("shortCode", 64), a.Number("count"), spell: false, ctx.Now))),
            new("trainingDidFinish", (r, ctx, s, a) => Answer(r.Rules.TrainingDidFinish(s, spell: false, ctx.Now))),
            new("addSpellToTrainingQueue", (r, ctx, s, a) =>
                Answer(r.Rules.AddToTrainingQueue(s, a.Text("shortCode", 64), a.Number("count"), spell: true, ctx.Now))),
            new("trainingSpellDidFinish", (r, ctx, s, a) => Answer(r.Rules.TrainingDidFinish(s, spell: true, ctx.Now))),
            new("upgradeTroop", (r, ctx, s, a) => Answer(r.Rules.UpgradeTroop(s, a.Text("shortCode", 64), a.Text("type", 64), ctx.Now))),
            new("upgradeTroopDidFinish", (r, ctx, s, a) =>
                Answer(r.Rules.UpgradeTroopDidFinish(s, a.Text("shortCode", 64), a.Number("forced"), a.Text("type", 64), ctx.Now))),
            new("equipeWeapon", (r, ctx, s, a) =>
            {
                // The id comes under "newInstanceId" here and in updateHero, so the InstanceId
                // helper does not fit. Weapon and armour are read as optional, unlike the troop's
                // code.
                var troop = r.Rules.EquipeWeapon(s, a.Int("newInstanceId", int.MinValue, int.MaxValue), a.Text("shortCode", 64),
                    a.OptionalText("weaponShortCode", 64), a.OptionalText("armorShortCode", 64));
                return EventResult.Data(new JsonObject { ["troop"] = PlayerStateCodec.ToNode(troop) });
            }),
            new("updateHero", (r, ctx, s, a) =>
            {
                var hero = r.Rules.UpdateHero(s, a.Int("newInstanceId", int.MinValue, int.MaxValue), a.Text("shortCode", 64));
                return EventResult.Data(new JsonObject { ["itemData"] = PlayerStateCodec.ToNode(hero) });
            }),
            new("updatePlayerData", (r, ctx, s, a) =>
            {
                var profile = r.Rules.UpdatePlayerData(s, a.Text("displayName", 256));
                return EventResult.Data(new JsonObject { ["playerData"] = PlayerStateCodec.ToNode(profile) });
            }),
        ];

    /// <summary>
    /// Shared by the base events that name an existing item; it sets no limit beyond the int range.
    /// </summary>
    private static int InstanceId(EventAttributes a) => a.Int("instanceId", int.MinValue, int.MaxValue);

    /// <summary>
    /// Internal because VirtualGoodsPurchase wraps its result with it too, which gives purchases
    /// and rule events the same answer shape.
    /// </summary>
    internal static EventResult Answer(ResponseData data) => EventResult.Record(data);

    /// <summary>"1.2.3" and "1.2.3-dev" read as 1.2.3; a single number reads as that major version.</summary>
    internal static Version? ParseVersion(string text)
    {
        var core = text.Trim();
        // Cuts at the first mark, so "1.2.3-dev+7" becomes "1.2.3". A leading minus leaves an
        // empty text, which fails both parses below and gives null.
        var cut = core.IndexOfAny(['-', '+', ' ']);
        if (cut >= 0) core = core[..cut];
        // Version.TryParse needs at least two parts, so a lone number is handled first: "2"
        // becomes 2.0. A number too large for an int fails here and below, and the result is null.
        if (int.TryParse(core, out var major) && major >= 0) return new Version(major, 0);
        return Version.TryParse(core, out var v) ? v : null;
    }
}
