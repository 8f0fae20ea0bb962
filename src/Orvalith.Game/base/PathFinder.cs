using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Orvalith.Game.Base;

/// <summary>
/// Best-first depth-first search over the grid with straight and diagonal steps. It returns the first
/// route it completes, not necessarily the shortest. The recursion runs on an explicit stack of pooled
/// frames and the per-cell search state lives in flat arrays reused between searches, so one finder
/// serves every request without allocating and a search across the whole grid never touches the call
/// stack.
/// </summary>
public sealed class PathFinder
{
    // Straight neighbours first, then diagonals; the order decides ties.
    private static readonly int[] OffsetX = [-1, 0, 1, 0, -1, 1, 1, -1];
    private static readonly int[] OffsetZ = [0, 1, 0, -1, 1, 1, -1, -1];
    private const int MaxNeighbours = 8;
    private const float Diagonal = 1.41421356f;

    private readonly int _cells;
    private readonly int[] _indexOffset;
    // One entry per cell, [x * height + z]; Mark holds the search generation and the node state so a
    // single read tells whether the cell has been touched by this search.
    private struct Cell
    {
        public int Mark;
        public int Parent;
        public float G;
        public float H;
    }

    private readonly Cell[] _cell;
    private readonly int[] _frameNeighbours;
    private readonly int[] _frameCount;
    private readonly int[] _frameNext;
    private readonly List<Vector2> _result;
    private Node[,]? _nodeViews;
    private int _generation;
    private bool[,] _map;
    private int _start;
    private int _end;
    private Vector2 _endLocation;

    /// <summary>A finder for maps of the given size; call <see cref="Prepare"/> before each search.</summary>
    public PathFinder(int width, int height)
    {
        if (width <= 0 || height <= 0)
            throw new ArgumentOutOfRangeException(nameof(width), "A map needs at least one cell.");
        this.width = width;
        this.height = height;
        _cells = width * height;
        _indexOffset = new int[MaxNeighbours];
        for (int k = 0; k < MaxNeighbours; k++)
            _indexOffset[k] = OffsetX[k] * height + OffsetZ[k];
        _cell = new Cell[_cells];
        // A cell is on the active stack at most once, so the stack never grows beyond the cell count.
        _frameNeighbours = new int[(_cells + 1) * MaxNeighbours];
        _frameCount = new int[_cells + 1];
        _frameNext = new int[_cells + 1];
        _result = new List<Vector2>(_cells);
        _map = new bool[width, height];
        searchParameters = new SearchParameters(Vector2.Zero, Vector2.Zero, _map);
    }

    /// <summary>A finder sized to the parameters' map and prepared for them.</summary>
    public PathFinder(SearchParameters searchParameters)
        : this(searchParameters.map.GetLength(0), searchParameters.map.GetLength(1))
    {
        Prepare(searchParameters);
    }

    public int width { get; }

    public int height { get; }

    /// <summary>The cells' search state as node objects ([x, z]), read after a search.</summary>
    public Node[,] nodes
    {
        get
        {
            _nodeViews ??= CreateViews();
            for (int x = 0; x < width; x++)
                for (int z = 0; z < height; z++)
                {
                    int i = x * height + z;
                    var node = _nodeViews[x, z];
                    Touch(i);
                    node.Set(_map[x, z], _cell[i].G, _cell[i].H, StateOf(i));
                }
            for (int x = 0; x < width; x++)
                for (int z = 0; z < height; z++)
                {
                    int p = _cell[x * height + z].Parent;
                    _nodeViews[x, z].SetParent(p < 0 ? null : _nodeViews[p / height, p % height]);
                }
            return _nodeViews;
        }
    }

    public Node startNode => nodes[_start / height, _start % height];

    public Node endNode => nodes[_end / height, _end % height];

    public SearchParameters searchParameters { get; private set; }

    /// <summary>Cells entered by the last search (a measure of its work, used to hunt slow layouts).</summary>
    public int EnteredCount { get; private set; }

    /// <summary>Sets up a new search. Start and end must lie on the map.</summary>
    public void Prepare(SearchParameters parameters)
    {
        if (parameters.map == null)
            throw new ArgumentException("The search needs a map.", nameof(parameters));
        if (parameters.map.GetLength(0) != width || parameters.map.GetLength(1) != height)
            throw new ArgumentException("The map does not match the finder's size.", nameof(parameters));
        if (!OnMap(parameters.startLocation))
            throw new ArgumentOutOfRangeException(nameof(parameters), "The start point is off the map.");
        if (!OnMap(parameters.endLocation))
            throw new ArgumentOutOfRangeException(nameof(parameters), "The end point is off the map.");

        searchParameters = parameters;
        _map = parameters.map;
        _endLocation = parameters.endLocation;
        // Cells are reset lazily when first touched in this generation, which gives the same values as
        // resetting all of them up front.
        if (++_generation >= 1 << 28)
        {
            Array.Clear(_cell);
            _generation = 1;
        }
        _start = (int)parameters.startLocation.X * height + (int)parameters.startLocation.Y;
        _end = (int)parameters.endLocation.X * height + (int)parameters.endLocation.Y;
        Touch(_start);
        SetState(_start, NodeState.Open);
        Touch(_end);
    }

