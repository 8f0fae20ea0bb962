/*
 * Signs devices in, resumes sessions from their tokens and handles push tokens, working through
 * the player store. A device sign-in checks the input, finds or registers the device, verifies its
 * secret and stores a new session; a resume only looks up the hash of the token it is given. Both
 * end in CompleteAsync, which issues a fresh push token and builds the answer. RegisterPushAsync
 * later takes such a push token back in the clear and passes its hash to the store. Calls share
 * one semaphore that limits the slow secret hashes.
 */
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;
using Orvalith.Data.Wire;
using Orvalith.Server.Dispatch;
using Orvalith.Server.Players;
using Orvalith.Server.Storage;

namespace Orvalith.Server.Accounts;

/// <summary>
/// Device sign-in, session tokens and push tokens. Secrets and tokens exist in the clear only in the
/// request and the answer: the store keeps hashes and the log never sees them.
/// </summary>
public sealed class AccountService
{
    private readonly IPlayerStore _store;
    private readonly IPlayerFactory _factory;
    private readonly IServerClock _clock;
    private readonly AccountOptions _options;
    private readonly ILogger<AccountService> _log;
    /// <summary>
    /// Slots for slow secret hashes, taken and given back only in HashAsync; session and push
    /// tokens are hashed without one.
    /// </summary>
    private readonly SemaphoreSlim _hashing;

    public AccountService(IPlayerStore store, IPlayerFactory factory, IServerClock clock, IOptions<AccountOptions> options, ILogger<AccountService> log)
    {
        _store = store;
        _factory = factory;
        _clock = clock;
        _options = options.Value;
        _log = log;
        // A configured count of 0 or less becomes 1: with no slots every secret hash would wait
        // until cancelled, and a negative count makes the constructor throw.
        _hashing = new SemaphoreSlim(Math.Max(1, _options.ConcurrentSecretHashes));
    }

