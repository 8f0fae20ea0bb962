/*
 * Serves one WebSocket from its first read to its close. RunAsync reads a message with
 * ReceiveAsync and takes _busy; HandleAsync then applies the rate limit, parses the request, has
 * ExecuteAsync route it to the accounts, dispatcher or store service, and sends the answer before
 * the next read. EndAsync and TerminateSessionAsync end the connection: both set _ending to stop
 * the loop, then wait for _busy so that a running request can finish. Code that already holds
 * _busy must start them without awaiting. Where both locks are needed, _busy is taken before
 * _sendLock.
 */
using System.Buffers;
using System.Diagnostics;
using System.Net.WebSockets;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging;
using Orvalith.Data.Wire;
using Orvalith.Server.Accounts;
using Orvalith.Server.Dispatch;

namespace Orvalith.Server.Protocol;

/// <summary>
/// One client's WebSocket. Requests are handled one after another in the order they arrive, each
/// answered after its change is committed. Idle connections hold no receive buffer.
/// </summary>
public sealed class GameConnection
{
    private readonly WebSocket _socket;
    private readonly ProtocolServices _services;
    private readonly ILogger _log;
    private readonly TokenBucket _bucket;
    /// <summary>
    /// A WebSocket allows one outstanding send at a time, and answers, pushed messages and the
    /// close frame can come from different callers, so each takes this lock first.
    /// </summary>
    private readonly SemaphoreSlim _sendLock = new(1, 1);
    private readonly SemaphoreSlim _busy = new(1, 1);
    private readonly string _remote;
    /// <summary>
    /// Hash of the token this connection signed in with, null until then. A later connection of the
    /// same player reads it to decide whether the older session must be revoked.
    /// </summary>
    private byte[]? _tokenHash;
    /// <summary>
    /// A Stopwatch timestamp, not the server clock's time; compare it only through Stopwatch.
    /// </summary>
    private long _sessionCheckedAt;
    private int _refusalsInARow;
    /// <summary>
    /// Goes from false to true once and is not reset. It is volatile because the read loop polls it
    /// while other threads set it.
    /// </summary>
    private volatile bool _ending;
    /// <summary>
    /// The close or termination in progress, which RunAsync waits for before it unregisters the
    /// connection. It starts completed, so an ordinary disconnect waits for nothing.
    /// </summary>
    private Task _endTask = Task.CompletedTask;

    public GameConnection(WebSocket socket, ProtocolServices services, string remote)
    {
        _socket = socket;
        _services = services;
        _remote = remote;
        _log = services.Log;
        // The bucket gets its time in seconds from the monotonic Stopwatch, so a change of the
        // system clock neither refills nor starves it.
        _bucket = new TokenBucket(services.RateLimit.RequestsPerSecond, services.RateLimit.Burst, () => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency);
    }

    /// <summary>The signed-in player, or null before authentication.</summary>
    public string? UserId { get; private set; }

