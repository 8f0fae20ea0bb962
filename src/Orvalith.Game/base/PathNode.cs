using System.Numerics;

namespace Orvalith.Game.Base;

/// <summary>Search state of one cell.</summary>
public enum NodeState
{
    Untested = 0,
    Open = 1,
    Closed = 2,
}

/// <summary>One cell's search state, as read from a <see cref="PathFinder"/> after a search.</summary>
public sealed class Node
{
    private Node? _parentNode;

    internal Node(int x, int z)
    {
        location = new Vector2(x, z);
    }

    /// <summary>The cell this one was reached from; setting it recomputes <see cref="G"/>.</summary>
    public Node? parentNode
    {
        get => _parentNode;
        set
        {
            _parentNode = value;
            G = value == null ? 0f : value.G + Vector2.Distance(value.location, location);
        }
    }

    public Vector2 location { get; }

    public bool isWalkable { get; private set; }

    public float G { get; private set; }

    public float H { get; private set; }

    public NodeState State { get; private set; }

    public float F => G + H;

    internal void Set(bool walkable, float g, float h, NodeState state)
    {
        isWalkable = walkable;
        G = g;
        H = h;
        State = state;
    }

    // Restores the link without recomputing G, which the search has already settled.
    internal void SetParent(Node? parent) => _parentNode = parent;
}
