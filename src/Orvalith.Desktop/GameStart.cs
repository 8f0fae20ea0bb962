using System.Net;
using System.Net.Sockets;
using System.Reflection;
using Orvalith.Engine;
using Orvalith.Game.Backend;
using Orvalith.Game.Startup;
using Orvalith.Server.Hosting;

namespace Orvalith.Desktop;

/// <summary>
/// Puts the game into the desktop engine and finds it a server: the one named by <c>--server</c>, or the game
/// server started inside this process on a free 127.0.0.1 port with its SQLite store in the data folder.
/// Closing the window shuts the embedded server down.
/// </summary>
internal sealed class GameStart : IDisposable
{
    private readonly GameEngine _engine;
    private readonly Task<EmbeddedServer>? _embedded;

    private GameStart(GameEngine engine, Uri serverUrl, Task<EmbeddedServer>? embedded)
    {
        _engine = engine;
        ServerUrl = serverUrl;
        _embedded = embedded;
    }

    public Uri ServerUrl { get; }

    /// <summary>
    /// Starts the embedded server (unless <c>--server</c> names one) before the window opens, so the server and
    /// the window come up side by side.
    /// </summary>
    public static (Uri Url, Task<EmbeddedServer>? Embedded) StartServer(DesktopOptions options, string dataFolder)
    {
        if (options.ServerUrl is { } given)
        {
            return (new Uri(given), null);
        }
        int port = FreePort();
        var serverDir = Path.Combine(dataFolder, "server");
        SeedBundles(Path.Combine(serverDir, "bundles"));
        // Developer mode turns on the server's debug switch (refills and the player reset are offered) and its
        // sandbox store, which grants test purchases without payment.
        string[] settings = options.Dev ? ["--Rules:Debug", "true", "--Store:Sandbox", "true"] : [];
        return (new Uri($"http://127.0.0.1:{port}/"), Task.Run(() => EmbeddedServer.StartAsync(serverDir, port, settings)));
    }

    public static GameStart Begin(GameEngine engine, DesktopOptions options, (Uri Url, Task<EmbeddedServer>? Embedded) server)
    {
        var (url, embedded) = server;
        var version = typeof(GameStart).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "1.0.0";
        var plus = version.IndexOf('+');
        GameBootstrap.Install(engine, new BackendOptions { ServerUrl = url, AppVersion = plus < 0 ? version : version[..plus] }, options.Dev);
        engine.Log.Info(embedded is null ? $"Game server: {url}" : $"Starting the game server on {url}");
        SplashSceneManger.ServerStarting = embedded is null ? null : () => !embedded.IsCompleted;
        return new GameStart(engine, url, embedded);
    }

    /// <summary>
    /// A new data folder starts from the bundles painted when the game was built, so the embedded server
    /// only checks them instead of painting every picture again.
    /// </summary>
    private static void SeedBundles(string bundleFolder)
    {
        var shipped = Path.Combine(AppContext.BaseDirectory, "bundles");
        if (File.Exists(Path.Combine(bundleFolder, Data.Assets.AssetIndex.FileName)) || !File.Exists(Path.Combine(shipped, Data.Assets.AssetIndex.FileName)))
        {
            return;
        }
        try
        {
            Directory.CreateDirectory(bundleFolder);
            foreach (var file in Directory.EnumerateFiles(shipped))
            {
                File.Copy(file, Path.Combine(bundleFolder, Path.GetFileName(file)), overwrite: true);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The server paints whatever is missing.
        }
    }

    /// <summary>Reports on the main thread when the embedded server has started, or could not.</summary>
    public void WatchServer(Action<string> failed)
    {
        _embedded?.ContinueWith(t => _engine.Post(() =>
        {
            if (t.IsCompletedSuccessfully)
            {
                _engine.Log.Info("The game server is running.");
                return;
            }
            var reason = t.Exception?.GetBaseException().Message ?? "it stopped";
            _engine.Log.Error("The game server could not start: " + reason);
            failed(reason);
        }), TaskScheduler.Default);
    }

    public void Dispose()
    {
        if (_embedded is not { IsCompletedSuccessfully: true } started)
        {
            return;
        }
        // The window is closing: finish the requests in flight and close the store before the process ends.
        if (!started.Result.StopAsync().Wait(TimeSpan.FromSeconds(10)))
        {
            _engine.Log.Warn("The game server did not stop within 10 s.");
        }
    }

    /// <summary>Stops a server started for a window that never opened, so its store is closed before the process ends.</summary>
    public static void Abandon((Uri Url, Task<EmbeddedServer>? Embedded)? server)
    {
        if (server?.Embedded is not { } starting)
        {
            return;
        }
        try
        {
            if (starting.Wait(TimeSpan.FromSeconds(10)))
            {
                starting.Result.StopAsync().Wait(TimeSpan.FromSeconds(10));
            }
        }
        catch (AggregateException)
        {
            // It failed to start: nothing to stop.
        }
    }

    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
