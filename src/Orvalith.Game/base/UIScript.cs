/*
 * Builds, shows and tears down the overlays that belong to one item. UIScript holds at most one
 * overlay of each kind: showing creates it or keeps the one already up, and hiding removes it and
 * clears the reference, so repeated calls do no harm. SetData has to come before the first show,
 * because creation reads the item through Owner. Ground pieces hang under the item's UIRoot, while
 * labels, bars and the notice hang under the scene's overlay canvas and follow the item from
 * there. Without a canvas those screen pieces stay null and the remaining logic still runs.
 */
using System.Numerics;
using Orvalith.Data;
using Orvalith.Data.Items;
using Orvalith.Engine;
using Orvalith.Engine.Interface;

namespace Orvalith.Game.Base;

/// <summary>The overlays over one item: selection, build timer, health bar, collect notification, troop marker.</summary>
public sealed class UIScript : Component
{
    private BaseItemScript? _baseItem;

    public BaseItemSelectionUIScript? selectionUIInstance { get; private set; }
    public BaseItemProgressUIScript? progressUIInstance { get; private set; }
    public BaseItemEnergyBarUIScript? energyBarUIInstance { get; private set; }
    public BaseItemCollectNotificationUIScript? collectNotificationUIInstance { get; private set; }
    public SceneObject? selectedTroopUIInstance { get; private set; }

    /// <summary>
    /// Read only when an overlay is being created. Hiding never touches it, so the teardown in
    /// OnDestroyed works even if SetData was never called.
    /// </summary>
    internal BaseItemScript Owner => _baseItem ?? throw new InvalidOperationException("The overlays have no item.");

    public void SetData(BaseItemScript baseItem) => _baseItem = baseItem;

    /// <summary>The canvas the screen-side overlays live on; none in a scene without one.</summary>
    internal static SceneObject? OverlayCanvas => SceneManager.instance?.OverlayCanvas;

    public void ShowSelectionUI(bool isTrue)
    {
        if (isTrue)
        {
            // The ??= keeps a selection that is already up. Its name and level texts are filled in
            // once at creation, so showing a new level takes a hide followed by a show.
            selectionUIInstance ??= BaseItemSelectionUIScript.Create(Owner);
            return;
        }
        selectionUIInstance?.Remove();
        selectionUIInstance = null;
    }

    public void ShowProgressUI(bool isTrue)
    {
        if (isTrue)
        {
            progressUIInstance ??= BaseItemProgressUIScript.Create(Owner);
            return;
        }
        progressUIInstance?.Remove();
        progressUIInstance = null;
    }

    public void ShowEnergyBarUI(bool isTrue)
    {
        if (isTrue)
        {
            energyBarUIInstance ??= BaseItemEnergyBarUIScript.Create(Owner);
            return;
        }
        energyBarUIInstance?.Remove();
        energyBarUIInstance = null;
    }

    /// <summary>
    /// The type counts only when a notice is created. While one is up, a call with another type
    /// leaves it as it is, so hide it first to switch between gas and gold. Hiding ignores the
    /// type.
    /// </summary>
    public void ShowCollectNotificationUI(bool isTrue, string type)
    {
        if (isTrue)
        {
            collectNotificationUIInstance ??= BaseItemCollectNotificationUIScript.Create(Owner, type);
            return;
        }
        collectNotificationUIInstance?.Remove();
        collectNotificationUIInstance = null;
    }

    public void ShowSelectedTroopUI(bool isTrue)
    {
        if (isTrue)
        {
            if (selectedTroopUIInstance != null)
                return;
            // Half a unit along x and z is the middle of a footprint of one unit by one, since
            // positions under UIRoot are measured from the footprint's corner.
            var marker = new SceneObject("SelectedTroopUI", Owner.UIRoot) { LocalPosition = new Vector3(0.5f, 0, 0.5f) };
            var sprite = marker.AddComponent<SpriteRenderer>();
            sprite.Sprite = BaseSprites.DiamondOutline(Engine);
            sprite.Billboard = true;
            sprite.Size = new Vector2(1.2f, 0.6f);
            sprite.SortingLayer = BaseSortingLayers.Grid;
            sprite.Color = new Color(0.3f, 1f, 0.9f);
            selectedTroopUIInstance = marker;
            return;
        }
        selectedTroopUIInstance?.Destroy();
        selectedTroopUIInstance = null;
    }

