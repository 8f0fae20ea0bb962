using Orvalith.Engine;
using Orvalith.Engine.Interface;

namespace Orvalith.Game.Ui;

/// <summary>
/// Tab headers: "ControllerButtons" holds the tab buttons at positions 0, 2, 4 … (separators between), the sibling
/// "SubPanels" one panel per tab. The highlighted tab shows its text in foam blue and its marker.
/// </summary>
public sealed class HeaderController : Component
{
    private int _current = -1;

    public int currentIndex => _current;

    private SceneObject? Buttons => Object.Find("ControllerButtons");
    private SceneObject? Panels => Object.Parent?.Find("SubPanels") ?? Object.Find("SubPanels");

    protected override void OnStart()
    {
        if (_current < 0) ButtonPanelShow(0);
    }

    public void ButtonPanelShow(int index)
    {
        var buttons = Buttons;
        var panels = Panels;
        if (buttons is null || panels is null) return;
        if (_current >= 0) Highlight(buttons, _current, false);
        else
            // The first time every tab starts plain, so the ones never opened look like the ones left.
            for (int i = 0; i < buttons.Children.Count; i += 2) Highlight(buttons, i, false);
        Highlight(buttons, index, true);
        for (int i = 0; i < panels.Children.Count; i++) panels.Children[i].SetActive(i == index / 2);
        _current = index;
    }

    private static void Highlight(SceneObject buttons, int index, bool on)
    {
        if (index < 0 || index >= buttons.Children.Count) return;
        var button = buttons.Children[index];
        if (button.GetComponentInChildren<Text>(true) is { } text)
            text.Color = Colors.SetColor(on ? Colors.foamBlue : Colors.matisseBlue);
        button.Find("Marker")?.SetActive(on);
    }
}

/// <summary>A tab button: tells its header its own position.</summary>
public sealed class HeaderControllerButton : Component
{
    protected override void OnStart()
    {
        if (GetComponent<Button>() is { } b) b.OnClick.Add(Select);
    }

    public void Select()
    {
        var header = Object.Parent?.Parent?.GetComponent<HeaderController>();
        header?.ButtonPanelShow(Object.SiblingIndex);
    }
}
