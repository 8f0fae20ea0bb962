using Orvalith.Data.Items;

namespace Orvalith.Data.Players;

/// <summary>The signed-in player's profile and resources.</summary>
public sealed class PlayerData : Clonnable
{
    public string displayName = "";
    public int level;
    public int ccLevel;
    public int trophies;
    public string badge = "";
    public int xp;
    public int xpToNextLevel;
    public int gas;
    public int gasCapacity;
    public int gold;
    public int goldCapacity;
    public int noOfAttacks;
    public int noOfAttackWinninngs;
    public int noOfDefences;
    public int noOfDefenceWinninngs;
    public int gem;
    public double shieldTime;
    public ExternalIds externalIds = new();
    public bool attacked;
    public List<string> battleIds = new();

    /// <summary>A profile answer only renames the player; everything else arrives through results.</summary>
    public void update(PlayerData playerData) => displayName = playerData.displayName;

    public void update(ResponseData data)
    {
        if (data.level != 0)
        {
            level = data.level;
            xp = data.xp;
            xpToNextLevel = data.xpToNextLevel;
            ccLevel = data.ccLevel;
        }
        if (data.shieldTime > 0)
        {
            shieldTime = data.shieldTime;
        }
        updateCapacity(data.capacity);
        updateCredit(data.credit);
        updateDebit(data.debit);
    }

    /// <summary>Capacities grow by the amounts; the server sends increases, not totals.</summary>
    public void updateCapacity(Resource? resource)
    {
        if (resource == null || !resource.hasValue())
        {
            return;
        }
        gasCapacity = Sum(gasCapacity, resource.gas);
        goldCapacity = Sum(goldCapacity, resource.gold);
    }

    /// <summary>Gold and gas stop at their capacity; gems have none.</summary>
    public void updateCredit(Resource? resource)
    {
        if (resource == null || !resource.hasValue())
        {
            return;
        }
        gas = (int)Math.Min((long)gas + resource.gas, gasCapacity);
        gold = (int)Math.Min((long)gold + resource.gold, goldCapacity);
        gem = Sum(gem, resource.gem);
    }

    /// <summary>Amounts stop at 0, never below.</summary>
    public void updateDebit(Resource? resource)
    {
        if (resource == null || !resource.hasValue())
        {
            return;
        }
        gas = (int)Math.Max((long)gas - resource.gas, 0);
        gold = (int)Math.Max((long)gold - resource.gold, 0);
        gem = (int)Math.Max((long)gem - resource.gem, 0);
    }

    /// <summary>True when the player holds at least the gas, gold and gems asked for.</summary>
    public bool validateResource(Resource resource) =>
        gas >= resource.gas && gold >= resource.gold && gem >= resource.gem;

    public int getRemainingStorage(string? shortCode) => shortCode switch
    {
        "gold" => goldCapacity - gold,
        "gas" => gasCapacity - gas,
        _ => 0,
    };

    // Amounts saturate instead of wrapping: a wrapped sum would turn a rich player poor.
    private static int Sum(int a, int b) => (int)Math.Clamp((long)a + b, int.MinValue, int.MaxValue);
}
