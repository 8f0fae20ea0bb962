using BenchmarkDotNet.Attributes;
using Orvalith.Game.Base;

namespace Orvalith.Bench.Base;

/// <summary>
/// Path search on full bases with walls. Typical: the mean over a mix of builder and attacker walks on
/// generated bases. Worst: the request that entered the most cells in a hunt over many layouts.
/// </summary>
[MemoryDiagnoser]
public class PathSearchBench
{
    private GroundManager _typicalGrid = null!;
    private List<BaseLayouts.Query> _typical = null!;
    private GroundManager _worstGrid = null!;
    private BaseLayouts.Query _worst;
    private BaseLayouts.Query _blocked;
    private int _next;

    [GlobalSetup]
    public void Setup()
    {
        var layout = BaseLayouts.Generate(42);
        _typicalGrid = new GroundManager(layout);
        _typicalGrid.UpdateAllNodes();
        // Walks that arrive: builders at home and attackers reaching the buildings outside the walls.
        // Walks that cannot arrive are measured on their own: they explore everything reachable.
        var all = BaseLayouts.TypicalQueries(layout, 3, 1000);
        _typical = all.Where(q => _typicalGrid.GetPath(q.Start, q.End, q.ConsiderTraps).nodes.Length > 0).Take(64).ToList();
        _blocked = all.First(q => !q.ConsiderTraps && _typicalGrid.GetPath(q.Start, q.End, false).nodes.Length == 0);

        var (worstLayout, worstQuery, entered) = BaseLayouts.FindWorstCase(300, 200);
        Console.WriteLine($"// worst case: {entered} cells entered, {worstQuery}");
        _worstGrid = new GroundManager(worstLayout);
        _worstGrid.UpdateAllNodes();
        _worst = worstQuery;
    }

    /// <summary>The search alone, result into the finder's own buffer (what a walk costs minus its node array).</summary>
    [Benchmark]
    public int TypicalSearch()
    {
        var q = _typical[_next++ & 63];
        var finder = _typicalGrid.Finder;
        finder.Prepare(new SearchParameters(new(q.Start.X, q.Start.Z), new(q.End.X, q.End.Z),
            q.ConsiderTraps ? _typicalGrid.pathNodesWithTrap! : _typicalGrid.pathNodesWithoutTrap!));
        return finder.FindPath().Count;
    }

    /// <summary>An attacker asking for a building behind a closed wall ring.</summary>
    [Benchmark]
    public int BlockedBattleWalk() => _typicalGrid.GetPath(_blocked.Start, _blocked.End, false).nodes.Length;

    [Benchmark]
    public int WorstSearch()
    {
        var q = _worst;
        var finder = _worstGrid.Finder;
        finder.Prepare(new SearchParameters(new(q.Start.X, q.Start.Z), new(q.End.X, q.End.Z),
            q.ConsiderTraps ? _worstGrid.pathNodesWithTrap! : _worstGrid.pathNodesWithoutTrap!));
        return finder.FindPath().Count;
    }

    /// <summary>The whole request as walkers make it, including the returned node array.</summary>
    [Benchmark]
    public int TypicalGetPath()
    {
        var q = _typical[_next++ & 63];
        return _typicalGrid.GetPath(q.Start, q.End, q.ConsiderTraps).nodes.Length;
    }
}