    /// <summary>
    /// Runs the search. The result runs from the first step after the start to the end cell and is empty
    /// when no route exists. The list is owned by the finder and reused by the next search.
    /// </summary>
    public IReadOnlyList<Vector2> FindPath()
    {
        _result.Clear();
        if (!Search())
            return _result;
        int node = _end;
        int guard = _cells;
        while (_cell[node].Parent >= 0 && guard-- > 0)
        {
            _result.Add(new Vector2(node / height, node % height));
            node = _cell[node].Parent;
        }
        _result.Reverse();
        return _result;
    }

    private bool Search()
    {
        var map = MemoryMarshal.CreateReadOnlySpan(
            ref Unsafe.As<byte, bool>(ref MemoryMarshal.GetArrayDataReference(_map)), _cells);
        int depth = 0;
        EnteredCount = 1;
        Enter(map, _start, depth++);
        while (depth > 0)
        {
            int top = depth - 1;
            if (_frameNext[top] >= _frameCount[top])
            {
                depth--; // this branch failed; the caller goes on with its next neighbour
                continue;
            }
            int candidate = _frameNeighbours[top * MaxNeighbours + _frameNext[top]++];
            if (candidate == _end)
                return true;
            EnteredCount++;
            Enter(map, candidate, depth++);
        }
        return false;
    }

    // Closes the cell and records its walkable neighbours, sorted by F, as the frame's work list.
    private void Enter(ReadOnlySpan<bool> map, int current, int frame)
    {
        var cells = _cell;
        int closed = _generation << 2 | (int)NodeState.Closed;
        int open = _generation << 2 | (int)NodeState.Open;
        cells[current].Mark = closed;
        var neighbours = _frameNeighbours.AsSpan(frame * MaxNeighbours, MaxNeighbours);
        int count = 0;
        int h = height;
        int cx = current / h, cz = current - cx * h;
        float currentG = cells[current].G;
        bool interior = cx > 0 && cz > 0 && cx < width - 1 && cz < h - 1;
        for (int k = 0; k < MaxNeighbours; k++)
        {
            int x = cx + OffsetX[k], z = cz + OffsetZ[k];
            if (!interior && ((uint)x >= (uint)width || (uint)z >= (uint)h))
                continue;
            int node = current + _indexOffset[k];
            if (!map[node])
                continue;
            ref var cell = ref cells[node];
            if (cell.Mark == closed)
                continue;
            bool diagonal = k >= 4;
            if (diagonal && x > 2 && x < width - 2 && z > 2 && z < h - 2
                && !(map[node + 1] && map[node - 1] && map[node + 2] && map[node - 2]
                     && map[node + h] && map[node - h] && map[node + 2 * h] && map[node - 2 * h]))
                continue;
            float step = diagonal ? Diagonal : 1f;
            if (cell.Mark == open)
            {
                // The route through this cell is measured to the neighbour's present parent.
                int parent = cell.Parent;
                float g = currentG + (parent < 0 ? step : StepLength(node, parent));
                if (g >= cell.G)
                    continue;
            }
            else
            {
                if (cell.Mark >> 2 != _generation)
                    cell.H = Heuristic(x, z);
                cell.Mark = open;
            }
            cell.Parent = current;
            cell.G = currentG + step;

            // Insertion keeps the examination order among equal F.
            int i = count++;
            float f = cell.G + cell.H;
            while (i > 0)
            {
                ref var before = ref cells[neighbours[i - 1]];
                if (before.G + before.H <= f)
                    break;
                neighbours[i] = neighbours[i - 1];
                i--;
            }
            neighbours[i] = node;
        }
        _frameCount[frame] = count;
        _frameNext[frame] = 0;
    }

    // Two neighbouring cells: a straight step differs by one row or one column of the flat index.
    private float StepLength(int a, int b)
    {
        int d = a - b;
        return d == 1 || d == -1 || d == height || d == -height ? 1f : Diagonal;
    }

    private void Touch(int i)
    {
        ref var cell = ref _cell[i];
        if (cell.Mark >> 2 == _generation)
            return;
        cell.Mark = _generation << 2 | (int)NodeState.Untested;
        cell.G = 0f;
        cell.Parent = -1;
        cell.H = Heuristic(i);
    }

    private float Heuristic(int i) => Heuristic(i / height, i % height);

    private float Heuristic(int x, int z)
    {
        float dx = x - _endLocation.X, dz = z - _endLocation.Y;
        return MathF.Sqrt(dx * dx + dz * dz);
    }

    private NodeState StateOf(int i) => (NodeState)(_cell[i].Mark & 3);

    private void SetState(int i, NodeState state) => _cell[i].Mark = _generation << 2 | (int)state;

    private bool OnMap(Vector2 p) => p.X >= 0 && p.Y >= 0 && p.X < width && p.Y < height;

    private Node[,] CreateViews()
    {
        var views = new Node[width, height];
        for (int z = 0; z < height; z++)
            for (int x = 0; x < width; x++)
                views[x, z] = new Node(x, z);
        return views;
    }
}
