using System.Text.Json.Nodes;

namespace Orvalith.Server.Players;

/// <summary>
/// Everything the server keeps about one player, loaded and saved as a unit: the profile, the base, the
/// army and the rules' own bookkeeping. Event handlers change it in memory; the dispatcher saves it
/// with a version check after the handler succeeds and throws it away when the handler refuses.
/// </summary>
/// <remarks>
/// The parts are JSON objects shaped as the game's records (profile = player data, base = scene data,
/// army = troops data) until the typed records are wired in; <see cref="ServerState"/> is never sent to
/// the client.
/// </remarks>
public sealed class PlayerAggregate
{
    public PlayerAggregate(string userId, long version, JsonObject profile, JsonObject @base, JsonObject army, JsonObject serverState)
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
    public JsonObject Profile { get; set; }

    /// <summary>The placed items of the player's base.</summary>
    public JsonObject Base { get; set; }

    /// <summary>The army: heroes, troop and spell kinds, queues and trained units.</summary>
    public JsonObject Army { get; set; }

    /// <summary>Server-only bookkeeping of the rules (prices taken when work started, timestamps).</summary>
    public JsonObject ServerState { get; set; }

    /// <summary>The display name from the profile.</summary>
    public string DisplayName =>
        Profile["displayName"] is JsonValue v && v.TryGetValue<string>(out var name) ? name : "";
}
