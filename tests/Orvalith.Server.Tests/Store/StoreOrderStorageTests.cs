using Orvalith.Server.Players;
using Orvalith.Server.Storage;
using Orvalith.Server.Tests.Support;

namespace Orvalith.Server.Tests.Store;

/// <summary>The redeemed-order guard inside the stores' transaction, where a second redemption racing the first ends.</summary>
public sealed class StoreOrderStorageTests
{
    [Theory]
    [MemberData(nameof(TestStores.All), MemberType = typeof(TestStores))]
    public async Task An_order_is_saved_with_the_player_once_and_a_lost_version_check_records_no_order(string kind)
    {
        await using var place = await TestStores.CreatePlaceAsync(kind);
        await using var store = await place.OpenStoreAsync();
        var player = new PlayerDocument("p1", 0, "", "{\"gem\":0}", "{\"items\":[]}", "{}", "{}", 1);
        Assert.True(await store.CreatePlayerAsync(player, new DeviceCredential("d1", "p1", [1], [2], 1000, 1)));
        var order = new RedeemedOrder("ORV-1", "p1", "pack", 5, 6);

        // A stale version writes neither the player nor the order.
        Assert.Equal(new RedeemSave(null, false), await store.TrySavePlayerRedeemingAsync(player with { Version = 7, Profile = "{\"gem\":80}" }, order));
        Assert.Null(await store.FindRedeemedOrderAsync("ORV-1"));

        Assert.Equal(new RedeemSave(1, false), await store.TrySavePlayerRedeemingAsync(player with { Profile = "{\"gem\":80}" }, order));
        var saved = (await store.LoadPlayerAsync("p1"))!;
        Assert.Equal(order, await store.FindRedeemedOrderAsync("ORV-1"));

        // The same order again, even on the current version, changes nothing.
        Assert.Equal(new RedeemSave(null, true), await store.TrySavePlayerRedeemingAsync(saved with { Profile = "{\"gem\":160}" }, order with { RedeemedAt = 9 }));
        Assert.Equal(saved, await store.LoadPlayerAsync("p1"));
        Assert.Equal(order, await store.FindRedeemedOrderAsync("ORV-1"));
    }
}
