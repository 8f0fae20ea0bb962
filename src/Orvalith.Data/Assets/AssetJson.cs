/*
 * Turns UTF-8 JSON into the asset classes and back. Reading a versioned document takes two steps:
 * Read parses it and turns parse failures into InvalidDataException, then Check tests its format
 * number. The asset index has no format number and skips the second step. Writing serializes the
 * object as it stands, without either check.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Orvalith.Data.Assets;

/// <summary>
/// Reads and writes the bundle formats with source-generated System.Text.Json metadata (no reflection),
/// refusing unknown format numbers and malformed documents with a clear message.
/// </summary>
public static class AssetJson
{
    public static ItemTemplate ReadTemplate(ReadOnlySpan<byte> json) =>
        Check(Read(json, AssetJsonContext.Default.ItemTemplate, "picture template"), t => t.format, ItemTemplate.CurrentFormat, "picture template");

    public static SpriteAtlas ReadAtlas(ReadOnlySpan<byte> json) =>
        Check(Read(json, AssetJsonContext.Default.SpriteAtlas, "sprite atlas"), a => a.format, SpriteAtlas.CurrentFormat, "sprite atlas");

    public static ArmorMaterial ReadMaterial(ReadOnlySpan<byte> json) =>
        Check(Read(json, AssetJsonContext.Default.ArmorMaterial, "armour material"), m => m.format, ArmorMaterial.CurrentFormat, "armour material");

    public static BundleManifest ReadManifest(ReadOnlySpan<byte> json) =>
        Check(Read(json, AssetJsonContext.Default.BundleManifest, "bundle manifest"), m => m.format, BundleManifest.CurrentFormat, "bundle manifest");

    public static AssetIndex ReadIndex(ReadOnlySpan<byte> json) =>
        Read(json, AssetJsonContext.Default.AssetIndex, "asset index");

    /// <summary>
    /// Properties that are null are left out, as the context's options ask; a template without a
    /// range ring has no "rangeRing" key. Reading it back gives null again.
    /// </summary>
    public static byte[] Write(ItemTemplate t) => JsonSerializer.SerializeToUtf8Bytes(t, AssetJsonContext.Default.ItemTemplate);
    public static byte[] Write(SpriteAtlas a) => JsonSerializer.SerializeToUtf8Bytes(a, AssetJsonContext.Default.SpriteAtlas);
    public static byte[] Write(BundleManifest m) => JsonSerializer.SerializeToUtf8Bytes(m, AssetJsonContext.Default.BundleManifest);
    public static byte[] Write(ArmorMaterial m) => JsonSerializer.SerializeToUtf8Bytes(m, AssetJsonContext.Default.ArmorMaterial);
    public static byte[] Write(AssetIndex i) => JsonSerializer.SerializeToUtf8Bytes(i, AssetJsonContext.Default.AssetIndex);

    private static T Read<T>(ReadOnlySpan<byte> json, System.Text.Json.Serialization.Metadata.JsonTypeInfo<T> info, string what)
    {
        T? value;
        try { value = JsonSerializer.Deserialize(json, info); }
        catch (JsonException e) { throw new InvalidDataException($"{what} is not valid JSON: {e.Message}", e); }
        // The JSON literal null parses without an error but yields no object, so it is refused
        // here and callers never receive null.
        return value ?? throw new InvalidDataException($"{what} is empty (null)");
    }

    /// <summary>
    /// Accepts formats 1 to current: with current 1, both 0 and 2 are refused. A document that
    /// omits "format" keeps the class's initial value, CurrentFormat, and passes, so raising that
    /// constant also changes how such documents are read.
    /// </summary>
    private static T Check<T>(T value, Func<T, int> format, int current, string what)
    {
        int f = format(value);
        if (f < 1 || f > current)
            throw new InvalidDataException($"{what} has format {f}; this build reads formats 1 to {current}");
        return value;
    }
}

[JsonSourceGenerationOptions(
    DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
    ReadCommentHandling = JsonCommentHandling.Skip,
    AllowTrailingCommas = true)]
[JsonSerializable(typeof(ItemTemplate))]
[JsonSerializable(typeof(SpriteAtlas))]
[JsonSerializable(typeof(BundleManifest))]
[JsonSerializable(typeof(AssetIndex))]
[JsonSerializable(typeof(ArmorMaterial))]
internal sealed partial class AssetJsonContext : JsonSerializerContext
{
}
