/*
 * Writes an image with PngWriter and reads it back with PngImage to prove that no pixel changes,
 * and checks that a buffer of the wrong size is refused.
 */
using Orvalith.Desktop.Rendering;
using Orvalith.Desktop.Tests.Support;

namespace Orvalith.Desktop.Tests;

public class PngWriterTests
{
    [Fact]
    public void Round_trips_every_pixel_including_alpha_and_wrapping_differences()
    {
        const int w = 7, h = 5;
        var rgba = new byte[w * h * 4];
        // The fixed seed gives the same pixels on each run.
        var random = new Random(3);
        random.NextBytes(rgba);
        rgba[0] = 255; rgba[4] = 0; // a left neighbour larger than the pixel makes the row filter wrap below zero

        string file = Path.Combine(Path.GetTempPath(), $"orvalith-png-{Guid.NewGuid():N}.png");
        try
        {
            PngWriter.WriteFile(file, w, h, rgba);
            var image = PngImage.Load(file);
            Assert.Equal((w, h), (image.Width, image.Height));
            Assert.Equal(rgba, image.Pixels);
            // No temporary file may be left beside the finished one.
            Assert.False(File.Exists(file + ".tmp"));
        }
        finally
        {
            File.Delete(file);
        }
    }

    [Fact]
    public void Refuses_pixel_data_of_the_wrong_length()
    {
        // A 2x2 image needs 2 * 2 * 4 = 16 bytes, so 15 is one short.
        Assert.Throws<ArgumentException>(() => PngWriter.Write(Stream.Null, 2, 2, new byte[15]));
    }
}
