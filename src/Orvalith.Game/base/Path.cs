using System.Numerics;

namespace Orvalith.Game.Base;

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
