namespace Orvalith.Desktop.Tests.Support;

/// <summary>A test that opens a real window; skipped, with the reason shown, where xvfb-run is not installed.</summary>
public sealed class DesktopFactAttribute : FactAttribute
{
    public DesktopFactAttribute()
    {
        if (!DesktopProcess.XvfbAvailable)
            Skip = "xvfb-run is not installed, so the desktop window tests cannot run here (.ci/run installs it)";
    }
}
