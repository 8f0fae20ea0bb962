/*
 * Buys, upgrades and moves base buildings through the scene's own handlers, then checks the result
 * on the scene, the in-memory backend and the recorded alerts. Most tests start from WithHut,
 * whose one droid hut supplies the single builder that the droid counts refer to. Buy runs the two
 * steps of a purchase, and Select puts an item into the selected state that the upgrade, finish
 * and drag calls act on. Time-dependent results are reached by advancing the fixture, and refused
 * or delayed answers by setting switches on its backend.
 */
using System.Numerics;
using Orvalith.Data;
using Orvalith.Data.Items;
using Orvalith.Game.Base;
using Orvalith.Game.Input;
using static Orvalith.Game.Tests.Base.BaseFixture;

namespace Orvalith.Game.Tests.Base;

/// <summary>
/// xUnit does not run classes of one collection in parallel with each other. That matters here
/// because the camera is reached through the static CameraManager.instance.
/// </summary>
[Collection(BaseSceneCollection.Name)]
public class BuildingTests
{
    /// <summary>
    /// The optional setup acts on the backend, for example to refuse a named call or lower the gas.
    /// The tests look both buildings up by the ids given here, and the hut's corner at (2, 2) is
    /// the start of the drag arithmetic further down.
    /// </summary>
    private static BaseFixture WithHut(Action<InMemoryBaseOperations>? setup = null) =>
        new(setup, Record("commandCenter", 10001, 20, 20), Record("droidHut", 10002, 2, 2));

    /// <summary>
    /// Takes the reference before purchasing, because a purchase can clear the selection. Callers
    /// therefore get the object even when the purchase failed, and it may already be destroyed by
    /// then.
    /// </summary>
    private static BaseItemScript Buy(BaseFixture f, string shortCode)
    {
        f.Scene.shopItemPurchaseHandler(f.Kind(shortCode));
        var temp = f.Scene.selectedItem!;
        Assert.True(temp.isTemp);
        f.Scene.purchaseSelectedItem();
        return temp;
    }

    [Fact]
    public void A_bought_miner_is_built_by_a_droid_that_walks_out_works_and_walks_home()
    {
        using var f = WithHut();
        // Fetched before the purchase: once the droid is assigned, GetFreeBuilder returns null and
        // the test could no longer reach it.
        var droid = f.Scene.GetFreeBuilder()!;
        var door = f.Item(10002).DoorPosition();
        Assert.Equal(door, droid.GetPosition());
        var miner = Buy(f, "goldMiner");

        Assert.False(miner.isTemp);
        Assert.Equal(ItemState.BUILDING, miner.itemData.state);
        Assert.Equal((1, 1), (f.Scene.totalDroids, f.Scene.busyDroids));
        Assert.Same(miner, droid.buildingItem);
        Assert.Null(f.Scene.GetFreeBuilder());
        Assert.NotNull(miner.UI.progressUIInstance);
        // The miner is paid in gas and costs 100 of the 5000 at the start.
        Assert.Equal(5000 - 100, f.Backend.playerData.gas);

        f.AdvanceUntil(() => droid.state == Orvalith.Data.Common.State.ATTACK, 20, "the droid to start working");
        Assert.Contains(droid.GetPosition() with { Y = 0 }, miner.GetFrontCells());

        f.AdvanceUntil(() => miner.itemData.state == ItemState.DEFAULT, 15, "the build timer to end");
        // The comparison is ordered, so the add has to reach the backend before the finish.
        // Position updates are filtered out, which keeps their number and timing from mattering.
        Assert.Equal(["addPlayerBaseItem", "buildDidFinish"], f.Backend.Events.Where(e => e != "updateBaseItemPosition"));
        Assert.Null(miner.UI.progressUIInstance);
        // The busy count is already back at zero here, before the walk home is awaited.
        Assert.Equal(0, f.Scene.busyDroids);

        // All three conditions are needed together: a droid that is still assigned, or only
        // passing the door on its way, does not count as home.
        f.AdvanceUntil(() => droid.buildingItem == null && !droid.Walker.isWalking && droid.GetPosition() == door, 30, "the droid to walk home");
        Assert.Equal(Orvalith.Data.Common.State.IDLE, droid.state);
        Assert.Same(droid, f.Scene.GetFreeBuilder());
    }