    /// <summary>
    /// The place where the drag begins counts as placable, so the grid starts green and stays so
    /// until OnItemDrag reports otherwise.
    /// </summary>
    public void OnItemDragStart() => selectionUIInstance?.ShowGrid(true, true);

    public void OnItemDrag(bool isPlacable) => selectionUIInstance?.ShowGrid(true, isPlacable);

    public void OnItemDragStop() { }

    /// <summary>
    /// Hiding everything here matters most for the screen pieces: they are children of the canvas,
    /// not of the item, and would stay on screen after the item is gone.
    /// </summary>
    protected override void OnDestroyed()
    {
        ShowSelectionUI(false);
        ShowProgressUI(false);
        ShowEnergyBarUI(false);
        ShowCollectNotificationUI(false, "");
        ShowSelectedTroopUI(false);
    }

    // Screen-side overlays follow a point of the item.
    internal static SceneObject? MakeScreenElement(string name, BaseItemScript item, Vector3 localPoint, Vector2 size, Vector2 offset)
    {
        // A null result is a normal answer meaning a scene without an overlay canvas. Callers
        // store it and skip building their labels, bars or buttons.
        var canvas = OverlayCanvas;
        if (canvas == null)
            return null;
        var obj = new SceneObject(name, canvas);
        var rect = obj.AddComponent<RectTransform>();
        rect.Place(Vector2.Zero, size, Vector2.Zero, new Vector2(0.5f, 0.5f));
        var anchor = obj.AddComponent<WorldAnchor>();
        anchor.Target = item.Object;
        anchor.LocalPoint = localPoint;
        anchor.ScreenOffset = offset;
        // Has to come after the target, point and offset are set, since those say where the
        // element belongs.
        anchor.Follow();
        return obj;
    }

    internal static Text AddText(SceneObject parent, string name, string value, float fontSize, Color color, Vector2 offset, Vector2 size)
    {
        var obj = new SceneObject(name, parent);
        obj.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), size, offset, new Vector2(0.5f, 0.5f));
        var text = obj.AddComponent<Text>();
        text.Value = value;
        text.FontSize = fontSize;
        text.Bold = true;
        text.Color = color;
        text.Alignment = TextAlign.MiddleCenter;
        return text;
    }
}

/// <summary>Shown while a building is selected: its footprint grid, name and level, and the range ring of defences.</summary>
public sealed class BaseItemSelectionUIScript
{
    public static readonly Color GridColor = new(1f, 1f, 1f, 0.55f);
    public static readonly Color GridGreen = new(0.3f, 1f, 0.45f, 0.55f);
    public static readonly Color GridRed = new(1f, 0.25f, 0.2f, 0.6f);

    private readonly SceneObject _gridObj;
    private readonly SceneObject? _labels;
    private readonly SceneObject _arrows;
    private readonly BaseItemScript _item;

