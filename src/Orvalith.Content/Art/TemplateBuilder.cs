/*
 * Builds the picture template of a kind, with its sheets and thumbnails. Build sorts the kind into
 * a family with Looks.Of, and that family's method adds sprites to one SpriteSet as paint
 * callbacks and stores the returned indices in the flipbooks of its layers. Only then does
 * SpriteSet.Paint pack the sprites and run the callbacks, so everything must be added before it.
 * The callbacks run later and in parallel, so they must not depend on loop variables that move on
 * or on painting order. BuildModel takes the same path for the large window figure of troops and
 * heroes, and PaintThumb draws the family's subject again, fitted to a square.
 */
using Orvalith.Data.Assets;
using SkiaSharp;

namespace Orvalith.Content.Art;

/// <summary>A kind's painted picture: its template, the sheet PNGs it names and its thumbnail at each scale.</summary>
internal sealed record PaintedItem(ItemTemplate Template, List<(string Path, byte[] Data)> Files,
    List<(int Scale, string Path, byte[] Png)> Thumbs, SpriteSet Sprites, string HitSound, string FireSound);

/// <summary>Turns a kind into its picture template: chooses the painter family, lays out sprites, layers and flipbooks.</summary>
internal static class TemplateBuilder
{
    /// <summary>
    /// Each sheet page and thumbnail is painted once per entry. Sprite rectangles and pivots stay
    /// in scale-1 pixels whatever the scale.
    /// </summary>
    public static readonly int[] Scales = { 1, 2 };
    public const int ThumbSize = 128;
    /// <summary>
    /// Templates name these fixed paths; which sound belongs behind them travels separately in
    /// PaintedItem.HitSound and FireSound.
    /// </summary>
    public const string HitPath = "hit.wav";
    public const string FirePath = "fire.wav";

    private static readonly string[] FillNames = { "empty", "quarter", "half", "threeQuarters", "full" };
    /// <summary>
    /// Matches FillNames by index, and that index is also what FillState receives. The ranges meet
    /// without gap or overlap from 0 to 100, so a fill of 37 shows "quarter" and 38 shows "half".
    /// </summary>
    private static readonly (int Min, int Max)[] FillRanges = { (0, 12), (13, 37), (38, 62), (63, 87), (88, 100) };

    /// <summary>
    /// Runs the family's builder, attaches sounds, paints the sheets and then the thumbnails. The
    /// returned SpriteSet still holds the specs behind the template's sprite indices.
    /// </summary>
    public static PaintedItem Build(ArtKind k)
    {
        string look = Looks.Of(k);
        var set = new SpriteSet();
        var t = new ItemTemplate
        {
            shortCode = k.shortCode, look = look, gridSizeX = Math.Max(1, k.gridSizeX), gridSizeZ = Math.Max(1, k.gridSizeZ),
            scales = Scales.ToList(),
        };
        int maxLevel = Math.Max(1, k.maxLevel);
        string hit = "hitMetal", fire = "";
        // The builders fill set and t in place. Only defences and units return a fire sound; an
        // empty name means that the template gets no such sound entry.
        switch (look)
        {
            case Looks.Building: BuildBuilding(k, set, t, maxLevel); hit = k.gridSizeX >= 3 ? "hitHeavy" : "hitMetal"; break;
            case Looks.Defense: fire = BuildDefense(k, set, t, maxLevel); hit = "hitHeavy"; break;
            case Looks.Wall: BuildWall(set, t, maxLevel); hit = "hitStone"; break;
            case Looks.Trap: BuildTrap(k, set, t, maxLevel); hit = "hitMetal"; break;
            case Looks.Droid: case Looks.Troop: case Looks.Hero: case Looks.AirStrike:
                fire = BuildUnit(k, set, t, maxLevel); hit = k.unitType == "air" || look == Looks.AirStrike ? "hitMetal" : "hitArmor"; break;
            case Looks.Spell: BuildSpell(k, set, t, maxLevel); hit = ""; break;
            default: BuildGoods(k, set, t); hit = ""; break;
        }
        if (hit.Length > 0) t.sounds.Add(new TemplateSound { name = "Hit", path = HitPath });
        if (fire.Length > 0)
        {
            t.sounds.Add(new TemplateSound { name = "Fire", path = FirePath });
            // A unit can have a fire sound but no emitter, since BuildUnit returns the sound of
            // unarmed kinds too, hence the check.
            if (t.emitter != null) t.emitter.fireSound = "Fire";
        }
        // Has to follow the builders: sprites added afterwards would be missing from the lists and
        // the sheets.
        var painted = set.Paint("item", Scales);
        t.sprites = painted.Sprites;
        t.sheets = painted.Sheets;
        // PaintSingle scales the canvas before the callback, so the callback works in 128 pixels
        // at either scale and the 2x file comes out at 256. The shift to the middle is needed
        // because PaintThumb centres on the origin.
        var thumbs = Scales.Select(s => (s, s == 1 ? "thumb.png" : $"thumb@{s}x.png",
            SpriteSet.PaintSingle(ThumbSize, ThumbSize, s, c => { c.Translate(ThumbSize / 2f, ThumbSize / 2f); PaintThumb(c, k, ThumbSize); }))).ToList();
        return new PaintedItem(t, painted.Files.Select(f => (f.Path, f.Png)).ToList(), thumbs, set, hit, fire);
    }

