using System.Numerics;
using Orvalith.Game.Base;

namespace Orvalith.Bench.Base;

/// <summary>Generated full bases: a walled compound of buildings, walls and traps over the whole grid.</summary>
public static class BaseLayouts
{
    public sealed class LayoutItem : IGridItem
    {
        public LayoutItem(int id, int x, int z, int size, string name, bool trap = false)
        {
            GridInstanceId = id;
            Position = new Vector3(x, 0, z);
            Size = new Vector3(size, 1, size);
            GridKindName = name;
            GridIsTrap = trap;
        }

        public Vector3 Position { get; }
        public Vector3 Size { get; }
        public Vector3 GetPosition() => Position;
        public Vector3 GetSize() => Size;
        public int GridInstanceId { get; }
        public bool GridIsCharacter => false;
        public bool GridIsTrap { get; }
        public string GridKindName { get; }
    }

    public sealed class Layout : IGridItemSource
    {
        public List<LayoutItem> Items { get; } = new();
        public IEnumerable<IGridItem> GridItems => Items;
        public IGridItem? FindGridItem(int instanceId) => Items.Find(i => i.GridInstanceId == instanceId);
    }

    /// <summary>A request a walker would make on this base.</summary>
    public readonly record struct Query(Vector3 Start, Vector3 End, bool ConsiderTraps);

    /// <summary>
    /// A base like a player's late game: an outer wall ring, inner wall rings with gaps, about 60 buildings
    /// of size 2 to 4, traps between them; 150 or more items in all.
    /// </summary>
    public static Layout Generate(int seed)
    {
        var rnd = new Random(seed);
        var layout = new Layout();
        var taken = new bool[44, 44];
        int id = 10000;

        bool Free(int x, int z, int s)
        {
            for (int i = x; i < x + s; i++)
                for (int j = z; j < z + s; j++)
                    if (i < 0 || j < 0 || i >= 44 || j >= 44 || taken[i, j]) return false;
            return true;
        }

        void Put(int x, int z, int s, string name, bool trap = false)
        {
            if (!Free(x, z, s)) return;
            for (int i = x; i < x + s; i++)
                for (int j = z; j < z + s; j++)
                    taken[i, j] = true;
            layout.Items.Add(new LayoutItem(id++, x, z, s, name, trap));
        }

        void Ring(int lo, int hi, int gaps)
        {
            var cells = new List<(int, int)>();
            for (int i = lo; i <= hi; i++)
            {
                cells.Add((i, lo));
                cells.Add((i, hi));
                if (i != lo && i != hi)
                {
                    cells.Add((lo, i));
                    cells.Add((hi, i));
                }
            }
            for (int g = 0; g < gaps && cells.Count > 0; g++)
                cells.RemoveAt(rnd.Next(cells.Count));
            foreach (var (x, z) in cells)
                Put(x, z, 1, "Wall");
        }

        int outer = 4 + rnd.Next(4);
        Ring(outer, 43 - outer, rnd.Next(2));
        Ring(outer + 8, 43 - outer - 8, 2 + rnd.Next(4));
        Put(20, 20, 4, "CommandCenter");
        for (int attempt = 0; attempt < 400 && layout.Items.Count < 190; attempt++)
        {
            int s = 2 + rnd.Next(3);
            int x = outer + 1 + rnd.Next(42 - 2 * outer - s);
            int z = outer + 1 + rnd.Next(42 - 2 * outer - s);
            // Keep one free cell between buildings so builders can walk around them.
            if (Free(x - 1, z - 1, s + 2))
                Put(x, z, s, rnd.Next(8) == 0 ? "ArmyCamp" : "Building");
        }
        for (int t = 0; t < 12; t++)
            Put(rnd.Next(44), rnd.Next(44), 1, "Trap", trap: true);
        return layout;
    }

    /// <summary>Walks the bases' walkers typically make: builders to buildings, attackers from the edge.</summary>
    public static List<Query> TypicalQueries(Layout layout, int seed, int count)
    {
        var rnd = new Random(seed);
        var buildings = layout.Items.Where(i => i.Size.X >= 2).ToList();
        var queries = new List<Query>();
        while (queries.Count < count)
        {
            var target = buildings[rnd.Next(buildings.Count)];
            int s = (int)target.Size.X;
            if (queries.Count > 0 && target.Position.X + s > 43) continue;
            var end = new Vector3(Math.Min(43, target.Position.X + s), 0, Math.Min(43, target.Position.Z + rnd.Next(s)));
            if (rnd.Next(2) == 0)
            {
                var hut = buildings[rnd.Next(buildings.Count)];
                var start = new Vector3(hut.Position.X, 0, Math.Min(43, hut.Position.Z + hut.Size.Z - 1));
                queries.Add(new Query(start, end, true));
            }
            else
            {
                var start = rnd.Next(4) switch
                {
                    0 => new Vector3(0, 0, rnd.Next(44)),
                    1 => new Vector3(43, 0, rnd.Next(44)),
                    2 => new Vector3(rnd.Next(44), 0, 0),
                    _ => new Vector3(rnd.Next(44), 0, 43),
                };
                queries.Add(new Query(start, end, false));
            }
        }
        return queries;
    }

    /// <summary>
    /// Searches layouts and requests for the one that makes the path search work hardest (most cells
    /// entered): random restarts, then keeping the worst request of every generated base.
    /// </summary>
    public static (Layout Layout, Query Query, int Entered) FindWorstCase(int layouts, int queriesPerLayout)
    {
        Layout? worstLayout = null;
        Query worstQuery = default;
        int worst = -1;
        var rnd = new Random(7);
        for (int l = 0; l < layouts; l++)
        {
            var layout = Generate(1000 + l);
            var grid = new GroundManager(layout);
            grid.UpdateAllNodes();
            var queries = TypicalQueries(layout, l, queriesPerLayout);
            // Every cell as a start towards unreachable or far ends widens the hunt.
            for (int k = 0; k < queriesPerLayout; k++)
                queries.Add(new Query(new Vector3(rnd.Next(44), 0, rnd.Next(44)), new Vector3(rnd.Next(44), 0, rnd.Next(44)), rnd.Next(2) == 0));
            foreach (var q in queries)
            {
                grid.GetPath(q.Start, q.End, q.ConsiderTraps);
                int entered = grid.Finder.EnteredCount;
                if (entered > worst)
                {
                    worst = entered;
                    worstLayout = layout;
                    worstQuery = q;
                }
            }
        }
        GroundManager.ResetInstance();
        return (worstLayout!, worstQuery, worst);
    }
}
