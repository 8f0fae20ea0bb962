/*
 * Plain data without logic: the catalogue finds entries by short code, and placed items and
 * equipment slots embed the same record, though equipping fills in only the slot's short code.
 */
namespace Orvalith.Data.Items;

/// <summary>A catalogue entry: one kind of thing a player can own or deploy, with its current configuration.</summary>
public sealed class Item : Clonnable
{
    public string shortCode = "";
    public int gridSizeX;
    public int gridSizeZ;
    public string name = "";
    public string type = "";
    public string category = "";
    public string description = "";
    public string unitType = "";
    public string favoriteTarget = "";
    public string damageType = "single";
    public string unitTypeTarget = "";
    /// <summary>
    /// ItemData merges fitted weapon and armour into the configuration only when this is true.
    /// </summary>
    public bool isCharacter;
    public bool isWeapon;
    public bool isArmor;
    public bool isTrap;
    public bool isShield;
    public bool isUntargetable;
    public List<string> belongsTo = new();
    public string luaConfig = "";
    /// <summary>
    /// BaseItemsData.getItem with decodeConfig replaces this on the shared entry with luaConfig's
    /// level 1 result.
    /// </summary>
    public Configuration config = new();
    public string iosAppStoreProductId = "";
    public string googlePlayProductId = "";
    public Resource currencyCosts = new();
    public int price;
}
