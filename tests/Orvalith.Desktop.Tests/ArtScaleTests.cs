/*
 * Checks that ArtScale.Pick weighs window size and DPI scale together.
 */
using System.Numerics;
using Orvalith.Engine;
using Orvalith.Engine.Headless;

namespace Orvalith.Desktop.Tests;

public class ArtScaleTests
{
    /// <summary>
    /// The ratio is taken against 1280x720 and multiplied by the DPI scale: 2560 / 1280 * 1 = 2 is
    /// above 1.5 and picks double art.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 1f, 1)]
    [InlineData(1920, 1080, 1f, 1)] // exactly 1.5: normal art still holds up
    [InlineData(2560, 1440, 1f, 2)]
    [InlineData(3840, 2160, 1f, 2)]
    [InlineData(960, 540, 2f, 1)] // 0.75 x 2 = 1.5
    [InlineData(1280, 720, 2f, 2)]
    public void Double_resolution_art_is_picked_above_one_and_a_half_window_pixels_per_reference_pixel(int w, int h, float dpi, int expected)
    {
        using var host = new HeadlessHost(windowSize: new Vector2(w, h));
        host.Platform.DpiScale = dpi;
        Assert.Equal(expected, ArtScale.Pick(host.Engine));
    }
}
