/*
 * Builds a repeatable load: a camera, sprites scattered over a square of ground and a canvas
 * filled with columns of text. Build creates everything once, then hands the changing objects to
 * two private components, Mover and LiveText, which update them in OnFrame. The random seed is
 * fixed, so positions and phases come out the same on repeated runs and timings can be compared.
 */
using System.Numerics;
using Orvalith.Engine;
using Orvalith.Engine.Interface;

namespace Orvalith.Desktop.Scenes;

/// <summary>
/// A measuring scene (<c>--scene stress</c>): 3000 world sprites, a tenth of them moving, and 300 lines of
/// interface text, a few of which change every frame. The sprites are regions of one texture, the way the
/// game's pictures come packed in atlases.
/// </summary>
public static class StressScene
{
    public const string Name = "Stress";
    public const int SpriteCount = 3000;
    public const int TextLines = 300;

    public static void Build(Scene scene)
    {
        var engine = GameEngine.Current ?? throw new InvalidOperationException("The stress scene is built inside a running engine.");
        var camera = new SceneObject("Main Camera") { LocalRotation = Camera.IsometricRotation };
        var cam = camera.AddComponent<Camera>();
        cam.BackgroundColor = Color.FromBytes(0x13, 0x26, 0x4A);
        cam.OrthographicSize = 17.5f;
        // Backs the camera off 60 units along its own rotated Z axis from (22, 0, 22), the middle
        // of the 44 by 44 square the sprites are scattered over.
        camera.LocalPosition = new Vector3(22, 0, 22) - Vector3.Transform(Vector3.UnitZ, Camera.IsometricRotation) * 60;

        var atlas = PaintAtlas(engine, out var regions);
        var sprites = regions.Select(r => new Sprite(atlas, r, new Vector2(0.5f, 1f), 32f)).ToArray();
        // The order of draws matters too: an extra NextSingle call in the loop would shift every
        // later position.
        var random = new Random(20261222);
        var movers = new List<(SceneObject, Vector3, float)>(SpriteCount / 10);
        var root = new SceneObject("Sprites");
        for (int i = 0; i < SpriteCount; i++)
        {
            var at = new Vector3(random.NextSingle() * 44, 0, random.NextSingle() * 44);
            var o = new SceneObject("Sprite" + i, root) { LocalPosition = at };
            o.AddComponent<SpriteRenderer>().Sprite = sprites[i % sprites.Length];
            // Picks 300 of the 3000 sprites, and the random phase keeps them from moving in step.
            if (i % 10 == 0) movers.Add((o, at, random.NextSingle() * MathF.Tau));
        }
        root.AddComponent<Mover>().Objects = movers;

        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<RectTransform>();
        canvas.AddComponent<Canvas>();
        const int columns = 6, rows = TextLines / columns;
        var live = new List<Text>();
        for (int i = 0; i < TextLines; i++)
        {
            int c = i / rows, r = i % rows;
            var o = new SceneObject("Line" + i, canvas);
            o.AddComponent<RectTransform>().Place(Vector2.Zero, new Vector2(200, 14), new Vector2(8 + c * 212, 4 + r * 14.2f));
            var text = o.AddComponent<Text>();
            text.FontSize = 12;
            text.Bold = i % 7 == 0;
            text.Color = i % 7 == 0 ? Color.FromBytes(0x00, 0xE5, 0xFF) : Color.FromBytes(0xE6, 0xF2, 0xFF);
            text.Value = $"Line {i:000} · stress text sample";
            if (i % 30 == 0) live.Add(text);
        }
        canvas.AddComponent<LiveText>().Lines = live;
    }

    /// <summary>
    /// Paints eight shaded discs side by side into one 256 by 32 strip, with regions given in
    /// pixels, so all sprites share a single texture.
    /// </summary>
    private static Texture PaintAtlas(GameEngine engine, out Rect[] regions)
    {
        const int cell = 32, count = 8;
        var rgba = new byte[cell * count * cell * 4];
        regions = new Rect[count];
        for (int k = 0; k < count; k++)
        {
            regions[k] = new Rect(k * cell, 0, cell, cell);
            float hue = k / (float)count;
            for (int y = 0; y < cell; y++)
                for (int x = 0; x < cell; x++)
                {
                    float dx = (x + 0.5f - cell / 2f) / (cell / 2f), dy = (y + 0.5f - cell / 2f) / (cell / 2f);
                    float d = MathF.Sqrt(dx * dx + dy * dy);
                    // Opaque up to d = 0.875, then fading to zero at the rim (d = 1); the clamp
                    // keeps the corners, where d exceeds 1, fully transparent.
                    float a = Math.Clamp((1 - d) * 8, 0, 1);
                    float light = 0.55f + 0.45f * (1 - d);
                    // A row spans all eight cells: cell 2, x 3, y 1 gives (256 + 64 + 3) * 4 =
                    // 1292.
                    int i = ((y * cell * count) + k * cell + x) * 4;
                    rgba[i] = (byte)(255 * light * (0.5f + 0.5f * MathF.Cos(MathF.Tau * hue)));
                    rgba[i + 1] = (byte)(255 * light * (0.5f + 0.5f * MathF.Cos(MathF.Tau * (hue - 0.33f))));
                    rgba[i + 2] = (byte)(255 * light * (0.5f + 0.5f * MathF.Cos(MathF.Tau * (hue - 0.67f))));
                    rgba[i + 3] = (byte)(255 * a);
                }
        }
        return engine.Assets.CreateTexture("stress/atlas", cell * count, cell, rgba);
    }

    private sealed class Mover : Component
    {
        public List<(SceneObject Object, Vector3 Centre, float Phase)> Objects = [];

        protected override void OnFrame()
        {
            float t = (float)Time.GameTime;
            // Circles each object at radius 1 around its stored centre. The position is computed
            // from the time, not added to the last one, so no error builds up.
            foreach (var (o, centre, phase) in Objects)
                o.LocalPosition = centre + new Vector3(MathF.Cos(t + phase), 0, MathF.Sin(t + phase));
        }
    }

    private sealed class LiveText : Component
    {
        public List<Text> Lines = [];
        private int _frame;

        protected override void OnFrame()
        {
            _frame++;
            // The i * 7 offset makes the lines differ: on the first frame they read 1, 8, 15 up to
            // 64.
            for (int i = 0; i < Lines.Count; i++) Lines[i].Value = $"Frame {_frame + i * 7}";
        }
    }
}
