/*
 * Runs a request and answer exchange over one WebSocket. ConnectAsync opens the connection,
 * RequestAsync numbers a request, sends it and reads frames until the answer with that number
 * arrives, and DisposeAsync closes the socket. The receive buffer and the id counter belong to the
 * connection and are not locked, so a client may have only one request running at a time.
 */
using System.Diagnostics;
using System.Net.WebSockets;
using Orvalith.Data.Wire;

namespace Orvalith.Load;

/// <summary>One protocol connection that sends a request and waits for its answer, like the game does.</summary>
public sealed class LoadClient : IAsyncDisposable
{
    public static readonly TimeSpan AnswerTimeout = TimeSpan.FromSeconds(30);

    private readonly ClientWebSocket _socket = new();
    private readonly byte[] _buffer = new byte[WireProtocol.MaxMessageBytes * 4];
    private long _nextId;

    public bool SessionTerminated { get; private set; }

    public bool IsOpen => _socket.State == WebSocketState.Open;

    public static async Task<LoadClient> ConnectAsync(Uri url)
    {
        var c = new LoadClient();
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        await c._socket.ConnectAsync(url, cts.Token);
        return c;
    }

    /// <summary>Sends the request and returns its answer and the time it took in milliseconds.</summary>
    public async Task<(WireAnswer Answer, double Ms)> RequestAsync(WireRequest request)
    {
        var id = ++_nextId;
        var bytes = WireCodec.WriteRequest(request with { Id = id });
        // One limit covers the send and all receives for this request; when it runs out, the
        // pending call throws an OperationCanceledException.
        using var cts = new CancellationTokenSource(AnswerTimeout);
        var started = Stopwatch.GetTimestamp();
        await _socket.SendAsync(bytes, WebSocketMessageType.Text, true, cts.Token);
        while (true)
        {
            var count = 0;
            ValueWebSocketReceiveResult r;
            do
            {
                // A message may arrive in several pieces, so each is placed behind the bytes
                // already received: pieces of 100 and 50 bytes give a count of 150.
                r = await _socket.ReceiveAsync(_buffer.AsMemory(count), cts.Token);
                count += r.Count;
            }
            while (!r.EndOfMessage && r.MessageType != WebSocketMessageType.Close);
            if (r.MessageType == WebSocketMessageType.Close)
            {
                throw new WebSocketException("the server closed the connection: " + _socket.CloseStatusDescription);
            }
            var frame = WireCodec.ReadServerFrame(_buffer.AsSpan(0, count));
            if (frame.Message is SessionTerminatedMessage)
            {
                SessionTerminated = true;
                // The notice is only noted; the wait for the answer goes on.
                continue;
            }
            // Other messages and answers with a different id are dropped, and the loop reads the
            // next frame.
            if (frame.Answer is { } answer && answer.Id == id)
            {
                return (answer, Stopwatch.GetElapsedTime(started).TotalMilliseconds);
            }
        }
    }

    public async ValueTask DisposeAsync()
    {
        try
        {
            if (_socket.State == WebSocketState.Open)
            {
                using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(2));
                // The closing handshake gets two seconds. Its failure is swallowed, because the
                // server may already be gone, and the socket is disposed either way.
                await _socket.CloseAsync(WebSocketCloseStatus.NormalClosure, "", cts.Token);
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException)
        {
        }
        _socket.Dispose();
    }
}
