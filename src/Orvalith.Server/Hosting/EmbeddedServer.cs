using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Orvalith.Server.Hosting;

/// <summary>
/// The game server running inside another process (the desktop game, tests) on 127.0.0.1 with
/// SQLite in the given data folder. Dispose it to shut it down cleanly.
/// </summary>
public sealed class EmbeddedServer : IAsyncDisposable
{
    private readonly WebApplication _app;
    private int _stopped;

    private EmbeddedServer(WebApplication app, Uri baseUrl)
    {
        _app = app;
        BaseUrl = baseUrl;
    }

    /// <summary>"http://127.0.0.1:PORT/".</summary>
    public Uri BaseUrl { get; }

    /// <summary>The WebSocket address of the game protocol.</summary>
    public Uri WebSocketUrl => new($"ws://{BaseUrl.Authority}{Data.Wire.WireProtocol.Path}");

    /// <summary>The server's services, for tests and tools.</summary>
    public IServiceProvider Services => _app.Services;

    /// <summary>
    /// Starts the server. <paramref name="port"/> 0 picks a free port. Extra settings are command-line
    /// style pairs ("--Accounts:SecretHashIterations", "1000"); <paramref name="configure"/> may replace services.
    /// The first start on a data folder paints the content's asset bundles (a few seconds, once per
    /// process for tests that start many servers); "--Server:BuildBundles", "false" skips it.
    /// </summary>
    public static async Task<EmbeddedServer> StartAsync(
        string dataDir,
        int port = 0,
        IEnumerable<string>? settings = null,
        Action<WebApplicationBuilder>? configure = null,
        CancellationToken ct = default)
    {
        var args = new List<string> { "--urls", $"http://127.0.0.1:{port}", "--data-dir", dataDir };
        if (settings is not null)
        {
            args.AddRange(settings);
        }
        var app = await ServerSetup.BuildAsync(args.ToArray(), builder =>
        {
            builder.Logging.ClearProviders();
            builder.Logging.AddSimpleConsole(o => o.SingleLine = true);
            builder.Logging.SetMinimumLevel(LogLevel.Warning);
            configure?.Invoke(builder);
        }, jsonLogs: false, ct);
        await app.StartAsync(ct);
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new EmbeddedServer(app, new Uri(address.TrimEnd('/') + "/"));
    }

    /// <summary>Stops accepting, lets requests in flight finish, closes connections and the store.</summary>
    public async Task StopAsync()
    {
        if (Interlocked.Exchange(ref _stopped, 1) != 0)
        {
            return;
        }
        await _app.StopAsync();
        await _app.DisposeAsync();
    }

    public async ValueTask DisposeAsync() => await StopAsync();
}
