namespace Orvalith.Engine.Hosting;

/// <summary>
/// Everything a host gives the engine. The desktop host passes its MonoGame-backed implementations;
/// <see cref="Headless.HeadlessHost"/> passes recording ones.
/// </summary>
/// <remarks>
/// <para>How a host drives the engine:</para>
/// <list type="number">
/// <item>Build a <see cref="HostServices"/> and an <see cref="EngineOptions"/> (data folder from
/// <see cref="DataFolder.Resolve"/>, with the <c>--data-dir</c> value when given), then
/// <c>var engine = new GameEngine(services, options)</c>; let the game register its scenes and load the first.</item>
/// <item>Every frame call <c>var frame = engine.Tick(realSecondsSinceLastTick)</c> on the main thread. The engine
/// drains its main-thread queue, polls <see cref="IInputSource"/> once, runs fixed steps of 0.02 s game time,
/// frame updates, routines, tweens, scene loading, after-frame updates, then builds the draw list.</item>
/// <item>Clear to <see cref="FrameOutput.ClearColor"/> and draw <see cref="FrameOutput.Draws"/> in order
/// (see <see cref="DrawCommand"/>). Sounds have already been sent to <see cref="Audio"/>.</item>
/// <item>On focus loss or minimise call <see cref="GameEngine.Pause"/>; on return <see cref="GameEngine.Resume"/>.
/// Keep calling <c>Tick</c> while paused if you can (at a low rate is fine): server answers still arrive.</item>
/// <item>On exit call <see cref="GameEngine.Shutdown"/> (saves preferences, destroys every object).</item>
/// </list>
/// </remarks>
public sealed class HostServices
{
    public required IGraphicsDevice Graphics { get; init; }
    public required ITextMeasurer Text { get; init; }
    public required IAudioDevice Audio { get; init; }
    public required IInputSource Input { get; init; }
    public required IPlatform Platform { get; init; }
}