    [Fact]
    public void A_droid_hut_takes_no_droid_and_brings_its_own()
    {
        using var f = WithHut();
        var busyDroid = f.Scene.GetFreeBuilder()!;
        // Occupies the only droid, so the hut below is bought with no builder free.
        Buy(f, "goldMiner");
        Assert.Null(f.Scene.GetFreeBuilder());
        var hut = Buy(f, "droidHut");
        // The one busy droid is still the miner's. The hut raised the total from 1 to 2 without
        // adding to the busy count.
        Assert.Equal((2, 1), (f.Scene.totalDroids, f.Scene.busyDroids));
        var newDroid = f.Scene.GetFreeBuilder();
        Assert.NotNull(newDroid);
        Assert.NotSame(busyDroid, newDroid);
        // The link runs from the droid to its hut here; the move test further down follows it from
        // the hut to the droid.
        Assert.Same(hut, newDroid!.connectedItems[0]);
    }

    [Fact]
    public void With_every_droid_busy_a_purchase_shows_droids_busy_and_changes_nothing()
    {
        using var f = WithHut();
        Buy(f, "goldMiner");
        // Gas and item count are read after the miner is paid and placed, so that the comparisons
        // below measure the second purchase alone.
        int gas = f.Backend.playerData.gas;
        int count = f.Scene.AllItems().Count();
        f.Scene.shopItemPurchaseHandler(f.Kind("goldStorage"));
        f.Scene.purchaseSelectedItem();

        Assert.Contains(("Droids Busy", "All droids are busy. Build more Droid Huts to deploy additional droids."), f.Ui.Alerts);
        // The count was taken before the shop handler ran, so a temporary building left behind
        // would raise it.
        Assert.Equal(count, f.Scene.AllItems().Count());
        Assert.Null(f.Scene.selectedItem);
        Assert.Equal(gas, f.Backend.playerData.gas);
        // The one add event belongs to the miner; a second would mean that the storage had been
        // sent too.
        Assert.Single(f.Backend.Events, "addPlayerBaseItem");
        Assert.Equal((1, 1), (f.Scene.totalDroids, f.Scene.busyDroids));
    }

    [Fact]
    public void A_kind_without_build_time_takes_a_free_droid_but_does_not_send_it()
    {
        using var f = WithHut();
        var droid = f.Scene.GetFreeBuilder()!;
        var storage = Buy(f, "goldStorage");
        // The storage goes straight to DEFAULT without a BUILDING phase. It still needs a free
        // droid at the moment of purchase, as the test with the busy droid shows for the same
        // kind.
        Assert.Equal(ItemState.DEFAULT, storage.itemData.state);
        Assert.Null(droid.buildingItem);
        Assert.Equal(0, f.Scene.busyDroids);
    }

    [Fact]
    public void A_refused_purchase_removes_the_temporary_item_and_keeps_the_droid_counts()
    {
        using var f = WithHut(b => b.RefuseNext = "addPlayerBaseItem");
        var temp = Buy(f, "goldMiner");
        // Either the script or its scene object may be the one marked destroyed; both count as
        // removed.
        Assert.True(temp.IsDestroyed || temp.Object.IsDestroyed);
        Assert.Null(f.Scene.GetItemInstance("goldMiner"));
        Assert.Equal((1, 0), (f.Scene.totalDroids, f.Scene.busyDroids));
        Assert.NotNull(f.Scene.GetFreeBuilder());
        Assert.DoesNotContain(f.Backend.sceneData.items, r => r.shortCode == "goldMiner");
        // Its cells are free again.
        Assert.True(f.Scene.Ground.IsPositionPlacable(temp.GetPosition(), 3, 3, -1));
    }

    [Fact]
    public void Short_of_money_the_balance_alert_shows_and_the_item_is_abandoned()
    {
        // 10 gas is below the miner's price of 100.
        using var f = WithHut(b => b.playerData.gas = 10);
        Buy(f, "goldMiner");
        Assert.Contains(("Balance", "You don't have enough balance."), f.Ui.Alerts);
        Assert.Null(f.Scene.GetItemInstance("goldMiner"));
        // The balance is checked before the server is asked, so no add event appears at all.
        Assert.DoesNotContain("addPlayerBaseItem", f.Backend.Events);
    }

    [Fact]
    public void Upgrades_at_the_top_level_and_of_droid_huts_send_nothing()
    {
        // Level 3 is the top level of the command center, which is what makes the first upgrade
        // attempt fail with an alert.
        using var f = new BaseFixture(null,
            Record("commandCenter", 10001, 20, 20, level: 3), Record("droidHut", 10002, 2, 2));
        Select(f, f.Item(10001));
        f.Scene.upgradeSelectedItem();
        Assert.Contains(("Upgrade", "Has reached to max level."), f.Ui.Alerts);
        Select(f, f.Item(10002));
        // A hut is turned down silently, unlike the building at its top level, so the alert count
        // must stay where it is.
        int alerts = f.Ui.Alerts.Count;
        f.Scene.upgradeSelectedItem();
        Assert.Equal(alerts, f.Ui.Alerts.Count);
        Assert.DoesNotContain("upgradeItem", f.Backend.Events);
        Assert.Equal(0, f.Scene.busyDroids);
    }

