using Orvalith.Server.Players;

namespace Orvalith.Server.Storage;

/// <summary>
/// Durable storage of players, devices, sessions and push tokens. Every method is one transaction:
/// when its task completes the change is committed; when it throws nothing was changed. Two
/// implementations (SQLite, PostgreSQL) pass the same tests. Failures of the database itself surface
/// as <see cref="StoreUnavailableException"/>.
/// </summary>
public interface IPlayerStore : IAsyncDisposable
{
    /// <summary>"sqlite" or "postgres".</summary>
    string Kind { get; }

    /// <summary>Creates the tables when missing. Safe to call on every start.</summary>
    Task InitializeAsync(CancellationToken ct = default);

    Task<StoreHealth> CheckHealthAsync(CancellationToken ct = default);

    /// <summary>The stored player, or null.</summary>
    Task<PlayerDocument?> LoadPlayerAsync(string userId, CancellationToken ct = default);

    /// <summary>
    /// Saves <paramref name="document"/> if the stored version still equals <c>document.Version</c>;
    /// returns the new version (one more), or null when someone else saved first (nothing written).
    /// </summary>
    Task<long?> TrySavePlayerAsync(PlayerDocument document, CancellationToken ct = default);

    /// <summary>
    /// Saves <paramref name="document"/> as <see cref="TrySavePlayerAsync"/> does and records
    /// <paramref name="order"/> as redeemed, in one transaction: when the order id was redeemed before, or
    /// the version check fails, nothing is written.
    /// </summary>
    Task<RedeemSave> TrySavePlayerRedeemingAsync(PlayerDocument document, RedeemedOrder order, CancellationToken ct = default);

    /// <summary>The redeemed order with this id, or null.</summary>
    Task<RedeemedOrder?> FindRedeemedOrderAsync(string orderId, CancellationToken ct = default);

    /// <summary>
    /// Creates the player and its first device together. Returns false, writing nothing, when the
    /// device id is already taken.
    /// </summary>
    Task<bool> CreatePlayerAsync(PlayerDocument player, DeviceCredential device, CancellationToken ct = default);

    Task<DeviceCredential?> FindDeviceAsync(string deviceId, CancellationToken ct = default);

    /// <summary>Stores a new session and revokes every other session of the same player.</summary>
    Task CreateSessionAsync(SessionRecord session, CancellationToken ct = default);

    Task<SessionRecord?> FindSessionAsync(byte[] tokenHash, CancellationToken ct = default);

    /// <summary>Revokes one session for good.</summary>
    Task RevokeSessionAsync(byte[] tokenHash, CancellationToken ct = default);

    /// <summary>Removes sessions that expired before <paramref name="before"/>; returns how many.</summary>
    Task<int> DeleteExpiredSessionsAsync(double before, CancellationToken ct = default);

    /// <summary>Replaces the player's push token (stored as its hash), not yet registered.</summary>
    Task IssuePushTokenAsync(string userId, byte[] tokenHash, double now, CancellationToken ct = default);

    /// <summary>Marks the push token registered when it is the one issued to the player; false otherwise.</summary>
    Task<bool> RegisterPushTokenAsync(string userId, byte[] tokenHash, double now, CancellationToken ct = default);

    /// <summary>Whether the player has registered the push token issued to it.</summary>
    Task<bool> HasRegisteredPushAsync(string userId, CancellationToken ct = default);
}
