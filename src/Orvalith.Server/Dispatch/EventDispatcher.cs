using System.Collections.Frozen;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging;
using Orvalith.Data.Wire;
using Orvalith.Server.Assets;
using Orvalith.Server.Players;
using Orvalith.Server.Storage;

namespace Orvalith.Server.Dispatch;

/// <summary>
/// Runs game events for a player: loads the aggregate, lets the handler apply the event, saves the
/// result with a version check (retrying from a fresh load when another writer won), and only then
/// answers. A refused or failed event saves nothing. Events without a handler answer
/// <see cref="WireErrorCodes.NotAvailable"/>, never a made-up success.
/// </summary>
public sealed class EventDispatcher
{
    /// <summary>How often an event is re-run after losing the version check before giving up.</summary>
    public const int MaxAttempts = 5;

    private readonly FrozenDictionary<string, IGameEvent> _events;
    private readonly IVirtualGoodsPurchase? _purchase;
    private readonly IPlayerStore _store;
    private readonly PlayerCache _cache;
    private readonly IServerClock _clock;
    private readonly GameContent _content;
    private readonly IAssetIndex _assets;
    private readonly ILogger<EventDispatcher> _log;

    public EventDispatcher(
        IEnumerable<IGameEvent> events,
        IEnumerable<IVirtualGoodsPurchase> purchases,
        IPlayerStore store,
        PlayerCache cache,
        IServerClock clock,
        GameContent content,
        IAssetIndex assets,
        ILogger<EventDispatcher> log)
    {
        var map = new Dictionary<string, IGameEvent>(StringComparer.Ordinal);
        foreach (var e in events)
        {
            // Later registrations replace earlier ones, as with any DI service.
            map[e.EventKey] = e;
        }
        _events = map.ToFrozenDictionary(StringComparer.Ordinal);
        _purchase = purchases.LastOrDefault();
        _store = store;
        _cache = cache;
        _clock = clock;
        _content = content;
        _assets = assets;
        _log = log;
    }

    /// <summary>The event keys that have a handler.</summary>
    public IReadOnlyCollection<string> EventKeys => _events.Keys;

    /// <summary>Runs one log event for <paramref name="userId"/>.</summary>
    public Task<EventAnswer> DispatchAsync(string userId, string eventKey, JsonObject attributes, CancellationToken ct = default)
    {
        if (!GameEventKeys.IsWellFormed(eventKey))
        {
            return Task.FromResult(EventAnswer.Fail(WireErrorCodes.BadRequest, "An event key is 1 to 64 letters and digits."));
        }
        if (!_events.TryGetValue(eventKey, out var handler))
        {
            return Task.FromResult(EventAnswer.Fail(WireErrorCodes.NotAvailable, $"The event \"{eventKey}\" is not available yet."));
        }
        return RunAsync(userId, eventKey, ctx => handler.Handle(ctx, attributes), ct);
    }

    /// <summary>Runs the buy-virtual-goods request for <paramref name="userId"/>.</summary>
    public Task<EventAnswer> BuyAsync(string userId, string shortCode, string currencyShortCode, int quantity, CancellationToken ct = default)
    {
        if (_purchase is null)
        {
            return Task.FromResult(EventAnswer.Fail(WireErrorCodes.NotAvailable, "Buying virtual goods is not available yet."));
        }
        return RunAsync(userId, GameEventKeys.BuyVirtualGoods, ctx => _purchase.Buy(ctx, shortCode, currencyShortCode, quantity), ct);
    }

    /// <summary>
    /// Runs an operation of another service (the store's redemption) over the player's aggregate with the
    /// same load, version check, retry and save as a game event.
    /// </summary>
    public Task<EventAnswer> RunForPlayerAsync(string userId, string operation, Func<EventContext, EventResult> apply, CancellationToken ct = default) =>
        RunAsync(userId, operation, apply, ct);

    /// <summary>Forgets the cached state of a player who left.</summary>
    public void Forget(string userId) => _cache.Remove(userId);

