using Orvalith.Data.Army;
using Orvalith.Data.Items;
using Orvalith.Data.Json;
using Orvalith.Data.Players;

namespace Orvalith.Content.Catalogue;

/// <summary>
/// What a new player starts with: the profile and resources, the placed base and the army record. The
/// properties are the loaded templates; every player gets copies (<see cref="NewPlayerData"/> and friends).
/// </summary>
public sealed class StartingBase
{
    public StartingBase(PlayerData playerData, SceneData playerBaseData, TroopsData troopsData)
    {
        PlayerData = playerData;
        PlayerBaseData = playerBaseData;
        TroopsData = troopsData;
    }

    public PlayerData PlayerData { get; }

    public SceneData PlayerBaseData { get; }

    public TroopsData TroopsData { get; }

    public PlayerData NewPlayerData() => GameJson.Clone(PlayerData);

    public SceneData NewPlayerBaseData() => GameJson.Clone(PlayerBaseData);

    public TroopsData NewTroopsData() => GameJson.Clone(TroopsData);
}
