using Orvalith.Data.Army;
using Orvalith.Data.Items;
using Orvalith.Data.Json;
using Orvalith.Data.Players;

namespace Orvalith.Server.Rules;

public sealed partial class GameRules
{
    public const int MaxDisplayNameLength = 24;
    public const int MaxPurchaseQuantity = 1000;

    /// <summary>
    /// Fits a weapon and an armour to a character of the army. Each must be owned, unlocked, of its
    /// sort, and made for the character's category; an empty short code leaves that slot empty.
    /// The record takes the fresh instance id the client drew, so units trained from now on are told
    /// apart from those trained with the earlier equipment.
    /// </summary>
    public ItemData EquipeWeapon(PlayerState s, int newInstanceId, string shortCode, string weaponShortCode, string armorShortCode)
    {
        var army = s.Army;
        var kind = Catalogue.Kind(shortCode);
        if (!kind.isCharacter)
        {
            throw new RuleViolation(RuleCodes.WrongKind, $"\"{shortCode}\" cannot carry equipment.");
        }
        var rec = army.troops.FirstOrDefault(r => r.shortCode == shortCode)
            ?? army.heros.FirstOrDefault(r => r.shortCode == shortCode)
            ?? throw new RuleViolation(RuleCodes.UnknownKind, $"Your army has no {shortCode}.");
        if (rec.degree <= 0) throw new RuleViolation(RuleCodes.Locked, $"{shortCode} is not available yet.");
        CheckEquipment(army.weapons, weaponShortCode, kind, weapon: true);
        CheckEquipment(army.armors, armorShortCode, kind, weapon: false);
        RequireFreshArmyId(army, newInstanceId, rec);

        rec.instanceId = newInstanceId;
        rec.equipped ??= new Equipment();
        rec.equipped.weapon = new Item { shortCode = weaponShortCode };
        rec.equipped.armor = new Item { shortCode = armorShortCode };
        return ShowArmy(rec, BaseQueries.CommandCenterLevel(s.Base));
    }

    /// <summary>Makes a hero the active one once the base meets its prerequisites; every other hero is unselected.</summary>
    public ItemData UpdateHero(PlayerState s, int newInstanceId, string shortCode)
    {
        var army = s.Army;
        var kind = Catalogue.Kind(shortCode);
        if (kind.type != KindCodes.TypeHero)
        {
            throw new RuleViolation(RuleCodes.WrongKind, $"\"{shortCode}\" is not a hero.");
        }
        var hero = army.heros.FirstOrDefault(h => h.shortCode == shortCode)
            ?? throw new RuleViolation(RuleCodes.UnknownKind, $"Your army has no hero {shortCode}.");
        var config = Catalogue.Config(kind, Math.Max(1, hero.level), BaseQueries.CommandCenterLevel(s.Base));
        BaseQueries.RequireMet(s.Base, config.prerequisites, Catalogue);
        RequireFreshArmyId(army, newInstanceId, hero);

        foreach (var h in army.heros)
        {
            if (h.shortCode == shortCode)
            {
                h.instanceId = newInstanceId;
                h.degree = Math.Max(1, h.degree);
            }
            else
            {
                h.instanceId = -1;
                h.degree = 0;
            }
        }
        return ShowArmy(hero, BaseQueries.CommandCenterLevel(s.Base));
    }

    /// <summary>Renames the player. Blank names, control characters and overlong names are refused.</summary>
    public PlayerData UpdatePlayerData(PlayerState s, string displayName)
    {
        var name = displayName.Trim();
        if (name.Length == 0) throw new RuleViolation(RuleCodes.BadName, "The name is empty.");
        if (name.Length > MaxDisplayNameLength)
        {
            throw new RuleViolation(RuleCodes.BadName, $"The name is longer than {MaxDisplayNameLength} characters.");
        }
        if (!Showable(name))
        {
            throw new RuleViolation(RuleCodes.BadName, "The name holds characters that cannot be shown.");
        }
        s.Profile.displayName = name;
        return GameJson.Clone(s.Profile);
    }

