namespace Orvalith.Data.Assets;

/// <summary>
/// The picture template of one kind (asset "item" of the kind's bundle): sprite sheets at each pixel
/// scale, layers drawn in order, and per layer the flipbooks chosen by activity, item state, level and
/// fill. All pixel numbers are at scale 1; a sheet of scale s holds the same sprites s times larger.
/// </summary>
public sealed class ItemTemplate
{
    public const int CurrentFormat = 1;
    public const string AssetName = "item";
    public const string ThumbAssetName = "thumb";
    /// <summary>The large animated model of a character shown in windows (idle, facing the viewer).</summary>
    public const string ModelAssetName = "itemAction";

    public int format { get; set; } = CurrentFormat;
    public string shortCode { get; set; } = "";
    /// <summary>Painter family: building, defense, trap, wall, droid, troop, hero, spell, airStrike, goods.</summary>
    public string look { get; set; } = "";
    public int gridSizeX { get; set; } = 1;
    public int gridSizeZ { get; set; } = 1;
    /// <summary>Width in pixels (scale 1) of one cell's diamond; its height is half of it.</summary>
    public int cellWidth { get; set; } = 64;
    /// <summary>Screen offset (pixels at scale 1, y down) of one cell along world +x and along world +z.</summary>
    public TemplatePoint xAxis { get; set; } = new(32, -16);
    public TemplatePoint zAxis { get; set; } = new(-32, -16);
    /// <summary>Pixel scales every sheet is painted at (1 normal, 2 for high-density screens).</summary>
    public List<int> scales { get; set; } = new();
    public List<SpriteSheet> sheets { get; set; } = new();
    public List<TemplateSprite> sprites { get; set; } = new();
    /// <summary>Drawn first to last; each picks at most one flipbook.</summary>
    public List<TemplateLayer> layers { get; set; } = new();
    /// <summary>Which of "level", "fill" and "state" the flipbooks of this template react to.</summary>
    public List<string> parameters { get; set; } = new();
    /// <summary>Facings per second when the picture turns towards a new facing.</summary>
    public float turnFps { get; set; } = 15;
    /// <summary>Sprite drawn flat on the ground under a building, or -1.</summary>
    public int groundPatch { get; set; } = -1;
    public RangeRing? rangeRing { get; set; }
    public ProjectileEmitter? emitter { get; set; }
    /// <summary>Clips of the picture; "Hit" is played when the item is hit.</summary>
    public List<TemplateSound> sounds { get; set; } = new();
    /// <summary>Where a character can be dressed with a weapon and an armour; null for everything else.</summary>
    public EquipmentSlots? equipment { get; set; }

    public TemplateLayer? Layer(string name)
    {
        foreach (var l in layers)
            if (l.name == name) return l;
        return null;
    }

    public SpriteSheet? Sheet(int page, int scale)
    {
        foreach (var s in sheets)
            if (s.page == page && s.scale == scale) return s;
        return null;
    }

    public TemplateSound? Sound(string name)
    {
        foreach (var s in sounds)
            if (s.name == name) return s;
        return null;
    }
}

public readonly record struct TemplatePoint(float x, float y);

/// <summary>One PNG of a template: a page of sprites at one pixel scale.</summary>
public sealed class SpriteSheet
{
    public int page { get; set; }
    public int scale { get; set; } = 1;
    /// <summary>Archive entry of the PNG.</summary>
    public string path { get; set; } = "";
    /// <summary>Size of the PNG in its own pixels.</summary>
    public int width { get; set; }
    public int height { get; set; }
}

/// <summary>A rectangle of a sheet page, in scale-1 pixels, with the point that sits on the item's anchor.</summary>
public sealed class TemplateSprite
{
    public string name { get; set; } = "";
    public int page { get; set; }
    public int x { get; set; }
    public int y { get; set; }
    public int w { get; set; }
    public int h { get; set; }
    /// <summary>
    /// Pivot inside the rectangle (pixels from its top-left): the footprint's centre on the ground for
    /// buildings, the feet for units, the centre for effects.
    /// </summary>
    public float pivotX { get; set; }
    public float pivotY { get; set; }
}

