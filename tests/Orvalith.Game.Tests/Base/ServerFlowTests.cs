/*
 * Plays the home base through the real client and server, from sign-in to purchases, building,
 * upgrades and a restart, and also through a purchase the server refuses. Enter brings a client up
 * to the loaded base scene; the tests then act on the scene manager and step frames until the
 * server's answer shows. SceneManager.instance is shared static state, so each test resets it in a
 * finally block before the harness is disposed. After awaiting Enter, a test steps the host once
 * itself before it touches the scene.
 */
using System.Numerics;
using Orvalith.Data;
using Orvalith.Data.Items;
using Orvalith.Game.Base;
using Orvalith.Game.Input;
using Orvalith.Game.Scenes;
using Orvalith.Game.Tests.Harness;

namespace Orvalith.Game.Tests.Base;

/// <summary>The home base against the game server in the same process.</summary>
[Collection(BaseSceneCollection.Name)]
public class ServerFlowTests
{
    /// <summary>
    /// Starts a harness, or takes a running one whose client was just restarted, and signs in
    /// before loading the scene, because the scene is built from the player's records. The caller
    /// owns the returned harness and must dispose it.
    /// </summary>
    private static async Task<(ClientServerHarness h, RecordingAlerts ui)> Enter(ClientServerHarness? running = null)
    {
        var h = running ?? await ClientServerHarness.StartAsync();
        await h.StepUntil(() => h.Backend.isAvailable(), "the service");
        // A counter rather than a flag: if the success callback ran twice within one frame, the
        // wait for exactly 1 would time out.
        int loaded = 0;
        h.Backend.tryDeviceAuthenticate(() => loaded++, () => Assert.Fail("authentication failed"));
        await h.StepUntil(() => loaded == 1, "the player's records");
        var ui = new RecordingAlerts();
        var services = new BaseServices { Operations = new Orvalith.Game.Backend.BaseOperations(h.Backend), Alerts = ui, Panels = ui };
        MainGamePlayScene.Register(h.Host.Engine, () => services);
        // A synchronous frame makes this engine the current one in this flow of the test.
        h.Host.Step();
        h.Host.Engine.Scenes.LoadNow(MainGamePlayScene.Name);
        h.Host.Step();
        return (h, ui);
    }

    /// <summary>
    /// Searches the store's categories anew on each call, so config.count is the current value.
    /// Throws if the short code is not on sale.
    /// </summary>
    private static Item StoreItem(ClientServerHarness h, string shortCode) =>
        h.Backend.storeData.storeItems.SelectMany(c => c.items).First(i => i.shortCode == shortCode);

    /// <summary>
    /// Read anew at each use because a restart brings a new manager. Valid only between Enter and
    /// ResetInstance.
    /// </summary>
    private static SceneManager Scene => SceneManager.instance!;

