using Orvalith.Data.Items;

namespace Orvalith.Server.Rules;

/// <summary>Read-only questions about a player's base, answered the way the client answers them.</summary>
public static class BaseQueries
{
    public const int GridSize = 44;

    public static bool IsWorking(ItemData d) => d.state is ItemState.BUILDING or ItemState.UPGRADING;

    /// <summary>The level of the last command center in list order, 0 without one.</summary>
    public static int CommandCenterLevel(SceneData b)
    {
        var level = 0;
        foreach (var d in b.items)
        {
            if (d.shortCode == KindCodes.CommandCenter) level = d.level;
        }
        return level;
    }

    public static int CountOf(SceneData b, string shortCode)
    {
        var n = 0;
        foreach (var d in b.items)
        {
            if (d.shortCode == shortCode) n++;
        }
        return n;
    }

    public static ItemData? Find(SceneData b, int instanceId)
    {
        foreach (var d in b.items)
        {
            if (d.instanceId == instanceId) return d;
        }
        return null;
    }

    public static ItemData Require(SceneData b, int instanceId) =>
        Find(b, instanceId) ?? throw new RuleViolation(RuleCodes.UnknownInstance, $"Your base has no item {instanceId}.");

    /// <summary>Droids: one per hut; every item under construction or upgrade other than a hut keeps one busy.</summary>
    public static int FreeDroids(SceneData b)
    {
        int total = 0, busy = 0;
        foreach (var d in b.items)
        {
            if (d.shortCode == KindCodes.DroidHut) total++;
            else if (IsWorking(d)) busy++;
        }
        return total - busy;
    }

    /// <summary>
    /// The requirements the base does not meet: a kind that is absent, a first item of the kind below
    /// the level, or fewer items than the count. Only the first item of a kind is compared with the level.
    /// </summary>
    public static List<PreReqItemData> Unmet(SceneData b, IEnumerable<PreReqItemData>? requirements)
    {
        var unmet = new List<PreReqItemData>();
        if (requirements is null) return unmet;
        foreach (var req in requirements)
        {
            ItemData? first = null;
            var count = 0;
            foreach (var d in b.items)
            {
                if (d.shortCode != req.shortCode) continue;
                first ??= d;
                count++;
            }
            if (first is null) unmet.Add(req);
            else if (req.level > 0 && first.level < req.level) unmet.Add(req);
            else if (req.count > 0 && count < req.count) unmet.Add(req);
        }
        return unmet;
    }

    public static void RequireMet(SceneData b, IEnumerable<PreReqItemData>? requirements, RulesCatalogue catalogue)
    {
        var unmet = Unmet(b, requirements);
        if (unmet.Count == 0) return;
        var r = unmet[0];
        var name = catalogue.Find(r.shortCode)?.name is { Length: > 0 } n ? n : r.shortCode;
        var what = r.level > 0 ? $"level {r.level} {name}" : r.count > 0 ? $"{r.count} x {name}" : name;
        throw new RuleViolation(RuleCodes.Prerequisites, $"Requires {what}.");
    }

    /// <summary>Whether a footprint lies wholly on the grid.</summary>
    public static bool Inside(int x, int z, int sizeX, int sizeZ) =>
        x >= 0 && z >= 0 && sizeX >= 1 && sizeZ >= 1 && x <= GridSize - sizeX && z <= GridSize - sizeZ;

    /// <summary>
    /// The first placed item whose footprint shares a cell with the given one; characters stand on no
    /// cell, and the item <paramref name="ignoreId"/> (the one being moved) does not count.
    /// </summary>
    public static ItemData? Overlapping(RulesCatalogue catalogue, SceneData b, int x, int z, int sizeX, int sizeZ, int ignoreId)
    {
        foreach (var d in b.items)
        {
            if (d.instanceId == ignoreId) continue;
            var kind = catalogue.Find(d.shortCode);
            if (kind is { isCharacter: true }) continue;
            int sx = Math.Max(1, kind?.gridSizeX ?? 1), sz = Math.Max(1, kind?.gridSizeZ ?? 1);
            if (x < d.posX + sx && d.posX < x + sizeX && z < d.posZ + sz && d.posZ < z + sizeZ) return d;
        }
        return null;
    }
}
