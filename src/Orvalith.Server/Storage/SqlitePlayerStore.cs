/*
 * Keeps players, devices, sessions, push tokens and redeemed orders in a single SQLite file. Reads
 * go through ReadAsync, each on its own pooled connection. Writes are wrapped by WriteAsync as a
 * WriteItem and put in a channel; WriterLoopAsync takes them out in batches, and CommitBatch runs
 * them on the writer connection and then completes their tasks. Since one loop runs the writes one
 * after another, a write can check first and change afterwards without another queued write coming
 * between. InitializeAsync must finish before the first write, and DisposeAsync drains the queue
 * before closing.
 */
using System.Threading.Channels;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Orvalith.Server.Players;

namespace Orvalith.Server.Storage;

/// <summary>
/// The embedded store: one SQLite file in write-ahead-log mode. Reads use pooled connections and never
/// wait for writers. All writes go through one writer connection that commits whatever is queued in a
/// single transaction (each write inside its own savepoint), so many players' saves share one disk
/// flush; a write's task completes only after its transaction is committed.
/// </summary>
public sealed class SqlitePlayerStore : IPlayerStore
{
    /// <summary>
    /// Upper limit of writes in one transaction; what is left in the queue goes into the next
    /// batch.
    /// </summary>
    private const int MaxBatch = 256;

    private readonly string _connectionString;
    private readonly ILogger _log;
    /// <summary>
    /// Unbounded, so TryWrite fails only after the channel has been completed. SingleReader is a
    /// promise that just one loop reads; a second reader would break it.
    /// </summary>
    private readonly Channel<WriteItem> _writes = Channel.CreateUnbounded<WriteItem>(new UnboundedChannelOptions { SingleReader = true });
    /// <summary>
    /// Either "FULL" or "NORMAL", as the constructor sets it.
    /// </summary>
    private readonly string _synchronous;
    /// <summary>
    /// Null until InitializeAsync has succeeded, which WriteAsync uses as its test. Afterwards it
    /// belongs to the writer loop; DisposeAsync touches it only when the loop has ended.
    /// </summary>
    private SqliteConnection? _writer;
    /// <summary>
    /// Kept so that CheckHealthAsync can see whether the loop still runs and DisposeAsync can wait
    /// for it.
    /// </summary>
    private Task? _writerLoop;
    /// <summary>
    /// 0 while open, 1 once disposal has begun; swapped atomically.
    /// </summary>
    private int _disposed;

    /// <param name="path">The database file; its folder is created when missing.</param>
    /// <param name="synchronous">SQLite's synchronous mode for the writer: FULL (default) or NORMAL.</param>
    public SqlitePlayerStore(string path, ILogger<SqlitePlayerStore>? log = null, string synchronous = "FULL")
    {
        // Made absolute at once, so a later change of the working directory cannot point new
        // connections at another file.
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        FilePath = full;
        // Readers and writer use this same string. Pooling makes it cheap for ReadAsync to open a
        // connection per call, and the string is also the key by which DisposeAsync finds the
        // pool.
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = full,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Cache = SqliteCacheMode.Private,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
        _synchronous = synchronous.Equals("NORMAL", StringComparison.OrdinalIgnoreCase) ? "NORMAL" : "FULL";
        _log = (ILogger?)log ?? NullLogger.Instance;
    }

    public string Kind => "sqlite";

    /// <summary>The database file.</summary>
    public string FilePath { get; }

