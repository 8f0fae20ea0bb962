namespace Orvalith.Desktop.Automation;

/// <summary>One parsed line of an automation script.</summary>
/// <param name="Line">1-based line number in the script, for messages.</param>
/// <param name="Kind">What to do.</param>
/// <param name="Text">Element or object name, key name, text to type or screenshot file.</param>
/// <param name="Seconds">Wait length or wait-for timeout.</param>
/// <param name="Numbers">World coordinates: X Z for click-world, X1 Z1 X2 Z2 for drag-world.</param>
public sealed record ScriptCommand(int Line, ScriptCommandKind Kind, string Text = "", double Seconds = 0, float[]? Numbers = null)
{
    public float[] Numbers { get; init; } = Numbers ?? [];
}
