/*
 * Builds units for tests. The short code goes on both the entry and its nested item, so lookups
 * through either agree, and the remaining defaults describe a one-space troop.
 */
using Orvalith.Data.Items;

namespace Orvalith.Data.Tests;

internal static class Fixtures
{
    public static ItemData Unit(int instanceId, string shortCode = "soldier", int housing = 1, float trainingTime = 10, string type = "troop")
    {
        var unit = new ItemData { instanceId = instanceId, shortCode = shortCode, state = ItemState.DEFAULT };
        unit.item.shortCode = shortCode;
        unit.item.type = type;
        unit.item.config.housingSpace = housing;
        unit.item.config.trainingTime = trainingTime;
        return unit;
    }
}
