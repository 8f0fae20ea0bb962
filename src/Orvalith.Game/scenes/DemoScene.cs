/*
 * Builds a small interactive scene inside the running engine: Build sets up the layers and the
 * camera, then the ground, the blocks and the interface. Pictures are computed pixel by pixel into
 * RGBA arrays through Put, turned into textures and shown by sprites or interface images.
 * Afterwards, changes come from the handlers registered in BuildInterface, which share captured
 * locals such as the launch count, and from DemoCameraControl, which reads the pointer each frame.
 * One world unit is one ground cell, so block positions read directly as cell numbers.
 */
using System.Numerics;
using Orvalith.Engine;
using Orvalith.Engine.Interface;
using EngineUi = Orvalith.Engine.Interface.Ui;

namespace Orvalith.Game.Scenes;

/// <summary>
/// The first scene: the 44 × 44 ground grid seen through the game camera, a few blocks standing on it, a
/// title and a button that counts its clicks. Everything is painted in code, so it needs no asset files.
/// Left drag on the ground pans, the wheel zooms.
/// </summary>
public static class DemoScene
{
    public const string Name = "Demo";

    /// <summary>Cells along each side of the ground.</summary>
    public const int GridSize = 44;

    /// <summary>Interface element and object names, for scripts and tests.</summary>
    public const string ButtonName = "DemoButton";
    public const string ButtonLabelName = "DemoButtonLabel";
    public const string CounterName = "DemoCounter";
    public const string IndicatorName = "DemoIndicator";
    public const string GroundName = "Ground";
    public const string LogName = "DemoLog";
    public const string NameFieldName = "DemoName";
    public const string TitleName = "Title";

    // The interface palette.
    public static readonly Color BlueZodiac = Color.FromBytes(0x13, 0x26, 0x4A);
    public static readonly Color Elephant = Color.FromBytes(0x17, 0x34, 0x48);
    public static readonly Color MatisseBlue = Color.FromBytes(0x1E, 0x6C, 0xA1);
    public static readonly Color Aqua = Color.FromBytes(0x00, 0xE5, 0xFF);
    public static readonly Color FoamBlue = Color.FromBytes(0xE6, 0xF2, 0xFF);

    /// <summary>The indicator's colour before the first click (and after every second one).</summary>
    public static readonly Color IndicatorIdle = Color.FromBytes(0x3A, 0x4F, 0x66);

    /// <summary>
    /// Serves both as the painted size of a cell and as the ground sprite's pixels per unit, which
    /// keeps one cell exactly one world unit wide.
    /// </summary>
    private const int CellPixels = 16;
    /// <summary>
    /// Shared by the scroll area's size and the click handler's scroll offset; the two must agree
    /// for the newest line to end at the bottom edge.
    /// </summary>
    private const float LogViewHeight = 110;

    public static void Build(Scene scene)
    {
        var engine = GameEngine.Current ?? throw new InvalidOperationException("The demo scene is built inside a running engine.");
        // These names must match the SortingLayer strings that BuildGround and BuildBlocks assign,
        // so they are defined before any renderer is made.
        SortingLayers.Define("Ground", "Shadows", "Buildings");

        var camera = new SceneObject("Main Camera");
        var cam = camera.AddComponent<Camera>();
        cam.BackgroundColor = BlueZodiac;
        cam.OrthographicSize = 17.5f;
        camera.LocalRotation = Camera.IsometricRotation;
        // Starts centred on the ground at (22, 0, 22). LookAt also sets the camera's position,
        // using the same isometric rotation as the line above.
        camera.AddComponent<DemoCameraControl>().LookAt(new Vector3(GridSize / 2f, 0, GridSize / 2f));

        BuildGround(engine);
        BuildBlocks(engine);
        BuildInterface(engine);
    }

