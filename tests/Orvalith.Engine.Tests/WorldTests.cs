/*
 * Checks the world side of the engine: camera projection, ray casts, sprite drawing and sorting,
 * animation, projectiles and particles. A test first creates a host, then builds scene objects,
 * mostly seen through the camera from IsoCamera, and checks either plain return values or, after a
 * step, the draws that the host recorded in LastDraws. Sizes in pixels rest on the host's default
 * window, which is 720 high. Time moves only by the steps a test asks for, so the frame counts and
 * durations in the animation, emitter and particle tests belong together.
 */
using System.Numerics;

namespace Orvalith.Engine.Tests;

public class WorldTests
{
    /// <summary>
    /// Callers create their host before this. The camera is set back 50 units from the origin, so
    /// the origin lies in the middle of its view, and a smaller size zooms in.
    /// </summary>
    private static Camera IsoCamera(float size = 10)
    {
        var o = new SceneObject("Camera") { LocalRotation = Camera.IsometricRotation, LocalPosition = Camera.PositionLookingAt(Vector3.Zero, 50, Camera.IsometricRotation) };
        var c = o.AddComponent<Camera>();
        c.OrthographicSize = size;
        return c;
    }

    [Fact]
    public void A_ground_cell_shows_as_a_two_to_one_diamond()
    {
        using var host = TestScene.Host();
        var cam = IsoCamera();
        var a = cam.WorldToScreen(new Vector3(0, 0, 0));
        var b = cam.WorldToScreen(new Vector3(1, 0, 0));
        var c = cam.WorldToScreen(new Vector3(1, 0, 1));
        var d = cam.WorldToScreen(new Vector3(0, 0, 1));
        // The corners b and d are the left and right tips of the diamond, a and c the near and far
        // ones, so the two distances are its full width and height.
        float width = MathF.Abs(b.X - d.X), height = MathF.Abs(a.Y - c.Y);
        Assert.Equal(2f, width / height, 3);
        // Screen y grows downwards, so higher means a smaller value.
        Assert.True(c.Y < a.Y, "the far corner of the cell is higher on screen");
        Assert.Equal(a.X, c.X, 3);
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(12.5f, 0, 3)]
    [InlineData(44, 0, 44)]
    [InlineData(-7, 0, 20)]
    public void World_to_screen_to_ground_round_trips(float x, float y, float z)
    {
        using var host = TestScene.Host();
        var cam = IsoCamera(size: 25);
        // Moves the camera away from the place IsoCamera gave it, so the round trip must use its
        // real position and not rely on looking at the origin.
        cam.Object.LocalPosition = new Vector3(-10, 60, -10);
        var p = new Vector3(x, y, z);
        var screen = cam.WorldToScreen(p);
        Assert.True(cam.ScreenToGround(screen, out var back));
        // Only x and z are compared: the cases lie on the ground, where y is 0.
        Assert.Equal(p.X, back.X, 3);
        Assert.Equal(p.Z, back.Z, 3);
    }

    [Fact]
    public void Zoom_changes_pixels_per_unit_and_window_size_is_honoured()
    {
        using var host = TestScene.Host();
        var cam = IsoCamera(size: 10);
        // The size is half the visible height in units: 720 pixels over 2 x 10 units gives 36.
        Assert.Equal(36f, cam.PixelsPerUnit, 3);
        cam.OrthographicSize = 5;
        Assert.Equal(72f, cam.PixelsPerUnit, 3);
        host.Platform.WindowSize = new Vector2(960, 540);
        // 540 pixels over 2 x 5 units gives 54, so the value follows the window without the camera
        // being set again.
        Assert.Equal(54f, cam.PixelsPerUnit, 3);
        // A size of 0 would leave no visible height to divide the pixels by, so it is refused on
        // assignment.
        Assert.Throws<ArgumentOutOfRangeException>(() => cam.OrthographicSize = 0);
    }

