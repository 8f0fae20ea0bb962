using Orvalith.Server.Dispatch;
using Orvalith.Server.Rules;

namespace Orvalith.Server.Events;

/// <summary>The buy-virtual-goods request: shields and resource goods paid with in-game currency.</summary>
public sealed class VirtualGoodsPurchase(RulesRuntime runtime) : IVirtualGoodsPurchase
{
    public EventResult Buy(EventContext ctx, string shortCode, string currencyShortCode, int quantity) =>
        RuleEvent.Run(ctx, s => RuleEvents.Answer(runtime.Rules.BuyVirtualGood(s, shortCode, currencyShortCode, quantity, ctx.Now)));
}
