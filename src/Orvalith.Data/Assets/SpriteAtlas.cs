namespace Orvalith.Data.Assets;

/// <summary>
/// Named sprites and frame animations on shared sheets: effects, ground tiles and decorations,
/// interface icons and panel frames. Pixel numbers are at scale 1, as in <see cref="ItemTemplate"/>.
/// </summary>
public sealed class SpriteAtlas
{
    public const int CurrentFormat = 1;

    public int format { get; set; } = CurrentFormat;
    public string name { get; set; } = "";
    public List<int> scales { get; set; } = new();
    public List<SpriteSheet> sheets { get; set; } = new();
    public List<TemplateSprite> sprites { get; set; } = new();
    public List<AtlasAnimation> animations { get; set; } = new();

    public int SpriteIndex(string spriteName)
    {
        for (int i = 0; i < sprites.Count; i++)
            if (sprites[i].name == spriteName) return i;
        return -1;
    }

    public AtlasAnimation? Animation(string animationName)
    {
        foreach (var a in animations)
            if (a.name == animationName) return a;
        return null;
    }

    public SpriteSheet? Sheet(int page, int scale)
    {
        foreach (var s in sheets)
            if (s.page == page && s.scale == scale) return s;
        return null;
    }
}

/// <summary>A frame sequence of an atlas (sprite indices in play order).</summary>
public sealed class AtlasAnimation
{
    public string name { get; set; } = "";
    public List<int> frames { get; set; } = new();
    public float fps { get; set; } = 20;
    public bool loop { get; set; }
    /// <summary>For nine-slice panel frames: the untouched border in scale-1 pixels; 0 otherwise.</summary>
    public int slice { get; set; }
}