    /// <summary>Makes the player's next event start from the store (they just signed in).</summary>
    public void Refresh(string userId) => _cache.Invalidate(userId);

    private async Task<EventAnswer> RunAsync(string userId, string eventKey, Func<EventContext, EventResult> apply, CancellationToken ct)
    {
        var slot = _cache.Slot(userId);
        await slot.Gate.WaitAsync(ct);
        try
        {
            if (slot.Stale)
            {
                slot.Stale = false;
                slot.Clear();
            }
            for (var attempt = 1; attempt <= MaxAttempts; attempt++)
            {
                var committed = slot.Committed ??= await _store.LoadPlayerAsync(userId, ct);
                if (committed is null)
                {
                    return EventAnswer.Fail(WireErrorCodes.NotAuthenticated, "The player does not exist.");
                }
                var aggregate = slot.Live ??= PlayerAggregateCodec.Decode(committed);
                var ctx = new EventContext(eventKey, aggregate, _clock, _content, _assets);

                EventResult result;
                try
                {
                    result = apply(ctx);
                }
                catch (Exception e) when (e is not OperationCanceledException)
                {
                    slot.Live = null;
                    _log.LogError(e, "Event {EventKey} of player {UserId} failed", eventKey, userId);
                    return EventAnswer.Fail(WireErrorCodes.Internal, $"The event \"{eventKey}\" failed on the server; nothing was changed.");
                }

                var updated = PlayerAggregateCodec.Encode(aggregate, ctx.Now) with { Version = committed.Version };
                var unchanged = updated.SameContent(committed);
                if (result.IsError)
                {
                    // A refusal keeps nothing: if the rule changed the aggregate before refusing, decode
                    // it afresh next time.
                    if (!unchanged)
                    {
                        slot.Live = null;
                    }
                    return EventAnswer.From(result);
                }
                if (unchanged && ctx.RedeemsOrder is null)
                {
                    return EventAnswer.From(result);
                }

                long? saved;
                if (ctx.RedeemsOrder is { } order)
                {
                    var outcome = await _store.TrySavePlayerRedeemingAsync(updated, order, ct);
                    if (outcome.AlreadyRedeemed)
                    {
                        slot.Live = null;
                        return EventAnswer.Fail(WireErrorCodes.AlreadyRedeemed, $"The order \"{order.OrderId}\" was redeemed before; nothing was granted.");
                    }
                    saved = outcome.Version;
                }
                else
                {
                    saved = await _store.TrySavePlayerAsync(updated, ct);
                }
                if (saved is long version)
                {
                    slot.Committed = updated with { Version = version };
                    aggregate.Version = version;
                    return EventAnswer.From(result);
                }
                slot.Clear();
                _log.LogInformation("Event {EventKey} of player {UserId} lost the version check (attempt {Attempt})", eventKey, userId, attempt);
            }
            return EventAnswer.Fail(WireErrorCodes.Conflict, "The player changed too often at once; nothing was changed, try again.");
        }
        catch (StoreUnavailableException e)
        {
            slot.Clear();
            _log.LogError(e, "Store failure during event {EventKey} of player {UserId}", eventKey, userId);
            return EventAnswer.Fail(WireErrorCodes.Unavailable, "The game store is not reachable; nothing was changed, try again.");
        }
        catch (InvalidDataException e)
        {
            slot.Clear();
            _log.LogError(e, "Stored data of player {UserId} is unreadable", userId);
            return EventAnswer.Fail(WireErrorCodes.Internal, "The player's stored data could not be read; nothing was changed.");
        }
        catch (OperationCanceledException)
        {
            slot.Clear();
            throw;
        }
        catch (Exception e)
        {
            slot.Clear();
            _log.LogError(e, "Event {EventKey} of player {UserId} could not be completed", eventKey, userId);
            return EventAnswer.Fail(WireErrorCodes.Internal, $"The event \"{eventKey}\" failed on the server; nothing was changed.");
        }
        finally
        {
            slot.Gate.Release();
        }
    }
}