    /// <summary>
    /// Frames are sprite indices grouped by facing: all perFacing frames of facing 0, then those of
    /// facing 1, so the list must hold facings * perFacing entries. A maxLevel of 0 marks an open
    /// upper end, and the default fps of 0 is used for still pictures.
    /// </summary>
    private static Flipbook Book(string name, int minLevel, int maxLevel, List<int> frames, int facings = 1, int perFacing = 1,
        float fps = 0, string state = "", string itemState = "", bool loop = true) => new()
    {
        name = name, minLevel = minLevel, maxLevel = maxLevel, frames = frames, facings = facings, framesPerFacing = perFacing,
        fps = fps, state = state, itemState = itemState, loop = loop,
    };

    /// <summary>An empty flipbook: the layer draws nothing while it is chosen.</summary>
    private static Flipbook Hide(string name, string state = "", string itemState = "") =>
        new() { name = name, state = state, itemState = itemState, frames = new List<int>() };

    /// <summary>
    /// The last level of a band, or 0 for the top one so that it stays open. With 8 levels there
    /// are 3 bands, which end at 3, 6 and 0.
    /// </summary>
    private static int BandMax(int band, int bands) => band == bands - 1 ? 0 : Looks.BandMinLevel(band + 1) - 1;

    /// <summary>
    /// The scaffold goes on its own layer, offset above work and fill (3 against 1). Its two frames
    /// serve both building and upgrading.
    /// </summary>
    private static void AddConstruction(ArtKind k, SpriteSet set, ItemTemplate t)
    {
        var (w, h, px, py) = BuildingPainter.Frame(k);
        var frames = new List<int>();
        // The copy matters: a for loop has one variable shared by all its callbacks, and they run
        // only after the loop has ended. Without ff both frames would be painted with f = 2. The
        // doubled names in the loops below (bb, ss, ii, l) are there for the same reason.
        for (int f = 0; f < 2; f++) { int ff = f; frames.Add(set.Add($"construction-{f}", w, h, px, py, c => BuildingPainter.Scaffold(c, k, ff))); }
        t.layers.Add(new TemplateLayer
        {
            name = "construction", sortingOffset = 3,
            flipbooks = { Book("building", 1, 0, frames, 1, 2, 4, itemState: "building"), Book("upgrading", 1, 0, frames, 1, 2, 4, itemState: "upgrading") },
        });
    }

    private static void AddPatch(ArtKind k, SpriteSet set, ItemTemplate t)
    {
        // The ground diamond takes 32 pixels of width and 16 of height per cell of x plus z, with
        // a margin added. A 3 by 3 kind has s = 6 and gets 212 by 108, with the pivot in the
        // centre.
        int s = k.gridSizeX + k.gridSizeZ;
        int w = s * 32 + 20, h = s * 16 + 12;
        t.groundPatch = set.Add("patch", w, h, w / 2f, h / 2f, c => BuildingPainter.Patch(c, k));
    }

