/*
 * Fills a scene with sprites, endless routines and tweens and a scrolling list, lets it warm up,
 * then measures how many bytes the engine allocates per tick. The count covers the current thread
 * only, so the test sees work done in the calling thread.
 */
using System.Collections;
using System.Numerics;
using Orvalith.Engine.Interface;

namespace Orvalith.Engine.Tests;

public class SteadyStateTests
{
    [Fact]
    public void A_running_scene_does_not_allocate_per_frame()
    {
        using var host = TestScene.Host();
        var e = host.Engine;
        var tex = e.Assets.LoadTexture("t", TestScene.PngHeader(64, 64));
        var cam = new SceneObject("Camera") { LocalRotation = Camera.IsometricRotation, LocalPosition = Camera.PositionLookingAt(new Vector3(10, 0, 10), 50, Camera.IsometricRotation) };
        cam.AddComponent<Camera>().OrthographicSize = 12;
        // Never ends, and moves so little (0.6 units in 600 ticks) that the sprite stays in view.
        IEnumerator Bob(SceneObject o) { while (true) { o.LocalPosition += new Vector3(0.001f, 0, 0); yield return null; } }
        for (int i = 0; i < 200; i++)
        {
            var o = new SceneObject("s" + i) { LocalPosition = new Vector3(i % 20, 0, i / 10) };
            o.AddComponent<SpriteRenderer>().Sprite = new Sprite(tex);
            // Every tenth sprite gets a routine and another tenth an endless tween, 20 of each, so
            // both are active throughout the measurement.
            if (i % 10 == 0) e.Routines.Start(Bob(o), o);
            if (i % 10 == 5) e.Tweens.Float(0, 1, 1, v => o.LocalScale = new Vector3(1 + v * 0.1f), o).SetLoops(-1, yoyo: true);
        }
        var canvas = Ui.Canvas("Canvas");
        var list = Ui.ScrollArea("List", canvas, Vector2.Zero, new Vector2(200, 300), Vector2.Zero, new Vector2(200, 900));
        for (int i = 0; i < 20; i++) Ui.Button("B" + i, list.Content!.Object, Vector2.Zero, new Vector2(180, 40), new Vector2(10, i * 45), "Row " + i);
        host.InputSource.MousePosition = new Vector2(100, 100);

        // First-time costs such as growing buffers and filling caches fall into these ticks, not
        // into the measurement.
        for (int i = 0; i < 300; i++) e.Tick(1 / 60.0);
        long before = GC.GetAllocatedBytesForCurrentThread();
        const int frames = 300;
        for (int i = 0; i < frames; i++) e.Tick(1 / 60.0);
        long perFrame = (GC.GetAllocatedBytesForCurrentThread() - before) / frames;

        // One stray delegate or boxed value a frame would be 24 bytes or more.
        Assert.True(perFrame < 16, $"{perFrame} bytes per frame");
        // Makes sure that the measured frames really drew all 200 sprites.
        Assert.Equal(200, e.World.LastDrawnCount);
    }
}
