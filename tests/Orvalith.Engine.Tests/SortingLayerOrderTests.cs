using System.Numerics;

namespace Orvalith.Engine.Tests;

public class SortingLayerOrderTests
{
    [Fact]
    public void Sprites_follow_a_layer_order_defined_after_they_were_made()
    {
        using var host = TestScene.Host();
        var tex = host.Engine.Assets.LoadTexture("t", TestScene.PngHeader(8, 8));
        var cam = new SceneObject("Camera") { LocalRotation = Camera.IsometricRotation, LocalPosition = new Vector3(-20, 20, -20) };
        cam.AddComponent<Camera>();
        // Nearer the camera, so by depth alone it would draw last.
        var onDefault = new SceneObject("onDefault") { LocalPosition = new Vector3(0, 0, 0) };
        onDefault.AddComponent<SpriteRenderer>().Sprite = new Sprite(tex);
        var back = new SceneObject("back") { LocalPosition = new Vector3(4, 0, 4) };
        var backRenderer = back.AddComponent<SpriteRenderer>();
        backRenderer.Sprite = new Sprite(tex);
        backRenderer.SortingLayer = "OrderTestFront";
        host.Step();
        Assert.Equal(["onDefault", "back"], host.LastDraws.Select(d => d.Source!.Name));

        // Redefining the order moves both, including the one left on "Default" that never named a layer.
        SortingLayers.Define("OrderTestFront", "Default");
        host.Step();
        Assert.Equal(["back", "onDefault"], host.LastDraws.Select(d => d.Source!.Name));
        SortingLayers.Define("Default", "OrderTestFront");
    }
}
