using Orvalith.Engine;

namespace Orvalith.Game.Base;

/// <summary>The world's sorting layers, back to front.</summary>
public static class BaseSortingLayers
{
    public const string Ground = "Ground";
    public const string GroundPatch = "GroundPatch";
    public const string Grid = "Grid";
    public const string Shadow = "Shadow";
    public const string Items = "Items";
    public const string Overlay = "Overlay";

    /// <summary>Sorting order of a selected item's group: above every other item.</summary>
    public const int SelectedOrder = 11;

    /// <summary>Sorting order of an item's group otherwise.</summary>
    public const int NormalOrder = 4;

    public static void Define() => SortingLayers.Define("Default", Ground, GroundPatch, Grid, Shadow, Items, Overlay);

    public static string ForRenderingLayer(string renderingLayer) => renderingLayer switch
    {
        "GROUND" => GroundPatch,
        "SHADOW" => Shadow,
        _ => Items,
    };
}
