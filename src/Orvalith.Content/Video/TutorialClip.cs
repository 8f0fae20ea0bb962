/*
 * Paints a scripted 130-second tutorial frame by frame and packs it as a bundle with captions, a
 * still picture, music, sound cues and effect clips. Bundle is the way in: it reuses the last
 * result if its key still matches, otherwise calls Render, then writes the manifest and the file
 * list side by side. Render splits the frames into parts that are painted and encoded in parallel,
 * and PaintFrame picks the shot for a moment from the Shots table and hands it the time since that
 * shot began. The shots carry no state from one frame to the next, so a picture depends on its
 * time and the kinds' art alone, and parts can be painted in any order. The small helpers below
 * PaintFrame (easing, pointer, bar, glow) are shared by the shots.
 */
using System.Text.Json;
using Orvalith.Content.Art;
using Orvalith.Content.Bundles;
using Orvalith.Data.Assets;
using SkiaSharp;

namespace Orvalith.Content.Video;

/// <summary>
/// The tutorial: about 130 seconds of the game shown with its own pictures, one shot per chapter (the base,
/// building, droids, collecting, storages, training, spells and research, attacking, heroes), with the
/// captions the window shows under it. Rendered frame by frame into the game's clip format.
/// </summary>
public static class TutorialClip
{
    /// <summary>
    /// Size in pixels. The shots mix fractions of it with fixed offsets, such as the 200 pixels the
    /// shop panel slides in, so a new size means going through their layout too.
    /// </summary>
    public const int Width = 640;
    public const int Height = 360;
    public const float FramesPerSecond = 24;
    /// <summary>
    /// Seconds. Has to equal the End of the last entry in Shots: the frame count, the closing fade
    /// and the chapter bar are worked out from this value, not from the table.
    /// </summary>
    public const double Duration = 130;

    public const string BundleName = TutorialAssets.Bundle;

    /// <summary>Changes whenever the pictures or timing of the clip change (the bundle cache keys on it).</summary>
    public const string Version = "tutorial-2";

    /// <summary>The kinds whose pictures the clip shows.</summary>
    public static readonly string[] KindsShown =
    [
        "commandCenter", "goldMiner", "goldStorage", "gasStorage", "droidHut", "droid", "wall", "soldierBarracks",
        "transportationHub", "techSkillsFactory", "researchLab", "laserTurret", "marine", "heavyMech", "commander",
        "valkyrie", "warden", "freezeField",
    ];

    // The last clip painted and its music, while nothing else needs the memory: builds of the same content in
    // one process (a server started again, test runs) reuse them instead of painting 130 seconds again.
    private static readonly object s_lock = new();
    /// <summary>
    /// The two large arrays are held weakly, so the collector may take them; the still is held
    /// strongly. A hit needs both weak targets alive, and losing either means rendering again.
    /// </summary>
    private static (string Key, WeakReference<byte[]> Clip, WeakReference<byte[]> Music, byte[] Still)? s_last;

    /// <summary>What the clip depends on: its version and the kinds it shows, as the painters see them.</summary>
    public static string CacheText(IEnumerable<ArtKind> kinds)
    {
        // Kinds outside KindsShown are filtered out, so changing their art leaves the text as it
        // was. The remaining texts are sorted ordinally, which makes the result independent of the
        // order the kinds arrive in. Painting code is not part of the text, so a change to a shot
        // shows up only through Version.
        var shown = new HashSet<string>(KindsShown, StringComparer.Ordinal);
        return Version + "\n" + string.Join("\n", kinds.Where(k => shown.Contains(k.shortCode)).Select(k => k.CacheText()).OrderBy(t => t, StringComparer.Ordinal));
    }

    /// <summary>A key frame at least this often, and at every chapter start, so skipping lands at once.</summary>
    private const int KeyEvery = 96;

    /// <summary>
    /// Start and End are seconds of the whole clip, while Paint gets seconds since Start. End goes
    /// only into the captions; which picture is painted is decided by Start alone.
    /// </summary>
    public sealed record Shot(double Start, double End, string Caption, Action<SKCanvas, ClipStage, double> Paint);

