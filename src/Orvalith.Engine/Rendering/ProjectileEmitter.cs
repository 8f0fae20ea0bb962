using System.Numerics;

namespace Orvalith.Engine;

/// <summary>
/// Fires projectiles from a launch point at a target: after <see cref="StartDelay"/>, one shot every
/// <see cref="FireInterval"/> seconds while firing. Shots fly at <see cref="Speed"/> world units per second,
/// straight or in an arc <see cref="ArcHeight"/> high, shown with the sprite of their facing (facing 0 points
/// to +z, going clockwise seen from above: 90° is +x), and raise <see cref="Impact"/> where they land.
/// Runs on game time unless <see cref="UseRealTime"/> is set.
/// </summary>
public sealed class ProjectileEmitter : WorldDrawable
{
    private struct Shot
    {
        public Vector3 From, To;
        public float Age, Duration;
        public int Facing;
    }

    private Shot[] _shots = new Shot[8];
    private int _count;
    private float _untilNext;

    /// <summary>Seconds between shots.</summary>
    public float FireInterval { get; set; } = 1f;
    /// <summary>Seconds before the first shot after <see cref="StartFiring"/>.</summary>
    public float StartDelay { get; set; }
    public float Speed { get; set; } = 12f;
    public float ArcHeight { get; set; }
    public Vector3 Target { get; set; }
    /// <summary>Where shots leave from; the emitter's own object when null.</summary>
    public SceneObject? LaunchPoint { get; set; }
    /// <summary>One sprite per facing, evenly spread round the circle.</summary>
    public Sprite[] Sprites { get; set; } = [];
    public float SpriteSize { get; set; } = 0.5f;
    public bool UseRealTime { get; set; }
    public bool IsFiring { get; private set; }
    public int InFlight => _count;

    /// <summary>Raised with the launch position when a shot leaves.</summary>
    public event Action<Vector3>? Launched;
    /// <summary>Raised with the target position when a shot lands.</summary>
    public event Action<Vector3>? Impact;

    public void StartFiring()
    {
        if (IsFiring) return;
        IsFiring = true;
        _untilNext = Math.Max(0, StartDelay);
    }

    /// <summary>Stops further shots; those in flight still land.</summary>
    public void StopFiring() => IsFiring = false;

    /// <summary>Facing index (of <paramref name="facings"/>) for a ground direction, 0 towards +z, clockwise.</summary>
    public static int FacingOf(Vector3 direction, int facings)
    {
        if (facings <= 0) return 0;
        float deg = MathF.Atan2(direction.X, direction.Z) * 180f / MathF.PI;
        if (deg < 0) deg += 360f;
        float step = 360f / facings;
        int k = (int)MathF.Floor(deg / step + 0.5f);
        return k % facings;
    }

    private void Launch()
    {
        var from = (LaunchPoint ?? Object).Position;
        var to = Target;
        float distance = Vector3.Distance(from, to);
        if (_count == _shots.Length) Array.Resize(ref _shots, _shots.Length * 2);
        _shots[_count++] = new Shot
        {
            From = from,
            To = to,
            Duration = Speed > 0 ? distance / Speed : 0,
            Facing = FacingOf(to - from, Sprites.Length),
        };
        Launched?.Invoke(from);
    }

    protected override void OnFrame()
    {
        float dt = UseRealTime ? Time.UnscaledDeltaTime : Time.DeltaTime;
        if (dt <= 0) return;
        if (IsFiring)
        {
            _untilNext -= dt;
            int guard = 0;
            while (_untilNext <= 0 && guard++ < 8)
            {
                Launch();
                _untilNext += Math.Max(0.01f, FireInterval);
            }
        }
        int write = 0;
        for (int i = 0; i < _count; i++)
        {
            ref var s = ref _shots[i];
            s.Age += dt;
            if (s.Age >= s.Duration)
            {
                var at = s.To;
                Impact?.Invoke(at);
                continue;
            }
            _shots[write++] = s;
        }
        _count = write;
    }

    private static Vector3 PositionOf(in Shot s, float arc)
    {
        float t = s.Duration <= 0 ? 1 : Math.Clamp(s.Age / s.Duration, 0, 1);
        return Vector3.Lerp(s.From, s.To, t) + new Vector3(0, arc * 4 * t * (1 - t), 0);
    }

    internal override void Collect(Rendering.WorldRenderer r, in CameraView view)
    {
        if (_count == 0 || Sprites.Length == 0) return;
        for (int i = 0; i < _count; i++)
        {
            ref var s = ref _shots[i];
            var sprite = Sprites[Math.Clamp(s.Facing, 0, Sprites.Length - 1)];
            var p = PositionOf(s, ArcHeight);
            float aspect = sprite.Region.Height > 0 ? sprite.Region.Width / sprite.Region.Height : 1;
            var rx = view.Right * (SpriteSize * aspect / 2);
            var uy = view.Up * (SpriteSize / 2);
            var uv = sprite.UvRect;
            r.AddQuad(this, sprite.Texture.Id,
                view.WorldToScreen(p - rx + uy), view.WorldToScreen(p + rx + uy),
                view.WorldToScreen(p + rx - uy), view.WorldToScreen(p - rx - uy),
                new(uv.X, uv.Y), new(uv.Right, uv.Y), new(uv.Right, uv.Bottom), new(uv.X, uv.Bottom),
                Color, view.Depth(p));
        }
    }
}
