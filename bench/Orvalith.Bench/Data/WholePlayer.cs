/*
 * Turns a player's loading JSON into typed records and back, in two layouts. ReadAnswers and
 * ReadAnswersAsClient take the nested layout that WriteAnswers produces, the first by streaming
 * over the bytes, the second through a node tree; Read takes the flat layout that Write produces.
 * The streaming readers move one Utf8JsonReader, passed by ref, through nested callbacks:
 * Properties stops at property names, Data picks out the data key and GameJson.Read consumes a
 * record. They rely on one rule: a callback must leave the reader on the last token of its
 * property's value.
 */
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Orvalith.Data.Army;
using Orvalith.Data.Items;
using Orvalith.Data.Json;
using Orvalith.Data.Players;
using Orvalith.Server.Players;

namespace Orvalith.Bench.Data;

/// <summary>The records a player's loading answers fill, read and written together.</summary>
public sealed class WholePlayer
{
    /// <summary>
    /// Travels only in the answers layout, like config: after Read both still hold their initial
    /// values.
    /// </summary>
    public double serverTime;
    public GameConfig config = new();
    public PlayerData playerData = new();
    public SceneData playerBaseData = new();
    public TroopsData troops = new();
    public StoreData store = new();
    public BaseItemsData catalogue = new();

    /// <summary>
    /// Utf8JsonReader is a ref struct, so a lambda can't capture it and Action can't take it by
    /// ref; the callbacks get it through this delegate and capture only the WholePlayer they fill.
    /// </summary>
    private delegate void ValueReader(ref Utf8JsonReader reader);

    /// <summary>Reads the scriptData of the four loading answers, keyed by event (see <see cref="ServerAnswers"/>).</summary>
    public static WholePlayer ReadAnswers(byte[] utf8Json)
    {
        var player = new WholePlayer();
        var reader = new Utf8JsonReader(utf8Json);
        // A new reader stands before the first token, so it has to be moved onto the opening brace
        // that Properties checks for. Empty input makes this call throw a JsonException.
        reader.Read();
        Properties(ref reader, (ref Utf8JsonReader r) =>
        {
            switch (r.GetString())
            {
                case "getPlayerData":
                    r.Read();
                    Data(ref r, (ref Utf8JsonReader d) =>
                    {
                        d.Read();
                        Properties(ref d, (ref Utf8JsonReader p) =>
                        {
                            // The name has to be taken before the next Read, which replaces the
                            // current token with the value.
                            string? name = p.GetString();
                            p.Read();
                            switch (name)
                            {
                                case "serverTime": player.serverTime = p.GetDouble(); break;
                                case "config": player.config = GameJson.Read<GameConfig>(ref p); break;
                                case "playerData": player.playerData = GameJson.Read<PlayerData>(ref p); break;
                                case "playerBaseData": player.playerBaseData = GameJson.Read<SceneData>(ref p); break;
                                // Skip jumps to the closing token of an object or array and stays
                                // put on a plain value, so unknown keys of either kind leave the
                                // reader where Properties needs it.
                                default: p.Skip(); break;
                            }
                        });
                    });
                    break;
                case "getPlayerTroops":
                    r.Read();
                    Data(ref r, (ref Utf8JsonReader d) =>
                    {
                        d.Read();
                        player.troops = GameJson.Read<TroopsData>(ref d);
                    });
                    break;
                case "getStoreItems":
                    r.Read();
                    // This answer is the record itself, with no data object around it, so it is
                    // read without Data; WriteAnswers leaves the wrapper out in the same place.
                    player.store = GameJson.Read<StoreData>(ref r);
                    break;
                case "getItemsForCategory":
                    r.Read();
                    Data(ref r, (ref Utf8JsonReader d) =>
                    {
                        d.Read();
                        player.catalogue = GameJson.Read<BaseItemsData>(ref d);
                    });
                    break;
                default:
                    r.Read();
                    r.Skip();
                    break;
            }
        });
        return player;
    }

