/*
 * Exercises the server's plain HTTP side: the health report and the download of asset bundles.
 * Each test starts a real server, asks it over HttpClient, and compares the reply with the files
 * on disk or with the server's own asset index. The bundle tests either place files in the data
 * directory before the start or let the server build them, since the index is read from a server
 * that is already running. Restart tests pass the same place from one server to the next.
 */
using System.Net;
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Orvalith.Server.Assets;
using Orvalith.Server.Tests.Support;

namespace Orvalith.Server.Tests.Hosting;

public sealed class HttpEndpointTests
{
    [Theory]
    [MemberData(nameof(TestStores.All), MemberType = typeof(TestStores))]
    public async Task Health_reports_the_store(string store)
    {
        await using var server = await TestServer.StartAsync(store);
        // Signing in creates the one player that the report must count; the connection is closed
        // again before the question is asked, so stored players are counted, not connected ones.
        await using (var client = await server.ConnectAsync())
        {
            await client.SignInNewDeviceAsync();
        }
        using var http = new HttpClient { BaseAddress = server.Server.BaseUrl, Timeout = TestClient.Timeout };
        var response = await http.GetAsync("/health");
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        var body = JsonNode.Parse(await response.Content.ReadAsStringAsync())!;
        Assert.Equal("ok", (string?)body["status"]);
        // The store's name from the test data doubles as the kind the report must give.
        Assert.Equal(store, (string?)body["store"]!["kind"]);
        Assert.Equal(1, (long)body["store"]!["players"]!);
    }

    [Fact]
    public async Task Bundles_are_served_with_digest_and_stamp_and_listed_with_absolute_urls()
    {
        var place = await TestStores.CreatePlaceAsync(TestStores.Sqlite);
        var bundles = Path.Combine(place.DataDir, "bundles");
        Directory.CreateDirectory(bundles);
        var bytes = RandomNumberGenerator.GetBytes(5000);
        await File.WriteAllBytesAsync(Path.Combine(bundles, "goldminer.bundle"), bytes);
        // Exists on disk but is missing from index.json, so it must not be listed, and its name
        // with a space is refused below although the file is there.
        await File.WriteAllBytesAsync(Path.Combine(bundles, "bad name.bundle"), bytes);
        await File.WriteAllTextAsync(Path.Combine(bundles, "index.json"),
            "{\"painterVersion\":1,\"lastModifiedDate\":1234,\"bundles\":[{\"name\":\"goldminer\",\"sha256\":\"\",\"size\":5000,\"lastModified\":1234}]}");

        // The public address ends in a slash, yet the listed URL must have just one before
        // "assets". It only shapes the listed URLs; the downloads below go to the server's real
        // base address.
        await using var server = await TestServer.StartOnAsync(place, settings: ["--public-address", "https://play.example.test/"]);
        var index = server.Get<IAssetIndex>();
        var entry = Assert.Single(index.Bundles);
        Assert.Equal("https://play.example.test/assets/goldminer.bundle", entry.Url);
        Assert.Equal(1234, entry.LastModified);
        Assert.Equal(1234, index.LastModifiedDate);

        using var http = new HttpClient { BaseAddress = server.Server.BaseUrl, Timeout = TestClient.Timeout };
        var response = await http.GetAsync("/assets/goldminer.bundle");
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(bytes, await response.Content.ReadAsByteArrayAsync());
        // The digest header is compared with a hash of the bytes written above, in lower-case hex.
        Assert.Equal(Convert.ToHexStringLower(SHA256.HashData(bytes)), response.Headers.GetValues("X-Bundle-Sha256").Single());
        Assert.Equal("1234", response.Headers.GetValues("X-Bundle-Stamp").Single());

        // A well-formed name without a file gives 404, while a name with a space or an encoded
        // slash gives 400. The last request lacks the .bundle ending and gives 404.
        Assert.Equal(HttpStatusCode.NotFound, (await http.GetAsync("/assets/missing.bundle")).StatusCode);
        Assert.Equal(HttpStatusCode.BadRequest, (await http.GetAsync("/assets/bad%20name.bundle")).StatusCode);
        Assert.Equal(HttpStatusCode.BadRequest, (await http.GetAsync("/assets/..%2Forvalith.db.bundle")).StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, (await http.GetAsync("/assets/orvalith.db")).StatusCode);
    }

    [Fact]
    public async Task The_content_bundles_are_painted_at_start_and_reused_by_the_next_server()
    {
        await using var first = await TestServer.StartAsync(settings: ["--Server:BuildBundles", "true"]);
        var bundles = first.Get<IAssetIndex>().Bundles;
        Assert.Contains(bundles, b => b.ShortCode == "goldminer");
        Assert.All(bundles, b => Assert.StartsWith(first.Server.BaseUrl.ToString().TrimEnd('/') + "/assets/", b.Url));

        var miner = bundles.Single(b => b.ShortCode == "goldminer");
        // Needs no base address, because the listed URL is absolute and is used as it stands.
        using var http = new HttpClient { Timeout = TestClient.Timeout };
        var bytes = await http.GetByteArrayAsync(miner.Url);
        Assert.Equal(miner.Sha256, Convert.ToHexStringLower(SHA256.HashData(bytes)));

        await using var second = await TestServer.StartAsync(settings: ["--Server:BuildBundles", "true"]);
        var again = second.Get<IAssetIndex>().Bundles.Single(b => b.ShortCode == "goldminer");
        // The stamp is compared along with the digest, so the second server must list the same
        // bundle with its old time, not merely equal bytes.
        Assert.Equal((miner.Sha256, miner.LastModified), (again.Sha256, again.LastModified));
    }

    [Fact]
    public async Task A_restart_serves_unchanged_bundles_and_rebuilds_a_damaged_one()
    {
        string[] build = ["--Server:BuildBundles", "true"];
        var first = await TestServer.StartAsync(settings: build);
        var miner = first.Get<IAssetIndex>().Bundles.Single(b => b.ShortCode == "goldminer");
        // Stops the server but hands back its data directory, which the next start takes over;
        // place is set again after the second stop for the same reason.
        var place = await first.StopKeepingDataAsync();

        var again = await TestServer.StartOnAsync(place, settings: build);
        var kept = again.Get<IAssetIndex>().Bundles.Single(b => b.ShortCode == "goldminer");
        Assert.Equal((miner.Sha256, miner.LastModified), (kept.Sha256, kept.LastModified));
        place = await again.StopKeepingDataAsync();

        // A bundle changed on disk must not be listed as it was: the next start looks at the files again.
        string file = Path.Combine(place.DataDir, "bundles", "goldminer.bundle");
        var bytes = await File.ReadAllBytesAsync(file);
        // Cutting the file in half changes its digest while its name stays the same, so a listing
        // that trusted the earlier record would no longer match.
        await File.WriteAllBytesAsync(file, bytes[..(bytes.Length / 2)]);
        await using var third = await TestServer.StartOnAsync(place, settings: build);
        var served = third.Get<IAssetIndex>().Bundles.Single(b => b.ShortCode == "goldminer");
        // Hashes the file as it is after the third start, so the listed digest has to describe
        // what is on disk now.
        Assert.Equal(Convert.ToHexStringLower(SHA256.HashData(await File.ReadAllBytesAsync(file))), served.Sha256);
    }
}