    private static void BuildGround(GameEngine engine)
    {
        // 44 cells of 16 pixels give a picture 704 pixels square.
        int size = GridSize * CellPixels;
        var rgba = new byte[size * size * 4];
        var cellA = Elephant;
        var cellB = Color.Lerp(Elephant, MatisseBlue, 0.16f);
        var line = Color.Lerp(Elephant, MatisseBlue, 0.55f);
        var edge = Color.Lerp(MatisseBlue, Aqua, 0.45f);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // Splits a pixel into its cell and its offset within that cell: x = 37 is cell 2,
                // offset 5.
                int cx = x / CellPixels, cy = y / CellPixels, ix = x % CellPixels, iy = y % CellPixels;
                bool border = x < 2 || y < 2 || x >= size - 2 || y >= size - 2;
                bool gridLine = ix == 0 || iy == 0;
                // Every fourth cell boundary is a major line, for example x = 64, where cx is 4
                // and ix is 0.
                bool major = (cx % 4 == 0 && ix == 0) || (cy % 4 == 0 && iy == 0);
                // The order decides overlaps: the two-pixel outer border wins over grid lines, and
                // grid lines win over the checker fill, which alternates with the parity of cx +
                // cy.
                var c = border ? edge : gridLine ? (major ? Color.Lerp(line, edge, 0.3f) : line) : ((cx + cy) % 2 == 0 ? cellA : cellB);
                Put(rgba, size, x, y, c);
            }
        var texture = engine.Assets.CreateTexture("demo/ground", size, size, rgba);
        var ground = new SceneObject(GroundName)
        {
            // Lay the picture flat: its rows run along +z, its columns along +x, from the origin.
            LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2),
        };
        var renderer = ground.AddComponent<SpriteRenderer>();
        // The zero pivot puts the picture's corner at the world origin, and 704 / 16 makes it 44
        // units wide, so painted cells line up with world coordinates.
        renderer.Sprite = new Sprite(texture, pivot: Vector2.Zero, pixelsPerUnit: CellPixels);
        // A flat sprite has to keep the rotation set above instead of turning towards the camera;
        // the block sprites leave this setting alone.
        renderer.Billboard = false;
        renderer.SortingLayer = "Ground";
    }

    private static void BuildBlocks(GameEngine engine)
    {
        // (name, footprint corner x, z, cells, height in pixels, colour)
        (string Name, int X, int Z, int Cells, int Height, Color Color)[] blocks =
        [
            ("Command Center", 20, 20, 4, 70, MatisseBlue),
            ("Gold Mine", 9, 28, 3, 34, Color.FromBytes(0xE8, 0xB8, 0x3A)),
            ("Gas Refinery", 30, 10, 3, 46, Color.FromBytes(0x3C, 0xC8, 0x8C)),
            ("Storage", 31, 29, 2, 40, Color.FromBytes(0x8A, 0x7B, 0xE8)),
            ("Droid Hut", 12, 12, 2, 26, Aqua),
            ("Tower", 25, 33, 1, 64, FoamBlue),
            ("Wall A", 17, 17, 1, 14, Color.FromBytes(0x6E, 0x86, 0xA0)),
            ("Wall B", 18, 17, 1, 14, Color.FromBytes(0x6E, 0x86, 0xA0)),
            ("Wall C", 19, 17, 1, 14, Color.FromBytes(0x6E, 0x86, 0xA0)),
        ];
        // One texture serves all the blocks; each shadow object stretches it to its own size.
        var shadow = PaintShadow(engine);
        foreach (var b in blocks)
        {
            // Light comes from the upper left, so shadows fall towards the lower right of the screen: world -z.
            float reach = b.Height / 40f;
            // Taller blocks cast longer shadows. The Command Center (height 70) has a reach of
            // 1.75, so its shadow starts at z = 18.25 and is 4 + 1.75 + 0.15 = 5.9 long, ending at
            // 24.15, just past the footprint. The small y offset lifts it off the ground plane.
            var shade = new SceneObject(b.Name + " Shadow")
            {
                LocalPosition = new Vector3(b.X - 0.15f, 0.01f, b.Z - reach),
                LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2),
                LocalScale = new Vector3((b.Cells + 0.3f) / ShadowPixels, (b.Cells + reach + 0.15f) / ShadowPixels, 1),
            };
            var sr = shade.AddComponent<SpriteRenderer>();
            // At one pixel per unit the sprite is 32 units wide before scaling, which is why the
            // scale above divides by ShadowPixels.
            sr.Sprite = new Sprite(shadow, pivot: Vector2.Zero, pixelsPerUnit: 1);
            sr.Billboard = false;
            sr.SortingLayer = "Shadows";

            var (texture, pivot, ppu) = PaintBlock(engine, b.Name, b.Cells, b.Height, b.Color);
            // The block is placed by the centre of its footprint, matching the pivot from
            // PaintBlock: corner 20 with 4 cells gives 22.
            var o = new SceneObject(b.Name) { LocalPosition = new Vector3(b.X + b.Cells / 2f, 0, b.Z + b.Cells / 2f) };
            var r = o.AddComponent<SpriteRenderer>();
            r.Sprite = new Sprite(texture, pivot: pivot, pixelsPerUnit: ppu);
            r.SortingLayer = "Buildings";
        }
    }

    /// <summary>
    /// Side of the shadow texture; BuildBlocks divides by it, so changing it alters the smoothness
    /// but not the size of the shadows.
    /// </summary>
    private const int ShadowPixels = 32;

    /// <summary>A soft dark rectangle: opaque in the middle, fading out over its outer quarter.</summary>
    private static Texture PaintShadow(GameEngine engine)
    {
        const int n = ShadowPixels;
        var rgba = new byte[n * n * 4];
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                // Distance from the pixel's centre to the nearest side, in units of the 8-pixel
                // fade band: x = 0 gives 0.0625, and x = 8 is already past 1.
                float ex = Math.Min(x + 0.5f, n - x - 0.5f) / (n * 0.25f), ey = Math.Min(y + 0.5f, n - y - 0.5f) / (n * 0.25f);
                float a = Math.Clamp(Math.Min(ex, ey), 0, 1);
                // The smoothstep curve removes visible creases at both ends of the fade. Alpha
                // peaks at 0.45, so the ground still shows through the middle; halfway through the
                // fade it is 0.225.
                Put(rgba, n, x, y, new Color(0.02f, 0.05f, 0.1f, 0.45f * a * a * (3 - 2 * a)));
            }
        return engine.Assets.CreateTexture("demo/shadow", n, n, rgba);
    }

    /// <summary>
    /// Paints a box standing on a square footprint as the camera sees it: a 2:1 diamond on top, the lit left
    /// face and the shaded right face. The pivot is the centre of the footprint, so the box stands on its cells.
    /// </summary>
    private static (Texture, Vector2, float) PaintBlock(GameEngine engine, string name, int cells, int height, Color color)
    {
        // The diamond is w wide and w / 2 tall, the faces add the height, and 2 leaves a one-pixel
        // margin above and below. Four cells at height 70 give w = 192, half = 48, h = 168.
        int w = 48 * cells, half = w / 4, h = w / 2 + height + 2;
        var rgba = new byte[w * h * 4];
        var top = Color.Lerp(color, FoamBlue, 0.35f);
        var left = color;
        var right = Color.Lerp(color, BlueZodiac, 0.45f);
        var rim = Color.Lerp(color, Color.White, 0.7f);
        // Top, right, bottom and left corners of the diamond, with y growing downwards. They go
        // clockwise on screen, the order InQuad needs.
        Vector2 n = new(w / 2f, 1), e = new(w - 1, 1 + half), s = new(w / 2f, 1 + 2 * half), wv = new(1, 1 + half);
        // Shifting the lower diamond corners by this gives the points where the side faces meet
        // the ground.
        var down = new Vector2(0, height);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                // Four samples a pixel smooth the slanted edges.
                float r = 0, g = 0, bl = 0, a = 0;
                for (int sy = 0; sy < 2; sy++)
                    for (int sx = 0; sx < 2; sx++)
                    {
                        var p = new Vector2(x + 0.25f + sx * 0.5f, y + 0.25f + sy * 0.5f);
                        // Stays null when the sample misses the box, so it adds neither colour nor
                        // coverage.
                        Color? c = null;
                        // The top is tested first and therefore owns the edges it shares with the
                        // side faces; its outermost 1.6 pixels become the light rim.
                        if (InQuad(p, n, e, s, wv)) c = NearEdge(p, n, e, s, wv, 1.6f) ? rim : top;
                        else if (InQuad(p, wv, s, s + down, wv + down)) c = left;
                        else if (InQuad(p, s, e, e + down, s + down)) c = right;
                        if (c is { } k) { r += k.R; g += k.G; bl += k.B; a += 1; }
                    }
                // Colour is averaged over the samples that hit, and coverage goes into alpha: two
                // hits of four give the full colour at alpha 0.5, not a darkened edge. Missed
                // pixels stay zero, hence transparent.
                if (a > 0) Put(rgba, w, x, y, new Color(r / a, g / a, bl / a, a / 4));
            }
        var texture = engine.Assets.CreateTexture("demo/" + name, w, h, rgba);
        // World size: the top diamond is cells·√2 units wide on screen.
        float ppu = w / (cells * MathF.Sqrt(2));
        // The pivot's y is the diamond's centre moved down by the height: for the Command Center
        // (1 + 48 + 70) / 168, about 0.71. The density works out the same for each block, 48 / √2
        // or about 33.9 pixels per unit.
        return (texture, new Vector2(0.5f, (1 + half + height) / (float)h), ppu);
    }

    /// <summary>
    /// Positions are offsets from the anchor, x to the right and y downwards, so elements anchored
    /// at (1, 1) use negative offsets to stay on screen.
    /// </summary>
    private static void BuildInterface(GameEngine engine)
    {
        // Shared by the panels, the button and the name field; slicing lets one 32-pixel picture
        // fit their different sizes without distorting the corners.
        var panelSprite = RoundedSprite(engine, "demo/panel", 32, 10);

        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<RectTransform>();
        canvas.AddComponent<Canvas>();

        var title = Element("TitlePanel", canvas, new Vector2(0, 0), new Vector2(460, 92), new Vector2(24, 24));
        var titleImage = title.AddComponent<Image>();
        titleImage.Sprite = panelSprite;
        titleImage.Type = ImageType.Sliced;
        titleImage.Color = Elephant.WithAlpha(0.92f);
        var accent = Element("TitleAccent", title, new Vector2(0, 0), new Vector2(6, 60), new Vector2(16, 16));
        accent.AddComponent<Image>().Color = Aqua;
        Label(TitleName, title, "Orvalith", 32, true, FoamBlue, new Vector2(34, 12), new Vector2(420, 40));
        Label("Subtitle", title, "Engine demo · 44 × 44 ground grid", 16, false, Color.Lerp(FoamBlue, Aqua, 0.35f), new Vector2(34, 54), new Vector2(360, 24));

        // The offset of -264 clears the button's 24 margin and 220 width, leaving a gap of 20
        // between them.
        var status = Element("StatusPanel", canvas, new Vector2(1, 1), new Vector2(250, 56), new Vector2(-264, -24));
        var statusImage = status.AddComponent<Image>();
        statusImage.Sprite = panelSprite;
        statusImage.Type = ImageType.Sliced;
        statusImage.Color = Elephant.WithAlpha(0.92f);
        var indicator = Element(IndicatorName, status, new Vector2(0, 0.5f), new Vector2(22, 22), new Vector2(18, 0));
        var indicatorImage = indicator.AddComponent<Image>();
        indicatorImage.Sprite = RoundedSprite(engine, "demo/dot", 22, 11);
        indicatorImage.Color = IndicatorIdle;
        var counter = Label(CounterName, status, "Probes launched: 0", 17, false, FoamBlue, new Vector2(52, 16), new Vector2(190, 26));

        var buttonObject = Element(ButtonName, canvas, new Vector2(1, 1), new Vector2(220, 56), new Vector2(-24, -24));
        var buttonImage = buttonObject.AddComponent<Image>();
        buttonImage.Sprite = panelSprite;
        buttonImage.Type = ImageType.Sliced;
        // The tint multiplies this colour: resting is a little dimmed, hover shows it full, press darkens it.
        buttonImage.Color = Color.Lerp(MatisseBlue, Aqua, 0.25f);
        var button = buttonObject.AddComponent<Button>();
        button.NormalColor = new Color(0.8f, 0.8f, 0.8f);
        button.HoverColor = Color.White;
        button.PressedColor = new Color(0.55f, 0.55f, 0.55f);
        // The label's box equals the button's size, so centring the text in the box centres it on
        // the button. Label sets upper-left alignment, so the change has to follow the call.
        var label = Label(ButtonLabelName, buttonObject, "Launch probe", 19, true, FoamBlue, Vector2.Zero, new Vector2(220, 56));
        label.Alignment = TextAlign.MiddleCenter;

        // A log of launches in a clipped scroll area: new lines go at the bottom and scroll into view.
        var logPanel = Element("LogPanel", canvas, new Vector2(1, 1), new Vector2(250, 150), new Vector2(-24, -92));
        var logImage = logPanel.AddComponent<Image>();
        logImage.Sprite = panelSprite;
        logImage.Type = ImageType.Sliced;
        logImage.Color = Elephant.WithAlpha(0.85f);
        Label("LogHeader", logPanel, "Launch log", 14, true, FoamBlue.WithAlpha(0.8f), new Vector2(14, 9), new Vector2(220, 20));
        // The content starts with zero height; the click handler enlarges it as lines are added.
        var logScroll = EngineUi.ScrollArea(LogName, logPanel, Vector2.Zero, new Vector2(226, LogViewHeight), new Vector2(12, 32), new Vector2(226, 0));
        logScroll.Horizontal = false;
        var logContent = logScroll.Content!;
        // At 22 per line, the 110-high view holds exactly five lines.
        const float logLine = 22;

        // A name field: typing a name and pressing Enter puts it in the title.
        var nameField = EngineUi.InputField(NameFieldName, canvas, Vector2.Zero, new Vector2(260, 36), new Vector2(24, 126), "Commander name…", 16);
        nameField.CharacterLimit = 14;
        var fieldImage = nameField.GetComponent<Image>()!;
        fieldImage.Sprite = panelSprite;
        fieldImage.Type = ImageType.Sliced;
        fieldImage.Color = Elephant.WithAlpha(0.92f);
        nameField.TextComponent!.Color = FoamBlue;
        nameField.Placeholder!.Color = FoamBlue.WithAlpha(0.45f);
        nameField.CaretColor = Aqua;
        // Looks up the text that the earlier Label call placed under the title panel, so the
        // submit handler can rewrite it.
        var titleText = title.Find(TitleName)!.GetComponent<Text>()!;
        // Blank or whitespace-only input restores the plain title; " Ada " becomes "Orvalith ·
        // Ada".
        nameField.OnSubmit.Add(name =>
        {
            name = name.Trim();
            titleText.Value = name.Length == 0 ? "Orvalith" : $"Orvalith · {name}";
        });

        // Synthesised and loaded once here, then reused by each click.
        var blip = engine.Assets.LoadClip("demo/blip", SynthesiseBlip());
        // Captured by the click handler, so the count lives as long as that handler and starts
        // from zero whenever the interface is built.
        int launched = 0;
        button.OnClick.Add(() =>
        {
            // Counted first, because the line's name, position, colour and texts below use the new
            // number.
            launched++;
            engine.Audio.PlayOneShot(blip, 0.6f);
            var line = Element($"Launch{launched}", logContent.Object, Vector2.Zero, new Vector2(226, logLine), new Vector2(0, (launched - 1) * logLine));
            var lineText = line.AddComponent<Text>();
            lineText.Value = $"Probe {launched} launched at {engine.Time.GameTime:0.0} s";
            lineText.FontSize = 14;
            lineText.Color = launched % 2 == 1 ? Aqua : FoamBlue;
            // The content must grow along with the lines. With seven launches it is 154 high and
            // moves up by 154 - 110 = 44; up to five lines fit, so the offset stays zero.
            logContent.SizeDelta = new Vector2(226, launched * logLine);
            // Show the newest line: the content's bottom at the viewport's bottom.
            logContent.AnchoredPosition = new Vector2(0, -MathF.Max(0, launched * logLine - LogViewHeight));
            counter.Value = $"Probes launched: {launched}";
            // Odd clicks light the indicator and even clicks return it to idle.
            indicatorImage.Color = launched % 2 == 1 ? Aqua : IndicatorIdle;
            engine.Log.Info($"Demo button clicked ({launched})");
        });

        var hint = Label("Hint", canvas, "Drag the ground to pan · wheel to zoom · F11 fullscreen · F12 screenshot", 14, false,
            FoamBlue.WithAlpha(0.7f), new Vector2(24, -36), new Vector2(640, 20));
        // Label anchors to the upper left, so the hint is placed a second time against the
        // bottom-left corner; this placement replaces the one passed above.
        var hintRect = hint.Object.GetComponent<RectTransform>()!;
        hintRect.Place(new Vector2(0, 1), new Vector2(640, 20), new Vector2(24, -30), new Vector2(0, 1));
    }

    /// <summary>A short rising two-tone chirp as a 16-bit mono WAV, faded in and out so it never clicks.</summary>
    public static byte[] SynthesiseBlip()
    {
        const int rate = 22050;
        // Integer division gives 1984 samples, about 90 milliseconds.
        int samples = rate * 90 / 1000;
        var wav = new byte[44 + samples * 2];
        // The stream wraps the fixed array, so writes land directly in the returned bytes and
        // cannot grow it; the 44-byte header and two bytes per sample must add up exactly.
        var w = new BinaryWriter(new MemoryStream(wav));
        // The u8 literals write bare tag bytes, whereas writing a string would put a length prefix
        // in front. The RIFF size counts what follows it: the other 36 header bytes plus the
        // samples.
        w.Write("RIFF"u8); w.Write(36 + samples * 2); w.Write("WAVE"u8);
        // Uncompressed PCM with one channel: two bytes per sample, hence a byte rate of twice the
        // sample rate.
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(rate); w.Write(rate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(samples * 2);
        double phase = 0;
        for (int i = 0; i < samples; i++)
        {
            double t = i / (double)samples;
            // Adding up the phase keeps the wave continuous while the pitch climbs from 660
            // towards 1180 Hz.
            phase += 2 * Math.PI * (660 + 520 * t) / rate;
            // Rises over the first twentieth and falls over the last sixth, starting from zero.
            double envelope = Math.Min(1, Math.Min(t * 20, (1 - t) * 6));
            // The two tones' weights sum to 1 and the result is scaled by 0.8, so the conversion
            // to a 16-bit sample cannot overflow.
            double v = (Math.Sin(phase) * 0.7 + Math.Sin(phase * 2) * 0.3) * envelope * 0.8;
            w.Write((short)Math.Round(v * short.MaxValue));
        }
        return wav;
    }

    private static SceneObject Element(string name, SceneObject parent, Vector2 anchor, Vector2 size, Vector2 position)
    {
        var o = new SceneObject(name, parent);
        o.AddComponent<RectTransform>().Place(anchor, size, position);
        return o;
    }

    /// <summary>
    /// Anchors to the parent's upper-left corner; callers wanting another alignment or anchor
    /// change it on the result.
    /// </summary>
    private static Text Label(string name, SceneObject parent, string value, float size, bool bold, Color color, Vector2 position, Vector2 box)
    {
        var o = Element(name, parent, Vector2.Zero, box, position);
        var text = o.AddComponent<Text>();
        text.Value = value;
        text.FontSize = size;
        text.Bold = bold;
        text.Color = color;
        text.Alignment = TextAlign.UpperLeft;
        return text;
    }

    /// <summary>A white rounded square to nine-slice; the colour comes from the image that uses it.</summary>
    private static Sprite RoundedSprite(GameEngine engine, string name, int size, int radius)
    {
        var rgba = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // The nearest point of the inner square that is inset by the radius. Away from the
                // corners it differs from the pixel on one axis at most, so the sides stay
                // straight.
                float cx = Math.Clamp(x + 0.5f, radius, size - radius), cy = Math.Clamp(y + 0.5f, radius, size - radius);
                float d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(cx, cy));
                // Fades over one pixel at the outline. With size 32 and radius 10, the corner
                // pixel is 13.4 away and becomes transparent, while the middle of a side is 9.5
                // away and stays solid.
                float a = Math.Clamp(radius - d + 0.5f, 0, 1);
                Put(rgba, size, x, y, Color.White.WithAlpha(a));
            }
        var texture = engine.Assets.CreateTexture(name, size, size, rgba);
        // Covers the rounded corner plus a pixel, but at most half the picture so opposite borders
        // cannot overlap: 11 for the panel, and 11 instead of 12 for the dot.
        float border = Math.Min(radius + 1, size / 2f);
        return new Sprite(texture, border: new SliceBorder(border, border, border, border));
    }

    /// <summary>
    /// Writes four bytes in row order. Channels are clamped, so colours outside 0 to 1 do not wrap
    /// around; x must be below width, or the pixel would land in another row.
    /// </summary>
    private static void Put(byte[] rgba, int width, int x, int y, Color c)
    {
        int i = (y * width + x) * 4;
        rgba[i] = (byte)Math.Clamp((int)MathF.Round(c.R * 255), 0, 255);
        rgba[i + 1] = (byte)Math.Clamp((int)MathF.Round(c.G * 255), 0, 255);
        rgba[i + 2] = (byte)Math.Clamp((int)MathF.Round(c.B * 255), 0, 255);
        rgba[i + 3] = (byte)Math.Clamp((int)MathF.Round(c.A * 255), 0, 255);
    }

    /// <summary>
    /// A point is inside when it lies on the same side of all four edges, borders included. The
    /// quad must be convex with its corners clockwise on screen; the reverse order would reject
    /// inner points.
    /// </summary>
    private static bool InQuad(Vector2 p, Vector2 a, Vector2 b, Vector2 c, Vector2 d) =>
        Side(a, b, p) >= 0 && Side(b, c, p) >= 0 && Side(c, d, p) >= 0 && Side(d, a, p) >= 0;

    /// <summary>
    /// Cross product of the edge and the point: positive to the right of a→b when y points down,
    /// zero on the line.
    /// </summary>
    private static float Side(Vector2 a, Vector2 b, Vector2 p) => (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);

    /// <summary>
    /// Measures distance alone and also accepts points outside, so PaintBlock asks it only after
    /// InQuad has succeeded.
    /// </summary>
    private static bool NearEdge(Vector2 p, Vector2 a, Vector2 b, Vector2 c, Vector2 d, float width) =>
        Distance(p, a, b) < width || Distance(p, b, c) < width || Distance(p, c, d) < width || Distance(p, d, a) < width;

    private static float Distance(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        // Clamping t keeps the nearest point on the segment instead of its endless line; a and b
        // must differ, since the squared length divides.
        float t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0, 1);
        return Vector2.Distance(p, a + ab * t);
    }

    /// <summary>Left drag on the ground pans the camera, the wheel zooms; the interface keeps the pointer to itself.</summary>
    private sealed class DemoCameraControl : Component
    {
        /// <summary>
        /// How far the camera sits back from its target; under an orthographic view this does not
        /// affect the apparent size.
        /// </summary>
        private const float Distance = 60f;
        /// <summary>
        /// The point the camera looks at; the position is derived from it in Place, so movement
        /// must go through this field.
        /// </summary>
        private Vector3 _target;
        private bool _dragging;
        /// <summary>
        /// Ground point caught when the drag began, meaningful only while _dragging is set.
        /// </summary>
        private Vector3 _grab;

        public void LookAt(Vector3 target)
        {
            _target = target;
            Place();
        }

        private void Place()
        {
            var forward = Vector3.Transform(Vector3.UnitZ, Camera.IsometricRotation);
            Object.LocalPosition = _target - forward * Distance;
        }

        protected override void OnFrame()
        {
            var cam = GetComponent<Camera>();
            if (cam is null) return;
            var input = Input;
            // Each wheel step scales the view by 0.88, so 17.5 becomes 15.4 and the opposite step
            // undoes it, within the limits of 4 and 30.
            if (input.WheelDelta != 0 && !Engine.Interface.IsPointerOverInterface)
                cam.OrthographicSize = Math.Clamp(cam.OrthographicSize * MathF.Pow(0.88f, input.WheelDelta), 4f, 30f);

            // A drag needs a press outside the interface that also hits the ground. Once begun, it
            // continues even if the pointer crosses a panel.
            if (input.GetMouseButtonDown(0) && !Engine.Interface.IsPointerOverInterface
                && cam.ScreenToGround(input.MousePosition, out _grab))
                _dragging = true;
            if (!input.GetMouseButton(0)) _dragging = false;
            if (_dragging && cam.ScreenToGround(input.MousePosition, out var now))
            {
                // Keep the grabbed ground point under the pointer.
                var delta = _grab - now;
                // Moving the target by the difference brings the grabbed point back under the
                // pointer, so _grab stays unchanged during the drag. The target may leave the
                // ground by 8 cells at most; at that limit the point slips.
                _target = Vector3.Clamp(_target + new Vector3(delta.X, 0, delta.Z), new Vector3(-8, 0, -8), new Vector3(GridSize + 8, 0, GridSize + 8));
                Place();
            }
        }
    }
}
