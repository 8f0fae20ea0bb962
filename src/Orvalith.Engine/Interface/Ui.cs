/*
 * Builds ready-made interface subtrees in code by creating scene objects, attaching components and
 * setting their starting values. Element and Stretched create a child object and lay out its
 * RectTransform, while Image and Text add a graphic to an object that already exists. The
 * composite builders chain these helpers, then wire the pieces into the controlling component and
 * return that component rather than its object. Nothing is stored here between calls, so whoever
 * builds the tree keeps the returned references.
 */
using System.Numerics;

namespace Orvalith.Engine.Interface;

/// <summary>Shorthands for building interface trees in templates.</summary>
public static class Ui
{
    /// <summary>A root canvas (sort order decides which canvas draws on top).</summary>
    public static SceneObject Canvas(string name, int sortOrder = 0)
    {
        var o = new SceneObject(name);
        o.AddComponent<RectTransform>();
        o.AddComponent<Canvas>().SortOrder = sortOrder;
        return o;
    }

    /// <summary>An empty element anchored at one point of its parent.</summary>
    public static SceneObject Element(string name, SceneObject parent, Vector2 anchor, Vector2 size, Vector2 position = default, Vector2? pivot = null)
    {
        var o = new SceneObject(name, parent);
        // A null pivot becomes the anchor, so anchor (1,0) with no offset puts the element's
        // top-right corner on the parent's top-right corner.
        o.AddComponent<RectTransform>().Place(anchor, size, position, pivot);
        return o;
    }

    /// <summary>An empty element stretched over its parent with insets.</summary>
    public static SceneObject Stretched(string name, SceneObject parent, float left = 0, float top = 0, float right = 0, float bottom = 0)
    {
        var o = new SceneObject(name, parent);
        o.AddComponent<RectTransform>().Stretch(left, top, right, bottom);
        return o;
    }

    public static Image Image(SceneObject element, Color color, Sprite? sprite = null, ImageType type = ImageType.Simple)
    {
        var img = element.AddComponent<Image>();
        img.Color = color;
        img.Sprite = sprite;
        img.Type = type;
        return img;
    }

    /// <summary>
    /// The element needs its rectangle before layout, since alignment and wrapping work inside it.
    /// A font size of zero or less throws from the FontSize setter, after the component has already
    /// been added.
    /// </summary>
    public static Text Text(SceneObject element, string text, float fontSize = 24, Color? color = null, TextAlign align = TextAlign.MiddleCenter, bool bold = false)
    {
        var t = element.AddComponent<Text>();
        t.Value = text;
        t.FontSize = fontSize;
        t.Color = color ?? Color.White;
        t.Alignment = align;
        t.Bold = bold;
        return t;
    }

    /// <summary>A button with a background image and a centred label child named "Label".</summary>
    public static Button Button(string name, SceneObject parent, Vector2 anchor, Vector2 size, Vector2 position, string label, Action? onClick = null,
        Color? background = null, Sprite? sprite = null, float fontSize = 24)
    {
        var o = Element(name, parent, anchor, size, position);
        // Slicing is chosen only for a sprite with a non-zero border; no sprite, or a zero border,
        // gives a Simple image.
        Image(o, background ?? new Color(0.08f, 0.46f, 0.66f), sprite, sprite is null || sprite.Border.IsZero ? ImageType.Simple : ImageType.Sliced);
        var b = o.AddComponent<Button>();
        // The label spans the whole button so that the default MiddleCenter alignment centres it.
        var l = Stretched("Label", o);
        Text(l, label, fontSize);
        if (onClick is not null) b.OnClick.Add(onClick);
        return b;
    }

    /// <summary>A scroll area with a viewport (itself) and a content element anchored to its top-left.</summary>
    public static ScrollArea ScrollArea(string name, SceneObject parent, Vector2 anchor, Vector2 size, Vector2 position, Vector2 contentSize,
        bool horizontal = false, bool vertical = true)
    {
        var o = Element(name, parent, anchor, size, position);
        var content = new SceneObject("Content", o);
        // With anchor and pivot both at the top-left, enlarging the content later extends it right
        // and down while its start edge stays put.
        content.AddComponent<RectTransform>().Place(Vector2.Zero, contentSize, Vector2.Zero, Vector2.Zero);
        var s = o.AddComponent<ScrollArea>();
        // Viewport stays null, so the scroll area clips and measures against its own element.
        s.Content = content.GetComponent<RectTransform>();
        s.Horizontal = horizontal;
        s.Vertical = vertical;
        return s;
    }

    /// <summary>A one-line text field with a "Text" and a "Placeholder" child.</summary>
    public static InputField InputField(string name, SceneObject parent, Vector2 anchor, Vector2 size, Vector2 position, string placeholder = "", float fontSize = 24)
    {
        var o = Element(name, parent, anchor, size, position);
        Image(o, new Color(1, 1, 1, 0.9f));
        // Text and placeholder share the same insets so they line up; a 200 by 40 field leaves 180
        // by 32 for each.
        var textObj = Stretched("Text", o, 10, 4, 10, 4);
        var text = Text(textObj, "", fontSize, Color.Black, TextAlign.MiddleLeft);
        var phObj = Stretched("Placeholder", o, 10, 4, 10, 4);
        var ph = Text(phObj, placeholder, fontSize, new Color(0, 0, 0, 0.45f), TextAlign.MiddleLeft);
        var field = o.AddComponent<InputField>();
        field.TextComponent = text;
        field.Placeholder = ph;
        field.CaretColor = Color.Black;
        return field;
    }
}
