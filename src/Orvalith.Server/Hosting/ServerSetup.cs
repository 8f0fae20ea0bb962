/*
 * Puts the server together in an order that matters. BuildAsync reads the settings, registers the
 * default services, lets the game rules and then the caller add theirs, and builds the app. It
 * then initialises the store, paints or reuses the asset bundles and refreshes the bundle index
 * over them, so the caller only has to start what it gets back. The bundle methods share two
 * process-wide dictionaries keyed by content folder, one of locks and one of kept bundle folders,
 * so servers in one process can take over each other's bundles. MapEndpoints adds the game socket,
 * the health check and the bundle download.
 */
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;
using Orvalith.Content.Bundles;
using Orvalith.Content.Catalogue;
using Orvalith.Data.Wire;
using Orvalith.Server.Accounts;
using Orvalith.Server.Assets;
using Orvalith.Server.Dispatch;
using Orvalith.Server.Players;
using Orvalith.Server.Protocol;
using Orvalith.Server.Storage;

namespace Orvalith.Server.Hosting;

/// <summary>Builds the game server: settings, services, endpoints. Used by the standalone program, the embedded start and tests.</summary>
public static class ServerSetup
{
    /// <summary>
    /// Short switches and the configuration keys they set. Other settings are passed under their
    /// full key, such as "--Server:BuildBundles".
    /// </summary>
    private static readonly Dictionary<string, string> Switches = new(StringComparer.Ordinal)
    {
        ["--data-dir"] = "Server:DataDir",
        ["--store"] = "Server:Store",
        ["--public-address"] = "Server:PublicAddress",
        ["--content-dir"] = "Server:ContentDir",
    };

    /// <summary>
    /// Builds the server with its store initialised. <paramref name="configure"/> runs after the
    /// defaults are registered, so it may replace services (a clock, a player factory).
    /// </summary>
    public static async Task<WebApplication> BuildAsync(string[] args, Action<WebApplicationBuilder>? configure = null, bool jsonLogs = true, CancellationToken ct = default)
    {
        // The content root is the folder of the binaries, so appsettings.json is found there
        // whatever folder the process was started in.
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions
        {
            Args = args,
            ContentRootPath = AppContext.BaseDirectory,
        });
        // Later sources win, so the order gives the command line the last word over ORVALITH_
        // variables, and those over appsettings.json. The prefix is removed and a double
        // underscore separates sections: ORVALITH_Server__DataDir sets Server:DataDir, and
        // --data-dir overrides it.
        builder.Configuration.AddEnvironmentVariables("ORVALITH_");
        builder.Configuration.AddCommandLine(args, Switches);

        // EmbeddedServer passes false and sets up its own console in the configure callback.
        if (jsonLogs)
        {
            builder.Logging.ClearProviders();
            builder.Logging.AddJsonConsole(o =>
            {
                o.UseUtcTimestamp = true;
                o.TimestampFormat = "yyyy-MM-ddTHH:mm:ss.fffZ";
            });
        }

        // Bound once, here, so a configuration change made later by the configure callback does
        // not reach these options. Without a "Server" section the defaults of ServerOptions apply.
        var options = builder.Configuration.GetSection("Server").Get<ServerOptions>() ?? new ServerOptions();
        if (string.IsNullOrWhiteSpace(options.DataDir))
        {
            options.DataDir = ServerPaths.DefaultDataDir();
        }
        // Made absolute before anything uses it, so the database and bundle paths built from it do
        // not depend on the working folder.
        options.DataDir = Path.GetFullPath(options.DataDir);
        Directory.CreateDirectory(options.DataDir);

        var services = builder.Services;
        // This same instance is registered, so services that take ServerOptions see the resolved
        // data folder and not the raw setting.
        services.AddSingleton(options);
        services.Configure<AccountOptions>(builder.Configuration.GetSection("Accounts"));
        services.Configure<RateLimitOptions>(builder.Configuration.GetSection("RateLimit"));
        services.Configure<HostOptions>(h => h.ShutdownTimeout = options.ShutdownTimeout);

