using System.Buffers;
using System.Collections.Concurrent;
using System.Net.WebSockets;
using System.Text.Json.Nodes;
using Orvalith.Data.Wire;

namespace Orvalith.Game.Backend.Service;

/// <summary>
/// The client side of the game server's protocol: one WebSocket, requests matched to answers by id,
/// server messages (session terminated, push), and a connection that comes back by itself with backoff.
/// Every callback and notification is handed to <c>post</c>, which puts it on the game's main thread; the
/// state the game reads (<see cref="IsAvailable"/>, <see cref="IsAuthenticated"/>, <see cref="UserId"/>)
/// changes only there, so game code never locks.
/// A request sent while the server is out of reach fails at once; nothing is retried behind the caller's back.
/// </summary>
public sealed class GameService : IAsyncDisposable
{
    private readonly Uri _socketUri;
    private readonly Action<Action> _post;
    private readonly Action<string> _log;
    private readonly Func<DeviceCredentials> _credentials;
    private readonly ConcurrentDictionary<long, Action<ServiceResult>> _pending = new();
    private readonly SemaphoreSlim _sendLock = new(1, 1);
    private readonly CancellationTokenSource _stop = new();
    private readonly TimeSpan _requestTimeout;
    private ClientWebSocket? _socket;
    private Task? _loop;
    private long _nextId;
    private volatile string? _authToken;
    private volatile bool _connected;

    /// <param name="serverUrl">The server's base address (http or https; the socket path is added).</param>
    /// <param name="credentials">Gives the device credentials, read the first time they are needed.</param>
    /// <param name="post">Runs an action on the game's main thread.</param>
    /// <param name="log">The game log.</param>
    public GameService(Uri serverUrl, Func<DeviceCredentials> credentials, Action<Action> post, Action<string> log, TimeSpan? requestTimeout = null)
    {
        var builder = new UriBuilder(serverUrl)
        {
            Scheme = serverUrl.Scheme == "https" || serverUrl.Scheme == "wss" ? "wss" : "ws",
            Path = serverUrl.AbsolutePath.TrimEnd('/') + WireProtocol.Path,
        };
        _socketUri = builder.Uri;
        _credentials = credentials;
        _post = post;
        _log = log;
        _requestTimeout = requestTimeout ?? TimeSpan.FromSeconds(20);
    }

    /// <summary>True while connected to the server (main thread view).</summary>
    public bool IsAvailable { get; private set; }

    /// <summary>True while a player session exists on this connection (main thread view).</summary>
    public bool IsAuthenticated { get; private set; }

    /// <summary>The signed-in player's id, or null.</summary>
    public string? UserId { get; private set; }

    /// <summary>The push token the server issued with the last authentication, or null.</summary>
    public string? PushToken { get; private set; }

    /// <summary>The server's clock at the last hello, milliseconds since 1970-01-01 UTC.</summary>
    public double LastServerTime { get; private set; }

    /// <summary>Raised on the main thread when availability changes.</summary>
    public event Action<bool>? AvailabilityChanged;

    /// <summary>Raised on the main thread when an authentication succeeds, with the user id.</summary>
    public event Action<string>? AuthenticationSucceeded;

    /// <summary>Raised on the main thread when the server ends this session.</summary>
    public event Action<SessionTerminatedMessage>? SessionTerminated;

    /// <summary>Raised on the main thread for every push message.</summary>
    public event Action<PushMessage>? PushReceived;

    /// <summary>Connection attempts so far; for tests and the developer console.</summary>
    public int ConnectAttempts { get; private set; }

    /// <summary>Starts connecting; the connection is kept up until disposal.</summary>
    public void Start()
    {
        _loop ??= Task.Run(() => RunAsync(_stop.Token));
    }

    /// <summary>Signs in with the device credentials; on success the session is resumed after reconnects.</summary>
    public void DeviceAuthenticate(Action<ServiceResult> done)
    {
        DeviceCredentials credentials;
        try
        {
            credentials = _credentials();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _post(() => done(ServiceResult.Failure(WireErrorCodes.BadCredentials, "The device credentials could not be stored: " + e.Message)));
            return;
        }
        Send(new DeviceAuthenticateRequest { DeviceId = credentials.DeviceId, DeviceSecret = credentials.DeviceSecret },
            result =>
            {
                if (!result.HasErrors)
                {
                    OnAuthenticated(result);
                }
                done(result);
            });
    }

    /// <summary>Sends a game event with its attributes.</summary>
    public void LogEvent(string eventKey, JsonObject attributes, Action<ServiceResult> done) =>
        Send(new LogEventRequest { EventKey = eventKey, Attributes = attributes }, done);

    /// <summary>Buys a store item with an in-game currency.</summary>
    public void BuyVirtualGoods(string shortCode, string currencyShortCode, long quantity, Action<ServiceResult> done) =>
        Send(new BuyVirtualGoodsRequest { ShortCode = shortCode, CurrencyShortCode = currencyShortCode, Quantity = quantity }, done);

