using Orvalith.Server.Players;
using Orvalith.Server.Rules;

namespace Orvalith.Server.Events;

/// <summary>New players start with the content's starting base, resources and army.</summary>
public sealed class RulesPlayerFactory(RulesRuntime runtime) : IPlayerFactory
{
    public PlayerAggregate Create(string userId, double now)
    {
        var player = runtime.Rules.NewPlayer(now);
        RecordCopy.Compact(player);
        return PlayerStateCodec.NewAggregate(userId, player);
    }
}
