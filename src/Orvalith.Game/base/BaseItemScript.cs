using System.Numerics;
using Orvalith.Data;
using Orvalith.Data.Items;
using Orvalith.Engine;

namespace Orvalith.Game.Base;

/// <summary>
/// One thing in the game world: a building, a wall, a trap, a builder droid, a deployed unit. It owns its
/// record and its role components and offers geometry, facing, activity and selection.
/// </summary>
public sealed partial class BaseItemScript : Component, IGridItem
{
    /// <summary>Pick boxes of items live on this layer.</summary>
    public const string ColliderLayer = "BaseItemCollider";

    private bool _isSelected;
    private Vector3 _oldPosition;
    private Vector3 _deltaDistance;
    private float _angle;

    public SceneObject Container { get; internal set; } = null!;
    public BoxCollider BoxCollider { get; internal set; } = null!;
    public BaseItemRendererScript Renderer { get; internal set; } = null!;
    public SceneObject UIRoot { get; internal set; } = null!;
    public SceneObject ParticlesRoot { get; internal set; } = null!;
    public WalkerScript Walker { get; internal set; } = null!;
    public ProductionScript Production { get; internal set; } = null!;
    public UIScript UI { get; internal set; } = null!;

    /// <summary>Activity: idle, walking, fighting or (for a droid) working.</summary>
    public Common.State state { get; private set; } = Common.State.IDLE;

    public Common.Direction direction { get; private set; } = Common.Direction.BOTTOM;

    public ItemData itemData { get; private set; } = new();

    public bool ownedItem { get; set; }

    /// <summary>For a building: the front cell last given to a droid.</summary>
    public int builderPerviousCell { get; set; }

    /// <summary>Not (yet) part of the player's base: a shop item being placed, or a droid.</summary>
    public bool isTemp { get; set; }

    public bool isSelected => _isSelected;

    public int shieldCount { get; set; }

    /// <summary>A hut's droid, a droid's hut, a shield generator's covered items.</summary>
    public List<BaseItemScript> connectedItems { get; } = new();

    /// <summary>Raised when the item is destroyed in battle.</summary>
    public Action<BaseItemScript>? OnItemDestroy { get; set; }

    /// <summary>Centre of the pick box as the picture set it up.</summary>
    public Vector3 colliderInitPos { get; internal set; }

    /// <summary>For a droid: the item it works on.</summary>
    public BaseItemScript? buildingItem { get; set; }

    /// <summary>Facing angle in degrees, 0 towards +z, clockwise.</summary>
    public float angle => _angle;

    /// <summary>Position when the item was selected or a drag began.</summary>
    public Vector3 oldPosition => _oldPosition;

    public Item item => itemData.item;

    private static SceneManager? Scene => SceneManager.instance;

    private static Common.GameMode Mode => Scene?.gameMode ?? Common.GameMode.NORMAL;

    // ---- records ----

    /// <summary>Takes a record and sets the item up for it.</summary>
    public void SetItemData(ItemData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        data.item ??= new Item();
        itemData = data;
        Object.Name = $"{data.item.name} [{data.instanceId}]";
        if (data.curHealthPoints == -1)
            data.curHealthPoints = data.item.config.healthPoints;

        UI.SetData(this);
        Renderer.Init();
        Walker.SetData(this);
        colliderInitPos = BoxCollider.Center;

        if (Mode == Common.GameMode.NORMAL && data.item.config.productionRate > 0)
            Production.SetData(this);
        if (data.shortCode != "droidHut")
            cleanUp();
        SetUpBattleRoles();

        if (Mode == Common.GameMode.NORMAL)
            BoxCollider.Enabled = !data.item.isCharacter;
        else if (data.isAirStrike)
            BoxCollider.Enabled = false;

        SetPosition(data.posX, data.posZ);
        updateConnectedItems();
        updateProgressUI();
        updateLifeTime();

        if (data.state == ItemState.DESTROYED)
            Renderer.SetVisible(false);
        else if (data.item.isTrap && Mode != Common.GameMode.NORMAL)
            Renderer.SetVisible(false);
        else
            Renderer.SetVisible(true);
        UpdateSortingOrder();
    }

