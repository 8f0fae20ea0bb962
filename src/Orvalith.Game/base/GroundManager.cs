using System.Numerics;

namespace Orvalith.Game.Base;

/// <summary>
/// The 44 × 44 ground of a base: which item covers each cell, and the two walkability maps that walkers
/// search paths on (one where traps block, for builders at home; one where they do not, for attackers).
/// </summary>
public sealed class GroundManager
{
    public const int nodeWidth = 44;
    public const int nodeHeight = 44;
    public const string OutOfGridError = "The target point is out of the grid!";

    /// <summary>Stamp or clear a footprint.</summary>
    public enum Action
    {
        ADD = 0,
        REMOVE = 1,
    }

    /// <summary>Cells to step on in walking order, each (x, 0, z); the starting cell is not included.</summary>
    public sealed class Path
    {
        public static readonly Path Empty = new(Array.Empty<Vector3>());

        public Path(Vector3[] nodes)
        {
            this.nodes = nodes;
        }

        public Vector3[] nodes { get; }
    }

    private readonly IGridItemSource _source;
    private readonly PathFinder _finder = new(nodeWidth, nodeHeight);

    public GroundManager(IGridItemSource source)
    {
        _source = source ?? throw new ArgumentNullException(nameof(source));
        instance = this;
    }

    public static GroundManager? instance { get; private set; }

    /// <summary>Instance id of the item covering each cell, -1 when free; null before the first rebuild.</summary>
    public int[,]? instanceNodes { get; private set; }

    public bool[,]? pathNodesWithoutTrap { get; private set; }

    public bool[,]? pathNodesWithTrap { get; private set; }

    /// <summary>Forgets the single instance (between tests and when the scene is left).</summary>
    public static void ResetInstance() => instance = null;

    /// <summary>Recreates all three layers from the registry.</summary>
    public void UpdateAllNodes()
    {
        var ids = new int[nodeWidth, nodeHeight];
        var without = new bool[nodeWidth, nodeHeight];
        var with = new bool[nodeWidth, nodeHeight];
        for (int x = 0; x < nodeWidth; x++)
            for (int z = 0; z < nodeHeight; z++)
            {
                ids[x, z] = -1;
                without[x, z] = true;
                with[x, z] = true;
            }
        instanceNodes = ids;
        pathNodesWithoutTrap = without;
        pathNodesWithTrap = with;
        foreach (var item in _source.GridItems)
            if (!item.GridIsCharacter)
                UpdateBaseItemNodes(item, Action.ADD);
    }

    /// <summary>Stamps (ADD) or clears (REMOVE) one item's footprint at its current position.</summary>
    public void UpdateBaseItemNodes(IGridItem baseItem, Action action)
    {
        ArgumentNullException.ThrowIfNull(baseItem);
        EnsureNodes();
        var ids = instanceNodes!;
        var without = pathNodesWithoutTrap!;
        var with = pathNodesWithTrap!;
        Footprint(baseItem.GetPosition(), baseItem.GetSize(), out int x0, out int z0, out int sx, out int sz);
        int id = baseItem.GridInstanceId;
        for (int i = x0; i < x0 + sx; i++)
        {
            for (int j = z0; j < z0 + sz; j++)
            {
                // An item dragged partly off the grid has cells that are simply not there.
                if (!InGrid(i, j))
                    continue;
                bool interior = i > x0 && i < x0 + sx - 1 && j > z0 && j < z0 + sz - 1;
                if (action == Action.ADD)
                {
                    ids[i, j] = id;
                    if (interior)
                        with[i, j] = false;
                    if (baseItem.GridIsTrap)
                    {
                        without[i, j] = true;
                        with[i, j] = false;
                    }
                    else
                    {
                        without[i, j] = (sx > 2 && (i == x0 || i == x0 + sx - 1))
                            || (sz > 2 && (j == z0 || j == z0 + sz - 1))
                            || baseItem.GridKindName == "ArmyCamp";
                    }
                }
                else if (ids[i, j] == id)
                {
                    ids[i, j] = -1;
                    without[i, j] = true;
                    with[i, j] = true;
                }
            }
        }
    }

    /// <summary>Whether a footprint may stand at the position; cells of <paramref name="instanceId"/> count as free.</summary>
    public bool IsPositionPlacable(Vector3 position, int sizeX, int sizeZ, int instanceId)
    {
        EnsureNodes();
        var ids = instanceNodes!;
        int x0 = (int)position.X, z0 = (int)position.Z;
        // Truncation maps -0.5 to 0; a point left of the grid is still off it.
        if (position.X < 0 || position.Z < 0)
            return false;
        for (int i = x0; i < x0 + sizeX; i++)
            for (int j = z0; j < z0 + sizeZ; j++)
            {
                if (!InGrid(i, j))
                    return false;
                int owner = ids[i, j];
                if (owner != -1 && owner != instanceId)
                    return false;
            }
        return true;
    }

