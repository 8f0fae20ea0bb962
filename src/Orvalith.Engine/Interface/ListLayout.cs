using System.Numerics;

namespace Orvalith.Engine.Interface;

public enum ListDirection
{
    Vertical,
    Horizontal,
    /// <summary>Rows of <see cref="ListLayout.CellSize"/> cells, as many per row as fit the width.</summary>
    Grid,
}

/// <summary>
/// Arranges the active children of its element one after another (top to bottom, left to right, or in a grid)
/// with padding and spacing, before every layout. With <see cref="FitContent"/> the element grows or shrinks
/// along the list so a scroll area's content is exactly as long as its items.
/// </summary>
public sealed class ListLayout : Component
{
    public ListDirection Direction { get; set; } = ListDirection.Vertical;
    public float Spacing { get; set; }
    /// <summary>Left, top, right, bottom.</summary>
    public Vector4 Padding { get; set; }
    /// <summary>Grid cell size; vertical and horizontal lists keep each child's own size.</summary>
    public Vector2 CellSize { get; set; } = new(100, 100);
    public bool FitContent { get; set; } = true;

    protected override void OnCreated() => Engine.Interface.AddLayout(this);
    protected override void OnDestroyed() => Engine.Interface.RemoveLayout(this);

    internal void Arrange()
    {
        if (!IsActiveAndEnabled) return;
        var own = Object.GetComponent<RectTransform>();
        if (own is null) return;
        float x = Padding.X, y = Padding.Y, lineHeight = 0;
        float width = own.Rect.Width;
        float maxX = 0, maxY = 0;
        foreach (var child in Object.Children)
        {
            if (!child.ActiveSelf) continue;
            var rt = child.GetComponent<RectTransform>();
            if (rt is null) continue;
            Vector2 size = Direction == ListDirection.Grid ? CellSize : rt.SizeDelta;
            if (Direction == ListDirection.Grid && x > Padding.X && x + size.X > width - Padding.Z)
            {
                x = Padding.X;
                y += lineHeight + Spacing;
                lineHeight = 0;
            }
            rt.Place(Vector2.Zero, size, new Vector2(x, y), Vector2.Zero);
            maxX = MathF.Max(maxX, x + size.X);
            maxY = MathF.Max(maxY, y + size.Y);
            switch (Direction)
            {
                case ListDirection.Vertical: y += size.Y + Spacing; break;
                case ListDirection.Horizontal: x += size.X + Spacing; break;
                default: x += size.X + Spacing; lineHeight = MathF.Max(lineHeight, size.Y); break;
            }
        }
        if (!FitContent) return;
        var current = own.Rect.Size;
        var fitted = Direction == ListDirection.Horizontal
            ? new Vector2(maxX + Padding.Z, current.Y)
            : new Vector2(current.X, maxY + Padding.W);
        if (fitted != current) own.SetSize(fitted);
    }
}
