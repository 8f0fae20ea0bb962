namespace Orvalith.Engine;

/// <summary>
/// Names for the 32 object layers used by ray casts. Layer 0 is "Default"; other names get the next free index
/// the first time they are asked for, so every part of the game agrees on them without a settings file.
/// </summary>
public static class Layers
{
    private static readonly object s_gate = new();
    private static readonly List<string> s_names = ["Default"];

    public const int Default = 0;

    /// <summary>Index of a named layer, creating it when new.</summary>
    public static int Get(string name)
    {
        if (string.IsNullOrWhiteSpace(name)) throw new ArgumentException("A layer needs a name.", nameof(name));
        lock (s_gate)
        {
            int i = s_names.IndexOf(name);
            if (i >= 0) return i;
            if (s_names.Count >= 32) throw new InvalidOperationException($"No free layer for '{name}': all 32 are named.");
            s_names.Add(name);
            return s_names.Count - 1;
        }
    }

    public static string NameOf(int layer)
    {
        lock (s_gate) return (uint)layer < (uint)s_names.Count ? s_names[layer] : "";
    }

    /// <summary>A bit mask with the named layers set.</summary>
    public static int Mask(params string[] names)
    {
        int m = 0;
        foreach (var n in names) m |= 1 << Get(n);
        return m;
    }

    public const int All = ~0;
}
