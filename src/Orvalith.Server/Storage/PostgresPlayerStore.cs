/*
 * Keeps players, devices, sessions, push tokens and redeemed orders in PostgreSQL tables. Database
 * work passes through Run, directly or by way of QuerySingle and Execute; Run borrows a pooled
 * connection for the call and turns database errors into StoreUnavailableException. Prepare binds
 * the positional parameters, and ExecuteIn returns the number of rows changed, which callers use
 * to tell success from refusal. Writes made of several statements open their own transaction.
 * InitializeAsync has to run before the other queries on a new database, because it creates the
 * tables they use.
 */
using Npgsql;
using Orvalith.Server.Players;

namespace Orvalith.Server.Storage;

/// <summary>
/// The store for many players and several server processes: PostgreSQL through a pooled data source.
/// Each method is one statement or one transaction; the optimistic version check makes concurrent
/// saves of the same player from different processes safe.
/// </summary>
public sealed class PostgresPlayerStore : IPlayerStore
{
    /// <summary>
    /// Shared by all calls and owns the connection pool; no connection is kept in a field, so calls
    /// can run side by side.
    /// </summary>
    private readonly NpgsqlDataSource _source;

    /// <param name="connectionString">An Npgsql connection string ("Host=...;Database=...").</param>
    public PostgresPlayerStore(string connectionString)
    {
        // Parsing the string first gives access to the pool size and to the parts that Description
        // may show.
        var builder = new NpgsqlConnectionStringBuilder(connectionString);
        // 100 is Npgsql's own default, so this catches a string that leaves the size out; one that
        // spells out 100 looks the same and is changed too. Four connections per processor, kept
        // within 16 to 64: 2 processors give 8, raised to 16; 8 give 32; 32 give 128, cut to 64.
        if (builder.MaxPoolSize == 100)
        {
            // The default pool is larger than the server needs and ties up backends on the database.
            builder.MaxPoolSize = Math.Clamp(Environment.ProcessorCount * 4, 16, 64);
        }
        // Creating the source does not connect yet; a wrong host or password shows up at the first
        // call that goes through Run.
        _source = NpgsqlDataSource.Create(builder.ConnectionString);
        Description = $"{builder.Host}:{builder.Port}/{builder.Database}";
    }

    public string Kind => "postgres";

    /// <summary>Host, port and database, for logs (never the password).</summary>
    public string Description { get; }

    /// <summary>
    /// Each statement says IF NOT EXISTS, so a repeated run leaves existing tables as they are; it
    /// also means that a column added to this text does not reach a table that already exists.
    /// </summary>
    public Task InitializeAsync(CancellationToken ct = default) =>
        Run(async c =>
        {
            // The command is built without a transaction and gets one below, once the lock is
            // held.
            await using var cmd = new NpgsqlCommand("""
                CREATE TABLE IF NOT EXISTS players (
                    user_id TEXT PRIMARY KEY,
                    version BIGINT NOT NULL,
                    display_name TEXT NOT NULL,
                    profile TEXT NOT NULL,
                    base TEXT NOT NULL,
                    army TEXT NOT NULL,
                    server_state TEXT NOT NULL,
                    updated_at DOUBLE PRECISION NOT NULL
                );
                CREATE TABLE IF NOT EXISTS devices (
                    device_id TEXT PRIMARY KEY,
                    user_id TEXT NOT NULL REFERENCES players(user_id),
                    salt BYTEA NOT NULL,
                    secret_hash BYTEA NOT NULL,
                    iterations INTEGER NOT NULL,
                    created_at DOUBLE PRECISION NOT NULL
                );
                CREATE INDEX IF NOT EXISTS devices_user ON devices(user_id);
                CREATE TABLE IF NOT EXISTS sessions (
                    token_hash BYTEA PRIMARY KEY,
                    user_id TEXT NOT NULL,
                    device_id TEXT NOT NULL,
                    created_at DOUBLE PRECISION NOT NULL,
                    expires_at DOUBLE PRECISION NOT NULL,
                    revoked BOOLEAN NOT NULL DEFAULT FALSE
                );
                CREATE INDEX IF NOT EXISTS sessions_user ON sessions(user_id);
                CREATE TABLE IF NOT EXISTS push_tokens (
                    user_id TEXT PRIMARY KEY,
                    token_hash BYTEA NOT NULL,
                    issued_at DOUBLE PRECISION NOT NULL,
                    registered_at DOUBLE PRECISION
                );
                CREATE TABLE IF NOT EXISTS redeemed_orders (
                    order_id TEXT PRIMARY KEY,
                    user_id TEXT NOT NULL,
                    product_id TEXT NOT NULL,
                    purchase_time DOUBLE PRECISION NOT NULL,
                    redeemed_at DOUBLE PRECISION NOT NULL
                );
                """, c);
            // Several processes may start at once; serialise their schema creation.
            await using (var tx = await c.BeginTransactionAsync(ct))
            {
                // The lock belongs to the transaction, so PostgreSQL releases it at commit or
                // rollback. Every process has to use the same number, or they would no longer wait
                // for each other.
                await using (var lockCmd = new NpgsqlCommand("SELECT pg_advisory_xact_lock(7341201)", c, tx))
                {
                    await lockCmd.ExecuteNonQueryAsync(ct);
                }
                // The tables must be created in the transaction that holds the lock; otherwise a
                // second process could start while they are still being made.
                cmd.Transaction = tx;
                await cmd.ExecuteNonQueryAsync(ct);
                await tx.CommitAsync(ct);
            }
            // Run needs a result type; the value itself is not used.
            return true;
        }, ct);