    // An arrow lying on the ground, pointing along a facing angle (0 = +z, 90 = +x).
    private static SpriteRenderer Arrow(BaseItemScript item, SceneObject parent, Vector3 at, float angle)
    {
        // The right-hand rotation applies first: a quarter turn about x lays the upright sprite
        // flat, so its top points along +z. The turn about y then swings it to the facing, for
        // example to +x at 90 degrees. Swapping the two factors would give a different pose.
        var obj = new SceneObject("Arrow", parent)
        {
            LocalPosition = at,
            LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, angle * MathF.PI / 180f)
                * Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2),
        };
        var sprite = obj.AddComponent<SpriteRenderer>();
        sprite.Sprite = BaseSprites.Arrow(item.Engine);
        // A billboard would turn to the camera and lose the flat rotation set above.
        sprite.Billboard = false;
        sprite.Size = new Vector2(0.55f, 0.55f);
        sprite.SortingLayer = BaseSortingLayers.Grid;
        sprite.Color = new Color(0.55f, 0.95f, 1f, 0.85f);
        return sprite;
    }

    private BaseItemSelectionUIScript(BaseItemScript item)
    {
        _item = item;
        var size = item.GetSize();
        _gridObj = new SceneObject("Grid", item.UIRoot) { LocalPosition = new Vector3(size.X / 2f, 0, size.Z / 2f) };
        Grid = _gridObj.AddComponent<SpriteRenderer>();
        Grid.Sprite = BaseSprites.Diamond(item.Engine);
        // A little wider than the footprint, so the colour shows around the building standing on it.
        float width = (size.X + size.Z + 0.8f) / MathF.Sqrt(2f);
        Grid.Size = new Vector2(width, width / 2f);
        Grid.SortingLayer = BaseSortingLayers.Grid;
        Grid.Color = GridColor;
        // Stays hidden while the item is merely selected; ShowGrid turns it on when a drag begins.
        // The arrows, in contrast, show for as long as the selection exists.
        _gridObj.SetActive(false);

        // Four arrows on the ground beside the footprint: the building can be moved.
        _arrows = new SceneObject("Arrows", item.UIRoot);
        var centre = new Vector3(size.X / 2f, 0, size.Z / 2f);
        // Each arrow stands 0.45 beyond the edge of the footprint. For a width of 3 the right one
        // lies 1.95 from the centre along x.
        ArrowRight = Arrow(item, _arrows, centre + new Vector3(size.X / 2f + 0.45f, 0, 0), 90);
        ArrowLeft = Arrow(item, _arrows, centre - new Vector3(size.X / 2f + 0.45f, 0, 0), 270);
        ArrowTop = Arrow(item, _arrows, centre + new Vector3(0, 0, size.Z / 2f + 0.45f), 0);
        ArrowBottom = Arrow(item, _arrows, centre - new Vector3(0, 0, size.Z / 2f + 0.45f), 180);

        var data = item.itemData;
        // The labels float one unit lower than the footprint is wide, but never below 1: a width
        // of 3 gives height 2, a width of 1 gives height 1.
        _labels = UIScript.MakeScreenElement("ItemInfoContainer", item, new Vector3(size.X / 2f, Math.Max(1f, size.X - 1f), size.Z / 2f),
            new Vector2(220, 44), new Vector2(0, -18));
        if (_labels != null)
        {
            // Each shadow is added before its label and shifted slightly, so the bright text is
            // drawn over the dark copy. Both need the same string.
            var shadow = new Color(0, 0, 0, 0.7f);
            NameLabelShadow = UIScript.AddText(_labels, "NameLabelShadow", data.item.name, 17, shadow, new Vector2(1, -9), new Vector2(220, 22));
            NameLabel = UIScript.AddText(_labels, "NameLabel", data.item.name, 17, Color.White, new Vector2(0, -10), new Vector2(220, 22));
            string level = LevelText(data);
            LevelLabelShadow = UIScript.AddText(_labels, "LevelLabelShadow", level, 14, shadow, new Vector2(1, 11), new Vector2(220, 20));
            LevelLabel = UIScript.AddText(_labels, "LevelLabel", level, 14, new Color(0.75f, 0.95f, 1f), new Vector2(0, 10), new Vector2(220, 20));
        }
        // The range ring belongs to the item's renderer, not to this object, so destroying the
        // scene objects does not hide it; Remove has to ask for that separately.
        if (data.item.category == "defense")
            item.Renderer.ShowRangeUI(true);
    }

    public SpriteRenderer Grid { get; }
    public SpriteRenderer ArrowRight { get; }
    public SpriteRenderer ArrowLeft { get; }
    public SpriteRenderer ArrowTop { get; }
    public SpriteRenderer ArrowBottom { get; }
    public Text? NameLabel { get; }
    public Text? NameLabelShadow { get; }
    public Text? LevelLabel { get; }
    public Text? LevelLabelShadow { get; }

    /// <summary>Whether the grid shows the placable (green) picture.</summary>
    public bool showsGreen { get; private set; } = true;

    public bool gridShown => _gridObj.ActiveSelf;

    /// <summary>"Level " and the level; nothing for a droid hut.</summary>
    public static string LevelText(ItemData data) => data.shortCode == "droidHut" ? "" : "Level " + data.level;

    public static BaseItemSelectionUIScript Create(BaseItemScript item) => new(item);

    public void ShowGrid(bool shown, bool placable)
    {
        // The colour and showsGreen are updated even when hiding, so they reflect the last call
        // whether or not the grid can be seen.
        _gridObj.SetActive(shown);
        showsGreen = placable;
        Grid.Color = placable ? GridGreen : GridRed;
    }

    public void Remove()
    {
        _gridObj.Destroy();
        _arrows.Destroy();
        _labels?.Destroy();
        // A missing scene manager counts as normal mode. In other modes the range ring is left as
        // it is, and a destroyed item is skipped because its renderer should no longer be used.
        if ((SceneManager.instance?.gameMode ?? Common.GameMode.NORMAL) == Common.GameMode.NORMAL && !_item.IsDestroyed)
            _item.Renderer.ShowRangeUI(false);
    }
}

