using Orvalith.Data.Assets;
using Orvalith.Engine;
using Orvalith.Engine.Interface;
using Orvalith.Game.Base;

namespace Orvalith.Game.Army;

/// <summary>
/// A hero's placed picture (its bundle's "item" asset) standing in an interface image: the idle frames of its
/// level, turned three-quarters towards the viewer. Nothing is shown when the picture cannot be loaded.
/// </summary>
public sealed class HeroPicture : Component
{
    /// <summary>Degrees from world +z: down and to the right on screen, the hero's good side.</summary>
    public const float FacingAngle = 135;

    private Flipbook? _flipbook;
    private int _facing;
    private float _playing;

    public Image image { get; private set; } = null!;

    public ItemPicture? picture { get; private set; }

    public static HeroPicture Attach(Image image)
    {
        var p = image.Object.AddComponent<HeroPicture>();
        p.image = image;
        return p;
    }

    /// <summary>Asks the scene's bundles for the hero's picture; shows it when it arrives.</summary>
    public void Load(string shortCode, int level)
    {
        string bundle = (shortCode ?? "").ToLowerInvariant();
        if (SceneManager.instance is not { IsDestroyed: false } scene || scene.Services.Pictures == null || !BundleNames.IsValid(bundle))
            return;
        scene.RequestPicture(bundle, ItemTemplate.AssetName, p =>
        {
            if (!IsDestroyed)
                Show(p, level);
        });
    }

    public void Show(ItemPicture? loaded, int level)
    {
        picture = loaded;
        _flipbook = null;
        if (loaded == null)
            return;
        foreach (var layer in loaded.Template.layers)
        {
            if (layer.renderingLayer != "SPRITE")
                continue;
            _flipbook = layer.Select("IDLE", "default", Math.Max(1, level), 100);
            if (_flipbook != null)
                break;
        }
        if (_flipbook == null)
            return;
        _facing = _flipbook.FacingFor(FacingAngle);
        _playing = 0;
        Draw();
    }

    protected override void OnFrame()
    {
        if (_flipbook is not { framesPerFacing: > 1 })
            return;
        _playing += Time.UnscaledDeltaTime;
        Draw();
    }

    private void Draw()
    {
        var sprite = picture?.SpriteAt(_flipbook!.SpriteAt(_facing, _flipbook.FrameNumberAt(_playing)));
        if (sprite == null)
            return;
        image.Sprite = sprite;
        image.Color = Color.White;
        image.PreserveAspect = true;
    }
}