    /// <summary>
    /// Must stay sorted by Start and begin at 0, because PaintFrame takes the last entry that has
    /// started. Keep each End equal to the next Start so captions and pictures change together. The
    /// times inside a shot's method are local and tuned to its length here, so moving a shot is
    /// harmless to them but shortening it cuts its ending off.
    /// </summary>
    public static readonly Shot[] Shots =
    [
        new(0, 2, "Welcome to Orvalith", Title),
        new(2, 13, "This is your base. The command center is its heart: protect it.", YourBase),
        new(13, 32, "Open the shop and place a building. A droid walks over and builds it.", Building),
        new(32, 48, "Each droid builds one thing at a time. More droid huts, more builders.", Droids),
        new(48, 58, "Mines produce gold and refineries gas. Tap them to collect.", Collecting),
        new(58, 67, "Storages keep what you collect. Upgrade them to hold more.", Storages),
        new(67, 86, "Train troops in the barracks. They march to the army camp and wait there.", Training),
        new(86, 94, "Brew spells in the tech skills factory and research upgrades in the lab.", SpellsAndResearch),
        new(94, 123, "Attack! Drop troops near an enemy base and destroy what you can.", Attacking),
        new(123, 126, "Choose a hero to lead your army.", Heroes),
        new(126, 130, "Good luck, commander!", Farewell),
    ];

    internal static (BundleManifest, List<(string, byte[])>, ContactInput?) Bundle(Func<string, ArtKind?> kind)
    {
        // Kinds the lookup does not know come back null and are dropped, so the key covers just
        // those that were found.
        string key = CacheText(KindsShown.Select(kind).OfType<ArtKind>());
        byte[]? clip = null, music = null, still = null;
        // The lock covers the lookup and the later store, not the rendering between them. Two
        // callers that miss at the same time therefore both render, and the one that stores last
        // is remembered.
        lock (s_lock)
        {
            // Once TryGetTarget succeeds, the locals hold strong references, so the arrays cannot
            // be collected while the bundle is put together.
            if (s_last is { } last && last.Key == key && last.Clip.TryGetTarget(out var kept) && last.Music.TryGetTarget(out var heard))
                (clip, music, still) = (kept, heard, last.Still);
        }
        if (clip == null || music == null || still == null)
        {
            (clip, still) = Render(kind);
            music = TutorialSound.MusicTrack();
            lock (s_lock)
                s_last = (key, new WeakReference<byte[]>(clip), new WeakReference<byte[]>(music), still);
        }
        var captions = JsonSerializer.SerializeToUtf8Bytes(Shots.Select(s => new Dictionary<string, object>
        {
            ["start"] = s.Start, ["end"] = s.End, ["text"] = s.Caption,
        }).ToList());
        // Each path named in the manifest must also appear in the file list under the same string;
        // the two are filled separately and nothing here compares them.
        var manifest = new BundleManifest();
        manifest.assets.Add(new BundleAsset
        {
            name = TutorialAssets.Clip, type = TutorialAssets.ClipType, path = "tutorial.ovc",
            files = { new BundleFile { path = "tutorial.ovc", role = BundleFile.RoleData, width = Width, height = Height } },
        });
        manifest.assets.Add(new BundleAsset
        {
            name = TutorialAssets.Captions, type = "captions", path = "captions.json",
            files = { new BundleFile { path = "captions.json", role = BundleFile.RoleData } },
        });
        manifest.assets.Add(new BundleAsset
        {
            name = TutorialAssets.Still, type = AssetTypes.Sprite, path = "still.png",
            files = { new BundleFile { path = "still.png", role = BundleFile.RoleImage, scale = 1, width = Width, height = Height } },
        });
        var files = new List<(string, byte[])> { ("tutorial.ovc", clip), ("captions.json", captions), ("still.png", still) };
        AddSound(manifest, files, music);
        return (manifest, files, new ContactInput(new List<(string, byte[])> { ("still", still) }));
    }

    /// <summary>Asset names of the clip's sound: the music bed, the effect cues and one clip per effect.</summary>
    public const string MusicAsset = TutorialAssets.Music, CuesAsset = TutorialAssets.Cues, EffectPrefix = TutorialAssets.EffectPrefix;

    /// <summary>The music bed (our track format), the cue list and the effects' clips.</summary>
    private static void AddSound(BundleManifest manifest, List<(string, byte[])> files, byte[] music)
    {
        manifest.assets.Add(new BundleAsset
        {
            name = MusicAsset, type = AssetTypes.Track, path = "music.ova",
            files = { new BundleFile { path = "music.ova", role = BundleFile.RoleSound } },
        });
        files.Add(("music.ova", music));
        var cues = JsonSerializer.SerializeToUtf8Bytes(TutorialSound.Cues().Select(c => new Dictionary<string, object>
        {
            ["time"] = c.Time, ["clip"] = c.Clip, ["volume"] = c.Volume,
        }).ToList());
        manifest.assets.Add(new BundleAsset
        {
            name = CuesAsset, type = "cues", path = "cues.json",
            files = { new BundleFile { path = "cues.json", role = BundleFile.RoleData } },
        });
        files.Add(("cues.json", cues));
        // One asset and one file per effect, for example name prefix plus effect and "fx/" plus
        // effect plus ".wav". The same path variable goes to both lists so they cannot drift
        // apart.
        foreach (var effect in TutorialSound.EffectClips)
        {
            string path = $"fx/{effect}.wav";
            manifest.assets.Add(new BundleAsset
            {
                name = EffectPrefix + effect, type = AssetTypes.Sound, path = path,
                files = { new BundleFile { path = path, role = BundleFile.RoleSound } },
            });
            files.Add((path, TutorialSound.EffectWav(effect)));
        }
    }

