namespace Orvalith.Desktop;

/// <summary>A command-line argument the host cannot use.</summary>
public sealed class DesktopOptionsException(string message) : Exception(message);
