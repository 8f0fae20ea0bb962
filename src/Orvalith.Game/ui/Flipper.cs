using System.Numerics;
using Orvalith.Engine;

namespace Orvalith.Game.Ui;

/// <summary>
/// Turns a card over: each time it is enabled the shown face turns edge-on, the other face turns in, and the
/// flipper disables itself, so enabling it again flips back.
/// </summary>
public sealed class Flipper : Component
{
    public SceneObject? object1 { get; set; }
    public SceneObject? object2 { get; set; }
    public float VariantAngle { get; set; } = 90;
    public float tweenSpeed { get; set; } = 0.05f;
    public SceneObject? currentObj { get; private set; }
    public float startAngle { get; private set; }
    public float endAngle { get; private set; }
    public bool isFlipping { get; private set; }

    private static Quaternion AboutY(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathF.PI / 180f);

    /// <summary>Sets the faces: the first shown, the second turned away.</summary>
    public void Setup(SceneObject front, SceneObject back)
    {
        object1 = front;
        object2 = back;
        currentObj = front;
        front.LocalRotation = Quaternion.Identity;
        back.LocalRotation = AboutY(VariantAngle);
    }

    protected override void OnEnabled()
    {
        if (object1 is null || object2 is null) return;
        currentObj ??= object1;
        var from = currentObj;
        var to = from == object1 ? object2 : object1;
        startAngle = 0;
        endAngle = -VariantAngle;
        isFlipping = true;
        Engine.Tweens.Rotation(from.LocalRotation, AboutY(endAngle), tweenSpeed, q => from.LocalRotation = q, from).SetRealTime().Then(() =>
        {
            currentObj = to;
            to.LocalRotation = AboutY(VariantAngle);
            Engine.Tweens.Rotation(to.LocalRotation, Quaternion.Identity, tweenSpeed, q => to.LocalRotation = q, to).SetRealTime().Then(() =>
            {
                from.LocalRotation = AboutY(VariantAngle);
                isFlipping = false;
                Enabled = false;
            });
        });
    }
}
