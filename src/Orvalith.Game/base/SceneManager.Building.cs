/*
 * Takes a building from the shop to finished work, and keeps the droid counts in step. A shop pick
 * puts a temporary item into the scene as the selection; purchaseSelectedItem makes it permanent
 * when the server agrees, and removeSelectedItem takes it out again when the cost, the droids or
 * the server say no. Building and upgrading each need a free droid from GetFreeBuilder, whose
 * BuilderAction does the work, and buildDidFinish reports the end. The methods act on the shared
 * selection, but their callbacks hold on to the item they started with, because the selection can
 * change while an answer is awaited.
 */
using Orvalith.Data;
using Orvalith.Data.Items;
using Orvalith.Data.Players;
using Orvalith.Game.Input;

namespace Orvalith.Game.Base;

// Buying, placing, upgrading and finishing buildings, and the builder droids that do the work.
public sealed partial class SceneManager
{
    public const string DroidsBusyTitle = "Droids Busy";
    public const string DroidsBusyMessage = "All droids are busy. Build more Droid Huts to deploy additional droids.";

    /// <summary>The shop picked a kind: a temporary copy of it goes onto the nearest free spot.</summary>
    public void shopItemPurchaseHandler(Item vGood)
    {
        ArgumentNullException.ThrowIfNull(vGood);
        var selected = _selectedItem;
        if (selected != null)
        {
            // An unpaid temporary item is dropped before a new one is placed; a permanent one only
            // loses its selection.
            if (selected.isTemp)
            {
                removeSelectedItem();
            }
            else
            {
                selectedItem = null;
                selected.SetSelected(false);
            }
        }
        selectedVGood = vGood;
        // With temp set, the droid counts stay as they are until the purchase is answered.
        var item = AddItem(vGood, temp: true, immediate: false, ownedItem: true);
        if (item == null)
            return;
        Backend.addItemData(item);
        Ground.UpdateAllNodes();
        CameraManager.instance?.setBaseItemSelected(item);
        selectedItem = item;
        item.SetSelected(true);
        CameraManager.instance?.FocusItem(item.GetPosition());
    }

    /// <summary>The player confirmed the temporary item: pay, take a droid, tell the server.</summary>
    public void purchaseSelectedItem()
    {
        var item = _selectedItem;
        if (item == null || !item.isTemp)
            return;
        // The spot may have become blocked while dragging; the done button is off then, but be safe.
        if (!item._IsInPlacablePosition())
            return;
        var config = item.itemData.item.config;
        // validateResource shows the balance alert itself, so the temporary item only has to be
        // taken away here.
        if (!validateResource(config.buildCost))
        {
            removeSelectedItem();
            return;
        }
        // Huts are built without a droid. Otherwise a base with no hut could not get its first
        // one.
        bool isHut = item.itemData.shortCode == "droidHut";
        BaseItemScript? droid = null;
        if (!isHut)
        {
            droid = GetFreeBuilder();
            if (droid == null)
            {
                ShowDroidsBusy();
                removeSelectedItem();
                return;
            }
        }
        // With no build time there is no work to wait for, so the finishing sound plays straight
        // away.
        Sounds.Play(config.buildTime != 0 ? BaseSound.BuildStart : BaseSound.BuildEnd);
        Alerts.ShowBusy();
        Backend.purchaseItemData(item, r =>
        {
            // The item can be destroyed while the request is under way, for instance by
            // ClearScene.
            if (item.Object.IsDestroyed)
            {
                Alerts.HideBusy();
                return;
            }
            item.SetSelected(false);
            item.isTemp = false;
            if (selectedItem == item)
                selectedItem = null;
            CameraManager.instance?.setBaseItemSelected(null);
            // The answer carries the record's state and start time, which the droid's work loop reads.
            updateData(r);
            // A null droid can only mean a hut here, as other kinds have returned above when none
            // was free.
            if (droid == null)
            {
                totalDroids++;
                item.updateConnectedItems();
            }
            else if (config.buildTime > 0)
            {
                droid.BuilderAction(item, immediate: false);
                busyDroids++;
            }
            RaiseDroidCountUpdate();
            // The built count of this kind has changed, so only its shop entry is recomputed. If
            // the answer names no kind, the item's own code is used.
            updateStoreConfig(string.IsNullOrEmpty(r.itemData?.shortCode) ? item.itemData.shortCode : r.itemData.shortCode);
            Alerts.HideBusy();
        }, _ =>
        {
            Alerts.HideBusy();
            if (item.Object.IsDestroyed)
                return;
            // removeSelectedItem works on the selection, which may have moved on during the
            // request, so the refused item is made the selection again first.
            if (selectedItem != item)
            {
                selectedItem?.SetSelected(false);
                selectedItem = item;
            }
            removeSelectedItem();
        });
    }