    /// <summary>
    /// Reports a database failure as an unhealthy result instead of throwing. Only
    /// StoreUnavailableException is caught, so a cancelled call still ends in its cancellation
    /// exception.
    /// </summary>
    public async Task<StoreHealth> CheckHealthAsync(CancellationToken ct = default)
    {
        try
        {
            var players = await Run(async c =>
            {
                // Counting the players proves more than an open connection would: the table must
                // exist and be readable.
                await using var cmd = new NpgsqlCommand("SELECT COUNT(*) FROM players", c);
                return Convert.ToInt64(await cmd.ExecuteScalarAsync(ct));
            }, ct);
            return new StoreHealth(Kind, true, players, null);
        }
        catch (StoreUnavailableException e)
        {
            return new StoreHealth(Kind, false, 0, e.Message);
        }
    }

    /// <summary>
    /// The reader's indexes follow the order of the SELECT list, so a change to one needs the same
    /// change in the other. The user id is not selected, since the argument already holds it.
    /// </summary>
    public Task<PlayerDocument?> LoadPlayerAsync(string userId, CancellationToken ct = default) =>
        QuerySingle("SELECT version, display_name, profile, base, army, server_state, updated_at FROM players WHERE user_id = $1",
            r => new PlayerDocument(userId, r.GetInt64(0), r.GetString(1), r.GetString(2), r.GetString(3), r.GetString(4), r.GetString(5), r.GetDouble(6)),
            ct, userId);

    /// <summary>
    /// A stored version 7 saved with document version 7 becomes 8 and 8 is returned. A second save
    /// that still carries 7 matches no row and gets null; its caller has to load the player again.
    /// </summary>
    public async Task<long?> TrySavePlayerAsync(PlayerDocument d, CancellationToken ct = default) =>
        await Run(c => SaveIfCurrent(c, null, d, ct), ct) ? d.Version + 1 : null;

    public Task<RedeemSave> TrySavePlayerRedeemingAsync(PlayerDocument d, RedeemedOrder o, CancellationToken ct = default) =>
        Run(async c =>
        {
            await using var tx = await c.BeginTransactionAsync(ct);
            // The order's row goes in first: a second redemption of the same order, even from another
            // process, waits here for the first one's commit and then finds the id taken.
            var inserted = await ExecuteIn(c, tx, """
                INSERT INTO redeemed_orders (order_id, user_id, product_id, purchase_time, redeemed_at)
                VALUES ($1, $2, $3, $4, $5) ON CONFLICT (order_id) DO NOTHING
                """, ct, o.OrderId, o.UserId, o.ProductId, o.PurchaseTime, o.RedeemedAt);
            // ON CONFLICT DO NOTHING reports 0 rows for an order id that is already stored,
            // without raising an error.
            if (inserted != 1)
            {
                await tx.RollbackAsync(ct);
                return new RedeemSave(null, true);
            }
            if (!await SaveIfCurrent(c, tx, d, ct))
            {
                // The rollback also takes the order's row back out, so the same order can be tried
                // again with a freshly loaded player.
                await tx.RollbackAsync(ct);
                return new RedeemSave(null, false);
            }
            await tx.CommitAsync(ct);
            return new RedeemSave(d.Version + 1, false);
        }, ct);

    public Task<RedeemedOrder?> FindRedeemedOrderAsync(string orderId, CancellationToken ct = default) =>
        QuerySingle("SELECT user_id, product_id, purchase_time, redeemed_at FROM redeemed_orders WHERE order_id = $1",
            r => new RedeemedOrder(orderId, r.GetString(0), r.GetString(1), r.GetDouble(2), r.GetDouble(3)), ct, orderId);

