/*
 * Fixes the JSON contract of GameJson, through which the records are read, written and cloned.
 * Reading is lenient about what is missing: absent keys keep constructor values, unknown keys are
 * skipped, and null records, lists and strings become empty ones. It is strict about values of the
 * wrong kind or range, which raise a GameJsonException with key and path. Writing uses the
 * declared names and order, so tests can compare whole texts, and two equal texts serve as proof
 * that two records hold the same values.
 */
using Orvalith.Data.Army;
using Orvalith.Data.Items;
using Orvalith.Data.Json;
using Orvalith.Data.Players;

namespace Orvalith.Data.Tests.Json;

public class GameJsonTests
{
    [Fact]
    public void Writes_keys_as_declared_in_declaration_order_without_computed_values()
    {
        // Whole-text comparison fixes names, order and the lack of spacing all at once. Renaming
        // or reordering a field of Resource therefore changes the format and breaks this line.
        string json = GameJson.Write(new Resource(1, 2, 3, 4, 5));
        Assert.Equal("""{"gas":1,"gold":2,"gem":3,"troop":4,"spell":5}""", json);

        string item = GameJson.Write(new ItemData());
        Assert.StartsWith("""{"instanceId":0,"orignalInstanceId":0,"shortCode":"","posX":0,"posZ":0,"level":1,"count":1,"degree":0,""", item);
        Assert.EndsWith(""","state":"none"}""", item);
        // Values computed from other fields must stay out of the text, or they would be stored
        // beside the data they are derived from.
        Assert.DoesNotContain("isDisabled", item);
        Assert.DoesNotContain("calculatedConfig", item);

        string player = GameJson.Write(new PlayerData());
        // The spelling of these keys is part of the format. Correcting it in the class would make
        // existing JSON miss the field, and since unknown keys are ignored, the loss would raise
        // no error.
        Assert.Contains("\"noOfAttackWinninngs\":0,\"noOfDefences\":0,\"noOfDefenceWinninngs\":0", player);
    }

    [Fact]
    public void Absent_keys_keep_constructor_values_and_unknown_keys_are_ignored()
    {
        // The unknown key holds an object with an array inside and stands before posX, so the
        // reader has to skip the complete nested value to find the next key.
        var data = GameJson.Read<ItemData>("""{"shortCode":"goldMiner","somethingNew":{"x":[1,2]},"posX":7}""");
        Assert.Equal("goldMiner", data.shortCode);
        Assert.Equal(7, data.posX);
        // These values come from constructors and not from the JSON. A reader that filled missing
        // fields with zero would turn level 1 into 0 and the -1 markers into valid-looking
        // numbers.
        Assert.Equal(1, data.level);
        Assert.Equal(-1, data.curHealthPoints);
        Assert.Equal(-1, data.targetedInstanceId);
        Assert.Equal(ItemState.NONE, data.state);
        Assert.Equal("single", data.item.damageType);
        Assert.Equal(1, data.item.config.attackSpeed);
        Assert.Equal(1, data.item.config.housingSpace);
    }

    [Theory]
    [InlineData("""{}""")]
    [InlineData("""{"playerData":null}""")]
    [InlineData("""{"externalIds":null,"battleIds":null,"displayName":null}""")]
    public void Absent_or_null_nested_records_lists_and_strings_read_as_empty(string json)
    {
        // Callers can go through externalIds or battleIds without a null check, because the three
        // inputs, with keys left out or set to null, end in the same empty values.
        var player = GameJson.Read<PlayerData>(json);
        Assert.Equal("", player.externalIds.GP);
        Assert.Equal("", player.externalIds.FB);
        Assert.Empty(player.battleIds);
        Assert.Equal("", player.displayName);
    }

