using Npgsql;
using Orvalith.Server.Storage;

namespace Orvalith.Server.Tests.Support;

/// <summary>
/// The stores the shared tests run against: SQLite always, PostgreSQL when ORVALITH_TEST_PG holds a
/// connection string. Each PostgreSQL use gets a schema of its own, dropped afterwards, so test runs
/// never see each other's rows.
/// </summary>
public static class TestStores
{
    public const string Sqlite = "sqlite";
    public const string Postgres = "postgres";

    public static string? PostgresConnectionString =>
        Environment.GetEnvironmentVariable("ORVALITH_TEST_PG") is { Length: > 0 } cs ? cs : null;

    /// <summary>Theory data: every store available here.</summary>
    public static TheoryData<string> All
    {
        get
        {
            var data = new TheoryData<string> { Sqlite };
            if (PostgresConnectionString is not null)
            {
                data.Add(Postgres);
            }
            return data;
        }
    }

    /// <summary>A fresh, empty place to store things of the given kind.</summary>
    public static async Task<TestStorePlace> CreatePlaceAsync(string kind)
    {
        var dir = Path.Combine(Path.GetTempPath(), "orvalith-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        if (kind == Sqlite)
        {
            return new TestStorePlace(kind, dir, "sqlite", null);
        }
        var baseCs = PostgresConnectionString ?? throw new InvalidOperationException("ORVALITH_TEST_PG is not set.");
        var schema = "t_" + Guid.NewGuid().ToString("N")[..16];
        await using (var c = new NpgsqlConnection(baseCs))
        {
            await c.OpenAsync();
            await using var cmd = new NpgsqlCommand($"CREATE SCHEMA {schema}", c);
            await cmd.ExecuteNonQueryAsync();
        }
        var cs = new NpgsqlConnectionStringBuilder(baseCs) { SearchPath = schema, MaxPoolSize = 20 }.ConnectionString;
        return new TestStorePlace(kind, dir, cs, schema);
    }
}

/// <summary>A temporary data folder and store setting; disposing removes both.</summary>
public sealed class TestStorePlace(string kind, string dataDir, string storeSetting, string? schema) : IAsyncDisposable
{
    public string Kind { get; } = kind;

    public string DataDir { get; } = dataDir;

    /// <summary>The value of the server's store setting.</summary>
    public string StoreSetting { get; } = storeSetting;

    public async Task<IPlayerStore> OpenStoreAsync()
    {
        IPlayerStore store = Kind == TestStores.Sqlite
            ? new SqlitePlayerStore(Path.Combine(DataDir, "orvalith.db"))
            : new PostgresPlayerStore(StoreSetting);
        await store.InitializeAsync();
        return store;
    }

    public async ValueTask DisposeAsync()
    {
        if (schema is not null && TestStores.PostgresConnectionString is { } cs)
        {
            NpgsqlConnection.ClearAllPools();
            await using var c = new NpgsqlConnection(cs);
            await c.OpenAsync();
            await using var cmd = new NpgsqlCommand($"DROP SCHEMA IF EXISTS {schema} CASCADE", c);
            await cmd.ExecuteNonQueryAsync();
        }
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try
        {
            Directory.Delete(DataDir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
