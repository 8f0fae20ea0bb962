/*
 * Checks that FontResourceReader finds fonts both in the real package file and in small blobs
 * built by hand. Blob writes the layout the reader expects, which lets the tests check offsets and
 * cut data short without a font file.
 */
using System.Text;
using Orvalith.Desktop.Fonts;

namespace Orvalith.Desktop.Tests;

public class FontResourceReaderTests
{
    [Fact]
    public void Finds_regular_and_bold_TrueType_files_in_the_installed_font_package()
    {
        var entries = FontResourceReader.ReadAll(Path.Combine(AppContext.BaseDirectory, GameFonts.PackageFile));
        foreach (var key in new[] { GameFonts.RegularPath, GameFonts.BoldPath })
        {
            var ttf = entries[key];
            // TrueType files start with the sfnt version 0x00010000.
            Assert.Equal(new byte[] { 0, 1, 0, 0 }, ttf[..4]);
            Assert.True(ttf.Length > 100_000);
        }
    }

    /// <summary>
    /// Layout: the index length, the index, then the data of all entries in index order. Offsets
    /// count from the start of the data, so after a first entry of 3 bytes the second has offset 3.
    /// </summary>
    private static byte[] Blob(params (string Path, byte[] Data)[] entries)
    {
        var index = new MemoryStream();
        var w = new BinaryWriter(index, Encoding.UTF8);
        w.Write(2);
        w.Write(entries.Length);
        int offset = 0;
        foreach (var (path, data) in entries)
        {
            w.Write(path);
            w.Write(offset);
            w.Write(data.Length);
            offset += data.Length;
        }
        // The index must be complete in the stream before its length is taken below.
        w.Flush();
        var blob = new MemoryStream();
        var bw = new BinaryWriter(blob);
        bw.Write((int)index.Length);
        bw.Write(index.ToArray());
        foreach (var (_, data) in entries) bw.Write(data);
        return blob.ToArray();
    }

    [Fact]
    public void Reads_entries_by_their_offsets()
    {
        var entries = FontResourceReader.ReadBlob(Blob(("/a.ttf", [1, 2, 3]), ("/b.ttf", [9])), "test");
        Assert.Equal([1, 2, 3], entries["/a.ttf"]);
        Assert.Equal([9], entries["/b.ttf"]);
    }

    [Fact]
    public void Damaged_blobs_are_reported_not_read_out_of_bounds()
    {
        // With two bytes cut off, the index still claims 3 bytes of data but only 1 is left.
        var cut = Blob(("/a.ttf", [1, 2, 3]))[..^2];
        var e = Assert.Throws<InvalidDataException>(() => FontResourceReader.ReadBlob(cut, "fonts.dll"));
        Assert.StartsWith("fonts.dll:", e.Message);
        // Two bytes are too few even for the leading 4-byte length.
        Assert.Throws<InvalidDataException>(() => FontResourceReader.ReadBlob([1, 2], "fonts.dll"));
    }
}
