namespace Orvalith.Desktop.Automation;

/// <summary>The commands an automation script can give, one a line.</summary>
public enum ScriptCommandKind
{
    Wait,
    WaitFor,
    Click,
    ClickWorld,
    DragWorld,
    Key,
    Type,
    Screenshot,
    Quit,
}
