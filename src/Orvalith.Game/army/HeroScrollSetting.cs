using Orvalith.Engine.Interface;

namespace Orvalith.Game.Army;

/// <summary>
/// The scroll view under the hero pager. While <see cref="isDraggable"/> is false every drag start, drag and drag
/// end (and the wheel) is taken here and goes no further, so the pages only move by whole pages.
/// </summary>
public sealed class HeroScrollSetting : ScrollArea
{
    public bool isDraggable { get; set; } = true;

    public override void OnBeginDrag(PointerEventData e)
    {
        if (!isDraggable) { e.Used = true; return; }
        base.OnBeginDrag(e);
    }

    public override void OnDrag(PointerEventData e)
    {
        if (!isDraggable) { e.Used = true; return; }
        base.OnDrag(e);
    }

    public override void OnEndDrag(PointerEventData e)
    {
        if (!isDraggable) { e.Used = true; return; }
        base.OnEndDrag(e);
    }

    public override void OnScroll(PointerEventData e)
    {
        if (!isDraggable) { e.Used = true; return; }
        base.OnScroll(e);
    }
}
