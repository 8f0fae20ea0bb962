using System.Numerics;
using Orvalith.Data;
using Orvalith.Data.Assets;
using Orvalith.Engine;

namespace Orvalith.Game.Base;

/// <summary>
/// The picture side of a placed item: fetches the kind's picture template from its bundle, puts a copy
/// under the item and drives it from the item's level, fill, activity and facing; the ground patch under
/// buildings and the range ring of defences.
/// </summary>
public sealed class BaseItemRendererScript : Component
{
    private static readonly float CellScreenWidth = MathF.Sqrt(2f);

    private SceneObject? _unitObj;
    private SpriteAnimationScript? _spriteAnimationScript;
    private EquipmentScript? _equipment;
    private SortingGroup? _group;
    private SpriteRenderer? _groundPatch;
    private SpriteRenderer? _rangeRing;
    private SpriteRenderer? _footprint;
    private bool _visible = true;
    private bool _raised;
    private bool _patchShown = true;
    private bool _requested;
    private Vector3 _holderOffset;

    public BaseItemScript BaseItem { get; internal set; } = null!;

    /// <summary>Holder of the picture copy; its local offset is the picture's offset inside the item.</summary>
    public SceneObject RenderQuadsContainer { get; internal set; } = null!;

    public BoxCollider BoxCollider { get; internal set; } = null!;

    public SceneObject? unitObj => _unitObj;

    public SpriteAnimationScript? spriteAnimationScript => _spriteAnimationScript;

    /// <summary>The character's equipment display on its picture, when the picture can be dressed.</summary>
    public EquipmentScript? equipment => _equipment;

    /// <summary>Tests draw the footprint as a plain diamond when no picture exists.</summary>
    public static bool DrawFootprintWithoutPicture { get; set; }

    public bool isVisible => _visible;

    public void Init()
    {
        EnsureGroup();
        var data = BaseItem.itemData;
        var size = BaseItem.GetSize();
        _holderOffset = new Vector3(size.X / 2f, 0, size.Z / 2f);
        RenderQuadsContainer.LocalPosition = _holderOffset;
        updateItem();
        if ((data.item.isCharacter || data.item.type == "troop") && !data.isAirStrike)
            RandomizeRenderQuadsContainerPosition();
        updateColliderPostion();
    }

    public void updateItem()
    {
        if (_unitObj != null)
        {
            updateAnimParams();
            return;
        }
        if (_requested)
            return;
        var scene = SceneManager.instance;
        var code = BaseItem.itemData.shortCode;
        string bundle = (code ?? "").ToLowerInvariant();
        if (scene?.Services.Pictures == null || !BundleNames.IsValid(bundle))
        {
            ShowFootprintIfWanted();
            return;
        }
        _requested = true;
        scene.RequestPicture(bundle, ItemTemplate.AssetName, updateItem);
    }

    public void updateItem(ItemPicture? picture)
    {
        if (picture == null || IsDestroyed || Object.IsDestroyed)
        {
            if (picture == null)
                ShowFootprintIfWanted();
            return;
        }
        _footprint?.Object.Destroy();
        _footprint = null;
        var template = picture.Template;
        var unit = new SceneObject("Picture", RenderQuadsContainer);
        var layers = new List<(TemplateLayer, SpriteRenderer)>();
        var right = Vector3.Transform(Vector3.UnitX, Camera.IsometricRotation);
        var up = Vector3.Transform(Vector3.UnitY, Camera.IsometricRotation);
        float ppu = template.cellWidth / CellScreenWidth;
        foreach (var layer in template.layers)
        {
            var layerObj = new SceneObject(layer.name, unit)
            {
                LocalPosition = right * (layer.offsetX / ppu) - up * (layer.offsetY / ppu),
            };
            var sprite = layerObj.AddComponent<SpriteRenderer>();
            sprite.SortingLayer = BaseSortingLayers.ForRenderingLayer(layer.renderingLayer);
            sprite.SortingOrder = layer.sortingOffset;
            layers.Add((layer, sprite));
        }
        _unitObj = unit;
        _spriteAnimationScript = unit.AddComponent<SpriteAnimationScript>();
        _spriteAnimationScript.IdleTurning = !BaseItem.itemData.item.isCharacter && BaseItem.itemData.item.type != "troop"
            && BaseItem.itemData.item.type != "hero";
        _spriteAnimationScript.Setup(picture, layers);
        _equipment = EquipmentScript.Attach(unit, new BaseItemRendererRig(unit, template, _spriteAnimationScript, layers, right, up, ppu),
            SceneManager.instance?.Services.Pictures);

        if (template.groundPatch >= 0 && picture.SpriteAt(template.groundPatch) is { } patch)
        {
            // The patch lies under the footprint; it is drawn before every item so neighbours never cover it wrongly.
            var patchObj = new SceneObject("GroundPatch", Object) { LocalPosition = _holderOffset };
            _groundPatch = patchObj.AddComponent<SpriteRenderer>();
            _groundPatch.Sprite = patch;
            _groundPatch.SortingLayer = BaseSortingLayers.GroundPatch;
            _groundPatch.Enabled = _patchShown && _visible;
        }
        if (template.rangeRing is { sprite: >= 0 } ring && picture.SpriteAt(ring.sprite) is { } ringSprite)
        {
            var ringObj = new SceneObject("RangeRing", Object) { LocalPosition = _holderOffset };
            _rangeRing = ringObj.AddComponent<SpriteRenderer>();
            _rangeRing.Sprite = ringSprite;
            _rangeRing.SortingLayer = BaseSortingLayers.Grid;
            float range = BaseItem.itemData.item.config.range;
            float scale = ring.radiusCells > 0 ? range / ring.radiusCells : 1f;
            ringObj.LocalScale = new Vector3(scale, scale, 1);
            _rangeRing.Enabled = false;
            // Every battle mode shows the ring of a defence.
            if ((SceneManager.instance?.gameMode ?? Common.GameMode.NORMAL) != Common.GameMode.NORMAL)
                ShowRangeUI(true);
        }
        if (template.emitter is { } emitter)
            SetupEmitter(unit, emitter, picture);
        _hitClip = picture.Sounds.GetValueOrDefault("Hit");
        unit.SetActive(_visible);
        updateAnimParams();
        updateAngle(BaseItem.angle);
        var data = BaseItem.itemData;
        if (data.item.isCharacter && data.equipped != null && _equipment != null)
            _equipment.equip(data.equipped, data.shortCode, setupWeapon);
        else
            setupWeapon();
    }

