using System.Numerics;
using Orvalith.Engine;
using Orvalith.Engine.Interface;

namespace Orvalith.Game.Army;

/// <summary>
/// The horizontal pager of the hero pages: a drag that starts leftward moves one page on, rightward one page
/// back, and the pages glide there in <see cref="GlideSteps"/> equal steps, one per frame. The scroll value runs
/// from 0 (first page) to 1 (last page); one page is <see cref="breakdown"/> of it.
/// </summary>
public sealed class HeroPanelScrollScript : Component, IBeginDragHandler, IScrollHandler
{
    public const int GlideSteps = 30;

    /// <summary>How far past 1 the last step must land to count as past the end, rather than rounding.</summary>
    public const float PastEndTolerance = 1e-4f;

    private float _step;
    private float _target;
    private int _stepsLeft;
    private int _direction;

    /// <summary>Scroll fraction of one page: 1 / (pages − 1); 0 when there are fewer than two pages and nothing pages.</summary>
    public float breakdown { get; private set; }

    /// <summary>The pages, one child per hero in army order, laid side by side.</summary>
    public RectTransform Container { get; set; } = null!;

    /// <summary>The header's button panel, hidden whenever a glide ends.</summary>
    public SceneObject? HeaderControllerObject { get; set; }

    /// <summary>The scroll value the current or last glide aims at.</summary>
    public float moveToPosition { get; private set; }

    /// <summary>Position of the page the pager is on or gliding to.</summary>
    public int index { get; private set; }

    /// <summary>Width of one page in canvas units (the viewport's width).</summary>
    public float pageWidth { get; set; }

    public bool isGliding => _stepsLeft > 0;

    public int pageCount => Container?.Object.Children.Count ?? 0;

    /// <summary>The value reached by the last of the equal steps, before it was set exactly to the target.</summary>
    public float lastStepValue { get; private set; }

    /// <summary>Raised when a glide has ended (the pager rests on <see cref="index"/>).</summary>
    public event Action? onPageSettled;

    /// <summary>The scroll value: where the pages stand, 0 at the first page and 1 at the last.</summary>
    public float value
    {
        get
        {
            float range = Range;
            return range > 0 ? -Container.AnchoredPosition.X / range : 0;
        }
        set
        {
            float range = Range;
            var p = Container.AnchoredPosition;
            Container.AnchoredPosition = new Vector2(range > 0 ? -value * range : 0, p.Y);
            // The scroll view reads the pages' bounds later in this frame: they must already stand here.
            if (Container.Object.ActiveInHierarchy)
                Engine.Interface.RelayoutSubtree(Container);
        }
    }

    private float Range => Container == null ? 0 : MathF.Max(0, pageCount - 1) * pageWidth;

    /// <summary>
    /// The page shown, counting from 1: (breakdown + value) / breakdown, truncated; 0 when the value stands
    /// before the first page. A single page is always page 1.
    /// </summary>
    public int currentPageNumber => PageNumber(breakdown, value, pageCount);

    /// <summary>
    /// The page number rule. A value that sits on a page's position is counted as that page even when the
    /// division lands a hair below the whole number (a third of the range is not exact in floating point).
    /// </summary>
    public static int PageNumber(float breakdown, float value, int pages)
    {
        if (pages <= 0)
            return 0;
        if (!(breakdown > 0))
            return pages == 1 ? 1 : 0;
        double pageNumber = (breakdown + (double)value) / breakdown;
        if (pageNumber < 0)
            return 0;
        return (int)Math.Truncate(pageNumber + 1e-4);
    }

    /// <summary>Takes the pages as they are now and stands on the page at <paramref name="pageIndex"/> without gliding.</summary>
    public void Layout(int pageIndex = 0)
    {
        int pages = pageCount;
        breakdown = pages > 1 ? 1f / (pages - 1) : 0;
        _stepsLeft = 0;
        index = pages == 0 ? 0 : Math.Clamp(pageIndex, 0, pages - 1);
        moveToPosition = PositionOf(index);
        value = moveToPosition;
    }

    // Page positions come from the page number, not from adding up page fractions, so the last page is exactly 1.
    private float PositionOf(int page) => breakdown <= 0 ? 0 : page >= pageCount - 1 ? 1f : page * breakdown;

    public void OnBeginDrag(PointerEventData e)
    {
        float dx = e.Position.X - e.PressPosition.X;
        if (dx < 0)
            Page(1);
        else if (dx > 0)
            Page(-1);
    }

    // The wheel pages too: down (towards the user) moves on, up moves back.
    public void OnScroll(PointerEventData e)
    {
        if (e.ScrollDelta.Y < 0)
            Page(1);
        else if (e.ScrollDelta.Y > 0)
            Page(-1);
    }

    /// <summary>One page on (<paramref name="direction"/> 1) or back (−1), as a drag in that direction would.</summary>
    public bool Page(int direction)
    {
        if (breakdown <= 0 || direction == 0)
            return false;
        float v = value;
        if (direction > 0)
        {
            // The page number keeps a glide that is still under way from aiming past the last page.
            if (!(v < 1) || index >= pageCount - 1)
                return false;
            index++;
        }
        else
        {
            if (!(v > 0) || index <= 0)
                return false;
            index--;
        }
        moveToPosition = PositionOf(index);
        StartGlide(v, moveToPosition, direction);
        return true;
    }

    private void StartGlide(float from, float target, int direction)
    {
        _target = target;
        _step = (target - from) / GlideSteps;
        _stepsLeft = GlideSteps;
        _direction = direction;
    }

    protected override void OnFrame()
    {
        if (_stepsLeft <= 0)
            return;
        // Each step is added to where the pages stand now, so a finger still pulling them adds its share; the
        // scroll view's own coasting would only fight the glide.
        Still();
        value += _step;
        if (--_stepsLeft > 0)
            return;
        lastStepValue = value;
        value = _target;
        Still();
        HeaderControllerObject?.SetActive(false);
        if (_direction < 0)
            ResetPage(index + 1);
        else if (lastStepValue > 1 + PastEndTolerance)
            ResetPage(pageCount - 2);
        onPageSettled?.Invoke();
    }

    private void Still()
    {
        if (GetComponent<ScrollArea>() is { } scroll)
            scroll.Velocity = Vector2.Zero;
    }

    /// <summary>Puts the page at <paramref name="pageIndex"/> back on its attributes tab.</summary>
    public void ResetPage(int pageIndex)
    {
        if (Container == null || pageIndex < 0 || pageIndex >= pageCount)
            return;
        ShowTab(Container.Object.Children[pageIndex], attributes: true);
    }

    /// <summary>Shows a page's attributes child (0) or its skills child (1), hiding the other.</summary>
    public static void ShowTab(SceneObject page, bool attributes)
    {
        if (page.Children.Count < 2)
            return;
        page.Children[0].SetActive(attributes);
        page.Children[1].SetActive(!attributes);
    }

    /// <summary>The page the pager is on (by the page number rule), or null.</summary>
    public SceneObject? CurrentPage
    {
        get
        {
            int n = currentPageNumber;
            return n >= 1 && n <= pageCount ? Container.Object.Children[n - 1] : null;
        }
    }
}
