namespace Orvalith.Desktop.Automation;

/// <summary>A script line that cannot be run; the message names the line.</summary>
public sealed class ScriptParseException(int line, string message) : Exception($"script line {line}: {message}")
{
    public int Line { get; } = line;
}
