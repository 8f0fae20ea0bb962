using System.Text.Json.Nodes;
using Orvalith.Data.Army;
using Orvalith.Data.Items;
using Orvalith.Data.Players;

namespace Orvalith.Server.Players;

/// <summary>
/// Everything the server keeps about one player, loaded and saved as a unit: the profile, the base, the
/// army and the rules' own bookkeeping. Event handlers change it in memory; the dispatcher saves it
/// with a version check after the handler succeeds and throws it away when the handler refuses.
/// Each event gets its own copy, so a handler may change it freely before deciding.
/// </summary>
public sealed class PlayerAggregate
{
    public PlayerAggregate(string userId, long version, PlayerData profile, SceneData @base, TroopsData army, JsonObject serverState)
    {
        ArgumentException.ThrowIfNullOrEmpty(userId);
        UserId = userId;
        Version = version;
        Profile = profile;
        Base = @base;
        Army = army;
        ServerState = serverState;
    }

    /// <summary>The player's stable id.</summary>
    public string UserId { get; }

    /// <summary>The stored version this aggregate was loaded at; every successful save adds one.</summary>
    public long Version { get; internal set; }

    /// <summary>The profile: name, levels, resources and capacities, trophies.</summary>
    public PlayerData Profile { get; set; }

    /// <summary>The placed items of the player's base.</summary>
    public SceneData Base { get; set; }

    /// <summary>The army: heroes, troop and spell kinds, queues and trained units.</summary>
    public TroopsData Army { get; set; }

    /// <summary>Server-only bookkeeping of the rules (prices taken when work started, timestamps); never sent to the client.</summary>
    public JsonObject ServerState { get; set; }

    /// <summary>The display name from the profile.</summary>
    public string DisplayName => Profile.displayName;
}
