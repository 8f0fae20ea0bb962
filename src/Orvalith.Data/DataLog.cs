namespace Orvalith.Data;

/// <summary>Where the records write their few log lines; the client points it at its log, the server at its own.</summary>
public static class DataLog
{
    public static Action<string>? Sink { get; set; }

    public static void Write(string line) => Sink?.Invoke(line);
}
