/*
 * Checks pinch, drag and wheel handling for the scene camera (PanZoom), a zoomable view
 * (PinchableScrollRect) and nested scroll views (ScrollRectEx). Each test builds its own small
 * scene in a headless host, sends input in screen pixels and steps the host so that the components
 * react. A pinch leaves both fingers down, so a test can look at the state in mid-gesture before
 * it calls Lift.
 */
using System.Numerics;
using Orvalith.Engine;
using Orvalith.Engine.Headless;
using Orvalith.Engine.Interface;
using Orvalith.Game.Ui;
using EUi = Orvalith.Engine.Interface.Ui;

namespace Orvalith.Game.Tests.Ui;

public sealed class ScrollAndZoomTests : IDisposable
{
    /// <summary>
    /// The size is fixed because the tests use (640, 360) as the middle of the window.
    /// </summary>
    private readonly HeadlessHost _host = new(windowSize: new Vector2(1280, 720));

    public void Dispose() => _host.Dispose();

    private (Camera Camera, PanZoom PanZoom) CameraWithPanZoom(float size)
    {
        var o = new SceneObject("MainCamera") { LocalRotation = Camera.IsometricRotation, LocalPosition = new Vector3(0, 30, 0) };
        var camera = o.AddComponent<Camera>();
        camera.OrthographicSize = size;
        var pz = o.AddComponent<PanZoom>();
        pz.camera = camera;
        _host.Step();
        return (camera, pz);
    }

    /// <summary>
    /// Moves two fingers evenly around the window centre, so their midpoint stays still and only
    /// the gap changes. The step between down and move lets the starting gap be seen first.
    /// </summary>
    private void Pinch(float fromGap, float toGap)
    {
        var c = new Vector2(640, 360);
        _host.InputSource.TouchDown(1, c - new Vector2(fromGap / 2, 0));
        _host.InputSource.TouchDown(2, c + new Vector2(fromGap / 2, 0));
        _host.Step();
        _host.InputSource.TouchMove(1, c - new Vector2(toGap / 2, 0));
        _host.InputSource.TouchMove(2, c + new Vector2(toGap / 2, 0));
        _host.Step();
    }

    private void Lift()
    {
        _host.InputSource.TouchUp(1);
        _host.InputSource.TouchUp(2);
        _host.Step(2);
    }

    /// <summary>
    /// Spreading the fingers by 100 pixels takes the size from 5 to 3, a closer view. The other two
    /// rows make larger moves that stop at the limits, 1 and 8.
    /// </summary>
    [Theory]
    [InlineData(5f, 100f, 200f, 3f)]
    [InlineData(2f, 100f, 300f, 1f)]
    [InlineData(7f, 300f, 100f, 8f)]
    public void Pan_zoom_pinch_changes_the_view_size_within_its_limits(float start, float fromGap, float toGap, float expected)
    {
        var (camera, _) = CameraWithPanZoom(start);
        Pinch(fromGap, toGap);
        Assert.Equal(expected, camera.OrthographicSize, 3);
        Lift();
    }

    [Fact]
    public void Pan_zoom_drag_moves_the_camera_and_keeps_its_height()
    {
        var (camera, _) = CameraWithPanZoom(5);
        var start = camera.Object.Position;
        _host.Drag(new Vector2(640, 360), new Vector2(540, 360), 5);
        var moved = camera.Object.Position;
        // The camera looks down at an angle, so a drag could easily change its height; panning has
        // to leave Y alone.
        Assert.Equal(start.Y, moved.Y, 3);
        Assert.True(Vector3.Distance(start, moved) > 0.5f);
        _host.Wheel(1);
        Assert.Equal(4f, camera.OrthographicSize, 3);
    }

