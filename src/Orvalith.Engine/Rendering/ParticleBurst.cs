using System.Numerics;

namespace Orvalith.Engine;

/// <summary>
/// Short-lived sprites thrown out from the object (sparks, smoke, debris): <see cref="Emit"/> adds a burst; each
/// particle flies with a random speed and direction, falls with <see cref="Gravity"/>, and fades and shrinks from its
/// start to its end colour and size over its life. Particles are stored in a reused array and drawn as billboards.
/// </summary>
public sealed class ParticleBurst : WorldDrawable
{
    private struct Particle
    {
        public Vector3 Position, Velocity;
        public float Age, Life;
    }

    private Particle[] _particles = new Particle[64];
    private int _count;
    private Random _random = new();

    public Sprite? Sprite { get; set; }
    public float MinSpeed { get; set; } = 1f;
    public float MaxSpeed { get; set; } = 3f;
    public float MinLife { get; set; } = 0.4f;
    public float MaxLife { get; set; } = 0.8f;
    /// <summary>Acceleration in world units per second squared (y up).</summary>
    public Vector3 Gravity { get; set; } = new(0, -4f, 0);
    public float StartSize { get; set; } = 0.4f;
    public float EndSize { get; set; } = 0.1f;
    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = Color.White.WithAlpha(0);
    /// <summary>Directions are drawn within this many degrees of straight up (180 = every direction).</summary>
    public float SpreadDegrees { get; set; } = 60f;
    public bool UseRealTime { get; set; }
    /// <summary>Destroys the object once the last particle of a burst has died.</summary>
    public bool DestroyWhenDone { get; set; }
    /// <summary>For repeatable effects in tests.</summary>
    public int? Seed { set { if (value is int s) _random = new Random(s); } }

    public int AliveCount => _count;

    public void Emit(int count)
    {
        var origin = Object.Position;
        for (int i = 0; i < count; i++)
        {
            if (_count == _particles.Length) Array.Resize(ref _particles, _particles.Length * 2);
            float spread = SpreadDegrees * MathF.PI / 180f;
            float theta = (float)_random.NextDouble() * MathF.Min(spread, MathF.PI);
            float phi = (float)_random.NextDouble() * MathF.Tau;
            var dir = new Vector3(MathF.Sin(theta) * MathF.Cos(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Sin(phi));
            float speed = MinSpeed + (float)_random.NextDouble() * (MaxSpeed - MinSpeed);
            _particles[_count++] = new Particle
            {
                Position = origin,
                Velocity = dir * speed,
                Life = MathF.Max(0.01f, MinLife + (float)_random.NextDouble() * (MaxLife - MinLife)),
            };
        }
    }

    protected override void OnFrame()
    {
        float dt = UseRealTime ? Time.UnscaledDeltaTime : Time.DeltaTime;
        if (dt <= 0 || _count == 0) return;
        int write = 0;
        for (int i = 0; i < _count; i++)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Life) continue;
            p.Velocity += Gravity * dt;
            p.Position += p.Velocity * dt;
            _particles[write++] = p;
        }
        _count = write;
        if (_count == 0 && DestroyWhenDone) Object.Destroy();
    }

    internal override void Collect(Rendering.WorldRenderer r, in CameraView view)
    {
        if (_count == 0) return;
        var s = Sprite;
        var uvr = s?.UvRect ?? new Rect(0, 0, 1, 1);
        int tex = s?.Texture.Id ?? 0;
        for (int i = 0; i < _count; i++)
        {
            ref var p = ref _particles[i];
            float t = p.Age / p.Life;
            float size = StartSize + (EndSize - StartSize) * t;
            var color = Color.Lerp(StartColor, EndColor, t) * Color;
            var rx = view.Right * (size / 2);
            var uy = view.Up * (size / 2);
            r.AddQuad(this, tex,
                view.WorldToScreen(p.Position - rx + uy), view.WorldToScreen(p.Position + rx + uy),
                view.WorldToScreen(p.Position + rx - uy), view.WorldToScreen(p.Position - rx - uy),
                new(uvr.X, uvr.Y), new(uvr.Right, uvr.Y), new(uvr.Right, uvr.Bottom), new(uvr.X, uvr.Bottom),
                color, view.Depth(p.Position));
        }
    }
}
