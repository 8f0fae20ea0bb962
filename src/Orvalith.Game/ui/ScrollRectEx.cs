using Orvalith.Engine;
using Orvalith.Engine.Interface;

namespace Orvalith.Game.Ui;

/// <summary>
/// A scroll view inside another: a drag across its own scrolling direction goes to the enclosing views instead,
/// so an inner horizontal list does not block an outer vertical one.
/// </summary>
public sealed class ScrollRectEx : ScrollArea
{
    public bool routeToParent { get; private set; }

    private void ToParents<T>(Action<T> call) where T : class
    {
        for (var o = Object.Parent; o is not null; o = o.Parent)
            foreach (var c in o.Components.ToArray())
                if (c is T handler && c.IsActiveAndEnabled) call(handler);
    }

    public override void OnInitializePotentialDrag(PointerEventData e)
    {
        ToParents<IInitializePotentialDragHandler>(h => h.OnInitializePotentialDrag(e));
        base.OnInitializePotentialDrag(e);
    }

    public override void OnBeginDrag(PointerEventData e)
    {
        var d = e.Position - e.PressPosition;
        float dx = MathF.Abs(d.X), dy = MathF.Abs(d.Y);
        routeToParent = (!Horizontal && dx > dy) || (!Vertical && dy > dx);
        if (routeToParent) ToParents<IBeginDragHandler>(h => h.OnBeginDrag(e));
        else base.OnBeginDrag(e);
    }

    public override void OnDrag(PointerEventData e)
    {
        if (routeToParent) ToParents<IDragHandler>(h => h.OnDrag(e));
        else base.OnDrag(e);
    }

    public override void OnEndDrag(PointerEventData e)
    {
        if (routeToParent) ToParents<IEndDragHandler>(h => h.OnEndDrag(e));
        else base.OnEndDrag(e);
        routeToParent = false;
    }
}
