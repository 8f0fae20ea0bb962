/*
 * Checks the content that ships with the binaries: the kinds, levels, store, starting base and
 * command center limits that other code counts on. The fixture loads the catalogue once, and each
 * test reads figures through GetItem, Levels, Decode or a Progression built on it. Many
 * expectations are plain numbers, so a deliberate change of balance has to be made here as well as
 * in the content.
 */
using Orvalith.Content.Catalogue;

namespace Orvalith.Content.Tests.Catalogue;

public sealed class ShippedContentTests : IClassFixture<ShippedContentFixture>
{
    /// <summary>
    /// xUnit makes a new instance of this class for each test but hands over the same fixture, so
    /// the catalogue is shared. A test may write only to copies, as the store and starting base
    /// tests do, or it would disturb the others.
    /// </summary>
    private readonly ContentCatalogue _catalogue;

    public ShippedContentTests(ShippedContentFixture fixture)
    {
        _catalogue = fixture.Catalogue;
    }

    [Theory]
    [InlineData("commandCenter", "item", "headquarters")]
    [InlineData("transportationHub", "item", "army")]
    [InlineData("wall", "item", "wall")]
    [InlineData("laserTurret", "item", "defense")]
    [InlineData("skyDefense", "item", "defense")]
    [InlineData("landMine", "item", "defense")]
    [InlineData("fieldMedic", "troop", "medic")]
    [InlineData("bomberDrone", "troop", "drone")]
    [InlineData("orbitalStrike", "spell", "airStrike")]
    [InlineData("orbitalStrikePlan", "effect", "plane")]
    [InlineData("commander", "hero", "hero")]
    [InlineData("pulseRifle", "weapon", "weapon")]
    [InlineData("oneWeekShield", "vGood", "shield")]
    [InlineData("gemPouch", "currency", "gems")]
    public void Kinds_the_other_rooms_rely_on_are_there_with_their_type_and_category(string shortCode, string type, string category)
    {
        var item = _catalogue.GetItem(shortCode);
        Assert.NotNull(item);
        Assert.Equal(type, item.type);
        Assert.Equal(category, item.category);
        Assert.False(string.IsNullOrWhiteSpace(item.luaConfig));
    }

    [Fact]
    public void Every_kind_has_one_configuration_per_level_and_level_one_as_its_current_one()
    {
        foreach (var item in _catalogue.BaseItemsData.items)
        {
            // Index 0 holds level 1, so a kind with a maxLevel of 8 must have 8 entries, the last
            // at index 7.
            var levels = _catalogue.Levels(item.shortCode);
            Assert.Equal(levels[0].maxLevel, levels.Count);
            Assert.Equal(levels[0].maxLevel, item.config.maxLevel);
        }
    }

    [Fact]
    public void The_balance_rules_hold()
    {
        Assert.Empty(BalanceCheck.Run(_catalogue));
    }

    [Fact]
    public void Battle_roles_follow_from_the_figures()
    {
        // A placed kind fights when its range and damage are set: defences must, a shield must not.
        foreach (var item in _catalogue.BaseItemsData.items.Where(i => i.category == "defense"))
        {
            // Takes the top level. Both sides must be equal: a shield must lack range or damage,
            // while any other defence needs both. Damage is tested against zero, not for being
            // positive, because a negative figure means healing, as for the medic below.
            var top = _catalogue.Levels(item.shortCode)[^1];
            Assert.Equal(!item.isShield, top.range > 0 && top.damagePerSecond != 0);
        }
        var drone = _catalogue.Levels("bomberDrone");
        // The two figures must be equal at each level, so changing one in the drone's script means
        // changing the other.
        Assert.All(drone, c => Assert.Equal(c.healthPoints, c.impactPerAttack));
        Assert.All(_catalogue.Levels("fieldMedic"), c => Assert.True(c.damagePerSecond < 0, "a medic heals"));
        Assert.Equal("wall", _catalogue.GetItem("sapper")!.favoriteTarget);
        Assert.Equal("freeze", _catalogue.Levels("freezeField")[0].skill.shortCode);
        Assert.Equal("influence", _catalogue.Levels("repairPulse")[0].skill.shortCode);
    }