    public Task<bool> CreatePlayerAsync(PlayerDocument p, DeviceCredential device, CancellationToken ct = default) =>
        Run(async c =>
        {
            // If a statement throws, leaving this scope without a commit rolls the transaction
            // back, so no player remains without its device.
            await using var tx = await c.BeginTransactionAsync(ct);
            // The player goes in first because devices.user_id references it. A user id that
            // already exists is not a false result: it violates the primary key and surfaces as an
            // exception.
            await ExecuteIn(c, tx, """
                INSERT INTO players (user_id, version, display_name, profile, base, army, server_state, updated_at)
                VALUES ($1, $2, $3, $4, $5, $6, $7, $8)
                """, ct, p.UserId, p.Version, p.DisplayName, p.Profile, p.Base, p.Army, p.ServerState, p.UpdatedAt);
            var inserted = await ExecuteIn(c, tx, """
                INSERT INTO devices (device_id, user_id, salt, secret_hash, iterations, created_at)
                VALUES ($1, $2, $3, $4, $5, $6) ON CONFLICT (device_id) DO NOTHING
                """, ct, device.DeviceId, device.UserId, device.Salt, device.SecretHash, device.Iterations, device.CreatedAt);
            // Zero rows means that the device id is taken; the rollback then removes the player
            // inserted just above.
            if (inserted != 1)
            {
                await tx.RollbackAsync(ct);
                return false;
            }
            await tx.CommitAsync(ct);
            return true;
        }, ct);

    /// <summary>
    /// The device id comes from the argument; salt and hash are BYTEA columns, which Npgsql hands
    /// over as byte arrays.
    /// </summary>
    public Task<DeviceCredential?> FindDeviceAsync(string deviceId, CancellationToken ct = default) =>
        QuerySingle("SELECT user_id, salt, secret_hash, iterations, created_at FROM devices WHERE device_id = $1",
            r => new DeviceCredential(deviceId, r.GetString(0), (byte[])r.GetValue(1), (byte[])r.GetValue(2), r.GetInt32(3), r.GetDouble(4)),
            ct, deviceId);

    public Task CreateSessionAsync(SessionRecord s, CancellationToken ct = default) =>
        Run(async c =>
        {
            await using var tx = await c.BeginTransactionAsync(ct);
            // Revoking has to come before the insert, because the UPDATE matches by player and
            // would revoke the new session as well.
            await ExecuteIn(c, tx, "UPDATE sessions SET revoked = TRUE WHERE user_id = $1 AND NOT revoked", ct, s.UserId);
            await ExecuteIn(c, tx, """
                INSERT INTO sessions (token_hash, user_id, device_id, created_at, expires_at, revoked)
                VALUES ($1, $2, $3, $4, $5, $6)
                """, ct, s.TokenHash, s.UserId, s.DeviceId, s.CreatedAt, s.ExpiresAt, s.Revoked);
            await tx.CommitAsync(ct);
            return true;
        }, ct);

    /// <summary>
    /// Revoked and expired sessions are returned too; the caller decides with
    /// SessionRecord.IsValidAt.
    /// </summary>
    public Task<SessionRecord?> FindSessionAsync(byte[] tokenHash, CancellationToken ct = default) =>
        QuerySingle("SELECT user_id, device_id, created_at, expires_at, revoked FROM sessions WHERE token_hash = $1",
            r => new SessionRecord(tokenHash, r.GetString(0), r.GetString(1), r.GetDouble(2), r.GetDouble(3), r.GetBoolean(4)),
            ct, tokenHash);

    /// <summary>
    /// An unknown hash changes no row and is not an error, and revoking twice has the same result
    /// as once.
    /// </summary>
    public Task RevokeSessionAsync(byte[] tokenHash, CancellationToken ct = default) =>
        Execute("UPDATE sessions SET revoked = TRUE WHERE token_hash = $1", ct, tokenHash);

    /// <summary>
    /// A session whose expiry equals the given time is kept. Revocation plays no part, so a revoked
    /// session stays until its expiry has passed.
    /// </summary>
    public Task<int> DeleteExpiredSessionsAsync(double before, CancellationToken ct = default) =>
        Execute("DELETE FROM sessions WHERE expires_at < $1", ct, before);

    /// <summary>
    /// One row per player: a new token overwrites the old hash and clears registered_at, so
    /// HasRegisteredPushAsync answers false until the new token is registered.
    /// </summary>
    public Task IssuePushTokenAsync(string userId, byte[] tokenHash, double now, CancellationToken ct = default) =>
        Execute("""
            INSERT INTO push_tokens (user_id, token_hash, issued_at, registered_at) VALUES ($1, $2, $3, NULL)
            ON CONFLICT (user_id) DO UPDATE SET token_hash = excluded.token_hash, issued_at = excluded.issued_at, registered_at = NULL
            """, ct, userId, tokenHash, now);