    /// <summary>
    /// Reads the answers the way the client does: each answer's scriptData is a node tree, and each record
    /// is read from its own text.
    /// </summary>
    public static WholePlayer ReadAnswersAsClient(byte[] utf8Json)
    {
        // Unlike ReadAnswers, where a missing answer leaves the field's initial record, an absent
        // key throws here. The input is parsed into nodes, written out as text per record and
        // parsed again, which is the extra work this path has over streaming.
        var answers = JsonNode.Parse(utf8Json)!.AsObject();
        var loading = answers["getPlayerData"]!["data"]!;
        return new WholePlayer
        {
            serverTime = (double)loading["serverTime"]!,
            config = GameJson.Read<GameConfig>(loading["config"]!.ToJsonString()),
            playerData = GameJson.Read<PlayerData>(loading["playerData"]!.ToJsonString()),
            playerBaseData = GameJson.Read<SceneData>(loading["playerBaseData"]!.ToJsonString()),
            troops = GameJson.Read<TroopsData>(answers["getPlayerTroops"]!["data"]!.ToJsonString()),
            store = GameJson.Read<StoreData>(answers["getStoreItems"]!.ToJsonString()),
            catalogue = GameJson.Read<BaseItemsData>(answers["getItemsForCategory"]!["data"]!.ToJsonString()),
        };
    }

    /// <summary>Writes the records back in the answers' form: what was read gives the same JSON again.</summary>
    public string WriteAnswers() => "{" +
        "\"getPlayerData\":{\"data\":{\"serverTime\":" + JsonSerializer.Serialize(serverTime) +
        ",\"config\":" + StorageJson.Write(config) +
        ",\"playerData\":" + StorageJson.Write(playerData) +
        ",\"playerBaseData\":" + StorageJson.Write(playerBaseData) + "}}," +
        "\"getPlayerTroops\":{\"data\":" + StorageJson.Write(troops) + "}," +
        "\"getStoreItems\":" + StorageJson.Write(store) + "," +
        "\"getItemsForCategory\":{\"data\":" + StorageJson.Write(catalogue) + "}}";

    /// <summary>Reads the full form in which every field is written (the form records are written in by default).</summary>
    public static WholePlayer Read(byte[] utf8Json)
    {
        // Keys may come in any order, and a missing one leaves the record created with the
        // WholePlayer.
        var player = new WholePlayer();
        var reader = new Utf8JsonReader(utf8Json);
        reader.Read();
        Properties(ref reader, (ref Utf8JsonReader r) =>
        {
            string? name = r.GetString();
            r.Read();
            switch (name)
            {
                case "playerData": player.playerData = GameJson.Read<PlayerData>(ref r); break;
                case "playerBaseData": player.playerBaseData = GameJson.Read<SceneData>(ref r); break;
                case "troops": player.troops = GameJson.Read<TroopsData>(ref r); break;
                case "store": player.store = GameJson.Read<StoreData>(ref r); break;
                case "catalogue": player.catalogue = GameJson.Read<BaseItemsData>(ref r); break;
                default: r.Skip(); break;
            }
        });
        return player;
    }

    /// <summary>
    /// Counterpart of Read: the property names here must match the cases there, because Read skips
    /// a name it does not know without an error. The text is joined by hand, so a new record needs
    /// its own comma and a case in Read.
    /// </summary>
    public string Write() => "{" +
        "\"playerData\":" + GameJson.Write(playerData) + "," +
        "\"playerBaseData\":" + GameJson.Write(playerBaseData) + "," +
        "\"troops\":" + GameJson.Write(troops) + "," +
        "\"store\":" + GameJson.Write(store) + "," +
        "\"catalogue\":" + GameJson.Write(catalogue) + "}";

    /// <summary>Calls <paramref name="property"/> at each property name of the object the reader is on.</summary>
    private static void Properties(ref Utf8JsonReader reader, ValueReader property)
    {
        // Also catches null or an array in place of an object, which would otherwise pass as an
        // object without properties.
        if (reader.TokenType != JsonTokenType.StartObject)
        {
            throw new JsonException("expected an object");
        }
        // The Read in the condition steps from the end of one value to the next name, or to the
        // closing brace, which ends the loop. For {"a":1,"b":{}} the callback runs at a and at b.
        // The reader is left on the closing brace, itself the last token of this value, which is
        // what lets Properties calls nest.
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            property(ref reader);
        }
    }

    /// <summary>Calls <paramref name="data"/> at the <c>data</c> key of the object the reader is on and skips the rest.</summary>
    private static void Data(ref Utf8JsonReader reader, ValueReader data) =>
        Properties(ref reader, (ref Utf8JsonReader r) =>
        {
            // Compares the name in the reader's buffer without creating a string. The callback
            // starts on the name, not on the value, so it has to call Read itself first.
            if (r.ValueTextEquals("data"u8))
            {
                data(ref r);
            }
            else
            {
                r.Read();
                r.Skip();
            }
        });
}
