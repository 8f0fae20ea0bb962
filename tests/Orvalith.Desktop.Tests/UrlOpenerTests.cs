/*
 * Checks UrlOpener.IsAllowed against a table: http and https addresses pass, while other schemes,
 * an option-like string, an address holding a line break and empty text are refused.
 */
using Orvalith.Desktop.Platform;

namespace Orvalith.Desktop.Tests;

public class UrlOpenerTests
{
    [Theory]
    [InlineData("https://example.org/store?item=1", true)]
    [InlineData("http://example.org", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("--help", false)]
    [InlineData("https://example.org/\nrm -rf ~", false)]
    [InlineData("", false)]
    public void Only_plain_web_addresses_are_opened(string url, bool allowed) =>
        Assert.Equal(allowed, UrlOpener.IsAllowed(url));
}
