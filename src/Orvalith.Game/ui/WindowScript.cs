using Orvalith.Engine;

namespace Orvalith.Game.Ui;

/// <summary>Base of every window: it exists while open and is destroyed when closed.</summary>
public class WindowScript : Component
{
    /// <summary>Destroys the window when it still exists.</summary>
    public virtual void Close()
    {
        if (IsDestroyed || Object.IsDestroyed) return;
        Object.Destroy();
    }

    /// <summary>What Esc does: the window's close button by default.</summary>
    public virtual void OnEscape() => Close();

    /// <summary>Whether Esc may close this window (the overlay and edge panels stay).</summary>
    public virtual bool ClosesOnEscape => true;

    /// <summary>A modal window opened in the safe area that must cover the windows already open (not an edge panel).</summary>
    public virtual bool DrawsOverWindows => false;
}