    public async Task InitializeAsync(CancellationToken ct = default)
    {
        // Once initialised, a further call does nothing; a second loop on the same channel and
        // connection would break the single-writer rule.
        if (_writer is not null)
        {
            return;
        }
        var writer = new SqliteConnection(_connectionString);
        await writer.OpenAsync(ct);
        // The journal mode is stored in the database file and so holds for the readers too. The
        // two settings after it apply to this connection alone.
        Exec(writer, "PRAGMA journal_mode=WAL;");
        Exec(writer, $"PRAGMA synchronous={_synchronous};");
        // Waits up to 30 seconds when another connection holds the lock, before the statement
        // fails as busy.
        Exec(writer, "PRAGMA busy_timeout=30000;");
        Exec(writer, """
            CREATE TABLE IF NOT EXISTS players (
                user_id TEXT PRIMARY KEY,
                version INTEGER NOT NULL,
                display_name TEXT NOT NULL,
                profile TEXT NOT NULL,
                base TEXT NOT NULL,
                army TEXT NOT NULL,
                server_state TEXT NOT NULL,
                updated_at REAL NOT NULL
            );
            CREATE TABLE IF NOT EXISTS devices (
                device_id TEXT PRIMARY KEY,
                user_id TEXT NOT NULL REFERENCES players(user_id),
                salt BLOB NOT NULL,
                secret_hash BLOB NOT NULL,
                iterations INTEGER NOT NULL,
                created_at REAL NOT NULL
            );
            CREATE INDEX IF NOT EXISTS devices_user ON devices(user_id);
            CREATE TABLE IF NOT EXISTS sessions (
                token_hash BLOB PRIMARY KEY,
                user_id TEXT NOT NULL,
                device_id TEXT NOT NULL,
                created_at REAL NOT NULL,
                expires_at REAL NOT NULL,
                revoked INTEGER NOT NULL DEFAULT 0
            );
            CREATE INDEX IF NOT EXISTS sessions_user ON sessions(user_id);
            CREATE TABLE IF NOT EXISTS push_tokens (
                user_id TEXT PRIMARY KEY,
                token_hash BLOB NOT NULL,
                issued_at REAL NOT NULL,
                registered_at REAL
            );
            CREATE TABLE IF NOT EXISTS redeemed_orders (
                order_id TEXT PRIMARY KEY,
                user_id TEXT NOT NULL,
                product_id TEXT NOT NULL,
                purchase_time REAL NOT NULL,
                redeemed_at REAL NOT NULL
            );
            """);
        // Set only after the tables exist: if a statement above throws, the field stays null,
        // writes are still refused and initialisation can be called again.
        _writer = writer;
        // The caller's token covers only the start-up. Passed on here, it could keep the loop from
        // starting, and queued writes would then never complete.
        _writerLoop = Task.Run(WriterLoopAsync, CancellationToken.None);
    }

    /// <summary>
    /// Healthy needs two things: a read that works and a writer loop that is still running. Reads
    /// can go on after the loop has ended, so the count alone would not show it.
    /// </summary>
    public async Task<StoreHealth> CheckHealthAsync(CancellationToken ct = default)
    {
        try
        {
            var players = await ReadAsync(c => Convert.ToInt64(Scalar(c, "SELECT COUNT(*) FROM players")), ct);
            // The pattern is false for a missing loop as well as a finished one, so both are
            // reported as "writer stopped".
            return new StoreHealth(Kind, _writerLoop is { IsCompleted: false }, players, _writerLoop is { IsCompleted: false } ? null : "writer stopped");
        }
        catch (StoreUnavailableException e)
        {
            return new StoreHealth(Kind, false, 0, e.Message);
        }
    }

    /// <summary>
    /// The indexes follow the SELECT list; keep the two in step. Only committed data is seen, so a
    /// save becomes visible here once its batch is committed.
    /// </summary>
    public Task<PlayerDocument?> LoadPlayerAsync(string userId, CancellationToken ct = default) =>
        ReadAsync(c => QuerySingle(c, "SELECT version, display_name, profile, base, army, server_state, updated_at FROM players WHERE user_id = $1",
            r => new PlayerDocument(userId, r.GetInt64(0), r.GetString(1), r.GetString(2), r.GetString(3), r.GetString(4), r.GetString(5), r.GetDouble(6)),
            userId), ct);

    /// <summary>
    /// With version 7 stored, a document of version 7 is written as 8 and 8 is returned; a second
    /// one still carrying 7 changes no row and yields null.
    /// </summary>
    public Task<long?> TrySavePlayerAsync(PlayerDocument d, CancellationToken ct = default) =>
        WriteAsync<long?>(c => SaveIfCurrent(c, d) ? d.Version + 1 : null, ct);

