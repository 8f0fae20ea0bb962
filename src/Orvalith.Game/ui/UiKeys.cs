using Orvalith.Engine;

namespace Orvalith.Game.Ui;

/// <summary>
/// Lets one handler claim Esc or Enter per frame, so a key that closed an alert does not also close the window
/// under it.
/// </summary>
public static class UiKeys
{
    private static readonly Dictionary<Key, (GameEngine Engine, long Frame)> s_claimed = new();

    /// <summary>True when <paramref name="key"/> went down this frame and nobody has claimed it yet; claims it.</summary>
    public static bool Claim(GameEngine engine, Key key)
    {
        if (!engine.Input.GetKeyDown(key)) return false;
        long frame = engine.Time.FrameCount;
        if (s_claimed.TryGetValue(key, out var c) && c.Engine == engine && c.Frame == frame) return false;
        s_claimed[key] = (engine, frame);
        return true;
    }

    /// <summary>Whether the key was claimed this frame (by an alert, say).</summary>
    public static bool IsClaimed(GameEngine engine, Key key)
        => s_claimed.TryGetValue(key, out var c) && c.Engine == engine && c.Frame == engine.Time.FrameCount;
}
