/*
 * Speaks the wire protocol over a WebSocket for the tests. One background loop, started by the
 * constructor, receives every frame and sorts it into a channel for answers or one for server
 * messages, so a push arriving between a request and its answer is not taken for the answer.
 * RequestAsync sends and then takes the next queued answer, so requests must be made one after
 * another. When the loop ends it completes both channels, and callers still waiting fail at once
 * instead of running into the timeout.
 */
using System.Net.WebSockets;
using System.Text;
using System.Text.Json.Nodes;
using System.Threading.Channels;
using Orvalith.Data.Wire;

namespace Orvalith.Server.Tests.Support;

/// <summary>A protocol client for tests: every wait is bounded.</summary>
public sealed class TestClient : IAsyncDisposable
{
    /// <summary>
    /// Applies to each single wait, not to a whole test.
    /// </summary>
    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(15);

    private readonly ClientWebSocket _socket;
    /// <summary>
    /// Unbounded, so TryWrite in the read loop succeeds without waiting even if a test does not
    /// read.
    /// </summary>
    private readonly Channel<WireAnswer> _answers = Channel.CreateUnbounded<WireAnswer>();
    private readonly Channel<ServerMessage> _messages = Channel.CreateUnbounded<ServerMessage>();
    private readonly Task _reader;
    private long _nextId;

    /// <summary>
    /// The socket must already be connected: the loop runs only while its state is Open and would
    /// otherwise end immediately.
    /// </summary>
    private TestClient(ClientWebSocket socket)
    {
        _socket = socket;
        _reader = Task.Run(ReadLoopAsync);
    }

    public WebSocketCloseStatus? CloseStatus => _socket.CloseStatus;

    public string? CloseDescription => _socket.CloseStatusDescription;

    /// <summary>Completes when the server has closed the connection.</summary>
    public Task Closed => _reader;

    public static async Task<TestClient> ConnectAsync(Uri url)
    {
        var socket = new ClientWebSocket();
        using var cts = new CancellationTokenSource(Timeout);
        await socket.ConnectAsync(url, cts.Token);
        return new TestClient(socket);
    }

    /// <summary>Sends a request and waits for its answer.</summary>
    public async Task<WireAnswer> RequestAsync(WireRequest request)
    {
        // Overwrites any Id the caller set, on a copy. Increment returns the new value, so ids run
        // 1, 2, 3.
        var withId = request with { Id = Interlocked.Increment(ref _nextId) };
        await SendRawAsync(WireCodec.WriteRequest(withId));
        // Answers are taken in order of arrival, not looked up by id. An answer to an earlier
        // SendRawAsync that was left unread would be taken here and fail the id check.
        var answer = await NextAnswerAsync();
        Assert.Equal(withId.Id, answer.Id);
        return answer;
    }

    public Task<WireAnswer> HelloAsync() => RequestAsync(new HelloRequest());

    /// <summary>
    /// The fixed default secret lets a test sign in again with the same device id.
    /// </summary>
    public Task<WireAnswer> DeviceAuthenticateAsync(string deviceId, string secret = "a-device-secret-of-length") =>
        RequestAsync(new DeviceAuthenticateRequest { DeviceId = deviceId, DeviceSecret = secret });

    public Task<WireAnswer> AuthenticateAsync(string token) => RequestAsync(new AuthenticateRequest { AuthToken = token });

    public Task<WireAnswer> LogEventAsync(string eventKey, JsonObject? attributes = null) =>
        RequestAsync(new LogEventRequest { EventKey = eventKey, Attributes = attributes ?? new JsonObject() });

    /// <summary>Signs in a new device and returns the answer's data.</summary>
    public async Task<AuthenticationResult> SignInNewDeviceAsync(string? deviceId = null)
    {
        var answer = await DeviceAuthenticateAsync(deviceId ?? "dev-" + Guid.NewGuid().ToString("N"));
        Assert.False(answer.Error, answer.Errors.ToJsonString());
        return WireCodec.FromScriptData<AuthenticationResult>(answer.ScriptData);
    }

    /// <summary>
    /// Sends the bytes as one complete message without checking them, so tests can send malformed
    /// or binary frames. No id is assigned; fetch the answer with NextAnswerAsync before the next
    /// RequestAsync.
    /// </summary>
    public async Task SendRawAsync(byte[] utf8, WebSocketMessageType type = WebSocketMessageType.Text)
    {
        using var cts = new CancellationTokenSource(Timeout);
        await _socket.SendAsync(utf8, type, true, cts.Token);
    }

    public Task SendTextAsync(string text) => SendRawAsync(Encoding.UTF8.GetBytes(text));

    public async Task<WireAnswer> NextAnswerAsync()
    {
        using var cts = new CancellationTokenSource(Timeout);
        // Answers queued before the connection closed can still be read; after them this throws
        // ChannelClosedException.
        return await _answers.Reader.ReadAsync(cts.Token);
    }

    public async Task<ServerMessage> NextMessageAsync()
    {
        using var cts = new CancellationTokenSource(Timeout);
        return await _messages.Reader.ReadAsync(cts.Token);
    }

    /// <summary>Waits (bounded) until the server closes the connection.</summary>
    public async Task WaitClosedAsync() => await _reader.WaitAsync(Timeout);

    public async ValueTask DisposeAsync()
    {
        if (_socket.State == WebSocketState.Open)
        {
            try
            {
                using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(5));
                await _socket.CloseAsync(WebSocketCloseStatus.NormalClosure, "", cts.Token);
            }
            catch (Exception e) when (e is WebSocketException or OperationCanceledException)
            {
            }
        }
        // Ends a receive still pending in the read loop, which has no cancellation of its own, so
        // that the wait below can finish.
        _socket.Abort();
        try
        {
            await _reader.WaitAsync(TimeSpan.FromSeconds(5));
        }
        catch (Exception e) when (e is TimeoutException or OperationCanceledException or WebSocketException or IOException)
        {
            // An aborted socket ends the read loop with one of these; the test is over either way.
        }
        _socket.Dispose();
    }

    private async Task ReadLoopAsync()
    {
        var buffer = new byte[WireProtocol.MaxMessageBytes * 2];
        try
        {
            while (_socket.State == WebSocketState.Open)
            {
                var count = 0;
                WebSocketReceiveResult r;
                do
                {
                    // Each fragment is appended after the previous ones: after 4096 bytes the next
                    // is written at offset 4096. No token is passed because cancelling a receive
                    // aborts the socket; the time limits sit on the channel reads instead.
                    r = await _socket.ReceiveAsync(new ArraySegment<byte>(buffer, count, buffer.Length - count), CancellationToken.None);
                    count += r.Count;
                }
                while (!r.EndOfMessage && r.MessageType != WebSocketMessageType.Close);
                if (r.MessageType == WebSocketMessageType.Close)
                {
                    break;
                }
                // An exception from the codec is not caught here: it faults `_reader` and surfaces
                // in WaitClosedAsync.
                var frame = WireCodec.ReadServerFrame(buffer.AsSpan(0, count));
                if (frame.Answer is not null)
                {
                    _answers.Writer.TryWrite(frame.Answer);
                }
                else
                {
                    _messages.Writer.TryWrite(frame.Message!);
                }
            }
        }
        catch (WebSocketException)
        {
        }
        finally
        {
            // Runs however the loop ended, so nobody keeps waiting for frames that can no longer
            // come.
            _answers.Writer.TryComplete();
            _messages.Writer.TryComplete();
        }
    }
}