    /// <summary>Reads and answers requests until the client closes, the session ends or the server stops.</summary>
    public async Task RunAsync(CancellationToken stopping)
    {
        _services.Registry.Opened(this);
        // Shutdown starts a close handshake and does not cancel the pending receive: cancelling a
        // WebSocket receive aborts the socket, and the client would then get no close reason.
        using var onStop = stopping.Register(() => _ = EndAsync(WebSocketCloseStatus.EndpointUnavailable, WireProtocol.ShutdownCloseReason));
        try
        {
            while (_socket.State == WebSocketState.Open && !_ending)
            {
                var message = await ReceiveAsync();
                if (message is null)
                {
                    break;
                }
                await _busy.WaitAsync(CancellationToken.None);
                try
                {
                    // Checked again under the lock, because a termination may have run while this
                    // waited and cleared UserId. The message just read is then dropped without an
                    // answer.
                    if (_ending)
                    {
                        break;
                    }
                    await HandleAsync(message.Value);
                }
                finally
                {
                    // The buffer came from ReceiveAsync and is owned here. It goes back to the
                    // pool once the request is done, so nothing may keep the segment after
                    // HandleAsync returns.
                    ArrayPool<byte>.Shared.Return(message.Value.Array!);
                    _busy.Release();
                }
            }
        }
        catch (WebSocketException)
        {
            // The peer went away without a close handshake; there is nobody to answer.
        }
        catch (OperationCanceledException)
        {
        }
        finally
        {
            try
            {
                // Gives the last message and close frame time to go out, but a stuck peer can hold
                // up the cleanup for 5 seconds at most.
                await _endTask.WaitAsync(TimeSpan.FromSeconds(5));
            }
            catch (TimeoutException)
            {
            }
            _services.Registry.Closed(this);
            // Closed removes the registry entry only if it still points to this connection. A
            // player still found here has signed in elsewhere, and the dispatcher must keep what
            // it holds for them. After a termination UserId is null, so this step is skipped.
            if (UserId is { } user && _services.Registry.Find(user) is null)
            {
                _services.Dispatcher.Forget(user);
            }
            // Covers the case where the client closed first: the socket is in CloseReceived and
            // still owes its own close frame. After EndCoreAsync has sent one, the state no longer
            // matches and nothing is sent twice.
            if (_socket.State is WebSocketState.Open or WebSocketState.CloseReceived)
            {
                try
                {
                    await _socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", CancellationToken.None).WaitAsync(TimeSpan.FromSeconds(2));
                }
                catch (Exception e) when (e is WebSocketException or TimeoutException or ObjectDisposedException)
                {
                }
            }
        }
    }

    /// <summary>Sends a server message; false when the connection is gone.</summary>
    public async Task<bool> SendMessageAsync(ServerMessage message) => await SendAsync(WireCodec.WriteMessage(message));

    /// <summary>
    /// Ends the session held here: waits for the request in flight, tells the client, and closes.
    /// The caller has revoked or replaced the token.
    /// </summary>
    public Task TerminateSessionAsync(string reason)
    {
        // Set before the wait for _busy, so the loop takes up no further request once the current
        // one is done.
        _ending = true;
        var task = TerminateCoreAsync(reason);
        _endTask = task;
        return task;
    }

    private async Task TerminateCoreAsync(string reason)
    {
        await _busy.WaitAsync(CancellationToken.None);
        try
        {
            // Cleared only while _busy is held, so a request in flight sees the same player from
            // start to end.
            UserId = null;
            await SendMessageAsync(new SessionTerminatedMessage { Reason = reason });
        }
        finally
        {
            // Must be released before EndAsync, which waits for _busy itself; the semaphore is not
            // reentrant, so holding it here would hang the close.
            _busy.Release();
        }
        await EndAsync(WebSocketCloseStatus.PolicyViolation, WireProtocol.SessionTerminatedCloseReason);
    }

    private Task EndAsync(WebSocketCloseStatus status, string reason)
    {
        _ending = true;
        var task = EndCoreAsync(status, reason);
        // During a termination the stored task is the wider one, which awaits this close as its
        // last step, so it is kept. Replacing it would let RunAsync wait for only a part of the
        // work.
        if (_endTask.IsCompleted)
        {
            _endTask = task;
        }
        return task;
    }

    private async Task EndCoreAsync(WebSocketCloseStatus status, string reason)
    {
        // Let the request in flight finish and be answered before the close frame goes out.
        await _busy.WaitAsync(CancellationToken.None);
        try
        {
            await _sendLock.WaitAsync(CancellationToken.None);
            try
            {
                // Once a close frame is out the state is CloseSent or Closed, so when two closes
                // overlap, the later one finds nothing to do and the client sees the first one's
                // status and reason.
                if (_socket.State is WebSocketState.Open or WebSocketState.CloseReceived)
                {
                    await _socket.CloseOutputAsync(status, reason, CancellationToken.None).WaitAsync(TimeSpan.FromSeconds(2));
                    // A client that never answers the close must not keep the connection (and shutdown) waiting.
                    _ = Task.Delay(TimeSpan.FromSeconds(5)).ContinueWith(_ =>
                    {
                        if (_socket.State != WebSocketState.Closed)
                        {
                            _socket.Abort();
                        }
                    }, TaskScheduler.Default);
                }
            }
            catch (Exception e) when (e is WebSocketException or TimeoutException or ObjectDisposedException)
            {
            }
            finally
            {
                _sendLock.Release();
            }
        }
        finally
        {
            _busy.Release();
        }
    }

