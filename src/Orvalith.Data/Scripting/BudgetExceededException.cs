namespace Orvalith.Data.Scripting;

/// <summary>
/// Thrown from inside the interpreter when a script exceeds a budget. It is not an interpreter error, so a
/// script cannot catch it, and it unwinds every nested call at once.
/// </summary>
internal sealed class BudgetExceededException(LevelScriptErrorKind kind, string detail) : Exception(detail)
{
    public LevelScriptErrorKind Kind { get; } = kind;
}
