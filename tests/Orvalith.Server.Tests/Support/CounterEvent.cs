using System.Text.Json.Nodes;
using Orvalith.Server.Dispatch;

namespace Orvalith.Server.Tests.Support;

/// <summary>
/// A tiny rule for exercising the dispatcher: adds <c>amount</c> (1 to 100) to the profile's
/// <c>gold</c>, refusing anything else after having already changed the aggregate, so a refusal that
/// leaked into the store would show.
/// </summary>
public sealed class CounterEvent : IGameEvent
{
    public string EventKey => "testAddGold";

    public int Calls;

    public EventResult Handle(EventContext ctx, JsonObject attributes)
    {
        Interlocked.Increment(ref Calls);
        var gold = ctx.Player.Profile.gold;
        var amount = attributes["amount"] is JsonValue v && v.TryGetValue<long>(out var a) ? a : 0;
        ctx.Player.Profile.gold = (int)Math.Clamp(gold + amount, int.MinValue, int.MaxValue);
        if (amount is < 1 or > 100)
        {
            return EventResult.Fail("badAmount", "amount must be from 1 to 100");
        }
        if (attributes["boom"] is not null)
        {
            throw new InvalidOperationException("handler bug");
        }
        return EventResult.Data(new JsonObject { ["gold"] = gold + amount, ["now"] = ctx.Now });
    }
}

/// <summary>Answers the profile record without changing anything.</summary>
public sealed class ReadGoldEvent : IGameEvent
{
    public string EventKey => "testReadGold";

    public EventResult Handle(EventContext ctx, JsonObject attributes) => EventResult.Record(ctx.Player.Profile);
}
