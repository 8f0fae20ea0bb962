namespace Orvalith.Engine;

/// <summary>
/// Named sorting layers in back-to-front order. "Default" always exists; <see cref="Define"/> sets the order
/// of the game's layers, and an unknown name is added at the front-most place when first used.
/// </summary>
public static class SortingLayers
{
    private static readonly object s_gate = new();
    private static readonly List<string> s_order = ["Default"];
    private static int s_version;

    /// <summary>Bumped whenever the order changes, so cached layer positions know to look again.</summary>
    internal static int Version => Volatile.Read(ref s_version);

    /// <summary>The layer's position, looked up again only when the order changed since <paramref name="version"/>.</summary>
    internal static int CachedOrderOf(string name, ref int version, ref int order)
    {
        int current = Version;
        if (version != current)
        {
            order = OrderOf(name);
            version = current;
        }
        return order;
    }

    /// <summary>Sets the back-to-front order; names not listed keep their place after the listed ones.</summary>
    public static void Define(params string[] backToFront)
    {
        lock (s_gate)
        {
            var rest = s_order.Where(n => !backToFront.Contains(n)).ToList();
            s_order.Clear();
            s_order.AddRange(backToFront.Distinct());
            s_order.AddRange(rest);
            Interlocked.Increment(ref s_version);
        }
    }

    /// <summary>Position of the layer in the drawing order (lower draws first).</summary>
    public static int OrderOf(string name)
    {
        lock (s_gate)
        {
            int i = s_order.IndexOf(name);
            if (i >= 0) return i;
            s_order.Add(name);
            return s_order.Count - 1;
        }
    }

    public static IReadOnlyList<string> Names
    {
        get { lock (s_gate) return s_order.ToArray(); }
    }
}
