using System.Numerics;
using Orvalith.Engine;
using Orvalith.Engine.Hosting;
using Orvalith.Engine.Interface;
using Orvalith.Game.Base;
using Orvalith.Game.Input;

namespace Orvalith.Game.Scenes;

/// <summary>
/// Builds the world scene: the camera with its input, the ground and its grid overlay, the containers
/// of placed items and effects, the overlay canvas, and the scene controller, which then loads the base.
/// </summary>
public static class MainGamePlayScene
{
    public const string Name = "MainGamePlay";

    /// <summary>Ground colour of the base and of the land around it.</summary>
    public static readonly Color BaseGround = new(0.20f, 0.30f, 0.27f);
    public static readonly Color OuterGround = new(0.11f, 0.17f, 0.17f);

    /// <summary>Registers the scene; <paramref name="services"/> is asked each time the scene is built.</summary>
    public static void Register(GameEngine engine, Func<BaseServices> services)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(services);
        engine.Scenes.Register(Name, scene => Build(scene.Name == Name ? engine : engine, services()));
    }

    /// <summary>Builds the scene's objects in the engine's current scene and starts the controller.</summary>
    public static SceneManager Build(GameEngine engine, BaseServices services)
    {
        BaseSortingLayers.Define();

        var cameraObj = new SceneObject("MainCamera")
        {
            LocalRotation = Camera.IsometricRotation,
            LocalPosition = new Vector3(22 - 44, CameraManager.CameraHeight, 22 - 44),
        };
        var camera = cameraObj.AddComponent<Camera>();
        camera.OrthographicSize = 10;
        camera.BackgroundColor = OuterGround;
        var bound = cameraObj.AddComponent<CameraBoundScript>();
        bound.Bound = (new Vector2(-6, -6), new Vector2(50, 50));
        var cameraManager = cameraObj.AddComponent<CameraManager>();
        cameraManager.MainCamera = camera;

        var ground = new SceneObject("Ground");
        AddGround(engine, ground);
        services.Pictures?.loadAtlasAsync("ground", "ground", atlas =>
        {
            if (atlas != null && !ground.IsDestroyed)
                AddGroundTiles(ground, atlas);
        });
        var grid = new SceneObject("Grid");
        AddGridOverlay(engine, grid);

        var items = new SceneObject("ItemsContainer");
        var particles = new SceneObject("ParticlesContainer");

        var overlay = new SceneObject("ItemOverlayCanvas");
        overlay.AddComponent<RectTransform>();
        var canvas = overlay.AddComponent<Canvas>();
        // Below every window: the item overlays belong to the world.
        canvas.SortOrder = -100;

        var controllerObj = new SceneObject("SceneManager");
        var controller = controllerObj.AddComponent<SceneManager>();
        controller.ItemsContainer = items;
        controller.ParticlesContainer = particles;
        controller.Grid = grid;
        controller.OverlayCanvas = overlay;
        controller.Setup(services);
        return controller;
    }

    // The ground is one flat picture of 44 × 44 cells lying on the x–z plane, with a faint checker.
    private static void AddGround(GameEngine engine, SceneObject parent)
    {
        var texture = GroundTexture(engine, "base/ground", 44, 8, (x, z, px, pz) =>
        {
            bool dark = ((x + z) & 1) == 0;
            float edge = MathF.Min(MathF.Min(px, 1 - px), MathF.Min(pz, 1 - pz));
            float shade = dark ? 0.94f : 1f;
            if (edge < 0.04f)
                shade *= 0.93f;
            return new Color(BaseGround.R * shade, BaseGround.G * shade, BaseGround.B * shade);
        });
        var margin = new SceneObject("Surroundings", parent) { LocalPosition = new Vector3(22, -0.01f, 22) };
        FlatSprite(margin, BaseSprites.White(engine), 64, new Color(0.14f, 0.21f, 0.2f), BaseSortingLayers.Ground, -1);
        var field = new SceneObject("Field", parent) { LocalPosition = new Vector3(22, 0, 22) };
        FlatSprite(field, new Sprite(texture, pixelsPerUnit: texture.Width / 44f), 44, Color.White, BaseSortingLayers.Ground, 0);
    }

    // The painted ground: one tile per cell, a border ring just outside the base and a few decorations beyond.
    private static void AddGroundTiles(SceneObject ground, AtlasPicture atlas)
    {
        var grass = new[] { atlas.Named("tile-grass0"), atlas.Named("tile-grass1"), atlas.Named("tile-grass2") };
        var border = atlas.Named("tile-border") ?? atlas.Named("tile-soil");
        if (grass.Any(g => g == null))
            return;
        ground.Find("Field")?.SetActive(false);
        var tiles = new SceneObject("Tiles", ground);
        // Tiles are painted one cell wide plus a pixel of overlap on each side (66 of 64 pixels); loaders may
        // give the atlas any pixel density, so sizes are taken from the tile rather than from the sprites.
        float k = MathF.Sqrt(2f) * 66f / 64f / grass[0]!.WorldSize.X;
        for (int x = -1; x <= 44; x++)
            for (int z = -1; z <= 44; z++)
            {
                bool edge = x < 0 || z < 0 || x > 43 || z > 43;
                var sprite = edge ? border : grass[(int)((uint)(x * 7349 + z * 1931 + x * z) % 3)];
                if (sprite == null)
                    continue;
                var tile = new SceneObject("Tile", tiles) { LocalPosition = new Vector3(x + 0.5f, 0, z + 0.5f) };
                var r = tile.AddComponent<SpriteRenderer>();
                r.Sprite = sprite;
                r.Size = sprite.WorldSize * k;
                r.SortingLayer = BaseSortingLayers.Ground;
            }
        string[] decorations = ["decoration-rock", "decoration-crystal", "decoration-bush", "decoration-tree", "decoration-pylon"];
        var random = new Random(44);
        for (int i = 0; i < 70; i++)
        {
            var sprite = atlas.Named(decorations[random.Next(decorations.Length)]);
            if (sprite == null)
                continue;
            // Outside the base only: nothing may stand in the way of a building.
            int side = random.Next(4);
            float along = random.Next(-4, 48) + 0.5f, off = random.Next(2, 7) + 0.5f;
            var at = side switch
            {
                0 => new Vector3(along, 0, -off),
                1 => new Vector3(along, 0, 44 + off),
                2 => new Vector3(-off, 0, along),
                _ => new Vector3(44 + off, 0, along),
            };
            var deco = new SceneObject("Decoration", tiles) { LocalPosition = at };
            var r = deco.AddComponent<SpriteRenderer>();
            r.Sprite = sprite;
            r.Size = sprite.WorldSize * k;
            r.SortingLayer = BaseSortingLayers.Items;
        }
    }

    private static void AddGridOverlay(GameEngine engine, SceneObject parent)
    {
        var texture = GroundTexture(engine, "base/grid", 44, 8, (_, _, px, pz) =>
        {
            float edge = MathF.Min(MathF.Min(px, 1 - px), MathF.Min(pz, 1 - pz));
            return edge < 0.07f ? new Color(1, 1, 1, 0.16f) : Color.Clear;
        });
        var obj = new SceneObject("GridLines", parent) { LocalPosition = new Vector3(22, 0.001f, 22) };
        FlatSprite(obj, new Sprite(texture, pixelsPerUnit: texture.Width / 44f), 44, Color.White, BaseSortingLayers.Grid, -1);
    }

    // A sprite lying on the ground, its picture's x along world x and its picture's up along world +z.
    private static void FlatSprite(SceneObject obj, Sprite sprite, float size, Color color, string layer, int order)
    {
        obj.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
        var renderer = obj.AddComponent<SpriteRenderer>();
        renderer.Sprite = sprite;
        renderer.Billboard = false;
        renderer.Size = new Vector2(size, size);
        renderer.Color = color;
        renderer.SortingLayer = layer;
        renderer.SortingOrder = order;
    }

    private static Texture GroundTexture(GameEngine engine, string name, int cells, int pixelsPerCell, Func<int, int, float, float, Color> paint)
    {
        if (engine.Assets.TryGet<Texture>(name, out var existing))
            return existing;
        int n = cells * pixelsPerCell;
        var rgba = new byte[n * n * 4];
        for (int py = 0; py < n; py++)
            for (int px = 0; px < n; px++)
            {
                // Picture rows run top to bottom, which is +z to -z on the ground.
                int x = px / pixelsPerCell, z = (n - 1 - py) / pixelsPerCell;
                float fx = (px % pixelsPerCell + 0.5f) / pixelsPerCell;
                float fz = ((n - 1 - py) % pixelsPerCell + 0.5f) / pixelsPerCell;
                var c = paint(x, z, fx, fz);
                int i = (py * n + px) * 4;
                rgba[i] = (byte)(Math.Clamp(c.R, 0, 1) * 255);
                rgba[i + 1] = (byte)(Math.Clamp(c.G, 0, 1) * 255);
                rgba[i + 2] = (byte)(Math.Clamp(c.B, 0, 1) * 255);
                rgba[i + 3] = (byte)(Math.Clamp(c.A, 0, 1) * 255);
            }
        return engine.Assets.CreateTexture(name, n, n, rgba);
    }
}
