namespace Orvalith.Game.Base;

/// <summary>
/// Where the home-base code writes its log lines. The scene builder points these at the engine's log;
/// tests can listen to them directly.
/// </summary>
public static class BaseLog
{
    public static event Action<string>? Info;

    public static event Action<string>? Error;

    public static void LogInfo(string message) => Info?.Invoke(message);

    public static void LogError(string message) => Error?.Invoke(message);

    /// <summary>Drops every listener (between tests and scene rebuilds).</summary>
    public static void ClearListeners()
    {
        Info = null;
        Error = null;
    }
}