    /// <summary>
    /// Gives each level its own body sprite, while the work and fill overlays change only per band.
    /// All overlays use the body's frame and pivot, so they line up with it without any offset.
    /// </summary>
    private static void BuildBuilding(ArtKind k, SpriteSet set, ItemTemplate t, int maxLevel)
    {
        AddPatch(k, set, t);
        var (w, h, px, py) = BuildingPainter.Frame(k);
        var body = new TemplateLayer { name = "body" };
        for (int level = 1; level <= maxLevel; level++)
        {
            int l = level;
            int i = set.Add($"level-{level}", w, h, px, py, c => BuildingPainter.Body(c, k, l));
            // The last level gets an open end, so a level above maxLevel still falls in its range.
            body.flipbooks.Add(Book($"level-{level}", level, level == maxLevel ? 0 : level, new() { i }));
        }
        int rubble = set.Add("destroyed", w, h, px, py, c => BuildingPainter.Rubble(c, k));
        body.flipbooks.Add(Book("destroyed", 1, 0, new() { rubble }, state: "DESTROYED"));
        t.layers.Add(body);
        // Names the values the flipbooks are chosen by; "fill" joins them only when the kind has a
        // fill layer.
        t.parameters.AddRange(new[] { "level", "state" });
        int bands = Looks.BandCount(maxLevel);
        // Some codes count as producer or storage even when their flag is not set. A kind can be
        // both and then gets both layers.
        bool producer = k.producer || k.shortCode is "goldMiner" or "gasRefinery" or "shieldGenerator";
        bool storage = k.storage || k.shortCode is "goldStorage" or "gasStorage";
        if (producer)
        {
            var work = new TemplateLayer { name = "work", sortingOffset = 1 };
            for (int b = 0; b < bands; b++)
            {
                var frames = new List<int>();
                for (int f = 0; f < 4; f++) { int bb = b, ff = f; frames.Add(set.Add($"work-{b}-{f}", w, h, px, py, c => BuildingPainter.Work(c, k, bb, ff))); }
                work.flipbooks.Add(Book($"work-band-{b}", Looks.BandMinLevel(b), BandMax(b, bands), frames, 1, 4, 6));
            }
            // These empty books stop the working animation while the scaffold is up or only rubble
            // is left.
            work.flipbooks.Add(Hide("idle-while-building", itemState: "building"));
            work.flipbooks.Add(Hide("idle-while-upgrading", itemState: "upgrading"));
            work.flipbooks.Add(Hide("destroyed", state: "DESTROYED"));
            t.layers.Add(work);
        }
        if (storage)
        {
            var fill = new TemplateLayer { name = "fill", sortingOffset = 1 };
            for (int b = 0; b < bands; b++)
                for (int s = 0; s < FillNames.Length; s++)
                {
                    int bb = b, ss = s;
                    // One sprite for each band and fill step: 10 levels make 4 bands and so 20
                    // sprites.
                    int i = set.Add($"fill-{b}-{FillNames[s]}", w, h, px, py, c => BuildingPainter.FillState(c, k, bb, ss));
                    var book = Book($"fill-band-{b}-{FillNames[s]}", Looks.BandMinLevel(b), BandMax(b, bands), new() { i });
                    book.minFill = FillRanges[s].Min; book.maxFill = FillRanges[s].Max;
                    fill.flipbooks.Add(book);
                }
            fill.flipbooks.Add(Hide("destroyed", state: "DESTROYED"));
            t.layers.Add(fill);
            t.parameters.Add("fill");
        }
        AddConstruction(k, set, t);
    }

    /// <summary>
    /// Builds a fixed platform with a turning head above it, the emitter and the range ring. The
    /// returned weapon name doubles as the name of the fire sound.
    /// </summary>
    private static string BuildDefense(ArtKind k, SpriteSet set, ItemTemplate t, int maxLevel)
    {
        AddPatch(k, set, t);
        var (w, h, px, py) = BuildingPainter.Frame(k, 30);
        var body = new TemplateLayer { name = "body" };
        for (int level = 1; level <= maxLevel; level++)
        {
            int l = level;
            int i = set.Add($"level-{level}", w, h, px, py, c => DefensePainter.Platform(c, k, l));
            body.flipbooks.Add(Book($"level-{level}", level, level == maxLevel ? 0 : level, new() { i }));
        }
        int rubble = set.Add("destroyed", w, h, px, py, c => BuildingPainter.Rubble(c, k));
        body.flipbooks.Add(Book("destroyed", 1, 0, new() { rubble }, state: "DESTROYED"));
        t.layers.Add(body);
        // The head is drawn in a smaller frame around the same anchor.
        float hs = DefensePainter.HeadScale(k);
        // The pivot lies halfway across and 118 of 160 down. A head scale of 0.5 gives a 75 by 80
        // frame with the pivot at 37.5, 59.
        int hw = (int)Math.Ceiling(150 * hs), hh = (int)Math.Ceiling(160 * hs); float hpx = hw / 2f, hpy = 118 * hs;
        var head = new TemplateLayer { name = "head", sortingOffset = 1 };
        int bands = Looks.BandCount(maxLevel);
        for (int b = 0; b < bands; b++)
        {
            var idle = new List<int>();
            var attack = new List<int>();
            for (int f = 0; f < DefensePainter.Facings; f++)
            {
                int bb = b, ff = f;
                int still = set.Add($"head-{b}-{f}", hw, hh, hpx, hpy, c => DefensePainter.Head(c, k, bb, ff, false));
                int shot = set.Add($"head-{b}-{f}-fire", hw, hh, hpx, hpy, c => DefensePainter.Head(c, k, bb, ff, true));
                idle.Add(still);
                // Two frames per facing, flash then rest, so facing f sits at 2f and 2f + 1 as
                // Book expects. The resting sprite is used again, which leaves one extra sprite
                // per facing for the attack.
                attack.Add(shot); attack.Add(still);
            }
            head.flipbooks.Add(Book($"head-band-{b}", Looks.BandMinLevel(b), BandMax(b, bands), idle, DefensePainter.Facings));
            head.flipbooks.Add(Book($"head-band-{b}-attack", Looks.BandMinLevel(b), BandMax(b, bands), attack, DefensePainter.Facings, 2, 8, state: "ATTACK"));
        }
        head.flipbooks.Add(Hide("destroyed", state: "DESTROYED"));
        t.layers.Add(head);
        string weapon = DefensePainter.WeaponOf(k);
        // Muzzle points are listed in facing order, so entry f belongs to head frame f. Only
        // plasma flies in an arc; plasma and missiles explode on impact and the rest give sparks.
        t.emitter = new ProjectileEmitter
        {
            facings = DefensePainter.Facings,
            muzzles = Enumerable.Range(0, DefensePainter.Facings).Select(f => { var p = DefensePainter.Muzzle(k, f); return new TemplatePoint(p.X, p.Y); }).ToList(),
            missile = Missiles(set, weapon),
            speed = weapon switch { "plasma" => 7, "missile" => 10, "rail" => 30, "tesla" => 40, _ => 18 },
            arc = weapon == "plasma",
            muzzleEffect = "muzzleFlash",
            impactEffect = weapon is "plasma" or "missile" ? "explosion" : "spark",
        };
        float ringR = DefensePainter.RingRadius;
        // A circle on the ground appears as an ellipse twice as wide as high: 45.26 is 32 times
        // the square root of 2, and 22.63 is half of that. A radius of 2 cells would need 181 + 8
        // by 90 + 8 pixels. The template stores the same radius, so the sprite's size in cells is
        // known.
        int rw = (int)(ringR * 2 * 45.26f) + 8, rh = (int)(ringR * 2 * 22.63f) + 8;
        t.rangeRing = new RangeRing { radiusCells = ringR, sprite = set.Add("range", rw, rh, rw / 2f, rh / 2f, DefensePainter.Ring) };
        t.parameters.AddRange(new[] { "level", "state" });
        AddConstruction(k, set, t);
        return weapon;
    }

