using Orvalith.Data;
using Orvalith.Data.Assets;
using Orvalith.Engine;

namespace Orvalith.Game.Base;

/// <summary>
/// A character picture as it is drawn somewhere (sprites in the world, images in a window), seen from what
/// dresses it: which frame each layer shows, the colour of a layer, and a place to hang a held weapon.
/// </summary>
public interface IModelRig
{
    ItemTemplate Template { get; }

    /// <summary>The flipbook, facing index and frame number a layer draws now; false when it draws nothing.</summary>
    bool TryGetPose(string layer, out Flipbook book, out int facing, out int frame);

    /// <summary>The facing drawn now, degrees clockwise from world +z.</summary>
    float FacingAngle { get; }

    Common.State State { get; }

    /// <summary>Multiplies a layer's colour; <see cref="Color.Clear"/> hides it.</summary>
    void SetLayerColor(string layer, Color color);

    /// <summary>Makes the object a held weapon hangs from.</summary>
    SceneObject CreateWeaponHolder();

    /// <summary>Puts the holder on a point of the picture (scale-1 pixels from the pivot, y down) at a size.</summary>
    void PlaceHolder(SceneObject holder, float x, float y, float scale);

    /// <summary>A drawable on <paramref name="owner"/> showing sprites of another template (a held weapon).</summary>
    IModelSprite AddSprite(SceneObject owner);
}

/// <summary>A drawable that a rig made for a held weapon.</summary>
public interface IModelSprite
{
    /// <summary>Shows a sprite (with its template rectangle, for its size and pivot) in front of the body or behind it; null shows nothing.</summary>
    void Show(Sprite? sprite, TemplateSprite? rect, bool behind);
}