    /// <summary>
    /// Both player and hash must match, so a token that has since been replaced changes 0 rows and
    /// gives false. Registering the current token again gives true and moves the time forward to
    /// the new call.
    /// </summary>
    public async Task<bool> RegisterPushTokenAsync(string userId, byte[] tokenHash, double now, CancellationToken ct = default) =>
        await Execute("UPDATE push_tokens SET registered_at = $3 WHERE user_id = $1 AND token_hash = $2", ct, userId, tokenHash, now) == 1;

    /// <summary>
    /// QuerySingle only maps to reference types, so a boxed value stands for "a row exists" and
    /// null for none.
    /// </summary>
    public async Task<bool> HasRegisteredPushAsync(string userId, CancellationToken ct = default) =>
        await QuerySingle("SELECT 1 FROM push_tokens WHERE user_id = $1 AND registered_at IS NOT NULL", _ => (object)true, ct, userId) is not null;

    public ValueTask DisposeAsync() => _source.DisposeAsync();

    /// <summary>
    /// For single statements: with no transaction given, PostgreSQL commits the statement by
    /// itself.
    /// </summary>
    private Task<int> Execute(string sql, CancellationToken ct, params object[] args) =>
        Run(c => ExecuteIn(c, null, sql, ct, args), ct);

    /// <summary>Writes the player as the next version when <paramref name="d"/> is still the stored version.</summary>
    private static async Task<bool> SaveIfCurrent(NpgsqlConnection c, NpgsqlTransaction? tx, PlayerDocument d, CancellationToken ct) =>
        await ExecuteIn(c, tx, """
            UPDATE players SET version = $1, display_name = $2, profile = $3, base = $4, army = $5, server_state = $6, updated_at = $7
            WHERE user_id = $8 AND version = $9
            """, ct, d.Version + 1, d.DisplayName, d.Profile, d.Base, d.Army, d.ServerState, d.UpdatedAt, d.UserId, d.Version) == 1;

    /// <summary>
    /// Returns the rows changed. A null transaction is for single statements; inside an open
    /// transaction, callers pass theirs along.
    /// </summary>
    private static async Task<int> ExecuteIn(NpgsqlConnection c, NpgsqlTransaction? tx, string sql, CancellationToken ct, params object[] args)
    {
        await using var cmd = Prepare(c, tx, sql, args);
        return await cmd.ExecuteNonQueryAsync(ct);
    }

    /// <summary>The first row mapped, or null.</summary>
    private Task<T?> QuerySingle<T>(string sql, Func<NpgsqlDataReader, T> map, CancellationToken ct, params object[] args) where T : class =>
        Run(async c =>
        {
            await using var cmd = Prepare(c, null, sql, args);
            await using var r = await cmd.ExecuteReaderAsync(ct);
            // The mapping runs while the reader is still open, so it must take out all values it
            // needs and not keep the reader.
            return await r.ReadAsync(ct) ? map(r) : null;
        }, ct);

    /// <summary>
    /// Binds the values by position without names: args[0] is $1, args[1] is $2. The order of the
    /// arguments must therefore match the numbers in the SQL. The caller disposes the command.
    /// </summary>
    private static NpgsqlCommand Prepare(NpgsqlConnection c, NpgsqlTransaction? tx, string sql, object[] args)
    {
        var cmd = new NpgsqlCommand(sql, c, tx);
        foreach (var a in args)
        {
            cmd.Parameters.AddWithValue(a);
        }
        return cmd;
    }

    /// <summary>
    /// The one place where connections are opened and database errors translated. The work must
    /// finish with the connection before its task completes, since the connection then goes back to
    /// the pool. Exceptions other than those caught here, such as a cancellation, pass through
    /// unchanged.
    /// </summary>
    private async Task<T> Run<T>(Func<NpgsqlConnection, Task<T>> work, CancellationToken ct)
    {
        try
        {
            await using var c = await _source.OpenConnectionAsync(ct);
            return await work(c);
        }
        catch (NpgsqlException e)
        {
            // Errors sent by the server derive from NpgsqlException, so a violated constraint
            // arrives here as well as a lost connection.
            throw new StoreUnavailableException("The PostgreSQL store failed: " + e.Message, e);
        }
        catch (InvalidOperationException e) when (e.InnerException is NpgsqlException || e.Message.Contains("connection", StringComparison.OrdinalIgnoreCase))
        {
            // Connection trouble can also appear as InvalidOperationException; the filter picks
            // those by inner exception or message text and lets others through.
            throw new StoreUnavailableException("The PostgreSQL store failed: " + e.Message, e);
        }
    }
}
