using EUi = Orvalith.Engine.Interface.Ui;
using System.Numerics;
using Orvalith.Engine;
using Orvalith.Engine.Interface;

namespace Orvalith.Game.Ui;

/// <summary>
/// The look every window shares: rounded panels over a soft shadow, title bars, pill buttons that react to the
/// pointer, and the builders the window templates are written with. Shapes are painted once per engine at
/// double resolution, so they stay crisp in large windows.
/// </summary>
public static class UiStyle
{
    public static readonly Color PanelColor = Colors.SetColor(Colors.blueZodiac);
    public static readonly Color WindowColor = Color.Lerp(Colors.SetColor(Colors.blueZodiac), Colors.SetColor(Colors.elephant), 0.5f);
    public static readonly Color CardColor = Color.Lerp(Colors.SetColor(Colors.elephant), Colors.SetColor(Colors.matisseBlue), 0.25f);
    public static readonly Color HeaderColor = Colors.SetColor(Colors.matisseBlue);
    public static readonly Color Accent = Colors.SetColor(Colors.aqua);
    public static readonly Color TextColor = Colors.SetColor(Colors.foamBlue);
    public static readonly Color Dim = new(0.02f, 0.05f, 0.1f, 0.6f);
    public static readonly Color PrimaryButton = Colors.SetColor(Colors.matisseBlue);
    public static readonly Color ConfirmButton = new(0.09f, 0.62f, 0.38f);
    public static readonly Color CancelButton = new(0.55f, 0.16f, 0.24f);
    public static readonly Color Red = Colors.SetColor(Colors.red);

    public const float OpenSeconds = 0.18f;

    // ---- painted shapes --------------------------------------------------------------------------------

    /// <summary>A white rounded rectangle, nine-sliced with corners of <paramref name="radius"/> canvas units.</summary>
    public static Sprite Rounded(GameEngine engine, int radius) =>
        Painted(engine, "ui/rounded" + radius, radius, white: true, (d, r) => Math.Clamp(r - d + 0.5f, 0, 1));

    /// <summary>A soft black shadow, opaque in the middle and fading over <paramref name="blur"/> canvas units.</summary>
    public static Sprite Shadow(GameEngine engine, int blur) =>
        Painted(engine, "ui/shadow" + blur, blur, white: false, (d, r) => { float t = Math.Clamp(1 - d / r, 0, 1); return t * t; });

