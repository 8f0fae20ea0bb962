/*
 * Measures the cost of one engine tick on a fixed, busy scene. Setup creates a headless host, has
 * BenchScene.Build fill its engine with ground sprites and interface elements, and runs 120 ticks
 * before measurement begins; Frame then ticks once per invocation. The scene keeps changing by
 * itself, through endless routines and tweens, so later frames still have moving objects to
 * process.
 */
using System.Collections;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Orvalith.Engine;
using Orvalith.Engine.Headless;
using Orvalith.Engine.Interface;

namespace Orvalith.Bench.Engine;

/// <summary>
/// One headless engine frame of a busy base: 3000 sprites on the ground (10% moved by a running routine or a
/// looping tween) under the isometric camera, and 300 interface elements (images, texts, buttons in a scroll area).
/// </summary>
[MemoryDiagnoser]
public class FrameBenchmark
{
    private HeadlessHost _host = null!;
    private GameEngine _engine = null!;

    public const int Sprites = 3000;
    public const int InterfaceElements = 300;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        _engine = _host.Engine;
        BenchScene.Build(_engine);
        // 120 ticks of 1/60 s are two simulated seconds, longer than one 1.5 s pass of the tweens.
        for (int i = 0; i < 120; i++) _engine.Tick(1 / 60.0); // warm caches and pools
    }

    [Benchmark]
    public void Frame() => _engine.Tick(1 / 60.0);

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();
}

/// <summary>The scene the frame benchmark runs (also used to check steady-state allocation).</summary>
public static class BenchScene
{
    public static void Build(GameEngine engine)
    {
        var png = PngHeader(128, 128);
        var textures = Enumerable.Range(0, 8).Select(i => engine.Assets.LoadTexture("bench" + i, png)).ToArray();
        var sprites = textures.Select(t => new Sprite(t, pivot: new Vector2(0.5f, 1f), pixelsPerUnit: 64)).ToArray();

        var cam = new SceneObject("Camera") { LocalRotation = Camera.IsometricRotation };
        cam.LocalPosition = Camera.PositionLookingAt(new Vector3(22, 0, 22), 80, Camera.IsometricRotation);
        cam.AddComponent<Camera>().OrthographicSize = 20;

        // The fixed seed gives the same sprite positions in each run, which keeps results
        // comparable.
        var rng = new Random(1);
        for (int i = 0; i < FrameBenchmark.Sprites; i++)
        {
            var o = new SceneObject("S" + i) { LocalPosition = new Vector3((float)rng.NextDouble() * 44, 0, (float)rng.NextDouble() * 44) };
            var r = o.AddComponent<SpriteRenderer>();
            // Neighbouring sprites differ in both texture (8 in turn) and sorting order (3 in
            // turn); each texture ends up on 375 of the 3000 sprites.
            r.Sprite = sprites[i % sprites.Length];
            r.SortingOrder = i % 3;
            // Of every 20 sprites, number 0 gets a routine and number 10 a tween: 150 of each, 300
            // movers in all.
            if (i % 20 == 0) engine.Routines.Start(Wander(o), o);
            else if (i % 20 == 10)
            {
                var start = o.LocalPosition;
                engine.Tweens.Vector3(start, start + new Vector3(1, 0, 1), 1.5f, v => o.LocalPosition = v, o, Ease.InOutQuad).SetLoops(-1, yoyo: true);
            }
        }

        var canvas = Ui.Canvas("Canvas");
        int made = 0;
        var area = Ui.ScrollArea("List", canvas, new Vector2(1, 0), new Vector2(300, 600), new Vector2(-20, 60), new Vector2(300, 2000));
        // made counts elements against InterfaceElements, at two per scroll area, button or
        // labelled image. The rows take it from 2 to 240, which is 119 buttons, and the 30 Hud
        // entries below take it to 300.
        made += 2;
        for (int i = 0; made < FrameBenchmark.InterfaceElements - 60; i++)
        {
            var row = Ui.Button("Row" + i, area.Content!.Object, Vector2.Zero, new Vector2(280, 60), new Vector2(10, 10 + i * 70), "Item " + i, () => { });
            made += 2;
        }
        for (int i = 0; made < FrameBenchmark.InterfaceElements; i++)
        {
            // Lays the entries out six to a row: i = 7 lands in column 1 of row 1, at offset (140,
            // 50).
            var e = Ui.Element("Hud" + i, canvas, Vector2.Zero, new Vector2(120, 30), new Vector2(10 + (i % 6) * 130, 10 + (i / 6) * 40));
            Ui.Image(e, new Color(0.05f, 0.15f, 0.25f, 0.8f));
            var label = Ui.Stretched("Label", e);
            Ui.Text(label, "Gold " + (i * 1234), 18);
            made += 2;
        }
    }

    private static IEnumerator Wander(SceneObject o)
    {
        var origin = o.LocalPosition;
        float t = 0;
        while (true)
        {
            // Time advances by a fixed step per resume and not by a clock, so the path, a circle
            // of radius 0.5 around the start, is the same in each run.
            t += 1 / 60f;
            o.LocalPosition = origin + new Vector3(MathF.Sin(t), 0, MathF.Cos(t)) * 0.5f;
            yield return null;
        }
    }

    /// <summary>
    /// Builds the start of a PNG: signature and IHDR chunk with big-endian width at offset 16 and
    /// height at 20. The remaining bytes stay zero and no pixel data follows.
    /// </summary>
    private static byte[] PngHeader(int w, int h)
    {
        var b = new byte[33];
        new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R' }.CopyTo(b, 0);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(b.AsSpan(16), w);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(b.AsSpan(20), h);
        return b;
    }
}