        services.AddSingleton<IServerClock, SystemServerClock>();
        // The factory runs when the store is first resolved, after the configure callback, so a
        // store registered there replaces this one before it is ever created.
        services.AddSingleton<IPlayerStore>(sp => CreateStore(options, sp.GetRequiredService<ILoggerFactory>()));
        services.AddSingleton(_ => new PlayerCache(options.PlayerCacheIdle));
        services.AddSingleton<IPlayerFactory, EmptyPlayerFactory>();
        var content = new GameContent(ResolveContentDir(options));
        // The continuation only reads the exception, which marks it as observed, so a failed early
        // load does not come up later as an unobserved task exception.
        if (content.ContentDirectory is not null)
        {
            // Reading the catalogue runs every level script: start it now, beside the host's own set-up; the
            // bundle check and the first events wait for it only if it is not done by then.
            _ = Task.Run(() => content.Catalogue).ContinueWith(t => _ = t.Exception, TaskContinuationOptions.OnlyOnFaulted);
        }
        services.AddSingleton(content);
        services.AddSingleton<PublicAddress>();
        services.AddSingleton(sp => new BundleIndex(ServerPaths.Bundles(options.DataDir), sp.GetRequiredService<PublicAddress>(), sp.GetRequiredService<ILogger<BundleIndex>>()));
        // Hands out the same object as BundleIndex, so the Refresh below is also seen by whoever
        // asks for IAssetIndex.
        services.AddSingleton<IAssetIndex>(sp => sp.GetRequiredService<BundleIndex>());
        services.AddSingleton<EventDispatcher>();
        services.AddSingleton<AccountService>();
        services.AddSingleton<ConnectionRegistry>();
        services.AddSingleton<ProtocolServices>();
        services.AddSingleton<PushService>();
        services.AddOptions<Store.StoreOptions>().BindConfiguration("Store");
        services.AddSingleton<Store.StoreService>();
        services.AddHostedService<SessionSweeper>();

        // Has to follow the defaults above and precede the callback: for a single service the last
        // registration wins, so the rules' player factory replaces the empty one and the caller
        // can still replace both.
        GameEventRegistration.Register(services);
        configure?.Invoke(builder);

        var app = builder.Build();
        var store = app.Services.GetRequiredService<IPlayerStore>();
        // Awaited before the app is returned, so a store that cannot be initialised fails the
        // start and not the first request.
        await store.InitializeAsync(ct);
        var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Orvalith.Server");
        if (options.BuildBundles)
        {
            BuildBundles(app.Services.GetRequiredService<GameContent>(), ServerPaths.Bundles(options.DataDir), log);
        }
        // Comes after the build so that the index reflects what the build left in the folder, and
        // runs even when building is turned off.
        app.Services.GetRequiredService<BundleIndex>().Refresh();
        // A store key that cannot be read stops the start here, not at the first purchase.
        app.Services.GetRequiredService<Store.StoreService>();

        // Waits for the start because the listening address is known only then: with port 0 the
        // system picks the port while binding.
        app.Lifetime.ApplicationStarted.Register(() =>
        {
            var address = app.Services.GetRequiredService<PublicAddress>();
            if (!string.IsNullOrWhiteSpace(options.PublicAddress))
            {
                address.Set(options.PublicAddress);
            }
            else
            {
                var listening = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses.FirstOrDefault();
                address.Set(listening ?? "http://127.0.0.1");
            }
            log.LogInformation("Game server ready: store {Store}, data {DataDir}, public address {Address}, {Events} event handlers",
                store.Kind, options.DataDir, address.Value, app.Services.GetRequiredService<EventDispatcher>().EventKeys.Count);
        });

