using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;
using Orvalith.Content.Art;
using Orvalith.Content.Audio;
using Orvalith.Content.Catalogue;
using Orvalith.Data.Assets;

namespace Orvalith.Content.Bundles;

/// <summary>Options of a bundle build.</summary>
public sealed record BundleBuildOptions
{
    /// <summary>Write a contact sheet PNG per rebuilt bundle into OUT/contact.</summary>
    public bool ContactSheets { get; init; } = true;
    /// <summary>Reuse bundles whose inputs and painters are unchanged.</summary>
    public bool Incremental { get; init; } = true;
    public int Parallelism { get; init; } = Environment.ProcessorCount;
    public TextWriter? Log { get; init; }
    /// <summary>Log how long each repainted bundle took (slowest first).</summary>
    public bool Timings { get; init; }
}

/// <summary>What a build did.</summary>
public sealed record BundleBuildResult(AssetIndex Index, int Painted, int Reused, TimeSpan Elapsed);

/// <summary>
/// Paints every bundle in parallel and writes OUT/&lt;name&gt;.bundle, OUT/index.json for the server, and
/// contact sheets. A bundle is repainted only when its cache key (painter version, the tool's own build
/// and the hash of what it is painted from) changed; its stamp moves only when its bytes change.
/// </summary>
public static class BundleBuild
{
    /// <summary>Bump when the painters change what they draw; also moves every stamp forwards.</summary>
    public const int PainterVersion = 2;

    /// <summary>Stamps of painter version v lie in [Epoch + v × Span, Epoch + (v + 1) × Span).</summary>
    public const long StampEpochMs = 1_766_361_600_000; // 2025-12-22T00:00:00Z
    public const long StampSpanMs = 30L * 24 * 3600 * 1000;

    private const string CacheFile = ".bundle-cache";

    /// <summary>The server's start-up call: paints (or reuses) every bundle of a loaded catalogue.</summary>
    public static BundleBuildResult Run(ContentCatalogue catalogue, string outDir, BundleBuildOptions? options = null) =>
        Run(ArtKinds.FromCatalogue(catalogue), outDir, options);

    public static BundleBuildResult Run(string contentDir, string outDir, BundleBuildOptions? options = null) =>
        Run(ArtKinds.LoadContent(contentDir), outDir, options);

