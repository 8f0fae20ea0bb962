/*
 * Checks how items are stamped onto the 44 by 44 grid and how placement, free-spot and
 * item-under-point queries read it. Make fills a fake source and has the manager stamp it, after
 * which each test inspects three maps: instanceNodes with the owner's id or -1, and two
 * walkability maps, pathNodesWithoutTrap for battle and pathNodesWithTrap for home. A test that
 * changes the items later updates the nodes itself.
 */
using System.Numerics;
using Orvalith.Game.Base;

namespace Orvalith.Game.Tests.Base;

public class GroundManagerTests
{
    private static (GroundManager grid, FakeGridSource source) Make(params FakeGridItem[] items)
    {
        var source = new FakeGridSource();
        source.Items.AddRange(items);
        return (FakeGridSource.Grid(source), source);
    }

    /// <summary>
    /// Collects the cells whose entry is false, meaning not walkable. The scan runs up x and then
    /// z, so expected lists have to be written in that order.
    /// </summary>
    private static List<(int, int)> Blocked(bool[,] map)
    {
        var cells = new List<(int, int)>();
        for (int x = 0; x < 44; x++)
            for (int z = 0; z < 44; z++)
                if (!map[x, z]) cells.Add((x, z));
        return cells;
    }

    [Fact]
    public void Stamping_a_three_by_three_building_blocks_only_its_middle_in_both_maps()
    {
        // The footprint covers 10 to 12 on both axes. The outer ring belongs to the item but stays
        // walkable, which leaves (11, 11).
        var (grid, _) = Make(new FakeGridItem(500, 10, 10, 3, 3));
        for (int x = 10; x < 13; x++)
            for (int z = 10; z < 13; z++)
                Assert.Equal(500, grid.instanceNodes![x, z]);
        Assert.Equal(-1, grid.instanceNodes![13, 10]);
        Assert.Equal([(11, 11)], Blocked(grid.pathNodesWithoutTrap!));
        Assert.Equal([(11, 11)], Blocked(grid.pathNodesWithTrap!));
    }

    /// <summary>
    /// The two maps differ by kind: a 2 by 2 building blocks its 4 cells in battle and none at
    /// home, while a trap or a camp blocks only at home. The 4 by 4 camp loses its inner 2 by 2,
    /// hence 4.
    /// </summary>
    public static TheoryData<FakeGridItem, int, int> SmallFootprints => new()
    {
        // item, cells blocked in battle, cells blocked at home
        { new FakeGridItem(1, 4, 4, 2, 2), 4, 0 },
        { new FakeGridItem(1, 4, 4, 1, 1, "Wall"), 1, 0 },
        { new FakeGridItem(1, 4, 4, 1, 1, "Mine", trap: true), 0, 1 },
        { new FakeGridItem(1, 4, 4, 4, 4, "ArmyCamp"), 0, 4 },
        { new FakeGridItem(1, 4, 4, 3, 3, "Hero", character: true), 0, 0 },
    };

    [Theory]
    [MemberData(nameof(SmallFootprints))]
    public void Footprints_block_the_cells_their_kind_and_size_call_for(FakeGridItem item, int battleBlocked, int homeBlocked)
    {
        var (grid, _) = Make(item);
        Assert.Equal(battleBlocked, Blocked(grid.pathNodesWithoutTrap!).Count);
        Assert.Equal(homeBlocked, Blocked(grid.pathNodesWithTrap!).Count);
    }

    [Fact]
    public void Clearing_leaves_cells_now_owned_by_another_item_alone()
    {
        var a = new FakeGridItem(1, 10, 10, 3, 3);
        var b = new FakeGridItem(2, 12, 10, 3, 3);
        var (grid, _) = Make(a, b);
        // The footprints share column 12, which b owns because it was stamped last. Removing a
        // must free columns 10 and 11 only and keep b's middle at (13, 11) blocked.
        grid.UpdateBaseItemNodes(a, GroundManager.Action.REMOVE);
        Assert.Equal(-1, grid.instanceNodes![10, 10]);
        Assert.Equal(2, grid.instanceNodes![12, 11]);
        Assert.Equal([(13, 11)], Blocked(grid.pathNodesWithoutTrap!));
        Assert.True(grid.pathNodesWithTrap![11, 11]);
    }

    /// <summary>
    /// A footprint has to end within 44 cells: 41 + 3 = 44 fits, 42 + 3 = 45 does not. The -0.5 row
    /// must be refused and not truncated to the free cell 0.
    /// </summary>
    [Theory]
    [InlineData(42, 0, 3, 3, false)]
    [InlineData(41, 41, 3, 3, true)]
    [InlineData(-0.5f, 5, 1, 1, false)]
    [InlineData(9, 9, 2, 2, false)] // overlaps the item at (10, 10)
    [InlineData(13, 13, 2, 2, true)]
    public void Placement_test(float x, float z, int sx, int sz, bool expected)
    {
        var (grid, _) = Make(new FakeGridItem(7, 10, 10, 3, 3));
        Assert.Equal(expected, grid.IsPositionPlacable(new Vector3(x, 0, z), sx, sz, -1));
    }

    [Fact]
    public void An_item_does_not_block_its_own_new_spot()
    {
        var (grid, _) = Make(new FakeGridItem(7, 10, 10, 3, 3));
        // The last argument is the id whose cells count as free, so the overlap at 11 and 12 with
        // item 7's old footprint is allowed.
        Assert.True(grid.IsPositionPlacable(new Vector3(11, 0, 11), 3, 3, 7));
    }

    [Fact]
    public void Free_spot_is_the_middle_then_the_rings_around_it()
    {
        var (grid, source) = Make();
        Assert.Equal(new Vector3(22, 0, 22), grid.GetFreePositionForItem(1, 1));
        var centre = new FakeGridItem(3, 22, 22, 1, 1);
        source.Items.Add(centre);
        grid.UpdateBaseItemNodes(centre, GroundManager.Action.ADD);
        // With the middle taken, the search starts the first ring at its low corner, one cell down
        // on both axes.
        Assert.Equal(new Vector3(21, 0, 21), grid.GetFreePositionForItem(1, 1));
    }

    [Fact]
    public void A_full_grid_reports_no_free_spot()
    {
        var (grid, _) = Make(new FakeGridItem(3, 0, 0, 44, 44));
        Assert.False(grid.TryGetFreePositionForItem(1, 1, out var spot));
        // On failure spot still holds a cell of the grid, so only the return value tells that
        // nothing was found.
        Assert.Equal(new Vector3(43, 0, 43), spot);
    }

    [Fact]
    public void Item_under_a_point_is_looked_up_in_the_registry()
    {
        var item = new FakeGridItem(9, 5, 5, 2, 2);
        var (grid, _) = Make(item);
        Assert.Same(item, grid.GetItemInPosition(new Vector3(6.7f, 0, 5.1f)));
        Assert.Null(grid.GetItemInPosition(new Vector3(7, 0, 5)));
        Assert.Null(grid.GetItemInPosition(new Vector3(44, 0, 5)));
        Assert.Null(grid.GetItemInPosition(new Vector3(-0.2f, 0, 5)));
    }
}
