namespace Orvalith.Desktop.Tests.Support;

/// <summary>
/// A test that opens a real window. Where the virtual display server (Xvfb) is not installed it is skipped
/// with the reason shown, so
/// `dotnet test` passes on a bare machine; under CI (CI set) it runs regardless, so a broken install fails
/// loudly instead of quietly skipping the window tests.
/// </summary>
public sealed class DesktopFactAttribute : FactAttribute
{
    public DesktopFactAttribute()
    {
        bool ci = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("CI"));
        if (!DesktopProcess.XvfbAvailable && !ci)
            Skip = "Xvfb (the xvfb package, as for xvfb-run) is not installed, so the desktop window tests cannot run here (.ci/run installs it)";
    }
}