    [Fact]
    public void Null_entries_and_deep_nulls_become_empty_records_at_every_depth()
    {
        // The three entries put nulls at different depths: the entry itself, its item and weapon
        // slot, and a capacity and list element inside a configuration. The null entry is replaced
        // and not dropped, so the list keeps its count of 3 and later entries keep their index.
        var troops = GameJson.Read<TroopsData>(
            """{"troops":[null,{"item":null,"equipped":{"weapon":null}},{"item":{"config":{"capacity":null,"prerequisites":[null]}}}]}""");
        Assert.Equal(3, troops.troops.Count);
        Assert.Equal("", troops.troops[0].shortCode);
        Assert.Equal("", troops.troops[1].item.config.skill.shortCode);
        Assert.Equal("", troops.troops[1].equipped.weapon.shortCode);
        Assert.Equal(0, troops.troops[2].item.config.capacity.gold);
        Assert.Equal("", troops.troops[2].item.config.prerequisites[0].shortCode);
        Assert.Empty(troops.trainingQueue);
        // Even a document that is only null yields a record with its lists in place.
        Assert.NotNull(GameJson.Read<SceneData>("null").items);
    }

    [Fact]
    public void Nested_records_read_in_place_are_neither_shared_nor_left_with_stale_values()
    {
        // Nested records are filled in the one their owner starts with; every owner must still get its own.
        const string json = """{"items":[{"item":{"config":{"maxLevel":3,"capacity":{"gold":9}}}},{"item":{"name":"b"}},{}]}""";
        // The same text is read twice so that a change in one result would show in the other if
        // they shared a nested record. The second and third entries leave out the configuration
        // that the first one fills.
        var first = GameJson.Read<SceneData>(json);
        var second = GameJson.Read<SceneData>(json);
        first.items[0].item.config.capacity.gold = 1;
        first.items[2].resource.gold = 5;
        Assert.Equal(9, second.items[0].item.config.capacity.gold);
        Assert.Equal(0, second.items[2].resource.gold);
        // The 3 read for the first entry must not carry over to the second, which names no
        // maxLevel.
        Assert.Equal(0, second.items[1].item.config.maxLevel);
        // An empty object has to equal a newly built record in every written field, even after the
        // first result's third entry was given 5 gold.
        Assert.Equal(GameJson.Write(new ItemData()), GameJson.Write(second.items[2]));
        // The defaults themselves must be untouched too, since a shared default Resource would now
        // show that 5.
        Assert.Equal(0, new ItemData().resource.gold);
    }

    /// <summary>
    /// Each row holds the JSON, the key at fault and its path. The numbers are chosen just for
    /// their ranges: 3000000000 is above the int limit of 2147483647, 1e40 is beyond a float and
    /// 1e400 beyond a double. Fractions and quoted digits are not converted for an int, and null,
    /// which empties a string or record, is an error for a number. Paths count list entries from 0,
    /// so the second prerequisite is [1].
    /// </summary>
    public static TheoryData<string, string, string> Misfits => new()
    {
        { """{"level":1.5}""", "level", "$.level" },
        { """{"level":"3"}""", "level", "$.level" },
        { """{"level":3000000000}""", "level", "$.level" },
        { """{"level":null}""", "level", "$.level" },
        { """{"curHealthPoints":1e40}""", "curHealthPoints", "$.curHealthPoints" },
        { """{"creationTime":1e400}""", "creationTime", "$.creationTime" },
        { """{"item":{"config":{"upgradeCost":{"gold":0.25}}}}""", "gold", "$.item.config.upgradeCost.gold" },
        { """{"item":{"config":{"prerequisites":[{},{"level":true}]}}}""", "level", "$.item.config.prerequisites[1].level" },
        { """{"shortCode":5}""", "shortCode", "$.shortCode" },
        { """{"item":{"belongsTo":"troop"}}""", "belongsTo", "$.item.belongsTo" },
    };

    [Theory]
    [MemberData(nameof(Misfits))]
    public void A_value_that_does_not_fit_its_field_is_an_error_naming_key_and_path(string json, string key, string path)
    {
        // The key is the innermost name and the path runs from the root, so a misfit deep in a
        // configuration can be located from the exception alone.
        var error = Assert.Throws<GameJsonException>(() => GameJson.Read<ItemData>(json));
        Assert.Equal(key, error.Key);
        Assert.Equal(path, error.Path);
        Assert.Contains($"'{key}'", error.Message);
    }