    /// <summary>Battle roles (attacker, defender) are attached by the battle code.</summary>
    partial void SetUpBattleRoles();

    /// <summary>The life-time role is attached by the battle code.</summary>
    partial void SetUpLifeTime();

    public void updateLifeTime()
    {
        if (itemData.curHealthPoints == 0 && itemData.item.config.lifeTime == 0)
            return;
        SetUpLifeTime();
    }

    /// <summary>Takes the held resources of a server record and refreshes the fill picture.</summary>
    public void updateResource(Resource resource)
    {
        if (resource == null)
            return;
        itemData.resource.gas = resource.gas;
        itemData.resource.gold = resource.gold;
        itemData.resource.troop = resource.troop;
        Renderer.updateAnimParams();
    }

    // ---- geometry ----

    public Vector3 GetPosition() => Object.LocalPosition;

    public int GetPositionX() => (int)Object.LocalPosition.X;

    public int GetPositionZ() => (int)Object.LocalPosition.Z;

    public Vector3 GetSize() => new(itemData.item.gridSizeX, 1, itemData.item.gridSizeZ);

    public Vector3 GetCenterPosition() => GetPosition() + GetSize() / 2f;

    /// <summary>The pick box covers the footprint; the pictures keep their own size.</summary>
    public void SetSize(Vector3 size)
    {
        BoxCollider.Size = new Vector3(Math.Max(size.X, 0.5f), Math.Max(size.Y, 0.5f), Math.Max(size.Z, 0.5f));
        BoxCollider.Center = new Vector3(size.X / 2f, BoxCollider.Center.Y, size.Z / 2f);
    }

    public void SetPosition(int posX, int posZ) =>
        SetPosition(new Vector3(posX, itemData.item.unitType == "air" ? 15 : 0, posZ));

    public void SetPosition(Vector3 position)
    {
        Object.LocalPosition = position;
        UpdateSortingOrder();
    }

    /// <summary>The ring of cells an attacker may stand on around a building.</summary>
    public Vector3[] GetOuterCells()
    {
        int s = (int)GetSize().X;
        if (s < 2)
            return Array.Empty<Vector3>();
        int x0 = GetPositionX(), z0 = GetPositionZ();
        var cells = new List<Vector3>(4 * s);
        for (int i = 0; i <= s; i++)
            for (int j = 0; j <= s; j++)
                if (i == 0 || j == 0 || i == s || j == s)
                    cells.Add(new Vector3(x0 + i, 0, z0 + j));
        return cells.ToArray();
    }

    // ---- activity and facing ----

    public void SetState(Common.State newState)
    {
        if (newState == Common.State.ATTACK && itemData.item.isTrap)
            Renderer.SetVisible(true);
        if (newState == state)
            return;
        state = newState;
        updateConnectedItems();
        Renderer.updateAnimParams();
    }

    public void SetAngle(float newAngle)
    {
        _angle = newAngle;
        Renderer.updateAngle(newAngle);
        direction = (Common.Direction)(((int)MathF.Floor(newAngle / 45f) % 8 + 8) % 8);
        updateConnectedItems();
    }

    public void SetDirection(Common.Direction newDirection)
    {
        direction = newDirection;
        updateConnectedItems();
    }

    public void LookAt(BaseItemScript other) => LookAt(other.Object.Parent is { } p
        ? p.TransformPoint(other.GetCenterPosition())
        : other.GetCenterPosition());

    /// <summary>Faces a world point: 0 towards +z, 90 towards +x.</summary>
    public void LookAt(Vector3 point)
    {
        var d = point - Object.Position;
        if (d.X == 0 && d.Z == 0)
            return;
        SetAngle(AngleTowards(d));
    }

    /// <summary>Facing angle in degrees, 0 … 360, of a ground direction.</summary>
    public static float AngleTowards(Vector3 d)
    {
        float a = MathF.Atan2(d.X, d.Z) * 180f / MathF.PI;
        if (a < 0)
            a += 360f;
        return a >= 360f ? 0f : a;
    }

    // ---- selection ----

