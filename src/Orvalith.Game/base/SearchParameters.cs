using System.Numerics;

namespace Orvalith.Game.Base;

/// <summary>Where a search starts and ends and which walkability map it uses ([x, z], true = walkable).</summary>
public readonly struct SearchParameters
{
    public SearchParameters(Vector2 startLocation, Vector2 endLocation, bool[,] map)
    {
        this.startLocation = startLocation;
        this.endLocation = endLocation;
        this.map = map;
    }

    public Vector2 startLocation { get; }

    public Vector2 endLocation { get; }

    public bool[,] map { get; }
}
