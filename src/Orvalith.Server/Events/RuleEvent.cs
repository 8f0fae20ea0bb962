using System.Text.Json.Nodes;
using Orvalith.Server.Dispatch;
using Orvalith.Server.Rules;

namespace Orvalith.Server.Events;

/// <summary>One event the rules answer: its key and how it is applied.</summary>
public sealed record RuleEventDefinition(string EventKey, Func<RulesRuntime, EventContext, PlayerState, EventAttributes, EventResult> Apply);

/// <summary>What every rule event shares: the rules over the loaded content, and the oldest client still served.</summary>
public sealed record RulesRuntime(GameRules Rules, Version MinimumClientVersion);

/// <summary>A game event answered by the rules.</summary>
public sealed class RuleEvent(RuleEventDefinition definition, RulesRuntime runtime) : IGameEvent
{
    public string EventKey => definition.EventKey;

    public EventResult Handle(EventContext ctx, JsonObject attributes) =>
        Run(ctx, s => definition.Apply(runtime, ctx, s, new EventAttributes(attributes)));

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
            if (!result.IsError)
            {
                RecordCopy.Compact(state);
                PlayerStateCodec.Write(state, ctx.Player);
            }
            return result;
        }
        catch (RuleViolation v)
        {
            return EventResult.Fail(v.Code, v.Message);
        }
    }
}
