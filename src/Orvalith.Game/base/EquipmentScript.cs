using Orvalith.Data;
using Orvalith.Data.Assets;
using Orvalith.Data.Items;
using Orvalith.Engine;

namespace Orvalith.Game.Base;

/// <summary>
/// Dresses a character's model with its weapon and armour: the weapon's own picture hangs from the weapon
/// holder, which follows the hand from frame to frame, and hides the kind's own weapon; the armour's material
/// colours the model's armour masks. Models without a hand or without masks simply skip that part.
/// </summary>
public sealed class EquipmentScript : Component
{
    private IModelRig _rig = null!;
    private EquipmentSlots _slots = null!;
    private ItemPicture? _weaponModel;
    private TemplateLayer? _heldLayer;
    // The held layer's flipbook for the activity it was picked for; picked again only when the activity changes.
    private Flipbook? _held;
    private Common.State? _heldState;
    private SceneObject? _weaponObj;
    private IModelSprite? _weaponSprite;
    private ArmorMaterial? _armorMaterial;
    private int _weaponLoads;
    private int _armorLoads;

    /// <summary>Where a held weapon is attached; none when the model records no hand.</summary>
    public SceneObject? weaponHolderTrans { get; private set; }

    /// <summary>The layers that wear the armour; empty when the model has no armour masks.</summary>
    public IReadOnlyList<string> armorRenderer { get; private set; } = Array.Empty<string>();

    /// <summary>Where weapon models and armour materials come from; the scene's loader when null.</summary>
    public IItemPictures? Assets { get; set; }

    /// <summary>The weapon picture held now, if any.</summary>
    public ItemPicture? weaponModel => _weaponModel;

    /// <summary>The armour material worn now, if any.</summary>
    public ArmorMaterial? armorMaterial => _armorMaterial;

    public IModelRig Rig => _rig;

    /// <summary>Gives a model its equipment display when its template has dressing points; null otherwise.</summary>
    public static EquipmentScript? Attach(SceneObject model, IModelRig rig, IItemPictures? assets = null)
    {
        if (rig.Template.equipment is not { } slots)
            return null;
        var script = model.AddComponent<EquipmentScript>();
        script._rig = rig;
        script._slots = slots;
        script.Assets = assets;
        bool hasHand = rig.Template.Layer(slots.handLayer)?.flipbooks.Any(b => b.anchors.Count > 0) == true;
        if (hasHand)
        {
            script.weaponHolderTrans = rig.CreateWeaponHolder();
            script.weaponHolderTrans.SetActive(false);
        }
        script.armorRenderer = slots.armorLayers.Where(l => rig.Template.Layer(l) != null).ToList();
        // Masks stay hidden until a material colours them.
        foreach (var layer in script.armorRenderer)
            rig.SetLayerColor(layer, Color.Clear);
        return script;
    }

    private IItemPictures? Loader => Assets ?? SceneManager.instance?.Services.Pictures;

    /// <summary>
    /// Dresses the model. <paramref name="completion"/> runs at once without equipment or without a weapon to
    /// hold, otherwise once the weapon's picture load reports back (whether or not it arrived); it never waits
    /// for the armour.
    /// </summary>
    public void equip(Equipment? equipment, string troopShortCode, Action? completion)
    {
        if (equipment == null)
        {
            completion?.Invoke();
            return;
        }
        var loader = Loader;
        string weapon = equipment.weapon?.shortCode ?? "";
        int weaponLoad = ++_weaponLoads;
        if (weapon.Length > 0 && weaponHolderTrans != null && loader != null && BundleNames.IsValid(weapon.ToLowerInvariant()))
        {
            loader.loadAssetAsync(weapon.ToLowerInvariant(), ItemTemplate.AssetName, model =>
            {
                // A later dressing (the player tapped another weapon) wins over a load still on its way.
                if (!IsDestroyed && weaponLoad == _weaponLoads)
                {
                    if (model != null)
                        updateWeapon(model);
                    else
                        RemoveWeapon();
                }
                completion?.Invoke();
            });
        }
        else
        {
            if (weapon.Length == 0)
                RemoveWeapon();
            completion?.Invoke();
        }

        string armor = equipment.armor?.shortCode ?? "";
        int armorLoad = ++_armorLoads;
        if (armor.Length == 0)
        {
            ClearArmor();
            return;
        }
        if (armorRenderer.Count == 0 || loader == null || !BundleNames.IsValid((troopShortCode ?? "").ToLowerInvariant()))
            return;
        loader.loadMaterialAsync(troopShortCode!.ToLowerInvariant(), armor, material =>
        {
            if (IsDestroyed || armorLoad != _armorLoads)
                return;
            if (material != null)
                updateArmor(material);
            else
                ClearArmor();
        });
    }