    // A square of double resolution whose alpha follows the distance from its inner rectangle; sliced at the corners.
    private static Sprite Painted(GameEngine engine, string name, int corner, bool white, Func<float, float, float> alpha)
    {
        if (!engine.Assets.TryGet<Texture>(name, out var texture))
        {
            int r = corner * 2, n = r * 2 + 4;
            var rgba = new byte[n * n * 4];
            for (int y = 0; y < n; y++)
                for (int x = 0; x < n; x++)
                {
                    float cx = Math.Clamp(x + 0.5f, r, n - r), cy = Math.Clamp(y + 0.5f, r, n - r);
                    float d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(cx, cy));
                    int i = (y * n + x) * 4;
                    if (white) rgba[i] = rgba[i + 1] = rgba[i + 2] = 255;
                    rgba[i + 3] = (byte)(alpha(d, r) * 255);
                }
            texture = engine.Assets.CreateTexture(name, n, n, rgba);
        }
        float b = corner * 2;
        return new Sprite(texture, pixelsPerUnit: 200f, border: new SliceBorder(b, b, b, b), name: name);
    }

    // ---- builders ------------------------------------------------------------------------------------------

    public static SceneObject Element(string name, SceneObject parent, Vector2 anchor, Vector2 size, Vector2 position = default, Vector2? pivot = null)
        => EUi.Element(name, parent, anchor, size, position, pivot);

    public static Image RoundedImage(SceneObject element, Color color, int radius = 14)
    {
        var img = EUi.Image(element, color, Rounded(element.Engine, radius), ImageType.Sliced);
        return img;
    }

    /// <summary>A panel: a soft shadow under a rounded body; children go on the returned body.</summary>
    public static SceneObject Panel(string name, SceneObject parent, Vector2 anchor, Vector2 size, Vector2 position = default, Color? color = null, int radius = 18)
    {
        // The shadow and the body are the panel's first children, so they draw under everything put on it.
        var holder = Element(name, parent, anchor, size, position);
        var shadow = EUi.Stretched("Shadow", holder, -14, -10, -14, -22);
        var s = EUi.Image(shadow, new Color(0, 0, 0, 0.55f), Shadow(parent.Engine, 20), ImageType.Sliced);
        s.RaycastTarget = false;
        RoundedImage(EUi.Stretched("Body", holder), color ?? WindowColor, radius);
        return holder;
    }

    /// <summary>A title bar across the top of a panel with a bold centred title.</summary>
    public static Text TitleBar(SceneObject panel, string title, float height = 64, string name = "Title")
    {
        var bar = Element("TitleBar", panel, new Vector2(0.5f, 0), new Vector2(0, height), Vector2.Zero, new Vector2(0.5f, 0));
        var rt = bar.GetComponent<RectTransform>()!;
        rt.AnchorMin = new Vector2(0, 0);
        rt.AnchorMax = new Vector2(1, 0);
        rt.SizeDelta = new Vector2(0, height);
        RoundedImage(bar, HeaderColor, 18);
        var line = Element("Line", bar, new Vector2(0.5f, 1), new Vector2(0, 3), Vector2.Zero, new Vector2(0.5f, 1));
        var lrt = line.GetComponent<RectTransform>()!;
        lrt.AnchorMin = new Vector2(0, 1); lrt.AnchorMax = new Vector2(1, 1); lrt.SizeDelta = new Vector2(0, 3);
        EUi.Image(line, Accent.WithAlpha(0.8f)).RaycastTarget = false;
        var label = EUi.Stretched(name, bar, 70, 0, 70, 0);
        return EUi.Text(label, title, 30, Color.White, TextAlign.MiddleCenter, bold: true);
    }

    /// <summary>A pill button with a bold label; it brightens under the pointer and shrinks while pressed.</summary>
    public static Button Button(string name, SceneObject parent, Vector2 anchor, Vector2 size, Vector2 position, string label, Action? onClick = null,
        Color? color = null, float fontSize = 24)
    {
        var o = Element(name, parent, anchor, size, position);
        var img = RoundedImage(o, color ?? PrimaryButton, (int)MathF.Min(16, size.Y / 2));
        var b = o.AddComponent<Button>();
        b.TargetGraphic = img;
        b.NormalColor = new Color(0.9f, 0.9f, 0.9f);
        b.HoverColor = Color.White;
        b.PressedColor = new Color(0.72f, 0.72f, 0.72f);
        b.DisabledColor = new Color(0.55f, 0.55f, 0.55f, 0.6f);
        o.AddComponent<ButtonScaleDown>();
        var l = EUi.Stretched("Label", o, 8, 0, 8, 0);
        EUi.Text(l, label, fontSize, Color.White, TextAlign.MiddleCenter, bold: true);
        if (onClick is not null) b.OnClick.Add(onClick);
        return b;
    }

    /// <summary>A round close button ("X") for the top-right corner of a panel.</summary>
    public static Button CloseButton(SceneObject panel, Action onClick, string name = "CloseButton")
    {
        var b = Button(name, panel, new Vector2(1, 0), new Vector2(48, 48), new Vector2(-10, 8), "X", onClick, CancelButton, 24);
        b.Object.GetComponent<RectTransform>()!.Pivot = new Vector2(1, 0);
        return b;
    }

    public static Text Label(string name, SceneObject parent, Vector2 anchor, Vector2 size, Vector2 position, string text, float fontSize = 22,
        Color? color = null, TextAlign align = TextAlign.MiddleLeft, bool bold = false)
    {
        var o = Element(name, parent, anchor, size, position);
        return EUi.Text(o, text, fontSize, color ?? TextColor, align, bold);
    }

    /// <summary>An icon from the interface bundle; a tinted disc stands in until (or unless) the picture loads.</summary>
    public static Image Icon(string name, SceneObject parent, Vector2 anchor, Vector2 size, Vector2 position, string iconName)
    {
        var o = Element(name, parent, anchor, size, position);
        var img = RoundedImage(o, IconColor(iconName), (int)(size.Y / 2));
        img.RaycastTarget = false;
        UiPictures.Icon(img, iconName);
        return img;
    }

    public static Color IconColor(string iconName) => iconName switch
    {
        "gold" => new Color(1f, 0.8f, 0.2f),
        "gas" => new Color(0.8f, 0.35f, 1f),
        "gem" => new Color(0.25f, 1f, 0.6f),
        "trophy" => new Color(1f, 0.7f, 0.25f),
        "xp" or "star" => new Color(0.35f, 0.8f, 1f),
        "shield" => new Color(0.5f, 0.75f, 1f),
        "droid" => new Color(0.9f, 0.9f, 0.6f),
        _ => new Color(0.7f, 0.8f, 0.9f),
    };

    /// <summary>A full-screen dimmed background that takes every click, so nothing below can be touched.</summary>
    public static Image Dimmer(SceneObject parent, string name = "Background", float alpha = 0.6f)
    {
        var o = EUi.Stretched(name, parent);
        return EUi.Image(o, Dim.WithAlpha(alpha));
    }

    /// <summary>A window root stretched over its container.</summary>
    public static SceneObject WindowRoot(string name, SceneObject? parent)
    {
        var o = parent is null ? new SceneObject(name) : new SceneObject(name, parent);
        o.AddComponent<RectTransform>().Stretch();
        return o;
    }

    /// <summary>A short grow-in of a window's panel, on real time so it also plays while the game is paused.</summary>
    public static void OpenTween(SceneObject panel)
    {
        panel.LocalScale = new Vector3(0.85f, 0.85f, 1);
        panel.Engine.Tweens.LocalScale(panel, Vector3.One, OpenSeconds, Ease.OutBack).SetRealTime();
    }

    public static void SetStretch(RectTransform rt, Vector2 anchorMin, Vector2 anchorMax, Vector2 offsetMin, Vector2 offsetMax)
    {
        rt.AnchorMin = anchorMin;
        rt.AnchorMax = anchorMax;
        rt.OffsetMin = offsetMin;
        rt.OffsetMax = offsetMax;
    }
}