    [Fact]
    public void Ray_cast_picks_the_nearest_collider_on_the_asked_layer()
    {
        using var host = TestScene.Host();
        var cam = IsoCamera();
        // Layers.Get gives a layer's index; the ray casts below need a bit mask, hence the shift
        // by that index.
        int items = Layers.Get("BaseItemCollider"), ground = Layers.Get("GroundCollider");
        BoxCollider Box(string name, Vector3 at, int layer)
        {
            var o = new SceneObject(name) { LocalPosition = at, Layer = layer };
            var b = o.AddComponent<BoxCollider>();
            b.Size = new Vector3(2, 2, 2);
            return b;
        }
        var groundBox = Box("ground", new Vector3(0, -1, 0), ground);
        // A wide, thin slab below the item boxes, large enough for the slanted ray to meet it
        // after passing through the front box.
        groundBox.Size = new Vector3(100, 0.1f, 100);
        Box("behind", new Vector3(4, 0, 4), items);
        Box("front", new Vector3(0, 0, 0), items);
        var hidden = Box("disabled", new Vector3(-3, 0, -3), items);
        hidden.Enabled = false;

        var ray = cam.ScreenPointToRay(cam.WorldToScreen(new Vector3(0, 0, 0)));
        Assert.True(host.Engine.Physics.Raycast(ray, out var hit, 1000, 1 << items));
        Assert.Equal("front", hit.Object.Name);
        // The same ray passes through the front box first; the ground is reported only because the
        // mask leaves the item layer out.
        Assert.True(host.Engine.Physics.Raycast(ray, out var g, 1000, 1 << ground));
        Assert.Equal("ground", g.Object.Name);
        // The camera is 50 units from the origin, so a ray of length 1 ends long before the front
        // box.
        Assert.False(host.Engine.Physics.Raycast(ray, out _, 1, 1 << items), "max distance is honoured");

        // Adding to x what is taken from z moves the point sideways on screen, well clear of the
        // item boxes.
        var miss = cam.ScreenPointToRay(cam.WorldToScreen(new Vector3(20, 0, -20)));
        Assert.False(host.Engine.Physics.Raycast(miss, out _, 1000, 1 << items));
    }