    public static BundleBuildResult Run(ArtSource source, string outDir, BundleBuildOptions? options = null)
    {
        options ??= new BundleBuildOptions();
        var clock = Stopwatch.StartNew();
        var jobs = Jobs(source);
        Directory.CreateDirectory(outDir);
        string toolId = ToolId();
        var oldKeys = options.Incremental ? ReadCache(outDir) : new Dictionary<string, string>();
        AssetIndex? oldIndex = null;
        string indexPath = Path.Combine(outDir, AssetIndex.FileName);
        if (File.Exists(indexPath))
        {
            try { oldIndex = AssetJson.ReadIndex(File.ReadAllBytes(indexPath)); }
            catch (InvalidDataException) { oldIndex = null; }
        }

        var results = new (string Name, string Key, byte[]? Bytes, string Sha, long Size, bool Painted)[jobs.Count];
        var failures = new List<string>();
        var timings = new double[jobs.Count];
        // The heaviest bundles start first so that no big one is left running alone at the end.
        var order = Enumerable.Range(0, jobs.Count).OrderByDescending(i => jobs[i].Weight).ThenBy(i => i).ToList();
        var partitioner = System.Collections.Concurrent.Partitioner.Create(order, System.Collections.Concurrent.EnumerablePartitionerOptions.NoBuffering);
        Parallel.ForEach(partitioner, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, options.Parallelism) }, i =>
        {
            var job = jobs[i];
            string key = Hex(SHA256.HashData(Encoding.UTF8.GetBytes($"{PainterVersion}\n{toolId}\n{job.Name}\n{job.Input}")));
            string file = Path.Combine(outDir, job.Name + BundleNames.FileExtension);
            if (options.Incremental && oldKeys.TryGetValue(job.Name, out var k) && k == key && File.Exists(file))
            {
                // Hash what is really on disk: the index must describe the served bytes even if someone touched them.
                byte[] existing = File.ReadAllBytes(file);
                results[i] = (job.Name, key, null, Hex(SHA256.HashData(existing)), existing.LongLength, false);
                return;
            }
            var jobClock = Stopwatch.StartNew();
            try
            {
                var (manifest, files, contact) = job.Paint();
                manifest.name = job.Name;
                manifest.painterVersion = PainterVersion;
                manifest.sourceHash = Hex(SHA256.HashData(Encoding.UTF8.GetBytes(job.Input)));
                byte[] bytes = BundleWriter.Write(manifest, files);
                WriteAtomically(file, bytes);
                if (options.ContactSheets && contact != null)
                {
                    Directory.CreateDirectory(Path.Combine(outDir, "contact"));
                    WriteAtomically(Path.Combine(outDir, "contact", job.Name + ".png"), ContactSheet.Render(job.Name, contact));
                }
                results[i] = (job.Name, key, bytes, Hex(SHA256.HashData(bytes)), bytes.LongLength, true);
                timings[i] = jobClock.Elapsed.TotalSeconds;
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                lock (failures) failures.Add($"{job.Name}: {e.Message}");
            }
        });
        if (failures.Count > 0)
            throw new InvalidOperationException("bundle build failed:\n  " + string.Join("\n  ", failures.OrderBy(f => f, StringComparer.Ordinal)));

        var index = new AssetIndex { painterVersion = PainterVersion };
        foreach (var r in results)
        {
            var prev = oldIndex?.Find(r.Name);
            long stamp = prev != null && prev.sha256 == r.Sha ? prev.lastModified : DerivedStamp(r.Sha);
            // A changed bundle must look newer than what a player may already hold, or it would not be fetched again.
            if (prev != null && prev.sha256 != r.Sha && stamp <= prev.lastModified) stamp = prev.lastModified + 1;
            index.bundles.Add(new AssetIndexEntry { name = r.Name, sha256 = r.Sha, size = r.Size, lastModified = stamp });
        }
        index.lastModifiedDate = index.bundles.Count == 0 ? 0 : index.bundles.Max(b => b.lastModified);
        WriteAtomically(indexPath, AssetJson.Write(index));
        WriteCache(outDir, results.Select(r => (r.Name, r.Key)));
        // Bundles of kinds that no longer exist are removed so the server never lists stale files.
        var live = new HashSet<string>(results.Select(r => r.Name + BundleNames.FileExtension), StringComparer.Ordinal);
        foreach (var f in Directory.GetFiles(outDir, "*" + BundleNames.FileExtension))
            if (!live.Contains(Path.GetFileName(f))) File.Delete(f);
        if (options.ContactSheets)
        {
            bool any = results.Any(r => r.Painted) || !File.Exists(Path.Combine(outDir, "contact-sheet.png"));
            if (any) WriteAtomically(Path.Combine(outDir, "contact-sheet.png"), ContactSheet.Overview(outDir, results.Select(r => r.Name).ToList()));
        }
        int painted = results.Count(r => r.Painted);
        if (options.Timings && options.Log != null)
            foreach (var (name, secs) in jobs.Select((j, i) => (j.Name, timings[i])).Where(t => t.Item2 > 0).OrderByDescending(t => t.Item2).Take(12))
                options.Log.WriteLine($"  {secs,6:F2} s  {name}");
        options.Log?.WriteLine($"bundles: {results.Length} ({painted} painted, {results.Length - painted} unchanged) in {clock.Elapsed.TotalSeconds:F1} s");
        return new BundleBuildResult(index, painted, results.Length - painted, clock.Elapsed);
    }

    /// <summary>A stamp that depends only on the painter version and the bundle's bytes.</summary>
    public static long DerivedStamp(string sha256Hex)
    {
        ulong h = Convert.ToUInt64(sha256Hex[..16], 16);
        return StampEpochMs + PainterVersion * StampSpanMs + (long)(h % (ulong)StampSpanMs);
    }

    internal sealed record Job(string Name, string Input, Func<(BundleManifest, List<(string, byte[])>, ContactInput?)> Paint, int Weight = 1);

    internal static List<Job> Jobs(ArtSource source)
    {
        var jobs = new List<Job>();
        var names = new HashSet<string>(StringComparer.Ordinal);
        void Add(Job j)
        {
            if (!names.Add(j.Name)) throw new InvalidDataException($"two bundles would be named '{j.Name}'");
            jobs.Add(j);
        }
        var byCode = source.Kinds.ToDictionary(k => k.shortCode, StringComparer.Ordinal);
        foreach (var k in source.Kinds.OrderBy(k => k.shortCode, StringComparer.Ordinal))
        {
            string name = BundleNames.FromShortCode(k.shortCode);
            var kind = k;
            string look = Looks.Of(kind);
            int weight = look == Looks.Defense ? 4 : kind.storage || kind.producer ? 3 : look is Looks.Troop or Looks.Hero ? 5 : look == Looks.AirStrike ? 2 : 1;
            // A character's bundle holds a material for every armour it may wear, so those armours are part of its input.
            var armors = UnitPainter.CanDress(kind)
                ? source.Kinds.Where(a => a.isArmor && a.belongsTo.Contains(kind.category)).OrderBy(a => a.shortCode, StringComparer.Ordinal).ToList()
                : new List<ArtKind>();
            string input = armors.Count == 0 ? kind.CacheText() : kind.CacheText() + "\narmours:" + string.Join(";", armors.Select(a => a.CacheText()));
            Add(new Job(name, input, () => ItemBundle.Paint(kind, armors), weight));
        }
        ArtKind? Lookup(string sc) => byCode.TryGetValue(sc, out var k) ? k : null;
        // Category cards show kinds' thumbnails, so any kind change repaints them (a handful of pictures).
        string catInput = string.Join(",", source.Categories) + "|" + string.Join("\n", source.Kinds.Select(k => k.CacheText()).OrderBy(t => t, StringComparer.Ordinal));
        Add(new Job("itemcategory", catInput, () => OtherBundles.Categories(source.Categories, Lookup)));
        Add(new Job("badges", string.Join(",", source.Badges), () => OtherBundles.Badges(source.Badges)));
        Add(new Job("leagues", string.Join(",", source.Leagues), () => OtherBundles.Leagues(source.Leagues)));
        Add(new Job("ground", "ground", OtherBundles.Ground));
        Add(new Job("effects", "effects", OtherBundles.Effects));
        Add(new Job("ui", "ui", OtherBundles.Interface));
        Add(new Job("sounds", string.Join(",", SoundBank.BundleClips), OtherBundles.Sounds, 3));
        Add(new Job(Video.TutorialClip.BundleName, Video.TutorialClip.CacheText(source.Kinds), () => Video.TutorialClip.Bundle(Lookup), 8));
        return jobs;
    }

    /// <summary>
    /// What a bundle folder was painted from as one hash: the painter version, the painting code and every
    /// file of the content folder (paths and bytes). Equal fingerprints paint equal bundles, so a server can
    /// skip reading the catalogue to find that nothing changed.
    /// </summary>
    public static string Fingerprint(string contentDir)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        hash.AppendData(Encoding.UTF8.GetBytes($"{PainterVersion}\n{ToolId()}\n"));
        var root = Path.GetFullPath(contentDir);
        foreach (var file in Directory.GetFiles(root, "*", SearchOption.AllDirectories)
                     .Select(f => Path.GetRelativePath(root, f).Replace('\\', '/'))
                     .OrderBy(f => f, StringComparer.Ordinal))
        {
            byte[] bytes = File.ReadAllBytes(Path.Combine(root, file));
            hash.AppendData(Encoding.UTF8.GetBytes($"{file}\n{bytes.LongLength}\n"));
            hash.AppendData(bytes);
        }
        return Hex(hash.GetHashAndReset());
    }

    /// <summary>Beside the bundles: the fingerprint of the content and painter they were painted from.</summary>
    private const string FingerprintFile = ".content-fingerprint";

    /// <summary>
    /// The number of bundles when <paramref name="outDir"/> holds a complete painting of this fingerprint (its
    /// index readable, every listed bundle there at its listed size); null when it must be built.
    /// </summary>
    public static int? PaintedFrom(string outDir, string fingerprint)
    {
        try
        {
            string stamp = Path.Combine(outDir, FingerprintFile);
            string indexPath = Path.Combine(outDir, AssetIndex.FileName);
            if (!File.Exists(stamp) || !File.Exists(indexPath) || File.ReadAllText(stamp).Trim() != fingerprint)
                return null;
            var index = AssetJson.ReadIndex(File.ReadAllBytes(indexPath));
            foreach (var bundle in index.bundles)
            {
                var file = new FileInfo(Path.Combine(outDir, bundle.name + BundleNames.FileExtension));
                if (!file.Exists || file.Length != bundle.size)
                    return null;
            }
            return index.bundles.Count;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            return null;
        }
    }

    /// <summary>Records that the bundles in <paramref name="outDir"/> were painted from this fingerprint.</summary>
    public static void MarkPaintedFrom(string outDir, string fingerprint) =>
        WriteAtomically(Path.Combine(outDir, FingerprintFile), Encoding.UTF8.GetBytes(fingerprint));

    private static string ToolId() =>
        typeof(BundleBuild).Assembly.ManifestModule.ModuleVersionId.ToString("N") + typeof(ItemTemplate).Assembly.ManifestModule.ModuleVersionId.ToString("N");

    public static string Hex(byte[] bytes) => Convert.ToHexString(bytes).ToLowerInvariant();

    private static Dictionary<string, string> ReadCache(string outDir)
    {
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        string f = Path.Combine(outDir, CacheFile);
        if (!File.Exists(f)) return map;
        foreach (var line in File.ReadAllLines(f))
        {
            var parts = line.Split(' ');
            if (parts.Length == 2 && BundleNames.IsValid(parts[0])) map[parts[0]] = parts[1];
        }
        return map;
    }

    private static void WriteCache(string outDir, IEnumerable<(string Name, string Key)> keys) =>
        WriteAtomically(Path.Combine(outDir, CacheFile), Encoding.UTF8.GetBytes(string.Join("\n", keys.Select(k => $"{k.Name} {k.Key}")) + "\n"));

    /// <summary>Writes through a temporary file and a rename, so a reader (the server) never sees half a file.</summary>
    internal static void WriteAtomically(string path, byte[] bytes)
    {
        string tmp = path + ".tmp-" + Environment.ProcessId + "-" + Environment.CurrentManagedThreadId;
        File.WriteAllBytes(tmp, bytes);
        File.Move(tmp, path, overwrite: true);
    }
}