    /// <summary>The free spot nearest to the middle of the grid, searched in square rings around (22, 22).</summary>
    public Vector3 GetFreePositionForItem(int sizeX, int sizeZ)
    {
        TryGetFreePositionForItem(sizeX, sizeZ, out var position);
        return position;
    }

    /// <summary>As <see cref="GetFreePositionForItem"/>, telling whether the spot is really free.</summary>
    public bool TryGetFreePositionForItem(int sizeX, int sizeZ, out Vector3 position)
    {
        const int c = 22;
        position = new Vector3(nodeWidth - 1, 0, nodeHeight - 1);
        for (int r = 0; r <= 21; r++)
            for (int x = c - r; x <= c + r; x++)
                for (int z = c - r; z <= c + r; z++)
                {
                    if (x != c - r && x != c + r && z != c - r && z != c + r)
                        continue;
                    var cell = new Vector3(x, 0, z);
                    if (IsPositionPlacable(cell, sizeX, sizeZ, -1))
                    {
                        position = cell;
                        return true;
                    }
                }
        return false;
    }

    /// <summary>The item covering the cell under the point, or null.</summary>
    public IGridItem? GetItemInPosition(Vector3 position)
    {
        if (instanceNodes == null || position.X < 0 || position.Z < 0)
            return null;
        int x = (int)position.X, z = (int)position.Z;
        if (!InGrid(x, z))
            return null;
        int id = instanceNodes[x, z];
        return id == -1 ? null : _source.FindGridItem(id);
    }

    /// <summary>Instance id covering the cell under the point, -1 when free or off the grid.</summary>
    public int GetInstanceIdInPosition(Vector3 position)
    {
        if (instanceNodes == null || position.X < 0 || position.Z < 0)
            return -1;
        int x = (int)position.X, z = (int)position.Z;
        return InGrid(x, z) ? instanceNodes[x, z] : -1;
    }

    /// <summary>
    /// Searches a path; with <paramref name="considerTraps"/> traps block (the own base), without they do
    /// not (battle). An end or start off the grid gives an empty path.
    /// </summary>
    public Path GetPath(Vector3 startPoint, Vector3 endPoint, bool considerTraps)
    {
        if (endPoint.X < 0 || endPoint.X >= nodeWidth || endPoint.Z < 0 || endPoint.Z >= nodeHeight
            || float.IsNaN(endPoint.X) || float.IsNaN(endPoint.Z))
        {
            BaseLog.LogError(OutOfGridError);
            return Path.Empty;
        }
        if (startPoint.X < 0 || startPoint.X >= nodeWidth || startPoint.Z < 0 || startPoint.Z >= nodeHeight
            || float.IsNaN(startPoint.X) || float.IsNaN(startPoint.Z))
        {
            BaseLog.LogError("The start point is out of the grid!");
            return Path.Empty;
        }
        EnsureNodes();
        var map = considerTraps ? pathNodesWithTrap! : pathNodesWithoutTrap!;
        _finder.Prepare(new SearchParameters(
            new Vector2(startPoint.X, startPoint.Z), new Vector2(endPoint.X, endPoint.Z), map));
        var points = _finder.FindPath();
        if (points.Count == 0)
            return Path.Empty;
        var nodes = new Vector3[points.Count];
        for (int i = 0; i < nodes.Length; i++)
            nodes[i] = new Vector3(points[i].X, 0, points[i].Y);
        return new Path(nodes);
    }

    /// <summary>Wraps a ready node list without searching (flying units keep their height).</summary>
    public Path GetPath(IReadOnlyList<Vector3> nodes)
    {
        ArgumentNullException.ThrowIfNull(nodes);
        return nodes.Count == 0 ? Path.Empty : new Path(nodes.ToArray());
    }

    /// <summary>The path finder the grid searches with (benchmarks drive it directly).</summary>
    public PathFinder Finder => _finder;

    internal static void Footprint(Vector3 position, Vector3 size, out int x0, out int z0, out int sx, out int sz)
    {
        x0 = (int)position.X;
        z0 = (int)position.Z;
        sx = (int)size.X;
        sz = (int)size.Z;
    }

    private static bool InGrid(int x, int z) => x >= 0 && x < nodeWidth && z >= 0 && z < nodeHeight;

    // Stamping before the first rebuild would otherwise fail on missing layers.
    private void EnsureNodes()
    {
        if (instanceNodes == null)
            UpdateAllNodes();
    }
}
