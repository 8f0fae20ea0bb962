/*
 * Lays out small canvases in a headless host and checks the result through screen bounds, pointer
 * callbacks and the list of draws from the last frame. Changes to elements and input take effect
 * in layout, hit tests and draws when the host steps, so tests step between a change and its
 * check. Expected numbers assume a canvas of 1280 by 720 units, scaled to the window. The scroll
 * tests share one helper that builds a list of ten rows.
 */
using System.Numerics;
using Orvalith.Engine.Headless;
using Orvalith.Engine.Hosting;
using Orvalith.Engine.Interface;

namespace Orvalith.Engine.Tests;

public class InterfaceTests
{
    /// <summary>
    /// The scale is window width over 1280, for example 960 / 1280 = 0.75. The three sizes have the
    /// same aspect ratio, so width and height give the same scale.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 1f)]
    [InlineData(2560, 1440, 2f)]
    [InlineData(960, 540, 0.75f)]
    public void Anchored_elements_follow_the_window(float w, float h, float scale)
    {
        using var host = TestScene.Host();
        host.Platform.WindowSize = new Vector2(w, h);
        var canvas = TestScene.Canvas();
        // Anchored to the top right corner and moved 10 units in from both edges. At scale 0.75
        // its right edge is at 960 - 7.5 = 952.5 and it is 75 px wide.
        var topRight = TestScene.Element("TopRight", canvas, new Vector2(1, 0), new Vector2(100, 50), new Vector2(-10, 10));
        // Stretched elements have margins instead of a size: the height is 720 - 0 - 660 = 60
        // units, which gives 45 px at scale 0.75.
        var bar = Ui.Stretched("Bar", canvas, left: 20, top: 0, right: 20, bottom: 660);
        topRight.AddComponent<Image>();
        bar.AddComponent<Image>();
        host.Step();

        var tr = topRight.GetComponent<RectTransform>()!.ScreenBounds;
        Assert.Equal(w - 10 * scale, tr.Right, 2);
        Assert.Equal(10 * scale, tr.Y, 2);
        Assert.Equal(100 * scale, tr.Width, 2);
        var b = bar.GetComponent<RectTransform>()!.ScreenBounds;
        Assert.Equal(20 * scale, b.X, 2);
        Assert.Equal(w - 20 * scale, b.Right, 2);
        Assert.Equal(60 * scale, b.Height, 2);
    }

    [Fact]
    public void Clicks_go_to_the_topmost_element_and_only_after_press_and_release_on_it()
    {
        using var host = TestScene.Host();
        var canvas = TestScene.Canvas();
        var (_, under) = TestScene.Button("Under", canvas, new Vector2(100, 100), new Vector2(200, 200));
        // Covers 150 to 200 on both axes, inside the area of the first button. Being the later
        // sibling, it lies on top.
        var (_, over) = TestScene.Button("Over", canvas, new Vector2(150, 150), new Vector2(50, 50));
        int underClicks = 0, overClicks = 0;
        under.OnClick.Add(() => underClicks++);
        over.OnClick.Add(() => overClicks++);
        host.Step();

        host.Click(new Vector2(160, 160));
        Assert.Equal((0, 1), (underClicks, overClicks));
        // This point is only inside the lower button.
        host.Click(new Vector2(110, 110));
        Assert.Equal((1, 1), (underClicks, overClicks));

        // Pressed on one, released on another: no click at all.
        host.InputSource.MousePosition = new Vector2(110, 110);
        host.InputSource.MouseDown();
        host.Step();
        host.InputSource.MousePosition = new Vector2(160, 160);
        host.Step();
        host.InputSource.MouseUp();
        host.Step();
        Assert.Equal((1, 1), (underClicks, overClicks));

        // A button that is switched off still catches the pointer: its own count stays, and the
        // click does not fall through to the button below.
        over.Interactable = false;
        host.Click(new Vector2(160, 160));
        Assert.Equal((1, 1), (underClicks, overClicks));
    }

    /// <summary>
    /// Sits on the same object as a button to show that both get the press. It logs the calls and
    /// shrinks the object, so the press also has a visible effect.
    /// </summary>
    private sealed class PressEffect : Component, IPointerDownHandler, IPointerUpHandler
    {
        public readonly List<string> Seen = new();
        public void OnPointerDown(PointerEventData e) { Seen.Add("down"); Object.LocalScale = new Vector3(0.9f, 0.9f, 1); }
        public void OnPointerUp(PointerEventData e) { Seen.Add("up"); Object.LocalScale = Vector3.One; }
    }

