/*
 * Parses the command line, then writes the sound files, the clip and the stills in that order.
 * Nothing is written until the arguments are accepted and a content folder is known. The result is
 * an exit code: 2 for bad arguments, 1 when no content folder is found, 0 on success. The kinds
 * loaded from the content are handed to the clip renderer as a lookup by short code.
 */
using System.Globalization;
using Orvalith.Content.Bundles;
using SkiaSharp;

namespace Orvalith.Content.Video;

/// <summary>
/// The content tool's "tutorial" command: <c>tutorial OUT [--content DIR] [--at SECONDS,...] [--sound-only]</c>
/// renders the tutorial clip into OUT and, for each time given, a still of that moment to look at; and its
/// sound: the music track and a WAV of music and effects mixed as the game plays them, to listen to.
/// </summary>
public static class TutorialCommand
{
    public static int Run(string[] args)
    {
        string? outDir = null, content = null;
        var stills = new List<double>();
        bool soundOnly = false;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                // An option given last, with no value after it, fails this guard and falls to the
                // default case, which rejects it by its dashes.
                case "--content" when i + 1 < args.Length: content = args[++i]; break;
                case "--sound-only": soundOnly = true; break;
                case "--at" when i + 1 < args.Length:
                    foreach (var part in args[++i].Split(',', StringSplitOptions.RemoveEmptyEntries))
                    {
                        // Invariant parsing keeps the point as decimal mark, since commas separate
                        // the times: "1.5,3" gives 1.5 and 3.
                        if (!double.TryParse(part, NumberStyles.Float, CultureInfo.InvariantCulture, out double t) || t < 0 || t > TutorialClip.Duration)
                        {
                            Console.Error.WriteLine($"tutorial: '{part}' is not a time between 0 and {TutorialClip.Duration} seconds");
                            return 2;
                        }
                        stills.Add(t);
                    }
                    break;
                default:
                    // Only one bare argument is accepted, so a second folder is an error and does
                    // not replace the first.
                    if (args[i].StartsWith("--", StringComparison.Ordinal) || outDir != null)
                    {
                        Console.Error.WriteLine($"tutorial: unexpected argument '{args[i]}'");
                        return 2;
                    }
                    outDir = args[i];
                    break;
            }
        }
        if (outDir == null)
        {
            Console.Error.WriteLine("usage: tutorial OUT [--content DIR] [--at SECONDS,...] [--sound-only]");
            return 2;
        }
        content ??= ArtKinds.FindContent();
        if (content == null)
        {
            Console.Error.WriteLine("tutorial: no content folder found; pass --content DIR");
            return 1;
        }
        var source = ArtKinds.LoadContent(content);
        var byCode = source.Kinds.ToDictionary(k => k.shortCode, StringComparer.Ordinal);
        // An unknown code yields null here, where indexing the dictionary would throw.
        Art.ArtKind? Kind(string code) => byCode.GetValueOrDefault(code);
        Directory.CreateDirectory(outDir);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var samples = TutorialSound.Music();
        var music = Audio.TrackEncoder.Encode(samples);
        File.WriteAllBytes(Path.Combine(outDir, "music.ova"), music);
        // The preview mixes the effects over the samples already rendered, so the music is
        // synthesised once for both files.
        File.WriteAllBytes(Path.Combine(outDir, "tutorial-sound.wav"), Audio.Wav.Write(TutorialSound.Preview(samples)));
        Console.WriteLine($"tutorial: music {music.Length / 1024.0 / 1024.0:F2} MiB, {TutorialSound.Cues().Count} effect cues, in {clock.Elapsed.TotalSeconds:F1} s");
        if (soundOnly)
            return 0;
        // Restarted so that the time reported for the clip leaves out the sound.
        clock.Restart();
        var (clip, _) = TutorialClip.Render(Kind);
        File.WriteAllBytes(Path.Combine(outDir, "tutorial.ovc"), clip);
        Console.WriteLine($"tutorial: {clip.Length / 1024.0 / 1024.0:F1} MiB in {clock.Elapsed.TotalSeconds:F1} s");
        foreach (double t in stills)
        {
            var png = TutorialClip.Still(Kind, t);
            // A still at 12.5 seconds becomes at-12.5.png, whatever the system's culture.
            File.WriteAllBytes(Path.Combine(outDir, $"at-{t.ToString("0.0", CultureInfo.InvariantCulture)}.png"), png);
        }
        return 0;
    }
}
