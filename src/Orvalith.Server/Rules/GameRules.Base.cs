/*
 * Handles what a player does with their base: buying, upgrading, finishing and moving placed
 * items, collecting gold and gas, and two debug-only operations. The operations that charge share
 * one order: checks that throw, then Economy.Pay, then the change to the item, then Settle for the
 * values derived from the base, and last Show for the answer. Work that takes time spans two
 * calls: the first sets state and buildStartTime, and BuildDidFinish reads both to end it. Clock
 * values are milliseconds while work durations are seconds, so Remaining converts between them.
 */
using Orvalith.Data.Items;
using Orvalith.Data.Players;

namespace Orvalith.Server.Rules;

public sealed partial class GameRules
{
    /// <summary>Ids the client draws for new items: five digits.</summary>
    public const int MinClientInstanceId = 10000;
    /// <summary>
    /// Also the upper bound for army record ids in RequireFreshArmyId, so changing it moves that
    /// limit too.
    /// </summary>
    public const int MaxClientInstanceId = 99999;

    /// <summary>Buys and places a new item of a kind at a cell.</summary>
    public ResponseData AddPlayerBaseItem(PlayerState s, int instanceId, string shortCode, int posX, int posZ, double now)
    {
        var kind = Catalogue.Kind(shortCode);
        if (kind.type != KindCodes.TypeItem || kind.isCharacter)
        {
            throw new RuleViolation(RuleCodes.WrongKind, $"\"{shortCode}\" is not something to place on a base.");
        }
        if (instanceId is < MinClientInstanceId or > MaxClientInstanceId)
        {
            throw Bad($"\"instanceId\" must be a five-digit number, not {instanceId}.");
        }
        if (BaseQueries.Find(s.Base, instanceId) is not null)
        {
            throw new RuleViolation(RuleCodes.DuplicateInstance, $"Your base already has an item {instanceId}.");
        }
        // The id was just found unused, so ignoring it excludes no placed item here; the parameter
        // matters for moves.
        RequirePlacable(s, kind, posX, posZ, ignoreId: instanceId);

        var cc = BaseQueries.CommandCenterLevel(s.Base);
        var have = BaseQueries.CountOf(s.Base, shortCode);
        // The count is passed because the price of the next purchase depends on how many already
        // stand; ConfigOf leaves it out for placed items.
        var config = Catalogue.Config(kind, 1, cc, have);
        // A base without a command center gets its first one free, as the client places it on its own.
        var freeCommandCenter = shortCode == KindCodes.CommandCenter &&
            !s.Base.items.Any(d => d.shortCode == KindCodes.CommandCenter);
        // The free first command center skips the count, prerequisite, cost and droid checks, but
        // has already passed the id and placement checks above.
        if (!freeCommandCenter)
        {
            if (have >= config.maxCount)
            {
                throw new RuleViolation(RuleCodes.MaxCount,
                    $"You may have {config.maxCount} x {NameOf(kind)} at command center level {cc}.");
            }
            BaseQueries.RequireMet(s.Base, config.prerequisites, Catalogue);
            Economy.RequireAffordable(s.Profile, config.buildCost, NameOf(kind));
            // A droid hut is exempt, so it can still be bought while no droid is free.
            if (shortCode != KindCodes.DroidHut && BaseQueries.FreeDroids(s.Base) <= 0)
            {
                throw new RuleViolation(RuleCodes.NoFreeDroid, "All droids are busy.");
            }
        }

        var answer = new ResponseData();
        if (!freeCommandCenter) answer.debit = Economy.Pay(s.Profile, config.buildCost);
        // A kind with no build time is finished at once: it starts in DEFAULT with buildStartTime
        // 0 and needs no BuildDidFinish call.
        var building = config.buildTime > 0;
        var d = new ItemData
        {
            instanceId = instanceId,
            shortCode = shortCode,
            posX = posX,
            posZ = posZ,
            level = 1,
            creationTime = now,
            buildStartTime = building ? now : 0,
            state = building ? ItemState.BUILDING : ItemState.DEFAULT,
        };
        // The item must be in the base before Settle, which derives capacities, command center
        // level and unlocks from the items there.
        s.Base.items.Add(d);
        Settle(s, answer);
        answer.itemData = Show(s, d);
        return answer;
    }

