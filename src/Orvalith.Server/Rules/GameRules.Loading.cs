using Orvalith.Data.Army;
using Orvalith.Data.Items;
using Orvalith.Data.Json;
using Orvalith.Data.Players;

namespace Orvalith.Server.Rules;

public sealed partial class GameRules
{
    /// <summary>First id the server gives army records it makes itself; below the client's five-digit ids.</summary>
    private const int FirstServerArmyId = 1000;

    /// <summary>A new player: the starting profile, base and army of the content, production starting now.</summary>
    public PlayerState NewPlayer(double now)
    {
        var start = Catalogue.Start;
        var profile = GameJson.Clone(start.Profile);
        profile.level = Math.Max(1, profile.level);
        var b = GameJson.Clone(start.Base);
        foreach (var d in b.items)
        {
            if (d.state is ItemState.NONE or "") d.state = ItemState.DEFAULT;
            if (d.creationTime <= 0) d.creationTime = now;
            if (BaseQueries.IsWorking(d) && d.buildStartTime <= 0) d.buildStartTime = now;
        }
        var army = start.Army is null ? new TroopsData() : GameJson.Clone(start.Army);
        var s = new PlayerState(profile, b, army);
        // Capacities are derived from the base, whatever the starting record says.
        profile.goldCapacity = profile.gasCapacity = 0;
        Refresh(s, now);
        return s;
    }

    /// <summary>
    /// Brings a stored player in line with the current content and clock when the client loads it:
    /// army kinds added to the catalogue since, work whose time ran out while the game was closed,
    /// capacities, unlocks and storage shares.
    /// </summary>
    public void Refresh(PlayerState s, double now)
    {
        CompleteExpiredWork(s, now);
        EnsureArmyKinds(s.Army);
        using (ArmyRecords.Hydrate(Catalogue, s.Army, BaseQueries.CommandCenterLevel(s.Base)))
        {
            s.Army.updateHousinCounts();
        }
        Settle(s, new ResponseData());
    }

    /// <summary>
    /// A client that finds a construction or upgrade already over when it builds the base only marks it
    /// done on its side and reports nothing, so the server finishes such work itself as the base is
    /// loaded; otherwise the item would stay under work here and keep its droid for good.
    /// </summary>
    private void CompleteExpiredWork(PlayerState s, double now)
    {
        foreach (var d in s.Base.items)
        {
            if (!BaseQueries.IsWorking(d)) continue;
            var kind = Catalogue.Find(d.shortCode);
            if (kind is null) continue;
            var config = ConfigOf(s.Base, d, kind);
            var total = d.state == ItemState.UPGRADING ? config.upgradeTime : config.buildTime;
            if (Remaining(total, d.buildStartTime, now) > KindCodes.ClockSlackSeconds) continue;
            if (d.state == ItemState.UPGRADING) d.level++;
            d.state = ItemState.DEFAULT;
        }
    }

    private void EnsureArmyKinds(TroopsData army)
    {
        var next = FirstServerArmyId;
        var used = new HashSet<int>(ArmyRecords.Lists(army).SelectMany(list => list).Select(r => r.instanceId));
        int FreshId()
        {
            while (used.Contains(next)) next++;
            used.Add(next);
            return next;
        }
        foreach (var kind in Catalogue.Items.items)
        {
            List<ItemData>? list = kind switch
            {
                { type: KindCodes.TypeHero } => army.heros,
                { type: KindCodes.TypeTroop } => army.troops,
                { type: KindCodes.TypeSpell } => army.spells,
                { isWeapon: true } => army.weapons,
                { isArmor: true } => army.armors,
                _ => null,
            };
            if (list is null || list.Any(r => r.shortCode == kind.shortCode)) continue;
            var hero = kind.type == KindCodes.TypeHero;
            list.Add(new ItemData
            {
                instanceId = hero ? -1 : FreshId(),
                shortCode = kind.shortCode,
                level = 1,
                degree = 0,
                state = ItemState.DEFAULT,
            });
        }
    }

    /// <summary>The base as sent to its owner: every item with its kind and level configuration.</summary>
    public SceneData ShowBase(PlayerState s)
    {
        var shown = new SceneData();
        foreach (var d in s.Base.items) shown.items.Add(Show(s, d));
        return shown;
    }

    /// <summary>The army as sent to its owner: every record with its kind and level configuration.</summary>
    public TroopsData ShowArmy(PlayerState s)
    {
        var cc = BaseQueries.CommandCenterLevel(s.Base);
        var shown = GameJson.Clone(s.Army);
        foreach (var list in ArmyRecords.Lists(shown))
        {
            for (var i = 0; i < list.Count; i++) list[i] = ShowArmy(list[i], cc);
        }
        return shown;
    }

    /// <summary>The catalogue, each kind configured at level 1 for this player's command center and count.</summary>
    public BaseItemsData ShowCatalogue(PlayerState s)
    {
        var shown = new BaseItemsData();
        foreach (var kind in Catalogue.Items.items) shown.items.Add(Configured(s, kind));
        return shown;
    }

    /// <summary>The store with its kinds configured as the catalogue's; currency packs as they stand.</summary>
    public StoreData ShowStore(PlayerState s)
    {
        var shown = GameJson.Clone(Catalogue.Store);
        foreach (var category in shown.storeItems)
        {
            if (category.shortCode == StoreData.CurrencyPackCategory) continue;
            for (var i = 0; i < category.items.Count; i++)
            {
                if (Catalogue.Find(category.items[i].shortCode) is { } kind) category.items[i] = Configured(s, kind);
            }
        }
        return shown;
    }

    private Item Configured(PlayerState s, Item kind)
    {
        return RecordCopy.WithConfig(kind,
            Catalogue.Config(kind, 1, BaseQueries.CommandCenterLevel(s.Base), BaseQueries.CountOf(s.Base, kind.shortCode)));
    }
}
