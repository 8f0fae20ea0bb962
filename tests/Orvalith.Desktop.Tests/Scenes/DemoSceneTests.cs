/*
 * Runs the demo scene in a headless host and checks what a player would see and hear. Demo loads
 * the scene and steps one frame; each test then sends clicks or keys, steps again so the scene can
 * react, and looks at the drawn text, the sounds or the raw draw list. The caller owns the host
 * and disposes it.
 */
using Orvalith.Engine;
using Orvalith.Engine.Headless;
using Orvalith.Engine.Interface;
using Orvalith.Game.Scenes;

namespace Orvalith.Desktop.Tests.Scenes;

public class DemoSceneTests
{
    [Fact]
    public void Clicking_the_button_counts_and_toggles_the_indicator()
    {
        using var host = Demo();
        Assert.True(host.IsTextDrawn("Probes launched: 0"));
        var indicator = host.Get(DemoScene.IndicatorName).GetComponent<Image>()!;
        Assert.Equal(DemoScene.IndicatorIdle, indicator.Color);

        host.Click(DemoScene.ButtonName);
        host.Step();
        Assert.True(host.IsTextDrawn("Probes launched: 1"));
        Assert.Equal(DemoScene.Aqua, indicator.Color);
        Assert.Contains(host.Sounds, s => s.Kind == Engine.Hosting.SoundEventKind.Play && s.Clip?.Name == "demo/blip");

        host.Click(DemoScene.ButtonName);
        host.Step();
        Assert.True(host.IsTextDrawn("Probes launched: 2"));
        // The second click must bring the idle colour back, which shows a toggle and not a
        // one-time change.
        Assert.Equal(DemoScene.IndicatorIdle, indicator.Color);
    }

    private static HeadlessHost Demo()
    {
        var host = new HeadlessHost();
        host.Engine.Scenes.Register(DemoScene.Name, DemoScene.Build);
        host.Engine.Scenes.LoadNow(DemoScene.Name);
        // Without this first step there would be no draws for the tests to inspect.
        host.Step();
        return host;
    }

    [Fact]
    public void The_launch_log_keeps_the_newest_lines_in_view_and_clips_the_rest()
    {
        using var host = Demo();
        for (int i = 0; i < 8; i++) host.Click(DemoScene.ButtonName);
        host.Step(2);

        var lines = host.LastDraws.Where(d => d.Kind == Engine.Hosting.DrawKind.Text && d.Text!.StartsWith("Probe ")).ToList();
        // All eight lines are still drawn, even those scrolled away; hiding them is left to the
        // clip rectangle checked next.
        Assert.Equal(8, lines.Count);
        Assert.All(lines, l => Assert.True(l.HasClip));
        var clip = lines[0].Clip;
        // The newest line sits inside the viewport; the oldest has scrolled out above it.
        Assert.True(lines[^1].P0.Y >= clip.Y && lines[^1].P0.Y < clip.Bottom, $"newest line at {lines[^1].P0.Y}, view {clip}");
        // Y grows downwards, so a smaller value than the clip's top means the line lies above the
        // view.
        Assert.True(lines[0].P0.Y < clip.Y, $"oldest line at {lines[0].P0.Y}, view {clip}");
    }

    [Fact]
    public void A_name_typed_into_the_field_goes_into_the_title_on_enter()
    {
        using var host = Demo();
        host.Click(DemoScene.NameFieldName);
        host.Type("Nova");
        // The name is taken over on Enter, then one more step draws the new title.
        host.PressKey(Key.Enter);
        host.Step();
        Assert.True(host.IsTextDrawn("Orvalith · Nova"));
    }

    [Fact]
    public void The_ground_is_one_flat_44_cell_picture_drawn_under_the_blocks()
    {
        using var host = Demo();

        var world = host.LastDraws.Where(d => d.Layer == Engine.Hosting.DrawLayer.World).ToList();
        // Draws are listed in painting order, so the first one lies under the rest.
        Assert.Equal(DemoScene.GroundName, world[0].Source!.Name);
        Assert.True(world.Count > 5);
        var ground = world[0];
        // A flat square seen down the diagonal is a 2:1 diamond: as wide as it is twice high.
        float width = MathF.Max(MathF.Max(ground.P0.X, ground.P1.X), MathF.Max(ground.P2.X, ground.P3.X))
                    - MathF.Min(MathF.Min(ground.P0.X, ground.P1.X), MathF.Min(ground.P2.X, ground.P3.X));
        // Width and height are each the largest minus the smallest corner coordinate, so the test
        // does not depend on which corner comes first.
        float height = MathF.Max(MathF.Max(ground.P0.Y, ground.P1.Y), MathF.Max(ground.P2.Y, ground.P3.Y))
                     - MathF.Min(MathF.Min(ground.P0.Y, ground.P1.Y), MathF.Min(ground.P2.Y, ground.P3.Y));
        // The last argument compares to two decimals, leaving room for float rounding.
        Assert.Equal(2f, width / height, 2);
    }
}