    /// <summary>
    /// The missile's 16 directions are separate from the emitter's facing count, so either can
    /// change alone. Defences and units share this method.
    /// </summary>
    private static Flipbook Missiles(SpriteSet set, string weapon, int facings = 16)
    {
        var frames = new List<int>();
        for (int f = 0; f < facings; f++) { int ff = f; frames.Add(set.Add($"missile-{f}", 32, 32, 16, 16, c => DefensePainter.Missile(c, weapon, ff, facings))); }
        return Book("missile", 1, 0, frames, facings);
    }

    /// <summary>
    /// Walls get no ground patch, scaffold or band overlays: one body per level and a single rubble
    /// picture.
    /// </summary>
    private static void BuildWall(SpriteSet set, ItemTemplate t, int maxLevel)
    {
        var (w, h, px, py) = BuildingPainter.WallFrame();
        var body = new TemplateLayer { name = "body" };
        for (int level = 1; level <= maxLevel; level++)
        {
            int l = level;
            int i = set.Add($"level-{level}", w, h, px, py, c => BuildingPainter.WallBody(c, l));
            body.flipbooks.Add(Book($"level-{level}", level, level == maxLevel ? 0 : level, new() { i }));
        }
        body.flipbooks.Add(Book("destroyed", 1, 0, new() { set.Add("destroyed", w, h, px, py, BuildingPainter.WallRubble) }, state: "DESTROYED"));
        t.layers.Add(body);
        t.parameters.AddRange(new[] { "level", "state" });
    }

    private static void BuildTrap(ArtKind k, SpriteSet set, ItemTemplate t, int maxLevel)
    {
        int s = k.gridSizeX + k.gridSizeZ;
        // Frame and pivot are repeated in ThumbSubject, so change them together. A 1 by 1 trap has
        // s = 2 and gets 84 by 62, with the pivot at 42, 38.
        int w = s * 32 + 20, h = s * 16 + 30; float px = w / 2f, py = s * 8 + 22;
        var body = new TemplateLayer { name = "body" };
        int bands = Looks.BandCount(maxLevel);
        for (int b = 0; b < bands; b++)
        {
            int bb = b;
            int idle = set.Add($"band-{b}", w, h, px, py, c => BuildingPainter.TrapBody(c, k, bb, false));
            int flash = set.Add($"band-{b}-armed", w, h, px, py, c => BuildingPainter.TrapBody(c, k, bb, true));
            body.flipbooks.Add(Book($"band-{b}", Looks.BandMinLevel(b), BandMax(b, bands), new() { idle }));
            // Plays the armed picture and then the idle one at 10 frames per second, adding only
            // one sprite per band.
            body.flipbooks.Add(Book($"band-{b}-triggered", Looks.BandMinLevel(b), BandMax(b, bands), new() { flash, idle }, 1, 2, 10, state: "ATTACK"));
        }
        body.flipbooks.Add(Hide("destroyed", state: "DESTROYED"));
        t.layers.Add(body);
        t.parameters.AddRange(new[] { "level", "state" });
    }

