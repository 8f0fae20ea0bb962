/*
 * Checks the rules a player store has to keep, on SQLite and, when its connection string is set,
 * on PostgreSQL too. Each theory creates its own place, opens a store on it and runs one sequence
 * of calls in which later assertions rely on rows written by earlier ones. The `await using`
 * declarations are disposed in reverse, so the store is closed before its folder or schema is
 * removed.
 */
using Orvalith.Server.Accounts;
using Orvalith.Server.Players;
using Orvalith.Server.Storage;
using Orvalith.Server.Tests.Support;

namespace Orvalith.Server.Tests.Storage;

public sealed class PlayerStoreTests
{
    /// <summary>
    /// Version starts at 0, which the first save must present to succeed; that save then returns 1.
    /// </summary>
    private static PlayerDocument NewPlayer(string id) =>
        new(id, 0, "", "{\"displayName\":\"\"}", "{\"items\":[]}", "{}", "{}", 1);

    private static DeviceCredential Device(string deviceId, string userId) =>
        new(deviceId, userId, [1, 2], [3, 4], 1000, 1);

    [Theory]
    [MemberData(nameof(TestStores.All), MemberType = typeof(TestStores))]
    public async Task Saves_are_version_checked_and_a_taken_device_creates_nothing(string kind)
    {
        await using var place = await TestStores.CreatePlaceAsync(kind);
        await using var store = await place.OpenStoreAsync();

        Assert.True(await store.CreatePlayerAsync(NewPlayer("p1"), Device("d1", "p1")));
        // p2 is new but d1 already belongs to p1, so the whole creation must fail; the two checks
        // below show that no player row was left behind and that the device kept its owner.
        Assert.False(await store.CreatePlayerAsync(NewPlayer("p2"), Device("d1", "p2")));
        Assert.Null(await store.LoadPlayerAsync("p2"));
        Assert.Equal("p1", (await store.FindDeviceAsync("d1"))!.UserId);

        var loaded = (await store.LoadPlayerAsync("p1"))!;
        // `with` copies the record, so `loaded` itself still holds version 0 after this save and
        // serves as the stale writer next.
        Assert.Equal(1, await store.TrySavePlayerAsync(loaded with { Profile = "{\"gold\":1}" }));
        // A writer still holding version 0 loses and writes nothing.
        Assert.Null(await store.TrySavePlayerAsync(loaded with { Profile = "{\"gold\":2}" }));
        var now = (await store.LoadPlayerAsync("p1"))!;
        Assert.Equal(1, now.Version);
        Assert.Equal("{\"gold\":1}", now.Profile);

        var health = await store.CheckHealthAsync();
        Assert.True(health.Ok);
        Assert.Equal(1, health.Players);
    }

    [Theory]
    [MemberData(nameof(TestStores.All), MemberType = typeof(TestStores))]
    public async Task A_new_session_revokes_the_older_ones_and_only_hashes_are_kept(string kind)
    {
        await using var place = await TestStores.CreatePlaceAsync(kind);
        await using var store = await place.OpenStoreAsync();
        await store.CreatePlayerAsync(NewPlayer("p1"), Device("d1", "p1"));

        var first = SecretHasher.NewToken();
        var second = SecretHasher.NewToken();
        // Both sessions belong to p1 on d1 and end at 1000; creating the second is what must
        // revoke the first.
        await store.CreateSessionAsync(new SessionRecord(SecretHasher.HashToken(first), "p1", "d1", 0, 1000, false));
        await store.CreateSessionAsync(new SessionRecord(SecretHasher.HashToken(second), "p1", "d1", 10, 1000, false));

        Assert.True((await store.FindSessionAsync(SecretHasher.HashToken(first)))!.Revoked);
        Assert.True((await store.FindSessionAsync(SecretHasher.HashToken(second)))!.IsValidAt(500));
        // The end time is exclusive: the session is valid at 500 but no longer at exactly 1000.
        Assert.False((await store.FindSessionAsync(SecretHasher.HashToken(second)))!.IsValidAt(1000));

        await store.RevokeSessionAsync(SecretHasher.HashToken(second));
        Assert.True((await store.FindSessionAsync(SecretHasher.HashToken(second)))!.Revoked);
        // Revoking only marks a session, so both rows are still there to be counted: each ended at
        // 1000, before 2000, which gives 2.
        Assert.Equal(2, await store.DeleteExpiredSessionsAsync(2000));
        Assert.Null(await store.FindSessionAsync(SecretHasher.HashToken(second)));

        if (kind == TestStores.Sqlite)
        {
            // The store is closed before its file is read. The `await using` above disposes it
            // again at the end, so DisposeAsync has to accept a second call.
            await store.DisposeAsync();
            var bytes = await File.ReadAllBytesAsync(Path.Combine(place.DataDir, "orvalith.db"));
            var text = System.Text.Encoding.ASCII.GetString(bytes);
            Assert.DoesNotContain(first, text);
        }
    }

    /// <summary>
    /// The theories simply leave PostgreSQL out when it is not configured; this fact shows up as
    /// skipped, so the gap is visible in the test report.
    /// </summary>
    [PostgresFact]
    public void PostgreSQL_store_tests_run_here() => Assert.NotNull(TestStores.PostgresConnectionString);
}
