namespace Orvalith.Engine;

/// <summary>A named set of root objects. Only the active scene runs; a scene being loaded waits until it is complete.</summary>
public sealed class Scene
{
    private readonly List<SceneObject> _roots = new();

    internal Scene(string name) => Name = name;

    public string Name { get; }
    public IReadOnlyList<SceneObject> Roots => _roots;
    internal List<SceneObject> RootList => _roots;

    /// <summary>True for the active scene: its components get frame calls and its objects are drawn.</summary>
    public bool IsRunning { get; internal set; }

    internal void AddRoot(SceneObject o) => _roots.Add(o);
    internal void RemoveRoot(SceneObject o) => _roots.Remove(o);

    /// <summary>Finds an object by path from the roots ("Canvas/Overlay/ShopButton") or, failing that, by name anywhere.</summary>
    public SceneObject? Find(string pathOrName)
    {
        var parts = pathOrName.Split('/', 2, StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0) return null;
        foreach (var r in _roots)
        {
            if (r.Name != parts[0]) continue;
            if (parts.Length == 1) return r;
            var hit = r.Find(parts[1]);
            if (hit is not null) return hit;
        }
        if (parts.Length == 1)
            foreach (var r in _roots)
            {
                var hit = r.FindDescendant(pathOrName);
                if (hit is not null) return hit;
            }
        return null;
    }

    public SceneObject? FindWithTag(string tag)
    {
        foreach (var r in _roots)
            foreach (var o in r.DescendantsAndSelf())
                if (o.Tag == tag) return o;
        return null;
    }

    public override string ToString() => $"Scene {Name} ({_roots.Count} roots)";
}
