using System.Text.Json.Nodes;
using Orvalith.Data.Army;
using Orvalith.Data.Items;
using Orvalith.Data.Players;

namespace Orvalith.Server.Players;

/// <summary>
/// The player factory used when the rules register none: a player with empty records. Real play needs
/// the rules' factory, which gives the starting base and resources of the content.
/// </summary>
public sealed class EmptyPlayerFactory : IPlayerFactory
{
    public PlayerAggregate Create(string userId, double now) =>
        new(userId, 0, new PlayerData(), new SceneData(), new TroopsData(), new JsonObject());
}