    /// <summary>Abandons the selected (temporary) item without telling the server.</summary>
    public void removeSelectedItem()
    {
        var item = _selectedItem;
        if (item == null)
            return;
        Backend.removeItem(item);
        CameraManager.instance?.setBaseItemSelected(null);
        selectedItem = null;
        // Unselecting an item that stands on a blocked spot would move it back and report it; it is going.
        item.isTemp = true;
        item.SetSelectedQuietly(false);
        // The footprint is cleared while the item still exists; removeItem below destroys it
        // without touching the grid.
        Ground.UpdateBaseItemNodes(item, GroundManager.Action.REMOVE);
        removeItem(item);
        Ground.UpdateAllNodes();
    }

    /// <summary>
    /// Starts an upgrade of the selected item when it is permanent, idle, below its highest level,
    /// affordable and a droid is free. Huts are left out.
    /// </summary>
    public void upgradeSelectedItem()
    {
        var item = _selectedItem;
        if (item == null || item.isTemp || item.itemData.shortCode == "droidHut")
            return;
        if (item.itemData.state == ItemState.BUILDING || item.itemData.state == ItemState.UPGRADING)
            return;
        var config = item.itemData.item.config;
        if (item.itemData.level >= config.maxLevel)
        {
            Alerts.ShowAlert("Upgrade", "Has reached to max level.", "OK");
            return;
        }
        if (!validateResource(config.upgradeCost))
            return;
        var droid = GetFreeBuilder();
        if (droid == null)
        {
            ShowDroidsBusy();
            return;
        }
        // Counted before the request goes out, so the display shows the droid as taken while the
        // answer is awaited.
        busyDroids++;
        RaiseDroidCountUpdate();
        Sounds.Play(BaseSound.BuildStart);
        Backend.upgradeItem(item, r =>
        {
            // Applied even when the item is gone, because the answer also updates the player's and
            // troops' data.
            updateData(r);
            if (item.Object.IsDestroyed)
                return;
            droid.BuilderAction(item, immediate: false);
            if (selectedItem == item)
                selectedItem = null;
            item.SetSelected(false);
        });
    }

    /// <summary>Finishes the selected item's work at once for gems; the server takes the gems.</summary>
    public void forcedFinishSelectedItem()
    {
        var item = _selectedItem;
        if (item == null)
            return;
        var state = item.itemData.state;
        if (state != ItemState.BUILDING && state != ItemState.UPGRADING)
            return;
        if (!validateResource(item.itemData.forcedFinishCost()))
            return;
        item.UI.ShowProgressUI(false);
        buildDidFinish(item, forced: true);
        selectedItem = null;
        item.SetSelected(false);
    }

    /// <summary>
    /// Reports finished work to the server and gives the droid back in the count.
    /// forcedFinishSelectedItem calls this with forced set, after checking the cost.
    /// </summary>
    public void buildDidFinish(BaseItemScript item, bool forced)
    {
        ArgumentNullException.ThrowIfNull(item);
        Sounds.Play(BaseSound.BuildEnd);
        // A hut took no droid, so it gives none back, and the count does not go below zero.
        if (item.itemData.shortCode != "droidHut" && busyDroids > 0)
            busyDroids--;
        Alerts.ShowBusy();
        Backend.buildDidFinish(item, forced, r =>
        {
            Alerts.HideBusy();
            updateData(r);
        });
        RaiseDroidCountUpdate();
    }

    /// <summary>The droid of the first hut whose droid is not working, or null.</summary>
    public BaseItemScript? GetFreeBuilder()
    {
        if (!_itemInstances.TryGetValue("droidHut", out var huts))
            return null;
        foreach (var hut in huts.Values)
        {
            // The droid is the hut's first connected item. A hut without one yet is passed over.
            if (hut.connectedItems.Count == 0)
                continue;
            var droid = hut.connectedItems[0];
            if (droid.buildingItem == null)
                return droid;
        }
        return null;
    }

    private void ShowDroidsBusy()
    {
        BaseLog.LogInfo("All builders are busy!");
        Alerts.ShowAlert(DroidsBusyTitle, DroidsBusyMessage, "OK");
    }

    /// <summary>
    /// Asks before buying. Only answer index 1 goes on to buyVirtualGood; with any other, or when
    /// the balance is too low, completion is not called.
    /// </summary>
    public void buyVirtualGoodWithConfirmation(Item vGood, Action<bool> completion)
    {
        ArgumentNullException.ThrowIfNull(vGood);
        if (!validateResource(vGood.currencyCosts))
            return;
        Alerts.ShowAlert(vGood.name, "Are you sure you want to buy " + vGood.name, "Buy", "Cancel", index =>
        {
            if (index == 1)
                buyVirtualGood(vGood, completion);
        });
    }

    /// <summary>
    /// Completion runs after the answer is applied, so it can already read the new totals.
    /// </summary>
    public void buyVirtualGood(Item vGood, Action<bool> completion)
    {
        Backend.buyVirtualGood(vGood, (ResponseData r) =>
        {
            updateData(r);
            completion?.Invoke(true);
        });
    }
}
