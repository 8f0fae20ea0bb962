using BenchmarkDotNet.Attributes;
using Orvalith.Content.Catalogue;
using Orvalith.Data.Items;
using Orvalith.Data.Players;
using Orvalith.Server.Events;
using Orvalith.Server.Rules;

namespace Orvalith.Bench.Rules;

/// <summary>
/// The rules of the events a playing client sends most, on the shipped content and a grown base of
/// about 150 items (the starting base plus walls), without the store and the socket around them.
/// </summary>
[MemoryDiagnoser]
public class RuleEventsBench
{
    private GameRules _rules = null!;
    private PlayerState _player = null!;
    private double _now;
    private int _wallId;

    [GlobalSetup]
    public void Setup()
    {
        var content = ContentCatalogue.Load();
        _rules = RulesSetup.CreateRuntime(content, new RulesOptions()).Rules;
        _now = 1_800_000_000_000;
        _player = _rules.NewPlayer(_now);
        // A grown base: the top command center allows the walls below.
        _player.Base.items.First(d => d.shortCode == KindCodes.CommandCenter).level = content.CommandCenterMaxLevel;
        _player.Profile.gold = 1_000_000;
        _player.Profile.goldCapacity = 1_000_000;
        var id = 40000;
        for (var x = 0; x < 44 && _player.Base.items.Count < 150; x += 2)
        {
            for (var z = 0; z < 8 && _player.Base.items.Count < 150; z += 2)
            {
                _player.Base.items.Add(new ItemData
                {
                    instanceId = id++, shortCode = "wall", posX = x, posZ = z, level = 1, state = ItemState.DEFAULT, creationTime = _now,
                });
            }
        }
        _wallId = id - 1;
        _rules.Refresh(_player, _now);
    }

    [Benchmark]
    public ResponseData Collect()
    {
        _player.Profile.gold = 0;
        _now += 60_000;
        return _rules.CollectResources(_player, "gold", _now);
    }

    [Benchmark]
    public ResponseData Move()
    {
        var wall = BaseQueries.Require(_player.Base, _wallId);
        return _rules.UpdateBaseItemPosition(_player, _wallId, wall.posX, wall.posZ == 40 ? 41 : 40);
    }

    [Benchmark]
    public ResponseData BuildWall()
    {
        _player.Profile.gold = 1_000_000;
        var d = _rules.AddPlayerBaseItem(_player, 99990, "wall", 43, 43, _now);
        _player.Base.items.RemoveAt(_player.Base.items.Count - 1);
        return d;
    }

    [Benchmark]
    public SceneData ShowBase() => _rules.ShowBase(_player);
}