    [Fact]
    public void Rotated_and_scaled_boxes_are_hit_in_their_own_space()
    {
        using var host = TestScene.Host();
        // The box is 4 long and 1 wide. A quarter turn about y lays the length along z, so it
        // reaches 2 units out in z but only 0.5 in x; 1.8 is therefore inside on one axis and
        // outside on the other.
        var o = new SceneObject("wall") { LocalScale = new Vector3(4, 1, 1), LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2) };
        o.AddComponent<BoxCollider>();
        // After the turn the long side runs along z.
        Assert.True(host.Engine.Physics.Raycast(new Ray(new Vector3(0, 5, 1.8f), -Vector3.UnitY), out var hit));
        // The ray starts at height 5 and the top of the box is at 0.5, which leaves 4.5.
        Assert.Equal(4.5f, hit.Distance, 3);
        Assert.False(host.Engine.Physics.Raycast(new Ray(new Vector3(1.8f, 5, 0), -Vector3.UnitY), out _));
    }

    [Fact]
    public void Sorting_groups_keep_their_parts_together()
    {
        using var host = TestScene.Host();
        IsoCamera();
        var tex = host.Engine.Assets.LoadTexture("t", TestScene.PngHeader(32, 32));
        SceneObject Sprite(string name, Vector3 at, SceneObject? parent = null, int order = 0)
        {
            var o = new SceneObject(name, parent) { LocalPosition = at };
            var r = o.AddComponent<SpriteRenderer>();
            r.Sprite = new Sprite(tex);
            r.SortingOrder = order;
            return o;
        }
        // The group lies at (2, 0, 2), farther from the camera than the neighbour at (0.5, 0,
        // 0.5), so the whole building must be drawn first.
        var building = new SceneObject("building") { LocalPosition = new Vector3(2, 0, 2) };
        building.AddComponent<SortingGroup>();
        // The position is relative to the building, which puts the roof at (-1, 0, -1) in the
        // world, nearer to the camera than the neighbour.
        Sprite("roof", new Vector3(-3, 0, -3), building, order: 1); // its own depth would put it in front
        Sprite("base", Vector3.Zero, building);
        Sprite("neighbour", new Vector3(0.5f, 0, 0.5f));
        host.Step();
        // LastDraws is in drawing order, back to front, so a later name covers an earlier one.
        var order = host.LastDraws.Select(d => d.Source!.Name).ToArray();
        Assert.Equal(["base", "roof", "neighbour"], order);
    }

    [Fact]
    public void Flip_and_pivot_shape_the_quad()
    {
        using var host = TestScene.Host();
        IsoCamera();
        var tex = host.Engine.Assets.LoadTexture("t", TestScene.PngHeader(100, 50));
        var o = new SceneObject("s");
        var r = o.AddComponent<SpriteRenderer>();
        // Pivot y counts from the top of the image, so 1 is its bottom edge. At 100 pixels per
        // unit the 100 x 50 image is 1 unit wide and half a unit high.
        r.Sprite = new Sprite(tex, pivot: new Vector2(0.5f, 1f), pixelsPerUnit: 100);
        r.FlipX = true;
        host.Step();
        var d = host.LastDraws.Single();
        var at = Camera.Main!.WorldToScreen(Vector3.Zero);
        Assert.Equal(at.Y, d.P3.Y, 3); // bottom pivot: the bottom edge sits on the position
        Assert.Equal(36f, d.P1.X - d.P0.X, 2); // 1 unit wide at 36 px per unit
        // The flip swaps the texture coordinates and not the corners: P1 is still right of P0
        // above, while the first corner now reads the right edge of the image.
        Assert.Equal(new Vector2(1, 0), d.Uv0);
    }

    [Fact]
    public void Sprites_outside_the_window_are_not_drawn()
    {
        using var host = TestScene.Host();
        IsoCamera();
        var tex = host.Engine.Assets.LoadTexture("t", TestScene.PngHeader(10, 10));
        // This offset is purely sideways for the camera, about 707 units, while the view is only
        // some tens of units wide.
        new SceneObject("far") { LocalPosition = new Vector3(500, 0, -500) }.AddComponent<SpriteRenderer>().Sprite = new Sprite(tex);
        new SceneObject("near").AddComponent<SpriteRenderer>().Sprite = new Sprite(tex);
        host.Step();
        Assert.Equal(["near"], host.LastDraws.Select(d => d.Source!.Name));
    }

    [Fact]
    public void Flipbook_and_animation_controller_drive_the_sprite()
    {
        using var host = TestScene.Host();
        var tex = host.Engine.Assets.LoadTexture("sheet", TestScene.PngHeader(40, 10));
        // Cuts the 40 pixel wide sheet into four cells of 10 x 10.
        var frames = Enumerable.Range(0, 4).Select(i => new Sprite(tex, new Rect(i * 10, 0, 10, 10), name: "f" + i)).ToArray();
        var o = new SceneObject("unit");
        var r = o.AddComponent<SpriteRenderer>();
        var book = o.AddComponent<SpriteFlipbook>();
        book.Frames = frames;
        book.FramesPerSecond = 10;
        book.Loop = false;
        // A step of no length shows the first frame without using up any of its time.
        host.Step(1, 0.0);
        Assert.Same(frames[0], r.Sprite);
        // Half a second at 10 frames per second would run past the four frames; without looping
        // the book must stop on the last one.
        host.Step(5, 0.1);
        Assert.Same(frames[3], r.Sprite);
        Assert.False(book.Playing);
        // The flipbook is removed first, so that only the controller below sets the sprite.
        book.Destroy();

        var anim = o.AddComponent<AnimationController>();
        anim.AddParameter("level", 1).AddParameter("fill");
        // The two conditions are exact opposites, so a given level can satisfy only one and the
        // states cannot flip back and forth.
        anim.AddState(new AnimationState("low", [frames[0]]))
            .AddState(new AnimationState("high", [frames[1], frames[2]], 10))
            .AddTransition("low", "high", a => a.GetInteger("level") >= 4)
            .AddTransition("high", "low", a => a.GetInteger("level") < 4);
        host.Step();
        Assert.Same(frames[0], r.Sprite);
        anim.SetInteger("level", 5);
        // The change of state needs a frame but no time, so the new animation begins with its full
        // first frame.
        host.Step(1, 0.0);
        Assert.Equal("high", anim.Current!.Name);
        anim.Speed = 0.5f;
        host.Step(1, 0.1);
        Assert.Equal(0, anim.CurrentFrame); // half speed: 0.05 s of a 0.1 s frame
        host.Step(1, 0.1);
        // The second step brings the total to 0.1 s at half speed, the length of one frame.
        Assert.Equal(1, anim.CurrentFrame);
        Assert.True(anim.HasParameter("fill"));
        Assert.False(anim.HasParameter("state"));
    }

    /// <summary>
    /// Facing 0 looks along +z and the numbers grow towards +x: with 16 facings +x is a quarter
    /// turn, 4. The last case is at about 348.7 degrees, or 15.497 sectors, so it gives 15 and does
    /// not wrap round to 0.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 1, 16, 0)]
    [InlineData(1, 0, 0, 16, 4)]
    [InlineData(0, 0, -1, 16, 8)]
    [InlineData(-1, 0, 0, 8, 6)]
    [InlineData(-0.2f, 0, 1, 16, 15)]
    public void Shots_face_their_direction(float x, float y, float z, int facings, int expected)
        => Assert.Equal(expected, ProjectileEmitter.FacingOf(new Vector3(x, y, z), facings));

    [Fact]
    public void Emitter_fires_after_its_delay_at_its_rate_and_shots_land_on_target()
    {
        using var host = TestScene.Host();
        IsoCamera();
        var tex = host.Engine.Assets.LoadTexture("shot", TestScene.PngHeader(8, 8));
        var tower = new SceneObject("tower");
        var gun = tower.AddComponent<ProjectileEmitter>();
        gun.Sprites = [new Sprite(tex)];
        gun.FireInterval = 0.5f;
        gun.StartDelay = 1f;
        gun.Speed = 10;
        // 5 units at speed 10 take 0.5 s, the same as the fire interval, so the first shot lands
        // about when the second leaves.
        gun.Target = new Vector3(5, 0, 0);
        int launched = 0;
        var impacts = new List<Vector3>();
        gun.Launched += _ => launched++;
        gun.Impact += impacts.Add;
        gun.StartFiring();
        host.Step(9, 0.1);
        Assert.Equal(0, launched);
        host.Step(2, 0.1); // 1.1 s: the first shot is out and halfway there after 0.5 s
        Assert.Equal(1, launched);
        // At 1.6 s the first shot has landed and the second is still flying, so there is exactly
        // one impact.
        host.Step(5, 0.1);
        Assert.Equal([new Vector3(5, 0, 0)], impacts);
        gun.StopFiring();
        // Stopping ends new launches only; a shot already in the air flies on, and one second is
        // enough for it to land.
        host.StepSeconds(1);
        Assert.Equal(launched, impacts.Count);
        Assert.Equal(0, gun.InFlight);
    }

    [Fact]
    public void Particles_burst_fade_and_clean_up()
    {
        using var host = TestScene.Host();
        IsoCamera();
        var o = new SceneObject("sparks");
        var p = o.AddComponent<ParticleBurst>();
        p.Seed = 7;
        // Equal limits give the particles one common lifetime, so the count can be checked for all
        // of them at once.
        p.MinLife = p.MaxLife = 0.5f;
        p.DestroyWhenDone = true;
        p.Emit(20);
        host.Step();
        Assert.Equal(20, host.LastDraws.Count);
        host.StepSeconds(0.6);
        // The whole object goes and not just the component, so anything else on it would go too.
        Assert.True(o.IsDestroyed);
        host.Step();
        Assert.Empty(host.LastDraws);
    }
}
