using Orvalith.Content.Catalogue;

namespace Orvalith.Content.Tests.Catalogue;

/// <summary>The shipped content, loaded once for the tests that only read it.</summary>
public sealed class ShippedContentFixture
{
    public ShippedContentFixture()
    {
        Catalogue = ContentCatalogue.Load();
    }

    public ContentCatalogue Catalogue { get; }
}
