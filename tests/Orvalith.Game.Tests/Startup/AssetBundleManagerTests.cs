/*
 * Runs the bundle manager inside a client-server harness and checks both of its jobs: downloading
 * listed bundles and loading sprites or armour materials out of bundle archives. The download
 * tests build a server answer with List, hand it to the harness, and then compare the file host's
 * request log, the files on disk and the stamps kept in preferences. The loading tests write a zip
 * straight to BundlePath, so no download is involved. Both kinds get their manager from Loaded,
 * which has to finish signing in first. Results come back through callbacks while frames are
 * stepped, so a test must keep stepping the host until its answer has arrived.
 */
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Orvalith.Data.Assets;
using Orvalith.Engine;
using Orvalith.Game.Base;
using Orvalith.Game.Startup;
using Orvalith.Game.Tests.Harness;

namespace Orvalith.Game.Tests.Startup;

public sealed class AssetBundleManagerTests
{
    /// <summary>
    /// Three passes over one list: the first stops at "beta", the second fetches "beta" and
    /// "gamma", the third only the deleted "gamma". Stamps are kept per bundle, which is what lets
    /// a retry skip the finished "alpha".
    /// </summary>
    [Fact]
    public async Task Downloads_what_is_new_or_missing_and_stops_at_the_first_failure()
    {
        await using var files = await FileHost.StartAsync();
        files.Files["alpha"] = Bytes("alpha");
        files.Files["gamma"] = Bytes("gamma");
        // "beta" is missing on the file host: its download fails with an HTTP error.
        var list = List(files, ("alpha", 100), ("beta", 100), ("gamma", 100));
        await using var h = await ClientServerHarness.StartAsync(new FixedEvent("getDownloadableAssets", list));
        var bundles = await Loaded(h);

        var progress = new List<string>();
        var result = await Download(h, bundles, progress);
        Assert.False(result.ok);
        // The file host's answer for an unknown file carries status 500, and that status has to
        // reach the caller in the error text.
        Assert.Contains("500", result.error);
        Assert.Equal(["alpha", "beta"], files.Requests.ToArray());
        // Progress counts from zero and Download adds one, so "(2/3)" means "beta" was begun and a
        // "(3/3)" would mean "gamma" was begun too.
        Assert.Contains("(2/3)", progress);
        Assert.DoesNotContain("(3/3)", progress);
        Assert.True(File.Exists(bundles.BundlePath("alpha")));
        Assert.False(File.Exists(bundles.BundlePath("beta")));
        // The ".download" name holds a transfer in progress; a failure must not leave it behind.
        Assert.False(File.Exists(bundles.BundlePath("beta") + ".download"));
        Assert.Equal("100", h.Host.Engine.Preferences.GetString("alpha"));
        // The stamp of the whole list may be stored only after every bundle has succeeded,
        // otherwise a half-finished run would look complete.
        Assert.False(h.Host.Engine.Preferences.HasKey(AssetBundleManager.LastModifiedKey));

        // Once the missing file is there, only what is not yet current is fetched.
        files.Files["beta"] = Bytes("beta");
        // Empties the request log so that the next comparison sees the second pass alone.
        while (files.Requests.TryDequeue(out _)) { }
        result = await Download(h, bundles, progress);
        Assert.True(result.ok, result.error);
        // "alpha" is absent because its stored stamp "100" equals the listed 100 and its file is
        // still on disk.
        Assert.Equal(["beta", "gamma"], files.Requests.ToArray());
        Assert.Equal("777", h.Host.Engine.Preferences.GetString(AssetBundleManager.LastModifiedKey));

        // Current and present: nothing. A deleted file is fetched again even though its stamp is current.
        File.Delete(bundles.BundlePath("gamma"));
        while (files.Requests.TryDequeue(out _)) { }
        // The stored list stamp is already 777 here, so a shortcut on that value alone would miss
        // the deleted file.
        result = await Download(h, bundles, progress);
        Assert.True(result.ok, result.error);
        Assert.Equal(["gamma"], files.Requests.ToArray());
    }

    /// <summary>
    /// The list carries the SHA-256 of "alpha" while the host serves "tampered", so the digests
    /// differ. Both the old file and its old stamp must survive: a stamp moved on to 200 beside the
    /// old bytes would make later runs take them for current.
    /// </summary>
    [Fact]
    public async Task A_damaged_download_never_replaces_the_kept_copy()
    {
        await using var files = await FileHost.StartAsync();
        files.Files["alpha"] = Bytes("tampered");
        var list = List(files, ("alpha", 200));
        ((JsonObject)list["data"]!["assets"]![0]!)["sha256"] = Convert.ToHexStringLower(SHA256.HashData(Bytes("alpha")));
        var assets = new FixedEvent("getDownloadableAssets", list);
        await using var h = await ClientServerHarness.StartAsync(assets);
        var bundles = await Loaded(h);
        File.WriteAllBytes(bundles.BundlePath("alpha"), Bytes("old copy"));
        // The stored 100 is behind the listed 200, which makes the manager try the download at
        // all.
        h.Host.Engine.Preferences.SetString("alpha", "100");

        var result = await Download(h, bundles, []);
        Assert.False(result.ok);
        Assert.Contains("damaged", result.error);
        Assert.Equal(Bytes("old copy"), File.ReadAllBytes(bundles.BundlePath("alpha")));
        Assert.Equal("100", h.Host.Engine.Preferences.GetString("alpha"));
    }

