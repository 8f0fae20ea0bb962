using System.Numerics;
using Orvalith.Desktop.Input;
using Orvalith.Engine;
using Orvalith.Engine.Interface;
using Orvalith.Engine.Rendering;

namespace Orvalith.Desktop.Automation;

/// <summary>Connects the script runner to the running engine and the window's input source.</summary>
internal sealed class EngineAutomationDriver(GameEngine engine, MonoGameInputSource input, DesktopGame game) : IAutomationDriver
{
    public bool IsActive(string name) => FindActive(name) != null;

    public bool TryFindElement(string nameOrPath, out Vector2 screenCentre)
    {
        screenCentre = default;
        var found = FindActive(nameOrPath, needsRect: true);
        if (found?.GetComponent<RectTransform>() is not { } rect) return false;
        screenCentre = rect.ScreenCenter;
        return true;
    }

    public Vector2 WorldToScreen(float x, float z) =>
        engine.World.MainCamera is { } camera ? camera.WorldToScreen(new Vector3(x, 0, z)) : Vector2.Zero;

    public void MovePointer(Vector2 screen) => input.InjectPointer(screen);
    public void SetPointerButton(bool down) => input.InjectButton(down);

    public void SetKey(string key, bool down)
    {
        if (KeyMap.TryParseName(key, out var k)) input.InjectKey(k, down);
    }

    public void TypeText(string text) => input.InjectText(text);
    public void SaveScreenshot(string file) => game.RequestScreenshot(file);
    public void Quit() => game.RequestExit(0);

    /// <summary>
    /// The first active object whose name is <paramref name="nameOrPath"/> or whose path ends with it
    /// ("ShopButton", "Overlay/ShopButton", "Canvas/Overlay/ShopButton"). Several objects may share a name;
    /// an active one wins over an inactive one found earlier.
    /// </summary>
    private SceneObject? FindActive(string nameOrPath, bool needsRect = false)
    {
        string path = nameOrPath.Trim('/');
        int slash = path.LastIndexOf('/');
        string leaf = slash < 0 ? path : path[(slash + 1)..];
        foreach (var root in engine.Scenes.Active.Roots)
            foreach (var o in root.DescendantsAndSelf())
            {
                if (o.Name != leaf || !o.ActiveInHierarchy) continue;
                if (slash >= 0 && !(o.Path == path || o.Path.EndsWith("/" + path, StringComparison.Ordinal))) continue;
                if (needsRect && o.GetComponent<RectTransform>() == null) continue;
                return o;
            }
        return null;
    }
}