    /// <summary>The clip's bytes and a still of its title for the window to show before it plays.</summary>
    /// <remarks>
    /// The clip is cut into parts at its key frames, painted and encoded side by side, and joined in order;
    /// the bytes are the same whichever part finishes first.
    /// </remarks>
    public static (byte[] Clip, byte[] Still) Render(Func<string, ArtKind?> kind, double? seconds = null)
    {
        // The full clip gives 130 * 24 = 3120 frames. A shorter length keeps the same timing and
        // simply stops earlier, without squeezing the shots.
        int frames = (int)Math.Round((seconds ?? Duration) * FramesPerSecond);
        var keys = KeyFrames(frames);
        var parts = new ClipEncoder[keys.Count];
        // Leaves one processor free but uses at least one worker. Each part has its own encoder,
        // stage, surface and buffer and writes only its own slot in parts, so no locking is needed
        // here. The kind lookup is shared by the stages of parts running at the same time.
        Parallel.For(0, keys.Count, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, Environment.ProcessorCount - 1) }, p =>
        {
            // The end is exclusive: a part stops where the next begins, and the last one runs to
            // the end of the clip.
            int from = keys[p], to = p + 1 < keys.Count ? keys[p + 1] : frames;
            var part = new ClipEncoder(Width, Height, FramesPerSecond);
            using var stage = new ClipStage(Width, Height, kind);
            using var surface = SKSurface.Create(new SKImageInfo(Width, Height, SKColorType.Rgba8888, SKAlphaType.Premul));
            // Four bytes per pixel, 921,600 in all. The one buffer is overwritten for every frame
            // of the part.
            var pixels = new byte[Width * Height * 4];
            var info = new SKImageInfo(Width, Height, SKColorType.Rgba8888, SKAlphaType.Premul);
            // ReadPixels writes through a raw address, so the array is pinned to stop the
            // collector from moving it during the loop. The finally block releases the pin even if
            // painting throws.
            var handle = System.Runtime.InteropServices.GCHandle.Alloc(pixels, System.Runtime.InteropServices.GCHandleType.Pinned);
            try
            {
                for (int i = from; i < to; i++)
                {
                    // Time comes from the frame's number in the whole clip, not in the part: frame
                    // 60 is second 2.5 whichever part paints it. This is what makes the split
                    // invisible in the result.
                    PaintFrame(surface.Canvas, stage, i / (double)FramesPerSecond);
                    // Pending drawing has to reach the surface before its pixels are read.
                    surface.Canvas.Flush();
                    surface.ReadPixels(info, handle.AddrOfPinnedObject(), Width * 4, 0, 0);
                    // The flag is true just for the first frame of the part, which is the one
                    // KeyFrames chose.
                    part.Add(pixels, i == from);
                }
            }
            finally
            {
                handle.Free();
            }
            parts[p] = part;
        });
        // Joins by index rather than by finishing time, after Parallel.For has returned and all
        // slots are filled.
        var clip = new ClipEncoder(Width, Height, FramesPerSecond);
        foreach (var part in parts)
            clip.Append(part);
        // The still is taken at second 1, well past the opening dip from black, or halfway through
        // a clip shorter than two seconds.
        return (clip.Finish(), Still(kind, Math.Min(1, (seconds ?? Duration) / 2)));
    }

    /// <summary>Frames that start a part: every chapter start, and at least one every few seconds between.</summary>
    private static List<int> KeyFrames(int frames)
    {
        // A sorted set, because the two sources overlap and must come out in order without
        // repeats. Frame 768 is both the chapter start at second 32 and 8 * 96. The full clip has
        // 11 chapter starts and 32 multiples of 96 with two shared, which makes 41 parts.
        var keys = new SortedSet<int> { 0 };
        foreach (var s in Shots)
            keys.Add((int)Math.Round(s.Start * FramesPerSecond));
        for (int i = KeyEvery; i < frames; i += KeyEvery)
            keys.Add(i);
        // Drops chapter starts that lie beyond the end of a shortened clip, so no part begins
        // after the last frame. Zero frames leave an empty list.
        return keys.Where(k => k < frames).ToList();
    }

    /// <summary>One moment of the clip as a PNG.</summary>
    public static byte[] Still(Func<string, ArtKind?> kind, double t)
    {
        using var stage = new ClipStage(Width, Height, kind);
        using var surface = SKSurface.Create(new SKImageInfo(Width, Height, SKColorType.Rgba8888, SKAlphaType.Premul));
        PaintFrame(surface.Canvas, stage, t);
        return SpriteSet.EncodePng(surface);
    }

    /// <summary>
    /// Paints a whole frame from t alone, so it can be called for any moment in any order.
    /// </summary>
    private static void PaintFrame(SKCanvas c, ClipStage stage, double t)
    {
        // At a boundary the new shot wins: second 13 gives the shop chapter with local time 0.
        // Times past the end stay in the last shot, and a negative time falls back to the first.
        var shot = Shots.LastOrDefault(s => s.Start <= t) ?? Shots[0];
        double local = t - shot.Start;
        c.Clear(new SKColor(0x0C, 0x27, 0x3F));
        // Set again for each frame because some shots change Zoom and Centre on the stage, which
        // lives on for the whole part. Without the reset those values would leak into the
        // following shot.
        stage.Zoom = 0.72f;
        stage.Centre = new SKPoint(Width / 2f, Height / 2f + 40);
        c.Save();
        shot.Paint(c, stage, local);
        // Undoes whatever transform the shot left, so the fade and the bar below are drawn in
        // plain pixels.
        c.Restore();
        // Each chapter comes in with a short dip from black and the last one fades out, in a few steps: every
        // step repaints the whole picture, which the clip stores whole.
        float fade = (float)Math.Clamp(1 - local / 0.25, 0, 1);
        if (shot == Shots[^1])
            fade = Math.Max(fade, (float)Math.Clamp((t - (Duration - 1.0)) / 1.0, 0, 1));
        // Rounds to quarters. The first frames of a chapter, at local time 0, 1/24, 2/24 and so
        // on, get 1, 0.75, 0.75, 0.5, 0.25, 0.25 and then 0. The closing second climbs through the
        // same quarters to full black.
        fade = MathF.Round(fade * 4) / 4;
        if (fade > 0)
        {
            using var black = new SKPaint { Color = SKColors.Black.WithAlpha((byte)(fade * 255)) };
            c.DrawRect(0, 0, Width, Height, black);
        }
        // Drawn after the black cover, so the bar stays visible through the fades.
        ChapterBar(c, t);
    }

    // A thin bar along the bottom: how far into the tutorial, with a notch per chapter.
    private static void ChapterBar(SKCanvas c, double t)
    {
        using var track = new SKPaint { Color = new SKColor(255, 255, 255, 40) };
        using var fill = new SKPaint { Color = Palette.Aqua.WithAlpha(200) };
        c.DrawRect(0, Height - 4, Width, 4, track);
        // Second 65 fills 320 of the 640 pixels. The limit keeps the fill inside the picture for
        // times past the end.
        c.DrawRect(0, Height - 4, (float)(Width * Math.Min(1, t / Duration)), 4, fill);
        using var notch = new SKPaint { Color = SKColors.White.WithAlpha(150) };
        foreach (var s in Shots)
            c.DrawRect((float)(Width * s.Start / Duration), Height - 6, 2, 6, notch);
    }

    /// <summary>
    /// Turns time into a step count by cutting off the fraction: 1.3 seconds at 8 per second is
    /// step 10. A low rate holds a pose over several frames of the clip, 3 frames at a rate of 8.
    /// </summary>
    private static int Frame(double t, double fps) => (int)(t * fps);

    /// <summary>
    /// Smoothstep limited to 0..1, slow at both ends: 0.25 gives about 0.16, 0.5 gives 0.5. Callers
    /// can pass times before the start or after the end of a move and get its end points.
    /// </summary>
    private static float Ease(double x) => (float)(x <= 0 ? 0 : x >= 1 ? 1 : x * x * (3 - 2 * x));

    /// <summary>
    /// Not linear: f goes through Ease. Halfway is still the middle, but Lerp(0, 10, 0.25) is about
    /// 1.6.
    /// </summary>
    private static float Lerp(float a, float b, double f) => a + (b - a) * Ease(f);

    /// <summary>
    /// The rounding allows seven strengths between 0.2 and 1, so the ring's alpha moves between
    /// about 30 and 150. Squeezing the height by half makes the circle look as if it lies on the
    /// ground.
    /// </summary>
    private static void Glow(SKCanvas c, SKPoint at, float radius, double t)
    {
        // A slow pulse in a few steps, so the ring changes the picture only now and then.
        float pulse = 0.6f + 0.4f * MathF.Round((float)Math.Sin(t * 3) * 3) / 3;
        using var ring = new SKPaint { Color = Palette.Aqua.WithAlpha((byte)(150 * pulse)), Style = SKPaintStyle.Stroke, StrokeWidth = 4, IsAntialias = true };
        c.Save();
        c.Translate(at);
        c.Scale(1, 0.5f);
        c.DrawCircle(0, 0, radius, ring);
        c.Restore();
    }

    /// <summary>
    /// The tip of the arrow is the origin of the path, so the given point is exactly what it points
    /// at, and shrinking it when pressed leaves the tip in place.
    /// </summary>
    private static void Pointer(SKCanvas c, SKPoint at, bool pressed)
    {
        c.Save();
        c.Translate(at);
        if (pressed) c.Scale(0.85f);
        using var path = new SKPath();
        path.MoveTo(0, 0); path.LineTo(0, 26); path.LineTo(7, 20); path.LineTo(12, 31); path.LineTo(17, 29); path.LineTo(12, 18); path.LineTo(21, 18); path.Close();
        using var fill = new SKPaint { Color = SKColors.White, IsAntialias = true };
        using var edge = new SKPaint { Color = SKColors.Black, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 2 };
        c.DrawPath(path, fill);
        c.DrawPath(path, edge);
        if (pressed)
        {
            using var ring = new SKPaint { Color = SKColors.White.WithAlpha(160), Style = SKPaintStyle.Stroke, StrokeWidth = 3, IsAntialias = true };
            c.DrawCircle(0, 0, 14, ring);
        }
        c.Restore();
    }

    /// <summary>
    /// The point is the middle of the top edge, not a corner. The fraction is limited here, so
    /// shots can pass a plain time ratio that runs below 0 or above 1.
    /// </summary>
    private static void Bar(SKCanvas c, SKPoint at, float width, float fraction, SKColor color)
    {
        using var back = new SKPaint { Color = new SKColor(0, 0, 0, 160), IsAntialias = true };
        using var fill = new SKPaint { Color = color, IsAntialias = true };
        var r = SKRect.Create(at.X - width / 2, at.Y, width, 9);
        c.DrawRoundRect(r, 4, 4, back);
        c.DrawRoundRect(SKRect.Create(r.Left + 1, r.Top + 1, (width - 2) * Math.Clamp(fraction, 0, 1), 7), 3, 3, fill);
    }

    private static void HomeBase(SKCanvas c, ClipStage s, bool withArmy = false)
    {
        s.Ground(c, 6);
        for (int x = -4; x <= 4; x++) s.Building(c, "wall", x, -5);
        s.Building(c, "goldStorage", -3.5f, 3.5f);
        s.Building(c, "commandCenter", 0, 0);
        s.Building(c, "goldMiner", 3.5f, 2.5f);
        s.Building(c, "droidHut", -3.5f, -1.5f);
        if (withArmy) s.Building(c, "transportationHub", 3, -2.5f);
    }

    // ---- the shots, each painted at its own local time ----

    private static void Title(SKCanvas c, ClipStage s, double t)
    {
        s.Zoom = 0.9f;
        s.Centre = new SKPoint(Width / 2f, Height / 2f + 70);
        s.Ground(c, 3);
        s.Building(c, "commandCenter", 0, 0, 2);
        Glow(c, s.At(0, 0), 90, t);
        s.Unit(c, "marine", 2.2f, -1.2f, 3, ClipStage.Pose.Idle, Frame(t, 3));
        s.Unit(c, "commander", -2.2f, -1.0f, 5, ClipStage.Pose.Idle, Frame(t, 3));
    }

    private static void YourBase(SKCanvas c, ClipStage s, double t)
    {
        HomeBase(c, s);
        Glow(c, s.At(0, 0), 70, t);
        // A droid strolls between the hut and the mine to show the base is alive.
        double u = (t % 6) / 6;
        float x = u < 0.5 ? Lerp(-2.5f, 2.5f, u * 2) : Lerp(2.5f, -2.5f, (u - 0.5) * 2);
        s.Unit(c, "droid", x, -3f, u < 0.5 ? 2 : 6, ClipStage.Pose.Walk, Frame(t, 8));
    }

    private static void Building(SKCanvas c, ClipStage s, double t)
    {
        s.Ground(c, 6);
        s.Building(c, "commandCenter", 0, 0);
        s.Building(c, "droidHut", -3.5f, -1.5f);
        // The shop slides in, the miner is chosen and dragged to its place.
        float shopX = Lerp(Width, Width - 200, (t - 1) / 0.6) - Lerp(0, -220, (t - 5) / 0.6);
        if (t < 6)
        {
            using var panel = new SKPaint { Color = new SKColor(0x0E, 0x32, 0x4D, 235), IsAntialias = true };
            c.DrawRoundRect(SKRect.Create(shopX, 40, 190, 250), 14, 14, panel);
            for (int i = 0; i < 3; i++)
            {
                using var card = new SKPaint { Color = i == 1 && t > 3 ? Palette.MatisseBlue : new SKColor(0x0C, 0x27, 0x3F), IsAntialias = true };
                c.DrawRoundRect(SKRect.Create(shopX + 15, 55 + i * 78, 160, 68), 10, 10, card);
            }
            c.Save();
            c.Translate(shopX + 95, 170);
            IconPainter.GoldCoins(c, 16, 0, 0);
            c.Restore();
            Pointer(c, new SKPoint(shopX + 110, 185), t is > 3 and < 3.4);
        }
        var spot = (X: 3.5f, Z: 3f);
        if (t is >= 6 and < 9)
        {
            // The drag takes 2.5 of the 3 seconds, so the miner rests on its spot for the last
            // half second before the scaffold replaces it.
            double f = (t - 6) / 2.5;
            float x = Lerp(-1f, spot.X, f), z = Lerp(5f, spot.Z, f);
            s.Building(c, "goldMiner", x, z, 1, 0.6f);
            Pointer(c, s.At(x, z) + new SKPoint(10, -20), true);
            return;
        }
        if (t >= 9 && t < 16)
        {
            s.Scaffold(c, "goldMiner", spot.X, spot.Z, Frame(t, 4));
            Bar(c, s.At(spot.X, spot.Z) + new SKPoint(0, -95), 80, (float)((t - 9) / 7), Palette.Aqua);
            // The droid walks for 2.5 seconds and stops a little short of the spot, then works in
            // the Attack pose while the bar runs its 7 seconds. At second 12.5 the bar is half
            // full.
            double walk = Math.Clamp((t - 9) / 2.5, 0, 1);
            float dx = Lerp(-3.5f, spot.X - 1.2f, walk), dz = Lerp(-0.5f, spot.Z - 1.5f, walk);
            s.Unit(c, "droid", dx, dz, walk < 1 ? ClipStage.Facing(spot.X - dx, spot.Z - dz) : 1, walk < 1 ? ClipStage.Pose.Walk : ClipStage.Pose.Attack, Frame(t, 8));
            return;
        }
        if (t >= 16)
        {
            s.Building(c, "goldMiner", spot.X, spot.Z);
            Glow(c, s.At(spot.X, spot.Z), 55, t);
            // The way back starts at the very point where the droid stood working, so it does not
            // jump when the branch changes.
            double home = Math.Clamp((t - 16) / 2.5, 0, 1);
            s.Unit(c, "droid", Lerp(spot.X - 1.2f, -3.5f, home), Lerp(spot.Z - 1.5f, -0.5f, home), 5, home < 1 ? ClipStage.Pose.Walk : ClipStage.Pose.Idle, Frame(t, 8));
        }
    }

    private static void Droids(SKCanvas c, ClipStage s, double t)
    {
        s.Ground(c, 6);
        s.Building(c, "commandCenter", 0, 0);
        s.Building(c, "droidHut", -3.5f, -1.5f);
        s.Building(c, "droidHut", -3.5f, 1.5f);
        s.Scaffold(c, "goldStorage", 3.5f, 2.5f, Frame(t, 4));
        s.Scaffold(c, "gasStorage", 3.5f, -2.5f, Frame(t, 4));
        Bar(c, s.At(3.5f, 2.5f) + new SKPoint(0, -90), 70, (float)(0.2 + t / 20), Palette.Aqua);
        Bar(c, s.At(3.5f, -2.5f) + new SKPoint(0, -90), 70, (float)(0.1 + t / 24), Palette.Aqua);
        s.Unit(c, "droid", 2.2f, 1.6f, 2, ClipStage.Pose.Attack, Frame(t, 8));
        // The 0.3 second shift keeps the two droids from swinging in step.
        s.Unit(c, "droid", 2.2f, -3.2f, 2, ClipStage.Pose.Attack, Frame(t + 0.3, 8));
        // Finishing at once costs gems: the button lights up and is pressed.
        if (t > 8)
        {
            var at = s.At(3.5f, -2.5f) + new SKPoint(0, -130);
            c.Save();
            c.Translate(at);
            IconPainter.Button(c, 90, 36, "primary");
            IconPainter.Gem(c, 0, 0, 11);
            c.Restore();
            if (t is > 10 and < 12) Pointer(c, at + new SKPoint(5, 5), t < 10.5);
        }
    }

    private static void Collecting(SKCanvas c, ClipStage s, double t)
    {
        HomeBase(c, s);
        var mine = s.At(3.5f, 2.5f);
        if (t < 4)
        {
            float bob = (float)Math.Sin(t * 4) * 4;
            c.Save();
            c.Translate(mine.X, mine.Y - 110 + bob);
            IconPainter.GoldCoins(c, 14, 0, 0);
            c.Restore();
        }
        if (t is > 3 and < 4.5) Pointer(c, mine + new SKPoint(4, -40), t < 3.5);
        // The coins fly to the gold counter in the corner, which fills.
        for (int i = 0; i < 6 && t > 4; i++)
        {
            // Coin i sets off at 4 + 0.12 * i and flies for 1.2 seconds, so the last lands at
            // second 5.8. The sine term lifts each by up to 40 pixels midway, and the counter
            // fills from 0.3 to 0.8 between seconds 4.5 and 6.
            double f = (t - 4 - i * 0.12) / 1.2;
            if (f is <= 0 or >= 1) continue;
            var p = new SKPoint(Lerp(mine.X, 40, f), Lerp(mine.Y - 90, 28, f) - (float)Math.Sin(f * Math.PI) * 40);
            c.Save();
            c.Translate(p);
            IconPainter.GoldCoins(c, 8, 0, 0);
            c.Restore();
        }
        c.Save();
        c.Translate(30, 28);
        IconPainter.GoldCoins(c, 12, 0, 0);
        c.Restore();
        Bar(c, new SKPoint(110, 24), 120, (float)(0.3 + 0.5 * Math.Clamp((t - 4.5) / 1.5, 0, 1)), new SKColor(0xFF, 0xCC, 0x33));
    }

    private static void Storages(SKCanvas c, ClipStage s, double t)
    {
        s.Zoom = 0.85f;
        s.Centre = new SKPoint(Width / 2f, Height / 2f + 60);
        s.Ground(c, 4);
        // One step every two seconds, held at 3 from second 6 to the end of the shot.
        int step = Math.Min(3, (int)(t / 2));
        s.Storage(c, "goldStorage", -1.8f, 1.8f, step);
        s.Storage(c, "gasStorage", 1.8f, -1.8f, step);
        Glow(c, s.At(-1.8f, 1.8f), 60, t);
    }

    private static void Training(SKCanvas c, ClipStage s, double t)
    {
        s.Ground(c, 6);
        var barracks = (X: -3.5f, Z: 2.5f);
        var camp = (X: 3f, Z: -2.5f);
        s.Building(c, "soldierBarracks", barracks.X, barracks.Z);
        s.Building(c, "transportationHub", camp.X, camp.Z);
        // A marine leaves the barracks every two seconds and walks to the camp, where it idles and wanders.
        int trained = (int)(t / 2);
        for (int i = 0; i < Math.Min(trained + 1, 9); i++)
        {
            double age = t - i * 2;
            if (age < 0) continue;
            // Column is i % 3 and row is i / 3 in whole numbers. Marine 4 gets column 1, row 1,
            // which is the middle of the camp.
            var slot = (X: camp.X - 1.2f + i % 3 * 1.2f, Z: camp.Z - 1.2f + i / 3 * 1.2f);
            double walk = Math.Clamp(age / 4, 0, 1);
            float x = Lerp(barracks.X + 1.5f, slot.X, walk), z = Lerp(barracks.Z - 1.5f, slot.Z, walk);
            if (walk < 1)
                s.Unit(c, "marine", x, z, ClipStage.Facing(slot.X - x, slot.Z - z), ClipStage.Pose.Walk, Frame(age, 8));
            else
                s.Unit(c, "marine", slot.X + (float)Math.Sin(age * 0.7 + i) * 0.2f, slot.Z, (i * 3 + (int)(age / 3)) % 8, ClipStage.Pose.Idle, Frame(age, 3));
        }
        // Restarts every two seconds, in step with the marines leaving; change the two together.
        Bar(c, s.At(barracks.X, barracks.Z) + new SKPoint(0, -90), 70, (float)(t % 2 / 2), Palette.Aqua);
    }

    private static void SpellsAndResearch(SKCanvas c, ClipStage s, double t)
    {
        s.Ground(c, 6);
        s.Building(c, "techSkillsFactory", -2.5f, 1.5f);
        s.Building(c, "researchLab", 2.5f, -1.5f);
        var factory = s.At(-2.5f, 1.5f);
        s.Spell(c, "freezeField", factory + new SKPoint(0, -120 - (float)Math.Sin(t * 3) * 6), 44);
        // Reaches full exactly at the end of this 8 second shot.
        Bar(c, s.At(2.5f, -1.5f) + new SKPoint(0, -95), 80, (float)(t / 8), new SKColor(0x9B, 0x6B, 0xFF));
        s.Unit(c, "marine", 4.2f, 0.2f, 6, ClipStage.Pose.Idle, Frame(t, 3), 1 + 0.15f * (float)Math.Clamp(t - 5, 0, 1));
    }

    private static void Attacking(SKCanvas c, ClipStage s, double t)
    {
        s.Ground(c, 6);
        // Falls is the second of this shot at which the building turns to rubble.
        var targets = new (string Code, float X, float Z, double Falls)[]
        {
            ("goldStorage", 2.5f, 2.5f, 12), ("commandCenter", -0.5f, -0.5f, 22), ("gasStorage", -3.5f, 2.5f, 17),
        };
        for (int x = -5; x <= 1; x++) s.Building(c, "wall", x, 5);
        foreach (var b in targets)
        {
            if (t < b.Falls) s.Building(c, b.Code, b.X, b.Z);
            else s.Rubble(c, b.Code, b.X, b.Z);
        }
        bool turretUp = t < 15;
        // Half a second per direction, so a full turn of 16 takes 8 seconds.
        int face = (int)(t * 2) % 16;
        if (turretUp) s.Turret(c, "laserTurret", 3.5f, -3f, face, Frame(t, 4) % 2 == 0 && t > 5);
        else s.Rubble(c, "laserTurret", 3.5f, -3f);
        // Drop markers, then the troops walk in and fight.
        for (int i = 0; i < 6; i++)
        {
            // The six units drop half a second apart, from second 2 to 4.5.
            double dropAt = 2 + i * 0.5;
            if (t < dropAt) continue;
            double age = t - dropAt;
            var start = (X: 6f - i * 0.6f, Z: -6f + i * 0.3f);
            var goal = targets[i % 3];
            // Units 0 and 3 go for the turret while it stands. Otherwise i % 3 decides: 1 and 4
            // take the command center, 2 and 5 the gas storage.
            if (i % 3 == 0 && turretUp) goal = ("laserTurret", 3.5f, -3f, 15);
            float gx = goal.X + 1.3f, gz = goal.Z - 1.3f;
            double walk = Math.Clamp(age / 5, 0, 1);
            float x = Lerp(start.X, gx, walk), z = Lerp(start.Z, gz, walk);
            string unit = i == 5 ? "heavyMech" : i == 4 ? "commander" : "marine";
            // On the way a unit faces its stopping point, 1.3 short of the target on both axes.
            // Once there that direction has no length, so it faces the target itself.
            s.Unit(c, unit, x, z, walk < 1 ? ClipStage.Facing(gx - x, gz - z) : ClipStage.Facing(goal.X - x, goal.Z - z),
                walk < 1 ? ClipStage.Pose.Walk : ClipStage.Pose.Attack, Frame(age, 8));
        }
        if (t < 2.5) Pointer(c, s.At(6, -6), t > 1.8);
        // Stars for the result.
        for (int i = 0; i < 3; i++)
        {
            // Stars light at seconds 23, 24 and 25, after the command center falls at 22.
            bool won = t > 23 + i;
            c.Save();
            c.Translate(Width / 2f - 60 + i * 60, 40);
            IconPainter.Star(c, 22, won);
            c.Restore();
        }
    }

    private static void Heroes(SKCanvas c, ClipStage s, double t)
    {
        s.Zoom = 1.2f;
        s.Centre = new SKPoint(Width / 2f, Height / 2f + 60);
        string[] heroes = ["commander", "valkyrie", "warden"];
        for (int i = 0; i < heroes.Length; i++)
        {
            var at = new SKPoint(Width / 2f + (i - 1) * 170, Height / 2f + 60);
            using var card = new SKPaint { Color = i == 1 ? new SKColor(0x00, 0xFF, 0x5A) : new SKColor(0x0E, 0x32, 0x4D), IsAntialias = true };
            c.DrawRoundRect(SKRect.Create(at.X - 70, at.Y - 150, 140, 180), 14, 14, card);
            using var inner = new SKPaint { Color = new SKColor(0x0C, 0x27, 0x3F), IsAntialias = true };
            c.DrawRoundRect(SKRect.Create(at.X - 64, at.Y - 144, 128, 168), 11, 11, inner);
            // Moves the stage's centre to each card in turn, so each hero can be placed at 0, 0
            // and still land on its own card.
            s.Centre = at;
            s.Unit(c, heroes[i], 0, 0, 4, ClipStage.Pose.Idle, Frame(t + i, 3));
        }
        Pointer(c, new SKPoint(Width / 2f + 20, Height / 2f + 20), t is > 1 and < 1.4);
    }

    private static void Farewell(SKCanvas c, ClipStage s, double t)
    {
        HomeBase(c, s, withArmy: true);
        for (int i = 0; i < 5; i++)
            s.Unit(c, "marine", 2f + i % 3 * 0.9f, -3.2f + i / 3 * 1.0f, (i * 2 + (int)t) % 8, ClipStage.Pose.Idle, Frame(t + i, 3));
        Glow(c, s.At(0, 0), 70, t);
    }
}