    /// <summary>How large held weapons are painted: a plain trooper's size times this.</summary>
    public const float HeldScale = 1.2f;

    /// <summary>How much larger than a held weapon the window models' weapons are painted.</summary>
    public const float ModelWeaponScale = 3f;

    /// <summary>How tall (scale-1 pixels) the window model's frame is.</summary>
    public const int ModelHeight = 230;

    /// <summary>
    /// Played at 6 frames per second, so one breath takes a second. Breath divides by this count,
    /// which closes the loop at any value.
    /// </summary>
    public const int ModelFrames = 6;

    /// <summary>The character's own layers besides the body, bottom to top, with their sorting offsets.</summary>
    private static readonly (UnitPart Part, string Name, int Order)[] DressParts =
    {
        (UnitPart.WeaponBack, "weaponBack", -2), (UnitPart.Armor, "armor", 1), (UnitPart.ArmorPattern, "armorPattern", 2),
        (UnitPart.ArmorTrim, "armorTrim", 3), (UnitPart.ArmorGlow, "armorGlow", 4), (UnitPart.WeaponFront, "weaponFront", 5),
    };

    /// <summary>The layer a dressing part is drawn on; armour materials name these layers too.</summary>
    public static string LayerName(UnitPart part) => Array.Find(DressParts, p => p.Part == part).Name;

    /// <summary>
    /// Must stay below DressParts. Static fields are initialised in the order they are written, and
    /// LayerName searches that table; placed above it, this would search a null array and the type
    /// would fail to load.
    /// </summary>
    public static readonly string[] ArmorLayers = new[] { UnitPart.Armor, UnitPart.ArmorPattern, UnitPart.ArmorTrim, UnitPart.ArmorGlow }.Select(LayerName).ToArray();
    public static readonly string[] WeaponLayers = new[] { UnitPart.WeaponBack, UnitPart.WeaponFront }.Select(LayerName).ToArray();

    /// <summary>
    /// The orders continue those in DressParts: 6 is one above weaponFront and -1 is one above
    /// weaponBack. ToList gives each template lists of its own, so editing one does not touch the
    /// shared arrays.
    /// </summary>
    private static EquipmentSlots Slots(string heldLayer, float weaponScale) => new()
    {
        handLayer = "body", weaponLayers = WeaponLayers.ToList(), armorLayers = ArmorLayers.ToList(),
        heldLayer = heldLayer, weaponScale = weaponScale, frontOrder = 6, backOrder = -1,
    };