    /// <summary>Registers the push token so pushes reach this player.</summary>
    public void PushRegistration(string deviceToken, Action<ServiceResult> done) =>
        Send(new PushRegistrationRequest { DeviceToken = deviceToken }, done);

    /// <summary>Asks the server's store for the products among <paramref name="productIds"/> and their prices.</summary>
    public void StoreProducts(IEnumerable<string> productIds, Action<ServiceResult> done) =>
        Send(new StoreProductsRequest { ProductIds = productIds.ToList() }, done);

    /// <summary>Buys a product from the server's store; the answer carries its receipt.</summary>
    public void StorePurchase(string productId, Action<ServiceResult> done) =>
        Send(new StorePurchaseRequest { ProductId = productId }, done);

    /// <summary>Hands a receipt in for what it bought.</summary>
    public void RedeemPurchase(string signature, string purchaseData, Action<ServiceResult> done) =>
        Send(new RedeemPurchaseRequest { Signature = signature, PurchaseData = purchaseData }, done);

    /// <summary>Forgets the session (a new sign-in follows); the connection stays.</summary>
    public void ForgetSession()
    {
        _authToken = null;
        IsAuthenticated = false;
        UserId = null;
    }

    public async ValueTask DisposeAsync()
    {
        _stop.Cancel();
        var socket = _socket;
        if (socket is { State: WebSocketState.Open })
        {
            try
            {
                using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(2));
                await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "client closing", timeout.Token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException)
            {
            }
        }
        if (_loop is not null)
        {
            try
            {
                await _loop.WaitAsync(TimeSpan.FromSeconds(5)).ConfigureAwait(false);
            }
            catch (Exception e) when (e is TimeoutException or OperationCanceledException)
            {
            }
        }
        socket?.Dispose();
        FailPending("The client is closing.");
        _stop.Dispose();
    }

    private void Send(WireRequest request, Action<ServiceResult> done)
    {
        var id = Interlocked.Increment(ref _nextId);
        request = request with { Id = id };
        var socket = _socket;
        if (!_connected || socket is null)
        {
            _post(() => done(ServiceResult.Failure(WireErrorCodes.Unavailable, "The game server cannot be reached.")));
            return;
        }
        _pending[id] = done;
        var bytes = WireCodec.WriteRequest(request);
        _ = SendAsync(socket, id, bytes);
    }

    private async Task SendAsync(ClientWebSocket socket, long id, byte[] bytes)
    {
        try
        {
            await _sendLock.WaitAsync(_stop.Token).ConfigureAwait(false);
            try
            {
                await socket.SendAsync(bytes, WebSocketMessageType.Text, true, _stop.Token).ConfigureAwait(false);
            }
            finally
            {
                _sendLock.Release();
            }
            _ = ExpireAsync(id);
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException or InvalidOperationException)
        {
            Complete(id, ServiceResult.Failure(WireErrorCodes.Unavailable, "The request could not be sent: the connection was lost."));
        }
    }

    private async Task ExpireAsync(long id)
    {
        try
        {
            await Task.Delay(_requestTimeout, _stop.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            return;
        }
        Complete(id, ServiceResult.Failure(WireErrorCodes.Unavailable, "The game server did not answer in time."));
    }

    private void Complete(long id, ServiceResult result)
    {
        if (_pending.TryRemove(id, out var done))
        {
            _post(() => done(result));
        }
    }

    private void FailPending(string message)
    {
        foreach (var id in _pending.Keys.ToArray())
        {
            Complete(id, ServiceResult.Failure(WireErrorCodes.Unavailable, message));
        }
    }

    private void OnAuthenticated(ServiceResult result)
    {
        var token = (string?)result.ScriptData["authToken"];
        if (!string.IsNullOrEmpty(token))
        {
            _authToken = token;
        }
        IsAuthenticated = true;
        UserId = result.UserId;
        var push = (string?)result.ScriptData["pushToken"];
        if (!string.IsNullOrEmpty(push))
        {
            PushToken = push;
        }
        if (UserId is not null)
        {
            AuthenticationSucceeded?.Invoke(UserId);
        }
    }

    private async Task RunAsync(CancellationToken stop)
    {
        // Quick retries for the first few seconds (a server starting beside us, a short drop), then backing off.
        var failures = 0;
        while (!stop.IsCancellationRequested)
        {
            var socket = new ClientWebSocket();
            socket.Options.KeepAliveInterval = TimeSpan.FromSeconds(15);
            var wasConnected = false;
            try
            {
                _post(() => ConnectAttempts++);
                using (var connectTimeout = CancellationTokenSource.CreateLinkedTokenSource(stop))
                {
                    connectTimeout.CancelAfter(TimeSpan.FromSeconds(5));
                    await socket.ConnectAsync(_socketUri, connectTimeout.Token).ConfigureAwait(false);
                }
                _socket = socket;
                _connected = true;
                wasConnected = true;
                failures = 0;
                var receive = ReceiveAsync(socket, stop);
                Handshake();
                await receive.ConfigureAwait(false);
            }
            catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException or HttpRequestException)
            {
                if (!stop.IsCancellationRequested && !wasConnected && failures % 10 == 0)
                {
                    _log($"Game server {_socketUri.Host}:{_socketUri.Port} not reachable ({e.GetType().Name}); retrying.");
                }
            }
            finally
            {
                _connected = false;
                _socket = null;
                socket.Dispose();
                FailPending("The connection to the game server was lost.");
                if (wasConnected)
                {
                    _post(() => SetAvailable(false));
                }
            }
            if (stop.IsCancellationRequested)
            {
                break;
            }
            failures++;
            // Quick retries first: a server of this process may be seconds from listening, and the splash waits on it.
            var backoff = failures <= 40 ? 50 : Math.Min(5000, 500 * (1 << Math.Min(4, (failures - 40) / 5)));
            try
            {
                await Task.Delay(TimeSpan.FromMilliseconds(backoff + Random.Shared.Next(0, 25)), stop).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                break;
            }
        }
    }

    private void Handshake()
    {
        Send(new HelloRequest(), result =>
        {
            if (!result.HasErrors && result.ScriptData["serverTime"] is JsonValue t && t.TryGetValue<double>(out var time))
            {
                LastServerTime = time;
            }
            var token = _authToken;
            if (token is null)
            {
                SetAvailable(true);
                return;
            }
            // A connection that came back resumes the session it had; a refused token means the player
            // must sign in again, which the game notices through IsAuthenticated.
            Send(new AuthenticateRequest { AuthToken = token }, auth =>
            {
                if (auth.HasErrors)
                {
                    _log("The session could not be resumed: " + auth.JsonString);
                    ForgetSession();
                }
                else
                {
                    OnAuthenticated(auth);
                }
                SetAvailable(true);
            });
        });
    }

    private void SetAvailable(bool available)
    {
        if (IsAvailable == available)
        {
            return;
        }
        IsAvailable = available;
        AvailabilityChanged?.Invoke(available);
    }

    /// <summary>
    /// Largest message the client takes from the server. Requests are held to the protocol's 64 KiB, but some
    /// answers (the whole catalogue, a base with its records) are larger by nature.
    /// </summary>
    public const int MaxAnswerBytes = 32 * 1024 * 1024;

    private async Task ReceiveAsync(ClientWebSocket socket, CancellationToken stop)
    {
        var buffer = ArrayPool<byte>.Shared.Rent(WireProtocol.MaxMessageBytes);
        try
        {
            while (socket.State == WebSocketState.Open && !stop.IsCancellationRequested)
            {
                var length = 0;
                ValueWebSocketReceiveResult part;
                do
                {
                    if (length == buffer.Length)
                    {
                        if (length >= MaxAnswerBytes)
                        {
                            await socket.CloseOutputAsync(WebSocketCloseStatus.MessageTooBig, "answer too large", stop).ConfigureAwait(false);
                            return;
                        }
                        var bigger = ArrayPool<byte>.Shared.Rent(Math.Min(buffer.Length * 2, MaxAnswerBytes));
                        buffer.AsSpan(0, length).CopyTo(bigger);
                        ArrayPool<byte>.Shared.Return(buffer);
                        buffer = bigger;
                    }
                    part = await socket.ReceiveAsync(buffer.AsMemory(length), stop).ConfigureAwait(false);
                    if (part.MessageType == WebSocketMessageType.Close)
                    {
                        if (socket.CloseStatusDescription is { Length: > 0 } reason)
                        {
                            _log("The game server closed the connection: " + reason);
                        }
                        return;
                    }
                    length += part.Count;
                }
                while (!part.EndOfMessage);
                Dispatch(buffer.AsSpan(0, length));
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    private void Dispatch(ReadOnlySpan<byte> utf8)
    {
        ServerFrame frame;
        try
        {
            frame = WireCodec.ReadServerFrame(utf8);
        }
        catch (WireFormatException e)
        {
            _log("Unreadable message from the game server: " + e.Message);
            return;
        }
        if (frame.Answer is { Id: { } id } answer)
        {
            Complete(id, ServiceResult.From(answer));
            return;
        }
        switch (frame.Message)
        {
            case SessionTerminatedMessage terminated:
                _authToken = null;
                _post(() =>
                {
                    IsAuthenticated = false;
                    UserId = null;
                    SessionTerminated?.Invoke(terminated);
                });
                break;
            case PushMessage push:
                _post(() => PushReceived?.Invoke(push));
                break;
        }
    }
}
