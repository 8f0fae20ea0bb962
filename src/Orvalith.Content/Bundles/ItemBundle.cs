using Orvalith.Content.Art;
using Orvalith.Content.Audio;
using Orvalith.Data.Assets;

namespace Orvalith.Content.Bundles;

/// <summary>Pictures laid out for a contact sheet: labelled PNGs at scale 1.</summary>
internal sealed record ContactInput(List<(string Label, byte[] Png)> Pages);

/// <summary>The bundle of one kind: asset "item" (template, sheets, its sounds) and asset "thumb".</summary>
internal static class ItemBundle
{
    public static (BundleManifest, List<(string, byte[])>, ContactInput?) Paint(ArtKind kind)
    {
        var painted = TemplateBuilder.Build(kind);
        var t = painted.Template;
        var files = new List<(string, byte[])>();
        var itemAsset = new BundleAsset { name = ItemTemplate.AssetName, type = AssetTypes.Template, path = "item.json" };
        var contact = new List<(string, byte[])>();
        foreach (var sheet in t.sheets)
            itemAsset.files.Add(new BundleFile { path = sheet.path, role = BundleFile.RoleImage, scale = sheet.scale, width = sheet.width, height = sheet.height });
        if (painted.HitSound.Length > 0) files.Add((TemplateBuilder.HitPath, SoundBank.Wav(painted.HitSound)));
        if (painted.FireSound.Length > 0) files.Add((TemplateBuilder.FirePath, SoundBank.Wav(SoundBank.ShotClip(painted.FireSound))));
        foreach (var s in t.sounds) itemAsset.files.Add(new BundleFile { path = s.path, role = BundleFile.RoleSound });
        byte[] json = AssetJson.Write(t);
        itemAsset.files.Insert(0, new BundleFile { path = "item.json", role = BundleFile.RoleData });
        var ordered = new List<(string, byte[])> { ("item.json", json) };
        foreach (var f in painted.Files)
        {
            ordered.Add((f.Path, f.Data));
            if (!f.Path.Contains('@')) contact.Add((f.Path, f.Data));
        }
        ordered.AddRange(files);
        var thumb = new BundleAsset { name = ItemTemplate.ThumbAssetName, type = AssetTypes.Sprite, path = painted.Thumbs[0].Path };
        foreach (var (scale, path, png) in painted.Thumbs)
        {
            int size = TemplateBuilder.ThumbSize * scale;
            thumb.files.Add(new BundleFile { path = path, role = BundleFile.RoleImage, scale = scale, width = size, height = size });
            ordered.Add((path, png));
        }
        contact.Insert(0, ("thumb", painted.Thumbs[0].Png));
        var manifest = new BundleManifest { assets = { itemAsset, thumb } };
        return (manifest, ordered, new ContactInput(contact));
    }
}