/// <summary>A drawing layer of a template.</summary>
public sealed class TemplateLayer
{
    public string name { get; set; } = "";
    /// <summary>"GROUND", "SHADOW" or "SPRITE".</summary>
    public string renderingLayer { get; set; } = "SPRITE";
    /// <summary>Added to the item's sorting order, so a turret head draws above its base.</summary>
    public int sortingOffset { get; set; }
    /// <summary>Offset of the layer's anchor from the item's anchor, scale-1 pixels, y down.</summary>
    public float offsetX { get; set; }
    public float offsetY { get; set; }
    /// <summary>The layer draws the last flipbook whose conditions all hold, or nothing.</summary>
    public List<Flipbook> flipbooks { get; set; } = new();

    public Flipbook? Select(string state, string itemState, int level, int fillPercent)
    {
        for (int i = flipbooks.Count - 1; i >= 0; i--)
            if (flipbooks[i].Matches(state, itemState, level, fillPercent)) return flipbooks[i];
        return null;
    }
}

/// <summary>
/// A sprite set for one level range (and, where given, one activity, item state or fill range):
/// <see cref="facings"/> evenly spaced facings, clockwise from world +z, each with
/// <see cref="framesPerFacing"/> frames played at <see cref="fps"/>.
/// </summary>
public sealed class Flipbook
{
    public string name { get; set; } = "";
    /// <summary>Activity that shows it ("IDLE", "WALK", "ATTACK", "DESTROYED", "ACTIVE"); empty for any.</summary>
    public string state { get; set; } = "";
    /// <summary>Record state that shows it ("building", "upgrading", ...); empty for any.</summary>
    public string itemState { get; set; } = "";
    /// <summary>Lowest item level that uses it.</summary>
    public int minLevel { get; set; } = 1;
    /// <summary>Highest item level that uses it; 0 for no upper bound.</summary>
    public int maxLevel { get; set; }
    /// <summary>Fill range in percent (inclusive) for storages; 0 … 100 matches everything.</summary>
    public int minFill { get; set; }
    public int maxFill { get; set; } = 100;
    public int facings { get; set; } = 1;
    public int framesPerFacing { get; set; } = 1;
    /// <summary>Frames per second of the animation; 0 shows the first frame only.</summary>
    public float fps { get; set; }
    /// <summary>False plays the frames once and holds the last one.</summary>
    public bool loop { get; set; } = true;
    /// <summary>Sprite indices, facing-major: frame f of facing k is <c>frames[k * framesPerFacing + f]</c>.</summary>
    public List<int> frames { get; set; } = new();
    /// <summary>
    /// Where the hand is in each frame (same order and count as <see cref="frames"/>), or empty when the
    /// pose holds nothing: a held weapon is drawn there.
    /// </summary>
    public List<FrameAnchor> anchors { get; set; } = new();

    public bool Matches(string activity, string recordState, int level, int fillPercent) =>
        (state.Length == 0 || state == activity)
        && (itemState.Length == 0 || itemState == recordState)
        && level >= minLevel && (maxLevel <= 0 || level <= maxLevel)
        && fillPercent >= minFill && fillPercent <= maxFill;

    /// <summary>Facing index for an angle in degrees (0 = world +z, clockwise).</summary>
    public int FacingFor(float angleDegrees)
    {
        if (facings <= 1) return 0;
        double a = angleDegrees % 360.0;
        if (a < 0) a += 360.0;
        int k = (int)Math.Floor(a / (360.0 / facings));
        return k >= facings ? 0 : k;
    }

    /// <summary>Animation frame number after <paramref name="seconds"/> of playing.</summary>
    public int FrameNumberAt(double seconds)
    {
        if (framesPerFacing <= 1 || fps <= 0 || seconds <= 0) return 0;
        long n = (long)Math.Floor(seconds * fps);
        return loop ? (int)(n % framesPerFacing) : (int)Math.Min(n, framesPerFacing - 1);
    }