    public void SetSelected(bool isTrue)
    {
        _isSelected = isTrue;
        SortBuildingOrder(isTrue);
        var type = itemData.item.type;
        if (type == "troop" || type == "hero")
        {
            UI.ShowSelectedTroopUI(isTrue);
            return;
        }
        UI.ShowSelectionUI(isTrue);
        if (!isTrue)
        {
            if (!_IsInPlacablePosition())
            {
                SetPosition(_oldPosition);
                DropHere();
            }
            BoxCollider.Center = colliderInitPos;
            Scene?.Panels.HideItemOptions();
        }
        if (GetPosition() != _oldPosition)
            updateConnectedItems();
        if (isTrue)
        {
            _oldPosition = GetPosition();
            Scene?.Sounds.Play(BaseSound.Tap);
            Scene?.Panels.ShowItemOptions(this);
            BoxCollider.Center = new Vector3(colliderInitPos.X, 0.5f, colliderInitPos.Z);
        }
    }

    /// <summary>A selected item draws above its neighbours.</summary>
    public void SortBuildingOrder(bool isTrue)
    {
        Renderer.SetRaised(isTrue);
    }

    // Depth on the isometric grid follows the footprint's centre, which the picture holder sits on.
    private void UpdateSortingOrder() => Renderer?.UpdateSorting();

    // ---- build timer ----

    public void updateProgressUI()
    {
        var data = itemData;
        if (data.state == ItemState.BUILDING || data.state == ItemState.UPGRADING)
        {
            float total = data.state == ItemState.UPGRADING ? data.item.config.upgradeTime : data.item.config.buildTime;
            if (total <= Epoch.SecondsElapsed(data.buildStartTime))
            {
                // The work ended while the game was closed; the server settles it on its own clock.
                data.state = ItemState.DEFAULT;
                UI.ShowProgressUI(false);
            }
            else
            {
                UI.ShowProgressUI(true);
            }
        }
        else
        {
            UI.ShowProgressUI(false);
        }
    }

    /// <summary>The timer overlay saw the time run out.</summary>
    public void buildDidFinish()
    {
        UI.ShowProgressUI(false);
        itemData.state = ItemState.DEFAULT;
        Scene?.buildDidFinish(this, false);
    }

    // ---- connected items ----

    /// <summary>Removes connected items from the scene (a hut's droid).</summary>
    public void cleanUp()
    {
        // Shield generators keep their covered items; a unit's link to its hut is only a back-reference.
        if (itemData.item.isShield || itemData.item.isCharacter || connectedItems.Count == 0)
            return;
        var items = connectedItems.ToArray();
        connectedItems.Clear();
        foreach (var other in items)
        {
            other.connectedItems.Remove(this);
            Scene?.removeItem(other);
        }
    }

    /// <summary>A hut keeps its droid: made when missing, sent home when the hut moved or changed.</summary>
    public void updateConnectedItems()
    {
        if (itemData.shortCode != "droidHut" || Mode != Common.GameMode.NORMAL || _isSelected)
            return;
        var scene = Scene;
        if (scene == null)
            return;
        if (connectedItems.Count == 0)
        {
            if (isTemp)
                return;
            var droid = scene.AddDroidFor(this);
            if (droid == null)
                return;
            droid.SetPosition(DoorPosition());
            connectedItems.Add(droid);
            droid.connectedItems.Clear();
            droid.connectedItems.Add(this);
        }
        else
        {
            connectedItems[0].ReturnBuilder();
        }
    }

    /// <summary>Where a hut's droid stands while idle.</summary>
    public Vector3 DoorPosition() => GetPosition() with { Y = 0 } + new Vector3(0, 0, GetSize().Z - 1);

    // ---- frame ----

    protected override void OnFrame()
    {
        if (Mode == Common.GameMode.NORMAL && itemData.item.config.productionRate > 0)
            Production.UpdateProduction();
    }

    protected override void OnDestroyed()
    {
        cleanUp();
    }

    // ---- IGridItem ----

    int IGridItem.GridInstanceId => itemData.instanceId;

    bool IGridItem.GridIsCharacter => itemData.item.isCharacter;

    bool IGridItem.GridIsTrap => itemData.item.isTrap;

    string IGridItem.GridKindName => itemData.item.name;
}
