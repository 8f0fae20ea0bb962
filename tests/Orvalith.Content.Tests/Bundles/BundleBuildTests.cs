/*
 * Tests BundleBuild.Run as a repeatable, incremental build: equal input gives equal bytes,
 * unchanged bundles are not painted again, and the index describes the files on disk. Most tests
 * run the build on the small fixture catalogue in a temporary folder, often several times, because
 * the state left there by one run is what the next run reuses. The rest cover refused short codes,
 * the derived time stamp and the fingerprint of the content folder.
 */
using System.Security.Cryptography;
using Orvalith.Content.Bundles;
using Orvalith.Data.Assets;

namespace Orvalith.Content.Tests.Bundles;

public class BundleBuildTests
{
    /// <summary>
    /// The two builds use separate folders, so the second cannot reuse the first one's output. The
    /// second also runs with a parallelism of 1, so the order in which work finishes must not reach
    /// the bytes.
    /// </summary>
    [Fact]
    public void Building_twice_gives_the_same_bytes_and_the_same_index()
    {
        using var a = new TempFolder();
        using var b = new TempFolder();
        var ia = BundleBuild.Run(Fixtures.Small(), a.Path, Fixtures.Quiet).Index;
        var ib = BundleBuild.Run(Fixtures.Small(), b.Path, Fixtures.Quiet with { Parallelism = 1 }).Index;

        Assert.Equal(File.ReadAllBytes(Path.Combine(a.Path, AssetIndex.FileName)), File.ReadAllBytes(Path.Combine(b.Path, AssetIndex.FileName)));
        foreach (var entry in ia.bundles)
        {
            byte[] bytes = File.ReadAllBytes(Path.Combine(a.Path, entry.name + ".bundle"));
            Assert.Equal(bytes, File.ReadAllBytes(Path.Combine(b.Path, entry.name + ".bundle")));
            // The index stores digests as lower-case hex, while Convert.ToHexString gives upper
            // case.
            Assert.Equal(entry.sha256, Convert.ToHexString(SHA256.HashData(bytes)).ToLowerInvariant());
            Assert.Equal(entry.size, bytes.LongLength);
        }
        // The date of the index is the newest bundle stamp and not the time of the build, which
        // would differ between runs.
        Assert.Equal(ia.lastModifiedDate, ia.bundles.Max(x => x.lastModified));
        Assert.Equal(ib.bundles.Select(x => x.lastModified), ia.bundles.Select(x => x.lastModified));
    }

    /// <summary>
    /// Runs three builds in the same folder; their order matters, since each is measured against
    /// what the previous one left behind.
    /// </summary>
    [Fact]
    public void An_unchanged_rebuild_paints_nothing_and_a_changed_kind_repaints_only_itself_with_a_newer_stamp()
    {
        using var dir = new TempFolder();
        var first = BundleBuild.Run(Fixtures.Small(), dir.Path, Fixtures.Quiet);
        // An empty folder has nothing to reuse, so the painted count equals the number of bundles.
        Assert.Equal(first.Index.bundles.Count, first.Painted);

        var again = BundleBuild.Run(Fixtures.Small(), dir.Path, Fixtures.Quiet);
        Assert.Equal(0, again.Painted);
        Assert.Equal(AssetJson.Write(first.Index), AssetJson.Write(again.Index));

        // One more turret level: the turret, the category cards (which show kinds) and the tutorial (which shows
        // the turret) are repainted.
        var changed = BundleBuild.Run(Fixtures.Small(turretLevels: 5), dir.Path, Fixtures.Quiet);
        var before = first.Index.bundles.ToDictionary(x => x.name);
        foreach (var e in changed.Index.bundles)
        {
            // The lookup throws for a name that the first build did not have, so adding turret
            // levels must not add bundles.
            var old = before[e.name];
            if (e.name is "laserturret" or "itemcategory" or "tutorial")
            {
                Assert.NotEqual(old.sha256, e.sha256);
                Assert.True(e.lastModified > old.lastModified, $"{e.name} stamp must move forwards");
            }
            else
            {
                Assert.Equal(old.sha256, e.sha256);
                Assert.Equal(old.lastModified, e.lastModified);
            }
        }
        // Matches the three names above, which shows that the other bundles were kept and not
        // painted again with equal results.
        Assert.Equal(3, changed.Painted);
    }

