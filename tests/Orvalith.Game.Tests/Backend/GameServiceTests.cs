/*
 * Tests the client's connection to a real embedded server: device sign-in, one session per player,
 * reconnecting, and the credentials file. Each test gets its own server and client directories,
 * and two services given the same client directory act as the same device. The service posts its
 * callbacks to a queue instead of running them, and they run only while PumpUntil drains it, so
 * waiting any other way would hang. Request builds on this to turn a callback-style call into an
 * awaited result.
 */
using System.Collections.Concurrent;
using System.Text.Json.Nodes;
using Orvalith.Data.Wire;
using Orvalith.Game.Backend.Service;
using Orvalith.Server.Hosting;

namespace Orvalith.Game.Tests.Backend;

public sealed class GameServiceTests : IAsyncLifetime
{
    /// <summary>
    /// Lowers the iteration count for hashing account secrets to 1000, to keep sign-ins in these
    /// tests quick.
    /// </summary>
    private static readonly string[] FastHashing = ["--Accounts:SecretHashIterations", "1000"];
    private readonly string _serverDir = Directory.CreateTempSubdirectory("orvalith-server-").FullName;
    private readonly string _clientDir = Directory.CreateTempSubdirectory("orvalith-client-").FullName;
    private readonly ConcurrentQueue<Action> _mainThread = new();
    private readonly List<string> _log = [];
    /// <summary>
    /// Filled by InitializeAsync, which xUnit awaits before the test body; the reconnect test
    /// replaces it with a second server.
    /// </summary>
    private EmbeddedServer _server = null!;

    public async Task InitializeAsync() => _server = await EmbeddedServer.StartAsync(_serverDir, settings: FastHashing);

    public async Task DisposeAsync()
    {
        // The server is stopped before its directory is deleted, because it may still hold files
        // open there.
        await _server.DisposeAsync();
        Directory.Delete(_serverDir, true);
        Directory.Delete(_clientDir, true);
    }

    [Fact]
    public async Task Signs_in_the_device_once_and_keeps_the_same_player_across_clients()
    {
        await using var first = NewService(_clientDir);
        await PumpUntil(() => first.IsAvailable);

        var result = await Request(done => first.DeviceAuthenticate(done));
        Assert.False(result.HasErrors, result.JsonString);
        Assert.True(first.IsAuthenticated);
        Assert.Equal(result.UserId, first.UserId);
        Assert.True((bool)result.ScriptData["newPlayer"]!);
        // The token is available in ScriptData but must not appear in JsonString, the text that
        // the assertions here print on failure.
        Assert.DoesNotContain((string)result.ScriptData["authToken"]!, result.JsonString);

        var secret = DeviceCredentials.LoadOrCreate(_clientDir).DeviceSecret;
        Assert.DoesNotContain(_log, line => line.Contains(secret));

        // A second client on the same device is the same player and ends the first one's session.
        var terminated = false;
        // Subscribed before the second client signs in, so the event can't be missed.
        first.SessionTerminated += _ => terminated = true;
        await using var second = NewService(_clientDir);
        await PumpUntil(() => second.IsAvailable);
        var again = await Request(done => second.DeviceAuthenticate(done));
        Assert.False(again.HasErrors, again.JsonString);
        Assert.Equal(result.UserId, again.UserId);
        Assert.False((bool)again.ScriptData["newPlayer"]!);
        await PumpUntil(() => terminated);
        Assert.False(first.IsAuthenticated);
    }

    [Fact]
    public async Task Requests_fail_at_once_when_the_server_is_out_of_reach_and_the_client_reconnects_itself()
    {
        await using var service = NewService(_clientDir);
        await PumpUntil(() => service.IsAvailable);
        var auth = await Request(done => service.DeviceAuthenticate(done));
        Assert.False(auth.HasErrors, auth.JsonString);

        // The port is read while the server still runs, so that its successor can take the same
        // address. It also reuses the server directory, where the player's account and session are
        // kept.
        var port = _server.BaseUrl.Port;
        await _server.DisposeAsync();
        await PumpUntil(() => !service.IsAvailable);

        var refused = await Request(done => service.LogEvent("getPlayerData", new JsonObject(), done));
        Assert.True(refused.HasErrors);
        Assert.Equal(WireErrorCodes.Unavailable, refused.ErrorCode);

        // Back on the same address: the connection returns and the session resumes with its token.
        _server = await EmbeddedServer.StartAsync(_serverDir, port, FastHashing);
        await PumpUntil(() => service.IsAvailable, seconds: 15);
        Assert.True(service.IsAuthenticated);
        // An unknown event is a probe: it must fail, but with something other than
        // NotAuthenticated, which shows that the server accepted the resumed session.
        var events = await Request(done => service.LogEvent("noSuchEvent", new JsonObject(), done));
        Assert.True(events.HasErrors);
        Assert.NotEqual(WireErrorCodes.NotAuthenticated, events.ErrorCode);
    }

    [Fact]
    public void Damaged_credentials_are_kept_aside_and_replaced()
    {
        var path = Path.Combine(_clientDir, DeviceCredentials.FileName);
        File.WriteAllText(path, "{ not json");
        var made = DeviceCredentials.LoadOrCreate(_clientDir, _log.Add);
        // Loading again must give the same secret, which proves that the replacement was written
        // to disk and not just returned.
        Assert.Equal(made.DeviceSecret, DeviceCredentials.LoadOrCreate(_clientDir).DeviceSecret);
        Assert.Single(Directory.GetFiles(_clientDir, DeviceCredentials.FileName + ".damaged-*"));
        // File.GetUnixFileMode is not supported on Windows; elsewhere the file must be readable
        // and writable by its owner only.
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
        }
    }

    /// <summary>
    /// Credentials are loaded through a delegate when the service asks for them, and both callbacks
    /// and log lines go to this test's own collections.
    /// </summary>
    private GameService NewService(string dataDir)
    {
        var service = new GameService(_server.BaseUrl, () => DeviceCredentials.LoadOrCreate(dataDir, _log.Add), _mainThread.Enqueue, _log.Add);
        service.Start();
        return service;
    }

    private async Task<ServiceResult> Request(Action<Action<ServiceResult>> send)
    {
        ServiceResult? result = null;
        send(r => result = r);
        await PumpUntil(() => result is not null);
        return result!;
    }

    /// <summary>Drains the main-thread queue until the condition holds, as the frame loop would.</summary>
    private async Task PumpUntil(Func<bool> condition, double seconds = 10)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (true)
        {
            // The queue is emptied before the condition is checked, so the check sees the effects
            // of callbacks that have already arrived. The deadline comes last, so a condition met
            // on the final pass still succeeds.
            while (_mainThread.TryDequeue(out var action))
            {
                action();
            }
            if (condition())
            {
                return;
            }
            Assert.True(DateTime.UtcNow < deadline, "condition not met in time; log:\n" + string.Join("\n", _log));
            await Task.Delay(10);
        }
    }
}