    /// <summary>
    /// A delegate that returns normally has its changes committed; only an exception undoes them.
    /// Both refusals therefore return before anything is written.
    /// </summary>
    public Task<RedeemSave> TrySavePlayerRedeemingAsync(PlayerDocument d, RedeemedOrder o, CancellationToken ct = default) =>
        WriteAsync(c =>
        {
            if (QuerySingle(c, "SELECT 1 FROM redeemed_orders WHERE order_id = $1", _ => (object)true, o.OrderId) is not null)
            {
                return new RedeemSave(null, true);
            }
            // A stale version returns before the order is recorded, so the order can be tried
            // again with a freshly loaded player.
            if (!SaveIfCurrent(c, d))
            {
                return new RedeemSave(null, false);
            }
            Execute(c, "INSERT INTO redeemed_orders (order_id, user_id, product_id, purchase_time, redeemed_at) VALUES ($1, $2, $3, $4, $5)",
                o.OrderId, o.UserId, o.ProductId, o.PurchaseTime, o.RedeemedAt);
            return new RedeemSave(d.Version + 1, false);
        }, ct);

    public Task<RedeemedOrder?> FindRedeemedOrderAsync(string orderId, CancellationToken ct = default) =>
        ReadAsync(c => QuerySingle(c, "SELECT user_id, product_id, purchase_time, redeemed_at FROM redeemed_orders WHERE order_id = $1",
            r => new RedeemedOrder(orderId, r.GetString(0), r.GetString(1), r.GetDouble(2), r.GetDouble(3)), orderId), ct);

    public Task<bool> CreatePlayerAsync(PlayerDocument p, DeviceCredential device, CancellationToken ct = default) =>
        WriteAsync(c =>
        {
            // Checked before the inserts, because returning false after inserting the player would
            // commit a player without a device.
            if (QuerySingle(c, "SELECT 1 FROM devices WHERE device_id = $1", _ => (object)true, device.DeviceId) is not null)
            {
                return false;
            }
            // The player comes before the device, whose user_id references it. If either insert
            // throws, the savepoint takes back both.
            Execute(c, """
                INSERT INTO players (user_id, version, display_name, profile, base, army, server_state, updated_at)
                VALUES ($1, $2, $3, $4, $5, $6, $7, $8)
                """, p.UserId, p.Version, p.DisplayName, p.Profile, p.Base, p.Army, p.ServerState, p.UpdatedAt);
            Execute(c, """
                INSERT INTO devices (device_id, user_id, salt, secret_hash, iterations, created_at)
                VALUES ($1, $2, $3, $4, $5, $6)
                """, device.DeviceId, device.UserId, device.Salt, device.SecretHash, device.Iterations, device.CreatedAt);
            return true;
        }, ct);

    public Task<DeviceCredential?> FindDeviceAsync(string deviceId, CancellationToken ct = default) =>
        ReadAsync(c => QuerySingle(c, "SELECT user_id, salt, secret_hash, iterations, created_at FROM devices WHERE device_id = $1",
            r => new DeviceCredential(deviceId, r.GetString(0), (byte[])r.GetValue(1), (byte[])r.GetValue(2), r.GetInt32(3), r.GetDouble(4)),
            deviceId), ct);

    public Task CreateSessionAsync(SessionRecord s, CancellationToken ct = default) =>
        WriteAsync(c =>
        {
            // Must precede the insert: it matches every unrevoked session of the player and would
            // otherwise hit the new one too.
            Execute(c, "UPDATE sessions SET revoked = 1 WHERE user_id = $1 AND revoked = 0", s.UserId);
            return Execute(c, """
                INSERT INTO sessions (token_hash, user_id, device_id, created_at, expires_at, revoked)
                VALUES ($1, $2, $3, $4, $5, $6)
                """, s.TokenHash, s.UserId, s.DeviceId, s.CreatedAt, s.ExpiresAt, s.Revoked ? 1 : 0);
        }, ct);

