using System.Numerics;
using Orvalith.Data;
using Orvalith.Data.Assets;
using Orvalith.Data.Items;
using Orvalith.Engine;
using Orvalith.Engine.Interface;
using Orvalith.Game.Base;
using EUi = Orvalith.Engine.Interface.Ui;

namespace Orvalith.Game.Army;

/// <summary>
/// A character's large model in a window (asset "itemAction" of its bundle): the template's layers as images,
/// fitted into the element it fills and playing its idle animation; dressable like the figure in the field.
/// </summary>
public sealed class CharacterModelView : Component, IModelRig
{
    // Each layer with the idle flipbook it plays: a window model never changes activity or level, so it is picked once.
    private readonly List<(TemplateLayer Layer, Flipbook? Book, Image Image, RectTransform Rect)> _layers = new();
    private readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal);
    private ItemPicture _picture = null!;
    private RectTransform _root = null!;
    private Rect _bounds;
    private double _start;
    private float _scale = 1f;
    private Vector2 _origin;
    private SceneObject? _holder;
    private float _holderScale = 1f;

    public ItemPicture picture => _picture;

    /// <summary>Where windows load models, weapons and materials from: the scene's loader, else the bundle manager.</summary>
    public static IItemPictures? DefaultAssets => SceneManager.instance?.Services.Pictures ?? Startup.AssetBundleManager.instance;

    /// <summary>
    /// Loads the model of <paramref name="shortCode"/>; <paramref name="onLoaded"/> gets it, or null when the kind has
    /// none or it cannot be read (the caller then keeps what it shows).
    /// </summary>
    public static void Load(string shortCode, Action<ItemPicture?> onLoaded)
    {
        string bundle = (shortCode ?? "").ToLowerInvariant();
        if (DefaultAssets is not { } assets || !BundleNames.IsValid(bundle))
        {
            onLoaded(null);
            return;
        }
        assets.loadAssetAsync(bundle, ItemTemplate.ModelAssetName, onLoaded);
    }

    /// <summary>The equipment display, when the model can be dressed.</summary>
    public EquipmentScript? equipment { get; private set; }

    public ItemTemplate Template => _picture.Template;

    public float FacingAngle => 0f;

    public Common.State State => Common.State.IDLE;

    /// <summary>Fills <paramref name="stage"/> with the model of <paramref name="picture"/>, dressed from <paramref name="assets"/>.</summary>
    public static CharacterModelView Create(SceneObject stage, ItemPicture picture, IItemPictures? assets, string name = "Model")
    {
        var root = EUi.Stretched(name, stage);
        var view = root.AddComponent<CharacterModelView>();
        view.Setup(picture);
        view.equipment = EquipmentScript.Attach(root, view, assets);
        return view;
    }

    /// <summary>
    /// Shows <paramref name="picture"/> in place of <paramref name="previous"/> and of the thumbnail that stood in
    /// for it, on the thumbnail's stage, dressed with what <paramref name="wearer"/> carries.
    /// </summary>
    public static CharacterModelView Replace(CharacterModelView? previous, Image thumb, ItemPicture picture, ItemData? wearer, string name)
    {
        previous?.Object.Destroy();
        var view = Create(thumb.Object.Parent!, picture, DefaultAssets, name);
        if (wearer != null)
            view.equipment?.equip(wearer.equipped, wearer.shortCode, null);
        thumb.Object.SetActive(false);
        return view;
    }

    private void Setup(ItemPicture picture)
    {
        _picture = picture;
        _root = Object.GetComponent<RectTransform>()!;
        _start = Time.GameTime;
        // Drawn in sorting order, as the world sorts a picture's layers; ties keep the template's order.
        foreach (var layer in picture.Template.layers.Select((l, i) => (l, i)).OrderBy(x => x.l.sortingOffset).ThenBy(x => x.i).Select(x => x.l))
        {
            var element = EUi.Element(layer.name, Object, Vector2.Zero, Vector2.Zero);
            var image = EUi.Image(element, Color.White);
            image.RaycastTarget = false;
            _layers.Add((layer, layer.Select("IDLE", "", 1, 0), image, element.GetComponent<RectTransform>()!));
        }
        _bounds = Bounds(picture.Template);
        Draw();
    }

    /// <summary>The box around the pivot that the first layer's frames cover, to fit the model into its element.</summary>
    private static Rect Bounds(ItemTemplate t)
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var book in t.layers.FirstOrDefault()?.flipbooks ?? new List<Flipbook>())
            foreach (int i in book.frames)
            {
                if (i < 0 || i >= t.sprites.Count) continue;
                var s = t.sprites[i];
                x0 = Math.Min(x0, -s.pivotX); y0 = Math.Min(y0, -s.pivotY);
                x1 = Math.Max(x1, s.w - s.pivotX); y1 = Math.Max(y1, s.h - s.pivotY);
            }
        return x1 <= x0 ? new Rect(-32, -64, 64, 64) : new Rect(x0, y0, x1 - x0, y1 - y0);
    }

    protected override void OnFrame() => Draw();

    private void Draw()
    {
        var size = _root.Size;
        if (size.X <= 0 || size.Y <= 0 || _bounds.Width <= 0 || _bounds.Height <= 0)
            return;
        _scale = Math.Min(size.X / _bounds.Width, size.Y / _bounds.Height);
        _origin = size / 2 - new Vector2(_bounds.X + _bounds.Width / 2, _bounds.Y + _bounds.Height / 2) * _scale;
        double playing = Time.GameTime - _start;
        foreach (var (layer, book, image, rect) in _layers)
        {
            int index = book == null ? -1 : book.SpriteAt(0, book.FrameNumberAt(playing));
            var sprite = _picture.SpriteAt(index);
            image.Sprite = sprite;
            image.Color = sprite == null ? Color.Clear : _colors.GetValueOrDefault(layer.name, Color.White);
            if (sprite != null)
                Place(rect, _picture.Template.sprites[index], _origin, _scale);
        }
    }

    private static void Place(RectTransform rect, TemplateSprite s, Vector2 at, float scale) =>
        rect.Place(Vector2.Zero, new Vector2(s.w, s.h) * scale, at, new Vector2(s.w > 0 ? s.pivotX / s.w : 0.5f, s.h > 0 ? s.pivotY / s.h : 0.5f));

    public bool TryGetPose(string layer, out Flipbook book, out int facing, out int frame)
    {
        book = null!;
        facing = frame = 0;
        Flipbook? chosen = null;
        foreach (var l in _layers)
            if (l.Layer.name == layer)
                chosen = l.Book;
        if (chosen == null || chosen.frames.Count == 0)
            return false;
        book = chosen;
        frame = chosen.FrameNumberAt(Time.GameTime - _start);
        return true;
    }

    public void SetLayerColor(string layer, Color color)
    {
        _colors[layer] = color;
        foreach (var (l, _, image, _) in _layers)
            if (l.name == layer && image.Sprite != null)
                image.Color = color;
    }

    public SceneObject CreateWeaponHolder()
    {
        _holder = EUi.Element("WeaponHolder", Object, Vector2.Zero, Vector2.Zero);
        return _holder;
    }

    public void PlaceHolder(SceneObject holder, float x, float y, float scale)
    {
        _holderScale = scale;
        holder.GetComponent<RectTransform>()!.Place(Vector2.Zero, Vector2.Zero, _origin + new Vector2(x, y) * _scale);
    }

    public IModelSprite AddSprite(SceneObject owner)
    {
        owner.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), Vector2.Zero);
        var element = EUi.Element("Sprite", owner, new Vector2(0.5f, 0.5f), Vector2.Zero);
        var image = EUi.Image(element, Color.Clear);
        image.RaycastTarget = false;
        return new UiSprite(this, image, element.GetComponent<RectTransform>()!);
    }

    private sealed class UiSprite(CharacterModelView view, Image image, RectTransform rect) : IModelSprite
    {
        public void Show(Sprite? sprite, TemplateSprite? s, bool behind)
        {
            if (image.IsDestroyed)
                return;
            image.Sprite = sprite;
            image.Color = sprite == null || s == null ? Color.Clear : Color.White;
            if (sprite != null && s != null)
                Place(rect, s, Vector2.Zero, view._scale * view._holderScale);
            // Behind the body the holder goes just above the own weapon's back layer, in front it goes last.
            if (view._holder is { } holder)
            {
                int bodyIndex = view._layers.FindIndex(l => l.Layer.name == view.Template.equipment?.handLayer);
                if (behind && bodyIndex >= 0)
                {
                    if (holder.SiblingIndex != bodyIndex)
                        holder.SetSiblingIndex(bodyIndex);
                }
                else if (holder.SiblingIndex != holder.Parent!.Children.Count - 1)
                {
                    holder.SetAsLastSibling();
                }
            }
        }
    }
}
