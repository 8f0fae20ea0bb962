/*
 * Covers the life of a session: signing in by device, resuming by token, being replaced, expiring,
 * and registering for pushes. Each test starts a server and plays the devices as separate
 * connections. Two rules run through the tests: a player has one live connection, so a newer
 * sign-in ends the older one, and a new device sign-in also revokes the older token while a resume
 * by token keeps it. Refused sign-ins leave the connection open and signed out.
 */
using System.Net.WebSockets;
using Orvalith.Data.Wire;
using Orvalith.Server.Tests.Support;

namespace Orvalith.Server.Tests.Protocol;

public sealed class SessionTests
{
    [Theory]
    [MemberData(nameof(TestStores.All), MemberType = typeof(TestStores))]
    public async Task Device_sign_in_creates_the_player_once_and_checks_the_secret(string store)
    {
        await using var server = await TestServer.StartAsync(store);
        await using var client = await server.ConnectAsync();

        var first = await client.SignInNewDeviceAsync("device-1");
        Assert.True(first.NewPlayer);
        Assert.Equal(43, first.AuthToken.Length);

        await using var again = await server.ConnectAsync();
        // The same device id on a second connection must find the existing player, so the user id
        // stays while the token is new.
        var second = WireCodec.FromScriptData<AuthenticationResult>((await again.DeviceAuthenticateAsync("device-1")).ScriptData);
        Assert.False(second.NewPlayer);
        Assert.Equal(first.UserId, second.UserId);
        Assert.NotEqual(first.AuthToken, second.AuthToken);

        await using var thief = await server.ConnectAsync();
        var wrong = await thief.DeviceAuthenticateAsync("device-1", "not-the-right-secret");
        Assert.True(wrong.Error);
        Assert.Equal(WireErrorCodes.BadCredentials, wrong.ErrorCode);
        // The refused sign-in leaves the connection usable and signed out.
        Assert.False((await thief.HelloAsync()).Error);
        // Hello is answered with or without a sign-in, so it takes a request that needs one to
        // prove that the connection is signed out.
        Assert.Equal(WireErrorCodes.NotAuthenticated, (await thief.LogEventAsync("getPlayerData")).ErrorCode);
    }

    [Theory]
    [MemberData(nameof(TestStores.All), MemberType = typeof(TestStores))]
    public async Task A_new_sign_in_ends_the_older_connection_and_revokes_its_token_for_good(string store)
    {
        // Stopped by hand further down, since StopKeepingDataAsync hands over the data on which
        // the second server starts.
        var server = await TestServer.StartAsync(store);
        string oldToken;
        string currentToken;
        // The block disposes both connections before the server is stopped.
        await using (var first = await server.ConnectAsync())
        {
            var signIn = await first.SignInNewDeviceAsync("device-a");
            oldToken = signIn.AuthToken;

            await using var second = await server.ConnectAsync();
            var other = WireCodec.FromScriptData<AuthenticationResult>((await second.DeviceAuthenticateAsync("device-a")).ScriptData);
            currentToken = other.AuthToken;

            // The client is told why before the socket closes, so the message has to be read ahead
            // of the wait for the close.
            var message = Assert.IsType<SessionTerminatedMessage>(await first.NextMessageAsync());
            Assert.NotEmpty(message.Reason);
            await first.WaitClosedAsync();
            Assert.Equal(WebSocketCloseStatus.PolicyViolation, first.CloseStatus);
            Assert.Equal(WireProtocol.SessionTerminatedCloseReason, first.CloseDescription);

            // The surviving connection keeps working.
            Assert.False((await second.HelloAsync()).Error);
        }

        // After a restart on the same data the old token stays refused and the current one works.
        var place = await server.StopKeepingDataAsync();
        // The new server has just the stored data to go by, so a revocation held in memory alone
        // would be forgotten and the old token accepted again.
        await using var restarted = await TestServer.StartOnAsync(place);
        await using var client = await restarted.ConnectAsync();
        var replay = await client.AuthenticateAsync(oldToken);
        Assert.Equal(WireErrorCodes.InvalidToken, replay.ErrorCode);
        // Sent on the connection that was just refused, which also shows that a bad token does not
        // block a later good one.
        var resumed = await client.AuthenticateAsync(currentToken);
        Assert.False(resumed.Error, resumed.Errors.ToJsonString());
    }