    [Fact]
    public void An_upgrade_runs_on_the_servers_clock_and_finishing_at_once_costs_gems()
    {
        using var f = WithHut();
        var cc = f.Item(10001);
        Select(f, cc);
        f.Scene.upgradeSelectedItem();
        Assert.Equal(ItemState.UPGRADING, cc.itemData.state);
        Assert.Equal(1, f.Scene.busyDroids);
        // Starting an upgrade clears the selection, which is why the building is selected again
        // before it is finished.
        Assert.Null(f.Scene.selectedItem);
        Assert.Equal(5000 - 100, f.Backend.playerData.gold);

        f.Advance(30);
        Select(f, cc);
        int gems = f.Backend.playerData.gem;
        // Read before finishing, while the upgrade still runs. The 1 gem found here is exactly
        // what the balance must lose below.
        var cost = cc.itemData.forcedFinishCost();
        Assert.Equal(1, cost.gem);
        f.Scene.forcedFinishSelectedItem();
        Assert.Equal(2, cc.itemData.level);
        Assert.Equal(ItemState.DEFAULT, cc.itemData.state);
        Assert.Equal(gems - 1, f.Backend.playerData.gem);
        Assert.Equal(0, f.Scene.busyDroids);
        Assert.Null(cc.UI.progressUIInstance);
    }

    [Fact]
    public void Answers_arrive_later_and_the_base_applies_its_change_first()
    {
        using var f = WithHut(b => b.Deferred = true);
        // With Deferred set, answers wait for Deliver. This first call hands over what is pending
        // from start-up, before an item is looked up.
        f.Backend.Deliver();
        var cc = f.Item(10001);
        Select(f, cc);
        f.Scene.upgradeSelectedItem();
        // Before the answer the droid is taken and counted.
        Assert.Equal(1, f.Scene.busyDroids);
        // The droid is reserved at once, but the building's state changes only when the answer is
        // delivered.
        Assert.Equal(ItemState.DEFAULT, cc.itemData.state);
        f.Advance(0.1);
        f.Backend.Deliver();
        Assert.Equal(ItemState.UPGRADING, cc.itemData.state);
        Assert.NotNull(cc.UI.progressUIInstance);
    }

    [Fact]
    public void A_refused_move_restarts_from_the_servers_base()
    {
        using var f = WithHut();
        int reloads = 0;
        f.Backend.Reloaded += () => reloads++;
        var hut = f.Item(10002);
        Select(f, hut);
        // Set after selecting, just before the drag whose end reports the new position.
        f.Backend.RefuseNext = "updateBaseItemPosition";
        f.Scene.OnItemDragStart(new CameraManager.CameraEvent { point = new Vector3(2.5f, 0, 2.5f), baseItem = hut });
        // The pointer moves 7 cells along x, which would take the hut from x = 2 to x = 9.
        f.Scene.OnItemDrag(new CameraManager.CameraEvent { point = new Vector3(9.5f, 0, 2.5f), baseItem = hut });
        f.Scene.OnItemDragStop(null);
        Assert.Equal(1, reloads);
        // The record still says 2 rather than 9, so the refused position did not stay in the scene
        // data.
        Assert.Equal(2, f.Backend.sceneData.getItem(10002)!.posX);
    }

    [Fact]
    public void Dragging_onto_another_building_shows_red_and_unselecting_goes_back_and_reports()
    {
        using var f = WithHut();
        var hut = f.Item(10002);
        Select(f, hut);
        var start = new Vector3(2.5f, 0, 2.5f);
        f.Scene.OnItemDragStart(new CameraManager.CameraEvent { point = start, baseItem = hut });
        // Onto the command center at (20, 20).
        f.Scene.OnItemDrag(new CameraManager.CameraEvent { point = new Vector3(21.5f, 0, 21.5f), baseItem = hut });
        // The pointer moved by 19 on both axes, so the corner goes from 2 to 21, inside the
        // command center's footprint. The hut follows the pointer even onto a blocked spot.
        Assert.Equal(new Vector3(21, 0, 21), hut.GetPosition());
        Assert.False(hut.UI.selectionUIInstance!.showsGreen);
        Assert.False(f.Ui.DoneButton);
        f.Scene.OnItemDragStop(null);
        // Left unstamped on the blocked spot: its old cells are free, the command center keeps its own.
        Assert.Equal(-1, f.Scene.Ground.instanceNodes![2, 2]);
        Assert.Equal(10001, f.Scene.Ground.instanceNodes[21, 21]);

        // Tapping the ground unselects the hut. As its spot is blocked, it returns to (2, 2) and
        // its cells are stamped with its id again.
        f.Scene.OnTapGround(new CameraManager.CameraEvent { point = new Vector3(10, 0, 10) });
        Assert.Equal(new Vector3(2, 0, 2), hut.GetPosition());
        Assert.Equal(10002, f.Scene.Ground.instanceNodes[2, 2]);
        Assert.Equal(10001, f.Scene.Ground.instanceNodes[21, 21]);
        Assert.Contains("updateBaseItemPosition", f.Backend.Events);
        Assert.Equal((2, 2), (f.Backend.ServerScene.getItem(10002)!.posX, f.Backend.ServerScene.getItem(10002)!.posZ));
    }

