using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;
using Orvalith.Engine.Headless;
using Orvalith.Game.Backend;
using Orvalith.Server.Dispatch;
using Orvalith.Server.Hosting;

namespace Orvalith.Game.Tests.Harness;

/// <summary>
/// The headless client and the game server in one process. Frames are stepped on the headless clock while
/// the network runs in real time, so waits are bounded in real seconds.
/// </summary>
public sealed class ClientServerHarness : IAsyncDisposable
{
    private static readonly string[] FastHashing = ["--Accounts:SecretHashIterations", "1000"];
    private readonly string _root = Directory.CreateTempSubdirectory("orvalith-harness-").FullName;

    private ClientServerHarness() { }

    public EmbeddedServer Server { get; private set; } = null!;

    public HeadlessHost Host { get; private set; } = null!;

    public RecordingAlerts Alerts { get; } = new();

    public BackendManager Backend => BackendManager.instance ?? throw new InvalidOperationException("No backend client.");

    public string ServerDir => Path.Combine(_root, "server");

    public string ClientDir => Path.Combine(_root, "client");

    /// <summary>Starts a server (with <paramref name="events"/> replacing its handlers of the same key) and a headless client.</summary>
    public static Task<ClientServerHarness> StartAsync(params IGameEvent[] events) => StartAsync(null, events);

    /// <summary>The same, with <paramref name="services"/> adding to (or replacing) the server's services.</summary>
    public static async Task<ClientServerHarness> StartAsync(Action<IServiceCollection>? services, params IGameEvent[] events)
    {
        var h = new ClientServerHarness();
        h.Server = await EmbeddedServer.StartAsync(h.ServerDir, settings: FastHashing, configure: b =>
        {
            foreach (var e in events)
            {
                b.Services.AddSingleton(e);
            }
            services?.Invoke(b.Services);
        });
        h.StartClient();
        return h;
    }

    /// <summary>A fresh client process on the same data folder (as when the player starts the game again).</summary>
    public void RestartClient()
    {
        Host.Dispose();
        StartClient();
    }

    private void StartClient()
    {
        Game.Backend.Alerts.Presenter = Alerts;
        Host = new HeadlessHost(ClientDir);
        Host.Engine.Scenes.Register(BackendManager.SplashScene, _ => { });
        Host.Engine.Scenes.Register("Empty", _ => { });
        Host.Engine.Scenes.LoadNow("Empty");
        BackendManager.Create(Host.Engine, new BackendOptions { ServerUrl = Server.BaseUrl, RequestTimeout = TimeSpan.FromSeconds(10) });
        Host.Step();
    }

    /// <summary>Steps frames until the condition holds; fails after <paramref name="seconds"/> of real time.</summary>
    public async Task StepUntil(Func<bool> condition, string what, double seconds = 15)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline)
            {
                var log = string.Join("\n", Host.LogRecord.Snapshot().TakeLast(30).Select(e => e.Message));
                throw new TimeoutException($"Waited {seconds} s for {what}; recent log:\n{log}");
            }
            Host.Step();
            await Task.Delay(2);
        }
    }

    /// <summary>Steps frames for a while of real time (to show that something does not happen).</summary>
    public async Task StepFor(double seconds)
    {
        var end = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < end)
        {
            Host.Step();
            await Task.Delay(2);
        }
    }

    public async ValueTask DisposeAsync()
    {
        Host.Dispose();
        Game.Backend.Alerts.Presenter = null;
        await Server.DisposeAsync();
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }
}

/// <summary>A server event handler that always refuses, to drive the client's failure paths.</summary>
public sealed class FailingEvent(string key) : IGameEvent
{
    public string EventKey => key;

    public int Calls { get; private set; }

    public EventResult Handle(EventContext ctx, System.Text.Json.Nodes.JsonObject attributes)
    {
        Calls++;
        return EventResult.Fail("testFailure", "refused by the test");
    }
}

/// <summary>A server event handler that answers a fixed result.</summary>
public sealed class FixedEvent(string key, System.Text.Json.Nodes.JsonObject scriptData) : IGameEvent
{
    public string EventKey => key;

    public int Calls { get; private set; }

    public EventResult Handle(EventContext ctx, System.Text.Json.Nodes.JsonObject attributes)
    {
        Calls++;
        return EventResult.Ok((System.Text.Json.Nodes.JsonObject)scriptData.DeepClone());
    }
}
