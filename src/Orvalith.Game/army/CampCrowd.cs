using System.Numerics;
using Orvalith.Data;
using Orvalith.Data.Items;
using Orvalith.Data.Json;
using Orvalith.Engine;
using Orvalith.Game.Base;

namespace Orvalith.Game.Army;

/// <summary>
/// Shows the trained troops standing in the army camps: one figure per trained character unit (up to
/// <see cref="MaxFigures"/>), spread over the camps, idling and now and then strolling to another spot of
/// their camp. Troops still walking from a barrack are left out until they arrive. Each figure is a copy of its
/// trained record, so it wears the weapon and armour that record carries; a change of equipment rebuilds them.
/// </summary>
public sealed class CampCrowd : Component
{
    /// <summary>More figures than this add nothing a player could count, only frame time.</summary>
    public const int MaxFigures = 240;

    private readonly List<CampIdleScript> _figures = new();
    private object? _registry;
    private long _signature = long.MinValue;

    public IArmyBackend Backend { get; set; } = null!;

    public int FigureCount => _figures.Count;

    public IReadOnlyList<CampIdleScript> Figures => _figures;

    protected override void OnFrame()
    {
        var scene = SceneManager.instance;
        if (scene == null)
            return;
        if (!ReferenceEquals(scene.itemInstances, _registry))
        {
            // The scene was cleared and rebuilt: figures and walkers of the old base go with it.
            _registry = scene.itemInstances;
            foreach (var walker in scene.walkingTroops.ToArray())
                if (!walker.Object.IsDestroyed)
                    walker.Object.Destroy();
            scene.walkingTroops.Clear();
            Clear();
            _signature = long.MinValue;
        }
        long signature = Signature(scene);
        if (signature != _signature)
        {
            _signature = signature;
            Rebuild(scene);
        }
    }

    protected override void OnDestroyed() => Clear();

    private long Signature(SceneManager scene)
    {
        if (scene.gameMode != Common.GameMode.NORMAL)
            return -1;
        long h = 17;
        foreach (var camp in scene.GetArmyCamps())
            h = h * 31 + camp.itemData.instanceId * 7 + camp.GetPositionX() * 131 + camp.GetPositionZ();
        foreach (var batch in Backend.troopsData.trainedTroops)
            h = h * 31 + batch.shortCode.GetHashCode(StringComparison.Ordinal) + batch.count * 1009L
                + (batch.equipped?.weapon?.shortCode ?? "").GetHashCode(StringComparison.Ordinal) * 3L
                + (batch.equipped?.armor?.shortCode ?? "").GetHashCode(StringComparison.Ordinal) * 5L;
        return h * 31 + scene.walkingTroops.Count;
    }

    private void Rebuild(SceneManager scene)
    {
        Clear();
        var camps = scene.GetArmyCamps();
        if (camps.Count == 0 || scene.gameMode != Common.GameMode.NORMAL)
            return;
        var walking = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var w in scene.walkingTroops)
            walking[w.itemData.shortCode] = walking.GetValueOrDefault(w.itemData.shortCode) + 1;
        int next = 0;
        foreach (var batch in Backend.troopsData.trainedTroops)
        {
            if (batch.item?.isCharacter != true)
                continue;
            int shown = batch.count - walking.GetValueOrDefault(batch.shortCode);
            walking[batch.shortCode] = Math.Max(0, -shown);
            for (int i = 0; i < shown && _figures.Count < MaxFigures; i++)
            {
                var camp = camps[next++ % camps.Count];
                var spot = CampIdleScript.RandomSpot(camp, scene.Random);
                var copy = GameJson.Clone(batch);
                copy.instanceId = -1;
                copy.count = 1;
                var figure = scene.AddItem(copy, copy.shortCode, -1, 0, 0, immediate: true, ownedItem: false);
                figure.SetPosition(spot);
                figure.SetAngle(scene.Random.Next(8) * 45f);
                var idle = figure.Object.AddComponent<CampIdleScript>();
                idle.Setup(figure, camp, scene.Random);
                _figures.Add(idle);
            }
        }
    }

    private void Clear()
    {
        foreach (var f in _figures)
            if (!f.Object.IsDestroyed)
                f.Object.Destroy();
        _figures.Clear();
    }
}

/// <summary>A troop standing in its camp: idles a few seconds, then strolls to another spot inside the camp.</summary>
public sealed class CampIdleScript : Component
{
    private BaseItemScript _unit = null!;
    private BaseItemScript _camp = null!;
    private Random _random = null!;
    private double _nextMove;

    public BaseItemScript Unit => _unit;

    public BaseItemScript Camp => _camp;

    internal void Setup(BaseItemScript unit, BaseItemScript camp, Random random)
    {
        _unit = unit;
        _camp = camp;
        _random = random;
        _nextMove = Time.GameTime + 1 + random.NextDouble() * 5;
    }

    /// <summary>A point inside the camp's footprint, half a cell in from its edges.</summary>
    public static Vector3 RandomSpot(BaseItemScript camp, Random random)
    {
        var size = camp.GetSize();
        float x = 0.5f + (float)random.NextDouble() * Math.Max(0, size.X - 1);
        float z = 0.5f + (float)random.NextDouble() * Math.Max(0, size.Z - 1);
        return camp.GetPosition() with { Y = 0 } + new Vector3(x, 0, z);
    }

    protected override void OnFrame()
    {
        if (_unit == null || _unit.Walker.isWalking || Time.GameTime < _nextMove)
            return;
        _nextMove = Time.GameTime + 3 + _random.NextDouble() * 6;
        if (_camp.Object.IsDestroyed)
            return;
        // A short stroll at an easy pace; the walker ends it in the idle pose.
        var target = RandomSpot(_camp, _random);
        _unit.SetState(Common.State.WALK);
        _unit.Walker.MoveToPosition(target);
    }
}
