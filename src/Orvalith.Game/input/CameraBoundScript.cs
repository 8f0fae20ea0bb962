using System.Numerics;
using Orvalith.Engine;

namespace Orvalith.Game.Input;

/// <summary>The region of the ground the camera's view must stay over: the base and a margin around it.</summary>
public sealed class CameraBoundScript : Component
{
    private Vector2 _min = new(-6, -6);
    private Vector2 _max = new(50, 50);

    public static CameraBoundScript? instance { get; private set; }

    protected override void OnCreated() => instance = this;

    protected override void OnDestroyed()
    {
        if (instance == this)
            instance = null;
    }

    /// <summary>The ground rectangle (x, z) as (min, max).</summary>
    public (Vector2 Min, Vector2 Max) Bound
    {
        get => (_min, _max);
        set
        {
            _min = Vector2.Min(value.Min, value.Max);
            _max = Vector2.Max(value.Min, value.Max);
        }
    }

    /// <summary>The far-left corner of the bound on the ground, as the camera sees it.</summary>
    public Vector3 CameraClampTopLeftPosition => new(_min.X, 0, _max.Y);

    public Vector3 CameraClampBottomRightPosition => new(_max.X, 0, _min.Y);

    /// <summary>The four ground corners of the bound.</summary>
    public void GetCorners(Span<Vector3> corners)
    {
        corners[0] = new Vector3(_min.X, 0, _min.Y);
        corners[1] = new Vector3(_max.X, 0, _min.Y);
        corners[2] = new Vector3(_max.X, 0, _max.Y);
        corners[3] = new Vector3(_min.X, 0, _max.Y);
    }
}