    /// <summary>One whole text message in a pooled buffer, or null when the connection is done.</summary>
    private async Task<ArraySegment<byte>?> ReceiveAsync()
    {
        // Wait for data without holding a buffer, so a thousand idle players cost almost nothing.
        var peek = await _socket.ReceiveAsync(Memory<byte>.Empty, CancellationToken.None);
        if (peek.MessageType == WebSocketMessageType.Close)
        {
            return null;
        }
        var buffer = ArrayPool<byte>.Shared.Rent(4096);
        var count = 0;
        while (true)
        {
            if (count == buffer.Length)
            {
                if (buffer.Length > WireProtocol.MaxMessageBytes)
                {
                    ArrayPool<byte>.Shared.Return(buffer);
                    _log.LogWarning("Closing connection from {Remote}: message larger than {Max} bytes", _remote, WireProtocol.MaxMessageBytes);
                    await EndAsync(WebSocketCloseStatus.MessageTooBig, WireProtocol.TooLargeCloseReason);
                    return null;
                }
                // Doubles the room, so a full 4096-byte buffer is followed by one of at least 8192
                // unless the cap is lower. The cap is one byte above the allowed size: a message
                // of exactly the maximum fits, and the extra byte shows that a longer one is too
                // big.
                var bigger = ArrayPool<byte>.Shared.Rent(Math.Min(buffer.Length * 2, WireProtocol.MaxMessageBytes + 1));
                buffer.AsSpan(0, count).CopyTo(bigger);
                ArrayPool<byte>.Shared.Return(buffer);
                buffer = bigger;
            }
            // The pool may hand out a larger array than requested, so the read is limited by the
            // protocol's maximum and not by the array's length.
            var limit = Math.Min(buffer.Length, WireProtocol.MaxMessageBytes + 1);
            var r = await _socket.ReceiveAsync(buffer.AsMemory(count, limit - count), CancellationToken.None);
            if (r.MessageType == WebSocketMessageType.Close)
            {
                ArrayPool<byte>.Shared.Return(buffer);
                return null;
            }
            if (r.MessageType == WebSocketMessageType.Binary)
            {
                ArrayPool<byte>.Shared.Return(buffer);
                // Awaiting the close is possible here because the loop calls ReceiveAsync before
                // it takes _busy.
                await EndAsync(WebSocketCloseStatus.InvalidMessageType, "only UTF-8 JSON text messages are accepted");
                return null;
            }
            count += r.Count;
            if (count > WireProtocol.MaxMessageBytes)
            {
                ArrayPool<byte>.Shared.Return(buffer);
                _log.LogWarning("Closing connection from {Remote}: message larger than {Max} bytes", _remote, WireProtocol.MaxMessageBytes);
                await EndAsync(WebSocketCloseStatus.MessageTooBig, WireProtocol.TooLargeCloseReason);
                return null;
            }
            if (r.EndOfMessage)
            {
                // Ownership of the pooled array passes to the caller. Only the first count bytes
                // belong to the message; the rest is left over from earlier use.
                return new ArraySegment<byte>(buffer, 0, count);
            }
        }
    }