        MapEndpoints(app);
        return app;
    }

    /// <summary>Bundle folders painted by servers of this process, by content folder (tests start many servers).</summary>
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, string> PaintedFolders = new(StringComparer.Ordinal);

    /// <summary>
    /// Paints the asset bundles of the content into the bundle folder, reusing every bundle whose
    /// content and painter are unchanged (and, within one process, the bundles another server already
    /// painted). A failed build is logged and the bundles already there are served.
    /// </summary>
    private static void BuildBundles(GameContent content, string folder, ILogger log)
    {
        if (content.ContentDirectory is null)
        {
            log.LogWarning("No content folder found: serving the bundles already in {Folder}", folder);
            return;
        }
        // Servers starting together in one process (tests) wait for one painter instead of all painting.
        lock (PaintLocks.GetOrAdd(content.ContentDirectory, _ => new object()))
        {
            BuildBundlesLocked(content, folder, log);
        }
    }

    /// <summary>
    /// One lock object for each content folder: servers over the same content take turns, while
    /// servers over different content do not wait for each other.
    /// </summary>
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, object> PaintLocks = new(StringComparer.Ordinal);

    /// <summary>
    /// Tries the cheapest way first: take over bundles kept by this process, then accept the folder
    /// if its fingerprint still matches, and only then run the build. The caller holds the content
    /// folder's lock and has checked that ContentDirectory is not null.
    /// </summary>
    private static void BuildBundlesLocked(GameContent content, string folder, ILogger log)
    {
        try
        {
            // A folder that already has an index goes on to the fingerprint check instead.
            // CopyBundles stands last because it writes files, and if it fails the normal build
            // follows.
            if (PaintedFolders.TryGetValue(content.ContentDirectory!, out var painted) && painted != folder
                && !File.Exists(Path.Combine(folder, Data.Assets.AssetIndex.FileName))
                && CopyBundles(painted, folder))
            {
                // Another server of this process painted this content already: same painter, same bytes.
                log.LogInformation("Asset bundles taken over from {Folder}", painted);
                return;
            }
            // Taken before painting, so a content file that changes during the build no longer
            // matches the mark, and the next start runs the build again.
            string fingerprint = BundleBuild.Fingerprint(content.ContentDirectory!);
            // A null count means the folder was not painted from this fingerprint, or that this is
            // not known, and the build has to run.
            if (BundleBuild.PaintedFrom(folder, fingerprint) is int count)
            {
                // Nothing the bundles are painted from changed: serve them without waiting for the catalogue.
                KeepForThisProcess(content.ContentDirectory!, folder);
                log.LogInformation("Asset bundles unchanged since they were painted: {Count} bundles", count);
                return;
            }
            // Reading Catalogue waits for the background load started in BuildAsync; if that load
            // fails, the exception ends in the catch below.
            var result = BundleBuild.Run(content.Catalogue, folder, new BundleBuildOptions { ContactSheets = false });
            // Marked only after Run has returned, so a build that throws does not leave the new
            // fingerprint on the folder.
            BundleBuild.MarkPaintedFrom(folder, fingerprint);
            KeepForThisProcess(content.ContentDirectory!, folder);
            log.LogInformation("Asset bundles ready in {Elapsed} ms: {Painted} painted, {Reused} reused",
                (long)result.Elapsed.TotalMilliseconds, result.Painted, result.Reused);
            // Skipped when all bundles were reused, as a blocking, compacting collection would
            // then only delay the start.
            if (result.Painted > 0)
            {
                // Painting leaves large picture buffers behind; give the memory back before players arrive.
                GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
                // The collector manages only the .NET heap; this asks the C library to return its
                // own free memory and does nothing outside Linux.
                NativeMemory.Trim();
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The exception stops here, so BuildAsync goes on to refresh the index and the server
            // still starts.
            log.LogError(e, "The asset bundle build failed: serving the bundles already in {Folder}", folder);
        }
    }

    /// <summary>
    /// Keeps links to freshly built bundles in a folder of this process's own, so later servers of the
    /// process take them over even after the first server's data folder is gone.
    /// </summary>
    private static void KeepForThisProcess(string contentDir, string folder)
    {
        // The name joins the process id and the first 12 hex digits of the content path's SHA-256.
        // Process 4242 gets "orvalith-bundles-4242-" plus those digits, so processes do not share
        // a folder and each content path has its own.
        var keep = Path.Combine(Path.GetTempPath(), $"orvalith-bundles-{Environment.ProcessId}-{Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(contentDir)))[..12]}");
        // If copying fails, nothing is recorded, and later servers check or build their bundles
        // themselves.
        if (CopyBundles(folder, keep))
        {
            // The exit handler is added before the first folder is recorded. It reads
            // PaintedFolders when the process ends, so folders added later are deleted as well.
            if (PaintedFolders.IsEmpty)
            {
                AppDomain.CurrentDomain.ProcessExit += (_, _) =>
                {
                    foreach (var dir in PaintedFolders.Values)
                    {
                        // Each folder has its own try, so one that is in use or already gone does
                        // not keep the others from being deleted.
                        try
                        {
                            Directory.Delete(dir, recursive: true);
                        }
                        catch (IOException)
                        {
                        }
                    }
                };
            }
            PaintedFolders[contentDir] = keep;
        }
    }

    /// <summary>Links (or copies) every file of a bundle folder into another; false when that failed.</summary>
    private static bool CopyBundles(string from, string to)
    {
        try
        {
            Directory.CreateDirectory(to);
            // Takes the files directly in the folder; subfolders are not followed.
            foreach (var file in Directory.EnumerateFiles(from))
            {
                var target = Path.Combine(to, Path.GetFileName(file));
                // A hard link costs no copying but works only within one file system, hence the
                // fallback. Both names then share the same data: deleting one folder leaves the
                // other whole, but writing into a linked file in place would show in both.
                if (!NativeMemory.TryHardLink(file, target))
                {
                    File.Copy(file, target, overwrite: true);
                }
            }
            // The index file decides: without it, as after copying an empty folder, the target
            // does not count as a bundle folder.
            return File.Exists(Path.Combine(to, Data.Assets.AssetIndex.FileName));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The other folder went away meanwhile; the build paints what is missing.
            return false;
        }
    }

    /// <summary>
    /// Runs on the first resolve in BuildAsync, so a bad store setting stops the start. PostgreSQL
    /// is recognised first, ignoring case, so "host=db" counts as a connection string.
    /// </summary>
    private static IPlayerStore CreateStore(ServerOptions options, ILoggerFactory logs)
    {
        if (ServerPaths.IsPostgres(options.Store))
        {
            return new PostgresPlayerStore(options.Store);
        }
        // This match is exact and case-sensitive: "SQLite" is refused, as is a connection string
        // without "Host=" or "Server=".
        if (options.Store is not ("" or "sqlite"))
        {
            throw new OptionsValidationException("Server:Store", typeof(ServerOptions),
                ["The store setting must be empty, \"sqlite\" or a PostgreSQL connection string (\"Host=...;Database=...\")."]);
        }
        return new SqlitePlayerStore(ServerPaths.Database(options.DataDir), logs.CreateLogger<SqlitePlayerStore>(), options.SqliteSynchronous);
    }

    /// <summary>
    /// Returns a given folder as a full path without checking that it exists. Null means none was
    /// found, and the server then skips the catalogue load and the painting.
    /// </summary>
    private static string? ResolveContentDir(ServerOptions options)
    {
        if (!string.IsNullOrWhiteSpace(options.ContentDir))
        {
            return Path.GetFullPath(options.ContentDir);
        }
        try
        {
            return ContentPaths.Find();
        }
        catch (DirectoryNotFoundException)
        {
            return null;
        }
    }

    private static void MapEndpoints(WebApplication app)
    {
        // Has to run before the game endpoint, since the middleware is what makes
        // IsWebSocketRequest and AcceptWebSocketAsync work there.
        app.UseWebSockets(new WebSocketOptions { KeepAliveInterval = TimeSpan.FromSeconds(30) });

        app.Map(WireProtocol.Path, async (HttpContext http, ProtocolServices services, IHostApplicationLifetime lifetime) =>
        {
            if (!http.WebSockets.IsWebSocketRequest)
            {
                http.Response.StatusCode = StatusCodes.Status400BadRequest;
                await http.Response.WriteAsync("WebSocket connections only.");
                return;
            }
            using var socket = await http.WebSockets.AcceptWebSocketAsync();
            var remote = $"{http.Connection.RemoteIpAddress}:{http.Connection.RemotePort}";
            // The socket lives only as long as this request, so the handler awaits the whole
            // connection. The stopping token tells it when the server shuts down.
            await new GameConnection(socket, services, remote).RunAsync(lifetime.ApplicationStopping);
        });

        app.MapGet("/health", async (IPlayerStore store, ConnectionRegistry registry, IServerClock clock) =>
        {
            // The store's state sets both the body and the status code, so a probe that looks only
            // at the code sees 503 when the store is down.
            var health = await store.CheckHealthAsync();
            var body = new JsonObject
            {
                ["status"] = health.Ok ? "ok" : "degraded",
                ["protocolVersion"] = WireProtocol.Version,
                ["serverTime"] = clock.Now,
                ["store"] = new JsonObject
                {
                    ["kind"] = health.Kind,
                    ["ok"] = health.Ok,
                    ["players"] = health.Players,
                    ["error"] = health.Error,
                },
                ["connections"] = registry.OpenCount,
                ["playersOnline"] = registry.PlayerCount,
            };
            return Results.Text(body.ToJsonString(), "application/json", statusCode: health.Ok ? 200 : 503);
        });

        app.MapGet("/assets/{file}", (string file, BundleIndex index, HttpContext http) =>
        {
            const string suffix = ".bundle";
            if (!file.EndsWith(suffix, StringComparison.Ordinal))
            {
                return Results.NotFound();
            }
            // "castle.bundle" gives "castle". A malformed name is answered with 400, a well-formed
            // one the index does not know with 404.
            var name = file[..^suffix.Length];
            if (!BundleIndex.IsValidName(name))
            {
                return Results.BadRequest("A bundle name is letters, digits, '-' and '_'.");
            }
            var entry = index.Find(name);
            if (entry is null)
            {
                return Results.NotFound();
            }
            http.Response.Headers["X-Bundle-Sha256"] = entry.Sha256;
            http.Response.Headers["X-Bundle-Stamp"] = entry.LastModified.ToString(System.Globalization.CultureInfo.InvariantCulture);
            // The hash, in the quotes an entity tag requires, lets a client that has these bytes
            // get 304 instead of the file. Range support lets a broken download resume.
            return Results.File(entry.FilePath, "application/octet-stream",
                entityTag: new Microsoft.Net.Http.Headers.EntityTagHeaderValue($"\"{entry.Sha256}\""),
                enableRangeProcessing: true);
        });
    }
}
