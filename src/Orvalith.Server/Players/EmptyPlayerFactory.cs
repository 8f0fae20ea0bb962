using System.Text.Json.Nodes;

namespace Orvalith.Server.Players;

/// <summary>
/// The player factory used when the rules register none: a player with empty records. Real play needs
/// the rules' factory, which gives the starting base and resources of the content.
/// </summary>
public sealed class EmptyPlayerFactory : IPlayerFactory
{
    public PlayerAggregate Create(string userId, double now) =>
        new(userId, 0, new JsonObject { ["displayName"] = "" }, new JsonObject { ["items"] = new JsonArray() }, new JsonObject(), new JsonObject());
}
