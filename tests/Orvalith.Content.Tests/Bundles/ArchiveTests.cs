/*
 * Tests the bundle archive format from both ends: BundleWriter must refuse bad input, and
 * AssetBundle must refuse bad archives even if the writer did not make them. The Zip helper
 * therefore builds archives directly, bypassing the writer's checks. A final round trip shows what
 * the writer adds on its own.
 */
using System.IO.Compression;
using System.Text;
using Orvalith.Content.Bundles;
using Orvalith.Data.Assets;

namespace Orvalith.Content.Tests.Bundles;

public class ArchiveTests
{
    private static byte[] Zip(params (string Name, string Text)[] entries)
    {
        using var ms = new MemoryStream();
        // The archive is disposed before ToArray because the ZIP directory is only written then;
        // the true argument keeps the memory stream open past that point.
        using (var z = new ZipArchive(ms, ZipArchiveMode.Create, true))
            foreach (var (n, t) in entries)
            {
                // Disposed on each pass, since a ZIP being created allows only one open entry at a
                // time.
                using var s = z.CreateEntry(n).Open();
                s.Write(Encoding.UTF8.GetBytes(t));
            }
        return ms.ToArray();
    }

    /// <summary>
    /// Covers climbing out of the folder, an absolute path, a backslash, a colon and a "." segment.
    /// The manifest lists no assets, so the entry name is the only thing wrong.
    /// </summary>
    [Theory]
    [InlineData("../../etc/passwd")]
    [InlineData("/abs.png")]
    [InlineData("a\\b.png")]
    [InlineData("c:evil")]
    [InlineData("x/./y")]
    public void The_writer_refuses_unsafe_entry_names(string entry)
    {
        var m = new BundleManifest { name = "x" };
        Assert.Throws<ArgumentException>(() => BundleWriter.Write(m, new[] { (entry, new byte[] { 1 }) }));
    }

    [Fact]
    public void The_writer_refuses_a_manifest_that_names_a_missing_file()
    {
        var m = new BundleManifest { name = "x", assets = { new BundleAsset { name = "item", path = "item.json", files = { new BundleFile { path = "item.json" } } } } };
        var e = Assert.Throws<ArgumentException>(() => BundleWriter.Write(m, Array.Empty<(string, byte[])>()));
        Assert.Contains("item.json", e.Message);
    }

    [Fact]
    public void Opening_refuses_archives_without_a_manifest_or_with_unsafe_names()
    {
        Assert.Throws<InvalidDataException>(() => AssetBundle.Open(new MemoryStream(Encoding.UTF8.GetBytes("not a zip"))));
        Assert.Throws<InvalidDataException>(() => AssetBundle.Open(new MemoryStream(Zip(("other.json", "{}")))));
        string evil = """{"format":1,"name":"x","assets":[{"name":"item","type":"template","path":"../x","files":[{"path":"../x"}]}]}""";
        var e = Assert.Throws<InvalidDataException>(() => AssetBundle.Open(new MemoryStream(Zip((BundleManifest.EntryName, evil)))));
        // The archive also lacks the named file, so the message is checked to prove that the path
        // itself was the reason.
        Assert.Contains("unsafe", e.Message);
        // A manifest with an unknown, higher format number is refused instead of being read as
        // format 1.
        string future = """{"format":99,"name":"x","assets":[]}""";
        Assert.Throws<InvalidDataException>(() => AssetBundle.Open(new MemoryStream(Zip((BundleManifest.EntryName, future)))));
    }

    [Fact]
    public void A_written_bundle_reads_back_with_its_entries_and_sizes()
    {
        var m = new BundleManifest { name = "x", assets = { new BundleAsset { name = "a", type = AssetTypes.Sound, path = "a.wav", files = { new BundleFile { path = "a.wav", role = BundleFile.RoleSound } } } } };
        byte[] bytes = BundleWriter.Write(m, new[] { ("a.wav", new byte[] { 9, 8, 7 }) });
        using var b = AssetBundle.Open(new MemoryStream(bytes));
        Assert.Equal(new byte[] { 9, 8, 7 }, b.Read("a.wav"));
        // The manifest above sets no size, so the 3 is filled in by the writer from the entry's
        // bytes.
        Assert.Equal(3, b.Manifest.Find("a")!.files[0].size);
        // A valid name that is absent and a name that is unsafe give different exceptions, so
        // callers can tell them apart.
        Assert.Throws<FileNotFoundException>(() => b.Read("b.wav"));
        Assert.Throws<InvalidDataException>(() => b.Read("../a.wav"));
        using var z = new ZipArchive(new MemoryStream(bytes));
        Assert.Equal(BundleManifest.EntryName, z.Entries[0].FullName);
        // One fixed time on all entries keeps equal input giving equal bytes. Only the DateTime
        // parts are compared, as ZIP times carry no time zone.
        Assert.All(z.Entries, e => Assert.Equal(BundleWriter.FixedTime.DateTime, e.LastWriteTime.DateTime));
    }
}