    /// <summary>
    /// Content and view have the same size, so at scale 1 the content just fills the view. The
    /// centre of the view is also the centre of the window, where Pinch puts its fingers.
    /// </summary>
    private (PinchableScrollRect Scroll, RectTransform Content) PinchView()
    {
        var canvas = EUi.Canvas("Canvas");
        var view = EUi.Element("View", canvas, new Vector2(0.5f, 0.5f), new Vector2(800, 500));
        var content = new SceneObject("Content", view);
        var rt = content.AddComponent<RectTransform>().Place(Vector2.Zero, new Vector2(800, 500), Vector2.Zero, Vector2.Zero);
        EUi.Image(content, Color.White);
        var scroll = view.AddComponent<PinchableScrollRect>();
        scroll.Content = rt;
        _host.Step(2);
        return (scroll, rt);
    }

    [Fact]
    public void Pinchable_view_may_overshoot_twice_its_scale_while_pinching_and_springs_back()
    {
        var (scroll, content) = PinchView();
        // The gap grows 3.5 times, well past the limit of 2. The zoom may exceed the limit only
        // while the fingers are down.
        Pinch(100, 350);
        Assert.True(scroll.isPinching);
        Assert.True(scroll._currentZoom > scroll.maxZoom);
        Lift();
        Assert.Equal(2f, scroll._currentZoom, 3);
        // The zoom value is back at 2 right after lifting, but the drawn scale gets there over
        // time, so it is checked later.
        _host.StepSeconds(1.5);
        Assert.Equal(2f, content.Object.LocalScale.X, 2);
        Assert.False(scroll.blockPan);
    }

    [Fact]
    public void Pinchable_view_never_shrinks_below_its_starting_scale()
    {
        var (scroll, content) = PinchView();
        // The gap shrinks to a fifth, yet the zoom holds at 1 even in mid-pinch: there is
        // overshoot at the top but none at the bottom.
        Pinch(300, 60);
        Assert.Equal(1f, scroll._currentZoom, 3);
        Lift();
        _host.Wheel(-3, new Vector2(640, 360));
        _host.StepSeconds(0.5);
        Assert.Equal(1f, content.Object.LocalScale.X, 3);
        _host.Wheel(2, new Vector2(640, 360));
        Assert.True(scroll._currentZoom > 1f);
    }

    [Fact]
    public void Nested_vertical_view_hands_a_sideways_drag_to_the_enclosing_view()
    {
        var canvas = EUi.Canvas("Canvas");
        var outer = EUi.ScrollArea("Outer", canvas, new Vector2(0.5f, 0.5f), new Vector2(800, 400), Vector2.Zero, new Vector2(2400, 400), horizontal: true, vertical: false);
        // Without inertia the outer view does not glide on after the drag, so its position comes
        // from the drag alone.
        outer.Inertia = false;
        var innerObj = EUi.Element("Inner", outer.Content!.Object, Vector2.Zero, new Vector2(400, 400));
        var innerContent = new SceneObject("InnerContent", innerObj);
        var innerRt = innerContent.AddComponent<RectTransform>().Place(Vector2.Zero, new Vector2(400, 1600), Vector2.Zero, Vector2.Zero);
        var inner = innerObj.AddComponent<ScrollRectEx>();
        inner.Content = innerRt;
        inner.Horizontal = false;
        inner.Vertical = true;
        _host.Step(2);
        float outerStart = outer.Content.AnchoredPosition.X;
        // Goes 200 pixels sideways and only 10 upright. The drag starts on the inner view, which
        // must stay put and let the outer one move.
        _host.Drag(new Vector2(500, 360), new Vector2(300, 370), 8);
        Assert.True(outer.Content.AnchoredPosition.X < outerStart - 50);
        Assert.Equal(0, innerRt.AnchoredPosition.Y, 1);
        _host.StepSeconds(1);
        // The inner view moved left with the outer one; an upright drag on it scrolls it.
        var at = innerObj.GetComponent<RectTransform>()!.ScreenCenter;
        _host.Drag(at + new Vector2(0, 100), at + new Vector2(5, -100), 8);
        Assert.True(innerRt.AnchoredPosition.Y < -50);
    }
}
