using Orvalith.Engine;
using Orvalith.Engine.Interface;

namespace Orvalith.Game.Ui;

/// <summary>An on/off switch showing one of two pictures; off when it starts.</summary>
public sealed class SwitchButton : Component
{
    private bool _isOn;

    public SceneObject? switchImageOn { get; set; }
    public SceneObject? switchImageOff { get; set; }

    public bool IsOn
    {
        get => _isOn;
        set
        {
            _isOn = value;
            switchImageOn?.SetActive(value);
            switchImageOff?.SetActive(!value);
        }
    }

    protected override void OnStart() => IsOn = _isOn;
}

/// <summary>A check box: its button toggles the check mark; <see cref="status"/> is whether the mark shows.</summary>
public sealed class CheckBox : Component
{
    public SceneObject? checkMark { get; set; }
    public Button? button { get; set; }

    public bool status
    {
        get => checkMark?.ActiveSelf ?? false;
        set => checkMark?.SetActive(value);
    }

    protected override void OnStart() => button?.OnClick.Add(() => status = !status);
}