    /// <summary>The sprite index to draw.</summary>
    public int SpriteAt(int facing, int frameNumber)
    {
        if (frames.Count == 0) return -1;
        int k = facings <= 1 ? 0 : ((facing % facings) + facings) % facings;
        int f = framesPerFacing <= 1 ? 0 : Math.Clamp(frameNumber, 0, framesPerFacing - 1);
        int i = k * Math.Max(1, framesPerFacing) + f;
        return i < frames.Count ? frames[i] : frames[^1];
    }

    /// <summary>The hand of a frame, or null when the flipbook records none.</summary>
    public FrameAnchor? AnchorAt(int facing, int frameNumber)
    {
        if (anchors.Count == 0) return null;
        int k = facings <= 1 ? 0 : ((facing % facings) + facings) % facings;
        int f = framesPerFacing <= 1 ? 0 : Math.Clamp(frameNumber, 0, framesPerFacing - 1);
        int i = k * Math.Max(1, framesPerFacing) + f;
        return i < anchors.Count ? anchors[i] : null;
    }
}

/// <summary>A point of a frame in scale-1 pixels from the sprite's pivot (y down), and whether what is held there is behind the body.</summary>
public sealed class FrameAnchor
{
    public float x { get; set; }
    public float y { get; set; }
    public bool behind { get; set; }
}

/// <summary>
/// The dressing points of a character template: the layer whose flipbooks record the hand, the layers of the
/// weapon it carries when nothing is equipped, the layers an armour material colours, and how a held weapon
/// (the <see cref="heldLayer"/> of the weapon's own template) is drawn.
/// </summary>
public sealed class EquipmentSlots
{
    public string handLayer { get; set; } = "body";
    /// <summary>The kind's own weapon, hidden while an equipped weapon is held.</summary>
    public List<string> weaponLayers { get; set; } = new();
    /// <summary>Neutral masks that show only when an armour material colours them.</summary>
    public List<string> armorLayers { get; set; } = new();
    /// <summary>The layer of a weapon's template that is drawn in this character's hand.</summary>
    public string heldLayer { get; set; } = "held";
    /// <summary>Size of the held weapon against how it is painted.</summary>
    public float weaponScale { get; set; } = 1;
    /// <summary>Sorting offsets of the held weapon in front of the body and behind it.</summary>
    public int frontOrder { get; set; } = 10;
    public int backOrder { get; set; } = -1;
}

/// <summary>The ring around a defence that shows its attack range.</summary>
public sealed class RangeRing
{
    public int sprite { get; set; } = -1;
    /// <summary>Radius in cells the ring sprite is painted for; scale it by range / this.</summary>
    public float radiusCells { get; set; } = 1;
}

/// <summary>Where an armed kind's shots leave and what they look like.</summary>
public sealed class ProjectileEmitter
{
    /// <summary>Launch point per facing (same count as <see cref="facings"/>), scale-1 pixels from the item's anchor.</summary>
    public List<TemplatePoint> muzzles { get; set; } = new();
    public int facings { get; set; } = 16;
    /// <summary>The missile's sprites: one per facing of <see cref="missile"/>.</summary>
    public Flipbook missile { get; set; } = new();
    /// <summary>Flight speed in cells per second.</summary>
    public float speed { get; set; } = 12;
    /// <summary>True for lobbed shells that fly an arc, false for straight shots and beams.</summary>
    public bool arc { get; set; }
    /// <summary>Animation names in the "effects" bundle played at launch and at impact.</summary>
    public string muzzleEffect { get; set; } = "";
    public string impactEffect { get; set; } = "";
    /// <summary>Clip name in the template's sounds played at launch.</summary>
    public string fireSound { get; set; } = "";

    public TemplatePoint MuzzleFor(float angleDegrees)
    {
        if (muzzles.Count == 0) return default;
        int n = muzzles.Count;
        double a = angleDegrees % 360.0;
        if (a < 0) a += 360.0;
        int k = (int)Math.Floor(a / (360.0 / n));
        return muzzles[k >= n ? 0 : k];
    }
}

public sealed class TemplateSound
{
    public string name { get; set; } = "";
    /// <summary>Archive entry of the WAV.</summary>
    public string path { get; set; } = "";
}