/// <summary>The build timer over an item under work: a bar and the time left; reports the end of the work.</summary>
public sealed class BaseItemProgressUIScript : Component
{
    private BaseItemScript _item = null!;
    private float _fillerFullLength;
    private float _buildTime;
    private double _buildStartTime;
    private SceneObject? _screen;
    private RectTransform? _filler;
    private bool _finished;
    /// <summary>
    /// Starts at -1, which no remaining time can equal, so the first refresh always writes the
    /// label, even at 0 seconds.
    /// </summary>
    private int _shownSeconds = -1;

    public Text? TimerLabel { get; private set; }
    public Text? TimerLabelShadow { get; private set; }

    public float fraction { get; private set; }

    public static BaseItemProgressUIScript Create(BaseItemScript item)
    {
        var holder = new SceneObject("BaseItemProgressUI", item.UIRoot);
        var script = holder.AddComponent<BaseItemProgressUIScript>();
        script._item = item;
        var data = item.itemData;
        // The duration and start time are copied once here. If the item's data changes later, this
        // timer goes on with the old values until it is removed and created again.
        script._buildTime = data.state == ItemState.UPGRADING ? data.item.config.upgradeTime : data.item.config.buildTime;
        script._buildStartTime = data.buildStartTime;
        var size = item.GetSize();
        script._screen = UIScript.MakeScreenElement("ProgressContainer", item, new Vector3(size.X / 2f, Math.Max(1f, size.X), size.Z / 2f),
            new Vector2(96, 34), new Vector2(0, -14));
        if (script._screen != null)
        {
            var back = new SceneObject("ProgressBack", script._screen);
            back.AddComponent<RectTransform>().Place(new Vector2(0, 1), new Vector2(96, 10), Vector2.Zero, new Vector2(0, 1));
            // Overlays over items never take the pointer from the world.
            var backImage = back.AddComponent<Image>();
            backImage.Color = new Color(0.05f, 0.1f, 0.18f, 0.85f);
            backImage.RaycastTarget = false;
            var fill = new SceneObject("ProgressFiller", back);
            script._filler = fill.AddComponent<RectTransform>().Place(new Vector2(0, 0.5f), new Vector2(92, 6), new Vector2(2, 0), new Vector2(0, 0.5f));
            var fillImage = fill.AddComponent<Image>();
            fillImage.Color = new Color(0.35f, 0.85f, 1f);
            fillImage.RaycastTarget = false;
            // The back is 96 wide and the filler starts 2 in from the left, so 92 leaves the same
            // margin on the right when full.
            script._fillerFullLength = 92;
            script.TimerLabelShadow = UIScript.AddText(script._screen, "TimerLabelShadow", "", 14, new Color(0, 0, 0, 0.7f), new Vector2(1, -5), new Vector2(96, 20));
            script.TimerLabel = UIScript.AddText(script._screen, "TimerLabel", "", 14, Color.White, new Vector2(0, -6), new Vector2(96, 20));
        }
        // Fills in the bar and text before the first frame. It needs the item and times set above,
        // because work that is already over is reported from within this call.
        script.Refresh();
        return script;
    }