    private async Task HandleAsync(ArraySegment<byte> message)
    {
        if (!_bucket.TryTake(out var retryAfter))
        {
            // With a maximum of 3, the first two refusals in a row are answered with a retry time
            // and the third closes the connection unanswered. One accepted request sets the count
            // back to zero, even if it then proves malformed.
            if (++_refusalsInARow >= _services.RateLimit.MaxRefusalsInARow)
            {
                _log.LogWarning("Closing connection from {Remote} (player {UserId}): request flood", _remote, UserId);
                // Not awaited: this runs under _busy, which the close waits for, so awaiting it
                // would deadlock.
                _ = EndAsync(WebSocketCloseStatus.PolicyViolation, "too many requests");
                return;
            }
            // Seconds become whole milliseconds, rounded up so that the client is not told to come
            // back too early: 0.0125 s gives 13 ms.
            var retryMs = Math.Ceiling(retryAfter * 1000);
            await AnswerAsync(WireAnswer.Failure(PeekId(message), WireErrorCodes.SlowDown,
                $"slow down: too many requests, retry in {retryMs} ms", new JsonObject { ["retryAfterMs"] = retryMs }));
            return;
        }
        _refusalsInARow = 0;

        WireRequest request;
        try
        {
            request = WireCodec.ReadRequest(message);
        }
        catch (WireFormatException e)
        {
            // A malformed request costs a token and gets an error answer, but the connection stays
            // open.
            await AnswerAsync(WireAnswer.Failure(e.RequestId, e.Code, e.Message));
            return;
        }

        WireAnswer answer;
        try
        {
            answer = await ExecuteAsync(request);
        }
        catch (Storage.StoreUnavailableException e)
        {
            _log.LogError(e, "Store failure during {Op}", request.Op);
            answer = WireAnswer.Failure(request.Id, WireErrorCodes.Unavailable, "The game store is not reachable; nothing was changed, try again.");
        }
        await AnswerAsync(answer);
    }

