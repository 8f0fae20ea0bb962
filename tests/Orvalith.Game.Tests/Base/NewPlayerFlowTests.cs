/*
 * Plays a new player's first session from naming to an upgrade, then starts a second session from
 * what the backend stored. The steps depend on each other: the hut supplies the droid that builds
 * the miner, the finished miner yields gold, and the command centre is left upgrading when the
 * state is copied. The second fixture gets those items, the name and the gold, and has its clock
 * moved past the end of the first before anything is checked.
 */
using System.Numerics;
using Orvalith.Data.Items;
using Orvalith.Data.Json;
using Orvalith.Game.Base;
using Orvalith.Game.Input;

namespace Orvalith.Game.Tests.Base;

[Collection(BaseSceneCollection.Name)]
public class NewPlayerFlowTests
{
    [Fact]
    public void A_new_base_is_built_up_and_comes_back_as_the_server_holds_it()
    {
        SceneData saved;
        Orvalith.Data.Players.PlayerData player;
        int minerId, ccId;
        double clock;
        using (var f = new BaseFixture(b => b.playerData.displayName = "Player"))
        {
            // The default name leaves a prompt waiting, and answering it through its callback must
            // reach the backend. The second session starts with the new name and must not ask
            // again.
            f.Ui.PendingInput!(1, "Nova");
            Assert.Equal("Nova", f.Backend.playerData.displayName);
            var cc = f.Scene.GetItemInstance("commandCenter")!;
            ccId = cc.itemData.instanceId;

            // The shop only creates and selects the item. It is moved first and becomes part of
            // the base with purchaseSelectedItem, which raises the droid count to 1.
            f.Scene.shopItemPurchaseHandler(f.Kind("droidHut"));
            var hut = f.Scene.selectedItem!;
            MoveSelected(f, hut, new Vector3(4, 0, 4));
            f.Scene.purchaseSelectedItem();
            Assert.Equal(1, f.Scene.totalDroids);

            f.Scene.shopItemPurchaseHandler(f.Kind("goldMiner"));
            var miner = f.Scene.selectedItem!;
            MoveSelected(f, miner, new Vector3(30, 0, 10));
            Assert.True(f.Ui.DoneButton);
            f.Scene.purchaseSelectedItem();
            minerId = miner.itemData.instanceId;
            Assert.Equal(ItemState.BUILDING, miner.itemData.state);
            var droid = hut.connectedItems[0];
            // A droid at work on a building is in the ATTACK state, so this waits until it has
            // reached the miner.
            f.AdvanceUntil(() => droid.state == Orvalith.Data.Common.State.ATTACK, 30, "the droid to build");

            // The last seconds for gems.
            BuildingTests.Select(f, miner);
            f.Scene.forcedFinishSelectedItem();
            Assert.Equal(ItemState.DEFAULT, miner.itemData.state);
            f.AdvanceUntil(() => droid.buildingItem == null, 10, "the droid to stop");

            // Gold accumulates (120 an hour in this catalogue): half a minute gives one.
            f.AdvanceUntil(() => miner.Production.readyForCollection, 60, "gold to accumulate");
            // Read after the wait, so that the rise checked below comes from the tap on the miner.
            int gold = f.Backend.playerData.gold;
            f.Scene.OnItemTap(new CameraManager.CameraEvent { baseItem = miner });
            Assert.True(f.Backend.playerData.gold > gold);

            BuildingTests.Select(f, cc);
            f.Scene.upgradeSelectedItem();
            Assert.Equal(ItemState.UPGRADING, cc.itemData.state);
            // Clones are taken while the upgrade is still running, so closing the first session
            // cannot alter what the second one starts from.
            saved = GameJson.Clone(f.Backend.ServerScene);
            player = GameJson.Clone(f.Backend.playerData);
            clock = f.Now;
        }

        // The next start, ten seconds later on the server's clock.
        using var again = new BaseFixture(b =>
        {
            b.playerData.displayName = player.displayName;
            b.playerData.gold = player.gold;
        }, saved.items.Select(GameJson.Clone).ToArray());
        // Now is in milliseconds and Advance takes seconds. If the first session ended 90000 ms
        // ahead of this clock, the advance is 90 + 10 = 100 seconds.
        again.Advance((clock - again.Now) / 1000 + 10);
        var miner2 = again.Item(minerId);
        Assert.Equal(new Vector3(30, 0, 10), miner2.GetPosition());
        var cc2 = again.Item(ccId);
        Assert.Equal(ItemState.UPGRADING, cc2.itemData.state);
        Assert.NotNull(cc2.UI.progressUIInstance);
        Assert.InRange(cc2.UI.progressUIInstance!.fraction, 0.1f, 0.5f);
        // The hut's only droid must be back on the upgrade, although nobody assigned it in this
        // session.
        Assert.Equal(1, again.Scene.busyDroids);
        Assert.Contains(again.Scene.AllItems(), i => i.buildingItem == cc2);
        Assert.DoesNotContain(again.Ui.Alerts, a => a.Title == "Your Name!");
    }

    private static void MoveSelected(BaseFixture f, BaseItemScript item, Vector3 cell)
    {
        // Half a cell is added to both drag points so that they lie in the middle of a cell, and
        // the item moves by whole cells.
        var from = item.GetPosition() + new Vector3(0.5f, 0, 0.5f);
        f.Scene.OnItemDragStart(new CameraManager.CameraEvent { point = from, baseItem = item });
        f.Scene.OnItemDrag(new CameraManager.CameraEvent { point = cell + new Vector3(0.5f, 0, 0.5f), baseItem = item });
        f.Scene.OnItemDragStop(null);
        Assert.Equal(cell, item.GetPosition());
    }
}
