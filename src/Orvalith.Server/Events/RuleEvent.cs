using System.Text.Json.Nodes;
using Orvalith.Server.Dispatch;
using Orvalith.Server.Rules;

namespace Orvalith.Server.Events;

/// <summary>A game event answered by the rules.</summary>
public sealed class RuleEvent(string eventKey, Func<EventContext, PlayerState, EventAttributes, EventResult> apply) : IGameEvent
{
    public string EventKey { get; } = eventKey;

    public EventResult Handle(EventContext ctx, JsonObject attributes) =>
        Run(ctx, s => apply(ctx, s, new EventAttributes(attributes)));

    /// <summary>
    /// Reads the player's records, applies a rule, writes the records back into the aggregate (which the
    /// dispatcher saves on success) and turns a refusal into a coded error.
    /// </summary>
    public static EventResult Run(EventContext ctx, Func<PlayerState, EventResult> rule)
    {
        try
        {
            var state = PlayerStateCodec.Read(ctx.Player);
            var result = rule(state);
            if (!result.IsError) PlayerStateCodec.Write(state, ctx.Player);
            return result;
        }
        catch (RuleViolation v)
        {
            return EventResult.Fail(v.Code, v.Message);
        }
    }
}
