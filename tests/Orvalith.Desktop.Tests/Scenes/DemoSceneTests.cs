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
        using var host = new HeadlessHost();
        host.Engine.Scenes.Register(DemoScene.Name, DemoScene.Build);
        host.Engine.Scenes.LoadNow(DemoScene.Name);
        host.Step();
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
        Assert.Equal(DemoScene.IndicatorIdle, indicator.Color);
    }

    [Fact]
    public void The_ground_is_one_flat_44_cell_picture_drawn_under_the_blocks()
    {
        using var host = new HeadlessHost();
        host.Engine.Scenes.Register(DemoScene.Name, DemoScene.Build);
        host.Engine.Scenes.LoadNow(DemoScene.Name);
        host.Step();

        var world = host.LastDraws.Where(d => d.Layer == Engine.Hosting.DrawLayer.World).ToList();
        Assert.Equal(DemoScene.GroundName, world[0].Source!.Name);
        Assert.True(world.Count > 5);
        var ground = world[0];
        // A flat square seen down the diagonal is a 2:1 diamond: as wide as it is twice high.
        float width = MathF.Max(MathF.Max(ground.P0.X, ground.P1.X), MathF.Max(ground.P2.X, ground.P3.X))
                    - MathF.Min(MathF.Min(ground.P0.X, ground.P1.X), MathF.Min(ground.P2.X, ground.P3.X));
        float height = MathF.Max(MathF.Max(ground.P0.Y, ground.P1.Y), MathF.Max(ground.P2.Y, ground.P3.Y))
                     - MathF.Min(MathF.Min(ground.P0.Y, ground.P1.Y), MathF.Min(ground.P2.Y, ground.P3.Y));
        Assert.Equal(2f, width / height, 2);
    }
}
