using System.Numerics;
using Orvalith.Game.Input;

namespace Orvalith.Game.Base;

// Moving a selected building with the pointer.
public sealed partial class BaseItemScript
{
    public void OnItemDragStart(CameraManager.CameraEvent evt)
    {
        _deltaDistance = GetPosition() - evt.point;
        var ground = GroundManager.instance;
        ground?.UpdateBaseItemNodes(this, GroundManager.Action.REMOVE);
        if (_IsInPlacablePosition())
        {
            Renderer.ShowGroundPatch(false);
            UI.OnItemDragStart();
            _oldPosition = GetPosition();
        }
    }

    public void OnItemDrag(CameraManager.CameraEvent evt)
    {
        var target = evt.point + _deltaDistance;
        var position = new Vector3(MathF.Floor(target.X), GetPosition().Y, MathF.Floor(target.Z));
        if (position == GetPosition())
            return;
        SetPosition(position);
        updateConnectedItems();
        bool placable = _IsInPlacablePosition();
        UI.OnItemDrag(placable);
        SceneManager.instance?.Panels.UpdateDoneButton(placable);
        SceneManager.instance?.Sounds.Play(BaseSound.Drag);
    }

    public void OnItemDragStop(CameraManager.CameraEvent? evt)
    {
        if (!_IsInPlacablePosition())
            return;
        DropHere();
    }

    /// <summary>May the item stand where it is now (its own cells count as free).</summary>
    public bool _IsInPlacablePosition()
    {
        var ground = GroundManager.instance;
        if (ground == null)
            return true;
        return ground.IsPositionPlacable(GetPosition(), itemData.item.gridSizeX, itemData.item.gridSizeZ, itemData.instanceId);
    }

    // Stamps the footprint at the current spot and reports it.
    private void DropHere()
    {
        Renderer.ShowGroundPatch(true);
        UI.OnItemDragStop();
        var ground = GroundManager.instance;
        if (ground != null)
        {
            // Clearing first keeps a double drop from leaving cells of the old spot behind.
            ground.UpdateBaseItemNodes(this, GroundManager.Action.REMOVE);
            ground.UpdateBaseItemNodes(this, GroundManager.Action.ADD);
        }
        SceneManager.instance?.Services.Operations?.updateItemPosition(this);
        SceneManager.instance?.Sounds.Play(BaseSound.Tap);
    }

    /// <summary>Unselects an item that is about to be removed: no move back, no report.</summary>
    internal void SetSelectedQuietly(bool isTrue)
    {
        _isSelected = isTrue;
        SortBuildingOrder(isTrue);
        UI.ShowSelectionUI(isTrue);
        SceneManager.instance?.Panels.HideItemOptions();
    }
}