    /// <summary>Starts the upgrade of a placed item to its next level.</summary>
    public ResponseData UpgradeItem(PlayerState s, int instanceId, double now)
    {
        var d = BaseQueries.Require(s.Base, instanceId);
        var kind = Catalogue.Kind(d.shortCode);
        if (d.shortCode == KindCodes.DroidHut)
        {
            throw new RuleViolation(RuleCodes.NotAllowed, "Droid huts cannot be upgraded.");
        }
        if (BaseQueries.IsWorking(d))
        {
            throw new RuleViolation(RuleCodes.Busy, $"{NameOf(kind)} is already {d.state}.");
        }
        // Cost, time limit and prerequisites come from the level being left: going from 3 to 4
        // uses the configuration of level 3.
        var config = ConfigOf(s.Base, d, kind);
        if (d.level >= config.maxLevel)
        {
            throw new RuleViolation(RuleCodes.MaxLevel, $"{NameOf(kind)} has reached its highest level.");
        }
        BaseQueries.RequireMet(s.Base, config.upgradePrerequisites, Catalogue);
        Economy.RequireAffordable(s.Profile, config.upgradeCost, $"Upgrading {NameOf(kind)}");
        if (BaseQueries.FreeDroids(s.Base) <= 0)
        {
            throw new RuleViolation(RuleCodes.NoFreeDroid, "All droids are busy.");
        }

        var answer = new ResponseData { debit = Economy.Pay(s.Profile, config.upgradeCost) };
        // The level stays as it is until the work ends; only the state marks the upgrade, and
        // BuildDidFinish relies on it to raise the level.
        d.state = ItemState.UPGRADING;
        d.buildStartTime = now;
        Settle(s, answer);
        answer.itemData = Show(s, d);
        return answer;
    }

    /// <summary>
    /// Ends a construction or upgrade: when its time is over (forced 0), or at once for gems (forced 1),
    /// priced on our clock.
    /// </summary>
    public ResponseData BuildDidFinish(PlayerState s, int instanceId, long forced, double now)
    {
        if (forced is not (0 or 1)) throw Bad($"\"forced\" must be 0 or 1, not {forced}.");
        var d = BaseQueries.Require(s.Base, instanceId);
        var kind = Catalogue.Kind(d.shortCode);
        if (!BaseQueries.IsWorking(d))
        {
            throw new RuleViolation(RuleCodes.NotUnderWork, $"{NameOf(kind)} is not being built or upgraded.");
        }
        // Read before the level rises, so the duration is the one that applied when the work
        // began.
        var config = ConfigOf(s.Base, d, kind);
        var total = d.state == ItemState.UPGRADING ? config.upgradeTime : config.buildTime;
        // Example: 60 seconds of work started 45,000 ms ago leaves 15. A start later than now
        // counts as no time passed.
        var remaining = Remaining(total, d.buildStartTime, now);
        // Stays empty when the time has run out by itself, so the shared Pay call below charges
        // nothing.
        var price = new Resource();
        if (forced == 0)
        {
            RequireOver(remaining, NameOf(kind));
        }
        else
        {
            price.gem = FinishPrice.Gems(remaining);
            Economy.RequireAffordable(s.Profile, price, $"Finishing {NameOf(kind)} now");
        }

        var answer = new ResponseData { debit = Economy.Pay(s.Profile, price) };
        // The level must rise before the state is reset, because the state alone tells an upgrade
        // from a first construction.
        if (d.state == ItemState.UPGRADING) d.level++;
        d.state = ItemState.DEFAULT;
        Settle(s, answer);
        answer.itemData = Show(s, d);
        return answer;
    }

    /// <summary>Moves a placed item to another free cell.</summary>
    public ResponseData UpdateBaseItemPosition(PlayerState s, int instanceId, int posX, int posZ)
    {
        var d = BaseQueries.Require(s.Base, instanceId);
        var kind = Catalogue.Kind(d.shortCode);
        // Ignoring the item's own id lets it move onto cells it already covers, such as one step
        // sideways for a 3 x 3 item.
        RequirePlacable(s, kind, posX, posZ, ignoreId: instanceId);
        d.posX = posX;
        d.posZ = posZ;
        return new ResponseData { itemData = Show(s, d) };
    }

    /// <summary>
    /// Collects what every ready producer of a currency has made since its last collection, up to its
    /// own limit and to the room left in the storages. What does not fit stays in the producer.
    /// </summary>
    public ResponseData CollectResources(PlayerState s, string productShortCode, double now)
    {
        if (productShortCode is not (KindCodes.Gold or KindCodes.Gas))
        {
            throw Bad($"\"productShortCode\" must be \"gold\" or \"gas\", not \"{productShortCode}\".");
        }
        var p = s.Profile;
        var gold = productShortCode == KindCodes.Gold;
        // Clamped so that a stock above capacity gives no room instead of a negative amount.
        var room = Math.Max(0, gold ? p.goldCapacity - p.gold : p.gasCapacity - p.gas);

        var cc = BaseQueries.CommandCenterLevel(s.Base);
        var made = new List<(ItemData Item, int Amount, double Rate)>();
        // A long, because several int amounts together may exceed the int range.
        var total = 0L;
        foreach (var d in s.Base.items)
        {
            if (d.state != ItemState.DEFAULT) continue;
            // An item whose kind is not in the catalogue is skipped instead of failing the whole
            // collection.
            var kind = Catalogue.Find(d.shortCode);
            if (kind is null || kind.isCharacter) continue;
            var c = Catalogue.Config(kind, d.level, cc);
            if (!Economy.IsProducer(c) || c.productionShortCode != productShortCode) continue;
            var amount = Produced(d, c, productShortCode, now);
            if (amount <= 0) continue;
            made.Add((d, amount, c.productionRate));
            total += amount;
        }
        // Fails only when something is waiting; with nothing produced the call succeeds with a
        // zero credit. It runs before any collectionTime changes.
        if (total > 0 && room == 0)
        {
            throw new RuleViolation(RuleCodes.StorageFull, "Build more storage or use existing resources to collect more.");
        }

        var taken = 0;
        foreach (var (d, amount, rate) in made)
        {
            var take = Math.Min(amount, room - taken);
            // Amounts here are positive, so this means the room is used up. Earlier items in the
            // base list are served first, and the rest keep their collectionTime.
            if (take <= 0) break;
            taken += take;
            // Example: 500 made at 1000 per hour with room for 200 leaves 300, so the start
            // becomes 18 minutes ago and Produced yields 300 again. The rate cannot be zero, since
            // such a producer makes nothing and was filtered out.
            var left = amount - take;
            // A partial take moves the start back by the time that made what is left, so nothing is lost.
            d.collectionTime = left == 0 ? now : now - left * 3_600_000.0 / rate;
        }

        var answer = new ResponseData
        {
            credit = gold ? Economy.Credit(p, taken, 0) : Economy.Credit(p, 0, taken),
        };
        Settle(s, answer);
        return answer;
    }

