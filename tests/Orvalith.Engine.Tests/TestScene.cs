/*
 * Builds the scene objects, image bytes and hosts that the engine tests need, so that a test
 * states only what matters to it; Button builds on Element, and the interface builders return
 * objects that already carry a RectTransform.
 */
using System.Numerics;
using Orvalith.Engine.Headless;
using Orvalith.Engine.Interface;

namespace Orvalith.Engine.Tests;

/// <summary>Small builders shared by the engine tests.</summary>
internal static class TestScene
{
    public static SceneObject Canvas(string name = "Canvas")
    {
        var o = new SceneObject(name);
        o.AddComponent<RectTransform>();
        o.AddComponent<Canvas>();
        return o;
    }

    public static SceneObject Element(string name, SceneObject parent, Vector2 anchor, Vector2 size, Vector2 position = default)
    {
        var o = new SceneObject(name, parent);
        o.AddComponent<RectTransform>().Place(anchor, size, position);
        return o;
    }

    public static (SceneObject obj, Button button) Button(string name, SceneObject parent, Vector2 position, Vector2 size)
    {
        var o = Element(name, parent, Vector2.Zero, size, position);
        o.AddComponent<Image>();
        return (o, o.AddComponent<Button>());
    }

    /// <summary>A minimal valid PNG header of the given size (pixels are never decoded headless).</summary>
    public static byte[] PngHeader(int w, int h)
    {
        // The PNG signature takes 8 bytes and the IHDR chunk 25: length 4, type 4, data 13 and
        // checksum 4.
        var b = new byte[33];
        new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R' }.CopyTo(b, 0);
        // PNG stores numbers high byte first, with the width at offset 16 and the height right
        // after it.
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(b.AsSpan(16), w);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(b.AsSpan(20), h);
        b[24] = 8; b[25] = 6;
        return b;
    }

    /// <summary>
    /// The caller owns the host and must dispose it.
    /// </summary>
    public static HeadlessHost Host() => new();
}
