using System.Numerics;
using Orvalith.Engine;
using Orvalith.Engine.Interface;

namespace Orvalith.Game.Ui;

/// <summary>The pressed look of a button: it shrinks to 90 % while held and plays the tap sound when clicked.</summary>
public sealed class ButtonScaleDown : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    public static readonly Vector3 PressedScale = new(0.9f, 0.9f, 1);

    public void OnPointerDown(PointerEventData e)
    {
        if (!Enabled) return;
        Object.LocalScale = PressedScale;
    }

    public void OnPointerUp(PointerEventData e) => Object.LocalScale = Vector3.One;

    public void OnPointerClick(PointerEventData e)
    {
        if (Enabled && Orvalith.Game.Startup.SoundManager.instance is { IsDestroyed: false } sounds) sounds.PlaySound(sounds.TapUIButton);
    }

    protected override void OnDisabled()
    {
        if (!Object.IsDestroyed) Object.LocalScale = Vector3.One;
    }
}
