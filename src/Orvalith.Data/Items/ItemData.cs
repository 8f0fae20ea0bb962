using System.Text.Json.Serialization;
using Orvalith.Data.Army;
using Orvalith.Data.Scripting;

namespace Orvalith.Data.Items;

/// <summary>One owned or placed instance of a kind: a building, a wall, an army record, a deployed unit.</summary>
public sealed class ItemData : Clonnable
{
    public int instanceId;
    public int orignalInstanceId;
    public string shortCode = "";
    public int posX;
    public int posZ;
    public int level = 1;
    public int count = 1;
    public int degree;
    public double creationTime;
    public double buildStartTime;
    public double upgradeStartTime;
    public double collectionTime;
    public float curHealthPoints = -1;
    public int targetedInstanceId = -1;
    public Resource resource = new();
    public Item item = new();
    public Equipment equipped = new();
    public string state = ItemState.NONE;

    [JsonIgnore]
    public bool isDisabled => degree == 0;

    [JsonIgnore]
    public bool isHealer => item?.category == "medic";

    [JsonIgnore]
    public bool isAirStrike => item?.category == "airStrike";

    [JsonIgnore]
    public bool isSpell => item?.type == "spell";

    /// <summary>The configuration in use, with the fitted equipment of the current army (<see cref="TroopsData.Current"/>).</summary>
    [JsonIgnore]
    public Configuration calculatedConfig => getCalculatedConfig(TroopsData.Current);

    /// <summary>The configuration at the highest level, from the current catalogue; null when the kind is not in it.</summary>
    [JsonIgnore]
    public Configuration? configMaxLvl => getConfigMaxLvl(BaseItemsData.Current, TroopsData.Current);

    /// <summary>The configuration at the next level, from the current catalogue; null when the kind is not in it.</summary>
    [JsonIgnore]
    public Configuration? configNxLvl => getConfigNxLvl(BaseItemsData.Current, TroopsData.Current);

    /// <summary>
    /// For a character, its configuration merged with the weapon and armour it carries, looked up in
    /// <paramref name="army"/>; for anything else the item's configuration itself.
    /// </summary>
    public Configuration getCalculatedConfig(TroopsData? army)
    {
        var config = item.config;
        return item.isCharacter && equipped != null ? WithEquipment(config, army) : config;
    }

    public Configuration? getConfigMaxLvl(BaseItemsData? catalogue, TroopsData? army) => ConfigAtLevel(-1, catalogue, army);

    public Configuration? getConfigNxLvl(BaseItemsData? catalogue, TroopsData? army) => ConfigAtLevel(level + 1, catalogue, army);

    private Configuration? ConfigAtLevel(int atLevel, BaseItemsData? catalogue, TroopsData? army)
    {
        var entry = catalogue?.getItem(shortCode, false);
        if (entry == null)
        {
            return null;
        }
        var config = LevelScript.decodeConfig(entry.luaConfig, atLevel, degree, 1, 0, shortCode);
        return item.isCharacter && equipped != null ? WithEquipment(config, army) : config;
    }

    private Configuration WithEquipment(Configuration config, TroopsData? army)
    {
        Configuration? weapon = null;
        Configuration? armor = null;
        if (army != null)
        {
            if (!string.IsNullOrEmpty(equipped.weapon?.shortCode))
            {
                weapon = army.getWeapon(equipped.weapon.shortCode)?.config;
            }
            if (!string.IsNullOrEmpty(equipped.armor?.shortCode))
            {
                armor = army.getArmor(equipped.armor.shortCode)?.config;
            }
        }
        return config.mergedConfig(weapon, armor);
    }

    public void equipWeapon(Item weapon)
    {
        equipped ??= new Equipment();
        equipped.weapon ??= new Item();
        equipped.weapon.shortCode = weapon.shortCode;
    }

    public void equipArmor(Item armor)
    {
        equipped ??= new Equipment();
        equipped.armor ??= new Item();
        equipped.armor.shortCode = armor.shortCode;
    }

    /// <summary>The gem price of finishing the current construction or upgrade now.</summary>
    public Resource forcedFinishCost()
    {
        var cost = new Resource();
        bool upgrading = state == ItemState.UPGRADING;
        if (!upgrading && state != ItemState.BUILDING)
        {
            return cost;
        }
        float total = upgrading ? item.config.upgradeTime : item.config.buildTime;
        double start = upgrading && item.type == "troop" ? upgradeStartTime : buildStartTime;
        float remaining = total - (float)Epoch.SecondsElapsed(start);
        cost.gem = GemsForSeconds(remaining);
        return cost;
    }

    /// <summary>
    /// Straight lines through 1 gem at a minute, 20 at an hour, 260 at a day and 1000 at a week; the last
    /// line continues beyond a week. Halves round to even.
    /// </summary>
    public static int GemsForSeconds(float remaining)
    {
        float price;
        if (!(remaining > 0))
        {
            price = 0;
        }
        else if (remaining <= 60)
        {
            price = 1;
        }
        else if (remaining <= 3600)
        {
            price = 1 + (remaining - 60) * 0.0053672316f;
        }
        else if (remaining <= 86400)
        {
            price = 20 + (remaining - 3600) * 0.0028985508f;
        }
        else
        {
            price = 260 + (remaining - 86400) * 0.0014274692f;
        }
        float rounded = MathF.Round(price, MidpointRounding.ToEven);
        return rounded >= int.MaxValue ? int.MaxValue : (int)rounded;
    }

    /// <summary>How full a storage is, 0 to 1 (more if the server reports more than the capacity).</summary>
    public float fillPercentage()
    {
        var c = item.config.capacity;
        var r = resource;
        if (c.gas > 0 && c.gold > 0)
        {
            return ((float)r.gas / c.gas + (float)r.gold / c.gold) / 2f;
        }
        if (c.gold > 0)
        {
            return (float)r.gold / c.gold;
        }
        if (c.gas > 0)
        {
            return (float)r.gas / c.gas;
        }
        return 0;
    }
}