    /// <summary>
    /// Joined to the data folder, "../escape" would point at its parent, so the name must be
    /// rejected before any request is made.
    /// </summary>
    [Fact]
    public async Task A_listed_name_that_could_leave_the_data_folder_is_refused()
    {
        await using var files = await FileHost.StartAsync();
        // The host does offer a file called "escape", so the failure comes from the name check and
        // not from a missing file.
        files.Files["escape"] = Bytes("x");
        await using var h = await ClientServerHarness.StartAsync(new FixedEvent("getDownloadableAssets", List(files, ("../escape", 1))));
        var bundles = await Loaded(h);
        var result = await Download(h, bundles, []);
        Assert.False(result.ok);
        Assert.Contains("unusable name", result.error);
        Assert.DoesNotContain(files.Requests, r => r.Contains("escape"));
    }

    [Fact]
    public async Task Assets_load_from_the_lower_case_file_and_are_cached_under_the_name_asked_for()
    {
        await using var h = await ClientServerHarness.StartAsync();
        var bundles = await Loaded(h);
        // The file name is all lower case while the requests below say "soldierBarracks"; on a
        // case-sensitive file system the load works only if the manager lowers the name itself.
        File.WriteAllBytes(bundles.BundlePath("soldierbarracks"), SpriteBundle("soldierbarracks", "thumb", 8, 6));

        // Two requests on their way at once share one load: the first caller's texture stays alive.
        Sprite? first = null, same = null;
        // Both calls are made before a frame runs, so the second arrives while the first is still
        // pending. Two separate loads would yield two sprites and fail the identity check.
        bundles.loadAssetAsync<Sprite>("thumb", "soldierBarracks", s => first = s);
        bundles.loadAssetAsync<Sprite>("thumb", "soldierBarracks", s => same = s);
        await h.StepUntil(() => first is not null && same is not null, "the thumbnail");
        Assert.Same(first, same);
        Assert.False(first!.Texture.IsDestroyed);
        Assert.Equal((8f, 6f), (first!.Region.Width, first.Region.Height));
        // The manifest entry gives no pivot, so this is the default, the horizontal middle.
        Assert.Equal(0.5f, first.Pivot.X);

        Sprite? again = null;
        bundles.loadAssetAsync<Sprite>("thumb", "soldierBarracks", s => again = s);
        // No frame is stepped between the call and this check: a cached asset is handed over
        // synchronously, inside the call.
        Assert.Same(first, again);

        // Unknown asset, unknown bundle and empty asset name all leave the callback uncalled, so
        // callers of this method must not wait for it to learn of a failure. The short run of
        // frames below gives a late callback the chance to show up.
        var missing = false;
        bundles.loadAssetAsync<Sprite>("nothing", "soldierBarracks", _ => missing = true);
        bundles.loadAssetAsync<Sprite>("thumb", "noSuchBundle", _ => missing = true);
        bundles.loadAssetAsync<Sprite>("", "soldierBarracks", _ => missing = true);
        await h.StepFor(0.2);
        Assert.False(missing);
        Assert.True(h.Host.LogRecord.Contains("loadAssetAsync :> NOT LOADED: nothing -> soldierBarracks"));
    }

    /// <summary>
    /// Covers a valid entry, an entry with broken JSON and a name the manifest lacks. Unlike
    /// loadAssetAsync, loadMaterialAsync answers in every one of these cases, with null for the two
    /// failures.
    /// </summary>
    [Fact]
    public async Task Armour_materials_load_through_the_base_loader_and_a_damaged_one_reports_back_as_none()
    {
        await using var h = await ClientServerHarness.StartAsync();
        var bundles = await Loaded(h);
        var good = AssetJson.Write(new ArmorMaterial { name = "nanoArmor", tints = { new LayerTint { layer = "armor", color = "#4E5D70" } } });
        File.WriteAllBytes(bundles.BundlePath("marine"), DataBundle("marine", AssetTypes.Material, ("nanoArmor", good), ("exoSuit", Bytes("{ not json"))));
        IItemPictures loader = bundles;
        // Keyed by name, so the order in which the answers arrive does not matter.
        var answers = new Dictionary<string, ArmorMaterial?>();
        foreach (var name in new[] { "nanoArmor", "exoSuit", "shieldPlate" })
            loader.loadMaterialAsync("marine", name, m => answers[name] = m);
        await h.StepUntil(() => answers.Count == 3, "every answer, the failed ones included");
        Assert.Equal("#4E5D70", answers["nanoArmor"]!.tints[0].color);
        Assert.Null(answers["exoSuit"]);
        Assert.Null(answers["shieldPlate"]);
    }

