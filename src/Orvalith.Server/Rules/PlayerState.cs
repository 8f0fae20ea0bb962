using Orvalith.Data.Army;
using Orvalith.Data.Items;
using Orvalith.Data.Players;

namespace Orvalith.Server.Rules;

/// <summary>
/// The three records of one player the rules work on: profile and resources, the placed base and the
/// army. The rules change them in place and only after every check of a request has passed.
/// </summary>
public sealed class PlayerState(PlayerData profile, SceneData @base, TroopsData army)
{
    public PlayerData Profile { get; private set; } = profile;
    public SceneData Base { get; private set; } = @base;
    public TroopsData Army { get; private set; } = army;

    /// <summary>Takes over all three records of another state (a reset player starts over).</summary>
    public void ReplaceWith(PlayerState other)
    {
        Profile = other.Profile;
        Base = other.Base;
        Army = other.Army;
    }
}