    /// <summary>
    /// Finds revoked and expired sessions as well; SessionRecord.IsValidAt tells whether one still
    /// counts. The flag is stored as an integer, hence the comparison with 0.
    /// </summary>
    public Task<SessionRecord?> FindSessionAsync(byte[] tokenHash, CancellationToken ct = default) =>
        ReadAsync(c => QuerySingle(c, "SELECT user_id, device_id, created_at, expires_at, revoked FROM sessions WHERE token_hash = $1",
            r => new SessionRecord(tokenHash, r.GetString(0), r.GetString(1), r.GetDouble(2), r.GetDouble(3), r.GetInt64(4) != 0),
            tokenHash), ct);

    public Task RevokeSessionAsync(byte[] tokenHash, CancellationToken ct = default) =>
        WriteAsync(c => Execute(c, "UPDATE sessions SET revoked = 1 WHERE token_hash = $1", tokenHash), ct);

    /// <summary>
    /// Strictly earlier: a session expiring exactly at the given time stays, and so does a revoked
    /// one that has not expired.
    /// </summary>
    public Task<int> DeleteExpiredSessionsAsync(double before, CancellationToken ct = default) =>
        WriteAsync(c => Execute(c, "DELETE FROM sessions WHERE expires_at < $1", before), ct);

    /// <summary>
    /// A player has one row; issuing again replaces the hash and clears registered_at, so the new
    /// token has to be registered afresh.
    /// </summary>
    public Task IssuePushTokenAsync(string userId, byte[] tokenHash, double now, CancellationToken ct = default) =>
        WriteAsync(c => Execute(c, """
            INSERT INTO push_tokens (user_id, token_hash, issued_at, registered_at) VALUES ($1, $2, $3, NULL)
            ON CONFLICT(user_id) DO UPDATE SET token_hash = excluded.token_hash, issued_at = excluded.issued_at, registered_at = NULL
            """, userId, tokenHash, now), ct);

    /// <summary>
    /// Gives false when the player has no token or the hash is not the current one, since no row
    /// then matches.
    /// </summary>
    public Task<bool> RegisterPushTokenAsync(string userId, byte[] tokenHash, double now, CancellationToken ct = default) =>
        WriteAsync(c => Execute(c, "UPDATE push_tokens SET registered_at = $3 WHERE user_id = $1 AND token_hash = $2", userId, tokenHash, now) == 1, ct);

    public Task<bool> HasRegisteredPushAsync(string userId, CancellationToken ct = default) =>
        ReadAsync(c => QuerySingle(c, "SELECT 1 FROM push_tokens WHERE user_id = $1 AND registered_at IS NOT NULL", _ => (object)true, userId) is not null, ct);