    protected override void OnFrame() => Refresh();

    private void Refresh()
    {
        if (_finished)
            return;
        // Work without a duration ends at once. Leaving here also keeps the division below away
        // from zero.
        if (_buildTime <= 0)
        {
            Finish();
            return;
        }
        double elapsed = Epoch.SecondsElapsed(_buildStartTime);
        // Not clamped, so it can pass 1 when the work ended while nobody was watching; only the
        // bar's width is limited. With 60 seconds to build and 15 elapsed it is 0.25, the filler
        // is 23 wide and 45 seconds are left.
        fraction = (float)(elapsed / _buildTime);
        if (_filler != null)
            _filler.SizeDelta = new Vector2(Math.Clamp(fraction, 0f, 1f) * _fillerFullLength, _filler.SizeDelta.Y);
        int secondsLeft = (int)Math.Max(0, _buildTime - elapsed);
        // The text is formatted only when the whole second changes, not every frame. Fractions are
        // cut off, so 44.6 seconds left reads as 44. The shadow is created together with the
        // label, so checking one covers both.
        if (TimerLabel != null && secondsLeft != _shownSeconds)
        {
            _shownSeconds = secondsLeft;
            string left = Utility.TimeFormate(secondsLeft);
            TimerLabel.Value = left;
            TimerLabelShadow!.Value = left;
        }
        if (fraction >= 1f)
            Finish();
    }

    private void Finish()
    {
        // Set before the item is told, so the end is reported once even if the item's handler
        // leads back into Refresh or this overlay lives on for more frames.
        _finished = true;
        _item.buildDidFinish();
    }

    public void Remove()
    {
        // The screen part is a child of the canvas and the holder a child of the item's UIRoot, so
        // each must be destroyed by itself. The holder may already have gone with the item, hence
        // the check.
        _screen?.Destroy();
        if (!Object.IsDestroyed)
            Object.Destroy();
    }
}

/// <summary>A health bar over an item in battle.</summary>
public sealed class BaseItemEnergyBarUIScript : Component
{
    public static readonly Color Green = new(0.3f, 0.9f, 0.3f);
    public static readonly Color Yellow = new(1f, 0.85f, 0.2f);
    public static readonly Color Red = new(1f, 0.25f, 0.2f);

    private SceneObject? _screen;
    private RectTransform? _filler;
    private Image? _fillerImage;
    private float _fillerFullLength = 46;

    /// <summary>
    /// Starts at 1 to match the filler, which is built at full width and green, so a new bar is
    /// right before SetProgress is first called.
    /// </summary>
    public float progress { get; private set; } = 1f;

