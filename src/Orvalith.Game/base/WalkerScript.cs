using System.Numerics;
using Orvalith.Data;
using Orvalith.Data.Items;
using Orvalith.Engine;

namespace Orvalith.Game.Base;

/// <summary>
/// Moves its item along a path of grid nodes, one straight segment after the other at a constant speed,
/// on the fixed step. Tells its owner when it leaves a node for the next and when it arrives.
/// </summary>
public sealed class WalkerScript : Component
{
    private const float ArrivedDistance = 0.00001f;

    private BaseItemScript? _baseItem;
    private float _speed = 5f;
    private Vector3 _targetPosition;
    private bool _isWalking;
    private GroundManager.Path? _path;
    private int _currentNodeIndex;

    /// <summary>Run once when the walk ends at its last node or finds no path; cleared after running and on cancel.</summary>
    public List<Action> OnFinishWalk { get; } = new();

    /// <summary>Run each time the walker leaves a reached node for the next one.</summary>
    public List<Action> OnBetweenWalk { get; } = new();

    public bool isWalking => _isWalking;

    public float speed => _speed;

    public GroundManager.Path? path => _path;

    public int currentNodeIndex => _currentNodeIndex;

    public Vector3 targetPosition => _targetPosition;

    public void SetData(BaseItemScript baseItem)
    {
        _baseItem = baseItem;
        _speed = baseItem.itemData.item.config.speed;
    }

    private BaseItemScript Owner => _baseItem ?? throw new InvalidOperationException("The walker has no item.");

    /// <summary>Searches a path to the point and follows it; false (and the item put on the point) when there is none.</summary>
    public bool WalkToPosition(Vector3 position)
    {
        CancelWalk();
        var ground = GroundManager.instance;
        bool considerTraps = (SceneManager.instance?.gameMode ?? Common.GameMode.NORMAL) == Common.GameMode.NORMAL;
        var found = ground?.GetPath(Owner.GetPosition(), position, considerTraps) ?? GroundManager.Path.Empty;
        BaseLog.LogInfo("Path " + found.nodes.Length);
        if (WalkThePath(found))
            return true;
        Owner.SetPosition(position);
        Owner.LookAt(Owner.Object.Parent is { } p ? p.TransformPoint(position) : position);
        return false;
    }

    /// <summary>Follows the given nodes unchanged, without a search (flying units).</summary>
    public void FlyToPosition(IReadOnlyList<Vector3> nodes)
    {
        CancelWalk();
        var ground = GroundManager.instance;
        WalkThePath(ground != null ? ground.GetPath(nodes) : new GroundManager.Path(nodes.ToArray()));
    }

    public bool WalkThePath(GroundManager.Path walkPath)
    {
        if (walkPath == null || walkPath.nodes.Length == 0)
        {
            BaseLog.LogError("No Path Found");
            FinishWalk();
            return false;
        }
        Owner.SetState(Common.State.WALK);
        _currentNodeIndex = 0;
        _path = walkPath;
        MoveToPosition(walkPath.nodes[0]);
        return true;
    }

    public void MoveToPosition(Vector3 position)
    {
        _isWalking = true;
        _targetPosition = position;
        var owner = Owner;
        var d = position - owner.GetPosition();
        if (d.X != 0 || d.Z != 0)
            owner.SetAngle(BaseItemScript.AngleTowards(d));
    }

    public void WalkNextNode()
    {
        if (_path != null && _currentNodeIndex < _path.nodes.Length - 1)
        {
            _currentNodeIndex++;
            MoveToPosition(_path.nodes[_currentNodeIndex]);
            Run(OnBetweenWalk);
        }
        else
        {
            FinishWalk();
        }
    }

    public void FinishWalk()
    {
        var owner = Owner;
        owner.SetState(Common.State.IDLE);
        _isWalking = false;
        _targetPosition = owner.GetPosition();
        var finish = OnFinishWalk.ToArray();
        OnFinishWalk.Clear();
        OnBetweenWalk.Clear();
        foreach (var action in finish)
            action();
    }

    public void CancelWalk()
    {
        _isWalking = false;
        if (_baseItem != null)
            _targetPosition = _baseItem.GetPosition();
        OnFinishWalk.Clear();
        OnBetweenWalk.Clear();
    }

    /// <summary>The first live wall on the current path.</summary>
    public BaseItemScript? GetNearestWallOnPath()
    {
        var ground = GroundManager.instance;
        if (_path == null || _path.nodes.Length == 0 || ground == null)
            return null;
        foreach (var node in _path.nodes)
        {
            if (ground.GetItemInPosition(node) is BaseItemScript item
                && item.itemData.state != ItemState.DESTROYED
                && item.itemData.item.name == "Wall")
                return item;
        }
        return null;
    }

    protected override void OnFixedStep()
    {
        if (!_isWalking || _baseItem == null)
            return;
        var position = _baseItem.GetPosition();
        float d = Vector3.Distance(position, _targetPosition);
        float fraction = d > 0 ? Math.Min(1f, Time.DeltaTime * _speed / d) : 1f;
        var next = fraction >= 1f ? _targetPosition : Vector3.Lerp(position, _targetPosition, fraction);
        // Arriving snaps onto the node so that rounding never leaves a walker a hair off its cell.
        bool arrived = Vector3.Distance(next, _targetPosition) < ArrivedDistance;
        _baseItem.SetPosition(arrived ? _targetPosition : next);
        if (arrived)
            WalkNextNode();
    }

    // Callbacks may start a new walk, which clears the list, so run a copy.
    private static void Run(List<Action> actions)
    {
        if (actions.Count == 0)
            return;
        foreach (var action in actions.ToArray())
            action();
    }
}