    /// <summary>
    /// Fills the body layer by pose, band, facing and frame. A kind that can be dressed also gets
    /// one layer per dressing part, painted by the same UnitPainter code through a PartPass.
    /// Returns the fire sound, or an empty name.
    /// </summary>
    private static string BuildUnit(ArtKind k, SpriteSet set, ItemTemplate t, int maxLevel)
    {
        var body = new TemplateLayer { name = "body" };
        int bands = Looks.BandCount(maxLevel);
        const int n = UnitPainter.Facings;
        var (uw, uh, upx, upy) = UnitPainter.Frame(k);
        bool dress = UnitPainter.CanDress(k);
        var parts = dress ? DressParts.Select(p => new TemplateLayer { name = p.Name, sortingOffset = p.Order }).ToArray() : Array.Empty<TemplateLayer>();
        // A dressed kind's body leaves out weapon and armour, which have their own layers; any
        // other kind is painted as one picture.
        var bodyPass = dress ? new PartPass(UnitPart.Body) : PartPass.All;
        // Pose, frames per facing, frames per second and state. The loops last 1, 0.5 and 0.3
        // seconds.
        foreach (var (pose, count, fps, state) in new[] { (UnitPose.Idle, 2, 2f, ""), (UnitPose.Walk, 4, 8f, "WALK"), (UnitPose.Attack, 3, 10f, "ATTACK") })
        {
            string tag = pose.ToString().ToLowerInvariant();
            for (int b = 0; b < bands; b++)
            {
                int bb = b;
                var frames = new List<int>();
                var anchors = new List<FrameAnchor>();
                for (int f = 0; f < n; f++)
                    for (int i = 0; i < count; i++)
                    {
                        int ff = f, ii = i;
                        frames.Add(set.Add($"{tag}-{b}-{f}-{i}", uw, uh, upx, upy, c => UnitPainter.Paint(c, k, bb, ff * 360f / n, pose, ii, bodyPass)));
                        // Hand is asked at once and with the same angle, pose and frame as the
                        // paint callback. Anchors share their index with frames as long as Hand
                        // answers for each one; x and y count from the pivot.
                        if (dress && UnitPainter.Hand(k, ff * 360f / n, pose, ii) is { } hand)
                            anchors.Add(new FrameAnchor { x = hand.Point.X, y = hand.Point.Y, behind = hand.Behind });
                    }
                var book = Book($"{tag}-band-{b}", Looks.BandMinLevel(b), BandMax(b, bands), frames, n, count, fps, state: state);
                book.anchors = anchors;
                body.flipbooks.Add(book);
            }
            // Weapon and armour parts do not change with the level band: one set serves every level.
            for (int p = 0; p < parts.Length; p++)
            {
                var pass = new PartPass(DressParts[p].Part);
                var frames = new List<int>();
                for (int f = 0; f < n; f++)
                    for (int i = 0; i < count; i++)
                    {
                        int ff = f, ii = i;
                        // AddCropped runs the callback immediately to measure it, and painting
                        // runs it again per scale, so it has to draw the same thing each time. A
                        // facing in which the part is hidden costs only a reference to the shared
                        // blank sprite.
                        frames.Add(set.AddCropped($"{DressParts[p].Name}-{tag}-{f}-{i}", uw, uh, upx, upy, c => UnitPainter.Paint(c, k, 0, ff * 360f / n, pose, ii, pass)));
                    }
                parts[p].flipbooks.Add(Book($"{DressParts[p].Name}-{tag}", 1, 0, frames, n, count, fps, state: state));
            }
        }
        for (int b = 0; b < bands; b++)
        {
            int bb = b;
            // One fallen picture per band, whatever the facing. The part layers are hidden in this
            // state, so none is drawn over it.
            int down = set.Add($"down-{b}", uw, uh, upx, upy, c => UnitPainter.Paint(c, k, bb, 0, UnitPose.Down, 0));
            body.flipbooks.Add(Book($"down-band-{b}", Looks.BandMinLevel(b), BandMax(b, bands), new() { down }, state: "DESTROYED"));
        }
        t.layers.Add(body);
        foreach (var part in parts)
        {
            part.flipbooks.Add(Hide("destroyed", state: "DESTROYED"));
            t.layers.Add(part);
        }
        // Held weapons are already painted at HeldScale, so dividing by it avoids applying it
        // twice: a unit scale of 1.2 gives 1, and 1.5 gives 1.25. "held" is the layer BuildGoods
        // adds to weapon kinds.
        if (dress) t.equipment = Slots("held", UnitPainter.Scale(k) / HeldScale);
        t.parameters.AddRange(new[] { "level", "state" });
        // Without a ranged weapon no emitter is made. Droids stay silent, while other kinds keep
        // their weapon sound.
        if (!UnitPainter.IsArmed(k)) return Looks.Of(k) == Looks.Droid ? "" : UnitPainter.WeaponSound(k);
        string missile = UnitPainter.MissileOf(k);
        t.emitter = new ProjectileEmitter
        {
            facings = n,
            muzzles = Enumerable.Range(0, n).Select(f =>
            {
                var (dx, dz) = DefensePainter.Dir(f, n);
                // The shot starts 0.3 cells out along the facing and 0.42 up, or 0.3 up for
                // aircraft.
                var p = Iso.P(dx * 0.3f, k.unitType == "air" ? 0.3f : 0.42f, dz * 0.3f);
                return new TemplatePoint(p.X, p.Y);
            }).ToList(),
            missile = Missiles(set, missile),
            speed = missile switch { "bomb" => 5, "plasma" => 9, "rail" => 30, _ => 22 },
            arc = missile is "bomb" or "plasma",
            muzzleEffect = "muzzleFlash",
            impactEffect = missile is "bomb" or "plasma" ? "explosion" : "spark",
        };
        return UnitPainter.WeaponSound(k);
    }