    [Fact]
    public void A_tampered_bundle_with_a_current_cache_key_is_still_listed_with_its_real_digest()
    {
        using var dir = new TempFolder();
        BundleBuild.Run(Fixtures.Small(), dir.Path, Fixtures.Quiet);
        string file = Path.Combine(dir.Path, "wall.bundle");
        // Three extra bytes change both length and digest, while the catalogue, and so the cache
        // key, stays the same.
        File.WriteAllBytes(file, File.ReadAllBytes(file).Concat(new byte[] { 1, 2, 3 }).ToArray());

        var index = BundleBuild.Run(Fixtures.Small(), dir.Path, Fixtures.Quiet).Index;
        var wall = index.Find("wall")!;
        // Expected values are read from the file after the rebuild, so the test holds whether the
        // bundle was kept or painted again: the index must match the disk.
        Assert.Equal(new FileInfo(file).Length, wall.size);
        Assert.Equal(Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(file))).ToLowerInvariant(), wall.sha256);
    }

    /// <summary>
    /// The second build gets the catalogue without the wall. It must drop the index entry and also
    /// delete the file that the first build left in the folder.
    /// </summary>
    [Fact]
    public void Bundles_of_kinds_that_left_the_catalogue_are_removed()
    {
        using var dir = new TempFolder();
        BundleBuild.Run(Fixtures.Small(), dir.Path, Fixtures.Quiet);
        var fewer = Fixtures.Small() with { Kinds = Fixtures.Small().Kinds.Where(k => k.shortCode != "wall").ToList() };
        var index = BundleBuild.Run(fewer, dir.Path, Fixtures.Quiet).Index;
        Assert.Null(index.Find("wall"));
        Assert.False(File.Exists(Path.Combine(dir.Path, "wall.bundle")));
    }

    [Fact]
    public void Contact_sheets_are_written_for_every_painted_bundle_and_the_overview()
    {
        using var dir = new TempFolder();
        // Default options are used here because Fixtures.Quiet turns the contact sheets off. The
        // sounds bundle is skipped in the loop below.
        var result = BundleBuild.Run(Fixtures.Small(), dir.Path, new BundleBuildOptions());
        foreach (var e in result.Index.bundles.Where(b => b.name != "sounds"))
        {
            using var img = SkiaSharp.SKBitmap.Decode(Path.Combine(dir.Path, "contact", e.name + ".png"));
            // Decode returns null for a file it cannot read; the pattern fails on null as well as
            // on a picture that is too small.
            Assert.True(img is { Width: > 100, Height: > 50 }, $"contact sheet of {e.name}");
        }
        using var overview = SkiaSharp.SKBitmap.Decode(Path.Combine(dir.Path, "contact-sheet.png"));
        Assert.NotNull(overview);
    }

    /// <summary>
    /// Short codes become file names, so path parts, spaces, dots and the empty string must be
    /// refused.
    /// </summary>
    [Theory]
    [InlineData("../evil")]
    [InlineData("gold miner")]
    [InlineData("a/b")]
    [InlineData("")]
    [InlineData("dot.dot")]
    public void A_short_code_that_cannot_name_a_file_stops_the_build(string shortCode)
    {
        using var dir = new TempFolder();
        var source = Fixtures.Small() with { Kinds = new[] { new Orvalith.Content.Art.ArtKind { shortCode = shortCode, type = "item" } } };
        Assert.Throws<ArgumentException>(() => BundleBuild.Run(source, dir.Path, Fixtures.Quiet));
        // No bundle may exist after the refusal, so the code has to be checked before the first
        // one is written.
        Assert.Empty(Directory.GetFiles(dir.Path, "*.bundle"));
    }

    /// <summary>
    /// Both codes lower to "wall" and would claim the same wall.bundle file.
    /// </summary>
    [Fact]
    public void Two_kinds_whose_short_codes_differ_only_in_case_are_refused()
    {
        using var dir = new TempFolder();
        var kinds = new[] { new Orvalith.Content.Art.ArtKind { shortCode = "wall", type = "item" }, new Orvalith.Content.Art.ArtKind { shortCode = "Wall", type = "item" } };
        var e = Assert.Throws<InvalidDataException>(() => BundleBuild.Run(Fixtures.Small() with { Kinds = kinds }, dir.Path, Fixtures.Quiet));
        Assert.Contains("'wall'", e.Message);
    }

    /// <summary>
    /// The stamp is computed from the digest, so it needs no clock. Each painter version owns a
    /// span of StampSpanMs starting at the epoch plus version times span; with a span of 1000,
    /// version 2 would cover offsets 2000 to 2999. A higher version therefore always gives a later
    /// stamp than a lower one.
    /// </summary>
    [Fact]
    public void The_stamp_depends_only_on_the_bytes_and_the_painter_version()
    {
        string sha = new string('a', 64);
        long s = BundleBuild.DerivedStamp(sha);
        Assert.Equal(s, BundleBuild.DerivedStamp(sha));
        Assert.NotEqual(s, BundleBuild.DerivedStamp(new string('b', 64)));
        long low = BundleBuild.StampEpochMs + BundleBuild.PainterVersion * BundleBuild.StampSpanMs;
        Assert.InRange(s, low, low + BundleBuild.StampSpanMs - 1);
    }

    [Fact]
    public void The_fingerprint_follows_every_byte_and_name_of_the_content_folder()
    {
        using var content = new Catalogue.ContentFolder();
        string before = BundleBuild.Fingerprint(content.Path);
        Assert.Equal(before, BundleBuild.Fingerprint(content.Path));

        // Sorting by ordinal picks the same script on every machine, as the order of GetFiles is
        // not guaranteed.
        string script = Directory.GetFiles(content.File("scripts")).OrderBy(f => f, StringComparer.Ordinal).First();
        string text = File.ReadAllText(script);
        File.WriteAllText(script, text + " ");
        Assert.NotEqual(before, BundleBuild.Fingerprint(content.Path));

        // Putting the text back must restore the fingerprint even though the file's write time has
        // changed. This relies on the script being UTF-8 without a byte order mark, which is what
        // WriteAllText produces.
        File.WriteAllText(script, text);
        Assert.Equal(before, BundleBuild.Fingerprint(content.Path));
        // Same bytes under another name are other content.
        File.Move(script, script + "x");
        Assert.NotEqual(before, BundleBuild.Fingerprint(content.Path));
    }
}
