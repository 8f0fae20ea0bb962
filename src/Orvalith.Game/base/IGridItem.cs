using System.Numerics;

namespace Orvalith.Game.Base;

/// <summary>What the ground grid needs to know of a placed item to stamp its footprint.</summary>
public interface IGridItem
{
    /// <summary>Lower-left corner of the footprint (x, z on the ground).</summary>
    Vector3 GetPosition();

    /// <summary>Footprint size (x, 1, z).</summary>
    Vector3 GetSize();

    /// <summary>The record's instance id.</summary>
    int GridInstanceId { get; }

    /// <summary>Characters walk; they never cover cells.</summary>
    bool GridIsCharacter { get; }

    /// <summary>Traps are walked over in battle and avoided at home.</summary>
    bool GridIsTrap { get; }

    /// <summary>The kind's name ("ArmyCamp" blocks nothing in battle).</summary>
    string GridKindName { get; }
}

/// <summary>The registry the grid rebuilds itself from.</summary>
public interface IGridItemSource
{
    /// <summary>Every registered item, kind by kind, in registry order.</summary>
    IEnumerable<IGridItem> GridItems { get; }

    /// <summary>The registered item with that id, or null.</summary>
    IGridItem? FindGridItem(int instanceId);
}
