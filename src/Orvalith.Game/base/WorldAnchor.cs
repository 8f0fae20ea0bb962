using System.Numerics;
using Orvalith.Engine;
using Orvalith.Engine.Interface;

namespace Orvalith.Game.Base;

/// <summary>Keeps an interface element over a point of the world as the camera moves.</summary>
public sealed class WorldAnchor : Component
{
    public SceneObject? Target { get; set; }

    /// <summary>Point in the target's local space.</summary>
    public Vector3 LocalPoint { get; set; }

    /// <summary>Extra screen offset in canvas units (y down).</summary>
    public Vector2 ScreenOffset { get; set; }

    protected override void OnStart() => Follow();

    protected override void OnAfterFrame() => Follow();

    public void Follow()
    {
        var camera = Engine.World.MainCamera;
        var rect = Object.GetComponent<RectTransform>();
        if (camera == null || rect == null || Target == null || Target.IsDestroyed)
            return;
        var screen = camera.WorldToScreen(Target.TransformPoint(LocalPoint));
        float scale = rect.Canvas?.ScaleFactor ?? 1f;
        var position = screen / (scale > 0 ? scale : 1f) + ScreenOffset;
        if (rect.AnchoredPosition != position)
            rect.AnchoredPosition = position;
    }
}