    private async Task<WireAnswer> ExecuteAsync(WireRequest request)
    {
        // The UserId! uses below rest on this check: an op that WireOps allows before
        // authentication must not need a player.
        if (UserId is null && !WireOps.AllowedBeforeAuthentication(request.Op))
        {
            return WireAnswer.Failure(request.Id, WireErrorCodes.NotAuthenticated, $"\"{request.Op}\" needs an authenticated session.");
        }
        if (UserId is not null && !await SessionStillValidAsync())
        {
            // Not awaited, since the termination needs the _busy lock this request holds. The
            // failure returned below is therefore sent first, followed by the termination message
            // and the close.
            _ = TerminateAfterAnswerAsync("The session was revoked.");
            return WireAnswer.Failure(request.Id, WireErrorCodes.InvalidToken, "The session is no longer valid; sign in again.");
        }

        switch (request)
        {
            case HelloRequest:
                return WireAnswer.Success(request.Id, WireCodec.ToScriptData(new HelloResult { ServerTime = _services.Clock.Now }));

            case DeviceAuthenticateRequest d:
                if (UserId is not null)
                {
                    return WireAnswer.Failure(request.Id, WireErrorCodes.AlreadyAuthenticated, "This connection is already signed in.");
                }
                return await SignedInAsync(request.Id, await _services.Accounts.DeviceAuthenticateAsync(d.DeviceId, d.DeviceSecret, CancellationToken.None));

            case AuthenticateRequest a:
                if (UserId is not null)
                {
                    return WireAnswer.Failure(request.Id, WireErrorCodes.AlreadyAuthenticated, "This connection is already signed in.");
                }
                return await SignedInAsync(request.Id, await _services.Accounts.AuthenticateAsync(a.AuthToken, CancellationToken.None));

            case LogEventRequest e:
                return ToWire(request.Id, await _services.Dispatcher.DispatchAsync(UserId!, e.EventKey, e.Attributes, CancellationToken.None));

            case BuyVirtualGoodsRequest b:
                if (b.ShortCode.Length is 0 or > 64)
                {
                    return WireAnswer.Failure(request.Id, WireErrorCodes.BadRequest, "\"shortCode\" must be 1 to 64 characters.");
                }
                if (b.CurrencyShortCode is not ("gold" or "gas" or "gem"))
                {
                    return WireAnswer.Failure(request.Id, WireErrorCodes.BadRequest, "\"currencyShortCode\" must be \"gold\", \"gas\" or \"gem\".");
                }
                // The range is checked before the quantity is narrowed to int for BuyAsync.
                if (b.Quantity is < 1 or > IVirtualGoodsPurchase.MaxQuantity)
                {
                    return WireAnswer.Failure(request.Id, WireErrorCodes.BadRequest, $"\"quantity\" must be from 1 to {IVirtualGoodsPurchase.MaxQuantity}.");
                }
                return ToWire(request.Id, await _services.Dispatcher.BuyAsync(UserId!, b.ShortCode, b.CurrencyShortCode, (int)b.Quantity, CancellationToken.None));

            case PushRegistrationRequest p:
                return await _services.Accounts.RegisterPushAsync(UserId!, p.DeviceToken, CancellationToken.None)
                    ? WireAnswer.Success(request.Id, new JsonObject { ["registered"] = true })
                    : WireAnswer.Failure(request.Id, WireErrorCodes.InvalidToken, "The push token was not issued to this player by this server.");

            case StoreProductsRequest products:
                // The pattern also matches a null id, so one null, empty or overlong entry refuses
                // the whole list.
                if (products.ProductIds.Count is 0 or > StoreProductsRequest.MaxProducts || products.ProductIds.Any(id => id is not { Length: > 0 and <= StoreProduct.MaxProductIdLength }))
                {
                    return WireAnswer.Failure(request.Id, WireErrorCodes.BadRequest,
                        $"\"productIds\" must list 1 to {StoreProductsRequest.MaxProducts} ids of 1 to {StoreProduct.MaxProductIdLength} characters.");
                }
                return ToWire(request.Id, _services.Store.Products(products.ProductIds));

            case StorePurchaseRequest purchase:
                if (purchase.ProductId.Length is 0 or > StoreProduct.MaxProductIdLength)
                {
                    return WireAnswer.Failure(request.Id, WireErrorCodes.BadRequest, $"\"productId\" must be 1 to {StoreProduct.MaxProductIdLength} characters.");
                }
                return ToWire(request.Id, _services.Store.Purchase(UserId!, purchase.ProductId));

            case RedeemPurchaseRequest redeem:
                if (redeem.PurchaseData.Length is 0 or > RedeemPurchaseRequest.MaxPurchaseDataLength
                    || redeem.Signature.Length is 0 or > RedeemPurchaseRequest.MaxSignatureLength)
                {
                    return WireAnswer.Failure(request.Id, WireErrorCodes.BadRequest,
                        $"\"purchaseData\" must be 1 to {RedeemPurchaseRequest.MaxPurchaseDataLength} characters and \"signature\" 1 to {RedeemPurchaseRequest.MaxSignatureLength}.");
                }
                return ToWire(request.Id, await _services.Store.RedeemAsync(UserId!, redeem.PurchaseData, redeem.Signature, CancellationToken.None));

            default:
                return WireAnswer.Failure(request.Id, WireErrorCodes.UnknownOp, $"Unknown op \"{request.Op}\".");
        }
    }

    private async Task<WireAnswer> SignedInAsync(long id, AuthOutcome outcome)
    {
        // A failed sign-in changes nothing here, so the client may try again on the same
        // connection.
        if (!outcome.Ok)
        {
            return WireAnswer.Failure(id, outcome.ErrorCode!, outcome.ErrorMessage!);
        }
        var result = outcome.Result!;
        _services.Dispatcher.Refresh(result.UserId);
        UserId = result.UserId;
        _tokenHash = outcome.TokenHash;
        _sessionCheckedAt = Stopwatch.GetTimestamp();
        // The token hash is set before the claim, because from then on another sign-in can find
        // this connection and read it.
        var previous = _services.Registry.Claim(result.UserId, this);
        if (previous is not null)
        {
            var previousToken = previous._tokenHash;
            // A client that reconnects with the same token shares its session with the old
            // connection. Revoking it would also end the new one, so only a different token is
            // revoked.
            if (previousToken is not null && !previousToken.AsSpan().SequenceEqual(_tokenHash))
            {
                await _services.Accounts.RevokeAsync(previousToken, CancellationToken.None);
            }
            // Not awaited, as it waits for the older connection's running request and would delay
            // this answer.
            _ = previous.TerminateSessionAsync("The player signed in on another connection.");
        }
        _log.LogInformation("Player {UserId} signed in from {Remote} (new player: {NewPlayer})", result.UserId, _remote, result.NewPlayer);
        return WireAnswer.Success(id, WireCodec.ToScriptData(result));
    }