    /// <summary>Dresses the picture again after the record's equipment changed (the customise window).</summary>
    public void updateEquipment()
    {
        var data = BaseItem.itemData;
        if (_equipment != null && data.item.isCharacter)
            _equipment.equip(data.equipped, data.shortCode, setupWeapon);
    }

    // ---- weapon and hit sound, driven by the battle logic ----

    private Orvalith.Engine.ProjectileEmitter? _emitter;
    private AudioClip? _hitClip;

    /// <summary>The item's projectile effect, when its picture has one.</summary>
    public Orvalith.Engine.ProjectileEmitter? emitter => _emitter;

    private void SetupEmitter(SceneObject unit, Orvalith.Data.Assets.ProjectileEmitter spec, ItemPicture picture)
    {
        var holder = new SceneObject("Emitter", unit);
        _emitter = holder.AddComponent<Orvalith.Engine.ProjectileEmitter>();
        var sprites = new List<Sprite>();
        for (int facing = 0; facing < Math.Max(1, spec.missile.facings); facing++)
        {
            if (picture.SpriteAt(spec.missile.SpriteAt(facing, 0)) is { } s)
                sprites.Add(s);
        }
        _emitter.Sprites = sprites.ToArray();
        _emitter.Speed = spec.speed;
        _emitter.ArcHeight = spec.arc ? 3f : 0f;
        _emitter.Target = holder.Position;
    }

    /// <summary>Fires at the configuration's attack speed, starting after two shots' time.</summary>
    public void setupWeapon()
    {
        if (_emitter == null)
            return;
        float attackSpeed = BaseItem.itemData.item.config.attackSpeed;
        _emitter.FireInterval = attackSpeed;
        _emitter.StartDelay = attackSpeed * 2;
    }

    public void setTargetPosition(Vector3 targetPosition)
    {
        if (_emitter != null)
            _emitter.Target = targetPosition;
    }

    /// <summary>Starts firing at <paramref name="targetPosition"/>; a <paramref name="delay"/> other than -1 replaces the start delay and turns the launcher to the target.</summary>
    public void startAttack(Vector3 targetPosition, float delay = -1)
    {
        if (_emitter == null)
            return;
        _emitter.Target = targetPosition;
        if (delay != -1)
        {
            _emitter.StartDelay = delay;
            var d = targetPosition - Object.Position;
            if (d.X != 0 || d.Z != 0)
                updateAngle(MathF.Atan2(d.X, d.Z) * 180f / MathF.PI);
        }
        _emitter.StartFiring();
    }

    public void stopAttack() => _emitter?.StopFiring();

    /// <summary>Plays the item's own "Hit" clip.</summary>
    public void playHitSound()
    {
        if (_hitClip != null)
            SceneManager.instance?.Services.Sounds.PlayClip(_hitClip);
    }

    /// <summary>Pushes level, fill, activity and record state to the picture.</summary>
    public void updateAnimParams()
    {
        var flipbook = _spriteAnimationScript;
        if (flipbook == null)
            return;
        var data = BaseItem.itemData;
        flipbook.updateState(BaseItem.state);
        flipbook.updateLevel(data.level);
        flipbook.updateRecord(data.state, FillPercent(data.fillPercentage()));
    }

    /// <summary>"fill" as the pictures read it: the storage fill in whole percent.</summary>
    public static int FillPercent(float fill) => (int)MathF.Round(Math.Clamp(fill, 0f, 1f) * 100f);