    /// <summary>Hangs a copy of the weapon's picture from the holder (at its origin, unturned, unit size) in place of the one before.</summary>
    public void updateWeapon(ItemPicture weapon)
    {
        if (weaponHolderTrans == null)
            return;
        RemoveWeapon();
        _weaponModel = weapon;
        _heldLayer = weapon.Template.Layer(_slots.heldLayer);
        _heldState = null;
        _weaponObj = new SceneObject("WeaponModel", weaponHolderTrans);
        _weaponSprite = _rig.AddSprite(_weaponObj);
        foreach (var layer in _slots.weaponLayers)
            _rig.SetLayerColor(layer, Color.Clear);
        UpdatePose();
    }

    /// <summary>Colours the armour masks with the material; masks it does not name stay hidden.</summary>
    public void updateArmor(ArmorMaterial armorMaterial)
    {
        _armorMaterial = armorMaterial;
        foreach (var layer in armorRenderer)
            _rig.SetLayerColor(layer, armorMaterial.TintFor(layer) is { } c ? new Color(c.R, c.G, c.B, c.A) : Color.Clear);
    }

    private void RemoveWeapon()
    {
        if (_weaponObj == null)
            return;
        _weaponObj.Destroy();
        _weaponObj = null;
        _weaponSprite = null;
        _weaponModel = null;
        _heldLayer = null;
        foreach (var layer in _slots.weaponLayers)
            _rig.SetLayerColor(layer, Color.White);
    }

    private void ClearArmor()
    {
        _armorMaterial = null;
        foreach (var layer in armorRenderer)
            _rig.SetLayerColor(layer, Color.Clear);
    }

    protected override void OnAfterFrame() => UpdatePose();

    private static readonly string[] StateNames = Enum.GetNames<Common.State>();

    /// <summary>
    /// Moves the holder to this frame's hand and shows the held weapon's picture for the facing and activity.
    /// A hand that holds no equipped weapon is left alone: the camps show many such figures every frame.
    /// </summary>
    private void UpdatePose()
    {
        var holder = weaponHolderTrans;
        if (holder == null || _rig == null || _weaponSprite == null || _weaponModel == null)
            return;
        if (!_rig.TryGetPose(_slots.handLayer, out var book, out int facing, out int frame) || book.AnchorAt(facing, frame) is not { } hand)
        {
            if (holder.ActiveSelf)
                holder.SetActive(false);
            return;
        }
        if (!holder.ActiveSelf)
            holder.SetActive(true);
        _rig.PlaceHolder(holder, hand.x, hand.y, _slots.weaponScale);
        var state = _rig.State;
        if (state != _heldState)
        {
            _heldState = state;
            string stateName = (uint)state < (uint)StateNames.Length ? StateNames[(int)state] : state.ToString();
            _held = _heldLayer?.Select(stateName, "", 1, 0);
        }
        var held = _held;
        if (held == null || held.frames.Count == 0)
        {
            _weaponSprite.Show(null, null, hand.behind);
            return;
        }
        int index = held.SpriteAt(held.FacingFor(_rig.FacingAngle), frame % Math.Max(1, held.framesPerFacing));
        var sprites = _weaponModel.Template.sprites;
        _weaponSprite.Show(_weaponModel.SpriteAt(index), index >= 0 && index < sprites.Count ? sprites[index] : null, hand.behind);
    }
}
