using System.Numerics;

namespace Orvalith.Engine;

/// <summary>
/// An orthographic camera. It looks along its object's local +Z (up is local +Y, right local +X) and shows
/// <see cref="OrthographicSize"/> world units from the centre to the top edge of the window. The game's view
/// uses <see cref="IsometricRotation"/>: 30° down, along the ground diagonal, so a cell shows as a 2:1 diamond.
/// Screen points are window pixels, origin top-left, y down.
/// </summary>
public sealed class Camera : Component
{
    private float _size = 5f;

    /// <summary>30° below the horizon, facing the +x/+z diagonal of the ground.</summary>
    public static readonly Quaternion IsometricRotation =
        Quaternion.CreateFromYawPitchRoll(MathF.PI / 4, MathF.PI / 6, 0);

    /// <summary>Where to put a camera with <paramref name="rotation"/> so it looks at <paramref name="target"/> from <paramref name="distance"/> away.</summary>
    public static Vector3 PositionLookingAt(Vector3 target, float distance, Quaternion rotation)
        => target - Vector3.Transform(Vector3.UnitZ, rotation) * distance;

    /// <summary>Half the view's height in world units.</summary>
    public float OrthographicSize
    {
        get => _size;
        set
        {
            if (!(value > 0)) throw new ArgumentOutOfRangeException(nameof(value), "The orthographic size must be above 0.");
            _size = value;
        }
    }

    public Color BackgroundColor { get; set; } = new(0.05f, 0.08f, 0.12f);

    /// <summary>The world is drawn by the main camera: the enabled one with this set (or else the first enabled).</summary>
    public bool IsMain { get; set; } = true;

    /// <summary>Layers of objects this camera draws.</summary>
    public int CullingMask { get; set; } = Layers.All;

    public Vector2 ScreenSize => Engine.Host.Platform.WindowSize;
    public float Aspect => ScreenSize.Y <= 0 ? 1 : ScreenSize.X / ScreenSize.Y;

    /// <summary>Window pixels per world unit.</summary>
    public float PixelsPerUnit => ScreenSize.Y / (2 * _size);

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Object.Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Object.Rotation);
    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Object.Rotation);

    /// <summary>The camera's current basis, taken once for many conversions.</summary>
    public CameraView View => new(Object.Position, Right, Up, Forward, PixelsPerUnit, ScreenSize);

    public Vector2 WorldToScreen(Vector3 world) => View.WorldToScreen(world);

    /// <summary>The point on the camera's own plane under a screen point.</summary>
    public Vector3 ScreenToWorld(Vector2 screen) => View.ScreenToWorld(screen);

    public Ray ScreenPointToRay(Vector2 screen) => new(ScreenToWorld(screen), Forward);

    /// <summary>The ground point (y = <paramref name="height"/>) under a screen point.</summary>
    public bool ScreenToGround(Vector2 screen, out Vector3 point, float height = 0f)
        => Physics.RaycastGround(ScreenPointToRay(screen), out point, height);

    public static Camera? Main => GameEngine.Current?.World.MainCamera;

    protected override void OnEnabled() => Engine.World.AddCamera(this);
    protected override void OnDisabled() => Engine.World.RemoveCamera(this);
}

/// <summary>A camera's basis captured at one moment; cheap to pass around.</summary>
public readonly record struct CameraView(Vector3 Position, Vector3 Right, Vector3 Up, Vector3 Forward, float PixelsPerUnit, Vector2 ScreenSize)
{
    public Vector2 WorldToScreen(Vector3 world)
    {
        var rel = world - Position;
        return new Vector2(
            ScreenSize.X / 2 + Vector3.Dot(rel, Right) * PixelsPerUnit,
            ScreenSize.Y / 2 - Vector3.Dot(rel, Up) * PixelsPerUnit);
    }

    public Vector3 ScreenToWorld(Vector2 screen)
        => Position + Right * ((screen.X - ScreenSize.X / 2) / PixelsPerUnit) + Up * ((ScreenSize.Y / 2 - screen.Y) / PixelsPerUnit);

    /// <summary>Distance in front of the camera plane.</summary>
    public float Depth(Vector3 world) => Vector3.Dot(world - Position, Forward);
}
