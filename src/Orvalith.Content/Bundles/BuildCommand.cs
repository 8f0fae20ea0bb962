/*
 * Parses the arguments, settles on a content folder, hands the work to BundleBuild.Run and prints
 * a size summary. The exit code is 0 on success, 2 for a bad command line and 1 when no content
 * folder is found or the build fails. Errors go to standard error, progress and the summary to
 * standard output.
 */
namespace Orvalith.Content.Bundles;

/// <summary>The content tool's "build" command: <c>build OUT [--content DIR] [--full] [--no-contact]</c>.</summary>
public static class BuildCommand
{
    public static int Run(string[] args)
    {
        string? outDir = null, content = null;
        bool full = false, contact = true, timings = false;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                // The guard sends a trailing --content without a value to the default case, which
                // rejects it; ++i keeps the value from being read as OUT.
                case "--content" when i + 1 < args.Length: content = args[++i]; break;
                case "--full": full = true; break;
                case "--no-contact": contact = false; break;
                case "--timings": timings = true; break;
                default:
                    if (args[i].StartsWith("--", StringComparison.Ordinal) || outDir != null)
                    {
                        Console.Error.WriteLine($"build: unexpected argument '{args[i]}'");
                        return 2;
                    }
                    outDir = args[i];
                    break;
            }
        }
        if (outDir == null)
        {
            Console.Error.WriteLine("usage: build OUT [--content DIR] [--full] [--no-contact] [--timings]");
            return 2;
        }
        content ??= ArtKinds.FindContent();
        if (content == null)
        {
            Console.Error.WriteLine("build: no content folder found; pass --content DIR");
            return 1;
        }
        try
        {
            // --full turns off Incremental, so cached keys are ignored and every bundle is
            // repainted.
            var result = BundleBuild.Run(content, outDir, new BundleBuildOptions { Incremental = !full, ContactSheets = contact, Log = Console.Out, Timings = timings });
            long total = result.Index.bundles.Sum(b => b.size);
            // First cannot meet an empty list, since the job list includes fixed bundles such as
            // ground and ui whatever the content holds.
            var largest = result.Index.bundles.OrderByDescending(b => b.size).First();
            Console.WriteLine($"total {total / 1024.0 / 1024.0:F1} MiB; largest {largest.name} {largest.size / 1024.0 / 1024.0:F2} MiB; index {Path.Combine(outDir, Orvalith.Data.Assets.AssetIndex.FileName)}");
            return 0;
        }
        catch (Orvalith.Content.Catalogue.ContentException e)
        {
            Console.Error.WriteLine("build: " + e.Message);
            return 1;
        }
        catch (Exception e) when (e is InvalidDataException or InvalidOperationException or IOException or DirectoryNotFoundException or ArgumentException)
        {
            // Painting failures arrive here as one InvalidOperationException listing each failed
            // bundle; exception types outside the filter propagate to the caller.
            Console.Error.WriteLine("build: " + e.Message);
            return 1;
        }
    }
}
