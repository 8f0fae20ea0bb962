/*
 * Forwards the engine's platform requests: sizes are read from the delegates on each access,
 * clipboard calls go to SdlNative and addresses to UrlOpener.
 */
using System.Numerics;
using Orvalith.Engine.Hosting;

namespace Orvalith.Desktop.Platform;

/// <summary>Window size, clipboard, browser and quit for the engine.</summary>
public sealed class DesktopPlatform(Func<Vector2> drawableSize, Func<float> dpiScale) : IPlatform
{
    public Vector2 WindowSize => drawableSize();
    public float DpiScale => dpiScale();
    public bool QuitRequested { get; private set; }

    public string GetClipboardText() => SdlNative.GetClipboardText();
    /// <summary>
    /// Null becomes empty text because the UTF-8 encoder throws on null.
    /// </summary>
    public void SetClipboardText(string text) => SdlNative.SetClipboardText(text ?? "");
    public void OpenUrl(string url) => UrlOpener.Open(url);
    public void RequestQuit() => QuitRequested = true;
}
