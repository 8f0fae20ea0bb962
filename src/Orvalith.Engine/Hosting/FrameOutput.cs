namespace Orvalith.Engine.Hosting;

/// <summary>What one <see cref="GameEngine.Tick"/> hands back to the host. Reused every frame; do not keep it.</summary>
public sealed class FrameOutput
{
    /// <summary>Fill the window with this before drawing (the main camera's background).</summary>
    public Color ClearColor = Color.Black;

    public DrawList Draws { get; } = new();

    /// <summary>Audio commands sent to the device since the previous frame's output, in order.</summary>
    public List<SoundEvent> Sounds { get; } = new(32);

    /// <summary>Set when game code asked to quit; the host closes after drawing this frame.</summary>
    public bool QuitRequested;

    internal void Reset()
    {
        Draws.Clear();
        QuitRequested = false;
    }
}
