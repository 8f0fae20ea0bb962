using System.Text.Json;
using Orvalith.Data.Army;
using Orvalith.Data.Items;
using Orvalith.Data.Json;
using Orvalith.Data.Players;

namespace Orvalith.Bench.Data;

/// <summary>The records a player's loading answers fill, read and written together.</summary>
public sealed class WholePlayer
{
    public PlayerData playerData = new();
    public SceneData playerBaseData = new();
    public TroopsData troops = new();
    public StoreData store = new();
    public BaseItemsData catalogue = new();

    public static WholePlayer Read(byte[] utf8Json)
    {
        var player = new WholePlayer();
        var reader = new Utf8JsonReader(utf8Json);
        reader.Read();
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            string name = reader.GetString()!;
            reader.Read();
            switch (name)
            {
                case "playerData": player.playerData = GameJson.Read<PlayerData>(ref reader); break;
                case "playerBaseData": player.playerBaseData = GameJson.Read<SceneData>(ref reader); break;
                case "troops": player.troops = GameJson.Read<TroopsData>(ref reader); break;
                case "store": player.store = GameJson.Read<StoreData>(ref reader); break;
                case "catalogue": player.catalogue = GameJson.Read<BaseItemsData>(ref reader); break;
                default: reader.Skip(); break;
            }
        }
        return player;
    }

    public string Write() => "{" +
        "\"playerData\":" + GameJson.Write(playerData) + "," +
        "\"playerBaseData\":" + GameJson.Write(playerBaseData) + "," +
        "\"troops\":" + GameJson.Write(troops) + "," +
        "\"store\":" + GameJson.Write(store) + "," +
        "\"catalogue\":" + GameJson.Write(catalogue) + "}";
}
