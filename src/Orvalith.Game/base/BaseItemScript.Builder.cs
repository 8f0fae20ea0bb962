using System.Collections;
using System.Numerics;
using Orvalith.Data;
using Orvalith.Data.Items;
using Orvalith.Engine;

namespace Orvalith.Game.Base;

// The builder droid: walks to a building, works there in 2-second steps between its front cells, walks home.
public sealed partial class BaseItemScript
{
    /// <summary>Seconds a droid works at one front cell before moving to another.</summary>
    public const float WorkStepSeconds = 2f;

    private Routine? _workStep;

    /// <summary>Sends the droid to work on the building; <paramref name="immediate"/> puts it there at once.</summary>
    public void BuilderAction(BaseItemScript baseItem, bool immediate = true)
    {
        if (!itemData.item.isCharacter || baseItem == null)
            return;
        StopWorkStep();
        buildingItem = baseItem;
        if (immediate)
            SetPosition(baseItem.GetRandomFrontCellPosition());
        WalkToWork();
    }

    /// <summary>One turn of the work loop: work a step while time remains, else go home.</summary>
    public void BuilderLoop()
    {
        var building = buildingItem;
        if (building != null && !building.IsDestroyed && !building.Object.IsDestroyed
            && WorkTotal(building) > Epoch.SecondsElapsed(building.itemData.buildStartTime))
        {
            LookAt(building);
            SetState(Common.State.ATTACK);
            StopWorkStep();
            _workStep = StartRoutine(WorkStep());
            return;
        }
        buildingItem = null;
        StopWorkStep();
        Walker.OnFinishWalk.Clear();
        ReturnBuilder();
    }

    /// <summary>Walks a free droid back to its hut's door.</summary>
    public void ReturnBuilder()
    {
        if (buildingItem != null || connectedItems.Count == 0)
            return;
        StopWorkStep();
        var hut = connectedItems[0];
        var door = hut.DoorPosition();
        if (Vector3.DistanceSquared(GetPosition() with { Y = 0 }, door) < 1e-6f)
        {
            Walker.CancelWalk();
            SetState(Common.State.IDLE);
            return;
        }
        if (Walker.WalkToPosition(door))
            Walker.OnFinishWalk.Add(() => SetState(Common.State.IDLE));
        else
            SetState(Common.State.IDLE);
    }

    /// <summary>The column just right of the footprint and the row just above it, mirrored at the grid's edge.</summary>
    public Vector3[] GetFrontCells()
    {
        int s = (int)GetSize().X;
        int x0 = GetPositionX(), z0 = GetPositionZ();
        var cells = new List<Vector3>(2 * s + 1);
        for (int i = 0; i <= s; i++)
            for (int j = 0; j <= s; j++)
            {
                if (i != s && j != s)
                    continue;
                int x = x0 + i, z = z0 + j;
                if (x < 0 || x > 43 || z < 0 || z > 43)
                {
                    x = x0 - (i - s + 1);
                    z = z0 - (j - s + 1);
                }
                cells.Add(new Vector3(x, 0, z));
            }
        return cells.ToArray();
    }

    /// <summary>A random front cell other than the last one given out (the outer corner is never drawn).</summary>
    public Vector3 GetRandomFrontCellPosition()
    {
        var cells = GetFrontCells();
        int choices = Math.Max(1, cells.Length - 1);
        var random = SceneManager.instance?.Random ?? Random.Shared;
        int index = 0;
        if (choices > 1)
        {
            do
                index = random.Next(choices);
            while (index == builderPerviousCell);
        }
        builderPerviousCell = index;
        return cells[index];
    }

    private static float WorkTotal(BaseItemScript building) => building.itemData.state switch
    {
        ItemState.UPGRADING => building.itemData.item.config.upgradeTime,
        ItemState.BUILDING => building.itemData.item.config.buildTime,
        _ => 0f,
    };

    private void WalkToWork()
    {
        var building = buildingItem;
        if (building == null)
            return;
        if (Walker.WalkToPosition(building.GetRandomFrontCellPosition()))
            Walker.OnFinishWalk.Add(BuilderLoop);
        else
            BuilderLoop();
    }

    private IEnumerator WorkStep()
    {
        yield return Wait.Seconds(WorkStepSeconds);
        _workStep = null;
        if (buildingItem == null)
        {
            ReturnBuilder();
            yield break;
        }
        WalkToWork();
    }

    private void StopWorkStep()
    {
        _workStep?.Cancel();
        _workStep = null;
    }
}
