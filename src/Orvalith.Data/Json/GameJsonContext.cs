using System.Text.Json.Serialization;
using Orvalith.Data.Army;
using Orvalith.Data.Items;
using Orvalith.Data.Players;

namespace Orvalith.Data.Json;

/// <summary>Compile-time serialization metadata for every record, so reading a whole player stays cheap.</summary>
[JsonSourceGenerationOptions(IncludeFields = true)]
[JsonSerializable(typeof(Resource))]
[JsonSerializable(typeof(PreReqItemData))]
[JsonSerializable(typeof(Configuration))]
[JsonSerializable(typeof(Skill))]
[JsonSerializable(typeof(Item))]
[JsonSerializable(typeof(Equipment))]
[JsonSerializable(typeof(ItemData))]
[JsonSerializable(typeof(SceneData))]
[JsonSerializable(typeof(BaseItemsData))]
[JsonSerializable(typeof(GameConfig))]
[JsonSerializable(typeof(TroopsData))]
[JsonSerializable(typeof(PlayerData))]
[JsonSerializable(typeof(ExternalIds))]
[JsonSerializable(typeof(Player))]
[JsonSerializable(typeof(StoreData))]
[JsonSerializable(typeof(StoreItem))]
[JsonSerializable(typeof(BattleData))]
[JsonSerializable(typeof(BattleResults))]
[JsonSerializable(typeof(BattleHistory))]
[JsonSerializable(typeof(MatchData))]
[JsonSerializable(typeof(MatchPlayer))]
[JsonSerializable(typeof(LeaderBoardData))]
[JsonSerializable(typeof(LeaderBoardPlayer))]
[JsonSerializable(typeof(BadgesData))]
[JsonSerializable(typeof(Badge))]
[JsonSerializable(typeof(DownloadableAssetsData))]
[JsonSerializable(typeof(DownloadableAsset))]
[JsonSerializable(typeof(ResponseData))]
[JsonSerializable(typeof(ShieldData))]
[JsonSerializable(typeof(Shield))]
[JsonSerializable(typeof(List<ItemData>))]
[JsonSerializable(typeof(List<Item>))]
internal sealed partial class GameJsonContext : JsonSerializerContext
{
}