    [Fact]
    public void The_store_sells_buildings_goods_and_gem_packs_as_full_catalogue_entries()
    {
        // ToDictionary throws on a repeated key, so this line also requires each store category's
        // shortCode to be unique.
        var categories = _catalogue.StoreData.storeItems.ToDictionary(c => c.shortCode);
        Assert.Contains("resource", categories.Keys);
        Assert.All(categories["currencyPack"].items, i => Assert.Equal("currency", i.type));
        var droidHut = categories["resource"].items.Single(i => i.shortCode == "droidHut");
        Assert.Equal("Droid Hut", droidHut.name);
        Assert.False(string.IsNullOrEmpty(droidHut.luaConfig));
        // Copies: a change to a store entry does not reach the catalogue.
        droidHut.name = "changed";
        Assert.Equal("Droid Hut", _catalogue.GetItem("droidHut")!.name);
    }

    [Theory]
    [InlineData("twoHourShield", "Two Hour Guard", 10, 2 * 3600)]
    [InlineData("oneDayShield", "One Day Shield", 100, 24 * 3600)]
    [InlineData("twoDayShield", "Two Day Shield", 150, 48 * 3600)]
    [InlineData("oneWeekShield", "One Week Shield", 250, 7 * 24 * 3600)]
    public void Shields_match_the_offers_the_client_shows(string shortCode, string name, int gems, int seconds)
    {
        var shield = _catalogue.GetItem(shortCode)!;
        Assert.Equal(name, shield.name);
        Assert.Equal(gems, shield.currencyCosts.gem);
        // lifeTime is in seconds: the one week offer is 7 * 24 * 3600 = 604800.
        Assert.Equal(seconds, _catalogue.Levels(shortCode)[0].lifeTime);
    }

    [Fact]
    public void A_new_player_gets_copies_of_a_small_working_base()
    {
        var start = _catalogue.StartingBase;
        var codes = start.PlayerBaseData.items.Select(i => i.shortCode).ToList();
        foreach (string needed in new[] { "commandCenter", "droidHut", "goldMiner", "goldStorage", "gasStorage", "wall" })
        {
            Assert.Contains(needed, codes);
        }
        Assert.Equal("Player", start.PlayerData.displayName);
        Assert.DoesNotContain(start.TroopsData.heros, h => h.degree > 0);

        var mine = start.NewPlayerBaseData();
        mine.items[0].posX = 0;
        // If the new player's record shared its items with the template, both would now read 0.
        // The check relies on the first building not standing at posX 0 in the content.
        Assert.NotEqual(0, start.PlayerBaseData.items[0].posX);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 200)]
    [InlineData(2, 500)]
    [InlineData(-1, 0)]
    public void Each_further_droid_hut_costs_more_gems(int alreadyBuilt, int gems)
    {
        // The last argument is the number already built. None gives a free hut, one makes the next
        // cost 200 gems, two 500, and a negative number is priced like none.
        var cost = _catalogue.Decode("droidHut", 1, 5, 1, alreadyBuilt).buildCost;
        Assert.Equal(gems, cost.gem);
        Assert.Equal(0, cost.gold);
    }

    [Fact]
    public void The_command_center_gates_counts_and_levels()
    {
        var progression = new Progression(_catalogue);
        // The count limit and the prerequisite must tell the same story: no mortar at command
        // center level 2, at least one at level 3, and a decoded prerequisite that asks for 3.
        Assert.Equal(0, progression.MaxCount("plasmaMortar", 2));
        Assert.True(progression.MaxCount("plasmaMortar", 3) > 0);
        Assert.Equal(3, _catalogue.Decode("plasmaMortar", 1, 2).prerequisites.Single().level);
        // Level 3 of a gold miner needs command center level 2.
        Assert.Equal(2, progression.TopLevelAt("goldMiner", 1));
        // Index 1 is level 2, whose upgradePrerequisites guard the step to level 3. They ask for
        // command center 2, which is why level 2 is the top at command center 1.
        Assert.Equal(2, _catalogue.Levels("goldMiner")[1].upgradePrerequisites.Single(r => r.shortCode == "commandCenter").level);
        // A troop's research level is gated by the lab, and through it by the command center.
        Assert.Equal(3, progression.CommandCenterFor("marine", 2));
    }

    [Fact]
    public void The_content_folder_is_found_next_to_the_binaries()
    {
        string found = ContentPaths.Find();
        Assert.StartsWith(Path.GetFullPath(AppContext.BaseDirectory), found);
        Assert.True(File.Exists(Path.Combine(found, "store.json")));
    }
}