    /// <summary>
    /// Asks the account service at most once per interval. With an interval of 30 s, a request 10 s
    /// after the last check passes without asking and one after 31 s asks again. A revocation can
    /// thus go unnoticed for up to one interval, and longer while the client sends nothing.
    /// </summary>
    private async Task<bool> SessionStillValidAsync()
    {
        var interval = _services.SessionRecheckInterval;
        if (Stopwatch.GetElapsedTime(_sessionCheckedAt) < interval || _tokenHash is null)
        {
            return true;
        }
        _sessionCheckedAt = Stopwatch.GetTimestamp();
        return await _services.Accounts.IsSessionValidAsync(_tokenHash, CancellationToken.None);
    }

    private async Task TerminateAfterAnswerAsync(string reason)
    {
        var user = UserId;
        if (user is not null)
        {
            // Must come before the termination, which clears UserId: Closed finds the registry
            // entry through UserId and would otherwise leave this connection registered for the
            // player.
            _services.Registry.Release(user, this);
        }
        await TerminateSessionAsync(reason);
    }

    /// <summary>
    /// An error takes precedence; after that, script data already written as JSON is passed on as
    /// text, and only otherwise is the object form used.
    /// </summary>
    private static WireAnswer ToWire(long id, EventAnswer a) =>
        a.IsError ? WireAnswer.Failure(id, a.ErrorCode!, a.ErrorMessage!, a.ErrorDetails)
        : a.ScriptDataJson is { } json ? WireAnswer.SuccessJson(id, json)
        : WireAnswer.Success(id, a.ScriptData);

    private async Task AnswerAsync(WireAnswer answer) => await SendAsync(WireCodec.WriteAnswer(answer));

    private async Task<bool> SendAsync(byte[] bytes)
    {
        await _sendLock.WaitAsync(CancellationToken.None);
        try
        {
            if (_socket.State != WebSocketState.Open)
            {
                return false;
            }
            await _socket.SendAsync(bytes, WebSocketMessageType.Text, true, CancellationToken.None);
            return true;
        }
        catch (Exception e) when (e is WebSocketException or ObjectDisposedException)
        {
            // A failed send is reported as false and not thrown, so a caller pushing to a player
            // need not handle a lost peer; the read loop meets the broken socket by itself.
            return false;
        }
        finally
        {
            _sendLock.Release();
        }
    }

    /// <summary>
    /// Finds the request id for a rate-limit refusal without parsing the whole request. Only a
    /// top-level "id" counts, because Skip jumps over nested values: {"a":{"id":5},"id":7} gives 7.
    /// Text that is not a JSON object, breaks off before the id, or has an id that is no 64-bit
    /// integer gives null.
    /// </summary>
    private static long? PeekId(ArraySegment<byte> message)
    {
        try
        {
            var reader = new System.Text.Json.Utf8JsonReader(message, new System.Text.Json.JsonReaderOptions { MaxDepth = WireCodec.MaxDepth });
            if (!reader.Read() || reader.TokenType != System.Text.Json.JsonTokenType.StartObject)
            {
                return null;
            }
            while (reader.Read() && reader.TokenType == System.Text.Json.JsonTokenType.PropertyName)
            {
                var isId = reader.ValueTextEquals("id");
                reader.Read();
                if (isId)
                {
                    return reader.TokenType == System.Text.Json.JsonTokenType.Number && reader.TryGetInt64(out var id) ? id : null;
                }
                reader.Skip();
            }
        }
        catch (System.Text.Json.JsonException)
        {
        }
        return null;
    }
}
