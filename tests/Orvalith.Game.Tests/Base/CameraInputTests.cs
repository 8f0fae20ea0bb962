/*
 * Sends simulated clicks, drags, wheel turns and key presses through a headless host and checks
 * what the camera and the scene make of them. Screen points are mostly computed from world
 * positions, so an event has to find its target under the pointer instead of being handed to a
 * scene handler. The tests rely on one central distinction: a drag moves a building that is
 * selected and pans the view otherwise. Stepping the host lets glides and elastic zoom settle
 * before they are measured.
 */
using System.Numerics;
using Orvalith.Engine;
using Orvalith.Game.Base;
using static Orvalith.Game.Tests.Base.BaseFixture;

namespace Orvalith.Game.Tests.Base;

[Collection(BaseSceneCollection.Name)]
public class CameraInputTests
{
    private static BaseFixture Make() =>
        new(null, Record("commandCenter", 10001, 20, 20), Record("droidHut", 10002, 26, 20));

    /// <summary>
    /// Height is set to zero so that the point lies on the ground plane; a raised centre would
    /// project to a different place on the screen.
    /// </summary>
    private static Vector2 CentreOf(BaseFixture f, BaseItemScript item) => f.ScreenOf(item.GetCenterPosition() with { Y = 0 });

    [Fact]
    public void Clicking_an_item_selects_it_and_clicking_the_ground_unselects()
    {
        using var f = Make();
        var cc = f.Item(10001);
        f.Host.Click(CentreOf(f, cc));
        Assert.Same(cc, f.Scene.selectedItem);
        Assert.True(cc.isSelected);
        Assert.NotNull(cc.UI.selectionUIInstance);
        Assert.True(f.Scene.Grid!.ActiveSelf);

        // This point lies on open ground, away from both buildings.
        f.Host.Click(f.ScreenOf(new Vector3(10.5f, 0, 30.5f)));
        Assert.Null(f.Scene.selectedItem);
        Assert.False(cc.isSelected);
        Assert.False(f.Scene.Grid.ActiveSelf);
    }

    [Fact]
    public void Dragging_the_selected_building_moves_it_cell_by_cell_and_drops_it_on_release()
    {
        using var f = Make();
        var hut = f.Item(10002);
        // The click selects the hut; without it the drag below would pan the view.
        f.Host.Click(CentreOf(f, hut));
        var from = CentreOf(f, hut);
        var to = f.ScreenOf(hut.GetCenterPosition() with { Y = 0 } + new Vector3(5.5f, 0, -7.5f));
        var cameraBefore = f.Camera.MainCamera.Object.LocalPosition;
        f.Host.Drag(from, to, 20);
        // The pointer moves by 5.5 and -7.5, but the building lands on whole cells: x goes from 26
        // to 31 and z from 20 to 12.
        Assert.Equal(new Vector3(31, 0, 12), hut.GetPosition());
        Assert.Equal(10002, f.Scene.Ground.instanceNodes![31, 12]);
        // A drag that moves a building must leave the camera exactly where it was.
        Assert.Equal(cameraBefore, f.Camera.MainCamera.Object.LocalPosition);
        Assert.Equal((31, 12), (f.Backend.ServerScene.getItem(10002)!.posX, f.Backend.ServerScene.getItem(10002)!.posZ));
    }

    [Fact]
    public void Dragging_an_unselected_item_pans_instead_and_the_pan_glides_after_release()
    {
        using var f = Make();
        var hut = f.Item(10002);
        var before = f.Camera.MainCamera.Object.LocalPosition;
        f.Host.Drag(CentreOf(f, hut), CentreOf(f, hut) + new Vector2(-200, 0), 10);
        var after = f.Camera.MainCamera.Object.LocalPosition;
        Assert.Equal(new Vector3(26, 0, 20), hut.GetPosition());
        Assert.NotEqual(before, after);
        Assert.Null(f.Scene.selectedItem);
        // Dragging left moves the view right: the camera goes towards +x, -z.
        Assert.True(after.X > before.X && after.Z < before.Z, $"{before} -> {after}");
        // One step without any input still moves the camera, which is the glide.
        f.Host.Step();
        var glide = f.Camera.MainCamera.Object.LocalPosition;
        Assert.NotEqual(after, glide);
        f.Host.Step(300);
        // The velocity must reach exact zero, not just become small, or the view would keep
        // creeping.
        Assert.Equal(Vector3.Zero, f.Camera.panVelocity);
    }

    [Fact]
    public void While_a_new_building_is_placed_no_tap_reaches_the_world_but_it_can_be_dragged()
    {
        using var f = Make();
        f.Scene.shopItemPurchaseHandler(f.Kind("goldMiner"));
        var temp = f.Scene.selectedItem!;
        // Tries a tap on another building, then one on open ground. Neither may take the selection
        // from the unplaced building.
        f.Host.Click(CentreOf(f, f.Item(10001)));
        Assert.Same(temp, f.Scene.selectedItem);
        f.Host.Click(f.ScreenOf(new Vector3(5.5f, 0, 35.5f)));
        Assert.Same(temp, f.Scene.selectedItem);
        var start = temp.GetPosition();
        f.Host.Drag(CentreOf(f, temp), f.ScreenOf(temp.GetCenterPosition() with { Y = 0 } + new Vector3(0, 0, 8.5f)), 20);
        // The pointer moves 8.5 cells along z and the building 8 whole ones.
        Assert.Equal(start + new Vector3(0, 0, 8), temp.GetPosition());
        Assert.True(f.Ui.DoneButton);
        // An unplaced building is not reported to the server when it is dropped, yet its record in
        // the local scene data follows the move.
        Assert.DoesNotContain("updateBaseItemPosition", f.Backend.Events);
        Assert.Equal(temp.GetPositionZ(), f.Backend.sceneData.getItem(temp.itemData.instanceId)!.posZ);
    }

