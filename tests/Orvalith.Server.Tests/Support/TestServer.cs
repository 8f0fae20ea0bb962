using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Orvalith.Server.Dispatch;
using Orvalith.Server.Hosting;

namespace Orvalith.Server.Tests.Support;

/// <summary>
/// A real server on 127.0.0.1 with a free port, on a fresh store, with a manual clock and cheap secret
/// hashing. Dispose it to stop the server and remove its data.
/// </summary>
public sealed class TestServer : IAsyncDisposable
{
    private readonly TestStorePlace _place;

    private TestServer(TestStorePlace place, EmbeddedServer server, ManualServerClock clock)
    {
        _place = place;
        Server = server;
        Clock = clock;
    }

    public EmbeddedServer Server { get; }

    public ManualServerClock Clock { get; }

    public TestStorePlace Place => _place;

    public IServiceProvider Services => Server.Services;

    public T Get<T>() where T : notnull => Server.Services.GetRequiredService<T>();

    /// <summary>Starts a server on a new store of <paramref name="storeKind"/>.</summary>
    public static async Task<TestServer> StartAsync(string storeKind = TestStores.Sqlite, Action<IServiceCollection>? services = null, IEnumerable<string>? settings = null)
    {
        var place = await TestStores.CreatePlaceAsync(storeKind);
        return await StartOnAsync(place, services, settings);
    }

    /// <summary>Starts a server on an existing place (to test a restart on the same data).</summary>
    public static async Task<TestServer> StartOnAsync(TestStorePlace place, Action<IServiceCollection>? services = null, IEnumerable<string>? settings = null)
    {
        var clock = new ManualServerClock();
        var all = new List<string> { "--store", place.StoreSetting, "--Accounts:SecretHashIterations", "1000", "--Server:BuildBundles", "false" };
        if (settings is not null)
        {
            all.AddRange(settings);
        }
        var server = await EmbeddedServer.StartAsync(place.DataDir, 0, all, builder =>
        {
            builder.Services.RemoveAll<IServerClock>();
            builder.Services.AddSingleton<IServerClock>(clock);
            services?.Invoke(builder.Services);
        });
        return new TestServer(place, server, clock);
    }

    /// <summary>A connected client.</summary>
    public Task<TestClient> ConnectAsync() => TestClient.ConnectAsync(Server.WebSocketUrl);

    /// <summary>Stops the server but keeps the data, returning the place for a restart.</summary>
    public async Task<TestStorePlace> StopKeepingDataAsync()
    {
        await Server.StopAsync();
        return _place;
    }

    public async ValueTask DisposeAsync()
    {
        await Server.StopAsync();
        await _place.DisposeAsync();
    }
}
