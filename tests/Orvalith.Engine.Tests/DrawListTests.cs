/*
 * Builds four world sprites and one label, runs one frame and reads the order of the draw list
 * through the source names. The expected order comes from three keys in turn: sorting layer, then
 * order within the layer, then depth from far to near. Interface draws follow the world.
 */
using System.Numerics;
using Orvalith.Engine.Hosting;
using Orvalith.Engine.Interface;

namespace Orvalith.Engine.Tests;

public class DrawListTests
{
    [Fact]
    public void World_sprites_come_sorted_before_the_interface()
    {
        using var host = TestScene.Host();
        var tex = host.Engine.Assets.LoadTexture("unit", TestScene.PngHeader(64, 32));
        var cam = new SceneObject("Camera");
        cam.LocalRotation = Camera.IsometricRotation;
        cam.LocalPosition = new Vector3(-20, 20, -20);
        cam.AddComponent<Camera>();

        SpriteRenderer Sprite(string name, Vector3 at, string layer, int order)
        {
            var o = new SceneObject(name) { LocalPosition = at };
            var r = o.AddComponent<SpriteRenderer>();
            r.Sprite = new Sprite(tex);
            r.SortingLayer = layer;
            r.SortingOrder = order;
            return r;
        }
        // Layers draw in the order given here, so ground goes under units.
        SortingLayers.Define("DrawTestGround", "DrawTestUnits");
        Sprite("near", new Vector3(0, 0, 0), "DrawTestUnits", 0);
        Sprite("far", new Vector3(3, 0, 3), "DrawTestUnits", 0);
        // Of the four sprites this one is nearest the camera, so depth alone would draw it last;
        // its layer puts it first.
        Sprite("ground", new Vector3(-1, 0, -1), "DrawTestGround", 0);
        // Farthest away, yet drawn last of the sprites, because order 1 beats depth.
        Sprite("ontop", new Vector3(5, 0, 5), "DrawTestUnits", 1);

        var canvas = TestScene.Canvas();
        var label = TestScene.Element("Label", canvas, Vector2.Zero, new Vector2(200, 40));
        label.AddComponent<Text>().Value = "Hello";

        host.Step();

        var names = host.LastDraws.Select(d => d.Source!.Name).ToArray();
        Assert.Equal(["ground", "far", "near", "ontop", "Label"], names);
        var text = host.LastDraws[^1];
        Assert.Equal(DrawKind.Text, text.Kind);
        Assert.Equal("Hello", text.Text);
        Assert.Equal(DrawLayer.World, host.LastDraws[0].Layer);
        Assert.All(host.LastDraws.Take(4), d => Assert.Equal(tex.Id, d.TextureId));
    }
}