    [Fact]
    public void Ground_taps_only_mode_never_reports_item_taps()
    {
        using var f = Make();
        int groundTaps = 0, itemTaps = 0;
        f.Camera.OnTapGround += _ => groundTaps++;
        f.Camera.OnItemTap += _ => itemTaps++;
        // The tap on the command center is not dropped in this mode but reported as a tap on the
        // ground.
        f.Camera.allowGroundTapOnly = true;
        f.Host.Click(CentreOf(f, f.Item(10001)));
        Assert.Equal((1, 0), (groundTaps, itemTaps));
    }

    [Fact]
    public void The_wheel_zooms_towards_the_pointer_within_elastic_limits()
    {
        using var f = Make();
        var cam = f.Camera.MainCamera;
        var pointer = f.ScreenOf(new Vector3(30, 0, 15));
        // The ground point under the pointer is the fixed point of the zoom: it may drift by less
        // than 0.05 while the size changes.
        var groundBefore = f.Camera.TryGetRaycastHitBaseGround(pointer);
        float size = cam.OrthographicSize;
        f.Host.Wheel(1, pointer);
        Assert.True(cam.OrthographicSize < size);
        var groundAfter = f.Camera.TryGetRaycastHitBaseGround(pointer);
        Assert.True(Vector3.Distance(groundBefore, groundAfter) < 0.05f, $"{groundBefore} moved to {groundAfter}");

        for (int i = 0; i < 60; i++)
            f.Host.Wheel(3, pointer);
        // While the wheel keeps turning, the size may go below the resting limit of 3, but not
        // below 2. The steps that follow let it spring back to 3.
        Assert.InRange(cam.OrthographicSize, 2f, 3.01f);
        f.Host.Step(400);
        Assert.Equal(3f, cam.OrthographicSize, 2);
        for (int i = 0; i < 60; i++)
            f.Host.Wheel(-3, pointer);
        f.Host.Step(400);
        // Zooming out has its own limit, and the view comes to rest at 19.
        Assert.Equal(19f, cam.OrthographicSize, 2);
    }

    [Fact]
    public void Focusing_an_item_uses_the_middle_zoom_and_keeps_the_view_over_the_base()
    {
        using var f = Make();
        f.Camera.FocusItem(new Vector3(22, 0, 22));
        Assert.Equal(8f, f.Camera.MainCamera.OrthographicSize);
        // The camera stands 44 units back on x and z from the point it looks at, so focusing (22,
        // 22) puts it at -22 on both. Its height is left alone.
        Assert.Equal(new Vector3(22 - 44, f.Camera.MainCamera.Object.LocalPosition.Y, 22 - 44), f.Camera.MainCamera.Object.LocalPosition);
        var centre = f.Camera.TryGetRaycastHitBaseGround(new Vector2(640, 360));
        Assert.True(Vector3.Distance(centre, new Vector3(22, 0, 22)) < 0.05f, $"view centre {centre}");

        // Far off the base the camera is pulled back so the view still shows it.
        for (int i = 0; i < 40; i++)
            f.Host.Drag(new Vector2(1200, 360), new Vector2(100, 360), 4);
        // Forty drags of 1100 pixels would carry the view far away. The centre may end at most 10
        // units outside the base, which spans 0 to 44.
        var edge = f.Camera.TryGetRaycastHitBaseGround(new Vector2(640, 360));
        Assert.InRange(edge.X, -10, 54);
        Assert.InRange(edge.Z, -10, 54);
    }

    [Fact]
    public void Arrow_keys_pan_and_the_pointer_highlights_the_item_under_it()
    {
        using var f = Make();
        var before = f.Camera.MainCamera.Object.LocalPosition;
        // The key counts as held until KeyUp, so the camera pans during the ten steps between.
        f.Host.InputSource.KeyDown(Key.Right);
        f.Host.Step(10);
        f.Host.InputSource.KeyUp(Key.Right);
        Assert.NotEqual(before, f.Camera.MainCamera.Object.LocalPosition);

        var cc = f.Item(10001);
        // Hovering needs no click: moving the pointer sets both the hovered item and its
        // highlight, and moving off must undo both.
        f.Host.MoveMouse(CentreOf(f, cc));
        Assert.Same(cc, f.Camera.hoveredItem);
        Assert.True(cc.Renderer.isHighlighted);
        f.Host.MoveMouse(f.ScreenOf(new Vector3(5, 0, 40)));
        Assert.Null(f.Camera.hoveredItem);
        Assert.False(cc.Renderer.isHighlighted);
    }
}