    [Fact]
    public async Task Resuming_with_the_same_token_replaces_the_stale_connection_but_keeps_the_token()
    {
        await using var server = await TestServer.StartAsync();
        await using var first = await server.ConnectAsync();
        var token = (await first.SignInNewDeviceAsync()).AuthToken;

        await using var second = await server.ConnectAsync();
        Assert.False((await second.AuthenticateAsync(token)).Error);
        // The older connection gets the same notice as after a new device sign-in; the difference
        // lies in the token, which is tried once more below.
        Assert.IsType<SessionTerminatedMessage>(await first.NextMessageAsync());

        await using var third = await server.ConnectAsync();
        // This third use is the real check: had the second connection's resume revoked or used up
        // the token, it would fail here.
        Assert.False((await third.AuthenticateAsync(token)).Error);
    }

    [Theory]
    [InlineData("")]
    [InlineData("short")]
    [InlineData("AAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAA")]
    [InlineData("'; DROP TABLE sessions; --aaaaaaaaaaaaaaaaaa")]
    public async Task Forged_tokens_are_refused_and_the_connection_stays_usable(string token)
    {
        await using var server = await TestServer.StartAsync();
        await using var client = await server.ConnectAsync();
        // Malformed and merely unknown tokens get the same code, so the answer does not tell the
        // client which of the two it sent.
        var answer = await client.AuthenticateAsync(token);
        Assert.True(answer.Error);
        Assert.Equal(WireErrorCodes.InvalidToken, answer.ErrorCode);
        Assert.False((await client.HelloAsync()).Error);
    }

    [Fact]
    public async Task Expired_tokens_are_refused()
    {
        await using var server = await TestServer.StartAsync(settings: ["--Accounts:SessionLifetime", "00:10:00"]);
        string token;
        await using (var client = await server.ConnectAsync())
        {
            // The token is kept past the end of its connection, so what is refused later is its
            // age and not a lost session.
            token = (await client.SignInNewDeviceAsync()).AuthToken;
        }
        // Moves the server's clock 11 minutes ahead, one past the lifetime of 10, without a real
        // wait.
        server.Clock.Advance(11 * 60);
        await using var later = await server.ConnectAsync();
        Assert.Equal(WireErrorCodes.InvalidToken, (await later.AuthenticateAsync(token)).ErrorCode);
    }

    /// <summary>
    /// Each row breaks one part: the first two the device id, the third the secret. BadRequest, not
    /// BadCredentials, shows that the form is refused as such and not as a failed match.
    /// </summary>
    [Theory]
    [InlineData("", "a-device-secret-of-length")]
    [InlineData("has space", "a-device-secret-of-length")]
    [InlineData("device", "too-short")]
    public async Task Malformed_device_credentials_are_refused(string deviceId, string secret)
    {
        await using var server = await TestServer.StartAsync();
        await using var client = await server.ConnectAsync();
        var answer = await client.DeviceAuthenticateAsync(deviceId, secret);
        Assert.Equal(WireErrorCodes.BadRequest, answer.ErrorCode);
    }

    [Fact]
    public async Task Push_tokens_register_only_for_their_player_and_pushes_reach_the_connection()
    {
        await using var server = await TestServer.StartAsync();
        await using var alice = await server.ConnectAsync();
        var a = await alice.SignInNewDeviceAsync();
        await using var bob = await server.ConnectAsync();
        var b = await bob.SignInNewDeviceAsync();

        var push = server.Get<Orvalith.Server.Protocol.PushService>();
        // Being signed in and connected is not enough; without a registration the send reports
        // false.
        Assert.False(await push.SendAsync(a.UserId, "t", "before registering"));

        // Bob tries before Alice has registered, so the refusal comes from the token belonging to
        // another player and not from its being in use.
        var stolen = await bob.RequestAsync(new PushRegistrationRequest { DeviceToken = a.PushToken });
        Assert.Equal(WireErrorCodes.InvalidToken, stolen.ErrorCode);
        Assert.False((await alice.RequestAsync(new PushRegistrationRequest { DeviceToken = a.PushToken })).Error);

        Assert.True(await push.SendAsync(a.UserId, "Base", "Your training has been completed!"));
        var message = Assert.IsType<PushMessage>(await alice.NextMessageAsync());
        Assert.Equal("Your training has been completed!", message.Body);
        // Bob is still connected, so the false result shows that Alice's registration did not open
        // pushes for him.
        Assert.False(await push.SendAsync(b.UserId, "t", "bob never registered"));
    }
}
