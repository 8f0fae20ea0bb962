using System.Numerics;
using Orvalith.Engine;

namespace Orvalith.Game.Ui;

/// <summary>Turns its element about the screen's depth axis (a glow behind a reward, a busy ring), on real time.</summary>
public sealed class RotateGlowScript : Component
{
    public float degreesPerSecond { get; set; } = 10;

    protected override void OnFrame()
    {
        float step = degreesPerSecond * Time.UnscaledDeltaTime * MathF.PI / 180f;
        Object.LocalRotation = Quaternion.Normalize(Object.LocalRotation * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, step));
    }
}