    /// <summary>Walking pictures animate at half the unit's speed.</summary>
    public float AnimationSpeed => BaseItem.state == Common.State.WALK ? BaseItem.itemData.item.config.speed * 0.5f : 1f;

    public void updateAngle(float angle) => _spriteAnimationScript?.updateAngle(angle);

    public void updateColliderPostion()
    {
        var size = BaseItem.GetSize();
        var holder = RenderQuadsContainer.LocalPosition;
        var data = BaseItem.itemData;
        bool unit = data.item.type == "troop" || data.item.type == "hero";
        var boxSize = unit && !data.item.isUntargetable
            ? new Vector3(2, 0.5f, 2)
            : new Vector3(Math.Max(0.5f, size.X), 1f, Math.Max(0.5f, size.Z));
        BoxCollider.Size = boxSize;
        BoxCollider.Center = new Vector3(holder.X, 0.1f, holder.Z);
    }

    /// <summary>Scatters units a little so that several on one cell do not overlap exactly.</summary>
    public void RandomizeRenderQuadsContainerPosition()
    {
        var random = SceneManager.instance?.Random ?? Random.Shared;
        float u = (float)(random.NextDouble() * 0.6 - 0.3);
        float v = (float)(random.NextDouble() * 0.6 - 0.3);
        RenderQuadsContainer.LocalPosition = _holderOffset + new Vector3(u, 0, v);
    }

    public void ShowGroundPatch(bool isTrue)
    {
        _patchShown = isTrue;
        if (_groundPatch != null)
            _groundPatch.Enabled = isTrue && _visible;
    }

    public void ShowRangeUI(bool isTrue)
    {
        if (_rangeRing != null)
            _rangeRing.Enabled = isTrue && _visible;
    }

    public bool hasRangeRing => _rangeRing != null;

    /// <summary>Shows or hides the whole picture (destroyed items, hidden traps).</summary>
    public void SetVisible(bool visible)
    {
        _visible = visible;
        _unitObj?.SetActive(visible);
        _footprint?.Object.SetActive(visible);
        if (_groundPatch != null)
            _groundPatch.Enabled = visible && _patchShown;
        if (!visible && _rangeRing != null)
            _rangeRing.Enabled = false;
    }

    /// <summary>The item under the pointer: a soft light on the ground around it.</summary>
    public void SetHighlighted(bool highlighted)
    {
        isHighlighted = highlighted;
        if (highlighted && _hoverGlow == null)
        {
            var size = BaseItem.GetSize();
            var obj = new SceneObject("HoverGlow", Object) { LocalPosition = _holderOffset };
            _hoverGlow = obj.AddComponent<SpriteRenderer>();
            _hoverGlow.Sprite = BaseSprites.Diamond(Engine);
            float width = (size.X + size.Z + 0.6f) / CellScreenWidth;
            _hoverGlow.Size = new Vector2(width, width / 2f);
            _hoverGlow.SortingLayer = BaseSortingLayers.Grid;
            _hoverGlow.Color = new Color(0.75f, 0.95f, 1f, 0.28f);
        }
        if (_hoverGlow != null)
            _hoverGlow.Enabled = highlighted && _visible;
        if (_footprint != null)
            _footprint.Color = highlighted ? new Color(0.65f, 0.75f, 0.85f) : FootprintColor;
    }

    private SpriteRenderer? _hoverGlow;

    public bool isHighlighted { get; private set; }

    private Color FootprintColor => BaseItem.itemData.item.isCharacter ? new Color(0.9f, 0.8f, 0.3f) : new Color(0.5f, 0.6f, 0.7f);

    /// <summary>A selected item draws above its neighbours.</summary>
    public void SetRaised(bool raised)
    {
        _raised = raised;
        EnsureGroup();
        _group!.SortingOrder = raised ? BaseSortingLayers.SelectedOrder : BaseSortingLayers.NormalOrder;
    }

    /// <summary>Depth follows the holder's position, which moves with the item; only the order needs keeping.</summary>
    public void UpdateSorting()
    {
        if (_group != null)
            _group.SortingOrder = _raised ? BaseSortingLayers.SelectedOrder : BaseSortingLayers.NormalOrder;
    }

    private void EnsureGroup()
    {
        if (_group != null)
            return;
        _group = RenderQuadsContainer.AddComponent<SortingGroup>();
        _group.SortingLayer = BaseSortingLayers.Items;
        _group.SortingOrder = BaseSortingLayers.NormalOrder;
    }

    private void ShowFootprintIfWanted()
    {
        if (!DrawFootprintWithoutPicture || _footprint != null)
            return;
        var obj = new SceneObject("Footprint", RenderQuadsContainer);
        _footprint = obj.AddComponent<SpriteRenderer>();
        _footprint.Sprite = BaseSprites.Diamond(Engine);
        var size = BaseItem.GetSize();
        _footprint.Size = new Vector2(CellScreenWidth * (size.X + size.Z) / 2f, CellScreenWidth * (size.X + size.Z) / 4f);
        _footprint.Color = FootprintColor;
        obj.SetActive(_visible);
    }
}
