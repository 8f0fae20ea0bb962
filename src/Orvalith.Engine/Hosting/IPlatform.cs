using System.Numerics;

namespace Orvalith.Engine.Hosting;

/// <summary>The window and desktop services the engine asks the host for. Main thread only.</summary>
public interface IPlatform
{
    /// <summary>Drawable size of the window in pixels (the draw list's coordinate space).</summary>
    Vector2 WindowSize { get; }

    /// <summary>Display scale (1 on a standard screen, 2 on a doubled one); widens pointer thresholds.</summary>
    float DpiScale { get; }

    string GetClipboardText();
    void SetClipboardText(string text);

    /// <summary>Opens a web address in the user's browser. Only http and https addresses are passed on.</summary>
    void OpenUrl(string url);

    /// <summary>Asks the host to end the program after the current frame.</summary>
    void RequestQuit();
}
