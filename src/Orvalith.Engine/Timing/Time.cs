namespace Orvalith.Engine;

/// <summary>
/// The two clocks. Game time advances by the real frame time times <see cref="TimeScale"/> (popups set 0 to stop
/// play); real time always advances. During a fixed step <see cref="DeltaTime"/> is the fixed step.
/// </summary>
public sealed class Time
{
    /// <summary>Game seconds per fixed step.</summary>
    public const float FixedDeltaTime = 0.02f;

    /// <summary>A longer frame (a stall, a debugger stop) counts as this long for game time and fixed steps.</summary>
    public const float MaximumDeltaTime = 0.25f;

    private float _timeScale = 1f;

    /// <summary>Game seconds since the engine started.</summary>
    public double GameTime { get; internal set; }

    /// <summary>Real seconds since the engine started (unclamped, unscaled).</summary>
    public double RealTime { get; internal set; }

    /// <summary>Game seconds of this frame (or of this fixed step while one runs).</summary>
    public float DeltaTime => InFixedStep ? FixedDeltaTime : FrameDeltaTime;

    internal float FrameDeltaTime { get; set; }

    /// <summary>Real seconds of this frame (clamped to <see cref="MaximumDeltaTime"/>).</summary>
    public float UnscaledDeltaTime { get; internal set; }

    public long FrameCount { get; internal set; }
    public bool InFixedStep { get; internal set; }

    public float TimeScale
    {
        get => _timeScale;
        set
        {
            if (float.IsNaN(value) || value < 0) throw new ArgumentOutOfRangeException(nameof(value), "The time scale must be 0 or more.");
            _timeScale = value;
        }
    }
}
