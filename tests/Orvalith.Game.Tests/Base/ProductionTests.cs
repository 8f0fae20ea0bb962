/*
 * Checks what producers have waiting, when their collect notice appears, what a tap or a direct
 * collect call takes, how hourly rates add up and how a storage's fill becomes a percentage. The
 * scene tests load a BaseFixture from item records whose collectionTime lies before the fixture's
 * Start, then read amounts and notices from the loaded items. Later production comes from moving
 * the clock with f.Advance, which counts in seconds.
 */
using Orvalith.Data.Items;
using Orvalith.Game.Base;
using Orvalith.Game.Input;
using static Orvalith.Game.Tests.Base.BaseFixture;

namespace Orvalith.Game.Tests.Base;

[Collection(BaseSceneCollection.Name)]
public class ProductionTests
{
    /// <summary>
    /// Times are in milliseconds, so 30 minutes ago becomes Start - 1,800,000. The second
    /// coordinate is fixed at 5; miners in one scene must be kept apart by x.
    /// </summary>
    private static ItemData Miner(int id, int x, double collectedMinutesAgo)
    {
        var r = Record("goldMiner", id, x, 5);
        r.collectionTime = Start - collectedMinutesAgo * 60_000;
        return r;
    }

    [Fact]
    public void A_miner_accumulates_by_the_hour_and_shows_its_notice_from_one_unit()
    {
        using var f = new BaseFixture(null, Miner(30001, 5, 30));
        var miner = f.Item(30001);
        // 60 gold in 30 minutes is 120 an hour, or one unit every 30 seconds. The waits below
        // depend on that rate.
        Assert.Equal(60, miner.Production.GetProductAmount());
        Assert.True(miner.Production.readyForCollection);
        Assert.NotNull(miner.UI.collectNotificationUIInstance);

        f.Scene.collectResources(miner);
        Assert.Equal(5000 + 60, f.Backend.playerData.gold);
        Assert.Null(miner.UI.collectNotificationUIInstance);
        // 29 seconds are worth 0.97 of a unit, which counts as 0. The further 1.1 seconds pass the
        // 30-second mark and give exactly 1.
        f.Advance(29);
        Assert.Equal(0, miner.Production.GetProductAmount());
        Assert.False(miner.Production.readyForCollection);
        f.Advance(1.1);
        Assert.Equal(1, miner.Production.GetProductAmount());
        Assert.NotNull(miner.UI.collectNotificationUIInstance);
    }

    [Fact]
    public void A_producer_under_upgrade_keeps_its_amount_and_shows_no_new_notice()
    {
        var r = Record("goldMiner", 30001, 5, 5, state: ItemState.UPGRADING, buildStart: Start);
        // Half an hour would be worth 60 gold to a working miner; under upgrade the amount stays
        // 0.
        r.collectionTime = Start - 30 * 60_000;
        using var f = new BaseFixture(null, r, Record("droidHut", 30002, 20, 20));
        var miner = f.Item(30001);
        f.Advance(1);
        Assert.Equal(0, miner.Production.GetProductAmount());
        Assert.Null(miner.UI.collectNotificationUIInstance);
    }

    [Fact]
    public void Taps_collect_only_what_the_storages_can_take_and_the_notice_says_when_they_are_full()
    {
        // 300 and 200 gold waiting; 400 free.
        using var f = new BaseFixture(b => { b.playerData.gold = 9600; b.playerData.goldCapacity = 10000; },
            Miner(30001, 5, 150), Miner(30002, 10, 100));
        var a = f.Item(30001);
        // The total covers both miners, not just the one passed in: 150 and 100 minutes at 2 gold
        // a minute give 300 + 200.
        Assert.Equal(500, f.Scene.GetTotalProduction(a));
        f.Scene.OnItemTap(new CameraManager.CameraEvent { baseItem = a });
        Assert.Same(a, f.Scene.selectedItem);
        Assert.DoesNotContain("collectResources", f.Backend.Events);
        Assert.DoesNotContain(f.Ui.Alerts, x => x.Title == "Storage Full");

        // 500 does not fit into 400, and no part of it is taken. The tap above stayed silent about
        // that; the direct call raises the alert.
        f.Scene.collectResources(a);
        Assert.Contains(("Storage Full", "Build more storage or use existing resources to collect more"), f.Ui.Alerts);
        Assert.DoesNotContain("collectResources", f.Backend.Events);

        // Now exactly 500 is free, so the whole amount fits. The selection is cleared first so
        // that the next tap starts from an unselected base.
        f.Backend.playerData.gold = 9500;
        f.Scene.selectedItem!.SetSelected(false);
        f.Scene.selectedItem = null;
        f.Scene.OnItemTap(new CameraManager.CameraEvent { baseItem = f.Item(30002) });
        // One tap on the second miner empties both, with a single event to the backend.
        Assert.Single(f.Backend.Events, "collectResources");
        Assert.Equal(10000, f.Backend.playerData.gold);
        Assert.False(a.Production.readyForCollection);
        Assert.False(f.Item(30002).Production.readyForCollection);
    }

    [Fact]
    public void Hourly_rates_add_each_producers_rate_truncated()
    {
        using var f = new BaseFixture(null, Miner(30001, 5, 0), Miner(30002, 10, 0));
        // Each 10.9 is cut to 10 before adding, giving 20. Adding first would give 21.8 and show
        // 21.
        foreach (var m in f.Scene.AllItems().Where(i => i.itemData.shortCode == "goldMiner"))
            m.itemData.item.config.productionRate = 10.9f;
        Assert.Equal(20, f.Scene.GetGoldProductionRate());
        Assert.Equal(0, f.Scene.GetGasProductionRate());
    }

    [Theory]
    [InlineData(250, 1000, 25)]
    [InlineData(0, 1000, 0)]
    [InlineData(1000, 1000, 100)]
    public void Storages_show_their_fill(int held, int capacity, int fill)
    {
        // The middle value of Resource is gold, so 250 held of 1000 is a fraction of 0.25 and
        // shows as 25.
        var data = new ItemData { resource = new Resource(0, held, 0) };
        data.item.config.capacity = new Resource(0, capacity, 0);
        Assert.Equal(fill, BaseItemRendererScript.FillPercent(data.fillPercentage()));
    }
}