    /// <summary>
    /// The large window model of a character (asset "itemAction"): breathing idle frames facing the viewer,
    /// with the same weapon and armour layers and hand points as the field figure, so it can be dressed too.
    /// </summary>
    public static (ItemTemplate Template, List<(string Path, byte[] Data)> Files)? BuildModel(ArtKind k)
    {
        // Other families have no window model, so callers must expect null.
        if (Looks.Of(k) is not (Looks.Troop or Looks.Hero)) return null;
        var (fw, fh, fpx, fpy) = UnitPainter.Frame(k);
        // Enlarges the field frame to ModelHeight and carries width and pivot along: a 64 by 115
        // frame gives m = 2 and a model of 128 by 230.
        float m = ModelHeight / (float)fh;
        int w = (int)MathF.Ceiling(fw * m), h = ModelHeight;
        float px = fpx * m, py = fpy * m;
        bool dress = UnitPainter.CanDress(k);
        var set = new SpriteSet();
        var t = new ItemTemplate
        {
            shortCode = k.shortCode, look = Looks.Of(k), scales = Scales.ToList(), turnFps = 15,
        };
        const float angle = UnitPainter.ModelAngle;
        // One sine wave over the loop: 0 at frames 0 and 3, about -0.61 at 1 and 2, and 0.61 at 4
        // and 5.
        float Breath(int i) => -0.7f * MathF.Sin(i * 2 * MathF.PI / ModelFrames);
        var bodyPass = dress ? new PartPass(UnitPart.Body) : PartPass.All;
        var body = new TemplateLayer { name = "body" };
        var frames = new List<int>();
        var anchors = new List<FrameAnchor>();
        for (int i = 0; i < ModelFrames; i++)
        {
            int ii = i;
            // Scaling the canvas inside the callback redraws the shapes at the larger size instead
            // of stretching a finished picture. Cropping moves the pivot with the trimmed edge, so
            // frames of different sizes still line up.
            frames.Add(set.AddCropped($"model-{i}", w, h, px, py, c => { c.Scale(m); UnitPainter.Paint(c, k, 0, angle, UnitPose.Idle, ii, bodyPass, Breath(ii)); }));
            // Needs the same breath as the painted frame, or a held weapon would drift from the
            // hand. Hand answers in field pixels, hence the factor m.
            if (dress && UnitPainter.Hand(k, angle, UnitPose.Idle, i, Breath(i)) is { } hand)
                anchors.Add(new FrameAnchor { x = hand.Point.X * m, y = hand.Point.Y * m, behind = hand.Behind });
        }
        var book = Book("idle", 1, 0, frames, 1, ModelFrames, 6);
        book.anchors = anchors;
        body.flipbooks.Add(book);
        t.layers.Add(body);
        if (dress)
        {
            foreach (var (part, name, order) in DressParts)
            {
                var pass = new PartPass(part);
                var partFrames = new List<int>();
                for (int i = 0; i < ModelFrames; i++)
                {
                    int ii = i;
                    partFrames.Add(set.AddCropped($"{name}-{i}", w, h, px, py, c => { c.Scale(m); UnitPainter.Paint(c, k, 0, angle, UnitPose.Idle, ii, pass, Breath(ii)); }));
                }
                t.layers.Add(new TemplateLayer { name = name, sortingOffset = order, flipbooks = { Book(name, 1, 0, partFrames, 1, ModelFrames, 6) } });
            }
            // The heldLarge picture is painted at 1.2 * 3 = 3.6, and dividing by that leaves the
            // figure's own enlargement: a unit scale of 1.2 with m = 3 gives exactly 1.
            t.equipment = Slots("heldLarge", UnitPainter.Scale(k) * m / (HeldScale * ModelWeaponScale));
        }
        t.parameters.Add("state");
        // The different prefix keeps these file names apart from the "item" sheets that Build
        // makes for the same kind.
        var painted = set.Paint("model", Scales);
        t.sprites = painted.Sprites;
        t.sheets = painted.Sheets;
        return (t, painted.Files.Select(f => (f.Path, f.Png)).ToList());
    }

    /// <summary>
    /// Makes one looping book of 8 frames per band, at most 32 sprites. Only the level chooses
    /// between them, so no state parameter is added.
    /// </summary>
    private static void BuildSpell(ArtKind k, SpriteSet set, ItemTemplate t, int maxLevel)
    {
        var layer = new TemplateLayer { name = "effect" };
        int bands = Looks.BandCount(maxLevel);
        for (int b = 0; b < bands; b++)
        {
            var frames = new List<int>();
            for (int f = 0; f < SpellPainter.Frames; f++)
            {
                int bb = b, ff = f;
                frames.Add(set.Add($"effect-{b}-{f}", SpellPainter.W, SpellPainter.H, SpellPainter.PX, SpellPainter.PY, c => SpellPainter.Field(c, k, bb, ff)));
            }
            layer.flipbooks.Add(Book($"effect-band-{b}", Looks.BandMinLevel(b), BandMax(b, bands), frames, 1, SpellPainter.Frames, 12));
        }
        t.layers.Add(layer);
        t.parameters.Add("level");
    }

