using System.Numerics;

namespace Orvalith.Desktop.Automation;

/// <summary>
/// What the script runner needs from the running game. Pointer, key and text calls feed the same input
/// source a real mouse and keyboard feed, so a script exercises exactly what a player's hands would.
/// </summary>
public interface IAutomationDriver
{
    /// <summary>True while an interface element or scene object with this name (or path) is active.</summary>
    bool IsActive(string name);

    /// <summary>Screen position (pixels) of the centre of an active interface element found by name or path.</summary>
    bool TryFindElement(string nameOrPath, out Vector2 screenCentre);

    /// <summary>Screen position (pixels) of a point on the ground plane.</summary>
    Vector2 WorldToScreen(float x, float z);

    void MovePointer(Vector2 screen);
    void SetPointerButton(bool down);
    void SetKey(string key, bool down);
    void TypeText(string text);

    /// <summary>Saves the next drawn frame as a PNG file.</summary>
    void SaveScreenshot(string file);

    void Quit();
}