    [Fact]
    public void Malformed_text_is_an_error_not_a_partial_record()
    {
        // The level is complete before the text breaks off, yet the caller gets an exception and
        // no half-filled record. The second text is valid JSON, but an array cannot be read as a
        // scene record.
        Assert.Throws<GameJsonException>(() => GameJson.Read<ItemData>("""{"level":2,"""));
        Assert.Throws<GameJsonException>(() => GameJson.Read<SceneData>("[1,2]"));
    }

    [Fact]
    public void Writing_back_what_was_read_gives_the_same_json()
    {
        // The text lists the keys in declaration order, defaults included, because the comparison
        // is made character by character. It also covers easily altered values: the name's ë, <, >
        // and & must not be escaped, 0.1 must not grow extra digits as a float widened to double
        // would, and the creation time must keep its half millisecond. A new serialized field in
        // these records has to be added here as well.
        string json = """
            {"heros":[{"instanceId":12,"orignalInstanceId":0,"shortCode":"heroA","posX":0,"posZ":0,"level":3,"count":1,"degree":1,"creationTime":1703123456789.5,"buildStartTime":0,"upgradeStartTime":0,"collectionTime":0,"curHealthPoints":-1,"targetedInstanceId":-1,"resource":{"gas":0,"gold":0,"gem":0,"troop":0,"spell":0},"item":{"shortCode":"heroA","gridSizeX":1,"gridSizeZ":1,"name":"Zoë <Ace> & Co","type":"hero","category":"hero","description":"","unitType":"","favoriteTarget":"","damageType":"single","unitTypeTarget":"","isCharacter":true,"isWeapon":false,"isArmor":false,"isTrap":false,"isShield":false,"isUntargetable":false,"belongsTo":["a","b"],"luaConfig":"return {}","config":{"maxLevel":10,"speed":1.1,"range":0.3,"healthPoints":1234.5,"housingSpace":1,"damagePerSecond":12.25,"attackSpeed":1,"impactPerAttack":0,"lifeTime":0,"productionRate":0,"productionShortCode":"","capacity":{"gas":0,"gold":0,"gem":0,"troop":0,"spell":0},"buildTime":0,"buildCost":{"gas":0,"gold":0,"gem":0,"troop":0,"spell":0},"trainingTime":0.1,"minTrainingTime":0,"trainingCost":{"gas":0,"gold":100,"gem":0,"troop":0,"spell":0},"upgradeTime":0,"upgradeCost":{"gas":0,"gold":0,"gem":0,"troop":0,"spell":0},"count":0,"maxCount":0,"skill":{"shortCode":"freeze","target":"","attribute":"damagePerSecond","percent":-20},"upgradePrerequisites":[],"prerequisites":[{"shortCode":"commandCenter","level":2,"count":0}]},"iosAppStoreProductId":"","googlePlayProductId":"","currencyCosts":{"gas":0,"gold":0,"gem":0,"troop":0,"spell":0},"price":0},"equipped":{"weapon":{"shortCode":"","gridSizeX":0,"gridSizeZ":0,"name":"","type":"","category":"","description":"","unitType":"","favoriteTarget":"","damageType":"single","unitTypeTarget":"","isCharacter":false,"isWeapon":false,"isArmor":false,"isTrap":false,"isShield":false,"isUntargetable":false,"belongsTo":[],"luaConfig":"","config":{"maxLevel":0,"speed":0,"range":0,"healthPoints":0,"housingSpace":1,"damagePerSecond":0,"attackSpeed":1,"impactPerAttack":0,"lifeTime":0,"productionRate":0,"productionShortCode":"","capacity":{"gas":0,"gold":0,"gem":0,"troop":0,"spell":0},"buildTime":0,"buildCost":{"gas":0,"gold":0,"gem":0,"troop":0,"spell":0},"trainingTime":0,"minTrainingTime":0,"trainingCost":{"gas":0,"gold":0,"gem":0,"troop":0,"spell":0},"upgradeTime":0,"upgradeCost":{"gas":0,"gold":0,"gem":0,"troop":0,"spell":0},"count":0,"maxCount":0,"skill":{"shortCode":"","target":"","attribute":"","percent":0},"upgradePrerequisites":[],"prerequisites":[]},"iosAppStoreProductId":"","googlePlayProductId":"","currencyCosts":{"gas":0,"gold":0,"gem":0,"troop":0,"spell":0},"price":0},"armor":{"shortCode":"","gridSizeX":0,"gridSizeZ":0,"name":"","type":"","category":"","description":"","unitType":"","favoriteTarget":"","damageType":"single","unitTypeTarget":"","isCharacter":false,"isWeapon":false,"isArmor":false,"isTrap":false,"isShield":false,"isUntargetable":false,"belongsTo":[],"luaConfig":"","config":{"maxLevel":0,"speed":0,"range":0,"healthPoints":0,"housingSpace":1,"damagePerSecond":0,"attackSpeed":1,"impactPerAttack":0,"lifeTime":0,"productionRate":0,"productionShortCode":"","capacity":{"gas":0,"gold":0,"gem":0,"troop":0,"spell":0},"buildTime":0,"buildCost":{"gas":0,"gold":0,"gem":0,"troop":0,"spell":0},"trainingTime":0,"minTrainingTime":0,"trainingCost":{"gas":0,"gold":0,"gem":0,"troop":0,"spell":0},"upgradeTime":0,"upgradeCost":{"gas":0,"gold":0,"gem":0,"troop":0,"spell":0},"count":0,"maxCount":0,"skill":{"shortCode":"","target":"","attribute":"","percent":0},"upgradePrerequisites":[],"prerequisites":[]},"iosAppStoreProductId":"","googlePlayProductId":"","currencyCosts":{"gas":0,"gold":0,"gem":0,"troop":0,"spell":0},"price":0}},"state":"default"}],"troops":[],"weapons":[],"armors":[],"trainingQueue":[],"trainedTroops":[],"troopCapacity":20,"trainingHCount":0,"trainedHCount":0,"spells":[],"trainingSpellQueue":[],"trainedSpells":[],"spellCapacity":0,"spellTrainingHCount":0,"spellTrainedHCount":0}
            """.Trim();
        Assert.Equal(json, GameJson.Write(GameJson.Read<TroopsData>(json)));
    }

