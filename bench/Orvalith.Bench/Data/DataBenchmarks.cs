using BenchmarkDotNet.Attributes;
using Orvalith.Data.Items;
using Orvalith.Data.Players;
using Orvalith.Data.Scripting;

namespace Orvalith.Bench.Data;

/// <summary>
/// Level scripts from the cache and fresh, the store refresh that runs on every base change, and reading a
/// whole player. Targets: 20 µs cached, 300 µs uncached, 2 ms for 40 store kinds, 2 ms per player read.
/// The player read is measured on what the server sends (its loading answers, compact records) and, for
/// comparison, on the full form in which every field of every record is written.
/// </summary>
[MemoryDiagnoser]
public class DataBenchmarks
{
    private StoreData _store = new();
    private string _playerJson = "";
    private byte[] _playerUtf8 = [];
    private WholePlayer _player = new();
    private byte[] _answersUtf8 = [];
    private int _fresh;

    [GlobalSetup]
    public void Setup()
    {
        _store = SampleContent.Store(40);
        _store.updateConfigs(5, _ => 1);
        _playerJson = SampleContent.PlayerJson(150, 60);
        _playerUtf8 = System.Text.Encoding.UTF8.GetBytes(_playerJson);
        _player = WholePlayer.Read(_playerUtf8);
        string written = _player.Write();
        if (written != _playerJson)
        {
            throw new InvalidOperationException("writing back a whole player did not give the JSON that was read");
        }
        _answersUtf8 = ServerAnswers.WholePlayer(150);
        var answers = WholePlayer.ReadAnswers(_answersUtf8);
        // Answers built as node trees escape some characters the record writer keeps as they are, so the
        // two are compared by what they say.
        if (!System.Text.Json.Nodes.JsonNode.DeepEquals(System.Text.Json.Nodes.JsonNode.Parse(_answersUtf8),
            System.Text.Json.Nodes.JsonNode.Parse(answers.WriteAnswers())))
        {
            throw new InvalidOperationException("writing back the loading answers did not give the JSON that was read");
        }
        if (answers.playerBaseData.items.Count != 150 || answers.catalogue.items.Count == 0 || answers.store.storeItems.Count == 0)
        {
            throw new InvalidOperationException("the loading answers do not hold a whole player");
        }
        if (WholePlayer.ReadAnswersAsClient(_answersUtf8).WriteAnswers() != answers.WriteAnswers())
        {
            throw new InvalidOperationException("the client's way of reading the answers gave other records");
        }
        LevelScript.decodeConfig(SampleContent.TypicalScript, 3, 5, 1, 2);
        Console.WriteLine($"// whole player, full form: {_playerUtf8.Length / 1024} KiB; as the server sends it: " +
            $"{_answersUtf8.Length / 1024} KiB ({answers.catalogue.items.Count} kinds); round trips identical");
    }

    [Benchmark]
    public Configuration DecodeConfigCached() => LevelScript.decodeConfig(SampleContent.TypicalScript, 3, 5, 1, 2);

    /// <summary>A count never asked for before makes every call a fresh run.</summary>
    [Benchmark]
    public Configuration DecodeConfigUncached() => LevelScript.decodeConfig(SampleContent.TypicalScript, 3, 5, 1, 1_000_000 + _fresh++);

    [Benchmark]
    public int StoreConfigs40Kinds() => _store.updateConfigs(5, _ => 1).Count;

    /// <summary>The getPlayerData, getPlayerTroops, getStoreItems and getItemsForCategory answers of a 150-item base.</summary>
    [Benchmark]
    public WholePlayer ReadWholePlayer() => WholePlayer.ReadAnswers(_answersUtf8);

    /// <summary>The same answers through a node tree per answer and a text per record, as the client reads them.</summary>
    [Benchmark]
    public WholePlayer ReadWholePlayerAsClient() => WholePlayer.ReadAnswersAsClient(_answersUtf8);

    [Benchmark]
    public WholePlayer ReadWholePlayerFullForm() => WholePlayer.Read(_playerUtf8);

    [Benchmark]
    public string WriteWholePlayer() => _player.Write();
}
