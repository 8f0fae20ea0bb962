/*
 * Serves byte arrays over real HTTP so that download code can be tested, failures included.
 * StartAsync brings the server up and learns its address; a test then fills Files, passes on
 * addresses from Url and reads Requests to see what was fetched. Both collections are concurrent
 * because requests are handled on other threads than the test's.
 */
using System.Collections.Concurrent;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Orvalith.Game.Tests.Harness;

/// <summary>A small web server on 127.0.0.1 that serves files from memory, or fails them on purpose.</summary>
public sealed class FileHost : IAsyncDisposable
{
    private readonly WebApplication _app;

    private FileHost(WebApplication app, Uri baseUrl)
    {
        _app = app;
        BaseUrl = baseUrl;
    }

    public Uri BaseUrl { get; }

    /// <summary>Name → bytes; a name that is missing answers 500.</summary>
    public ConcurrentDictionary<string, byte[]> Files { get; } = new();

    /// <summary>Names requested, in order.</summary>
    public ConcurrentQueue<string> Requests { get; } = new();

    /// <summary>
    /// The name must be a single path segment: the route matches no slash within it, so such a
    /// request would be neither recorded nor answered from Files.
    /// </summary>
    public string Url(string name) => new Uri(BaseUrl, "f/" + name).ToString();

    public static async Task<FileHost> StartAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // Port 0 lets the system pick a free port, so several hosts can run side by side.
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        var app = builder.Build();
        // The handler captures this variable before it is set. That works because the address is
        // only handed out once StartAsync returns.
        FileHost? host = null;
        app.MapGet("/f/{name}", (string name) =>
        {
            // Recorded before the lookup, so failed requests are counted too.
            host!.Requests.Enqueue(name);
            return host.Files.TryGetValue(name, out var bytes)
                ? Results.Bytes(bytes, "application/octet-stream")
                : Results.StatusCode(500);
        });
        await app.StartAsync();
        // The actual port is known only after the start; before that the address still ends in 0.
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        host = new FileHost(app, new Uri(address.TrimEnd('/') + "/"));
        return host;
    }

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}