    private static void BuildGoods(ArtKind k, SpriteSet set, ItemTemplate t)
    {
        int i = set.Add("icon", 96, 96, 48, 48, c => GoodsPainter.Icon(c, k, 88));
        t.layers.Add(new TemplateLayer { name = "body", flipbooks = { Book("icon", 1, 0, new() { i }) } });
        // Goods that are not weapons end here with just their icon; the layers below are what
        // characters hold.
        if (!k.isWeapon) return;
        // The weapon in a character's hand: grip on the pivot, one picture per facing, a flash or strike when attacking.
        const int n = UnitPainter.Facings;
        const int hw = 80, hh = 72;
        var still = new List<int>();
        var attack = new List<int>();
        for (int f = 0; f < n; f++)
        {
            float angle = f * 360f / n;
            // The grip sits at 40, 40 of the 80 by 72 frame. The angle is declared inside the loop
            // body, so each callback has its own and needs no copy.
            int idle = set.AddCropped($"held-{f}", hw, hh, hw / 2f, hh / 2f + 4, c => GoodsPainter.Held(c, k, angle, HeldScale, false));
            int fire = set.AddCropped($"held-{f}-fire", hw, hh, hw / 2f, hh / 2f + 4, c => GoodsPainter.Held(c, k, angle, HeldScale, true));
            still.Add(idle);
            attack.Add(fire); attack.Add(idle);
        }
        t.layers.Add(new TemplateLayer
        {
            name = "held",
            flipbooks = { Book("held", 1, 0, still, n), Book("held-attack", 1, 0, attack, n, 2, 10, state: "ATTACK"), Hide("destroyed", state: "DESTROYED") },
        });
        float big = HeldScale * ModelWeaponScale;
        // Frame and pivot grow by the same factor of 3, to 240 by 216 with the grip at 120, 120.
        // The angle is the one BuildModel uses, so weapon and figure face the same way.
        int large = set.AddCropped("heldLarge", (int)(hw * ModelWeaponScale), (int)(hh * ModelWeaponScale), hw * ModelWeaponScale / 2f, (hh / 2f + 4) * ModelWeaponScale,
            c => GoodsPainter.Held(c, k, UnitPainter.ModelAngle, big, false));
        t.layers.Add(new TemplateLayer { name = "heldLarge", flipbooks = { Book("heldLarge", 1, 0, new() { large }) } });
    }

    /// <summary>The kind's picture fitted into a square of <paramref name="size"/> centred on the origin.</summary>
    public static void PaintThumb(SKCanvas c, ArtKind k, float size)
    {
        var (w, h, px, py, paint) = ThumbSubject(k);
        // Measure what the painter really covers, then draw it again as vectors scaled to fill the square.
        var bounds = SpriteSet.Measure(w, h, px, py, paint);
        // Nothing was painted above Measure's alpha limit, so the thumbnail stays as it is and the
        // division below cannot meet a zero size.
        if (bounds.IsEmpty) return;
        // Fits the tighter side into 90 percent of the square: for 128 pixels and a subject of 60
        // by 80, the smaller of 1.92 and 1.44 is used.
        float scale = Math.Min(size * 0.9f / bounds.Width, size * 0.9f / bounds.Height);
        // Keeps tiny subjects from being blown up: 20 by 20 would need 5.76 and gets 3.5.
        scale = Math.Min(scale, 3.5f);
        c.Save();
        // Scale comes first so that the shift after it is in the painter's own units; the other
        // way round, the subject would land off centre.
        c.Scale(scale);
        c.Translate(-bounds.MidX, -bounds.MidY);
        paint(c);
        c.Restore();
    }

    /// <summary>
    /// Chooses one typical view per family with its frame and pivot. The frame has to hold the
    /// whole subject, since Measure sees only what falls inside it.
    /// </summary>
    private static (int W, int H, float PX, float PY, Action<SKCanvas> Paint) ThumbSubject(ArtKind k)
    {
        string look = Looks.Of(k);
        // Level 2, or 1 for kinds that have only one level; both lie in band 0.
        int level = Math.Min(Math.Max(1, k.maxLevel), 2);
        switch (look)
        {
            case Looks.Building:
            {
                var (w, h, px, py) = BuildingPainter.Frame(k);
                bool storage = k.storage || k.shortCode is "goldStorage" or "gasStorage";
                // Draws the fill over the body as the layers would; step 3 is "threeQuarters" in
                // FillNames. The storage test has to match the one in BuildBuilding.
                return (w, h, px, py, c => { BuildingPainter.Body(c, k, level); if (storage) BuildingPainter.FillState(c, k, 0, 3); });
            }
            case Looks.Defense:
            {
                var (w, h, px, py) = BuildingPainter.Frame(k, 30);
                return (w, h, px, py, c => { DefensePainter.Platform(c, k, level); DefensePainter.Head(c, k, 0, 14, false); });
            }
            case Looks.Wall:
            {
                var (w, h, px, py) = BuildingPainter.WallFrame();
                return (w, h, px, py, c => BuildingPainter.WallBody(c, level));
            }
            case Looks.Trap:
            {
                int s = k.gridSizeX + k.gridSizeZ;
                return (s * 32 + 20, s * 16 + 30, (s * 32 + 20) / 2f, s * 8 + 22, c => BuildingPainter.TrapBody(c, k, 0, true));
            }
            case Looks.Droid: case Looks.Troop: case Looks.Hero: case Looks.AirStrike:
            {
                var (w, h, px, py) = UnitPainter.Frame(k);
                // People face the viewer; vehicles and aircraft show their side.
                int facing = w > 64 ? 3 : 5;
                return (w, h, px, py, c => UnitPainter.Paint(c, k, 0, facing, UnitPose.Idle, 0));
            }
            case Looks.Spell:
                return (128, 128, 64, 64, c => SpellPainter.Capsule(c, k, 110));
            default:
                return (128, 128, 64, 64, c => GoodsPainter.Icon(c, k, 110));
        }
    }
}
