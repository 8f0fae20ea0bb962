/*
 * Builds the shared bundles, each as a manifest, a list of archive entries and, except for sounds,
 * pictures for a contact sheet. Single pictures go through Sprites, which makes one asset per name
 * with a PNG per scale. Ground and effects go through Atlas, which fills a SpriteSet and lets
 * AddAtlas pack it into sheets with a JSON description. Interface uses both ways and puts its
 * panel atlas into the bundle that Sprites returned. The manifests leave here without a bundle
 * name being set.
 */
using Orvalith.Content.Art;
using Orvalith.Content.Audio;
using Orvalith.Data.Assets;
using SkiaSharp;

namespace Orvalith.Content.Bundles;

/// <summary>The bundles that are not one kind's: category cards, badges, leagues, ground, effects, interface, sounds.</summary>
internal static class OtherBundles
{
    private static readonly int[] Scales = TemplateBuilder.Scales;

    /// <summary>One sprite asset per name, each a centred picture at both scales.</summary>
    private static (BundleManifest, List<(string, byte[])>, ContactInput?) Sprites(IEnumerable<(string Name, int W, int H, Action<SKCanvas> Paint)> pictures)
    {
        var manifest = new BundleManifest();
        var files = new List<(string, byte[])>();
        var contact = new List<(string, byte[])>();
        foreach (var p in pictures)
        {
            string asset = p.Name;
            // Only the file name is cleaned; the asset keeps its real name for lookup. Two names
            // that clean to the same text, such as "a.b" and "a_b", would give equal paths, which
            // BundleWriter.Write refuses.
            string file = SafeFile(asset);
            var a = new BundleAsset { name = asset, type = AssetTypes.Sprite, path = file + ".png" };
            foreach (int s in Scales)
            {
                string path = s == 1 ? file + ".png" : $"{file}@{s}x.png";
                // Moves the origin to the middle of the picture, so painters draw around (0, 0).
                // Sizes are in scale 1 units here; the manifest entry below records real pixels,
                // 64 becoming 128 at scale 2.
                byte[] png = SpriteSet.PaintSingle(p.W, p.H, s, c => { c.Translate(p.W / 2f, p.H / 2f); p.Paint(c); });
                a.files.Add(new BundleFile { path = path, role = BundleFile.RoleImage, scale = s, width = p.W * s, height = p.H * s });
                files.Add((path, png));
                if (s == 1) contact.Add((asset, png));
            }
            manifest.assets.Add(a);
        }
        return (manifest, files, new ContactInput(contact));
    }

    /// <summary>Asset names come from content; their file names must still be safe archive entries.</summary>
    private static string SafeFile(string assetName)
    {
        // Replaces each other character with an underscore, so "a b/c" becomes "a_b_c". The length
        // stays the same, and the check below therefore limits the asset name itself to 1 to 64
        // characters.
        var chars = assetName.Select(ch => char.IsAsciiLetterOrDigit(ch) || ch is '-' or '_' ? ch : '_').ToArray();
        string s = new string(chars);
        if (s.Length == 0 || s.Length > 64) throw new InvalidDataException($"'{assetName}' cannot name an asset");
        return s;
    }

    public static (BundleManifest, List<(string, byte[])>, ContactInput?) Categories(IReadOnlyList<string> categories, Func<string, ArtKind?> kind) =>
        Sprites(categories.Select(c => (c, 128, 128, (Action<SKCanvas>)(canvas => IconPainter.Category(canvas, c, kind, 124)))));

    public static (BundleManifest, List<(string, byte[])>, ContactInput?) Badges(IReadOnlyList<string> badges)
    {
        // Leagues are numbered in the order in which their first badge appears, so reordering the
        // badges changes which league number a badge is painted with.
        var leagues = ArtSource.LeaguesOf(badges);
        return Sprites(badges.Select(b =>
        {
            // A name made only of digits has no family left after trimming, so the whole name is
            // used instead. Its digits are then empty and its rank is 0, which means no chevrons.
            string family = ArtSource.LeaguesOf(new[] { b }).FirstOrDefault() ?? b;
            string digits = b[family.Length..];
            int rank = int.TryParse(digits, out int r) ? r : 0;
            // Rank 3 is the first step of a league and gets one chevron, rank 1 the last and gets three.
            int chevrons = rank == 0 ? 0 : Math.Max(1, 4 - rank);
            // IndexOf gives -1 for such a digits-only name, and it is then painted as league 0.
            int league = Math.Max(0, leagues.ToList().IndexOf(family));
            return (b, 96, 104, (Action<SKCanvas>)(c => { c.Translate(0, 6); IconPainter.Badge(c, league, chevrons, 88); }));
        }));
    }