    /// <summary>
    /// Brings the harness to the point where a manager can be used: service reachable, device
    /// signed in, engine current, manager created and given one frame. Creating the manager before
    /// the first Step would run it without a current engine on this flow.
    /// </summary>
    private static async Task<AssetBundleManager> Loaded(ClientServerHarness h)
    {
        await h.StepUntil(() => h.Backend.isAvailable(), "the service");
        var loaded = false;
        h.Backend.tryDeviceAuthenticate(() => loaded = true, null);
        await h.StepUntil(() => loaded, "loading");
        // A frame makes the engine current on this flow again (an awaited method cannot hand it back).
        h.Host.Step();
        var bundles = AssetBundleManager.Create();
        h.Host.Step();
        return bundles;
    }

    /// <summary>
    /// Turns the callback into an awaitable result. The nullable tuple separates "no answer yet"
    /// from a failure, which is an answer with ok set to false.
    /// </summary>
    private static async Task<(bool ok, string error)> Download(ClientServerHarness h, AssetBundleManager bundles, List<string> progress)
    {
        (bool, string)? result = null;
        bundles.downloadAssetBundles((ok, error) => result = (ok, error), (p, i, n) => progress.Add($"({i + 1}/{n})"));
        await h.StepUntil(() => result is not null, "the download");
        return result!.Value;
    }

    /// <summary>
    /// Builds the server's answer. The name serves as both shortCode and URL, so a test must store
    /// the file on the host under that same name. Each stamp applies to one bundle, while 777
    /// belongs to the list as a whole. The size is 5 throughout, although "beta" has four bytes and
    /// is still expected to download.
    /// </summary>
    private static JsonObject List(FileHost files, params (string name, long stamp)[] bundles)
    {
        var assets = new JsonArray();
        foreach (var (name, stamp) in bundles)
        {
            assets.Add(new JsonObject { ["shortCode"] = name, ["url"] = files.Url(name), ["lastModified"] = stamp, ["size"] = 5 });
        }
        return new JsonObject { ["data"] = new JsonObject { ["lastModifiedDate"] = 777, ["assets"] = assets } };
    }

    private static byte[] Bytes(string text) => Encoding.UTF8.GetBytes(text);

    /// <summary>A bundle archive holding one sprite asset: a PNG of the given size (only its header matters headless).</summary>
    private static byte[] SpriteBundle(string bundle, string asset, int width, int height)
    {
        var manifest = new BundleManifest { name = bundle };
        // The same string names the zip entry and both manifest paths; if they differed, the image
        // could not be found in the archive.
        var png = asset + ".png";
        manifest.assets.Add(new BundleAsset
        {
            name = asset,
            type = AssetTypes.Sprite,
            path = png,
            files = [new BundleFile { path = png, role = BundleFile.RoleImage, scale = 1, width = width, height = height }],
        });
        using var stream = new MemoryStream();
        // The archive writes its directory when disposed, so this block must end before ToArray;
        // leaveOpen keeps the stream usable afterwards.
        using (var zip = new ZipArchive(stream, ZipArchiveMode.Create, leaveOpen: true))
        {
            // In create mode a zip archive allows one open entry at a time, so each entry is
            // closed before the next begins.
            using (var w = zip.CreateEntry(BundleManifest.EntryName).Open())
            {
                w.Write(AssetJson.Write(manifest));
            }
            using (var w = zip.CreateEntry(png).Open())
            {
                w.Write(PngHeader(width, height));
            }
        }
        return stream.ToArray();
    }

    /// <summary>A bundle archive whose assets are single JSON entries of one type.</summary>
    private static byte[] DataBundle(string bundle, string type, params (string Name, byte[] Json)[] assets)
    {
        var manifest = new BundleManifest { name = bundle };
        foreach (var (name, _) in assets)
            manifest.assets.Add(new BundleAsset { name = name, type = type, path = name + ".json", files = [new BundleFile { path = name + ".json", role = BundleFile.RoleData }] });
        using var stream = new MemoryStream();
        using (var zip = new ZipArchive(stream, ZipArchiveMode.Create, leaveOpen: true))
        {
            using (var w = zip.CreateEntry(BundleManifest.EntryName).Open())
                w.Write(AssetJson.Write(manifest));
            // The bytes go in unchecked, which lets a test plant broken JSON under a valid
            // manifest entry.
            foreach (var (name, json) in assets)
                using (var w = zip.CreateEntry(name + ".json").Open())
                    w.Write(json);
        }
        return stream.ToArray();
    }

    /// <summary>
    /// Produces a header without pixel data, enough for reading the size. Width goes to offset 16
    /// and height to offset 20, both big-endian: for 8 by 6, byte 19 is 8 and byte 23 is 6. The 8
    /// and 6 written at offsets 24 and 25 are constants and do not follow the arguments.
    /// </summary>
    private static byte[] PngHeader(int width, int height)
    {
        var bytes = new byte[33];
        new byte[] { 137, 80, 78, 71, 13, 10, 26, 10, 0, 0, 0, 13, 73, 72, 68, 82 }.CopyTo(bytes, 0);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(16), width);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(20), height);
        bytes[24] = 8;
        bytes[25] = 6;
        return bytes;
    }
}
