/*
 * Checks that a server told to stop first finishes, commits and answers a request already inside
 * its handler, then closes the socket. GateEvent holds that request open while the stop begins,
 * and the test then reads the answer, the close status and the stored player.
 */
using System.Net.WebSockets;
using System.Text.Json.Nodes;
using Microsoft.Extensions.DependencyInjection;
using Orvalith.Data.Wire;
using Orvalith.Server.Dispatch;
using Orvalith.Server.Storage;
using Orvalith.Server.Tests.Support;

namespace Orvalith.Server.Tests.Hosting;

public sealed class ShutdownTests
{
    /// <summary>Holds its event until released, to have a request in flight during shutdown.</summary>
    private sealed class GateEvent : IGameEvent
    {
        public readonly ManualResetEventSlim Entered = new();
        public readonly ManualResetEventSlim Release = new();

        public string EventKey => "testSlow";

        public EventResult Handle(EventContext ctx, JsonObject attributes)
        {
            Entered.Set();
            // Bounded, so the handler still ends if the test fails before Release is set.
            Release.Wait(TestClient.Timeout);
            ctx.Player.Profile.gold = 77;
            return EventResult.Data(new JsonObject());
        }
    }

    [Fact]
    public async Task Stopping_finishes_and_commits_the_request_in_flight_then_closes()
    {
        var gate = new GateEvent();
        var server = await TestServer.StartAsync(services: s => s.AddSingleton<IGameEvent>(gate));
        await using var client = await server.ConnectAsync();
        var userId = (await client.SignInNewDeviceAsync()).UserId;

        var answer = client.LogEventAsync("testSlow");
        Assert.True(gate.Entered.Wait(TestClient.Timeout));
        // Kept as a task, because the stop has to wait for a handler that is itself waiting for
        // the Release set below.
        var stopping = server.StopKeepingDataAsync();
        // Gives the stop time to begin, since a request released at once could finish before the
        // shutdown had touched it.
        await Task.Delay(200);
        gate.Release.Set();

        var done = await answer;
        Assert.False(done.Error, done.Errors.ToJsonString());
        await client.WaitClosedAsync();
        Assert.Equal(WebSocketCloseStatus.EndpointUnavailable, client.CloseStatus);
        var place = await stopping.WaitAsync(TestClient.Timeout);

        await using (var store = await place.OpenStoreAsync())
        {
            var doc = await store.LoadPlayerAsync(userId);
            Assert.Contains("\"gold\":77", doc!.Profile);
        }
        await place.DisposeAsync();
    }
}
