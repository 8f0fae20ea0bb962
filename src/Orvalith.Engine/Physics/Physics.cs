using System.Numerics;

namespace Orvalith.Engine;

public readonly record struct Ray(Vector3 Origin, Vector3 Direction)
{
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;
}

public readonly record struct RaycastHit(BoxCollider Collider, Vector3 Point, float Distance)
{
    public SceneObject Object => Collider.Object;
}

/// <summary>A box used for picking, in its object's local space (rotated and scaled with it).</summary>
public sealed class BoxCollider : Component
{
    public Vector3 Center { get; set; }
    public Vector3 Size { get; set; } = Vector3.One;

    protected override void OnEnabled() => Engine.Physics.Add(this);
    protected override void OnDisabled() => Engine.Physics.Remove(this);

    /// <summary>Distance along the ray to the box, or null when it misses (a ray starting inside hits at 0).</summary>
    public float? Intersect(in Ray ray)
    {
        if (!Matrix4x4.Invert(Object.WorldMatrix, out var inv)) return null;
        var o = Vector3.Transform(ray.Origin, inv);
        var d = Vector3.TransformNormal(ray.Direction, inv);
        var min = Center - Size / 2;
        var max = Center + Size / 2;
        float tMin = 0, tMax = float.PositiveInfinity;
        for (int axis = 0; axis < 3; axis++)
        {
            float oa = axis == 0 ? o.X : axis == 1 ? o.Y : o.Z;
            float da = axis == 0 ? d.X : axis == 1 ? d.Y : d.Z;
            float mn = axis == 0 ? min.X : axis == 1 ? min.Y : min.Z;
            float mx = axis == 0 ? max.X : axis == 1 ? max.Y : max.Z;
            if (MathF.Abs(da) < 1e-12f)
            {
                if (oa < mn || oa > mx) return null;
                continue;
            }
            float t1 = (mn - oa) / da, t2 = (mx - oa) / da;
            if (t1 > t2) (t1, t2) = (t2, t1);
            tMin = MathF.Max(tMin, t1);
            tMax = MathF.Min(tMax, t2);
            if (tMin > tMax) return null;
        }
        // The local parameter equals the world one because the direction was carried through the same matrix.
        return tMin;
    }
}

/// <summary>Ray casts against the enabled box colliders of the running scene and against the ground plane y = 0.</summary>
public sealed class Physics
{
    private readonly GameEngine _engine;
    private readonly List<BoxCollider> _colliders = new(1024);

    internal Physics(GameEngine engine) => _engine = engine;

    internal void Add(BoxCollider c) => _colliders.Add(c);
    internal void Remove(BoxCollider c) => _colliders.Remove(c);

    /// <summary>The nearest collider hit within <paramref name="maxDistance"/> on the layers of <paramref name="layerMask"/>.</summary>
    public bool Raycast(in Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = Layers.All)
    {
        hit = default;
        bool found = false;
        float best = maxDistance;
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (c.IsDestroyed || !c.Object.Scene.IsRunning || (layerMask & (1 << c.Object.Layer)) == 0) continue;
            var t = c.Intersect(ray);
            if (t is not float d || d > best) continue;
            if (found && d == best) continue; // ties keep the first registered
            best = d;
            hit = new RaycastHit(c, ray.GetPoint(d), d);
            found = true;
        }
        return found;
    }

    /// <summary>Every collider hit, nearest first.</summary>
    public void RaycastAll(in Ray ray, List<RaycastHit> results, float maxDistance = float.PositiveInfinity, int layerMask = Layers.All)
    {
        results.Clear();
        foreach (var c in _colliders)
        {
            if (c.IsDestroyed || !c.Object.Scene.IsRunning || (layerMask & (1 << c.Object.Layer)) == 0) continue;
            if (c.Intersect(ray) is float d && d <= maxDistance) results.Add(new RaycastHit(c, ray.GetPoint(d), d));
        }
        results.Sort(static (a, b) => a.Distance.CompareTo(b.Distance));
    }

    /// <summary>Where the ray meets the ground plane y = <paramref name="height"/>; false when parallel or pointing away.</summary>
    public static bool RaycastGround(in Ray ray, out Vector3 point, float height = 0f)
    {
        point = default;
        if (MathF.Abs(ray.Direction.Y) < 1e-9f) return false;
        float t = (height - ray.Origin.Y) / ray.Direction.Y;
        if (t < 0) return false;
        point = ray.GetPoint(t);
        return true;
    }
}