    /// <summary>
    /// Buys a virtual good with in-game currency. The currency named must be the one the good is priced
    /// in (gold when it costs gold, else gems when it costs no gas, else gas), and the whole price is taken.
    /// A shield extends the protection from now or from its current end; a resource good fills storages.
    /// </summary>
    public ResponseData BuyVirtualGood(PlayerState s, string shortCode, string currencyShortCode, long quantity, double now)
    {
        var kind = Catalogue.Kind(shortCode);
        if (kind.type != KindCodes.TypeVirtualGood)
        {
            throw new RuleViolation(RuleCodes.WrongKind, $"\"{shortCode}\" is not sold for in-game currency.");
        }
        if (quantity is < 1 or > MaxPurchaseQuantity) throw Bad($"\"quantity\" must be between 1 and {MaxPurchaseQuantity}, not {quantity}.");
        var n = (int)quantity;
        var costs = kind.currencyCosts;
        var currency = costs.gold > 0 ? KindCodes.Gold : costs.gas <= 0 ? KindCodes.Gem : KindCodes.Gas;
        if (currencyShortCode != currency)
        {
            throw Bad($"{NameOf(kind)} is priced in {currency}, not \"{currencyShortCode}\".");
        }
        var p = s.Profile;
        var effect = VirtualGoodEffect.Of(Catalogue, kind, s.Base);
        if (effect.IsNothing)
        {
            throw new RuleViolation(RuleCodes.ContentError, $"{NameOf(kind)} has no effect to sell.");
        }
        if (effect.ShieldSeconds <= 0 && effect.Gems <= 0
            && (effect.Gold <= 0 || p.gold >= p.goldCapacity) && (effect.Gas <= 0 || p.gas >= p.gasCapacity))
        {
            // Selling resources that cannot be stored would take the price for nothing.
            throw new RuleViolation(RuleCodes.StorageFull, "Build more storage or use existing resources to collect more.");
        }
        var cost = Economy.Times(costs, n);
        Economy.RequireAffordable(p, cost, NameOf(kind));

        var answer = new ResponseData { debit = Economy.Pay(p, cost) };
        if (effect.ShieldSeconds > 0)
        {
            p.shieldTime = Math.Max(now, p.shieldTime) + effect.ShieldSeconds * 1000.0 * n;
            answer.shieldTime = p.shieldTime;
        }
        var gift = Economy.Times(new Resource { gold = effect.Gold, gas = effect.Gas, gem = effect.Gems }, n);
        answer.credit = Economy.Credit(p, gift.gold, gift.gas, gift.gem);
        Settle(s, answer);
        return answer;
    }

    /// <summary>No control characters and no half of a surrogate pair.</summary>
    private static bool Showable(string text)
    {
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (char.IsControl(c)) return false;
            if (char.IsHighSurrogate(c))
            {
                if (i + 1 >= text.Length || !char.IsLowSurrogate(text[i + 1])) return false;
                i++;
            }
            else if (char.IsLowSurrogate(c))
            {
                return false;
            }
        }
        return true;
    }

    private void CheckEquipment(List<ItemData> owned, string shortCode, Item carrier, bool weapon)
    {
        if (shortCode.Length == 0) return;
        var what = weapon ? "weapon" : "armour";
        var kind = Catalogue.Kind(shortCode);
        if (weapon ? !kind.isWeapon : !kind.isArmor)
        {
            throw new RuleViolation(RuleCodes.WrongKind, $"\"{shortCode}\" is not a {what}.");
        }
        var rec = owned.FirstOrDefault(r => r.shortCode == shortCode)
            ?? throw new RuleViolation(RuleCodes.UnknownKind, $"You do not own the {what} {shortCode}.");
        if (rec.degree <= 0) throw new RuleViolation(RuleCodes.Locked, $"The {what} {shortCode} is locked.");
        if (!kind.belongsTo.Contains(carrier.category) && !kind.belongsTo.Contains(carrier.shortCode))
        {
            throw new RuleViolation(RuleCodes.EquipmentMismatch, $"{NameOf(kind)} does not fit {NameOf(carrier)}.");
        }
    }

    /// <summary>
    /// An id the client drew for an army record must not be used by any other record of the army,
    /// queue or camps, or batches of different equipment would merge.
    /// </summary>
    private static void RequireFreshArmyId(TroopsData army, int id, ItemData owner)
    {
        if (id is < 10 or > MaxClientInstanceId) throw Bad($"\"newInstanceId\" must be between 10 and {MaxClientInstanceId}, not {id}.");
        if (id == owner.instanceId) return;
        foreach (var list in ArmyRecords.Lists(army))
        {
            if (list.Any(r => r.instanceId == id && !ReferenceEquals(r, owner)))
            {
                throw new RuleViolation(RuleCodes.DuplicateInstance, $"The id {id} is already used in your army.");
            }
        }
    }
}
