/*
 * Stands in for a live base in the grid tests: plain rectangular items held in a list are served
 * through the two interfaces that GroundManager is built on. A test that adds an item after Grid
 * has run must also stamp it, as the free-spot test does with UpdateBaseItemNodes.
 */
using System.Numerics;
using Orvalith.Game.Base;

namespace Orvalith.Game.Tests.Base;

public sealed class FakeGridItem : IGridItem
{
    public FakeGridItem(int id, int x, int z, int sx, int sz, string name = "Building", bool trap = false, bool character = false)
    {
        GridInstanceId = id;
        Position = new Vector3(x, 0, z);
        Size = new Vector3(sx, 1, sz);
        GridKindName = name;
        GridIsTrap = trap;
        GridIsCharacter = character;
    }

    public Vector3 Position { get; set; }
    public Vector3 Size { get; set; }
    public Vector3 GetPosition() => Position;
    public Vector3 GetSize() => Size;
    public int GridInstanceId { get; }
    public bool GridIsCharacter { get; }
    public bool GridIsTrap { get; }
    public string GridKindName { get; }
}

internal sealed class FakeGridSource : IGridItemSource
{
    public List<FakeGridItem> Items { get; } = new();
    public IEnumerable<IGridItem> GridItems => Items;
    public IGridItem? FindGridItem(int instanceId) => Items.Find(i => i.GridInstanceId == instanceId);

    public static GroundManager Grid(FakeGridSource source)
    {
        var grid = new GroundManager(source);
        // Stamps what the list holds at this moment, so source has to be filled before Grid is
        // called.
        grid.UpdateAllNodes();
        return grid;
    }
}