    /// <summary>Fills gold and gas to capacity; only while the server runs with its debug switch on.</summary>
    public ResponseData RefillStorage(PlayerState s)
    {
        RequireDebug("Refilling");
        var p = s.Profile;
        var answer = new ResponseData { credit = Economy.Credit(p, p.goldCapacity - p.gold, p.gasCapacity - p.gas) };
        Settle(s, answer);
        return answer;
    }

    /// <summary>Puts the player back to the starting base, resources and army; keeps the name and linked accounts.</summary>
    public void ResetPlayer(PlayerState s, double now)
    {
        RequireDebug("Resetting the player");
        var fresh = NewPlayer(now);
        // Name and linked accounts are carried over before ReplaceWith puts the fresh records into
        // the same PlayerState.
        fresh.Profile.displayName = s.Profile.displayName;
        fresh.Profile.externalIds = s.Profile.externalIds;
        s.ReplaceWith(fresh);
    }

    private void RequireDebug(string what)
    {
        if (!Catalogue.GameConfig.debug) throw new RuleViolation(RuleCodes.NotAllowed, $"{what} is only offered in debug mode.");
    }

    private void RequirePlacable(PlayerState s, Item kind, int posX, int posZ, int ignoreId)
    {
        if (kind.isCharacter)
        {
            throw new RuleViolation(RuleCodes.WrongKind, $"\"{kind.shortCode}\" does not stand on the grid.");
        }
        // A kind with size 0 in the catalogue still occupies one cell.
        int sx = Math.Max(1, kind.gridSizeX), sz = Math.Max(1, kind.gridSizeZ);
        if (!BaseQueries.Inside(posX, posZ, sx, sz))
        {
            throw new RuleViolation(RuleCodes.OutOfGrid,
                $"A {sx} x {sz} {NameOf(kind)} at ({posX}, {posZ}) does not fit on the {BaseQueries.GridSize} x {BaseQueries.GridSize} grid.");
        }
        if (BaseQueries.Overlapping(Catalogue, s.Base, posX, posZ, sx, sz, ignoreId) is { } other)
        {
            throw new RuleViolation(RuleCodes.Overlap, $"({posX}, {posZ}) is taken by {other.shortCode} {other.instanceId}.");
        }
    }

    /// <summary>What a producer has made since its last collection (or its creation), at most its limit.</summary>
    internal static int Produced(ItemData d, Configuration c, string currency, double now)
    {
        // A collectionTime of 0 means never collected, so production counts from creation.
        var since = d.collectionTime > 0 ? d.collectionTime : d.creationTime;
        var hours = Math.Max(0, now - since) / 3_600_000.0;
        // Only whole units count: 90 minutes at 200 per hour give 300, which a limit of 250 cuts
        // to 250.
        var amount = Math.Floor(hours * c.productionRate);
        var limit = currency == KindCodes.Gold ? c.capacity.gold : c.capacity.gas;
        // A limit of 0 means no limit, not an empty producer.
        if (limit > 0) amount = Math.Min(amount, limit);
        // Clamped before the cast, because a double beyond the int range has no dependable int
        // value.
        return (int)Math.Clamp(amount, 0, int.MaxValue);
    }

    /// <summary>Seconds of work left, never negative.</summary>
    internal static double Remaining(float totalSeconds, double start, double now) =>
        Math.Max(0, totalSeconds - Math.Max(0, now - start) / 1000.0);

    private static void RequireOver(double remaining, string what)
    {
        // Work counts as over slightly early, within the same slack CompleteExpiredWork uses on
        // loading, so both agree on when it is done.
        if (remaining > KindCodes.ClockSlackSeconds)
        {
            throw new RuleViolation(RuleCodes.NotFinished, $"{what} needs {Math.Ceiling(remaining)} more seconds.");
        }
    }

    private static string NameOf(Item kind) => kind.name is { Length: > 0 } n ? n : kind.shortCode;
}