    /// <summary>
    /// The painter gets the position in this list. It matches the league number used by Badges only
    /// if the list has the same order as ArtSource.LeaguesOf gives for those badges.
    /// </summary>
    public static (BundleManifest, List<(string, byte[])>, ContactInput?) Leagues(IReadOnlyList<string> leagues) =>
        Sprites(leagues.Select((l, i) => (l, 128, 96, (Action<SKCanvas>)(c => IconPainter.League(c, i, 120)))));

    public static (BundleManifest, List<(string, byte[])>, ContactInput?) Interface()
    {
        var icons = new List<(string, int, int, Action<SKCanvas>)>
        {
            ("gold", 64, 64, c => IconPainter.GoldCoins(c, 26, 0, 0)),
            ("gas", 64, 64, c => IconPainter.GasDrop(c, 26, 0, 0)),
            ("gem", 64, 64, c => IconPainter.Gem(c, 0, -2, 24)),
            ("droid", 64, 64, c => IconPainter.DroidIcon(c, 30)),
            ("trophy", 64, 64, c => IconPainter.Trophy(c, 28)),
            ("star", 64, 64, c => IconPainter.Star(c, 28, true)),
            ("starEmpty", 64, 64, c => IconPainter.Star(c, 28, false)),
            ("xp", 64, 64, c => IconPainter.Xp(c, 28)),
            ("shield", 64, 64, c => IconPainter.ShieldIcon(c, 28)),
            ("troop", 64, 64, c => { c.Translate(0, 20); c.Scale(1.2f); UnitPainter.Paint(c, new ArtKind { shortCode = "marine", type = "troop" }, 0, 5, UnitPose.Idle, 0); }),
            ("buttonPrimary", 160, 56, c => IconPainter.Button(c, 150, 46, "primary")),
            ("buttonSecondary", 160, 56, c => IconPainter.Button(c, 150, 46, "secondary")),
            ("buttonDisabled", 160, 56, c => IconPainter.Button(c, 150, 46, "disabled")),
            ("buttonClose", 56, 56, c => IconPainter.Button(c, 46, 46, "close")),
            ("buttonInfo", 56, 56, c => IconPainter.Button(c, 46, 46, "info")),
            ("buttonBack", 56, 56, c => IconPainter.Button(c, 46, 46, "back")),
            ("buttonPlus", 56, 56, c => IconPainter.Button(c, 46, 46, "plus")),
            ("progressBack", 128, 20, c => { c.Translate(-62, -8); IconPainter.ProgressBar(c, 124, 16, false); }),
            ("progressFill", 128, 20, c => { c.Translate(-62, -8); IconPainter.ProgressBar(c, 124, 16, true); }),
        };
        // The tuple holds references, so the panel atlas added below ends up in the same manifest
        // and lists that are returned.
        var result = Sprites(icons);
        // Panel frames go in one atlas with their nine-slice borders.
        var set = new SpriteSet();
        var atlas = new SpriteAtlas { name = "panels", scales = Scales.ToList() };
        foreach (var (name, header) in new[] { ("panel", false), ("panelHeader", true), ("card", false) })
        {
            int w = name == "card" ? 96 : 128, h = name == "card" ? 128 : 96, slice = 24;
            // Add returns the sprite's index in the set, and the one-frame animation refers to it
            // by that number. The animation exists to carry the name and the slice border, so it
            // needs no frame rate.
            int i = set.Add(name, w, h, 0, 0, c => IconPainter.Panel(c, w, h, slice, header));
            atlas.animations.Add(new AtlasAnimation { name = name, frames = { i }, fps = 0, slice = slice });
        }
        AddAtlas(result, "panels", set, atlas);
        return result;
    }

