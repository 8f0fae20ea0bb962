/*
 * Checks that StorageJson leaves out values equal to those of a fresh record, yet loses nothing
 * when the text is read back with GameJson. Records are filled with values that are easy to drop,
 * such as an explicit 0, and each goes through AssertRoundTrip.
 */
using Orvalith.Data.Army;
using Orvalith.Data.Items;
using Orvalith.Data.Json;
using Orvalith.Data.Players;
using Orvalith.Server.Players;

namespace Orvalith.Server.Tests.Players;

public sealed class StorageJsonTests
{
    private static void AssertRoundTrip<T>(T record) where T : class, new()
    {
        // Both sides are compared as GameJson text, so a field left out of the stored form passes
        // only if reading gives it back the same value.
        var stored = StorageJson.Write(record);
        Assert.Equal(GameJson.Write(record), GameJson.Write(GameJson.Read<T>(stored)));
    }

    [Fact]
    public void Values_that_only_look_like_zero_survive_while_fresh_values_are_left_out()
    {
        // Fields whose fresh value is not zero (level 1, hit points -1) must keep an explicit 0.
        var odd = new ItemData { instanceId = 5, shortCode = "wall", level = 0, count = 0, curHealthPoints = 0, targetedInstanceId = 0, state = "" };
        var plain = new ItemData { instanceId = 6, shortCode = "wall", posX = 3, posZ = 4 };
        plain.item.config.capacity.gold = 0;
        var rich = new ItemData { instanceId = 7, shortCode = "goldMiner", buildStartTime = 1.5e12 };
        rich.item.shortCode = "goldMiner";
        rich.item.config.buildCost.gold = 50;
        rich.item.belongsTo.Add("marine");
        rich.resource.gold = 12;
        var scene = new SceneData();
        scene.items.AddRange([odd, plain, rich]);
        AssertRoundTrip(scene);

        var stored = StorageJson.Write(scene);
        // The compact text must be under a quarter of the GameJson length; it doubles as the
        // failure message.
        Assert.True(stored.Length * 4 < GameJson.Write(scene).Length, stored);
        Assert.DoesNotContain("\"item\":{}", stored);

        var army = new TroopsData { troopCapacity = 20 };
        army.trainingQueue.Add(new ItemData { instanceId = 11001, shortCode = "marine", count = 3, state = ItemState.TRAINING });
        army.heros.Add(new ItemData { instanceId = -1, shortCode = "commander", degree = 0 });
        AssertRoundTrip(army);

        var profile = new PlayerData { displayName = "A B", gold = 0, gem = 250, shieldTime = -1 };
        profile.externalIds.GP = "x";
        profile.battleIds.Add("");
        AssertRoundTrip(profile);
        // An untouched record is the extreme case, in which reading has to restore the defaults.
        AssertRoundTrip(new PlayerData());
    }
}
