using BenchmarkDotNet.Attributes;
using Orvalith.Data.Items;
using Orvalith.Data.Players;
using Orvalith.Data.Scripting;

namespace Orvalith.Bench.Data;

/// <summary>
/// Level scripts from the cache and fresh, the store refresh that runs on every base change, and reading a
/// whole player. Targets: 20 µs cached, 300 µs uncached, 2 ms for 40 store kinds, 2 ms per player read.
/// </summary>
[MemoryDiagnoser]
public class DataBenchmarks
{
    private StoreData _store = new();
    private string _playerJson = "";
    private byte[] _playerUtf8 = [];
    private WholePlayer _player = new();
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
        LevelScript.decodeConfig(SampleContent.TypicalScript, 3, 5, 1, 2);
        Console.WriteLine($"// whole player JSON: {_playerUtf8.Length / 1024} KiB, round trip identical");
    }

    [Benchmark]
    public Configuration DecodeConfigCached() => LevelScript.decodeConfig(SampleContent.TypicalScript, 3, 5, 1, 2);

    /// <summary>A count never asked for before makes every call a fresh run.</summary>
    [Benchmark]
    public Configuration DecodeConfigUncached() => LevelScript.decodeConfig(SampleContent.TypicalScript, 3, 5, 1, 1_000_000 + _fresh++);

    [Benchmark]
    public int StoreConfigs40Kinds() => _store.updateConfigs(5, _ => 1).Count;

    [Benchmark]
    public WholePlayer ReadWholePlayer() => WholePlayer.Read(_playerUtf8);

    [Benchmark]
    public string WriteWholePlayer() => _player.Write();
}