    /// <summary>
    /// Paints the set and appends its JSON, sheets and asset to the given bundle. Sprites and
    /// sheets must be copied into the atlas before it is written as JSON, because they are known
    /// only after painting.
    /// </summary>
    private static void AddAtlas((BundleManifest M, List<(string, byte[])> Files, ContactInput? C) bundle, string name, SpriteSet set, SpriteAtlas atlas)
    {
        var painted = set.Paint(name, Scales);
        atlas.sprites = painted.Sprites;
        atlas.sheets = painted.Sheets;
        var a = new BundleAsset { name = name, type = AssetTypes.Atlas, path = name + ".json" };
        a.files.Add(new BundleFile { path = name + ".json", role = BundleFile.RoleData });
        bundle.Files.Add((name + ".json", AssetJson.Write(atlas)));
        foreach (var s in painted.Sheets) a.files.Add(new BundleFile { path = s.path, role = BundleFile.RoleImage, scale = s.scale, width = s.width, height = s.height });
        foreach (var f in painted.Files)
        {
            bundle.Files.Add((f.Path, f.Png));
            if (!f.Path.Contains('@')) bundle.C?.Pages.Add((f.Path, f.Png));
        }
        bundle.M.assets.Add(a);
    }

    /// <summary>
    /// The fill callback has to register its sprites before AddAtlas runs, since that is where the
    /// set is painted.
    /// </summary>
    private static (BundleManifest, List<(string, byte[])>, ContactInput?) Atlas(string name, Action<SpriteSet, SpriteAtlas> fill)
    {
        var set = new SpriteSet();
        var atlas = new SpriteAtlas { name = name, scales = Scales.ToList() };
        fill(set, atlas);
        var bundle = (new BundleManifest(), new List<(string, byte[])>(), (ContactInput?)new ContactInput(new()));
        AddAtlas(bundle, name, set, atlas);
        return bundle;
    }

    public static (BundleManifest, List<(string, byte[])>, ContactInput?) Ground() => Atlas("ground", (set, atlas) =>
    {
        foreach (var t in GroundPainter.Tiles)
        {
            string tt = t;
            // The pivot (33, 17) is the middle of the 66×34 picture. The preview's ground cell is
            // a 64×32 diamond, so a tile reaches one pixel beyond it on each side.
            set.Add("tile-" + t, 66, 34, 33, 17, c => GroundPainter.Tile(c, tt));
        }
        foreach (var d in GroundPainter.Decorations)
        {
            string dd = d;
            // The pivot sits in the middle horizontally and 80 pixels down, so 16 pixels of the
            // picture lie below the point where the decoration stands.
            set.Add("decoration-" + d, 72, 96, 36, 80, c => GroundPainter.Decoration(c, dd));
        }
    });

    public static (BundleManifest, List<(string, byte[])>, ContactInput?) Effects() => Atlas("effects", (set, atlas) =>
    {
        foreach (var (name, frames, fps, loop, size) in EffectPainter.Effects)
        {
            var anim = new AtlasAnimation { name = name, fps = fps, loop = loop };
            for (int f = 0; f < frames; f++)
            {
                // The for loop has a single f for its whole run, so the callback needs its own
                // copy; without it, a callback run later would see the final value for every
                // frame.
                int ff = f, n = frames, sz = size; string nn = name;
                // Frames are appended in playing order, each as a sprite index with its pivot in
                // the middle of the square picture.
                anim.frames.Add(set.Add($"{name}-{f}", size, size, size / 2f, size / 2f, c => EffectPainter.Paint(c, nn, ff, n, sz)));
            }
            atlas.animations.Add(anim);
        }
    });

    /// <summary>
    /// There is nothing to look at in this bundle, so the contact input is null and callers have to
    /// allow for that.
    /// </summary>
    public static (BundleManifest, List<(string, byte[])>, ContactInput?) Sounds()
    {
        var manifest = new BundleManifest();
        var files = new List<(string, byte[])>();
        foreach (var clip in SoundBank.BundleClips)
        {
            string path = clip + ".wav";
            files.Add((path, SoundBank.Wav(clip)));
            manifest.assets.Add(new BundleAsset { name = clip, type = AssetTypes.Sound, path = path, files = { new BundleFile { path = path, role = BundleFile.RoleSound } } });
        }
        return (manifest, files, null);
    }
}