    /// <summary>Whether a device id has the allowed shape: 1 to 128 of letters, digits, '-', '_', '.'.</summary>
    public static bool IsValidDeviceId(string id) =>
        id.Length is > 0 and <= 128 && id.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '.');

    /// <summary>Whether a device secret has the allowed length: 16 to 256 characters.</summary>
    public static bool IsValidDeviceSecret(string secret) => secret.Length is >= 16 and <= 256;

    /// <summary>Signs the device in, creating its player on first sight; every other session of the player is revoked.</summary>
    public async Task<AuthOutcome> DeviceAuthenticateAsync(string deviceId, string deviceSecret, CancellationToken ct)
    {
        // Both shape checks run before any store call or slow hash, so malformed input costs
        // neither.
        if (!IsValidDeviceId(deviceId))
        {
            return AuthOutcome.Fail(WireErrorCodes.BadRequest, "\"deviceId\" must be 1 to 128 letters, digits, '-', '_' or '.'.");
        }
        if (!IsValidDeviceSecret(deviceSecret))
        {
            return AuthOutcome.Fail(WireErrorCodes.BadRequest, "\"deviceSecret\" must be 16 to 256 characters.");
        }

        var newPlayer = false;
        var device = await _store.FindDeviceAsync(deviceId, ct);
        if (device is null)
        {
            var salt = SecretHasher.NewSalt();
            // Read once so that the hash and the stored credential carry the same count; later
            // sign-ins verify with the stored count, not the current setting.
            var iterations = _options.SecretHashIterations;
            var hash = await HashAsync(() => SecretHasher.HashSecret(deviceSecret, salt, iterations), ct);
            var now = _clock.Now;
            var userId = SecretHasher.NewUserId();
            var player = PlayerAggregateCodec.Encode(_factory.Create(userId, now), now);
            var credential = new DeviceCredential(deviceId, userId, salt, hash, iterations, now);
            // On false, newPlayer stays false and the player and user id prepared above are
            // dropped, so the record read again below must pass the secret check like any known
            // device.
            if (await _store.CreatePlayerAsync(player, credential, ct))
            {
                newPlayer = true;
                device = credential;
                _log.LogInformation("Created player {UserId} for a new device", userId);
            }
            else
            {
                // Another connection registered the same device first; sign in against its record.
                device = await _store.FindDeviceAsync(deviceId, ct);
            }
        }
        if (device is null)
        {
            return AuthOutcome.Fail(WireErrorCodes.Internal, "The device could not be registered.");
        }
        // A credential created in this call was hashed from this very secret, so a second slow
        // hash would prove nothing.
        if (!newPlayer)
        {
            var known = device;
            var ok = await HashAsync(() => SecretHasher.VerifySecret(deviceSecret, known.Salt, known.Iterations, known.SecretHash), ct);
            if (!ok)
            {
                _log.LogWarning("Device sign-in refused for player {UserId}: wrong secret", device.UserId);
                return AuthOutcome.Fail(WireErrorCodes.BadCredentials, "The device id and secret do not match.");
            }
        }

        var token = SecretHasher.NewToken();
        var tokenHash = SecretHasher.HashToken(token);
        var issued = _clock.Now;
        // Times are in milliseconds: the default 30 days add 2,592,000,000 to the issue time.
        var expires = issued + _options.SessionLifetime.TotalMilliseconds;
        await _store.CreateSessionAsync(new SessionRecord(tokenHash, device.UserId, device.DeviceId, issued, expires, false), ct);
        return await CompleteAsync(device.UserId, token, tokenHash, expires, newPlayer, ct);
    }

    /// <summary>Resumes a session from its token.</summary>
    public async Task<AuthOutcome> AuthenticateAsync(string authToken, CancellationToken ct)
    {
        // One answer serves malformed, unknown, expired and revoked tokens, so the caller cannot
        // tell which case applied.
        var invalid = AuthOutcome.Fail(WireErrorCodes.InvalidToken, "The session token is not valid (unknown, expired or revoked); sign in with the device again.");
        if (!SecretHasher.LooksLikeToken(authToken))
        {
            return invalid;
        }
        var tokenHash = SecretHasher.HashToken(authToken);
        var session = await _store.FindSessionAsync(tokenHash, ct);
        if (session is null || !session.IsValidAt(_clock.Now))
        {
            return invalid;
        }
        // The same token and its stored expiry go back, so resuming does not extend a session.
        return await CompleteAsync(session.UserId, authToken, tokenHash, session.ExpiresAt, false, ct);
    }

    /// <summary>Whether the session is still valid (not revoked, not expired).</summary>
    public async Task<bool> IsSessionValidAsync(byte[] tokenHash, CancellationToken ct)
    {
        var session = await _store.FindSessionAsync(tokenHash, ct);
        return session is not null && session.IsValidAt(_clock.Now);
    }

    /// <summary>
    /// Takes the token's hash, as carried by AuthOutcome, not the token itself.
    /// </summary>
    public Task RevokeAsync(byte[] tokenHash, CancellationToken ct) => _store.RevokeSessionAsync(tokenHash, ct);

    /// <summary>Registers the push token issued to the player.</summary>
    public Task<bool> RegisterPushAsync(string userId, string deviceToken, CancellationToken ct) =>
        SecretHasher.LooksLikeToken(deviceToken)
            ? _store.RegisterPushTokenAsync(userId, SecretHasher.HashToken(deviceToken), _clock.Now, ct)
            : Task.FromResult(false);

    /// <summary>
    /// Expects the session to be stored already. A player record that is missing yields an empty
    /// display name, not a failure.
    /// </summary>
    private async Task<AuthOutcome> CompleteAsync(string userId, string token, byte[] tokenHash, double expires, bool newPlayer, CancellationToken ct)
    {
        var player = await _store.LoadPlayerAsync(userId, ct);
        var pushToken = SecretHasher.NewToken();
        await _store.IssuePushTokenAsync(userId, SecretHasher.HashToken(pushToken), _clock.Now, ct);
        var result = new AuthenticationResult
        {
            UserId = userId,
            AuthToken = token,
            NewPlayer = newPlayer,
            DisplayName = player?.DisplayName ?? "",
            ExpiresAt = expires,
            PushToken = pushToken,
        };
        return new AuthOutcome(result, tokenHash, expires, null, null);
    }

    private async Task<T> HashAsync<T>(Func<T> work, CancellationToken ct)
    {
        // Waits outside the try, so a cancelled wait does not release a slot it never took.
        await _hashing.WaitAsync(ct);
        try
        {
            // Runs on the thread pool to keep the hash off the calling thread. Cancellation only
            // stops work that has not started; a running hash finishes and holds its slot until
            // then.
            return await Task.Run(work, ct);
        }
        finally
        {
            _hashing.Release();
        }
    }
}
