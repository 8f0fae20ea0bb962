/*
 * Play builds an object with a renderer and this component, and OnFrame then picks the frame from
 * elapsed game time, so slow frames skip pictures rather than stretch the effect. A looping
 * animation wraps round and stays until something else destroys it.
 */
using System.Numerics;
using Orvalith.Data.Assets;
using Orvalith.Engine;

namespace Orvalith.Game.Base;

/// <summary>Plays one animation of an effects atlas at a point of the world once, then removes itself.</summary>
public sealed class EffectFlipbook : Component
{
    private AtlasPicture _atlas = null!;
    private AtlasAnimation _animation = null!;
    private SpriteRenderer _renderer = null!;
    private double _started;
    private float _scale = 1f;

    /// <summary>Plays <paramref name="animation"/> of <paramref name="atlas"/> under <paramref name="parent"/> at a world position.</summary>
    public static EffectFlipbook? Play(SceneObject parent, AtlasPicture atlas, string animation, Vector3 position, Color tint, float size = 1f)
    {
        var anim = atlas.Atlas.Animation(animation);
        // Leaving before any object is made also guarantees at least one frame for Show(0) and the
        // modulo in OnFrame.
        if (anim == null || anim.frames.Count == 0)
            return null;
        var obj = new SceneObject("Effect " + animation, parent) { Position = position };
        var renderer = obj.AddComponent<SpriteRenderer>();
        renderer.SortingLayer = BaseSortingLayers.Overlay;
        renderer.Color = tint;
        var effect = obj.AddComponent<EffectFlipbook>();
        effect._atlas = atlas;
        effect._animation = anim;
        effect._renderer = renderer;
        effect._started = effect.Time.GameTime;
        effect._scale = size;
        effect.Show(0);
        return effect;
    }

    protected override void OnFrame()
    {
        // At 10 fps, 0.25 s gives floor(2.5) = frame 2; rates below 1 play at one frame per
        // second.
        int frame = (int)Math.Floor((Time.GameTime - _started) * Math.Max(1f, _animation.fps));
        if (frame >= _animation.frames.Count)
        {
            if (!_animation.loop)
            {
                Object.Destroy();
                return;
            }
            frame %= _animation.frames.Count;
        }
        Show(frame);
    }

    private void Show(int frame)
    {
        int index = _animation.frames[frame];
        // An index outside the atlas blanks the picture for that frame.
        var sprite = index >= 0 && index < _atlas.Sprites.Count ? _atlas.Sprites[index] : null;
        _renderer.Sprite = sprite;
        // Width is the scale and height keeps the region's proportions: 64 by 32 at scale 1 gives
        // 1 by 0.5.
        if (sprite != null)
            _renderer.Size = new Vector2(_scale, _scale * sprite.Region.Height / Math.Max(1f, sprite.Region.Width));
    }
}
