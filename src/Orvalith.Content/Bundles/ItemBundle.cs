/*
 * Assembles the manifest, the ordered archive entries and the contact-sheet pictures for one kind.
 * Paint takes the painted template, sounds and thumbnails from TemplateBuilder and SoundBank, and
 * lists every entry twice: once as bytes in the ordered list and once as a BundleFile under its
 * asset. The paths on both sides must agree, because BundleWriter.Write rejects a manifest that
 * names an entry it was not given. Material adds the armour colours for kinds that have equipment.
 */
using Orvalith.Content.Art;
using Orvalith.Content.Audio;
using Orvalith.Data.Assets;

namespace Orvalith.Content.Bundles;

/// <summary>Pictures laid out for a contact sheet: labelled PNGs at scale 1.</summary>
internal sealed record ContactInput(List<(string Label, byte[] Png)> Pages);

/// <summary>
/// The bundle of one kind: asset "item" (template, sheets, its sounds) and asset "thumb"; for characters also
/// "itemAction" (the large window model) and one armour material per armour that fits them, named by the
/// armour's short code.
/// </summary>
internal static class ItemBundle
{
    public static (BundleManifest, List<(string, byte[])>, ContactInput?) Paint(ArtKind kind) => Paint(kind, Array.Empty<ArtKind>());

    /// <summary>
    /// The armours matter only when the template has equipment; otherwise they are ignored. The
    /// returned manifest has not been given a name here, and BundleWriter.Write checks that name.
    /// </summary>
    public static (BundleManifest, List<(string, byte[])>, ContactInput?) Paint(ArtKind kind, IReadOnlyList<ArtKind> armors)
    {
        var painted = TemplateBuilder.Build(kind);
        var t = painted.Template;
        var files = new List<(string, byte[])>();
        var itemAsset = new BundleAsset { name = ItemTemplate.AssetName, type = AssetTypes.Template, path = "item.json" };
        var contact = new List<(string, byte[])>();
        foreach (var sheet in t.sheets)
            itemAsset.files.Add(new BundleFile { path = sheet.path, role = BundleFile.RoleImage, scale = sheet.scale, width = sheet.width, height = sheet.height });
        // The sound bytes are chosen by the clip names, while the manifest entries below come from
        // t.sounds, so the template has to list the same paths that are added here.
        if (painted.HitSound.Length > 0) files.Add((TemplateBuilder.HitPath, SoundBank.Wav(painted.HitSound)));
        if (painted.FireSound.Length > 0) files.Add((TemplateBuilder.FirePath, SoundBank.Wav(SoundBank.ShotClip(painted.FireSound))));
        foreach (var s in t.sounds) itemAsset.files.Add(new BundleFile { path = s.path, role = BundleFile.RoleSound });
        byte[] json = AssetJson.Write(t);
        // Puts the template's JSON ahead of the sheets and sounds that were already listed for the
        // asset.
        itemAsset.files.Insert(0, new BundleFile { path = "item.json", role = BundleFile.RoleData });
        var ordered = new List<(string, byte[])> { ("item.json", json) };
        foreach (var f in painted.Files)
        {
            ordered.Add((f.Path, f.Data));
            // An '@' in the path marks a picture at a higher scale; leaving those out shows each
            // sheet once.
            if (!f.Path.Contains('@')) contact.Add((f.Path, f.Data));
        }
        ordered.AddRange(files);
        var thumb = new BundleAsset { name = ItemTemplate.ThumbAssetName, type = AssetTypes.Sprite, path = painted.Thumbs[0].Path };
        foreach (var (scale, path, png) in painted.Thumbs)
        {
            // Thumbnails are square and grow with the scale, so scale 2 records twice ThumbSize
            // for width and height.
            int size = TemplateBuilder.ThumbSize * scale;
            thumb.files.Add(new BundleFile { path = path, role = BundleFile.RoleImage, scale = scale, width = size, height = size });
            ordered.Add((path, png));
        }
        contact.Insert(0, ("thumb", painted.Thumbs[0].Png));
        var manifest = new BundleManifest { assets = { itemAsset, thumb } };
        // A null model means this kind has no large window figure, and the asset is left out
        // entirely.
        if (TemplateBuilder.BuildModel(kind) is { } model)
        {
            const string modelPath = "itemAction.json";
            var modelAsset = new BundleAsset { name = ItemTemplate.ModelAssetName, type = AssetTypes.Template, path = modelPath };
            modelAsset.files.Add(new BundleFile { path = modelPath, role = BundleFile.RoleData });
            foreach (var sheet in model.Template.sheets)
                modelAsset.files.Add(new BundleFile { path = sheet.path, role = BundleFile.RoleImage, scale = sheet.scale, width = sheet.width, height = sheet.height });
            ordered.Add((modelPath, AssetJson.Write(model.Template)));
            foreach (var f in model.Files)
            {
                ordered.Add((f.Path, f.Data));
                if (!f.Path.Contains('@')) contact.Add((f.Path, f.Data));
            }
            manifest.assets.Add(modelAsset);
        }
        if (t.equipment != null)
            foreach (var armor in armors.OrderBy(a => a.shortCode, StringComparer.Ordinal))
            {
                string path = $"material-{armor.shortCode}.json";
                ordered.Add((path, AssetJson.Write(Material(armor))));
                manifest.assets.Add(new BundleAsset
                {
                    name = armor.shortCode, type = AssetTypes.Material, path = path,
                    files = { new BundleFile { path = path, role = BundleFile.RoleData } },
                });
            }
        return (manifest, ordered, new ContactInput(contact));
    }

    /// <summary>How an armour colours a character's armour masks: the same colours as the armour's own icon.</summary>
    public static ArmorMaterial Material(ArtKind armor)
    {
        var look = ArmorLook.For(armor.shortCode);
        var m = new ArmorMaterial { name = armor.shortCode };
        void Tint(string layer, SkiaSharp.SKColor c)
        {
            // A fully transparent colour means the armour does not use that layer, so no tint is
            // written for it. The text is red, green, blue, alpha: 255, 128, 0, 255 becomes
            // #FF8000FF.
            if (c.Alpha > 0) m.tints.Add(new LayerTint { layer = layer, color = $"#{c.Red:X2}{c.Green:X2}{c.Blue:X2}{c.Alpha:X2}" });
        }
        Tint(TemplateBuilder.LayerName(UnitPart.Armor), look.Plate);
        Tint(TemplateBuilder.LayerName(UnitPart.ArmorPattern), look.Pattern);
        Tint(TemplateBuilder.LayerName(UnitPart.ArmorTrim), look.Trim);
        Tint(TemplateBuilder.LayerName(UnitPart.ArmorGlow), look.Glow);
        return m;
    }
}
