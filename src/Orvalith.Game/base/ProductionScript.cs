/*
 * Turns elapsed time into a stock of one resource for a placed producer. SetData binds the item
 * and its rate, and has to run first, since UpdateProduction and Collect return at once without an
 * item. UpdateProduction then recomputes the stock from the time of the last collection instead of
 * adding to it, and Collect moves that time to now.
 */
using Orvalith.Data;
using Orvalith.Data.Items;
using Orvalith.Engine;

namespace Orvalith.Game.Base;

/// <summary>
/// Measures what a producer has accumulated since its last collection and shows the collect
/// notification once there is something. The player's totals always come from the server.
/// </summary>
public sealed class ProductionScript : Component
{
    private BaseItemScript? _baseItem;
    private float _productionRate;
    private string _productType = "";
    private double _lastCollectedTime;
    private bool _hasMaxProduction;
    private int _maxProduction = int.MaxValue;
    private int _productAmount;

    /// <summary>At least one unit has accumulated; the collect notification is shown.</summary>
    public bool readyForCollection { get; private set; }

    public bool hasMaxProduction => _hasMaxProduction;

    public string productType => _productType;

    public void SetData(BaseItemScript baseItem)
    {
        _baseItem = baseItem;
        var config = baseItem.itemData.item.config;
        _productionRate = config.productionRate;
        _productType = config.productionShortCode;
        // A collection time of zero or less means nothing was collected yet, so production counts
        // from the item's creation.
        _lastCollectedTime = baseItem.itemData.collectionTime > 0
            ? baseItem.itemData.collectionTime
            : baseItem.itemData.creationTime;
        _maxProduction = config.capacity.getValue(_productType);
    }

    public void UpdateProduction()
    {
        // Once full, the amount stays as last measured until Collect clears the flag.
        if (_baseItem == null || _hasMaxProduction || _baseItem.itemData.state != ItemState.DEFAULT)
            return;
        _productAmount = Accumulated();
        if (_productAmount > 0 && !readyForCollection)
        {
            readyForCollection = true;
            _baseItem.UI.ShowCollectNotificationUI(true, _productType);
        }
        if (_productAmount >= _maxProduction)
            _hasMaxProduction = true;
    }

    /// <summary>Starts a new accumulation after a collection.</summary>
    public void Collect()
    {
        // Measures afresh instead of using the stored amount, so a collection with less than one
        // whole unit changes nothing.
        if (_baseItem == null || Accumulated() <= 0)
            return;
        SceneManager.instance?.ShowCollectParticle(_baseItem, _productType);
        _baseItem.UI.ShowCollectNotificationUI(false, _productType);
        _hasMaxProduction = false;
        readyForCollection = false;
        _lastCollectedTime = Epoch.Now;
        // Written back to the record so that a later SetData with it continues from this
        // collection.
        _baseItem.itemData.collectionTime = _lastCollectedTime;
        SceneManager.instance?.Sounds.Play(BaseSound.Collect);
    }

    public int GetProductAmount() => _productAmount;

    private int Accumulated()
    {
        // The rate is per hour: 90 seconds at a rate of 120 give 90 / 3600 * 120 = 3 units. The
        // cast below drops fractions and the cap keeps it from overflowing.
        double amount = Epoch.SecondsElapsed(_lastCollectedTime) / 60.0 / 60.0 * _productionRate;
        return amount >= int.MaxValue ? int.MaxValue : (int)amount;
    }
}