    [Fact]
    public void Clone_is_a_deep_copy_sharing_nothing()
    {
        var original = new ItemData { shortCode = "wall" };
        original.item.config.prerequisites.Add(new PreReqItemData { shortCode = "commandCenter", level = 2 });
        original.item.belongsTo.Add("troop");

        var copy = GameJson.Clone(original);
        // The three changes reach a record in a list, a string list and a directly nested record,
        // which are the places where a shallow copy would still share objects with the original.
        copy.item.config.prerequisites[0].level = 9;
        copy.item.belongsTo.Add("hero");
        copy.resource.gold = 50;

        Assert.Equal(2, original.item.config.prerequisites[0].level);
        Assert.Single(original.item.belongsTo);
        Assert.Equal(0, original.resource.gold);
        // Independence alone would also hold for an empty copy, so the texts are compared to show
        // that the values came across.
        Assert.Equal(GameJson.Write(original), GameJson.Write(GameJson.Clone(original)));
    }

    [Fact]
    public void Built_in_shield_offers_are_listed_in_order()
    {
        var shields = ShieldData.BuiltIn().shields;
        // Joining the four fields into one string checks them together with their order in the
        // list. The comparison is case-sensitive, so "1d" and "2D" have to stay as they are.
        Assert.Equal(
            ["twoHourShield:Two Hour Guard:2H:10", "oneDayShield:One Day Shield:1d:100", "twoDayShield:Two Day Shield:2D:150", "oneWeekShield:One Week Shield:7D:250"],
            shields.Select(s => $"{s.shortCode}:{s.name}:{s.duration}:{s.price}"));
    }
}
