namespace Orvalith.Desktop.Automation;

/// <summary>Where a script run stands.</summary>
public enum ScriptStatus
{
    Running,
    /// <summary>Every command ran; the game goes on.</summary>
    Finished,
    /// <summary>A <c>quit</c> command ran.</summary>
    Quit,
    /// <summary>A command failed; <see cref="ScriptRunner.Error"/> says why.</summary>
    Failed,
}