    [Fact]
    public async Task A_new_player_builds_up_the_base_and_finds_it_again_on_the_next_start()
    {
        var (h, ui) = await Enter();
        await using var _ = h;
        // The engine is current in the flow that stepped it last; make that this test's flow.
        h.Host.Step();
        try
        {
            Assert.Contains(("Your Name!", "Please Enter Your Name"), ui.Alerts);
            ui.PendingInput!(1, "Nova");
            await h.StepUntil(() => h.Backend.playerData.displayName == "Nova", "the new name");

            // The shop counts what is built: one miner of the two a first command center allows.
            Assert.Equal((1, 2), (StoreItem(h, "goldMiner").config.count, StoreItem(h, "goldMiner").config.maxCount));

            // A second droid hut, paid with the gems a new player has: it stands at once and brings its droid.
            Scene.shopItemPurchaseHandler(StoreItem(h, "droidHut"));
            Scene.purchaseSelectedItem();
            await h.StepUntil(() => Scene.totalDroids == 2, "the second droid hut");
            Assert.DoesNotContain(ui.Alerts, a => a.Title == "Balance");

            // A producer with a build time, dragged to a free spot and built by a droid.
            Scene.shopItemPurchaseHandler(StoreItem(h, "goldMiner"));
            var miner = Scene.selectedItem!;
            // The cell (30, 8) is checked again after the restart, to show that the server stored
            // the dragged position.
            Drag(miner, new Vector3(30, 0, 8));
            Assert.True(ui.DoneButton);
            Scene.purchaseSelectedItem();
            // The purchase is answered over the network, so the count and the busy droid can only
            // be checked once the state has changed.
            await h.StepUntil(() => miner.itemData.state == ItemState.BUILDING, "the miner purchase");
            Assert.Equal(2, StoreItem(h, "goldMiner").config.count);
            Assert.Equal(1, Scene.busyDroids);
            var droid = Scene.AllItems().Single(i => i.buildingItem == miner);
            // The droid has to walk to the site before it enters ATTACK, the state in which it
            // works; hence the longer limit of 20 seconds.
            await h.StepUntil(() => droid.state == Common.State.ATTACK, "the droid to start working", 20);

            // The last seconds for gems.
            int gems = h.Backend.playerData.gem;
            // The purchase may have left another selection, and the finish acts on whatever is
            // selected.
            BuildingTests.SelectOn(Scene, miner);
            Scene.forcedFinishSelectedItem();
            // Waits for any drop in gems, since the price depends on the build time still left.
            await h.StepUntil(() => h.Backend.playerData.gem < gems, "the gems to be taken");
            Assert.Equal(ItemState.DEFAULT, miner.itemData.state);
            // The droid is released separately from the miner's state change, so this gets its own
            // wait.
            await h.StepUntil(() => droid.buildingItem == null, "the droid to stop", 5);

            var storage = Scene.GetItemInstance("goldStorage")!;
            BuildingTests.SelectOn(Scene, storage);
            Scene.upgradeSelectedItem();
            // This upgrade is left running on purpose; the second half of the test looks for it
            // after the restart.
            await h.StepUntil(() => storage.itemData.state == ItemState.UPGRADING, "the storage upgrade");
            Assert.NotNull(storage.UI.progressUIInstance);
        }
        finally
        {
            SceneManager.ResetInstance();
        }

        // Quit and start again: everything where it was, the upgrade still running on the server's clock.
        var storageId = h.Backend.sceneData.items.Single(i => i.shortCode == "goldStorage").instanceId;
        // Only the client is replaced. It keeps its data folder and the server keeps running, so
        // signing in leads back to the same player.
        h.RestartClient();
        var (_, ui2) = await Enter(h);
        h.Host.Step();
        var again = Scene;
        // The base has two miners; the newest by creation time is the one bought above.
        var miner2 = again.AllItems().Where(i => i.itemData.shortCode == "goldMiner").OrderBy(i => i.itemData.creationTime).Last();
        Assert.Equal(new Vector3(30, 0, 8), miner2.GetPosition());
        Assert.Equal(ItemState.DEFAULT, miner2.itemData.state);
        var storage2 = again.GetItemInstance(storageId)!;
        Assert.Equal(ItemState.UPGRADING, storage2.itemData.state);
        Assert.NotNull(storage2.UI.progressUIInstance);
        // The second hut is still there, and the running upgrade has been given a droid again.
        Assert.Equal((2, 1), (again.totalDroids, again.busyDroids));
        Assert.DoesNotContain(ui2.Alerts, a => a.Title == "Your Name!");
        SceneManager.ResetInstance();
    }

    [Fact]
    public async Task A_purchase_the_server_refuses_leaves_the_base_as_the_server_holds_it()
    {
        // Takes the place of the server's own handler for this event, so the purchase reaches the
        // server and is turned down there.
        var refuse = new FailingEvent("addPlayerBaseItem");
        var (h, ui) = await Enter(await ClientServerHarness.StartAsync(refuse));
        await using var _ = h;
        h.Host.Step();
        try
        {
            // Taken before the shop handler runs, because that already puts a provisional item
            // into the scene.
            int items = Scene.AllItems().Count();
            int records = h.Backend.sceneData.items.Count;
            int gold = h.Backend.playerData.gold;
            Scene.shopItemPurchaseHandler(StoreItem(h, "gasRefinery"));
            // This holds the gasRefinery just chosen in the shop, not a goldMiner.
            var miner = Scene.selectedItem!;
            Drag(miner, new Vector3(4, 0, 30));
            Scene.purchaseSelectedItem();
            // The call count rises on the server before the client has its answer, so the wait
            // also needs the provisional item to be destroyed.
            await h.StepUntil(() => refuse.Calls == 1 && miner.Object.IsDestroyed, "the refusal");
            Assert.Equal(items, Scene.AllItems().Count());
            Assert.Equal(records, h.Backend.sceneData.items.Count);
            Assert.Equal(gold, h.Backend.playerData.gold);
            Assert.Equal((1, 0), (Scene.totalDroids, Scene.busyDroids));
            // The cell it was dropped on must hold no instance id any more, or nothing else could
            // be built there.
            Assert.Equal(-1, Scene.Ground.instanceNodes![4, 30]);
            Assert.Equal(0, ui.Busy);
        }
        finally
        {
            SceneManager.ResetInstance();
        }
    }

    /// <summary>
    /// Drags as the camera would: start on the item, move, release. Both points lie half a cell in,
    /// so the movement is a whole number of cells; a target of (30, 0, 8) is sent as (30.5, 0,
    /// 8.5). The item must be in the scene already, and the last line fails the test if it did not
    /// land on the cell.
    /// </summary>
    private static void Drag(BaseItemScript item, Vector3 cell)
    {
        var from = item.GetPosition() + new Vector3(0.5f, 0, 0.5f);
        Scene.OnItemDragStart(new CameraManager.CameraEvent { point = from, baseItem = item });
        Scene.OnItemDrag(new CameraManager.CameraEvent { point = cell + new Vector3(0.5f, 0, 0.5f), baseItem = item });
        Scene.OnItemDragStop(null);
        Assert.Equal(cell, item.GetPosition());
    }
}
