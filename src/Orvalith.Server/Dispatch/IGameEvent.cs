using System.Text.Json.Nodes;

namespace Orvalith.Server.Dispatch;

/// <summary>
/// The handler of one log event. Handlers are plain rules over the aggregate in
/// <see cref="EventContext.Player"/>: no SQL, no sockets, no waiting. They are registered as singletons
/// through dependency injection and must be safe to call from many threads at once (keep no state of a
/// player in the handler itself).
/// </summary>
public interface IGameEvent
{
    /// <summary>The event key this handler answers (e.g. <c>upgradeItem</c>).</summary>
    string EventKey { get; }

    /// <summary>
    /// Applies the event. <paramref name="attributes"/> have already been checked to be whole 64-bit
    /// numbers, strings or objects; their presence, ranges and meaning are the handler's to check.
    /// A thrown exception is answered as an internal error and changes nothing.
    /// </summary>
    EventResult Handle(EventContext ctx, JsonObject attributes);
}
