/*
 * Lets equipment draw itself on a placed item. Pose, facing and state queries go to the item's
 * animation, while colour changes go to the layer renderers, looked up by name. Holders are
 * created under the item's scene object and positioned along its right and up vectors; sprites
 * added to an owner come back as WorldSprite, whose Show sets picture and draw order.
 */
using System.Numerics;
using Orvalith.Data;
using Orvalith.Data.Assets;
using Orvalith.Engine;

namespace Orvalith.Game.Base;

/// <summary>A placed item's picture copy as its equipment sees it: the layers' sprites and the flipbook driving them.</summary>
internal sealed class BaseItemRendererRig : IModelRig
{
    private readonly SceneObject _unit;
    private readonly SpriteAnimationScript _animation;
    private readonly Dictionary<string, SpriteRenderer> _layers;
    private readonly Vector3 _right;
    private readonly Vector3 _up;
    private readonly float _ppu;
    private readonly string _sortingLayer;
    private readonly EquipmentSlots _slots;

    public BaseItemRendererRig(SceneObject unit, ItemTemplate template, SpriteAnimationScript animation,
        IEnumerable<(TemplateLayer Layer, SpriteRenderer Renderer)> layers, Vector3 right, Vector3 up, float ppu)
    {
        _unit = unit;
        Template = template;
        _animation = animation;
        // Layer names must be unique, as ToDictionary throws on a duplicate; matching is
        // case-sensitive.
        _layers = layers.ToDictionary(l => l.Layer.name, l => l.Renderer, StringComparer.Ordinal);
        _right = right;
        _up = up;
        _ppu = ppu;
        // Taken once from the first layer's renderer, so equipment sorts with the item; an item
        // without layers falls back to Items.
        _sortingLayer = _layers.Values.FirstOrDefault()?.SortingLayer ?? BaseSortingLayers.Items;
        _slots = template.equipment ?? new EquipmentSlots();
    }

    public ItemTemplate Template { get; }

    public float FacingAngle => _animation.facingAngle;

    public Common.State State => _animation.state;

    public bool TryGetPose(string layer, out Flipbook book, out int facing, out int frame) =>
        _animation.TryGetPose(layer, out book, out facing, out frame);

    public void SetLayerColor(string layer, Color color)
    {
        // An unknown layer name is ignored.
        if (_layers.TryGetValue(layer, out var renderer))
            renderer.Color = color;
    }

    public SceneObject CreateWeaponHolder() => new("WeaponHolder", _unit);

    public void PlaceHolder(SceneObject holder, float x, float y, float scale)
    {
        // Dividing by _ppu, which must not be zero, scales the offsets; y counts downwards. With
        // _ppu 100, x 50 and y 20 give 0.5 along right and 0.2 against up.
        holder.LocalPosition = _right * (x / _ppu) - _up * (y / _ppu);
        holder.LocalScale = new Vector3(scale, scale, scale);
    }

    public IModelSprite AddSprite(SceneObject owner)
    {
        var renderer = owner.AddComponent<SpriteRenderer>();
        renderer.SortingLayer = _sortingLayer;
        return new WorldSprite(renderer, _slots);
    }

    private sealed class WorldSprite(SpriteRenderer renderer, EquipmentSlots slots) : IModelSprite
    {
        public void Show(Sprite? sprite, TemplateSprite? rect, bool behind)
        {
            // The renderer can be destroyed while a caller still holds this sprite; the call then
            // does nothing.
            if (renderer.IsDestroyed)
                return;
            renderer.Sprite = sprite;
            renderer.SortingOrder = behind ? slots.backOrder : slots.frontOrder;
        }
    }
}