    /// <summary>
    /// The order matters: close the queue, let the loop finish what is in it, and only then close
    /// the connection it was using.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        // Only the first call gets past this; later calls return at once, even if the first is
        // still waiting for the loop.
        if (Interlocked.Exchange(ref _disposed, 1) != 0)
        {
            return;
        }
        // From here on WriteAsync refuses new work, while writes already queued are still carried
        // out.
        _writes.Writer.TryComplete();
        if (_writerLoop is not null)
        {
            await _writerLoop;
        }
        if (_writer is not null)
        {
            // Moves what it can from the log into the database file without waiting for readers.
            Exec(_writer, "PRAGMA wal_checkpoint(PASSIVE);");
            await _writer.DisposeAsync();
        }
        // Closes idle read connections, which would otherwise keep the file open. The pool is
        // looked up by connection string, so a connection that was never opened will do.
        SqliteConnection.ClearPool(new SqliteConnection(_connectionString));
    }

    /// <summary>
    /// The query runs synchronously on the calling thread; the token is checked once before it and
    /// does not interrupt it. The delegate must return finished values, as the connection is given
    /// back afterwards.
    /// </summary>
    private async Task<T> ReadAsync<T>(Func<SqliteConnection, T> read, CancellationToken ct)
    {
        ct.ThrowIfCancellationRequested();
        try
        {
            await using var c = new SqliteConnection(_connectionString);
            c.Open();
            return read(c);
        }
        catch (SqliteException e)
        {
            throw new StoreUnavailableException("The SQLite store failed: " + e.Message, e);
        }
    }

    /// <summary>
    /// Queues the write and returns a task that ends when the write is committed, failed or
    /// cancelled. The token counts only until the loop picks the item up; after that the write goes
    /// ahead. The two refusals below are thrown at the call itself, not through the task.
    /// </summary>
    private Task<T> WriteAsync<T>(Func<SqliteConnection, T> write, CancellationToken ct)
    {
        if (_writer is null)
        {
            throw new InvalidOperationException("The store is not initialised.");
        }
        var item = new WriteItem<T>(write, ct);
        if (!_writes.Writer.TryWrite(item))
        {
            throw new StoreUnavailableException("The SQLite store is shut down.");
        }
        return item.Task;
    }

    private async Task WriterLoopAsync()
    {
        var batch = new List<WriteItem>(MaxBatch);
        var reader = _writes.Reader;
        // Becomes false only when the channel is completed and empty, which is how disposal ends
        // the loop after the last write.
        while (await reader.WaitToReadAsync())
        {
            batch.Clear();
            // Takes what is already queued and does not wait for more: a lone write is committed
            // at once, while 300 waiting writes become batches of 256 and 44. The size is tested
            // first, so no item is taken out without a place in the batch.
            while (batch.Count < MaxBatch && reader.TryRead(out var item))
            {
                if (!item.Cancelled)
                {
                    batch.Add(item);
                }
                else
                {
                    // Its task ends as cancelled and the write is never run; it uses up no place
                    // in the batch.
                    item.Cancel();
                }
            }
            // When all items taken were cancelled, there is nothing to open a transaction for.
            if (batch.Count == 0)
            {
                continue;
            }
            CommitBatch(batch);
        }
    }

    /// <summary>
    /// Runs a batch in one transaction: a failing write loses only its own changes, whereas a
    /// failing BEGIN or COMMIT fails the whole batch.
    /// </summary>
    private void CommitBatch(List<WriteItem> batch)
    {
        var c = _writer!;
        try
        {
            // IMMEDIATE takes the write lock up front, so no other connection to the file can
            // write between an item's check and its change.
            Exec(c, "BEGIN IMMEDIATE;");
        }
        catch (SqliteException e)
        {
            FailAll(batch, e);
            return;
        }
        foreach (var item in batch)
        {
            // The name can be reused for each item because the savepoint is released before the
            // next one is set.
            Exec(c, "SAVEPOINT w;");
            try
            {
                // Only stores the result in the item; the caller learns of it after the commit.
                item.Run(c);
                Exec(c, "RELEASE w;");
            }
            catch (Exception e)
            {
                // ROLLBACK TO undoes the changes but leaves the savepoint in place; RELEASE then
                // removes it, so the next item starts at the outer level.
                Exec(c, "ROLLBACK TO w; RELEASE w;");
                // The caller is told right away, since its changes are gone whatever the commit
                // does. Database errors are wrapped; other exceptions reach the caller as they
                // were thrown.
                item.Fail(e is SqliteException se ? new StoreUnavailableException("The SQLite store failed: " + se.Message, se) : e);
            }
        }
        try
        {
            Exec(c, "COMMIT;");
        }
        catch (SqliteException e)
        {
            _log.LogError(e, "SQLite commit of {Count} writes failed", batch.Count);
            try
            {
                // A failed COMMIT can leave the transaction open, and the next batch's BEGIN would
                // then fail.
                Exec(c, "ROLLBACK;");
            }
            catch (SqliteException)
            {
                // The transaction is already gone; nothing to undo.
            }
            // Includes items that ran without error, as their changes were not committed. Items
            // that had failed earlier keep their first exception.
            FailAll(batch, e);
            return;
        }
        foreach (var item in batch)
        {
            // Does nothing for items that failed above.
            item.Complete();
        }
    }

    /// <summary>
    /// All items share one exception object, whose inner exception is the database error.
    /// </summary>
    private static void FailAll(List<WriteItem> batch, SqliteException e)
    {
        var failure = new StoreUnavailableException("The SQLite store failed: " + e.Message, e);
        foreach (var item in batch)
        {
            item.Fail(failure);
        }
    }

    /// <summary>
    /// For SQL without parameters, also several statements in one text. The transaction is steered
    /// by such plain statements, so commands on the writer need no transaction object.
    /// </summary>
    private static void Exec(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    /// <summary>Writes the player as the next version when <paramref name="d"/> is still the stored version.</summary>
    private static bool SaveIfCurrent(SqliteConnection c, PlayerDocument d) =>
        Execute(c, """
            UPDATE players SET version = $1, display_name = $2, profile = $3, base = $4, army = $5, server_state = $6, updated_at = $7
            WHERE user_id = $8 AND version = $9
            """, d.Version + 1, d.DisplayName, d.Profile, d.Base, d.Army, d.ServerState, d.UpdatedAt, d.UserId, d.Version) == 1;

    /// <summary>Runs a statement with positional parameters $1, $2, ...; returns the rows changed.</summary>
    private static int Execute(SqliteConnection c, string sql, params object[] args)
    {
        using var cmd = Prepare(c, sql, args);
        return cmd.ExecuteNonQuery();
    }

    /// <summary>The first row mapped, or null.</summary>
    private static T? QuerySingle<T>(SqliteConnection c, string sql, Func<SqliteDataReader, T> map, params object[] args) where T : class
    {
        using var cmd = Prepare(c, sql, args);
        using var r = cmd.ExecuteReader();
        // Mapping happens before the reader is disposed, so the mapped object must not hold on to
        // it.
        return r.Read() ? map(r) : null;
    }

    /// <summary>
    /// Names the parameters by position: args[0] becomes $1 and args[8] becomes $9, so the
    /// arguments must follow the numbering in the SQL. The caller disposes the command.
    /// </summary>
    private static SqliteCommand Prepare(SqliteConnection c, string sql, object[] args)
    {
        var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        for (var i = 0; i < args.Length; i++)
        {
            cmd.Parameters.AddWithValue("$" + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), args[i]);
        }
        return cmd;
    }

    private static object? Scalar(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        return cmd.ExecuteScalar();
    }

    /// <summary>
    /// The base without a type parameter lets writes with different result types share one channel
    /// and one batch.
    /// </summary>
    private abstract class WriteItem
    {
        public abstract bool Cancelled { get; }

        /// <summary>
        /// Runs on the writer connection inside the item's savepoint; an exception makes
        /// CommitBatch undo the item.
        /// </summary>
        public abstract void Run(SqliteConnection c);

        /// <summary>Publishes the result; called only after the commit.</summary>
        public abstract void Complete();

        public abstract void Fail(Exception e);

        public abstract void Cancel();
    }

    /// <summary>
    /// Goes through Run and then either Complete or Fail, or only through Cancel when it was
    /// cancelled while queued.
    /// </summary>
    private sealed class WriteItem<T>(Func<SqliteConnection, T> write, CancellationToken ct) : WriteItem
    {
        /// <summary>
        /// Without this option, code awaiting the write could run on the writer loop inside
        /// TrySetResult and hold up the other writes.
        /// </summary>
        private readonly TaskCompletionSource<T> _done = new(TaskCreationOptions.RunContinuationsAsynchronously);
        /// <summary>
        /// Holds the outcome between Run and the commit; null can be a real result, as for a save
        /// refused by its version.
        /// </summary>
        private T? _result;
        /// <summary>
        /// Keeps Complete from publishing a result for a write that was rolled back.
        /// </summary>
        private bool _failed;

        public Task<T> Task => _done.Task;

        public override bool Cancelled => ct.IsCancellationRequested;

        public override void Run(SqliteConnection c) => _result = write(c);

        public override void Complete()
        {
            if (!_failed)
            {
                _done.TrySetResult(_result!);
            }
        }

        /// <summary>
        /// May be called twice, by a failed write and then by a failed commit; TrySetException
        /// ignores the second.
        /// </summary>
        public override void Fail(Exception e)
        {
            _failed = true;
            _done.TrySetException(e);
        }

        /// <summary>
        /// Passing the token along lets the caller's cancellation exception carry it.
        /// </summary>
        public override void Cancel() => _done.TrySetCanceled(ct);
    }
}
