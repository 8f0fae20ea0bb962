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
    private const int MaxBatch = 256;

    private readonly string _connectionString;
    private readonly ILogger _log;
    private readonly Channel<WriteItem> _writes = Channel.CreateUnbounded<WriteItem>(new UnboundedChannelOptions { SingleReader = true });
    private readonly string _synchronous;
    private SqliteConnection? _writer;
    private Task? _writerLoop;
    private int _disposed;

    /// <param name="path">The database file; its folder is created when missing.</param>
    /// <param name="synchronous">SQLite's synchronous mode for the writer: FULL (default) or NORMAL.</param>
    public SqlitePlayerStore(string path, ILogger<SqlitePlayerStore>? log = null, string synchronous = "FULL")
    {
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        FilePath = full;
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
        if (_writer is not null)
        {
            return;
        }
        var writer = new SqliteConnection(_connectionString);
        await writer.OpenAsync(ct);
        Exec(writer, "PRAGMA journal_mode=WAL;");
        Exec(writer, $"PRAGMA synchronous={_synchronous};");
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
            """);
        _writer = writer;
        _writerLoop = Task.Run(WriterLoopAsync, CancellationToken.None);
    }

    public async Task<StoreHealth> CheckHealthAsync(CancellationToken ct = default)
    {
        try
        {
            var players = await ReadAsync(c => Convert.ToInt64(Scalar(c, "SELECT COUNT(*) FROM players")), ct);
            return new StoreHealth(Kind, _writerLoop is { IsCompleted: false }, players, _writerLoop is { IsCompleted: false } ? null : "writer stopped");
        }
        catch (StoreUnavailableException e)
        {
            return new StoreHealth(Kind, false, 0, e.Message);
        }
    }

    public Task<PlayerDocument?> LoadPlayerAsync(string userId, CancellationToken ct = default) =>
        ReadAsync(c =>
        {
            using var cmd = c.CreateCommand();
            cmd.CommandText = "SELECT version, display_name, profile, base, army, server_state, updated_at FROM players WHERE user_id = $id";
            cmd.Parameters.AddWithValue("$id", userId);
            using var r = cmd.ExecuteReader();
            return r.Read()
                ? new PlayerDocument(userId, r.GetInt64(0), r.GetString(1), r.GetString(2), r.GetString(3), r.GetString(4), r.GetString(5), r.GetDouble(6))
                : null;
        }, ct);

    public Task<long?> TrySavePlayerAsync(PlayerDocument d, CancellationToken ct = default) =>
        WriteAsync<long?>(c =>
        {
            using var cmd = c.CreateCommand();
            cmd.CommandText = """
                UPDATE players SET version = $next, display_name = $name, profile = $profile, base = $base,
                    army = $army, server_state = $state, updated_at = $at
                WHERE user_id = $id AND version = $version
                """;
            cmd.Parameters.AddWithValue("$next", d.Version + 1);
            cmd.Parameters.AddWithValue("$name", d.DisplayName);
            cmd.Parameters.AddWithValue("$profile", d.Profile);
            cmd.Parameters.AddWithValue("$base", d.Base);
            cmd.Parameters.AddWithValue("$army", d.Army);
            cmd.Parameters.AddWithValue("$state", d.ServerState);
            cmd.Parameters.AddWithValue("$at", d.UpdatedAt);
            cmd.Parameters.AddWithValue("$id", d.UserId);
            cmd.Parameters.AddWithValue("$version", d.Version);
            return cmd.ExecuteNonQuery() == 1 ? d.Version + 1 : null;
        }, ct);

    public Task<bool> CreatePlayerAsync(PlayerDocument p, DeviceCredential device, CancellationToken ct = default) =>
        WriteAsync(c =>
        {
            using (var check = c.CreateCommand())
            {
                check.CommandText = "SELECT 1 FROM devices WHERE device_id = $d";
                check.Parameters.AddWithValue("$d", device.DeviceId);
                if (check.ExecuteScalar() is not null)
                {
                    return false;
                }
            }
            using (var cmd = c.CreateCommand())
            {
                cmd.CommandText = """
                    INSERT INTO players (user_id, version, display_name, profile, base, army, server_state, updated_at)
                    VALUES ($id, $version, $name, $profile, $base, $army, $state, $at)
                    """;
                cmd.Parameters.AddWithValue("$id", p.UserId);
                cmd.Parameters.AddWithValue("$version", p.Version);
                cmd.Parameters.AddWithValue("$name", p.DisplayName);
                cmd.Parameters.AddWithValue("$profile", p.Profile);
                cmd.Parameters.AddWithValue("$base", p.Base);
                cmd.Parameters.AddWithValue("$army", p.Army);
                cmd.Parameters.AddWithValue("$state", p.ServerState);
                cmd.Parameters.AddWithValue("$at", p.UpdatedAt);
                cmd.ExecuteNonQuery();
            }
            using (var cmd = c.CreateCommand())
            {
                cmd.CommandText = """
                    INSERT INTO devices (device_id, user_id, salt, secret_hash, iterations, created_at)
                    VALUES ($d, $u, $salt, $hash, $it, $at)
                    """;
                cmd.Parameters.AddWithValue("$d", device.DeviceId);
                cmd.Parameters.AddWithValue("$u", device.UserId);
                cmd.Parameters.AddWithValue("$salt", device.Salt);
                cmd.Parameters.AddWithValue("$hash", device.SecretHash);
                cmd.Parameters.AddWithValue("$it", device.Iterations);
                cmd.Parameters.AddWithValue("$at", device.CreatedAt);
                cmd.ExecuteNonQuery();
            }
            return true;
        }, ct);

    public Task<DeviceCredential?> FindDeviceAsync(string deviceId, CancellationToken ct = default) =>
        ReadAsync(c =>
        {
            using var cmd = c.CreateCommand();
            cmd.CommandText = "SELECT user_id, salt, secret_hash, iterations, created_at FROM devices WHERE device_id = $d";
            cmd.Parameters.AddWithValue("$d", deviceId);
            using var r = cmd.ExecuteReader();
            return r.Read()
                ? new DeviceCredential(deviceId, r.GetString(0), (byte[])r.GetValue(1), (byte[])r.GetValue(2), r.GetInt32(3), r.GetDouble(4))
                : null;
        }, ct);

    public Task CreateSessionAsync(SessionRecord s, CancellationToken ct = default) =>
        WriteAsync(c =>
        {
            using (var revoke = c.CreateCommand())
            {
                revoke.CommandText = "UPDATE sessions SET revoked = 1 WHERE user_id = $u AND revoked = 0";
                revoke.Parameters.AddWithValue("$u", s.UserId);
                revoke.ExecuteNonQuery();
            }
            using var cmd = c.CreateCommand();
            cmd.CommandText = """
                INSERT INTO sessions (token_hash, user_id, device_id, created_at, expires_at, revoked)
                VALUES ($h, $u, $d, $c, $e, $r)
                """;
            cmd.Parameters.AddWithValue("$h", s.TokenHash);
            cmd.Parameters.AddWithValue("$u", s.UserId);
            cmd.Parameters.AddWithValue("$d", s.DeviceId);
            cmd.Parameters.AddWithValue("$c", s.CreatedAt);
            cmd.Parameters.AddWithValue("$e", s.ExpiresAt);
            cmd.Parameters.AddWithValue("$r", s.Revoked ? 1 : 0);
            cmd.ExecuteNonQuery();
            return true;
        }, ct);

    public Task<SessionRecord?> FindSessionAsync(byte[] tokenHash, CancellationToken ct = default) =>
        ReadAsync(c =>
        {
            using var cmd = c.CreateCommand();
            cmd.CommandText = "SELECT user_id, device_id, created_at, expires_at, revoked FROM sessions WHERE token_hash = $h";
            cmd.Parameters.AddWithValue("$h", tokenHash);
            using var r = cmd.ExecuteReader();
            return r.Read()
                ? new SessionRecord(tokenHash, r.GetString(0), r.GetString(1), r.GetDouble(2), r.GetDouble(3), r.GetInt64(4) != 0)
                : null;
        }, ct);

    public Task RevokeSessionAsync(byte[] tokenHash, CancellationToken ct = default) =>
        WriteAsync(c =>
        {
            using var cmd = c.CreateCommand();
            cmd.CommandText = "UPDATE sessions SET revoked = 1 WHERE token_hash = $h";
            cmd.Parameters.AddWithValue("$h", tokenHash);
            cmd.ExecuteNonQuery();
            return true;
        }, ct);

    public Task<int> DeleteExpiredSessionsAsync(double before, CancellationToken ct = default) =>
        WriteAsync(c =>
        {
            using var cmd = c.CreateCommand();
            cmd.CommandText = "DELETE FROM sessions WHERE expires_at < $b";
            cmd.Parameters.AddWithValue("$b", before);
            return cmd.ExecuteNonQuery();
        }, ct);

    public Task IssuePushTokenAsync(string userId, byte[] tokenHash, double now, CancellationToken ct = default) =>
        WriteAsync(c =>
        {
            using var cmd = c.CreateCommand();
            cmd.CommandText = """
                INSERT INTO push_tokens (user_id, token_hash, issued_at, registered_at) VALUES ($u, $h, $at, NULL)
                ON CONFLICT(user_id) DO UPDATE SET token_hash = excluded.token_hash, issued_at = excluded.issued_at, registered_at = NULL
                """;
            cmd.Parameters.AddWithValue("$u", userId);
            cmd.Parameters.AddWithValue("$h", tokenHash);
            cmd.Parameters.AddWithValue("$at", now);
            cmd.ExecuteNonQuery();
            return true;
        }, ct);

    public Task<bool> RegisterPushTokenAsync(string userId, byte[] tokenHash, double now, CancellationToken ct = default) =>
        WriteAsync(c =>
        {
            using var cmd = c.CreateCommand();
            cmd.CommandText = "UPDATE push_tokens SET registered_at = $at WHERE user_id = $u AND token_hash = $h";
            cmd.Parameters.AddWithValue("$u", userId);
            cmd.Parameters.AddWithValue("$h", tokenHash);
            cmd.Parameters.AddWithValue("$at", now);
            return cmd.ExecuteNonQuery() == 1;
        }, ct);

    public Task<bool> HasRegisteredPushAsync(string userId, CancellationToken ct = default) =>
        ReadAsync(c =>
        {
            using var cmd = c.CreateCommand();
            cmd.CommandText = "SELECT 1 FROM push_tokens WHERE user_id = $u AND registered_at IS NOT NULL";
            cmd.Parameters.AddWithValue("$u", userId);
            return cmd.ExecuteScalar() is not null;
        }, ct);

    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0)
        {
            return;
        }
        _writes.Writer.TryComplete();
        if (_writerLoop is not null)
        {
            await _writerLoop;
        }
        if (_writer is not null)
        {
            Exec(_writer, "PRAGMA wal_checkpoint(PASSIVE);");
            await _writer.DisposeAsync();
        }
        SqliteConnection.ClearPool(new SqliteConnection(_connectionString));
    }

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
        while (await reader.WaitToReadAsync())
        {
            batch.Clear();
            while (batch.Count < MaxBatch && reader.TryRead(out var item))
            {
                if (!item.Cancelled)
                {
                    batch.Add(item);
                }
                else
                {
                    item.Cancel();
                }
            }
            if (batch.Count == 0)
            {
                continue;
            }
            CommitBatch(batch);
        }
    }

    private void CommitBatch(List<WriteItem> batch)
    {
        var c = _writer!;
        try
        {
            Exec(c, "BEGIN IMMEDIATE;");
        }
        catch (SqliteException e)
        {
            FailAll(batch, e);
            return;
        }
        foreach (var item in batch)
        {
            Exec(c, "SAVEPOINT w;");
            try
            {
                item.Run(c);
                Exec(c, "RELEASE w;");
            }
            catch (Exception e)
            {
                Exec(c, "ROLLBACK TO w; RELEASE w;");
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
                Exec(c, "ROLLBACK;");
            }
            catch (SqliteException)
            {
                // The transaction is already gone; nothing to undo.
            }
            FailAll(batch, e);
            return;
        }
        foreach (var item in batch)
        {
            item.Complete();
        }
    }

    private static void FailAll(List<WriteItem> batch, SqliteException e)
    {
        var failure = new StoreUnavailableException("The SQLite store failed: " + e.Message, e);
        foreach (var item in batch)
        {
            item.Fail(failure);
        }
    }

    private static void Exec(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    private static object? Scalar(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        return cmd.ExecuteScalar();
    }

    private abstract class WriteItem
    {
        public abstract bool Cancelled { get; }

        public abstract void Run(SqliteConnection c);

        /// <summary>Publishes the result; called only after the commit.</summary>
        public abstract void Complete();

        public abstract void Fail(Exception e);

        public abstract void Cancel();
    }

    private sealed class WriteItem<T>(Func<SqliteConnection, T> write, CancellationToken ct) : WriteItem
    {
        private readonly TaskCompletionSource<T> _done = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private T? _result;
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

        public override void Fail(Exception e)
        {
            _failed = true;
            _done.TrySetException(e);
        }

        public override void Cancel() => _done.TrySetCanceled(ct);
    }
}