    public static BaseItemEnergyBarUIScript Create(BaseItemScript item)
    {
        var holder = new SceneObject("BaseItemEnergyBarUI", item.UIRoot);
        var bar = holder.AddComponent<BaseItemEnergyBarUIScript>();
        var size = item.GetSize();
        bar._screen = UIScript.MakeScreenElement("ProgressContainer", item, new Vector3(size.X / 2f, Math.Max(1f, size.X), size.Z / 2f),
            new Vector2(50, 8), Vector2.Zero);
        if (bar._screen != null)
        {
            var backImage = bar._screen.AddComponent<Image>();
            backImage.Color = new Color(0.05f, 0.1f, 0.18f, 0.85f);
            backImage.RaycastTarget = false;
            var fill = new SceneObject("ProgressFiller", bar._screen);
            bar._filler = fill.AddComponent<RectTransform>().Place(new Vector2(0, 0.5f), new Vector2(46, 4), new Vector2(2, 0), new Vector2(0, 0.5f));
            bar._fillerImage = fill.AddComponent<Image>();
            bar._fillerImage.Color = Green;
            bar._fillerImage.RaycastTarget = false;
        }
        return bar;
    }

    /// <summary>Green from 0.8, yellow from 0.5, red below.</summary>
    public static Color ColorFor(float progress) => progress >= 0.8f ? Green : progress >= 0.5f ? Yellow : Red;

    /// <summary>
    /// Values outside 0 to 1 are clamped. A value of 0.5 makes the filler 23 of 46 wide and yellow,
    /// as the lower bound belongs to the brighter band. Without a canvas, progress is still
    /// recorded and only the drawing is skipped.
    /// </summary>
    public void SetProgress(float value)
    {
        progress = Math.Clamp(value, 0f, 1f);
        if (_filler != null)
            _filler.SizeDelta = new Vector2(progress * _fillerFullLength, _filler.SizeDelta.Y);
        SetFillerColor(ColorFor(progress));
    }

    /// <summary>
    /// A colour set directly lasts only until the next SetProgress, which picks one from the
    /// progress again.
    /// </summary>
    public void SetFillerColor(Color color)
    {
        if (_fillerImage != null)
            _fillerImage.Color = color;
    }

    public void Remove()
    {
        _screen?.Destroy();
        if (!Object.IsDestroyed)
            Object.Destroy();
    }
}

/// <summary>The gold or gas notice over a producer with something to collect; tapping it collects.</summary>
public sealed class BaseItemCollectNotificationUIScript
{
    public static readonly Color GoldColor = new(1f, 0.82f, 0.25f);
    public static readonly Color GasColor = new(0.75f, 0.4f, 1f);

    private readonly SceneObject? _screen;

    private BaseItemCollectNotificationUIScript(BaseItemScript item, string type)
    {
        this.type = type;
        var size = item.GetSize();
        _screen = UIScript.MakeScreenElement("BaseItemCollectNotificationUI", item,
            new Vector3(size.X / 2f, Math.Max(1.2f, size.X), size.Z / 2f), new Vector2(36, 36), new Vector2(0, -26));
        if (_screen == null)
            return;
        var back = _screen.AddComponent<Image>();
        back.Sprite = BaseSprites.Circle(item.Engine);
        back.Color = new Color(0.05f, 0.1f, 0.18f, 0.9f);
        // Only "gas" is told apart; any other type gets the gold icon and colour.
        var icon = new SceneObject(type == "gas" ? "GasIcon" : "GoldIcon", _screen);
        icon.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), new Vector2(24, 24), Vector2.Zero, new Vector2(0.5f, 0.5f));
        var image = icon.AddComponent<Image>();
        image.Sprite = BaseSprites.Circle(item.Engine);
        image.Color = type == "gas" ? GasColor : GoldColor;
        // The icon covers the middle of the notice, so it gives up the pointer to let taps reach
        // the button on the object beneath it.
        image.RaycastTarget = false;
        var button = _screen.AddComponent<Button>();
        // The scene manager is looked up at the moment of the tap, not when the notice is built;
        // if there is none then, the tap does nothing. The notice does not remove itself, so
        // hiding it is left to ShowCollectNotificationUI.
        button.OnClick.Add(() => SceneManager.instance?.collectResources(item));
        Container = _screen;
    }

    public SceneObject? Container { get; }

    public string type { get; }

    public static BaseItemCollectNotificationUIScript Create(BaseItemScript item, string type) => new(item, type);

    public void Remove() => _screen?.Destroy();
}