    [Fact]
    public void Every_handler_on_the_pressed_object_hears_the_press()
    {
        using var host = TestScene.Host();
        var canvas = TestScene.Canvas();
        var (obj, button) = TestScene.Button("B", canvas, Vector2.Zero, new Vector2(100, 100));
        var effect = obj.AddComponent<PressEffect>();
        var label = TestScene.Element("Label", obj, new Vector2(0.5f, 0.5f), new Vector2(50, 20));
        label.AddComponent<Image>();
        int clicks = 0;
        button.OnClick.Add(() => clicks++);
        host.Step();
        host.InputSource.MousePosition = new Vector2(50, 50); // over the label, a child without handlers
        host.InputSource.MouseDown();
        host.Step();
        Assert.True(button.IsPressed);
        Assert.Equal(0.9f, obj.LocalScale.X);
        // Shrunk to 0.9, the button still contains the point (50, 50), so the release lands on it
        // and counts as a click.
        host.InputSource.MouseUp();
        host.Step();
        // The label has no handlers, so the press went up to its parent, where the effect and the
        // button both received it.
        Assert.Equal(["down", "up"], effect.Seen);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Pointer_over_interface_hover_tint_and_canvas_groups()
    {
        using var host = TestScene.Host();
        var canvas = TestScene.Canvas();
        var (obj, button) = TestScene.Button("B", canvas, new Vector2(0, 0), new Vector2(100, 100));
        var img = obj.GetComponent<Image>()!;
        // Starts outside the 100 by 100 button, so that the next move is a real entry and switches
        // the tint to the hover colour.
        host.MoveMouse(new Vector2(500, 500));
        Assert.False(host.Engine.Interface.IsPointerOverInterface);
        host.MoveMouse(new Vector2(50, 50));
        Assert.True(host.Engine.Interface.IsPointerOverInterface);
        Assert.Equal(button.HoverColor, img.Tint);

        var group = obj.AddComponent<CanvasGroup>();
        group.Alpha = 0.5f;
        host.Step();
        // The alpha of the group is multiplied into the colour of the draw, so the image itself
        // need not change.
        Assert.Equal(0.5f, host.LastDraws.Single(d => d.Source == obj).Color.A, 3);
        // The mouse does not move here: the next frame's hit test alone must find that the group
        // now lets the pointer through.
        group.BlocksRaycasts = false;
        host.Step();
        Assert.False(host.Engine.Interface.IsPointerOverInterface);
        group.BlocksRaycasts = true;
        // The pointer hits the button again, but the group keeps it from clicking although the
        // button's own flag is untouched.
        group.Interactable = false;
        int clicks = 0;
        button.OnClick.Add(() => clicks++);
        host.Click(new Vector2(50, 50));
        Assert.Equal(0, clicks);
    }

    /// <summary>
    /// The viewport covers x 100 to 300 and y 100 to 400 on screen. Row i starts at y = 100 + 100 *
    /// i, so three rows show at first, and the 1000 units of content can scroll by 1000 - 300 =
    /// 700.
    /// </summary>
    private static (ScrollArea area, SceneObject[] rows) List(HeadlessHost host)
    {
        var canvas = TestScene.Canvas();
        var area = Ui.ScrollArea("List", canvas, Vector2.Zero, new Vector2(200, 300), new Vector2(100, 100), new Vector2(200, 1000));
        var rows = new SceneObject[10];
        for (int i = 0; i < 10; i++)
        {
            var (row, _) = TestScene.Button("Row" + i, area.Content!.Object, new Vector2(0, i * 100), new Vector2(200, 100));
            rows[i] = row;
        }
        // Lays everything out, so that callers can read draws and hit-test at once.
        host.Step();
        return (area, rows);
    }

    [Fact]
    public void Scroll_area_clips_its_content_and_hit_tests_only_inside()
    {
        using var host = TestScene.Host();
        var (area, rows) = List(host);
        // Row 5 is outside the viewport but still in the draw list. Clipping hides it, which makes
        // the clip rectangle matter; the index below would throw if there were no draws.
        var draws = host.LastDraws.Where(d => d.Source == rows[5]).ToList();
        Assert.All(draws, d => Assert.True(d.HasClip));
        Assert.Equal(new Rect(100, 100, 200, 300), draws[0].Clip);
        // Row 5 lies below the viewport: the pointer there hits nothing.
        Assert.Null(host.Engine.Interface.HitTest(new Vector2(150, 650)));
        // Row 1 spans y 200 to 300, inside the viewport.
        Assert.Same(rows[1], host.Engine.Interface.HitTest(new Vector2(150, 250)));
    }

    [Fact]
    public void Dragging_scrolls_without_clicking_and_springs_back_from_the_edge()
    {
        using var host = TestScene.Host();
        var (area, rows) = List(host);
        int clicks = 0;
        rows[1].GetComponent<Button>()!.OnClick.Add(() => clicks++);

        host.Drag(new Vector2(150, 350), new Vector2(150, 150), frames: 10);
        Assert.Equal(0, clicks);
        var y = area.Content!.AnchoredPosition.Y;
        // Scrolling down moves the content up, so its Y is negative. The pointer travels 200 units
        // and the content follows it, with 10 units of slack either way.
        Assert.InRange(y, -210, -190);

        // Pull past the top edge: it gives elastically and then returns to 0.
        host.Drag(new Vector2(150, 120), new Vector2(150, 390), frames: 5);
        // The content starts near -200 and is pulled down by 270, which takes it beyond its upper
        // limit of 0.
        Assert.True(area.Content.AnchoredPosition.Y > 0);
        Assert.True(area.Content.AnchoredPosition.Y < 270, "rubber band gives less than the pull");
        // The spring works frame by frame after the release, so it needs time to bring the content
        // to rest.
        host.StepSeconds(2);
        Assert.Equal(0, area.Content.AnchoredPosition.Y, 1);
    }

    [Fact]
    public void Wheel_scrolls_within_bounds()
    {
        using var host = TestScene.Host();
        var (area, _) = List(host);
        host.Wheel(-3, at: new Vector2(150, 200));
        // One wheel notch moves the content 40 units: 3 * 40 = 120.
        Assert.Equal(-120, area.Content!.AnchoredPosition.Y, 1);
        for (int i = 0; i < 20; i++) host.Wheel(-5);
        // Twenty turns of 5 notches ask for 4000 more units, but the content stops at its end, 300
        // - 1000 = -700. The wheel does not overshoot as a drag does.
        Assert.Equal(-700, area.Content.AnchoredPosition.Y, 1);
        // The normalized position runs from 0 at the top to 1 at the bottom.
        Assert.Equal(1f, area.NormalizedPosition.Y, 3);
    }

    [Fact]
    public void Released_drag_glides_on()
    {
        using var host = TestScene.Host();
        var (area, _) = List(host);
        // Moves 25 units a frame, which leaves the content with speed at the release and plenty of
        // room before its lower end.
        host.Drag(new Vector2(150, 380), new Vector2(150, 280), frames: 4);
        // Must be read before the next step, or part of the glide would be missed.
        float atRelease = area.Content!.AnchoredPosition.Y;
        host.StepSeconds(0.5);
        Assert.True(area.Content.AnchoredPosition.Y < atRelease - 5);
    }

    [Fact]
    public void Sliced_images_keep_corners_and_filled_images_cut_the_picture()
    {
        using var host = TestScene.Host();
        var tex = host.Engine.Assets.LoadTexture("panel", TestScene.PngHeader(30, 30));
        var canvas = TestScene.Canvas();
        var sliced = TestScene.Element("Sliced", canvas, Vector2.Zero, new Vector2(300, 100));
        var si = sliced.AddComponent<Image>();
        // A border of 10 on each side cuts the 30 by 30 picture into nine equal cells.
        si.Sprite = new Sprite(tex, border: new SliceBorder(10, 10, 10, 10));
        si.Type = ImageType.Sliced;
        var bar = TestScene.Element("Bar", canvas, new Vector2(0, 0.5f), new Vector2(200, 20));
        var bi = bar.AddComponent<Image>();
        bi.Sprite = new Sprite(tex);
        bi.Type = ImageType.Filled;
        bi.FillAmount = 0.25f;
        // Sits in the lower right corner, so it spans x 1180 to 1280 with its middle at 1230.
        var timer = TestScene.Element("Timer", canvas, new Vector2(1, 1), new Vector2(100, 100));
        var ti = timer.AddComponent<Image>();
        ti.Type = ImageType.Filled;
        ti.FillMethod = FillMethod.Radial360;
        ti.FillAmount = 0.5f;
        host.Step();

        var quads = host.LastDraws.Where(d => d.Source == sliced).ToList();
        Assert.Equal(9, quads.Count);
        // Quads come row by row from the top left. The corner keeps its 10 px, and the one beside
        // it takes the remaining 300 - 10 - 10 = 280.
        Assert.Equal(10f, quads[0].P1.X - quads[0].P0.X, 3);
        Assert.Equal(280f, quads[1].P1.X - quads[1].P0.X, 3);
        Assert.Equal(new Vector2(10 / 30f, 0), quads[1].Uv0);

        var fill = host.LastDraws.Single(d => d.Source == bar);
        Assert.Equal(50f, fill.P1.X - fill.P0.X, 3);
        // The texture is cut by the same quarter as the quad, 200 * 0.25 = 50, so the picture is
        // cropped and not squeezed.
        Assert.Equal(0.25f, fill.Uv1.X, 3);

        // Half a radial fill from the bottom, clockwise, covers the left half of the square.
        var tris = host.LastDraws.Where(d => d.Source == timer).ToList();
        Assert.All(tris, t => Assert.True(new[] { t.P0, t.P1, t.P2, t.P3 }.All(p => p.X <= 1230.001f)));
        // Adds up triangle areas as half the cross product of two edges. The absolute value makes
        // the winding direction irrelevant. Half of 100 * 100 is 5000.
        float area = tris.Sum(t => MathF.Abs((t.P1.X - t.P0.X) * (t.P2.Y - t.P0.Y) - (t.P2.X - t.P0.X) * (t.P1.Y - t.P0.Y)) / 2);
        Assert.Equal(5000f, area, 0);
    }

    [Fact]
    public void Text_wraps_at_the_width_and_aligns()
    {
        using var host = TestScene.Host();
        var canvas = TestScene.Canvas();
        var box = TestScene.Element("Box", canvas, Vector2.Zero, new Vector2(110, 200));
        // 10 px at 0.55 em: 5.5 px per character, 20 characters per line.
        var t = Ui.Text(box, "alpha beta gamma delta epsilon\nzeta", 10, align: TextAlign.UpperRight);
        host.Step();
        // "alpha beta gamma" has 16 characters, and " delta" would make it 22, over the 20 that
        // fit. The line break in the text always starts a new line.
        Assert.Equal(["alpha beta gamma", "delta epsilon", "zeta"], t.Lines);
        var lines = host.LastDraws.Where(d => d.Kind == DrawKind.Text).ToList();
        // The 13 characters of "delta epsilon" are 71.5 px wide, so a right-aligned line starts at
        // 110 - 71.5 = 38.5.
        Assert.Equal(110 - 13 * 5.5f, lines[1].P0.X, 2);
        // The second line starts one line height down, 1.2 times the font size of 10.
        Assert.Equal(12f, lines[1].P0.Y, 2);
        Assert.Equal(10f, lines[0].FontSize);
        // At this width only the written line break is left, so the wrapping must be redone after
        // a change of size, not just after a change of text.
        box.GetComponent<RectTransform>()!.SizeDelta = new Vector2(1000, 200);
        host.Step();
        Assert.Equal(2, t.Lines.Count);
    }

    [Fact]
    public void Popup_scale_reaches_text_and_quads()
    {
        using var host = TestScene.Host();
        var canvas = TestScene.Canvas();
        var panel = TestScene.Element("Panel", canvas, new Vector2(0.5f, 0.5f), new Vector2(200, 100));
        panel.AddComponent<Image>();
        var label = Ui.Stretched("Label", panel);
        Ui.Text(label, "Hi", 20);
        panel.LocalScale = new Vector3(0.5f, 0.5f, 1);
        host.Step();
        var q = host.LastDraws.First(d => d.Source == panel);
        Assert.Equal(100f, q.P1.X - q.P0.X, 3);
        var text = host.LastDraws.First(d => d.Kind == DrawKind.Text);
        // The label has no scale of its own; this value comes down from the panel and travels with
        // the draw.
        Assert.Equal(new Vector2(0.5f, 0.5f), text.TextScale);
    }

    [Fact]
    public void Moving_the_pivot_keeps_a_scaled_element_in_place()
    {
        using var host = TestScene.Host();
        var canvas = TestScene.Canvas();
        var content = TestScene.Element("Content", canvas, Vector2.Zero, new Vector2(400, 200), new Vector2(50, 60));
        content.AddComponent<Image>();
        content.LocalScale = new Vector3(1.5f, 1.5f, 1);
        host.Step();
        var before = content.GetComponent<RectTransform>()!.ScreenBounds;
        // The correction has to include the scale: 0.3 of the 400 wide element is 120 units, but
        // 180 on screen at scale 1.5. Leaving the scale out would make the element jump.
        content.GetComponent<RectTransform>()!.SetPivotKeepingPosition(new Vector2(0.3f, 0.8f));
        host.Step();
        var after = content.GetComponent<RectTransform>()!.ScreenBounds;
        Assert.Equal(before.X, after.X, 2);
        Assert.Equal(before.Y, after.Y, 2);
        Assert.Equal(before.Width, after.Width, 2);
    }

    [Fact]
    public void Lists_place_active_children_and_fit_the_scroll_content()
    {
        using var host = TestScene.Host();
        var canvas = TestScene.Canvas();
        var area = Ui.ScrollArea("Shop", canvas, Vector2.Zero, new Vector2(300, 200), Vector2.Zero, new Vector2(300, 10));
        var list = area.Content!.Object.AddComponent<ListLayout>();
        list.Spacing = 10;
        list.Padding = new Vector4(5, 5, 5, 5);
        var cards = Enumerable.Range(0, 4).Select(i => TestScene.Element("Card" + i, area.Content.Object, Vector2.Zero, new Vector2(290, 50))).ToArray();
        // An inactive child takes no slot and no spacing.
        cards[1].SetActive(false);
        host.Step();
        // Card 2 follows card 0 directly: 5 padding + 50 card + 10 spacing = 65.
        Assert.Equal(new Vector2(5, 65), cards[2].GetComponent<RectTransform>()!.AnchoredPosition);
        // The layout also sets the height of its own object, replacing the initial 10, so the
        // scroll range fits the three active cards.
        Assert.Equal(5 + 50 + 10 + 50 + 10 + 50 + 5, area.Content.Size.Y, 2);

        var grid = TestScene.Element("Grid", canvas, Vector2.Zero, new Vector2(250, 10), new Vector2(400, 0)).AddComponent<ListLayout>();
        grid.Direction = ListDirection.Grid;
        grid.CellSize = new Vector2(100, 40);
        grid.Spacing = 10;
        var cells = Enumerable.Range(0, 5).Select(i => TestScene.Element("Cell" + i, grid.Object, Vector2.Zero, Vector2.One)).ToArray();
        host.Step();
        // Two columns fit into 250, as 2 * 100 + 10 = 210 while a third would need 320. Cell 2
        // therefore starts the second row at 40 + 10.
        Assert.Equal(new Vector2(0, 50), cells[2].GetComponent<RectTransform>()!.AnchoredPosition);
        // Five cells make three rows: 3 * 40 + 2 * 10 = 140.
        Assert.Equal(140, grid.Object.GetComponent<RectTransform>()!.Size.Y, 2);
    }

    [Fact]
    public void Toggles_flip_and_groups_keep_one_on()
    {
        using var host = TestScene.Host();
        var canvas = TestScene.Canvas();
        var group = new ToggleGroup();
        Toggle Make(string name, float x)
        {
            var o = TestScene.Element(name, canvas, Vector2.Zero, new Vector2(50, 50), new Vector2(x, 0));
            o.AddComponent<Image>();
            var mark = TestScene.Element("Check", o, Vector2.Zero, new Vector2(10, 10));
            var t = o.AddComponent<Toggle>();
            // The mark is a child object here, so the toggle shows and hides it by activating that
            // whole object.
            t.Graphic = mark.AddComponent<Image>();
            group.Add(t);
            return t;
        }
        var a = Make("A", 0);
        var b = Make("B", 100);
        var changes = new List<bool>();
        a.OnValueChanged.Add(changes.Add);
        host.Step();
        host.Click(new Vector2(25, 25));
        Assert.True(a.IsOn);
        Assert.True(a.Graphic!.Object.ActiveSelf);
        host.Click(new Vector2(125, 25));
        Assert.True(b.IsOn);
        Assert.False(a.IsOn);
        Assert.False(a.Graphic.Object.ActiveSelf);
        // Switching A off through the group notifies its listeners just as a click on it does.
        Assert.Equal([true, false], changes);

        // A toggle whose mark is its own image only switches the image, never hides itself.
        var solo = TestScene.Element("Solo", canvas, Vector2.Zero, new Vector2(50, 50), new Vector2(300, 0));
        var soloToggle = solo.AddComponent<Toggle>();
        soloToggle.Graphic = solo.AddComponent<Image>();
        // Setting the value from code updates the graphic at once, without a step.
        soloToggle.IsOn = true;
        soloToggle.IsOn = false;
        Assert.True(solo.ActiveSelf);
        Assert.False(soloToggle.Graphic.Enabled);
    }
}
