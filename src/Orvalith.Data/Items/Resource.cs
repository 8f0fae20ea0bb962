namespace Orvalith.Data.Items;

/// <summary>An amount of each currency, plus troop and spell housing.</summary>
public sealed class Resource : Clonnable
{
    public int gas;
    public int gold;
    public int gem;
    public int troop;
    public int spell;

    public Resource()
    {
    }

    public Resource(int gas, int gold, int gem, int troop = 0, int spell = 0)
    {
        this.gas = gas;
        this.gold = gold;
        this.gem = gem;
        this.troop = troop;
        this.spell = spell;
    }

    public bool hasValue() => gas > 0 || gold > 0 || gem > 0 || troop > 0 || spell > 0;

    /// <summary>The amount named by a currency code. There is deliberately no code for spells.</summary>
    public int getValue(string? shortCode) => shortCode switch
    {
        "gas" => gas,
        "gold" => gold,
        "gem" => gem,
        "troop" => troop,
        _ => 0,
    };

    /// <summary>Adds the currencies of <paramref name="iRes"/>; housing is not a currency and stays.</summary>
    public void addition(Resource? iRes)
    {
        if (iRes == null)
        {
            return;
        }
        gas += iRes.gas;
        gold += iRes.gold;
        gem += iRes.gem;
    }

    public void subtraction(Resource? iRes)
    {
        if (iRes == null)
        {
            return;
        }
        gas -= iRes.gas;
        gold -= iRes.gold;
        gem -= iRes.gem;
    }
}