    [Fact]
    public void A_move_to_a_free_spot_is_stamped_there_and_stored_on_the_server()
    {
        using var f = WithHut();
        var hut = f.Item(10002);
        Select(f, hut);
        f.Scene.OnItemDragStart(new CameraManager.CameraEvent { point = new Vector3(2.5f, 0, 2.5f), baseItem = hut });
        // The pointer moves by 28 and 3 cells, so the corner goes from (2, 2) to (30, 5).
        f.Scene.OnItemDrag(new CameraManager.CameraEvent { point = new Vector3(30.5f, 0, 5.5f), baseItem = hut });
        Assert.True(hut.UI.selectionUIInstance!.showsGreen);
        f.Scene.OnItemDragStop(null);
        // A stamped cell holds the id of its building, and -1 marks a free one. A move has to do
        // both: stamp the new cells and clear the old.
        Assert.Equal(10002, f.Scene.Ground.instanceNodes![30, 5]);
        Assert.Equal(-1, f.Scene.Ground.instanceNodes[2, 2]);
        Assert.Equal((30, 5), (f.Backend.ServerScene.getItem(10002)!.posX, f.Backend.ServerScene.getItem(10002)!.posZ));
        // Unselected, the droid walks to the new door.
        f.Scene.OnTapGround(new CameraManager.CameraEvent { point = new Vector3(10, 0, 10) });
        var droid = hut.connectedItems[0];
        f.AdvanceUntil(() => droid.GetPosition() == hut.DoorPosition(), 20, "the droid to reach the new door");
    }

    [Theory]
    [InlineData(41, 10, 3)] // right column beyond the grid is mirrored to x = 40
    [InlineData(5, 5, 1)]
    public void Front_cells_lie_just_right_of_and_above_the_footprint(int x, int z, int size)
    {
        using var f = new BaseFixture(null, Record("wall", 12000, 1, 1));
        var kind = size == 3 ? "goldMiner" : "wall";
        // Adds the item directly, without shop, price or droid, so it can stand at a chosen cell.
        var item = f.Scene.AddItem(f.Kind(kind), 13000, x, z, temp: false, immediate: false, ownedItem: true)!;
        var cells = item.GetFrontCells();
        // One cell per unit of size on the right, the same above, plus the corner they share: size
        // 3 gives 7 cells, size 1 gives 3.
        Assert.Equal(2 * size + 1, cells.Length);
        foreach (var c in cells)
        {
            Assert.InRange(c.X, 0, 43);
            Assert.InRange(c.Z, 0, 43);
            // For x = 41 and size 3 the right column would be 44, past the last index 43, so 41 -
            // 1 = 40 is accepted. For x = 5 and size 1 it stays at 6.
            bool right = c.X == x + size || (x + size > 43 && c.X == x - 1);
            bool above = c.Z == z + size;
            Assert.True(right || above, $"{c} is not a front cell of {x},{z}");
        }
        if (size == 1)
        {
            // Two stops in a row are never the same cell; with one cell a side they alternate.
            var stops = Enumerable.Range(0, 6).Select(_ => item.GetRandomFrontCellPosition()).ToArray();
            // The sequence starts with cells[1], and the third cell, cells[2], is not visited.
            Assert.Equal([cells[1], cells[0], cells[1], cells[0], cells[1], cells[0]], stops);
        }
    }

    internal static void Select(BaseFixture f, BaseItemScript item) => SelectOn(f.Scene, item);

    /// <summary>
    /// Clears the old selection first, then tells the camera, then raises the tap on the scene. The
    /// camera needs its own call because the tap does not come through it here. The closing
    /// assertion makes a failed selection show up at once instead of in the caller's later checks.
    /// </summary>
    internal static void SelectOn(SceneManager scene, BaseItemScript item)
    {
        scene.selectedItem?.SetSelected(false);
        CameraManager.instance?.setBaseItemSelected(item);
        scene.OnItemTap(new CameraManager.CameraEvent { baseItem = item });
        Assert.Same(item, scene.selectedItem);
    }
}
