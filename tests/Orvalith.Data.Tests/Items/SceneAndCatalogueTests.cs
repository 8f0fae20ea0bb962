/*
 * Checks lookups by instance id in SceneData and by short code in BaseItemsData. A scene may hold
 * several entries with one id, so the tests pin down which of them each operation picks.
 */
using Orvalith.Data.Items;

namespace Orvalith.Data.Tests.Items;

public class SceneAndCatalogueTests
{
    private static ItemData Entry(int id, string tag) => new() { instanceId = id, shortCode = tag };

    [Fact]
    public void addOrUpdateItem_replaces_the_last_entry_with_the_id_and_keeps_the_earlier()
    {
        var scene = new SceneData();
        scene.addItemXXX(Entry(5, "first"));
        scene.addItemXXX(Entry(6, "other"));
        scene.addItemXXX(Entry(5, "second"));

        // The new entry takes the place of the last match, at index 2, so the order of the others
        // is kept. An id with no match is appended instead.
        scene.addOrUpdateItem(Entry(5, "new"));

        Assert.Equal(["first", "other", "new"], scene.items.Select(i => i.shortCode));
        scene.addOrUpdateItem(Entry(7, "appended"));
        Assert.Equal("appended", scene.items[^1].shortCode);
    }

    [Fact]
    public void removeItem_and_getItem_take_the_first_entry_with_the_id()
    {
        var scene = new SceneData();
        scene.addItemXXX(Entry(5, "first"));
        scene.addItemXXX(Entry(5, "second"));

        Assert.Equal("first", scene.getItem(5)!.shortCode);
        // Removal takes one entry only, which uncovers the second with the same id. An unknown id
        // changes nothing.
        scene.removeItem(5);
        Assert.Equal("second", scene.getItem(5)!.shortCode);
        scene.removeItem(99);
        Assert.Single(scene.items);
        Assert.Null(scene.getItem(99));
    }

    [Fact]
    public void getItem_can_decode_the_kinds_configuration_at_level_one()
    {
        var catalogue = new BaseItemsData();
        catalogue.items.Add(new Item { shortCode = "wall", luaConfig = "return { maxLevel = $level + 10, healthPoints = 5 * $ccLevel }" });

        Assert.Equal(0, catalogue.getItem("wall")!.config.maxLevel);
        // Passing true runs the script with both placeholders at 1, so maxLevel is 1 + 10 and
        // healthPoints 5 * 1. The plain lookup above leaves the configuration at its defaults.
        var decoded = catalogue.getItem("wall", true)!;
        Assert.Equal(11, decoded.config.maxLevel);
        Assert.Equal(5, decoded.config.healthPoints);
        Assert.Null(catalogue.getItem("tower", true));
    }
}
