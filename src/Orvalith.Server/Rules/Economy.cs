using Orvalith.Data.Items;
using Orvalith.Data.Players;

namespace Orvalith.Server.Rules;

/// <summary>
/// Resources and capacities. The player record holds the totals; storages only show a share of them,
/// which is recomputed whenever totals or capacities change.
/// </summary>
public static class Economy
{
    /// <summary>Refuses a cost the player cannot pay (gold, gas and gems are each checked).</summary>
    public static void RequireAffordable(PlayerData p, Resource cost, string what)
    {
        var missing = new List<string>();
        if (cost.gold > p.gold) missing.Add($"{cost.gold - p.gold} gold");
        if (cost.gas > p.gas) missing.Add($"{cost.gas - p.gas} gas");
        if (cost.gem > p.gem) missing.Add($"{cost.gem - p.gem} gems");
        if (missing.Count > 0)
        {
            throw new RuleViolation(RuleCodes.NotEnoughResources, $"{what} needs {string.Join(", ", missing)} more.");
        }
    }

    /// <summary>Takes a checked cost; negative amounts in content never turn into a gift.</summary>
    public static Resource Pay(PlayerData p, Resource cost)
    {
        var taken = new Resource { gold = Math.Max(0, cost.gold), gas = Math.Max(0, cost.gas), gem = Math.Max(0, cost.gem) };
        p.gold -= taken.gold;
        p.gas -= taken.gas;
        p.gem -= taken.gem;
        return taken;
    }

    /// <summary>Credits gold and gas up to capacity (gems are not capped) and returns what was credited.</summary>
    public static Resource Credit(PlayerData p, int gold, int gas, int gem = 0)
    {
        var g = Math.Clamp(gold, 0, Math.Max(0, p.goldCapacity - p.gold));
        var s = Math.Clamp(gas, 0, Math.Max(0, p.gasCapacity - p.gas));
        var m = Math.Max(0, gem);
        p.gold += g;
        p.gas += s;
        p.gem = (int)Math.Min(int.MaxValue, (long)p.gem + m);
        return new Resource { gold = g, gas = s, gem = m };
    }

    public static Resource Times(Resource r, int n) => new()
    {
        gold = Mul(r.gold, n), gas = Mul(r.gas, n), gem = Mul(r.gem, n), troop = Mul(r.troop, n), spell = Mul(r.spell, n),
    };

    private static int Mul(int a, int n) => (int)Math.Clamp((long)a * n, int.MinValue, int.MaxValue);

    public static bool IsProducer(Configuration c) => c.productionRate > 0;

    /// <summary>
    /// Capacities of the base: storages (and any non-producer with a capacity) add gold and gas room,
    /// camps troop room, factories spell room. An item still under construction adds nothing yet; one
    /// being upgraded keeps the room of its current level. A producer's capacity is its own limit.
    /// </summary>
    public static Resource Capacities(RulesCatalogue catalogue, SceneData b)
    {
        var cc = BaseQueries.CommandCenterLevel(b);
        var total = new Resource();
        foreach (var d in b.items)
        {
            if (d.state == ItemState.BUILDING) continue;
            var kind = catalogue.Find(d.shortCode);
            if (kind is null || kind.isCharacter) continue;
            var c = catalogue.Config(kind, d.level, cc);
            var cap = c.capacity;
            if (!IsProducer(c))
            {
                total.gold = Sum(total.gold, cap.gold);
                total.gas = Sum(total.gas, cap.gas);
            }
            total.troop = Sum(total.troop, cap.troop);
            total.spell = Sum(total.spell, cap.spell);
        }
        return total;
    }

    private static int Sum(int a, int b) => (int)Math.Clamp((long)a + Math.Max(0, b), 0, int.MaxValue);

    /// <summary>
    /// Shares the player's gold and gas out over the storages in proportion to their room (so every
    /// storage shows the same fill), and returns the storages whose share changed.
    /// </summary>
    public static List<ItemData> ShareOut(RulesCatalogue catalogue, SceneData b, PlayerData p)
    {
        var cc = BaseQueries.CommandCenterLevel(b);
        var holders = new List<(ItemData Item, int Gold, int Gas)>();
        long goldRoom = 0, gasRoom = 0;
        foreach (var d in b.items)
        {
            var kind = catalogue.Find(d.shortCode);
            if (kind is null || kind.isCharacter) continue;
            var c = catalogue.Config(kind, d.level, cc);
            if (IsProducer(c)) continue;
            var open = d.state != ItemState.BUILDING;
            int g = open ? Math.Max(0, c.capacity.gold) : 0, s = open ? Math.Max(0, c.capacity.gas) : 0;
            if (g == 0 && s == 0 && d.resource.gold == 0 && d.resource.gas == 0) continue;
            holders.Add((d, g, s));
            goldRoom += g;
            gasRoom += s;
        }
        var gold = Shares(holders.Select(h => h.Gold).ToList(), goldRoom, p.gold);
        var gas = Shares(holders.Select(h => h.Gas).ToList(), gasRoom, p.gas);
        var changed = new List<ItemData>();
        for (var i = 0; i < holders.Count; i++)
        {
            var d = holders[i].Item;
            if (d.resource.gold == gold[i] && d.resource.gas == gas[i]) continue;
            d.resource.gold = gold[i];
            d.resource.gas = gas[i];
            changed.Add(d);
        }
        return changed;
    }

    /// <summary>An amount split by room, each share at most its room; what rounding leaves goes to the first with room.</summary>
    private static int[] Shares(List<int> rooms, long totalRoom, int amount)
    {
        var shares = new int[rooms.Count];
        var held = Math.Clamp(amount, 0, totalRoom);
        if (held == 0) return shares;
        long given = 0;
        for (var i = 0; i < rooms.Count; i++)
        {
            shares[i] = (int)(held * rooms[i] / totalRoom);
            given += shares[i];
        }
        for (var i = 0; i < rooms.Count && given < held; i++)
        {
            var extra = (int)Math.Min(rooms[i] - shares[i], held - given);
            shares[i] += extra;
            given += extra;
        }
        return shares;
    }
}
